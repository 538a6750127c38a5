using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Input;

/// <summary>The keys the automation script can hold, by name (every key of <see cref="KeyCatalog"/>).</summary>
public static class KeyNames
{
    public static IReadOnlyList<string> All => KeyCatalog.All;

    /// <summary>The key's name as listed in <see cref="All"/> (any letter case), or null.</summary>
    public static string? Canonical(string name) => KeyCatalog.Canonical(name);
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

    /// <summary>The buttons held, one bit per <see cref="PadButton"/>.</summary>
    public uint Buttons;

    public readonly bool Down(PadButton b) => b != PadButton.None && (Buttons & (1u << (int)b)) != 0;

    public void Set(PadButton b, bool down)
    {
        if (b == PadButton.None) return;
        if (down) Buttons |= 1u << (int)b;
        else Buttons &= ~(1u << (int)b);
    }

    /// <summary>The bottom face button: confirms in the menus.</summary>
    public bool Confirm { readonly get => Down(PadButton.A); set => Set(PadButton.A, value); }

    /// <summary>The right face button: goes back.</summary>
    public bool Back { readonly get => Down(PadButton.B); set => Set(PadButton.B, value); }

    /// <summary>The top face button (the horn unless bound otherwise).</summary>
    public bool Horn { readonly get => Down(PadButton.Y); set => Set(PadButton.Y, value); }

    /// <summary>The left face button (the gear, drive ↔ reverse, unless bound otherwise).</summary>
    public bool Gear { readonly get => Down(PadButton.X); set => Set(PadButton.X, value); }
    public bool DpadUp { readonly get => Down(PadButton.DpadUp); set => Set(PadButton.DpadUp, value); }
    public bool DpadDown { readonly get => Down(PadButton.DpadDown); set => Set(PadButton.DpadDown, value); }
    public bool DpadLeft { readonly get => Down(PadButton.DpadLeft); set => Set(PadButton.DpadLeft, value); }
    public bool DpadRight { readonly get => Down(PadButton.DpadRight); set => Set(PadButton.DpadRight, value); }
}

/// <summary>
/// Turns held keys (real ones and the script's), the gamepad and the script's axis values into the game's
/// input: axes "Vertical" and "Horizontal", buttons "Vertical", "Horizontal", "Jump", "Submit", "C", "P", "Horn",
/// the digit keys "1" "2" "3", "E" (the free drive's car: the key E, not rebound), the menu navigation buttons and the back key. The driving actions follow the
/// player's <see cref="Bindings"/>; the menus always answer to the arrows, Enter and Escape and the pad's cross,
/// A and B. Pure, so that headless runs and tests go through exactly the same mapping as the window.
/// </summary>
public sealed class InputMapper
{
    public const float StickDeadZone = 0.2f;

    private static readonly string[] DigitKeys = { "1", "2", "3" };

    private readonly KeyAxis _vertical = new();
    private readonly KeyAxis _horizontal = new();
    private readonly HashSet<string> _scriptKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axisOverride = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldLast = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressedKeys = new(StringComparer.Ordinal);
    private readonly HashSet<PadButton> _pressedPad = new();
    private PadState _padLast;

    /// <summary>The player bus's speed (km/h) this frame; the steering keys' rate follows it.</summary>
    public float BusSpeedKmh { get; set; }

    /// <summary>Scales how fast the steering keys and the stick turn the wheel (the settings' sensitivity, 1 = as made).</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    /// <summary>Swap left and right steering (keys and stick).</summary>
    public bool InvertSteering { get; set; }

    /// <summary>Swap the stick's up and down (throttle and brake).</summary>
    public bool InvertStickY { get; set; }

    /// <summary>Takes the steering options of the player's settings (every frame, so a change applies at once).</summary>
    public void Use(Kerbside.Game.Common.PlayerSettings settings)
    {
        SteeringSensitivity = settings.SteeringSensitivity;
        InvertSteering = settings.InvertSteering;
        InvertStickY = settings.InvertStickY;
    }

    /// <summary>Which keys and pad buttons drive (the settings' bindings).</summary>
    public Bindings Bindings { get; set; } = Bindings.Defaults();

    /// <summary>Something of the host's own is in front of the game (its controls and settings pages): the game gets
    /// no keys, axes or back key, only the menu keys reach the UI.</summary>
    public bool Captured { get; set; }

    /// <summary>A page waits for the next key or pad button: not even the menus get keys.</summary>
    public bool Capturing { get; set; }

    /// <summary>The mouse's right button is held (tilt steering follows the pointer only then).</summary>
    public bool SecondaryPointerHeld { get; set; }

