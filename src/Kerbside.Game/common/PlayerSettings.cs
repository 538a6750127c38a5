namespace Kerbside.Game.Common;

/// <summary>
/// The player's own settings for the run (<see cref="GameRun.settings"/>): plain values the game and the desktop
/// host read every frame, so a change takes effect at once. They are not kept in the game's preferences store;
/// the desktop host loads them from its settings file at start and writes them back when they change.
/// </summary>
public sealed class PlayerSettings
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;

    private float _steeringSensitivity = 1f;

    /// <summary>Scales how fast the steering keys turn the wheel: 1 as made, <see cref="MinSensitivity"/> …
    /// <see cref="MaxSensitivity"/> (a value outside is brought inside; not a number counts as 1).</summary>
    public float SteeringSensitivity
    {
        get => _steeringSensitivity;
        set => _steeringSensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
    }

    /// <summary>Swap left and right steering (keys and the pad's stick).</summary>
    public bool InvertSteering { get; set; }

    /// <summary>Swap the pad stick's up and down (throttle and brake).</summary>
    public bool InvertStickY { get; set; }

    /// <summary>A real loss of the window's focus pauses a level being driven, as the pause button does.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
}
