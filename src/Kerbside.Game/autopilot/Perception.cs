using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;
using Kerbside.Game.Passengers;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Autopilot;

/// <summary>
/// What the autopilot sees: the current stop (the active element of the level's stop list, or the finish line),
/// and what moves in front of the bus. It only looks at where things are; it never queries the physics world,
/// so it leaves the simulation exactly as it is.
/// </summary>
internal sealed class Perception
{
    private readonly List<SceneObject> _bodies = new();
    private Scene? _bodiesScene;
    private double _bodiesAt;
    private BusStop? _targetOf;
    private int _targetPoint = -1;
    private SceneObject? _cachedTarget;
    private bool _cachedIsBay;

    /// <summary>Name of the last thing seen in the way.</summary>
    public string LastBlocker { get; private set; } = "";

    /// <summary>The current target, looked up again only when the stop list moves on or the target is gone.</summary>
    public SceneObject? Target(Scene scene, out bool isBay)
    {
        var stops = BusStop.instance;
        if (_cachedTarget != null && !_cachedTarget.IsGone && _cachedTarget.ActiveInHierarchy && stops == _targetOf
            && stops != null && stops.current_point == _targetPoint)
        {
            isBay = _cachedIsBay;
            return _cachedTarget;
        }
        _cachedTarget = CurrentTarget(scene, out isBay);
        _cachedIsBay = isBay;
        _targetOf = stops;
        _targetPoint = stops?.current_point ?? -1;
        return _cachedTarget;
    }

    /// <summary>
    /// The current stop's parking object (the active element of the level's stop list), or the finish line once
    /// that is the current element; null between two stops (the next one is not switched on yet).
    /// </summary>
    private static SceneObject? CurrentTarget(Scene scene, out bool isBay)
    {
        isBay = true;
        var stops = BusStop.instance;
        if (stops != null && !stops.IsGone && stops.Object.Scene == scene && stops.IsActiveAndEnabled
            && stops.current_point >= 0 && stops.current_point < stops.points.Length)
        {
            var point = stops.points[stops.current_point];
            if (point == null || point.IsGone || !point.ActiveInHierarchy) return null;
            var parking = point.Tag == Tags.ParkingObj ? point : FindActiveTagged(point, Tags.ParkingObj);
            if (parking != null) return parking.ChildCount >= 2 ? parking : null;
            isBay = false;
            return FinishLine(point);
        }
        // A scene without a stop list: the first active stop, as the markers themselves find it.
        var any = scene.FindWithTag(Tags.ParkingObj);
        if (any != null && any.ChildCount >= 2) return any;
        return null;
    }

    /// <summary>The trigger volume of a finish point (or the point itself); null when the point holds no finish.</summary>
    private static SceneObject? FinishLine(SceneObject point)
    {
        foreach (var o in point.ActiveDescendants())
        {
            if (o.Get<DropOffZone>() != null) return o;
        }
        return null;
    }

    private static SceneObject? FindActiveTagged(SceneObject root, string tag)
    {
        foreach (var o in root.ActiveDescendants()) if (o.Tag == tag) return o;
        return null;
    }

    /// <summary>
    /// Distance to the nearest moving thing in the way (a vehicle, a person with a body), or float.MaxValue: what
    /// a driver sees through the windscreen, in a corridor as wide as the bus along the path ahead.
    /// </summary>
    public float ClearAhead(Scene scene, SceneObject bus, RigidBody own, DrivePath path, float s, float speed, BusSpec spec,
        float plannedBraking)
    {
        float range = Math.Clamp(speed * speed / (2 * plannedBraking) + 14f, 14f, 60f);
        float half = spec.Width / 2 + 0.6f;
        float nearest = float.MaxValue;
        var busFlat = DrivePath.Flat(bus.Position);
        // The list of bodies is looked up a few times a second, not every frame: a scene holds thousands of components.
        double now = scene.Runtime.Time.Now;
        if (_bodiesScene != scene || now - _bodiesAt > 0.5 || now < _bodiesAt)
        {
            _bodies.Clear();
            foreach (var c in scene.ComponentsOf<RigidBody>()) if (c != own) _bodies.Add(c.Object);
            // Vehicles and people steered by the navigation agents, with or without a body of their own.
            foreach (var a in scene.ComponentsOf<NavAgent>()) if (!_bodies.Contains(a.Object)) _bodies.Add(a.Object);
            _bodiesScene = scene;
            _bodiesAt = now;
        }
        foreach (var o in _bodies)
        {
            if (o.IsGone || !o.ActiveInHierarchy || o == bus) continue;
            var p = DrivePath.Flat(o.Position);
            float d = Vector3.Distance(p, busFlat);
            if (d > range + spec.Length || d < 0.5f) continue;
            // Project on the path from the bus onwards; only what lies on the path ahead counts.
            var (bs, off) = path.Project(o.Position, s, range + spec.Length);
            float ahead = bs - s - spec.Length / 2;
            if (ahead < -1f || ahead > range || MathF.Abs(off) > half + 1.2f) continue;
            if (ahead < nearest)
            {
                nearest = MathF.Max(0, ahead);
                LastBlocker = o.Name;
            }
        }
        return nearest;
    }

    /// <summary>What stops the bus, in words for the log: a box at its front, the bay or finish it stands at, or
    /// the last thing seen in the way.</summary>
    public string Blocker(SceneObject bus, float remaining, DrivePath? path, SceneObject? target)
    {
        var spec = bus.Get<BusController>()!.Spec;
        var fwd = Forward(bus);
        var side = new Vector3(fwd.Z, 0, -fwd.X) * (spec.Width / 2);
        var front = bus.Position + fwd * (spec.Length / 2 + 0.8f) + new Vector3(0, 1.2f, 0);
        var scene = bus.Scene;
        if (scene != null)
        {
            foreach (var (probe, where) in new[] { (front, "right in front of"), (front + side, "at the right front corner of"), (front - side, "at the left front corner of") })
            {
                foreach (var box in scene.ComponentsOf<BoxCollider>())
                {
                    if (box.IsTrigger || box.Object == bus || box.Object.Parent == bus) continue;
                    var local = box.Object.InverseTransformPoint(probe) - box.Center;
                    var h = box.Size / 2 + new Vector3(0.6f, 0.6f, 0.6f);
                    if (MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z)
                        return $"'{box.Object.Name}' {where} the bus";
                }
            }
        }
        if (path != null && path.EndsInStop && remaining < 2f)
            return target != null && target.Tag != Tags.ParkingObj
                ? "crossed the finish line but the level did not complete"
                : "standing in the bay but the stop does not take the bus";
        return LastBlocker.Length > 0 ? $"last saw '{LastBlocker}' in the way" : "the bus does not move";
    }

    /// <summary>The flat, unit forward direction of an object.</summary>
    public static Vector3 Forward(SceneObject o)
    {
        var f = DrivePath.Flat(o.Forward);
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