    /// <summary>Key names that went down at the last <see cref="Apply"/> (the keyboard's and the script's).</summary>
    public IReadOnlySet<string> PressedKeys => _pressedKeys;

    /// <summary>Pad buttons that went down at the last <see cref="Apply"/>.</summary>
    public IReadOnlySet<PadButton> PressedPad => _pressedPad;

    /// <summary>One of the action's keys or its pad button went down at the last <see cref="Apply"/>.</summary>
    public bool ActionPressed(GameAction a)
    {
        foreach (var k in Bindings.KeysOf(a)) if (_pressedKeys.Contains(k)) return true;
        return _pressedPad.Contains(Bindings.Pad(a));
    }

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

    public bool IsScriptKeyDown(string name) => _scriptKeys.Contains(name);

    /// <summary>Holds or lets go of an action as a player would with its first key (the autopilot's handbrake):
    /// whatever the bindings, the action is done.</summary>
    public void SetScriptAction(GameAction a, bool down)
    {
        if (down) _scriptActions.Add(a);
        else _scriptActions.Remove(a);
    }

    private readonly HashSet<GameAction> _scriptActions = new();

    /// <summary>Writes this frame's input. <paramref name="realKeys"/> are the keys held on the keyboard.</summary>
    public void Apply(InputState input, IReadOnlySet<string>? realKeys, PadState pad, float dt, float wheel = 0)
    {
        _held.Clear();
        _held.UnionWith(_scriptKeys);
        if (realKeys != null) _held.UnionWith(realKeys);
        _pressedKeys.Clear();
        foreach (var k in _held) if (!_heldLast.Contains(k)) _pressedKeys.Add(k);
        _heldLast.Clear();
        _heldLast.UnionWith(_held);
        _pressedPad.Clear();
        foreach (var b in Enum.GetValues<PadButton>()) if (pad.Down(b) && !_padLast.Down(b)) _pressedPad.Add(b);
        bool padBackPressed = pad.Back && !_padLast.Back;
        _padLast = pad;

        bool Held(string k) => _held.Contains(k);
        bool Doing(GameAction a)
        {
            if (_scriptActions.Contains(a)) return true;
            foreach (var k in Bindings.KeysOf(a)) if (_held.Contains(k)) return true;
            return pad.Down(Bindings.Pad(a));
        }

        bool menus = !Capturing;
        input.SetButton(UiKeys.Up, menus && (Held("Up") || pad.DpadUp));
        input.SetButton(UiKeys.Down, menus && (Held("Down") || pad.DpadDown));
        input.SetButton(UiKeys.Left, menus && (Held("Left") || pad.DpadLeft));
        input.SetButton(UiKeys.Right, menus && (Held("Right") || pad.DpadRight));
        input.SetButton(UiKeys.Submit, menus && (Held("Enter") || pad.Confirm));
        input.SetAxis(UiKeys.Scroll, wheel);

        if (Captured)
        {
            // The game sees everything let go; the keyboard axes start again from rest afterwards.
            _vertical.Reset();
            _horizontal.Reset();
            input.SetAxis("Vertical", 0);
            input.SetAxis("Horizontal", 0);
            foreach (var b in GameButtons) input.SetButton(b, false);
            return;
        }

        bool up = Doing(GameAction.Accelerate);
        bool down = Doing(GameAction.Brake);
        bool right = Doing(GameAction.SteerRight);
        bool left = Doing(GameAction.SteerLeft);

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
        input.SetButton("Jump", Doing(GameAction.Handbrake));
        input.SetButton("Submit", Held("Enter") || pad.Confirm);
        input.SetButton("C", Doing(GameAction.Camera));
        input.SetButton("P", Doing(GameAction.Pause));
        input.SetButton("Horn", Doing(GameAction.Horn));
        input.SetButton("R", Doing(GameAction.Gear));
        input.SetButton("F1", Doing(GameAction.Controls));
        input.SetButton(Game.Vehicle.BusControls.TiltHoldButton, SecondaryPointerHeld);
        for (int i = 0; i < DigitKeys.Length; i++) input.SetButton(DigitKeys[i], Held(DigitKeys[i]));
        input.SetButton("E", Held("E"));

        if (_pressedKeys.Contains("Escape")) input.PressBack();
        if (padBackPressed) input.PressBack();
    }

    /// <summary>The buttons of the game (not the menus') this mapper sets.</summary>
    private static readonly string[] GameButtons = { "Vertical", "Horizontal", "Jump", "Submit", "C", "P", "Horn", "R", "1", "2", "3", Game.Vehicle.BusControls.TiltHoldButton };

    private static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a < StickDeadZone) return 0;
        return MathF.Sign(v) * Math.Clamp((a - StickDeadZone) / (1 - StickDeadZone), 0, 1);
    }
}
