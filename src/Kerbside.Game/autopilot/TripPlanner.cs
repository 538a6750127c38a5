using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Autopilot;

/// <summary>
/// The autopilot's plan for the leg it drives: the target (a bay or the finish line), the path there over the
/// lane graph, how far along it the bus is, when it last made progress, and the tries after being stuck (with
/// the lane to avoid on the next one).
/// </summary>
internal sealed class TripPlanner
{
    private readonly RoutePlanner _routes;
    private float _standOffset;
    private bool _standOffsetKnown;

    public TripPlanner(RoutePlanner routes) => _routes = routes;

    public SceneObject? Target;
    public DrivePath? Path;

    /// <summary>Distance along the path of the bus's last projection.</summary>
    public float S;

    /// <summary>The furthest the bus has come along the path.</summary>
    public float Best;

    /// <summary>Game time of the last progress (or of a wait that does not count as being stuck).</summary>
    public double ProgressAt;

    public Vector3 StuckAt;
    public int Tries;
    public int? AvoidLane;

    public LaneGraph Lanes => _routes.Lanes;

    /// <summary>Forgets the leg of a level that has ended.</summary>
    public void Reset()
    {
        Target = null;
        Path = null;
        Tries = 0;
        _standOffsetKnown = false;
    }

    /// <summary>A new target: its first try, in any lane.</summary>
    public void NewTarget(SceneObject target)
    {
        Target = target;
        Tries = 0;
        AvoidLane = null;
    }

    /// <summary>Plans the path from the bus to the target; null when no lane leads there.</summary>
    public DrivePath? Plan(SceneObject bus, float busLength, SceneObject target, bool isBay, double now)
    {
        string name = TargetName(target);
        if (isBay)
        {
            var (stand, dir) = StandPoint(bus, target);
            Path = _routes.ToBay(bus.Position, bus.Yaw, stand, dir, name, AvoidLane, busLength);
        }
        else
        {
            Path = _routes.ThroughPoint(bus.Position, bus.Yaw, target.Position, "the finish", AvoidLane);
        }
        S = 0;
        Best = 0;
        ProgressAt = now;
        return Path;
    }

    public static string TargetName(SceneObject target) => target.Parent?.Name ?? target.Name;

    /// <summary>Where the bus is along the path now; its sideways offset from it.</summary>
    public (float s, float offset) Locate(Vector3 position)
    {
        var (s, offset) = Path!.Project(position, S);
        S = s;
        return (s, offset);
    }

    /// <summary>Counts progress along the path; a bus well away from where it got stuck starts its tries afresh.</summary>
    public void TrackProgress(Vector3 position, double now)
    {
        if (S > Best + 1f)
        {
            Best = S;
            ProgressAt = now;
            if (Tries > 0 && Vector3.Distance(position, StuckAt) > 40f)
            {
                Tries = 0;
                AvoidLane = null;
            }
        }
    }

    public bool IsStuck(double now, float stuckSeconds) => now - ProgressAt > stuckSeconds;

    /// <summary>Stuck here: one more try, next time in another lane (a stopped vehicle or an obstacle may block only this one).</summary>
    public void OneMoreTry(SceneObject bus)
    {
        Tries++;
        int here = _routes.Lanes.Nearest(bus.Position, bus.Yaw);
        AvoidLane = here >= 0 ? _routes.Lanes.Nodes[here].Lane : null;
    }

    /// <summary>Where the bus's origin must stand in a bay so that its parking collider is centred between the markers.</summary>
    private (Vector3 stand, Vector3 dir) StandPoint(SceneObject bus, SceneObject parking)
    {
        var c1 = parking.Child(Tags.Cube1) ?? parking.Child(0);
        var c2 = parking.Child(Tags.Cube2) ?? parking.Child(1);
        var mid = (c1.Position + c2.Position) / 2f;
        var dir = DrivePath.Flat(c1.Position - c2.Position);
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Perception.Forward(parking);
        if (!_standOffsetKnown)
        {
            _standOffsetKnown = true;
            _standOffset = 0;
            foreach (var o in bus.AllDescendants())
            {
                if (o.Tag != Tags.ParkingCollider) continue;
                var box = o.Get<BoxCollider>();
                var centre = o.TransformPoint(box?.Center ?? Vector3.Zero);
                _standOffset = Vector3.Dot(centre - bus.Position, Perception.Forward(bus));
                break;
            }
        }
        var stand = new Vector3(mid.X, bus.Position.Y, mid.Z) - dir * _standOffset;
        return (stand, dir);
    }
}
