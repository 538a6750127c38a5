using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Input;

/// <summary>The keys the game listens to, by the names the automation script uses.</summary>
public static class KeyNames
{
    public static readonly string[] All =
    {
        "Up", "Down", "Left", "Right", "W", "A", "S", "D", "Space", "Escape", "Enter", "C", "P", "H", "R", "F1",
        "1", "2", "3",
    };

    /// <summary>The key's name as listed in <see cref="All"/> (any letter case), or null.</summary>
    public static string? Canonical(string name)
    {
        foreach (var k in All) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return k;
        return name.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "return" => "Enter",
            "uparrow" => "Up",
            "downarrow" => "Down",
            "leftarrow" => "Left",
            "rightarrow" => "Right",
            _ => null,
        };
    }
}

/// <summary>
/// A keyboard axis: moves toward −1, 0 or +1 at a rate rather than jumping, and snaps through 0 when the
/// opposite key is pressed, so steering with keys is as gentle as with a stick.
/// </summary>
public sealed class KeyAxis
{
    /// <summary>Units a second toward a pressed direction.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units a second back to 0 when no key is held.</summary>
    public float Gravity { get; set; } = 3f;

    public float Value { get; private set; }

    public float Update(bool positive, bool negative, float dt)
    {
        float target = (positive ? 1f : 0f) - (negative ? 1f : 0f);
        if (target != 0 && Value != 0 && MathF.Sign(target) != MathF.Sign(Value)) Value = 0;
        float rate = target == 0 ? Gravity : Sensitivity;
        Value = MathUtil.MoveTowards(Value, target, rate * MathF.Max(dt, 0));
        return Value;
    }

    public void Reset() => Value = 0;
}

/// <summary>
/// How fast the steering keys turn the wheel: quick at parking speed, gentle at town speed (at 22 km/h a second
/// and a half of one key swings the bus about a quarter turn, not half of one), and back to centre briskly when
/// let go. The sensitivity setting scales the turning rate.
/// </summary>
public static class SteeringFeel
{
    /// <summary>Wheel units a second at a standstill (full lock in a quarter of a second).</summary>
    public const float StandstillRate = 4f;

    /// <summary>The speed at which the rate has fallen to half, km/h.</summary>
    public const float HalfRateKmh = 14f;

    /// <summary>Wheel units a second back to the centre (full lock to straight in about a sixth of a second).</summary>
    public const float ReturnRate = 6f;

    public static float TurnRate(float speedKmh, float sensitivity)
    {
        float k = MathF.Abs(speedKmh) / HalfRateKmh;
        return StandstillRate * Math.Clamp(sensitivity, 0.25f, 4f) / (1f + k * k);
    }
}

/// <summary>What a gamepad does this frame (read by the window host; all zero without one).</summary>
public struct PadState
{
    public float StickX;
    public float StickY;
    public float RightTrigger;
    public float LeftTrigger;
    public bool Confirm;
    public bool Back;

    /// <summary>The top face button: the horn.</summary>
    public bool Horn;

    /// <summary>The left face button: the gear (drive ↔ reverse).</summary>
    public bool Gear;
    public bool DpadUp;
    public bool DpadDown;
    public bool DpadLeft;
    public bool DpadRight;
}

/// <summary>
/// Turns held keys (real ones and the script's), the gamepad and the script's axis values into the game's
/// input: axes "Vertical" and "Horizontal", buttons "Vertical", "Horizontal", "Jump", "Submit", "C", "P", "Horn", the
/// menu navigation buttons and the back key.
/// Pure, so that headless runs and tests go through exactly the same mapping as the window.
/// </summary>
public sealed class InputMapper
{
    public const float StickDeadZone = 0.2f;

    private static readonly string[] DigitKeys = { "1", "2", "3" };

    private readonly KeyAxis _vertical = new();
    private readonly KeyAxis _horizontal = new();
    private readonly HashSet<string> _scriptKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axisOverride = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldLast = new(StringComparer.Ordinal);
    private bool _padBackLast;

    /// <summary>The player bus's speed (km/h) this frame; the steering keys' rate follows it.</summary>
    public float BusSpeedKmh { get; set; }

    /// <summary>Scales how fast the steering keys and the stick turn the wheel (the settings' sensitivity, 1 = as made).</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    /// <summary>Swap left and right steering (keys and stick).</summary>
    public bool InvertSteering { get; set; }

    /// <summary>Swap the stick's up and down (throttle and brake).</summary>
    public bool InvertStickY { get; set; }

