namespace Kerbside.Game.Vehicle;

/// <summary>
/// Global switches of the bus package. Steering-wheel steering: the on-screen wheel dragged with the mouse.
/// Accelerometer steering ("tilt"): on a desktop the mouse's horizontal position across the window.
/// Both off: on-screen arrow buttons. Keyboard and gamepad steer in every mode.
/// </summary>
public static class BusSettings
{
    public static bool steeringWheelSteering;
    public static bool accelerometerSteering;

    /// <summary>The steering mode the two switches give.</summary>
    public static SteeringMode Mode =>
        steeringWheelSteering ? SteeringMode.Wheel : accelerometerSteering ? SteeringMode.Tilt : SteeringMode.Buttons;

    internal static void ResetStatics()
    {
        steeringWheelSteering = false;
        accelerometerSteering = false;
    }
}

public enum SteeringMode
{
    Buttons,
    Tilt,
    Wheel,
}
