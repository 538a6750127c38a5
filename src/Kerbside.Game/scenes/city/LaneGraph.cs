using System.Numerics;
using static Kerbside.Game.Scenes.City.CityLayout;

namespace Kerbside.Game.Scenes.City;

/// <summary>A point of the lane graph: where a vehicle's centre passes, and the heading it drives there.</summary>
public readonly record struct LaneNode(Vector3 Position, float Heading, int Lane);

/// <summary>
/// The drivable lanes of the city as a directed graph, built from the street plan: two lanes each way on every
/// street (right-hand traffic), nodes at most 20 m apart along a lane, and curved links through the junctions
/// (straight on from either lane, right turns from the kerb lane, left turns from the centre lane; both lanes
/// turn where a corner offers no way straight on), and lane changes between junctions. Traffic and the autopilot route over it.
/// </summary>
public sealed class LaneGraph
{
    private readonly List<LaneNode> _nodes = new();
    private readonly List<List<int>> _next = new();

    /// <summary>Lateral offsets of the centre lane (0) and the kerb lane (1) from the centre line.</summary>
    public static readonly float[] LaneOffsets = { LaneWidth / 2, LaneWidth * 1.5f };

    /// <summary>How far from a junction's centre its lanes start and end.</summary>
    public const float JunctionClear = RoadHalf + 2f;

    public IReadOnlyList<LaneNode> Nodes => _nodes;
    public IReadOnlyList<int> Next(int node) => _next[node];
    public int Count => _nodes.Count;

    public int EdgeCount
    {
        get
        {
            int n = 0;
            foreach (var l in _next) n += l.Count;
            return n;
        }
    }

    public int AddNode(Vector3 p, float heading, int lane)
    {
        _nodes.Add(new LaneNode(p, heading, lane));
        _next.Add(new List<int>(2));
        return _nodes.Count - 1;
    }

    public void Link(int from, int to)
    {
        if (!_next[from].Contains(to)) _next[from].Add(to);
    }

