using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>The views of the bus camera, in the order <see cref="BusCamera.SwitchToNextView"/> cycles them.</summary>
public enum BusCameraView
{
    Behind,
    DriverSeat,
    HighAbove,
}

/// <summary>
/// The driving camera of the bus package, on the object that carries the drawing camera. Every frame it works out
/// where the chosen view puts the camera and keeps the package's main camera object (named
/// <see cref="MainCameraName"/>) there; its own object follows that pose, smoothly behind and above the bus and
/// firmly in the driver's seat. The C key, <see cref="SwitchToNextView"/> (the dashboard's camera button, a tunnel)
/// cycle the views. While the bus is held frozen (at a stop) and while the game has switched it off (at the level's
/// outcome) the camera stays where it was put.
/// </summary>
public sealed class BusCamera : Component
{
    /// <summary>Name of the package's main camera object.</summary>
    public const string MainCameraName = "BusMainCamera";

    public BusCameraView View = BusCameraView.Behind;

    /// <summary>How quickly the camera closes on the view's pose (per second).</summary>
    public float follow = 6f;

    private PlayerBus _player;
    private SceneObject? _rig;

    /// <summary>Times the view was switched (tests and the tunnel read it).</summary>
    public int Switches { get; private set; }

    /// <summary>Switches to the next view, wrapping after the last.</summary>
    public void SwitchToNextView()
    {
        View = (BusCameraView)(((int)View + 1) % 3);
        Switches++;
        Snap();
    }

    /// <summary>The package's main camera object: the pose the current view asks for.</summary>
    public SceneObject? MainCamera => _rig ??= Scene.FindIncludingInactive(MainCameraName);

    protected override void OnSwitchOn() => Snap();

    protected override void OnFrame()
    {
        if (Input.ButtonPressed("C")) SwitchToNextView();
    }

    protected override void OnLateFrame()
    {
        // Last frame's jolt is taken off first, so the follow works from where the view really is.
        Object.Position -= _joltOffset;
        _joltOffset = Vector3.Zero;
        // While the bus is held frozen (at a stop, while passengers get on and off) the camera stays where it was put.
        if (_player.Find(this)?.Get<RigidBody>() is { Constraints: RigidBodyConstraints.FreezeAll }) return;
        if (!Pose(out var pos, out var rot)) return;
        if (MainCamera is { } rig) rig.SetPositionAndRotation(pos, rot);
        if (View == BusCameraView.DriverSeat)
        {
            Object.SetPositionAndRotation(pos, rot);
        }
        else
        {
            float t = 1f - MathF.Exp(-follow * Time.RealFrameTime);
            Object.Position = KeepInSight(Vector3.Lerp(Object.Position, pos, t));
            Object.Rotation = Quaternion.Slerp(Object.Rotation, rot, t);
        }
        Shake();
    }

    /// <summary>Seconds a hit shakes the camera for.</summary>
    public const float JoltSeconds = 0.45f;

    /// <summary>Seconds a kerb bump jolts the camera for.</summary>
    public const float BumpSeconds = 0.25f;

    private Audio.BusCrashSound? _crash;
    private KerbGuard? _kerbs;
    private SceneObject? _crashBus;
    private int _hitsSeen, _bumpsSeen;
    private float _joltLeft, _joltSize, _bumpLeft, _bumpSize;
    private Vector3 _joltOffset;

    /// <summary>How far the camera is shaken off its place this frame (m): a hit on a wall, a pole or a car jolts it, and
    /// a wheel pair going over a kerb gives it a small bump.</summary>
    public float Jolt => _joltOffset.Length();

