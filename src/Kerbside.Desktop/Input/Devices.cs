using System.Numerics;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Input;

/// <summary>Reads the real keyboard, mouse and first gamepad.</summary>
public static class Devices
{
    private static readonly (KeyboardKey key, string name)[] Keys = BuildKeys();

    /// <summary>Every key of <see cref="KeyCatalog"/> with the window's key for it (the keypad's Enter is Enter too).</summary>
    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        foreach (var name in KeyCatalog.All) list.Add((KeyOf(name), name));
        list.Add((KeyboardKey.KpEnter, "Enter"));
        return list.ToArray();
    }

    /// <summary>The window's key of a catalogue name.</summary>
    internal static KeyboardKey KeyOf(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return KeyboardKey.Zero + (name[0] - '0');
        if (name.StartsWith("Keypad", StringComparison.Ordinal) && name.Length == 7) return KeyboardKey.Kp0 + (name[6] - '0');
        return name switch
        {
            "KeypadPlus" => KeyboardKey.KpAdd,
            "KeypadMinus" => KeyboardKey.KpSubtract,
            "KeypadMultiply" => KeyboardKey.KpMultiply,
            "KeypadDivide" => KeyboardKey.KpDivide,
            "KeypadDecimal" => KeyboardKey.KpDecimal,
            _ => Enum.Parse<KeyboardKey>(name),
        };
    }

    /// <summary>The keys held now, and those tapped since the last read (pressed and let go between two frames
    /// still count as held for one frame).</summary>
    public static void ReadKeys(HashSet<string> into, IReadOnlySet<KeyboardKey> tapped)
    {
        into.Clear();
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key) || tapped.Contains(key)) into.Add(name);
        }
    }

    public static PadState ReadPad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return default;
        // Triggers report −1 at rest and +1 fully pressed.
        static float Trigger(float v) => Math.Clamp((v + 1f) / 2f, 0f, 1f);
        var state = new PadState
        {
            StickX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            StickY = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
            RightTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger)),
            LeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger)),
        };
        foreach (var (button, b) in PadButtons) state.Set(b, Raylib.IsGamepadButtonDown(pad, button));
        return state;
    }

    private static readonly (GamepadButton, PadButton)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper), (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    public static Vector2 Mouse => Raylib.GetMousePosition();
}

/// <summary>
/// What the devices did between two frames, gathered after every poll of the window's events (the frame's own
/// and those made while a frame waits), so a press shorter than a frame is never lost: the mouse button's
/// changes go to the game as pointer reports, key presses are kept for the next read, wheel notches add up.
/// </summary>
public sealed class DeviceEvents
{
    /// <summary>How often the window's events are polled while a frame waits.</summary>
    public const double PollSeconds = 0.002;

    private readonly InputState _input;
    private bool _mouseDown;
    private float _wheel;

    private readonly RawButtons? _raw;

    public DeviceEvents(InputState input, RawButtons? raw = null)
    {
        _input = input;
        _raw = raw;
    }

    /// <summary>Keys that went down since the last <see cref="TakeFrame"/>.</summary>
    public HashSet<KeyboardKey> Pressed { get; } = new();

    /// <summary>Called right after each poll of the window's events.</summary>
    public void AfterPoll()
    {
        if (_raw != null) _raw.Take(RawChange);
        else
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down != _mouseDown)
            {
                _mouseDown = down;
                _input.PointerEvent(down);
            }
        }
        _wheel += Raylib.GetMouseWheelMove();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) Pressed.Add((KeyboardKey)k);
    }

    // The server reports every press wherever it falls: one counts when the pointer is in this window (the window
    // hears of it entering and leaving, so a window on top of ours takes its own clicks), focused or not, as a click
    // that brings the window to the front; a release counts after a counted press, wherever the pointer went.
    private void RawChange(bool down)
    {
        if (down == _mouseDown) return;
        if (down)
        {
            var p = Raylib.GetMousePosition();
            bool over = Raylib.IsCursorOnScreen() && p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
            if (!over) return;
        }
        _mouseDown = down;
        _input.PointerEvent(down);
    }

    /// <summary>The wheel's notches since the last call; the key presses are cleared by <see cref="EndFrame"/>.</summary>
    public float TakeWheel()
    {
        float w = _wheel;
        _wheel = 0;
        return w;
    }

    public void EndFrame() => Pressed.Clear();
}

/// <summary>The frame clock of the window: waits in short sleeps and polls the window's events after each.</summary>
public sealed class PollingFrameClock : Hosting.IFrameClock
{
    private readonly Hosting.SystemFrameClock _clock = new();
    private readonly Action _poll;

    public PollingFrameClock(Action poll) => _poll = poll;

    public double Now => _clock.Now;

    public void Sleep(double seconds)
    {
        double end = Now + seconds;
        for (double left = seconds; left > 0; left = end - Now)
        {
            _clock.Sleep(Math.Min(left, DeviceEvents.PollSeconds));
            _poll();
        }
    }
}
