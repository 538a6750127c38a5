using Kerbside.Engine.Audio;

namespace Kerbside.Game.Camera;

/// <summary>
/// Where the props' effect sounds go. The game's effect player takes them by name once it is set here
/// (<see cref="Player"/> returns true when it played the sound); until then, or when it declines, the prop's own
/// audio source plays.
/// </summary>
public static class EffectSounds
{
    public const string Splash = "splash";
    public const string Fuel = "fuel";

    /// <summary>The game's effect player, or null.</summary>
    public static Func<string, bool>? Player;

    public static void Play(string name, AudioSource? own)
    {
        if (Player != null && Player(name)) return;
        own?.Play();
    }
}
