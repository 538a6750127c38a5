using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Global switches of the bus package. Steering-wheel steering: the on-screen wheel dragged with the mouse.
/// Accelerometer steering ("tilt"): on a desktop the mouse's horizontal position across the window.
/// Both off: on-screen arrow buttons. Keyboard and gamepad steer in every mode.
/// </summary>
public static class BusSettings
{
    public static bool steeringWheelSteering
    {
        get => GameRun.Current.steering.steeringWheelSteering;
        set => GameRun.Current.steering.steeringWheelSteering = value;
    }

    public static bool accelerometerSteering
    {
        get => GameRun.Current.steering.accelerometerSteering;
        set => GameRun.Current.steering.accelerometerSteering = value;
    }

    /// <summary>The steering mode the two switches give.</summary>
    public static SteeringMode Mode => GameRun.Current.steering.Mode;
}

public enum SteeringMode
{
    Buttons,
    Tilt,
    Wheel,
}
