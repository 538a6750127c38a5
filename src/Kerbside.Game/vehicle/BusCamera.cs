using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>The views of the bus camera, in the order <see cref="BusCamera.SwitchToNextView"/> cycles them.</summary>
public enum BusCameraView
{
    Behind,
    DriverSeat,
    HighAbove,
}

/// <summary>
/// The driving camera of the bus package: it keeps its object on the player bus in one of three views and
/// switches to the next view on request (the C key, a tunnel volume). The game switches it on and off.
/// </summary>
public sealed class BusCamera : Component
{
    /// <summary>Name of the package's main camera object (the camera that draws the driving view).</summary>
    public const string MainCameraName = "BusMainCamera";

    public BusCameraView View = BusCameraView.Behind;

    /// <summary>Switches to the next view, wrapping after the last.</summary>
    public void SwitchToNextView() => View = (BusCameraView)(((int)View + 1) % 3);
}
