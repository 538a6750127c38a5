using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// One triangle of a placed mesh cut by planes across an axis into a convex polygon, its colours and normals carried
/// along. Where an edge meets a plane is worked out from the edge's two ends in a fixed order, so the two triangles
/// either side of an edge make the very same point and the cut leaves no crack between them.
/// </summary>
internal sealed class PolygonClip
{
    private readonly List<(Vector3 p, Vector3 n, Rgba c)> _start = new(8), _poly = new(8), _next = new(8);

    public int Count => _poly.Count;
    public bool Empty => _poly.Count < 3;

    /// <summary>Starts from a polygon of the mesh's vertices (their numbers, in order round it), placed and tinted.</summary>
    public void Start(Mesh mesh, Matrix4x4 placement, ReadOnlySpan<int> corners, Rgba tint)
    {
        _start.Clear();
        foreach (int v in corners)
        {
            var n = Vector3.TransformNormal(mesh.Normals[v], placement);
            var c = mesh.Colors[v];
            _start.Add((Vector3.Transform(mesh.Positions[v], placement), n.LengthSquared() > 0 ? Vector3.Normalize(n) : new Vector3(0, 1, 0),
                new Rgba(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A)));
        }
        _poly.Clear();
        _poly.AddRange(_start);
        _saved = false;
    }

    /// <summary>The first time after <see cref="Start"/> or <see cref="Extent"/>: keeps the polygon as it is now;
    /// after that: goes back to it. Makes the polygon as it is now the one <see cref="Restore"/> goes back to.</summary>
    public void Restore()
    {
        if (_saved)
        {
            _poly.Clear();
            _poly.AddRange(_start);
        }
        else
        {
            _start.Clear();
            _start.AddRange(_poly);
            _saved = true;
        }
    }

    private bool _saved;

    public (float x0, float x1, float z0, float z1) Extent()
    {
        _saved = false;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var (p, _, _) in _poly)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        return (x0, x1, z0, z1);
    }

    /// <summary>Keeps the part between <paramref name="lo"/> and <paramref name="hi"/> along an axis (0 x, 2 z).
    /// A polygon lying in one such plane is left as it is (the cells were chosen for it already).</summary>
    public void Keep(int axis, float lo, float hi)
    {
        if (_poly.Count < 3) return;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in _poly)
        {
            float a = Comp(v.p, axis);
            min = MathF.Min(min, a);
            max = MathF.Max(max, a);
        }
        if (!(max > min)) return;
        if (min < lo) Cut(axis, lo, keepAbove: true);
        if (max > hi) Cut(axis, hi, keepAbove: false);
    }

    private void Cut(int axis, float at, bool keepAbove)
    {
        _next.Clear();
        int n = _poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _poly[i];
            var b = _poly[(i + 1) % n];
            float da = Comp(a.p, axis) - at, db = Comp(b.p, axis) - at;
            bool ina = keepAbove ? da >= 0 : da <= 0, inb = keepAbove ? db >= 0 : db <= 0;
            if (ina) _next.Add(a);
            if (ina != inb && da != 0 && db != 0) _next.Add(Meet(a, b, axis, at));
        }
        _poly.Clear();
        _poly.AddRange(_next);
    }

    private static (Vector3 p, Vector3 n, Rgba c) Meet((Vector3 p, Vector3 n, Rgba c) a, (Vector3 p, Vector3 n, Rgba c) b, int axis, float at)
    {
        // The same two ends in the same order, whichever triangle asks.
        if (Before(b.p, a.p)) (a, b) = (b, a);
        float t = (at - Comp(a.p, axis)) / (Comp(b.p, axis) - Comp(a.p, axis));
        var p = a.p + (b.p - a.p) * t;
        if (axis == 0) p.X = at;
        else p.Z = at;
        var nn = Vector3.Lerp(a.n, b.n, t);
        return (p, nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : a.n, Rgba.Lerp(a.c, b.c, t));
    }

    private static bool Before(Vector3 u, Vector3 v) => u.X != v.X ? u.X < v.X : u.Y != v.Y ? u.Y < v.Y : u.Z < v.Z;

    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public float Area()
    {
        var sum = Vector3.Zero;
        for (int i = 1; i + 1 < _poly.Count; i++) sum += Vector3.Cross(_poly[i].p - _poly[0].p, _poly[i + 1].p - _poly[0].p);
        return sum.Length() * 0.5f;
    }

    /// <summary>Appends the polygon as a fan of triangles.</summary>
    public void AppendTo(MeshBuilder builder) => builder.Polygon(_poly);
}