    private void Shake()
    {
        var bus = _player.Find(this);
        if (bus == null) return;
        if (!ReferenceEquals(_crashBus, bus) || _crash is { IsGone: true })
        {
            _crashBus = bus;
            _crash = bus.GetInTree<Audio.BusCrashSound>();
            _kerbs = bus.Get<KerbGuard>();
            _hitsSeen = _crash?.Hits ?? 0;
            _bumpsSeen = _kerbs?.Bumps ?? 0;
        }
        if (_crash != null && _crash.Hits != _hitsSeen)
        {
            _hitsSeen = _crash.Hits;
            _joltLeft = JoltSeconds;
            // Harder hits shake more: 0.15 m at a bump, up to 0.5 m.
            _joltSize = Math.Clamp(_crash.LastHitSpeed / 20f, 0.15f, 0.5f);
        }
        if (_kerbs != null && _kerbs.Bumps != _bumpsSeen)
        {
            _bumpsSeen = _kerbs.Bumps;
            _bumpLeft = BumpSeconds;
            // A kerb is a small, mostly upward knock: 4 cm at walking pace, up to 10 cm.
            _bumpSize = Math.Clamp(0.04f + _kerbs.LastBumpSpeed * 0.008f, 0.04f, 0.1f);
        }
        if (_joltLeft <= 0 && _bumpLeft <= 0) return;
        float now = (float)Time.RealNow * 40f;
        float seat = View == BusCameraView.DriverSeat ? 0.4f : 1f;
        var offset = Vector3.Zero;
        if (_joltLeft > 0)
        {
            _joltLeft -= Time.RealFrameTime;
            float k = MathF.Max(0, _joltLeft / JoltSeconds);
            var side = Object.Right * MathF.Sin(now) + Object.Up * MathF.Cos(now * 1.3f) * 0.7f;
            offset += side * (_joltSize * k * seat);
        }
        if (_bumpLeft > 0)
        {
            _bumpLeft -= Time.RealFrameTime;
            float k = MathF.Max(0, _bumpLeft / BumpSeconds);
            // Up and back down once or twice as the springs take it, a touch sideways.
            float phase = (1 - k) * MathF.PI * 3f;
            offset += (Object.Up * MathF.Cos(phase) + Object.Right * (MathF.Sin(now) * 0.25f)) * (_bumpSize * k * (View == BusCameraView.DriverSeat ? 0.7f : 1f));
        }
        _joltOffset = offset;
        Object.Position += _joltOffset;
    }

    /// <summary>
    /// Pulls the camera in front of whatever would stand between it and the bus: a wall, a building, a post (the
    /// physics' solid boxes) or a tree crown or lamp head (the city's <see cref="Camera.ViewBlockers"/>), along the
    /// line from the middle of the bus's body to the camera, so that line stays open.
    /// </summary>
    private Vector3 KeepInSight(Vector3 camera)
    {
        var bus = _player.Find(this);
        if (bus == null) return camera;
        var body = bus.Get<RigidBody>();
        var spec = _player.Controller(this)?.Spec ?? BusModels.Spec(0);
        var pivot = SightPoint(bus, spec);
        var d = camera - pivot;
        float len = d.Length();
        if (len < 1f) return camera;
        var dir = d / len;
        float at = len;
        var physics = Scene.Physics();
        // Every ray below runs between the pivot, the camera and the bus's corners: with nothing solid in the box
        // around them (a camera over an open street, most frames) none can hit, and one look at the box stands for all.
        bool open = LooksAtBoxFirst && !physics.RaysMayHit(SightBox(bus, spec, camera, out var max), max, ignore: body, hitTriggers: false);
        if (open) BoxesOpen++;
        if (!open && physics.RayCast(pivot, d, len, out var hit, ignore: body, hitTriggers: false) && hit.Distance < at)
        {
            // Clear of the face by WallClearance square to it, not only along the line: met at a slant, 0.4 m along
            // the line left the camera a hand's width off the wall, which then filled half the picture.
            float square = MathF.Max(MathF.Abs(Vector3.Dot(dir, hit.Normal)), 0.1f);
            at = MathF.Max(1f, hit.Distance - WallClearance / square);
        }
        // Crowns and lamp heads are not solid: for them the camera comes no nearer than just outside the bus's own
        // body, for from inside it the picture shows the bus's inside and nothing of where it is.
        float outside = MathF.Min(len, OutOfBody(bus, spec, pivot, dir) + 0.3f);
        _blinds ??= Camera.ViewBlockers.Of(Scene) ?? Camera.ViewBlockers.None;
        if (_blinds.FirstHit(pivot, camera, out float blind, out _) && blind - 0.4f < at)
            at = MathF.Min(at, MathF.Max(outside, blind - 0.4f));
        // Not against a crown either, where it would fill the picture: closer in until none is within reach.
        while (at > outside && _blinds.Near(pivot + dir * at, NearBlind)) at = MathF.Max(outside, at - 0.5f);
        // The line to the bus's middle can be open while a roof edge or a wall beside it covers half the bus (the
        // high view over a corner building in a turn): closer in, a tenth of the way at a time, until the lines to
        // the bus's corners are open too.
        float step = MathF.Max(1f, at * 0.1f);
        for (int i = 0; i < 12 && !open && at > outside && CornersHidden(physics, body, bus, spec, pivot + dir * at) >= 2; i++)
            at = MathF.Max(outside, at - step);
        return at < len ? pivot + dir * at : camera;
    }

