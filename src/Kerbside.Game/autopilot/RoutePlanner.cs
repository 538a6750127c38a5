using System.Numerics;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Autopilot;

/// <summary>
/// Plans the autopilot's paths over the lane graph: from the bus's pose to the lane node behind a bay, then
/// straight down the bay to where the bus must stand; or to a finish line and through it.
/// </summary>
public sealed class RoutePlanner
{
    private static readonly Lazy<LaneGraph> CityLanes = new(LaneGraph.BuildCity, LazyThreadSafetyMode.ExecutionAndPublication);

    public RoutePlanner(LaneGraph lanes) => Lanes = lanes;

    /// <summary>A planner over the city's own lanes (built once per process).</summary>
    public static RoutePlanner ForCity() => new(CityLanes.Value);

    public LaneGraph Lanes { get; }

    /// <summary>
    /// Lane nodes the bus may join from its pose: ahead of it and facing its way, the nearest few of each lane
    /// (so that a turn only one lane offers can be reached by changing lanes first).
    /// </summary>
    public List<int> StartNodes(Vector3 position, float yaw, int perLane = 2, int? avoidLane = null)
    {
        var f = Dir(yaw);
        var r = new Vector3(f.Z, 0, -f.X);
        var found = new List<(int node, int lane, float cost)>();
        var nodes = Lanes.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (MathF.Abs(DeltaAngle(yaw, n.Heading)) > 50f) continue;
            var d = DrivePath.Flat(n.Position - position);
            float along = Vector3.Dot(d, f);
            float side = Vector3.Dot(d, r);
            // Changing lanes needs room: the further across, the further ahead.
            if (along < 4f + 3f * MathF.Abs(side) || along > 50f || MathF.Abs(side) > 9f) continue;
            found.Add((i, n.Lane, side * side * 2f + along));
        }
        found.Sort((a, b) => a.cost.CompareTo(b.cost));
        var list = new List<int>();
        // After being blocked in a lane: start in another one when there is one.
        if (avoidLane is int avoid && found.Any(x => x.lane != avoid)) found.RemoveAll(x => x.lane == avoid);
        foreach (var lane in found.Select(x => x.lane).Distinct().ToList())
            list.AddRange(found.Where(x => x.lane == lane).Take(perLane).Select(x => x.node));
        if (list.Count == 0)
        {
            int n = Lanes.Nearest(position, yaw);
            if (n < 0) n = Lanes.Nearest(position);
            if (n >= 0) list.Add(n);
        }
        return list;
    }

    /// <summary>
    /// A path that ends with the bus's origin at <paramref name="stand"/>, facing <paramref name="bayDir"/>,
    /// arriving down the bay's own line; null when no lane leads there.
    /// </summary>
    public DrivePath? ToBay(Vector3 position, float yaw, Vector3 stand, Vector3 bayDir, string name, int? avoidLane = null, float busLength = 12f)
    {
        bayDir = Vector3.Normalize(DrivePath.Flat(bayDir));
        var right = new Vector3(bayDir.Z, 0, -bayDir.X);
        float bayYaw = Yaw(bayDir);
        var goals = new List<int>();
        var nodes = Lanes.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (MathF.Abs(DeltaAngle(bayYaw, n.Heading)) > 30f) continue;
            var d = DrivePath.Flat(n.Position - stand);
            float along = Vector3.Dot(d, bayDir);
            if (along < -60f || along > -14f || MathF.Abs(Vector3.Dot(d, right)) > 6f) continue;
            goals.Add(i);
        }
        // The bus may already stand in line with the bay, close behind it.
        var own = DrivePath.Flat(position - stand);
        float ownAlong = Vector3.Dot(own, bayDir);
        float ownSide = MathF.Abs(Vector3.Dot(own, right));
        bool inLine = ownAlong < -10f && ownAlong > -70f && MathF.Abs(DeltaAngle(bayYaw, yaw)) < 20f
            && (ownSide < 3f || ownSide < 6f && ownAlong < -busLength - 8f);
        // Straight in (also after backing out of a bad approach: the bay itself is in no other lane).
        if (inLine) return new DrivePath(new[] { position, stand }, endsInStop: true, name);

        var best = BestRoute(position, yaw, goals, g => Vector3.Distance(nodes[g].Position, stand), avoidLane);
        if (best == null) return null;
        var corners = Corners(position, yaw, best, avoidLane != null);
        var last = corners[^1];
        // Line up with the bay before the last metres: a bus length and a bit, so that a long bus is straight.
        var lineUp = stand - bayDir * MathF.Max(8f, busLength + 2f);
        if (Vector3.Dot(DrivePath.Flat(lineUp - last), bayDir) > 1f) corners.Add(lineUp);
        corners.Add(stand);
        return new DrivePath(corners, endsInStop: true, name);
    }

    /// <summary>A path over the lanes to a point and 10 m on through it (a finish line); null when no lane leads there.</summary>
    public DrivePath? ThroughPoint(Vector3 position, float yaw, Vector3 point, string name, int? avoidLane = null)
    {
        var nodes = Lanes.Nodes;
        var goals = Enumerable.Range(0, nodes.Count)
            .OrderBy(i => Vector3.DistanceSquared(DrivePath.Flat(nodes[i].Position), DrivePath.Flat(point)))
            .Take(6).ToList();
        var best = BestRoute(position, yaw, goals, g => Vector3.Distance(nodes[g].Position, point), avoidLane);
        if (best == null) return null;
        var corners = Corners(position, yaw, best, avoidLane != null);
        var heading = Dir(nodes[best[^1]].Heading);
        corners.Add(point);
        corners.Add(point + heading * 10f);
        return new DrivePath(corners, endsInStop: true, name);
    }

    private List<int>? BestRoute(Vector3 position, float yaw, List<int> goals, Func<int, float> tail, int? avoidLane)
    {
        List<int>? best = null;
        float bestLen = float.MaxValue;
        foreach (int s in StartNodes(position, yaw, avoidLane: avoidLane))
        {
            float lead = Vector3.Distance(position, Lanes.Nodes[s].Position);
            foreach (int g in goals)
            {
                var path = Lanes.Path(s, g);
                if (path.Count == 0) continue;
                float len = lead + Length(path) + tail(g);
                if (len < bestLen)
                {
                    bestLen = len;
                    best = path;
                }
            }
        }
        return best;
    }

    private List<Vector3> Corners(Vector3 position, float yaw, List<int> route, bool changeLaneNow)
    {
        var corners = new List<Vector3> { position };
        if (changeLaneNow && route.Count > 0)
        {
            // Out into the other lane at once (something blocks the one the bus is in), then along it.
            var f = Dir(yaw);
            var r = new Vector3(f.Z, 0, -f.X);
            var first = Lanes.Nodes[route[0]].Position;
            float side = Vector3.Dot(DrivePath.Flat(first - position), r);
            float ahead = Vector3.Dot(DrivePath.Flat(first - position), f);
            if (ahead > 14f) corners.Add(position + f * 10f + r * side);
        }
        int firstLane = corners.Count;
        foreach (int n in route) corners.Add(Lanes.Nodes[n].Position);
        WidenRightTurns(corners, firstLane);
        return corners;
    }

    /// <summary>How far the points of a right turn are moved outwards: a long bus swings out so that its rear
    /// wheels, which cut inside the front ones, stay off the pavement at the corner.</summary>
    public const float RightTurnSwing = 2.2f;

    private static void WidenRightTurns(List<Vector3> corners, int from)
    {
        var moved = new Vector3[corners.Count];
        for (int k = Math.Max(1, from); k + 1 < corners.Count; k++)
        {
            var a = DrivePath.Flat(corners[k] - corners[k - 1]);
            var b = DrivePath.Flat(corners[k + 1] - corners[k]);
            if (a.Length() > 12f || b.Length() > 12f || a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            float turn = DrivePath.SignedAngle(a, b);
            if (turn < 0.25f) continue; // straight on, or a left turn (wide already)
            var dir = Vector3.Normalize(Vector3.Normalize(a) + Vector3.Normalize(b));
            var left = new Vector3(-dir.Z, 0, dir.X);
            moved[k] = left * RightTurnSwing;
        }
        for (int k = 0; k < corners.Count; k++) corners[k] += moved[k];
    }

    private float Length(List<int> path)
    {
        float len = 0;
        for (int i = 1; i < path.Count; i++) len += Vector3.Distance(Lanes.Nodes[path[i - 1]].Position, Lanes.Nodes[path[i]].Position);
        return len;
    }

    public static Vector3 Dir(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    public static float Yaw(Vector3 dir)
    {
        float h = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        return h < 0 ? h + 360f : h;
    }

    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }
}