/// <summary>Which merged tile static triangles go into: their square of the ground, how they are shaded, and
/// whether they belong to a small detail (kerb stones, trees, posts) that is not drawn from far away.</summary>
public readonly record struct TileKey(int X, int Z, bool Unlit, bool CastsShadow, int Layer, bool Detail = false);

/// <summary>The static geometry of one square of the city, merged into as few meshes as the index size allows.</summary>
public sealed class StaticTile
{
    internal StaticTile(TileKey key) => Key = key;

    public TileKey Key { get; }

    /// <summary>The renderers drawn here, with the triangles of each that fall in this square (null: all of them).</summary>
    internal Dictionary<MeshRenderer, List<int>?> MemberSet { get; } = new();
    public IReadOnlyCollection<MeshRenderer> Members => MemberSet.Keys;

    /// <summary>The merged meshes in world space, each at most <see cref="StaticBatcher.MaxVertices"/> vertices.</summary>
    public IReadOnlyList<Mesh> Meshes { get; internal set; } = Array.Empty<Mesh>();

    /// <summary>The same without its small triangles (paint, posts, leaves, trim), for drawing from far away;
    /// the same list as <see cref="Meshes"/> when that would save little.</summary>
    public IReadOnlyList<Mesh> FarMeshes { get; internal set; } = Array.Empty<Mesh>();

    public Vector3 BoundsMin { get; internal set; }
    public Vector3 BoundsMax { get; internal set; }

    /// <summary>
    /// A box that holds all the tile will be once merged, known as soon as its renderers are cut into it: a host
    /// drawing tiles before all are merged asks of those still to come whether a view would see them. It only
    /// grows while the tile lives (a renderer that leaves it does not shrink it).
    /// </summary>
    public Vector3 PlannedMin { get; internal set; } = new(float.MaxValue);
    public Vector3 PlannedMax { get; internal set; } = new(float.MinValue);

    internal void Plan(Vector3 min, Vector3 max)
    {
        PlannedMin = Vector3.Min(PlannedMin, min);
        PlannedMax = Vector3.Max(PlannedMax, max);
    }

    /// <summary>
    /// The box over the whole triangles whose middle lies in this square (those of a renderer within one square, all
    /// of them): a view chooses between the full and the far meshes by its distance to this box, so that a small
    /// triangle is drawn from as far away as when a tile held whole triangles (its bounds then reaching as far as its
    /// longest triangles did).
    /// </summary>
    public Vector3 ReachMin { get; internal set; }
    public Vector3 ReachMax { get; internal set; }
    public bool Dirty { get; internal set; } = true;

    /// <summary>Bumped on every rebuild (the host re-uploads when it differs from what it uploaded).</summary>
    public int Revision { get; internal set; }

    /// <summary>The host's handles of the uploaded meshes.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Drops the merged meshes once the host has its own copies (the next rebuild makes them anew).</summary>
    public void ReleaseMeshes()
    {
        Meshes = Array.Empty<Mesh>();
        FarMeshes = Array.Empty<Mesh>();
    }
}

