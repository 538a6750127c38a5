using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>Which merged tile a static renderer goes into: its square of the ground, how it is shaded, and
/// whether it is a small detail (kerb stones, trees, posts) that is not drawn from far away.</summary>
public readonly record struct TileKey(int X, int Z, bool Unlit, bool CastsShadow, int Layer, bool Detail = false);

/// <summary>The static renderers of one square of the city, merged into as few meshes as the index size allows.</summary>
public sealed class StaticTile
{
    internal StaticTile(TileKey key) => Key = key;

    public TileKey Key { get; }
    internal HashSet<MeshRenderer> MemberSet { get; } = new();
    public IReadOnlyCollection<MeshRenderer> Members => MemberSet;

    /// <summary>The merged meshes in world space, each at most <see cref="StaticBatcher.MaxVertices"/> vertices.</summary>
    public IReadOnlyList<Mesh> Meshes { get; internal set; } = Array.Empty<Mesh>();

    public Vector3 BoundsMin { get; internal set; }
    public Vector3 BoundsMax { get; internal set; }
    public bool Dirty { get; internal set; } = true;

    /// <summary>Bumped on every rebuild (the host re-uploads when it differs from what it uploaded).</summary>
    public int Revision { get; internal set; }

    /// <summary>The host's handles of the uploaded meshes.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>
/// Merges static renderers into spatial tiles so that the host draws a few large meshes instead of thousands of
/// small ones, and can skip whole tiles that are far away or behind the camera. A renderer is merged when it is
/// switched on, static, opaque and has a mesh; its material colour is baked into the vertex colours, so a colour
/// change rebuilds its tile. Everything else is drawn on its own.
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
            if (r.Tile is { } old)
            {
                old.MemberSet.Remove(r);
                old.Dirty = true;
                r.Tile = null;
            }
            if (!Mergeable(r)) continue;
            var key = KeyOf(r);
            if (!_tiles.TryGetValue(key, out var tile))
            {
                tile = new StaticTile(key);
                _tiles[key] = tile;
            }
            tile.MemberSet.Add(r);
            tile.Dirty = true;
            r.Tile = tile;
        }
    }

    /// <summary>Renderers whose mesh is smaller than this across (in metres, after scaling) are details.</summary>
    public float DetailSize { get; set; } = 7f;

    public TileKey KeyOf(MeshRenderer r)
    {
        var m = r.Mesh!;
        var c = r.Object.TransformPoint((m.BoundsMin + m.BoundsMax) * 0.5f);
        var s = r.Object.LossyScale;
        float across = ((m.BoundsMax - m.BoundsMin) * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z))).Length();
        return new TileKey((int)MathF.Floor(c.X / TileSize), (int)MathF.Floor(c.Z / TileSize), r.Unlit, r.CastsShadow, r.Object.Layer, across < DetailSize);
    }

    /// <summary>Re-merges the tiles that changed; returns them. Emptied tiles are dropped (see <see cref="TakeRemoved"/>).</summary>
    public List<StaticTile> RebuildDirty()
    {
        var rebuilt = new List<StaticTile>();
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
            Merge(tile);
            rebuilt.Add(tile);
        }
        if (empty != null)
        {
            foreach (var k in empty)
            {
                var t = _tiles[k];
                t.Meshes = Array.Empty<Mesh>();
                _removed.Add(t);
                _tiles.Remove(k);
            }
        }
        return rebuilt;
    }

    /// <summary>Tiles dropped since the last call (the host frees what it uploaded for them).</summary>
    public List<StaticTile> TakeRemoved()
    {
        var list = _removed.ToList();
        _removed.Clear();
        return list;
    }

    /// <summary>Forgets every tile (a new scene).</summary>
    public void Clear()
    {
        foreach (var t in _tiles.Values)
        {
            foreach (var r in t.MemberSet) r.Tile = null;
            _removed.Add(t);
        }
        _tiles.Clear();
    }

    private static void Merge(StaticTile tile)
    {
        var meshes = new List<Mesh>();
        var b = new MeshBuilder();
        int part = 0;
        // A stable order keeps rebuilt tiles identical from run to run.
        var members = tile.MemberSet.OrderBy(r => r.Object.Name, StringComparer.Ordinal).ThenBy(r => r.Object.Position.X).ThenBy(r => r.Object.Position.Z).ThenBy(r => r.Object.Position.Y).ToList();
        foreach (var r in members)
        {
            var placement = r.Object.WorldMatrix;
            foreach (var piece in r.Mesh!.Split(MaxVertices))
            {
                if (b.VertexCount + piece.Positions.Length > MaxVertices)
                {
                    meshes.Add(b.Build($"tile {tile.Key.X},{tile.Key.Z} #{part++}"));
                    b = new MeshBuilder();
                }
                b.Append(piece, placement, r.Color);
            }
        }
        if (b.VertexCount > 0) meshes.Add(b.Build($"tile {tile.Key.X},{tile.Key.Z} #{part}"));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in meshes)
        {
            min = Vector3.Min(min, m.BoundsMin);
            max = Vector3.Max(max, m.BoundsMax);
        }
        tile.Meshes = meshes;
        tile.BoundsMin = min;
        tile.BoundsMax = max;
        tile.Revision++;
    }
}
