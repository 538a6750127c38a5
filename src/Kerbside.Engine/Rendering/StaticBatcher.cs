using System.Numerics;

namespace Kerbside.Engine.Rendering;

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

    /// <summary>The tiles a renderer's triangles fall in (by each triangle's centre), with the box round those
    /// triangles as placed; null triangles: all of them.</summary>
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
        var groups = new Dictionary<TileKey, List<int>>();
        var idx = m.Indices;
        for (int t = 0; t < idx.Length / 3; t++)
        {
            var c = (world[idx[t * 3]] + world[idx[t * 3 + 1]] + world[idx[t * 3 + 2]]) / 3f;
            var key = KeyAt(c, r, false);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            list.Add(t);
        }
        if (groups.Count == 1)
        {
            var (wmin, wmax) = WorldBounds(m, placement);
            yield return (groups.Keys.First(), null, wmin, wmax);
            yield break;
        }
        foreach (var (k, v) in groups)
        {
            var gmin = new Vector3(float.MaxValue);
            var gmax = new Vector3(float.MinValue);
            foreach (int t in v)
            {
                for (int c = 0; c < 3; c++)
                {
                    var p = world[idx[t * 3 + c]];
                    gmin = Vector3.Min(gmin, p);
                    gmax = Vector3.Max(gmax, p);
                }
            }
            yield return (k, v, gmin, gmax);
        }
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
        var near = MergeMeshes(tile, 0f, NearSplit);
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
        tile.Revision++;
    }

    /// <summary>
    /// The tile's triangles (those of at least <paramref name="minArea"/>) merged into meshes that fit the index size,
    /// in <paramref name="split"/> × <paramref name="split"/> squares of the tile (by each triangle's centre; those
    /// outside the tile's square go to the nearest), square by square.
    /// </summary>
    private List<Mesh> MergeMeshes(StaticTile tile, float minArea, int split)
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
        var bySquare = split > 1 ? new List<int>[split * split] : null;
        foreach (var (r, all) in members)
        {
            var mesh = r.Mesh!;
            var placement = r.Object.WorldMatrix;
            int whole = 0;
            if (split > 1)
            {
                // A renderer within one square goes there whole; one across squares is cut by its triangles.
                var (lo, hi) = WorldBounds(mesh, placement);
                int a = Square(lo.X, lo.Z), c = Square(hi.X, hi.Z);
                whole = a == c ? a : -1;
            }
            if (whole < 0)
            {
                for (int q = 0; q < bySquare!.Length; q++) (bySquare[q] ??= new List<int>()).Clear();
                Keep(mesh, placement, all, minArea, (t, centre) => bySquare[Square(centre.X, centre.Z)].Add(t));
                for (int q = 0; q < bySquare.Length; q++) AppendRuns(q, mesh, placement, bySquare[q], r.Color);
                continue;
            }
            var triangles = Keep(mesh, placement, all, minArea);
            if (triangles == null)
            {
                foreach (var piece in mesh.Split(MaxVertices)) Builder(whole, piece.Positions.Length).Append(piece, placement, r.Color);
                continue;
            }
            AppendRuns(whole, mesh, placement, triangles, r.Color);
        }
        for (int q = 0; q < builders.Length; q++) Flush(q);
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