/// <summary>
/// Merges static renderers into spatial tiles so that the host draws a few meshes per square of the city
/// instead of thousands of small ones, and skips whole squares that are far away or behind the camera. A mesh
/// that spans several squares (a whole street network merged by its builder) is cut among them triangle by
/// triangle, so culling still works for it. A renderer is merged when it is switched on, static, opaque and has
/// a mesh; its material colour is baked into the vertex colours, so a colour change rebuilds its tiles.
/// Everything else is drawn on its own.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>16-bit indices: at most this many vertices a mesh.</summary>
    public const int MaxVertices = 65535;

    private readonly Dictionary<TileKey, StaticTile> _tiles = new();
    private readonly List<StaticTile> _removed = new();

    public StaticBatcher(float tileSize = 48f)
    {
        if (tileSize <= 0) throw new ArgumentOutOfRangeException(nameof(tileSize));
        TileSize = tileSize;
    }

    public float TileSize { get; }
    public IReadOnlyCollection<StaticTile> Tiles => _tiles.Values;

    /// <summary>Renderers whose mesh is smaller than this across (in metres, after scaling) are details.</summary>
    public float DetailSize { get; set; } = 7f;

    /// <summary>Triangles of less area than this (square metres) are left out of the far meshes.</summary>
    public float FarMinArea { get; set; } = 0.8f;

    public static bool Mergeable(MeshRenderer r) =>
        r.WorldSlot >= 0 && r.IsStatic && r.Mesh is { } m && m.Indices.Length > 0 && r.Color.A >= 0.999f && !r.IsGone && r.Object.ActiveInHierarchy;

    /// <summary>Takes the world's queued changes into the tiles.</summary>
    public void Apply(RenderWorld world)
    {
        if (world.HasStaticChanges) Apply(world.TakeStaticChanges());
    }

    public void Apply(IEnumerable<MeshRenderer> changed)
    {
        foreach (var r in changed)
        {
            if (r.Tiles != null)
            {
                foreach (var old in r.Tiles)
                {
                    old.MemberSet.Remove(r);
                    old.Dirty = true;
                }
                r.Tiles = null;
            }
            if (!Mergeable(r)) continue;
            r.Tiles = new List<StaticTile>(1);
            foreach (var (key, triangles, min, max) in Cut(r))
            {
                if (!_tiles.TryGetValue(key, out var tile))
                {
                    tile = new StaticTile(key);
                    _tiles[key] = tile;
                }
                tile.MemberSet[r] = triangles;
                tile.Dirty = true;
                tile.Plan(min, max);
                r.Tiles.Add(tile);
            }
        }
    }

    private bool IsDetail(MeshRenderer r)
    {
        var m = r.Mesh!;
        var s = r.Object.LossyScale;
        float across = ((m.BoundsMax - m.BoundsMin) * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z))).Length();
        return across < DetailSize;
    }

    /// <summary>The tile of a renderer that lies within one square (by its centre).</summary>
    public TileKey KeyOf(MeshRenderer r)
    {
        var m = r.Mesh!;
        var c = r.Object.TransformPoint((m.BoundsMin + m.BoundsMax) * 0.5f);
        return KeyAt(c, r, IsDetail(r));
    }

    private TileKey KeyAt(Vector3 p, MeshRenderer r, bool detail) =>
        new((int)MathF.Floor(p.X / TileSize), (int)MathF.Floor(p.Z / TileSize), r.Unlit, r.CastsShadow, r.Object.Layer, detail);

    /// <summary>
    /// The tiles a renderer's triangles reach into, seen from above (a triangle across a tile's edge goes to every tile
    /// it reaches, each keeping only its own part of it when merged), with a box round what each tile will hold of it;
    /// null triangles: all of them, within one tile.
    /// </summary>
    private IEnumerable<(TileKey key, List<int>? triangles, Vector3 min, Vector3 max)> Cut(MeshRenderer r)
    {
        var m = r.Mesh!;
        var placement = r.Object.WorldMatrix;
        var min = Vector3.Transform(m.BoundsMin, placement);
        var max = Vector3.Transform(m.BoundsMax, placement);
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        bool detail = IsDetail(r);
        // Small enough for one square: keep it whole.
        if (detail || (hi.X - lo.X <= TileSize && hi.Z - lo.Z <= TileSize))
        {
            var (wmin, wmax) = WorldBounds(m, placement);
            yield return (KeyOf(r), null, wmin, wmax);
            yield break;
        }
        var world = new Vector3[m.Positions.Length];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(m.Positions[i], placement);
        var groups = new Dictionary<(int x, int z), List<int>>();
        var idx = m.Indices;
        for (int t = 0; t < idx.Length / 3; t++)
        {
            var a = world[idx[t * 3]];
            var b = world[idx[t * 3 + 1]];
            var c = world[idx[t * 3 + 2]];
            float lx = MathF.Min(a.X, MathF.Min(b.X, c.X)), hx = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float lz = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), hz = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            if (hx - lx < WholeUnder && hz - lz < WholeUnder)
            {
                // Small: whole, in the tile of its middle.
                var centre = (a + b + c) / 3f;
                lx = hx = centre.X;
                lz = hz = centre.Z;
            }
            var (x0, x1) = Cells(lx, hx, 0, TileSize, int.MinValue, int.MaxValue);
            var (z0, z1) = Cells(lz, hz, 0, TileSize, int.MinValue, int.MaxValue);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (!groups.TryGetValue((x, z), out var list)) groups[(x, z)] = list = new List<int>();
                    list.Add(t);
                }
            }
        }
        if (groups.Count == 1)
        {
            var (x, z) = groups.Keys.First();
            var (wmin, wmax) = WorldBounds(m, placement);
            yield return (new TileKey(x, z, r.Unlit, r.CastsShadow, r.Object.Layer, false), null, wmin, wmax);
            yield break;
        }
        foreach (var ((x, z), v) in groups)
        {
            // Round the triangles, the long ones only within the tile's square (they are cut at its edges; the small
            // ones go whole).
            var gmin = new Vector3(float.MaxValue);
            var gmax = new Vector3(float.MinValue);
            var square0 = new Vector3(x * TileSize, float.MinValue, z * TileSize);
            var square1 = new Vector3((x + 1) * TileSize, float.MaxValue, (z + 1) * TileSize);
            foreach (int t in v)
            {
                Vector3 a = world[idx[t * 3]], b = world[idx[t * 3 + 1]], c = world[idx[t * 3 + 2]];
                var tmin = Vector3.Min(a, Vector3.Min(b, c));
                var tmax = Vector3.Max(a, Vector3.Max(b, c));
                if (tmax.X - tmin.X >= WholeUnder || tmax.Z - tmin.Z >= WholeUnder)
                {
                    tmin = Vector3.Clamp(tmin, square0, square1);
                    tmax = Vector3.Clamp(tmax, square0, square1);
                }
                gmin = Vector3.Min(gmin, tmin);
                gmax = Vector3.Max(gmax, tmax);
            }
            yield return (new TileKey(x, z, r.Unlit, r.CastsShadow, r.Object.Layer, false), v, gmin, gmax);
        }
    }

    /// <summary>
    /// Triangles smaller than this across (metres, seen from above) are never cut: each goes whole to the tile and the
    /// square of its middle, which its bounds then overhang by less than this. Trees, posts and kerb ends keep their
    /// smooth light and their edges as they are, and the long pieces (walls, window bands, roads, the ground) are cut.
    /// </summary>
    public const float WholeUnder = 4f;

    /// <summary>
    /// The cells of <paramref name="size"/> from <paramref name="origin"/> (numbered from <paramref name="first"/> to
    /// <paramref name="last"/>, the outer ones reaching on for ever) that the span from <paramref name="lo"/> to
    /// <paramref name="hi"/> reaches into: a span ending on a cell's edge does not reach into the next, one of no
    /// length lies in the cell it starts.
    /// </summary>
    private static (int from, int to) Cells(float lo, float hi, float origin, float size, int first, int last)
    {
        int a = (int)Math.Clamp(MathF.Floor((lo - origin) / size), first, last);
        if (!(hi > lo)) return (a, a);
        int b = (int)Math.Clamp(MathF.Ceiling((hi - origin) / size) - 1, first, last);
        return (a, Math.Max(a, b));
    }

    /// <summary>Re-merges the tiles that changed; returns them. Emptied tiles are dropped (see <see cref="TakeRemoved"/>).</summary>
    public List<StaticTile> RebuildDirty() => RebuildDirty(int.MaxValue, null);

    /// <summary>
    /// The same, <paramref name="share"/> tiles at a time, each share handed to <paramref name="merged"/> before the
    /// next is merged (which may upload their meshes and let go of them, so that a whole city's merged copies are
    /// never held at once).
    /// </summary>
    public List<StaticTile> RebuildDirty(int share, Action<List<StaticTile>>? merged)
    {
        if (share < 1) throw new ArgumentOutOfRangeException(nameof(share));
        var rebuilt = TakeDirty();
        for (int from = 0; from < rebuilt.Count; from += share)
        {
            var part = share >= rebuilt.Count ? rebuilt : rebuilt.GetRange(from, Math.Min(share, rebuilt.Count - from));
            // Tiles are independent of one another: a whole city merges on every core at once.
            if (part.Count > 8) Parallel.ForEach(part, Merge);
            else foreach (var t in part) Merge(t);
            merged?.Invoke(part);
        }
        return rebuilt;
    }

    /// <summary>
    /// The tiles that changed, each to be merged once with <see cref="Merge"/> (by any thread, several at once: tiles
    /// are independent of one another). Emptied tiles are dropped here (see <see cref="TakeRemoved"/>).
    /// </summary>
    public List<StaticTile> TakeDirty()
    {
        var dirty = new List<StaticTile>();
        List<TileKey>? empty = null;
        foreach (var (key, tile) in _tiles)
        {
            if (!tile.Dirty) continue;
            tile.Dirty = false;
            if (tile.MemberSet.Count == 0)
            {
                (empty ??= new()).Add(key);
                continue;
            }
            dirty.Add(tile);
        }
        if (empty != null)
        {
            foreach (var k in empty)
            {
                var t = _tiles[k];
                t.Meshes = Array.Empty<Mesh>();
                t.FarMeshes = Array.Empty<Mesh>();
                _removed.Add(t);
                _tiles.Remove(k);
            }
        }
        return dirty;
    }

    /// <summary>Tiles dropped since the last call (the host frees what it uploaded for them).</summary>
    public List<StaticTile> TakeRemoved()
    {
        var list = _removed.ToList();
        _removed.Clear();
        return list;
    }

    /// <summary>Every tile is merged again at the next <see cref="RebuildDirty"/> (what they are drawn with changed).</summary>
    public void Invalidate()
    {
        foreach (var t in _tiles.Values) t.Dirty = true;
    }

    /// <summary>Forgets every tile (a new scene).</summary>
    public void Clear()
    {
        foreach (var t in _tiles.Values)
        {
            foreach (var r in t.MemberSet.Keys) r.Tiles = null;
            _removed.Add(t);
        }
        _tiles.Clear();
    }

    /// <summary>
    /// A tile's full meshes are cut into this many squares a side (by each triangle's centre), each its own mesh
    /// with its own bounds, so that a view from close by leaves out the squares behind it, beside it or hidden; the
    /// meshes for far away stay whole (a far tile is seen whole or not at all).
    /// </summary>
    public int NearSplit { get; set; } = 2;

    /// <summary>Merges one tile taken with <see cref="TakeDirty"/> (its meshes, the ones for far away and its bounds).</summary>
    public void Merge(StaticTile tile)
    {
        var reach = new StrongBox<(Vector3 min, Vector3 max)?>();
        var near = MergeMeshes(tile, 0f, NearSplit, reach);
        var far = MergeMeshes(tile, FarMinArea, 1);
        int full = near.Sum(m => m.Positions.Length), reduced = far.Sum(m => m.Positions.Length);
        // In facing order, so that a view draws only the faces turned towards it.
        tile.Meshes = near.Select(m => FacingGroups.Sort(m, out _)).ToList();
        tile.FarMeshes = reduced < full * 0.8f ? far.Select(m => FacingGroups.Sort(m, out _)).ToList() : tile.Meshes;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in tile.Meshes)
        {
            min = Vector3.Min(min, m.BoundsMin);
            max = Vector3.Max(max, m.BoundsMax);
        }
        tile.BoundsMin = min;
        tile.BoundsMax = max;
        (tile.ReachMin, tile.ReachMax) = reach.Value ?? (min, max);
        tile.Revision++;
    }

    /// <summary>
    /// Triangles <paramref name="t"/> and the next make a quad the way <see cref="MeshBuilder.Quad"/> builds one (a b c,
    /// a c d), flat and convex, with one colour and one normal at its corners: cut as one polygon it looks the same.
    /// </summary>
    private static bool FlatQuad(Mesh mesh, int t)
    {
        var idx = mesh.Indices;
        if ((t + 2) * 3 > idx.Length) return false;
        int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2], d = idx[t * 3 + 5];
        if (idx[t * 3 + 3] != a || idx[t * 3 + 4] != c || d == a || d == b || d == c) return false;
        var col = mesh.Colors;
        var nrm = mesh.Normals;
        if (col[a] != col[b] || col[a] != col[c] || col[a] != col[d] || nrm[a] != nrm[b] || nrm[a] != nrm[c] || nrm[a] != nrm[d]) return false;
        var pos = mesh.Positions;
        var n1 = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        var n2 = Vector3.Cross(pos[c] - pos[a], pos[d] - pos[a]);
        float l1 = n1.Length(), l2 = n2.Length();
        if (!(l1 > 1e-9f) || !(l2 > 1e-9f) || Vector3.Dot(n1, n2) < l1 * l2 * 0.999999f) return false;
        // Convex: b and d lie either side of a–c (the same winding says so), a and c either side of b–d.
        var m1 = Vector3.Cross(pos[d] - pos[b], pos[a] - pos[b]);
        var m2 = Vector3.Cross(pos[c] - pos[b], pos[d] - pos[b]);
        return Vector3.Dot(m1, n1) > 0 && Vector3.Dot(m2, n1) > 0;
    }

    /// <summary>The triangle (corners <paramref name="i"/> × 3 … + 2 of placed corners) is less than <see cref="WholeUnder"/>
    /// across seen from above: it is never cut.</summary>
    private static bool Small(Vector3[] world, int i)
    {
        Vector3 a = world[i * 3], b = world[i * 3 + 1], c = world[i * 3 + 2];
        return MathF.Max(a.X, MathF.Max(b.X, c.X)) - MathF.Min(a.X, MathF.Min(b.X, c.X)) < WholeUnder
            && MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) < WholeUnder;
    }

    /// <summary>
    /// The tile's triangles (those of at least <paramref name="minArea"/>) merged into meshes that fit the index size,
    /// in <paramref name="split"/> × <paramref name="split"/> squares of the tile, square by square. A triangle across
    /// a square's edge is cut along it, each square keeping its own part, and so is one of a renderer cut among tiles
    /// along the tile's edges: every square's bounds hold only what lies in it (a renderer kept whole in one tile may
    /// reach out of it: its outer squares reach on with it).
    /// </summary>
    private List<Mesh> MergeMeshes(StaticTile tile, float minArea, int split, StrongBox<(Vector3 min, Vector3 max)?>? reach = null)
    {
        split = Math.Max(1, split);
        var meshes = new List<Mesh>();
        var builders = new MeshBuilder?[split * split];
        var parts = new int[split * split];
        void Flush(int q)
        {
            var b = builders[q];
            if (b == null || b.VertexCount == 0) return;
            meshes.Add(b.Build(split == 1 ? $"tile {tile.Key.X},{tile.Key.Z} #{parts[q]++}" : $"tile {tile.Key.X},{tile.Key.Z} square {q} #{parts[q]++}"));
            builders[q] = null;
        }
        MeshBuilder Builder(int q, int adding)
        {
            var b = builders[q];
            if (b != null && b.VertexCount + adding > MaxVertices) Flush(q);
            return builders[q] ??= new MeshBuilder();
        }
        float side = TileSize / split, x0 = tile.Key.X * TileSize, z0 = tile.Key.Z * TileSize;
        int Square(float x, float z) =>
            Math.Clamp((int)MathF.Floor((z - z0) / side), 0, split - 1) * split + Math.Clamp((int)MathF.Floor((x - x0) / side), 0, split - 1);

        // A stable order keeps rebuilt tiles identical from run to run.
        var members = tile.MemberSet.OrderBy(kv => kv.Key.Object.Name, StringComparer.Ordinal)
            .ThenBy(kv => kv.Key.Object.Position.X).ThenBy(kv => kv.Key.Object.Position.Z).ThenBy(kv => kv.Key.Object.Position.Y).ToList();
        var bySquare = new List<int>[split * split];
        var clip = new PolygonClip();
        Span<int> corners = stackalloc int[4];
        var reachMin = new Vector3(float.MaxValue);
        var reachMax = new Vector3(float.MinValue);
        foreach (var (r, all) in members)
        {
            var mesh = r.Mesh!;
            var placement = r.Object.WorldMatrix;
            // Cut among tiles: only its part within this one.
            bool cut = all != null;
            var kept = Keep(mesh, placement, all, minArea) ?? Enumerable.Range(0, mesh.TriangleCount).ToList();
            var idx = mesh.Indices;
            var world = new Vector3[kept.Count * 3];
            for (int i = 0; i < kept.Count; i++)
            {
                int t = kept[i];
                for (int k = 0; k < 3; k++) world[i * 3 + k] = Vector3.Transform(mesh.Positions[idx[t * 3 + k]], placement);
            }
            if (reach != null)
            {
                // The whole triangles whose middle lies in this tile (all of a renderer within one tile).
                for (int i = 0; i < kept.Count; i++)
                {
                    Vector3 a = world[i * 3], b = world[i * 3 + 1], c = world[i * 3 + 2];
                    if (cut)
                    {
                        var centre = (a + b + c) / 3f;
                        if ((int)MathF.Floor(centre.X / TileSize) != tile.Key.X || (int)MathF.Floor(centre.Z / TileSize) != tile.Key.Z) continue;
                    }
                    reachMin = Vector3.Min(reachMin, Vector3.Min(a, Vector3.Min(b, c)));
                    reachMax = Vector3.Max(reachMax, Vector3.Max(a, Vector3.Max(b, c)));
                }
            }
            var (lo, hi) = WorldBounds(mesh, placement);
            if (!cut && Square(lo.X, lo.Z) == Square(hi.X, hi.Z))
            {
                // Within one square: whole.
                int whole = Square(lo.X, lo.Z);
                if (kept.Count == mesh.TriangleCount && all == null)
                {
                    foreach (var piece in mesh.Split(MaxVertices)) Builder(whole, piece.Positions.Length).Append(piece, placement, r.Color);
                    continue;
                }
                AppendRuns(whole, mesh, placement, kept, r.Color);
                continue;
            }
            for (int q = 0; q < bySquare.Length; q++) (bySquare[q] ??= new List<int>()).Clear();
            for (int i = 0; i < kept.Count; i++)
            {
                int t = kept[i];
                // The two triangles of a flat quad are cut as one polygon: fewer pieces where it crosses an edge.
                bool quad = i + 1 < kept.Count && kept[i + 1] == t + 1 && FlatQuad(mesh, t) && !Small(world, i) && !Small(world, i + 1);
                float tx0 = MathF.Min(world[i * 3].X, MathF.Min(world[i * 3 + 1].X, world[i * 3 + 2].X)), tx1 = MathF.Max(world[i * 3].X, MathF.Max(world[i * 3 + 1].X, world[i * 3 + 2].X));
                float tz0 = MathF.Min(world[i * 3].Z, MathF.Min(world[i * 3 + 1].Z, world[i * 3 + 2].Z)), tz1 = MathF.Max(world[i * 3].Z, MathF.Max(world[i * 3 + 1].Z, world[i * 3 + 2].Z));
                if (!quad && tx1 - tx0 < WholeUnder && tz1 - tz0 < WholeUnder)
                {
                    // Small: whole, in the square of its middle (the tile's, as it was cut by its middle too).
                    var centre = (world[i * 3] + world[i * 3 + 1] + world[i * 3 + 2]) / 3f;
                    bySquare[Square(centre.X, centre.Z)].Add(t);
                    continue;
                }
                if (quad)
                {
                    // The quad's fourth corner is the next triangle's last.
                    var d = world[i * 3 + 5];
                    tx0 = MathF.Min(tx0, d.X); tx1 = MathF.Max(tx1, d.X);
                    tz0 = MathF.Min(tz0, d.Z); tz1 = MathF.Max(tz1, d.Z);
                }
                bool inside = !cut || (tx0 >= x0 && tx1 <= x0 + TileSize && tz0 >= z0 && tz1 <= z0 + TileSize);
                var (cx0, cx1) = Cells(tx0, tx1, x0, side, 0, split - 1);
                var (cz0, cz1) = Cells(tz0, tz1, z0, side, 0, split - 1);
                if (inside && cx0 == cx1 && cz0 == cz1)
                {
                    bySquare[cz0 * split + cx0].Add(t);
                    if (quad) bySquare[cz0 * split + cx0].Add(t + 1);
                    if (quad) i++;
                    continue;
                }
                corners[0] = idx[t * 3];
                corners[1] = idx[t * 3 + 1];
                corners[2] = idx[t * 3 + 2];
                corners[3] = quad ? idx[t * 3 + 5] : -1;
                // Cut along the tile's edges (when cut among tiles) and the squares' edges it crosses.
                clip.Start(mesh, placement, quad ? corners : corners[..3], r.Color);
                if (quad) i++;
                if (cut)
                {
                    clip.Keep(0, x0, x0 + TileSize);
                    clip.Keep(2, z0, z0 + TileSize);
                    if (clip.Empty) continue;
                    (tx0, tx1, tz0, tz1) = clip.Extent();
                    (cx0, cx1) = Cells(tx0, tx1, x0, side, 0, split - 1);
                    (cz0, cz1) = Cells(tz0, tz1, z0, side, 0, split - 1);
                }
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    for (int cz = cz0; cz <= cz1; cz++)
                    {
                        clip.Restore();
                        if (cx0 != cx1) clip.Keep(0, cx == 0 && !cut ? float.NegativeInfinity : x0 + cx * side, cx == split - 1 && !cut ? float.PositiveInfinity : x0 + (cx + 1) * side);
                        if (cz0 != cz1) clip.Keep(2, cz == 0 && !cut ? float.NegativeInfinity : z0 + cz * side, cz == split - 1 && !cut ? float.PositiveInfinity : z0 + (cz + 1) * side);
                        if (clip.Empty || clip.Area() < 1e-6f) continue;
                        clip.AppendTo(Builder(cz * split + cx, clip.Count));
                    }
                }
            }
            for (int q = 0; q < bySquare.Length; q++) AppendRuns(q, mesh, placement, bySquare[q], r.Color);
        }
        for (int q = 0; q < builders.Length; q++) Flush(q);
        if (reach != null) reach.Value = reachMin.X <= reachMax.X ? (reachMin, reachMax) : null;
        return meshes;

        void AppendRuns(int q, Mesh mesh, Matrix4x4 placement, List<int> triangles, Rgba color)
        {
            // Cut into runs that surely fit (three fresh vertices a triangle at most).
            const int run = MaxVertices / 3;
            for (int start = 0; start < triangles.Count; start += run)
            {
                int n = Math.Min(run, triangles.Count - start);
                Builder(q, n * 3).AppendTriangles(mesh, placement, triangles.GetRange(start, n), color);
            }
        }
    }

    /// <summary>The box round a mesh's bounds as placed (all eight corners, so turned placements too).</summary>
    private static (Vector3 min, Vector3 max) WorldBounds(Mesh mesh, Matrix4x4 placement)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            var p = Vector3.Transform(corner, placement);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Undersides of things standing on the ground are never seen: faces looking down whose corners all
    /// lie below this height (metres) are left out of the tiles.</summary>
    public const float GroundUndersideHeight = 0.3f;

    /// <summary>
    /// The triangles (of <paramref name="of"/>, or all) worth drawing: not an underside at ground level, and of at
    /// least <paramref name="minArea"/> square metres. Null when that is every triangle of <paramref name="of"/>.
    /// With <paramref name="each"/>, each is handed to it with its centre in world space instead (and none returned).
    /// </summary>
    private static List<int>? Keep(Mesh mesh, Matrix4x4 placement, List<int>? of, float minArea, Action<int, Vector3>? each = null)
    {
        var keep = new List<int>();
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        int count = of?.Count ?? idx.Length / 3;
        for (int i = 0; i < count; i++)
        {
            int t = of?[i] ?? i;
            var a = Vector3.Transform(pos[idx[t * 3]], placement);
            var b = Vector3.Transform(pos[idx[t * 3 + 1]], placement);
            var c = Vector3.Transform(pos[idx[t * 3 + 2]], placement);
            var n = Vector3.Cross(b - a, c - a);
            float area2 = n.Length();
            if (minArea > 0 && area2 * 0.5f < minArea) continue;
            bool underside = area2 > 0 && n.Y / area2 < -0.9f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < GroundUndersideHeight;
            if (underside) continue;
            if (each != null)
            {
                each(t, (a + b + c) / 3f);
                continue;
            }
            keep.Add(t);
        }
        if (each != null) return null;
        return keep.Count == count && of == null ? null : keep.Count == count ? of : keep;
    }
}