    /// <summary>The node nearest to a point; with a heading, nodes facing more than 60° away are passed over.</summary>
    public int Nearest(Vector3 p, float? heading = null)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _nodes.Count; i++)
        {
            if (heading is float h && MathF.Abs(DeltaAngle(h, _nodes[i].Heading)) > 60f) continue;
            float d = Vector3.DistanceSquared(p, _nodes[i].Position);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The shortest chain of nodes from one node to another (both included), or empty when there is none.</summary>
    public List<int> Path(int from, int to)
    {
        // The search's working arrays are kept per thread and told apart by a count of searches, so a search costs
        // what it looks at rather than a pass over every node of the city (a plan makes dozens of them).
        var w = t_search ??= new Search();
        int count = _nodes.Count;
        if (w.Dist.Length < count)
        {
            w.Dist = new float[count];
            w.Prev = new int[count];
            w.Seen = new int[count];
            w.Round = 0;
        }
        if (++w.Round == int.MaxValue)
        {
            Array.Clear(w.Seen);
            w.Round = 1;
        }
        int round = w.Round;
        var dist = w.Dist;
        var prev = w.Prev;
        var seen = w.Seen;
        var open = w.Open;
        open.Clear();
        seen[from] = round;
        dist[from] = 0;
        prev[from] = -1;
        open.Enqueue(from, Vector3.Distance(_nodes[from].Position, _nodes[to].Position));
        while (open.TryDequeue(out int n, out _))
        {
            if (n == to) break;
            foreach (var m in _next[n])
            {
                float d = dist[n] + Vector3.Distance(_nodes[n].Position, _nodes[m].Position);
                if (seen[m] == round && d >= dist[m]) continue;
                seen[m] = round;
                dist[m] = d;
                prev[m] = n;
                open.Enqueue(m, d + Vector3.Distance(_nodes[m].Position, _nodes[to].Position));
            }
        }
        var path = new List<int>();
        if (from != to && (seen[to] != round || prev[to] < 0)) return path;
        for (int n = to; n >= 0; n = seen[n] == round ? prev[n] : -1) path.Add(n);
        path.Reverse();
        return path;
    }

    private sealed class Search
    {
        public float[] Dist = Array.Empty<float>();
        public int[] Prev = Array.Empty<int>();
        public int[] Seen = Array.Empty<int>();
        public int Round;
        public readonly PriorityQueue<int, float> Open = new();
    }

    [ThreadStatic] private static Search? t_search;

    private static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    // ------------------------------------------------------------------ building from the street plan

    private sealed record LaneEnd(Vector2 Junction, float Heading, int Lane, int Node);

    /// <summary>The lanes of the whole city.</summary>
    public static LaneGraph BuildCity() => Build(Segments());

    public static LaneGraph Build(IEnumerable<RoadSegment> segments)
    {
        var g = new LaneGraph();
        var arriving = new List<LaneEnd>();
        var leaving = new List<LaneEnd>();
        foreach (var s in segments)
        {
            foreach (int dir in new[] { 1, -1 })
            {
                var laneNodes = new List<int>[2];
                for (int lane = 0; lane < 2; lane++)
                {
                    laneNodes[lane] = new List<int>();
                    float heading = s.Axis == RoadAxis.NorthSouth ? (dir > 0 ? 0 : 180) : (dir > 0 ? 90 : 270);
                    float side = s.Axis == RoadAxis.NorthSouth ? dir : -dir; // right of the heading
                    float across = side * LaneOffsets[lane];
                    float a = dir > 0 ? s.From + JunctionClear : s.To - JunctionClear;
                    float b = dir > 0 ? s.To - JunctionClear : s.From + JunctionClear;
                    int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(b - a) / 20f));
                    int last = -1;
                    for (int p = 0; p <= pieces; p++)
                    {
                        float along = a + (b - a) * p / pieces;
                        var c = s.At(along);
                        var pos = s.Axis == RoadAxis.NorthSouth ? new Vector3(c.X + across, c.Y, c.Z) : new Vector3(c.X, c.Y, c.Z + across);
                        int n = g.AddNode(pos, heading, lane);
                        if (last >= 0) g.Link(last, n);
                        laneNodes[lane].Add(n);
                        last = n;
                    }
                    var startJ = s.Axis == RoadAxis.NorthSouth ? new Vector2(s.Line, dir > 0 ? s.From : s.To) : new Vector2(dir > 0 ? s.From : s.To, s.Line);
                    var endJ = s.Axis == RoadAxis.NorthSouth ? new Vector2(s.Line, dir > 0 ? s.To : s.From) : new Vector2(dir > 0 ? s.To : s.From, s.Line);
                    leaving.Add(new LaneEnd(startJ, heading, lane, laneNodes[lane][0]));
                    arriving.Add(new LaneEnd(endJ, heading, lane, last));
                }
                // Lane changes between the junctions: from a node of one lane to the next node of the other.
                for (int p = 0; p + 1 < laneNodes[0].Count; p++)
                {
                    g.Link(laneNodes[0][p], laneNodes[1][p + 1]);
                    g.Link(laneNodes[1][p], laneNodes[0][p + 1]);
                }
            }
        }
        foreach (var inc in arriving)
        {
            var exits = leaving.Where(l => l.Junction == inc.Junction && DeltaAngle(inc.Heading, l.Heading) is var t && MathF.Abs(MathF.Abs(t) - 180) > 1).ToList();
            bool straightExists = exits.Any(l => MathF.Abs(DeltaAngle(inc.Heading, l.Heading)) < 1);
            foreach (var o in exits)
            {
                float turn = DeltaAngle(inc.Heading, o.Heading);
                bool ok = MathF.Abs(turn) < 1
                    ? o.Lane == inc.Lane
                    : !straightExists ? o.Lane == inc.Lane
                    : turn > 0 ? inc.Lane == 1 && o.Lane == 1
                    : inc.Lane == 0 && o.Lane == 0;
                if (!ok) continue;
                if (MathF.Abs(turn) < 1)
                {
                    g.Link(inc.Node, o.Node);
                    continue;
                }
                // A curve through the junction: quadratic from the lane end, over the lanes' crossing point, to the lane start.
                var p0 = g._nodes[inc.Node].Position;
                var p2 = g._nodes[o.Node].Position;
                var d0 = Dir(inc.Heading);
                // The crossing of the two lane lines (they are at right angles).
                var ctrl = MathF.Abs(d0.X) > 0.5f ? new Vector3(p2.X, p0.Y, p0.Z) : new Vector3(p0.X, p0.Y, p2.Z);
                int prev = inc.Node;
                for (int k = 1; k <= 3; k++)
                {
                    float t = k / 4f;
                    var q = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * ctrl + t * t * p2;
                    var tan = 2 * (1 - t) * (ctrl - p0) + 2 * t * (p2 - ctrl);
                    float h = MathF.Atan2(tan.X, tan.Z) * (180f / MathF.PI);
                    int n = g.AddNode(q, h < 0 ? h + 360 : h, o.Lane);
                    g.Link(prev, n);
                    prev = n;
                }
                g.Link(prev, o.Node);
            }
        }
        return g;
    }

    private static Vector3 Dir(float heading)
    {
        float r = heading * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }
}
