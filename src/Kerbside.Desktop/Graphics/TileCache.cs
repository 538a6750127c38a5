using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// The uploaded copies of the scenes' static tiles: takes each scene's static changes into its tiles, uploads the
/// tiles that were re-merged, frees the copies of tiles and scenes that are gone. It draws nothing; the renderer
/// asks it for the tiles of a scene.
/// </summary>
public sealed class TileCache : IDisposable
{
    /// <summary>Side of a static tile in metres.</summary>
    public const float TileSize = 64f;

    private readonly Dictionary<Scene, StaticBatcher> _batchers = new();
    private readonly Dictionary<Scene, VertexLight> _light = new();
    private readonly List<GpuMesh> _garbage = new();

    /// <summary>
    /// The tiles' light goes into their vertex colours when they are uploaded (drawn with the baked shader); a
    /// change of the scene's sun or ambient light uploads them again. Off with the shadow map, whose shader lights
    /// each pixel by whether the sun reaches it.
    /// </summary>
    public bool Bake { get; }

    public TileCache(bool bake) => Bake = bake;

    private static readonly SceneLighting DefaultLighting = new();

    /// <summary>Where a line about a large rebuild of static tiles goes (the log).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The tiles of a scene as last updated (empty for a scene that has none).</summary>
    public IReadOnlyCollection<StaticTile> TilesOf(Scene scene) =>
        _batchers.TryGetValue(scene, out var b) ? b.Tiles : Array.Empty<StaticTile>();

    /// <summary>Brings the tiles of the runtime's scenes up to date and uploads what changed. Once a frame, before drawing.</summary>
    public void Update(GameRuntime runtime)
    {
        // Forget the batches of scenes that were unloaded.
        List<Scene>? gone = null;
        foreach (var s in _batchers.Keys)
        {
            if (s.IsUnloaded || (s != runtime.Scenes.Kept && s != runtime.Scenes.Current)) (gone ??= new()).Add(s);
        }
        if (gone != null)
        {
            foreach (var s in gone)
            {
                Forget(_batchers[s]);
                _batchers.Remove(s);
                _light.Remove(s);
            }
        }
        foreach (var scene in SceneRenderer.Scenes(runtime))
        {
            var world = scene.GetSystem<RenderWorld>();
            if (world == null) continue;
            if (!_batchers.TryGetValue(scene, out var batcher))
            {
                batcher = new StaticBatcher(TileSize);
                _batchers[scene] = batcher;
            }
            VertexLight? light = null;
            if (Bake)
            {
                var lighting = world.Lighting ?? DefaultLighting;
                if (!_light.TryGetValue(scene, out light) || !light.Same(lighting))
                {
                    if (light != null) batcher.Invalidate();
                    _light[scene] = light = new VertexLight(lighting);
                }
            }
            long t0 = Stopwatch.GetTimestamp();
            batcher.Apply(world);
            long t1 = Stopwatch.GetTimestamp();
            var dirty = batcher.RebuildDirty();
            long t2 = Stopwatch.GetTimestamp();
            foreach (var tile in dirty)
            {
                if (tile.HostHandle is TileGpu old) _garbage.AddRange(old.All);
                tile.HostHandle = new TileGpu(tile, light == null ? null : tile.Key.Unlit ? VertexLight.Unlit : light);
                tile.ReleaseMeshes();
            }
            Free(batcher.TakeRemoved());
            long t3 = Stopwatch.GetTimestamp();
            if (dirty.Count > 20) Log?.Invoke($"Static tiles: {dirty.Count} rebuilt ({batcher.Tiles.Count} in all): cut {Ms(t1 - t0)} ms, merged {Ms(t2 - t1)} ms, uploaded {Ms(t3 - t2)} ms");
        }
        foreach (var g in _garbage) g.Dispose();
        _garbage.Clear();
    }

    private static string Ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0", CultureInfo.InvariantCulture);

    private static void Forget(StaticBatcher batcher)
    {
        batcher.Clear();
        Free(batcher.TakeRemoved());
    }

    private static void Free(List<StaticTile> tiles)
    {
        foreach (var t in tiles)
        {
            if (t.HostHandle is TileGpu gpu)
            {
                foreach (var m in gpu.All) m.Dispose();
            }
            t.HostHandle = null;
        }
    }

    public void Dispose()
    {
        foreach (var b in _batchers.Values) Forget(b);
        _batchers.Clear();
        _light.Clear();
        foreach (var g in _garbage) g.Dispose();
        _garbage.Clear();
    }
}

/// <summary>A tile's meshes on the GPU: the full ones and the ones for far away; lit into their colours with a light.</summary>
public sealed class TileGpu
{
    public TileGpu(StaticTile tile, VertexLight? baked)
    {
        Baked = baked != null;
        Near = tile.Meshes.Select(m => GpuMesh.Upload(m, baked)).ToArray();
        Far = ReferenceEquals(tile.FarMeshes, tile.Meshes) ? Near : tile.FarMeshes.Select(m => GpuMesh.Upload(m, baked)).ToArray();
    }

    /// <summary>The light is in the colours (drawn with the baked shader, which needs no normals).</summary>
    public bool Baked { get; }

    public GpuMesh[] Near { get; }
    public GpuMesh[] Far { get; }
    public IEnumerable<GpuMesh> All => ReferenceEquals(Near, Far) ? Near : Near.Concat(Far);
}
