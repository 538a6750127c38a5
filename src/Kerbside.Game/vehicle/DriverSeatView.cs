using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// What the driver's seat adds to the driving screen: a dashboard at the bottom (the speed and the gear, large,
/// in place of the speedometer) and the two outside mirrors, each the picture of a small camera on the bus's
/// side looking back along it,
/// shown the other way round as a mirror shows it. The right mirror looks down the kerb side, so a bay's
/// markers and kerb can be lined up in it. Shown only while the bus camera is in the driver's seat and the bus
/// is being driven (not while it is held at a stop); the mirror cameras draw only then.
/// </summary>
public sealed class DriverSeatView : Component
{
    public BusCamera? busCamera;

    /// <summary>The dashboard and the mirror frames, shown together.</summary>
    public SceneObject? panel;

    public UiText? speed, gear;

    /// <summary>The driving screen's own speedometer, hidden while the dashboard shows the speed.</summary>
    public SceneObject? speedometer;

    /// <summary>The mirror cameras, left and right.</summary>
    public CameraView? leftMirror, rightMirror;

    /// <summary>Degrees each mirror looks outward from straight back, and down.</summary>
    public float outward = 7f, down = 5f;

    private PlayerBus _player;
    private int _shownSpeed = -1;
    private bool _shownReverse;

    /// <summary>The driver's-seat extras are shown now.</summary>
    public bool Shown { get; private set; }

    protected override void OnLateFrame()
    {
        var bus = _player.Find(this);
        var controller = _player.Controller(this);
        bool held = bus?.Get<RigidBody>() is { Constraints: RigidBodyConstraints.FreezeAll };
        bool show = busCamera is { IsActiveAndEnabled: true, View: BusCameraView.DriverSeat } && bus != null && !held;
        if (show != Shown || panel != null && panel.ActiveSelf != show)
        {
            Shown = show;
            panel?.SetActive(show);
            speedometer?.SetActive(!show);
            leftMirror?.Object.SetActive(show);
            rightMirror?.Object.SetActive(show);
        }
        if (!show || bus == null) return;

        var body = bus.Get<RigidBody>();
        var p = body?.DrawPosition ?? bus.Position;
        var q = body?.DrawRotation ?? bus.Rotation;
        var spec = controller?.Spec ?? BusModels.Spec(0);
        Place(leftMirror, p, q, MirrorPoint(spec, -1), -1);
        Place(rightMirror, p, q, MirrorPoint(spec, +1), +1);

        int kmh = (int)MathF.Round(controller?.SpeedKmh ?? 0);
        bool reverse = controller?.reverse ?? false;
        if (speed != null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            speed.Text = kmh.ToString(CultureInfo.InvariantCulture) + " km/h";
        }
        if (gear != null && (reverse != _shownReverse || gear.Text.Length == 0))
        {
            _shownReverse = reverse;
            gear.Text = reverse ? "R" : "D";
            gear.Color = reverse ? GearButton.ReverseColor : GearButton.DriveColor;
        }
    }

    /// <summary>Where a mirror sits on the bus (side −1 left, +1 right): just outside the body at the front, at the
    /// height of the driver's eyes.</summary>
    public static Vector3 MirrorPoint(BusSpec spec, int side) =>
        new(side * (spec.Width / 2 + 0.25f), spec.Style == BusStyle.Coach ? 2.4f : 2.0f, spec.Length / 2 - 0.2f);

    private void Place(CameraView? mirror, Vector3 busAt, Quaternion busRot, Vector3 local, int side)
    {
        if (mirror == null) return;
        var at = busAt + Vector3.Transform(local, busRot);
        // Straight back along the bus, turned a little outward and down.
        var look = busRot * MathUtil.Yaw(180f - side * outward) * MathUtil.Euler(down, 0, 0);
        mirror.Object.SetPositionAndRotation(at, look);
    }
}