    /// <summary>False: every ray is cast whatever stands around (a test compares the two ways).</summary>
    internal bool LooksAtBoxFirst = true;

    /// <summary>Frames in which the box was found open and no ray was cast.</summary>
    internal int BoxesOpen;

    /// <summary>The least corner of the box that holds the camera and the bus's eight body corners (and so every
    /// line between them, the pivot's included); <paramref name="max"/> the greatest.</summary>
    private static Vector3 SightBox(SceneObject bus, BusSpec spec, Vector3 camera, out Vector3 max)
    {
        var body = bus.Get<RigidBody>();
        var p = body?.DrawPosition ?? bus.Position;
        var q = body?.DrawRotation ?? bus.Rotation;
        var min = camera;
        max = camera;
        for (int k = 0; k < 8; k++)
        {
            var corner = p + Vector3.Transform(Corner(spec, k), q);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return min;
    }

    /// <summary>Body corner <paramref name="k"/> (0 … 7), just inside it, in the bus's own frame.</summary>
    private static Vector3 Corner(BusSpec spec, int k) =>
        new(((k & 1) != 0 ? 0.45f : -0.45f) * spec.Width, ((k & 2) != 0 ? 0.95f : 0.15f) * spec.Height, ((k & 4) != 0 ? 0.45f : -0.45f) * spec.Length);

    /// <summary>How far (m), square to a wall's face, the camera keeps off a wall it was pulled in front of.</summary>
    public const float WallClearance = 1f;

    /// <summary>How many of the bus's eight body corners (just inside them) something solid hides from
    /// <paramref name="camera"/>.</summary>
    public static int CornersHidden(PhysicsWorld physics, RigidBody? body, SceneObject bus, BusSpec spec, Vector3 camera)
    {
        var p = body?.DrawPosition ?? bus.Position;
        var q = body?.DrawRotation ?? bus.Rotation;
        int hidden = 0;
        for (int k = 0; k < 8; k++)
        {
            var corner = p + Vector3.Transform(Corner(spec, k), q);
            var d = corner - camera;
            float len = d.Length();
            if (len > 1e-3f && physics.RayCast(camera, d / len, len, out _, ignore: body, hitTriggers: false)) hidden++;
        }
        return hidden;
    }

    /// <summary>How far the line from <paramref name="pivot"/> (inside the bus) along <paramref name="dir"/> runs
    /// before it leaves the bus's body (its length, width and height as drawn).</summary>
    private static float OutOfBody(SceneObject bus, BusSpec spec, Vector3 pivot, Vector3 dir)
    {
        var body = bus.Get<RigidBody>();
        var p = body?.DrawPosition ?? bus.Position;
        var q = body?.DrawRotation ?? bus.Rotation;
        var inv = Quaternion.Conjugate(q);
        var o = Vector3.Transform(pivot - p, inv);
        var v = Vector3.Transform(dir, inv);
        var lo = new Vector3(-spec.Width / 2, 0, -spec.Length / 2);
        var hi = new Vector3(spec.Width / 2, spec.Height, spec.Length / 2);
        float t = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float vi = i == 0 ? v.X : i == 1 ? v.Y : v.Z, oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            if (MathF.Abs(vi) < 1e-6f) continue;
            float bound = vi > 0 ? (i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z) : (i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z);
            t = MathF.Min(t, MathF.Max(0, (bound - oi) / vi));
        }
        return t == float.MaxValue ? 0 : t;
    }

    /// <summary>How close (m) the chase camera may come to a tree crown or lamp head.</summary>
    public const float NearBlind = 1.5f;

    private Camera.ViewBlockers? _blinds;

    /// <summary>The point of the bus the camera keeps in sight: the middle of its body as drawn.</summary>
    public static Vector3 SightPoint(SceneObject bus, BusSpec spec)
    {
        var body = bus.Get<RigidBody>();
        var p = body?.DrawPosition ?? bus.Position;
        var q = body?.DrawRotation ?? bus.Rotation;
        return p + Vector3.Transform(new Vector3(0, spec.Height * 0.55f, 0), q);
    }

    /// <summary>Puts the main camera object and the camera on the view's pose at once.</summary>
    private void Snap()
    {
        if (!Pose(out var pos, out var rot)) return;
        if (MainCamera is { } rig) rig.SetPositionAndRotation(pos, rot);
        if (IsActiveAndEnabled) Object.SetPositionAndRotation(pos, rot);
    }

