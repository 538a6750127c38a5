using System.Numerics;

namespace Kerbside.Engine.Navigation;

/// <summary>
/// The drivable lanes of a level: nodes (points on the road) joined by directed edges (a car may drive from one to the
/// other). The game builds it from its level content; agents find their shortest paths over it.
/// </summary>
public sealed class NavGraph
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<Edge> _edges = new();
    private readonly List<List<int>> _out = new();

    // Search scratch, reused: a path query allocates nothing once the arrays have grown to the graph.
    private float[] _g = Array.Empty<float>();
    private int[] _prev = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int _stamp;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<Place> _starts = new();
    private readonly List<Place> _goals = new();

    internal readonly struct Edge(int from, int to, float length)
    {
        public readonly int From = from;
        public readonly int To = to;
        public readonly float Length = length;
    }

    /// <summary>A point on an edge: <see cref="T"/> runs from 0 at its start node to 1 at its end node.</summary>
    public readonly record struct Place(int Edge, float T, Vector3 Point, float Distance);

    public int NodeCount => _nodes.Count;
    public int EdgeCount => _edges.Count;
    public Vector3 Node(int i) => _nodes[i];

    public int AddNode(Vector3 position)
    {
        _nodes.Add(position);
        _out.Add(new List<int>(2));
        _index = null;
        return _nodes.Count - 1;
    }

    /// <summary>A lane from <paramref name="from"/> to <paramref name="to"/> (one way).</summary>
    public void AddEdge(int from, int to)
    {
        if ((uint)from >= _nodes.Count || (uint)to >= _nodes.Count) throw new ArgumentOutOfRangeException(nameof(to), $"no node {from} or {to}");
        if (from == to) return;
        foreach (var e in _out[from]) if (_edges[e].To == to) return;
        _edges.Add(new Edge(from, to, Vector3.Distance(_nodes[from], _nodes[to])));
        _out[from].Add(_edges.Count - 1);
        _index = null;
    }

    /// <summary>A road drivable both ways between two nodes.</summary>
    public void AddTwoWay(int a, int b)
    {
        AddEdge(a, b);
        AddEdge(b, a);
    }

    /// <summary>A chain of new nodes joined in order (one way, or both ways); returns their indices.</summary>
    public int[] AddLane(bool twoWay, params Vector3[] points)
    {
        var ids = new int[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            ids[i] = AddNode(points[i]);
            if (i == 0) continue;
            if (twoWay) AddTwoWay(ids[i - 1], ids[i]);
            else AddEdge(ids[i - 1], ids[i]);
        }
        return ids;
    }

    internal Edge EdgeAt(int i) => _edges[i];

    /// <summary>The nearest point of the graph's lanes to <paramref name="p"/>; false when the graph has no edge.
    /// Of edges equally near, the one added first.</summary>
    public bool Nearest(Vector3 p, out Place place) => Walk(p, 0f, null, out place);

    /// <summary>Every edge about as near to <paramref name="p"/> as the nearest (two lanes drawn over each other both
    /// count), in the order the edges were added.</summary>
    private void NearestAll(Vector3 p, List<Place> into) => Walk(p, 0.01f, into, out _);

    /// <summary>
    /// The one walk of the cells round <paramref name="p"/>, ring by ring: the nearest edge (ties to the one added
    /// first), and with <paramref name="into"/> every edge within <paramref name="slack"/> metres of it, in the order
    /// the edges were added. It stops once the rings left lie further away than the nearest plus the slack.
    /// </summary>
    private bool Walk(Vector3 p, float slack, List<Place>? into, out Place place)
    {
        place = default;
        into?.Clear();
        if (_edges.Count == 0) return false;
        var grid = Index();
        float best = float.MaxValue;
        int bestEdge = -1;
        _visit++;
        var (cx, cz) = grid.CellOf(p);
        for (int k = 0; k <= grid.MaxRing(cx, cz); k++)
        {
            grid.Ring(cx, cz, k, _cells);
            foreach (var list in _cells)
            {
                foreach (int i in list)
                {
                    if (_visited[i] == _visit) continue;
                    _visited[i] = _visit;
                    var q = Project(i, p);
                    if (q.Distance < best || q.Distance == best && i < bestEdge)
                    {
                        best = q.Distance;
                        bestEdge = i;
                        place = q;
                    }
                    // Kept while it may still be within the slack of the nearest; thinned out at the end.
                    if (into != null && q.Distance <= best + slack) into.Add(q);
                }
            }
            // Whatever lies outside the rings looked at so far is at least k cells away.
            if (into == null ? best < k * EdgeIndex.CellSize : k * EdgeIndex.CellSize > best + slack) break;
        }
        if (into != null)
        {
            float within = best + slack;
            int w = 0;
            for (int r = 0; r < into.Count; r++) if (into[r].Distance <= within) into[w++] = into[r];
            into.RemoveRange(w, into.Count - w);
            if (into.Count > 1) into.Sort(static (a, b) => a.Edge.CompareTo(b.Edge));
        }
        return bestEdge >= 0;
    }

    private Place Project(int edge, Vector3 p)
    {
        var e = _edges[edge];
        var a = _nodes[e.From];
        var ab = _nodes[e.To] - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        var point = a + ab * t;
        return new Place(edge, t, point, Vector3.Distance(point, p));
    }

    // ------------------------------------------------------------------ the edges by where they lie

    private EdgeIndex? _index;
    private int[] _visited = Array.Empty<int>();
    private int _visit;
    private readonly List<List<int>> _cells = new();

    /// <summary>Builds the index of the edges by where they lie now rather than at the first search (a scene going
    /// live does this, so that the first car's path search in a frame does not pay for it).</summary>
    public void Prepare() => Index();

    private EdgeIndex Index()
    {
        if (_index != null) return _index;
        _index = new EdgeIndex(this);
        _visited = new int[_edges.Count];
        _visit = 0;
        return _index;
    }

    /// <summary>
    /// The edges in square cells of the ground plane: each edge in every cell its flat bounding box touches, so a
    /// nearest-edge query looks at the cells round the point, ring by ring, instead of at every edge.
    /// </summary>
    private sealed class EdgeIndex
    {
        public const float CellSize = 16f;
        private readonly Dictionary<(int, int), List<int>> _cells = new();
        private readonly int _minX, _maxX, _minZ, _maxZ;

        public EdgeIndex(NavGraph g)
        {
            _minX = _minZ = int.MaxValue;
            _maxX = _maxZ = int.MinValue;
            for (int i = 0; i < g._edges.Count; i++)
            {
                var a = g._nodes[g._edges[i].From];
                var b = g._nodes[g._edges[i].To];
                var (x0, z0) = CellOf(Vector3.Min(a, b));
                var (x1, z1) = CellOf(Vector3.Max(a, b));
                for (int x = x0; x <= x1; x++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>(4);
                        list.Add(i);
                    }
                }
                _minX = Math.Min(_minX, x0);
                _maxX = Math.Max(_maxX, x1);
                _minZ = Math.Min(_minZ, z0);
                _maxZ = Math.Max(_maxZ, z1);
            }
        }

        public (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

        /// <summary>The ring beyond which no cell holds an edge.</summary>
        public int MaxRing(int cx, int cz) =>
            Math.Max(Math.Max(Math.Abs(cx - _minX), Math.Abs(cx - _maxX)), Math.Max(Math.Abs(cz - _minZ), Math.Abs(cz - _maxZ)));

        /// <summary>The edge lists of the cells k cells away from (cx, cz) (the cell itself for k = 0).</summary>
        public void Ring(int cx, int cz, int k, List<List<int>> into)
        {
            into.Clear();
            if (k == 0)
            {
                Add(cx, cz, into);
                return;
            }
            for (int x = cx - k; x <= cx + k; x++)
            {
                Add(x, cz - k, into);
                Add(x, cz + k, into);
            }
            for (int z = cz - k + 1; z <= cz + k - 1; z++)
            {
                Add(cx - k, z, into);
                Add(cx + k, z, into);
            }
        }

        private void Add(int x, int z, List<List<int>> into)
        {
            if (_cells.TryGetValue((x, z), out var list)) into.Add(list);
        }
    }

    /// <summary>
    /// The shortest drive from <paramref name="from"/> to the point of the graph nearest <paramref name="to"/>, as corner
    /// points (the first is where the drive joins the graph). False when no lane leads there.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        NearestAll(from, _starts);
        NearestAll(to, _goals);
        if (_starts.Count == 0 || _goals.Count == 0) return false;
        var dest = _goals[0].Point;

        // Straight along one edge, forwards.
        float bestTotal = float.MaxValue;
        int bestGoal = -1;
        int directStart = -1;
        foreach (var s in _starts)
        {
            foreach (var g in _goals)
            {
                if (s.Edge == g.Edge && g.T >= s.T)
                {
                    float len = (g.T - s.T) * _edges[s.Edge].Length;
                    if (len < bestTotal)
                    {
                        bestTotal = len;
                        directStart = _starts.IndexOf(s);
                        bestGoal = _goals.IndexOf(g);
                    }
                }
            }
        }

        Grow();
        _stamp++;
        _open.Clear();
        // Entering the graph: to the end of the start edge (or back to its start node, where a lane leads that way too).
        foreach (var s in _starts)
        {
            var e = _edges[s.Edge];
            Seed(e.To, (1 - s.T) * e.Length, dest);
            if (HasEdge(e.To, e.From)) Seed(e.From, s.T * e.Length, dest);
        }
        int bestNode = -1;
        while (_open.TryDequeue(out int n, out float f))
        {
            if (f >= bestTotal) break;
            float g = _g[n];
            if (f > g + Vector3.Distance(_nodes[n], dest) + 1e-3f) continue; // stale entry
            for (int gi = 0; gi < _goals.Count; gi++)
            {
                var goal = _goals[gi];
                var ge = _edges[goal.Edge];
                if (ge.From != n) continue;
                float total = g + goal.T * ge.Length;
                if (total < bestTotal)
                {
                    bestTotal = total;
                    bestGoal = gi;
                    bestNode = n;
                    directStart = -1;
                }
            }
            foreach (int ei in _out[n])
            {
                var e = _edges[ei];
                float ng = g + e.Length;
                if (_seen[e.To] == _stamp && _g[e.To] <= ng) continue;
                _seen[e.To] = _stamp;
                _g[e.To] = ng;
                _prev[e.To] = n;
                _open.Enqueue(e.To, ng + Vector3.Distance(_nodes[e.To], dest));
            }
        }
        if (bestGoal < 0) return false;

        var end = _goals[bestGoal].Point;
        if (directStart >= 0)
        {
            corners.Add(_starts[directStart].Point);
            corners.Add(end);
            return true;
        }
        // Walk back from the node where the goal edge starts to the node the drive entered by.
        int count = 0;
        for (int n = bestNode; n >= 0; n = _prev[n]) count++;
        for (int i = 0; i < count; i++) corners.Add(default);
        int k = count - 1;
        int entered = bestNode;
        for (int n = bestNode; n >= 0; n = _prev[n])
        {
            corners[k--] = _nodes[n];
            entered = n;
        }
        // Where the drive joins the graph: the start place whose edge leads to the entry node.
        Vector3 join = _starts[0].Point;
        float bestJoin = float.MaxValue;
        foreach (var s in _starts)
        {
            var e = _edges[s.Edge];
            float c = e.To == entered ? (1 - s.T) * e.Length : e.From == entered ? s.T * e.Length : float.MaxValue;
            if (c < bestJoin)
            {
                bestJoin = c;
                join = s.Point;
            }
        }
        corners.Insert(0, join);
        corners.Add(end);
        return true;
    }

    private void Seed(int node, float g, Vector3 dest)
    {
        if (_seen[node] == _stamp && _g[node] <= g) return;
        _seen[node] = _stamp;
        _g[node] = g;
        _prev[node] = -1;
        _open.Enqueue(node, g + Vector3.Distance(_nodes[node], dest));
    }

    private bool HasEdge(int from, int to)
    {
        foreach (var e in _out[from]) if (_edges[e].To == to) return true;
        return false;
    }

    private void Grow()
    {
        if (_g.Length >= _nodes.Count) return;
        int n = Math.Max(_nodes.Count, 16);
        _g = new float[n];
        _prev = new int[n];
        _seen = new int[n];
        _stamp = 0;
    }
}

/// <summary>The scene's navigation: its lane graph (empty until the game builds one).</summary>
public sealed class NavigationSystem : ISceneSystem
{
    public NavGraph Graph { get; set; } = new();

    public void Step(float dt) { }

    void ISceneSystem.WentLive() => Graph.Prepare();

    public void Dispose() { }
}

public static class NavigationSceneExtensions
{
    public static NavigationSystem Navigation(this Scene scene) => scene.GetOrAddSystem(_ => new NavigationSystem());
}
