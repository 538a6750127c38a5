using System.Numerics;
using Raylib_cs;

namespace Kerbside.Desktop.Input;

/// <summary>Reads the real keyboard, mouse and first gamepad.</summary>
public static class Devices
{
    private static readonly (KeyboardKey key, string name)[] Keys =
    {
        (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
        (KeyboardKey.W, "W"), (KeyboardKey.A, "A"), (KeyboardKey.S, "S"), (KeyboardKey.D, "D"),
        (KeyboardKey.Space, "Space"), (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"),
        (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.C, "C"), (KeyboardKey.P, "P"),
        (KeyboardKey.H, "H"),
    };

    public static void ReadKeys(HashSet<string> into)
    {
        into.Clear();
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key)) into.Add(name);
        }
    }

    public static PadState ReadPad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return default;
        // Triggers report −1 at rest and +1 fully pressed.
        static float Trigger(float v) => Math.Clamp((v + 1f) / 2f, 0f, 1f);
        return new PadState
        {
            StickX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            StickY = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
            RightTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger)),
            LeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger)),
            Confirm = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            Back = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
            Horn = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp),
            DpadUp = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
            DpadDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
            DpadLeft = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
            DpadRight = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
        };
    }

    public static Vector2 Mouse => Raylib.GetMousePosition();

    public static bool MouseHeld => Raylib.IsMouseButtonDown(MouseButton.Left);

    public static float Wheel => Raylib.GetMouseWheelMove();
}