    /// <summary>Keys the script holds down.</summary>
    public void SetScriptKey(string name, bool down)
    {
        if (down) _scriptKeys.Add(name);
        else _scriptKeys.Remove(name);
    }

    /// <summary>The script sets an axis to a value; 0 hands the axis back to the devices.</summary>
    public void SetAxisOverride(string name, float value)
    {
        if (value == 0) _axisOverride.Remove(name);
        else _axisOverride[name] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Takes the steering options of the player's settings (every frame, so a change applies at once).</summary>
    public void Use(Kerbside.Game.Common.PlayerSettings settings)
    {
        SteeringSensitivity = settings.SteeringSensitivity;
        InvertSteering = settings.InvertSteering;
        InvertStickY = settings.InvertStickY;
    }

    public bool IsScriptKeyDown(string name) => _scriptKeys.Contains(name);

    /// <summary>Writes this frame's input. <paramref name="realKeys"/> are the keys held on the keyboard.</summary>
    public void Apply(InputState input, IReadOnlySet<string>? realKeys, PadState pad, float dt, float wheel = 0)
    {
        bool Held(string k) => _scriptKeys.Contains(k) || (realKeys?.Contains(k) ?? false);

        bool up = Held("Up") || Held("W");
        bool down = Held("Down") || Held("S");
        bool right = Held("Right") || Held("D");
        bool left = Held("Left") || Held("A");

        if (InvertSteering) (left, right) = (right, left);
        float v = _vertical.Update(up, down, dt);
        _horizontal.Sensitivity = SteeringFeel.TurnRate(BusSpeedKmh, SteeringSensitivity);
        _horizontal.Gravity = SteeringFeel.ReturnRate;
        float h = _horizontal.Update(right, left, dt);

        // A stick or trigger pushed further than the keys wins.
        float padV = DeadZone(InvertStickY ? -pad.StickY : pad.StickY);
        float trig = Math.Clamp(pad.RightTrigger, 0, 1) - Math.Clamp(pad.LeftTrigger, 0, 1);
        if (MathF.Abs(trig) > MathF.Abs(padV)) padV = trig;
        float padH = DeadZone(InvertSteering ? -pad.StickX : pad.StickX);
        if (MathF.Abs(padV) > MathF.Abs(v)) v = padV;
        if (MathF.Abs(padH) > MathF.Abs(h)) h = padH;

        if (_axisOverride.TryGetValue("Vertical", out var ov)) v = ov;
        if (_axisOverride.TryGetValue("Horizontal", out var oh)) h = oh;
        foreach (var (name, value) in _axisOverride)
        {
            if (name is not ("Vertical" or "Horizontal")) input.SetAxis(name, value);
        }

        input.SetAxis("Vertical", v);
        input.SetAxis("Horizontal", h);
        input.SetButton("Vertical", up || down || MathF.Abs(padV) > 0);
        input.SetButton("Horizontal", left || right || MathF.Abs(padH) > 0);
        input.SetButton("Jump", Held("Space") || pad.Confirm);
        input.SetButton("Submit", Held("Enter") || pad.Confirm);
        input.SetButton("C", Held("C"));
        input.SetButton("P", Held("P"));
        input.SetButton("Horn", Held("H") || pad.Horn);
        input.SetButton("R", Held("R") || pad.Gear);
        input.SetButton("F1", Held("F1"));
        for (int i = 0; i < DigitKeys.Length; i++) input.SetButton(DigitKeys[i], Held(DigitKeys[i]));

        // Menu navigation: arrows and the pad's cross move among buttons, Enter and the pad's A press.
        input.SetButton(UiKeys.Up, Held("Up") || pad.DpadUp);
        input.SetButton(UiKeys.Down, Held("Down") || pad.DpadDown);
        input.SetButton(UiKeys.Left, Held("Left") || pad.DpadLeft);
        input.SetButton(UiKeys.Right, Held("Right") || pad.DpadRight);
        input.SetButton(UiKeys.Submit, Held("Enter") || pad.Confirm);
        input.SetAxis(UiKeys.Scroll, wheel);

        bool escape = Held("Escape");
        if (escape && !_heldLast.Contains("Escape")) input.PressBack();
        if (pad.Back && !_padBackLast) input.PressBack();
        _padBackLast = pad.Back;
        _heldLast.Clear();
        if (escape) _heldLast.Add("Escape");
    }

    private static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a < StickDeadZone) return 0;
        return MathF.Sign(v) * Math.Clamp((a - StickDeadZone) / (1 - StickDeadZone), 0, 1);
    }
}