    /// <summary>The camera pose of the current view for the player bus as it is drawn.</summary>
    public bool Pose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var bus = _player.Find(this);
        if (bus == null) return false;
        var body = bus.Get<RigidBody>();
        var p = body?.DrawPosition ?? bus.Position;
        var q = body?.DrawRotation ?? bus.Rotation;
        var spec = _player.Controller(this)?.Spec ?? BusModels.Spec(0);
        // The views follow the bus's heading only, so they do not rock with the body.
        var fwd = Vector3.Transform(new Vector3(0, 0, 1), q);
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-4f));
        var heading = MathUtil.LookRotation(flat, new Vector3(0, 1, 0));
        switch (View)
        {
            case BusCameraView.DriverSeat:
                // The driver's eyes, just ahead of the (opaque) windscreen so the view is not blocked.
                position = p + Vector3.Transform(new Vector3(-spec.Width / 2 + 0.75f, DriverEyeHeight(spec), spec.Length / 2 + 0.12f), q);
                rotation = q * MathUtil.Euler(6, 0, 0);
                return true;
            case BusCameraView.HighAbove:
            {
                // Near the stop it comes down and in, and turns to look along the bay rather than along the bus, so
                // the kerb, the lane lines and the bay run straight up the picture and a bus standing a little
                // askew shows askew: turned with the bus, high up, the bay ahead swung aside with every degree of
                // the bus's heading, and a bus in the bay looked a lane off.
                float near = NearStop(p, flat, out var along);
                var look = Vector3.Normalize(Vector3.Lerp(flat, along, near));
                var view = MathUtil.LookRotation(look, new Vector3(0, 1, 0));
                position = p + Vector3.Transform(Vector3.Lerp(HighAboveOffset, HighAtStopOffset, near), view);
                rotation = MathUtil.LookRotation(p + look * (6 - 3 * near) - position, new Vector3(0, 1, 0));
                return true;
            }
            default:
                position = p + Vector3.Transform(new Vector3(0, spec.Height + 2.8f, -spec.Length / 2 - 9.5f), heading);
                rotation = MathUtil.LookRotation(p + new Vector3(0, 1.6f, 0) + flat * (spec.Length / 2 + 6) - position, new Vector3(0, 1, 0));
                return true;
        }
    }

    private static float DriverEyeHeight(BusSpec s) => s.Style == BusStyle.Coach ? 2.6f : 2.2f;

    /// <summary>Where the high view sits, in the bus's heading frame: out on the road, and by the current stop's bay.</summary>
    public static readonly Vector3 HighAboveOffset = new(0, 38, -16), HighAtStopOffset = new(0, 21, -12);

    /// <summary>Within this many metres of the current stop's bay the high view is all the way down, beyond the
    /// second it is up; between, it moves smoothly.</summary>
    public const float AtStop = 14f, OffStop = 34f;

    /// <summary>
    /// 0 out on the road … 1 by the current stop's bay (the markers switched on last, while they stand), for a bus
    /// heading roughly along the bay (within 25°, fading out by 40°) and within two lanes of it (8 m across, gone
    /// by 10 m); <paramref name="along"/> is the bay's axis in the bus's sense of travel.
    /// </summary>
    private float NearStop(Vector3 bus, Vector3 flat, out Vector3 along)
    {
        along = flat;
        var marker = Common.GameRun.Of(Runtime).LevelOf(Scene).parking;
        if (marker is not { IsGone: false } || marker.Object.Parent is not { IsGone: false, ActiveInHierarchy: true } bay) return 0;
        var axis = bay.Forward;
        axis.Y = 0;
        if (axis.LengthSquared() < 1e-6f) return 0;
        axis = Vector3.Normalize(axis);
        float cos = Vector3.Dot(axis, flat);
        if (cos < 0) (axis, cos) = (-axis, -cos);
        var d = bay.Position - bus;
        d.Y = 0;
        // Not for a bus across the street: beyond two lanes over it is only going by.
        float across = Vector3.Cross(axis, d).Length();
        float t = Math.Clamp((OffStop - d.Length()) / (OffStop - AtStop), 0, 1)
            * Math.Clamp((cos - Cos40) / (Cos25 - Cos40), 0, 1)
            * Math.Clamp((10 - across) / 2, 0, 1);
        along = axis;
        return t * t * (3 - 2 * t);
    }

    private static readonly float Cos25 = MathF.Cos(25 * MathF.PI / 180), Cos40 = MathF.Cos(40 * MathF.PI / 180);
}
