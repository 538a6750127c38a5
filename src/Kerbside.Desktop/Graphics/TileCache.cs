using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// The uploaded copies of the scenes' static tiles: takes each scene's static changes into its tiles, uploads the
/// tiles that were re-merged, frees the copies of tiles and scenes that are gone. It draws nothing; the renderer
/// asks it for the tiles of a scene.
///
/// Cutting and merging a whole city takes a good part of a second of processor time, so it never holds up a
/// frame: at the start the host has it done (<see cref="Cut"/>) on the thread that builds the first scene, before
/// the first frame; a scene loaded later has its first large batch cut and merged on a worker thread while the
/// frames go on (<see cref="Pending"/>: its static things are not drawn meanwhile), and only the upload, which
/// must be on the drawing thread, is left to a frame. Small changes later (a colour, a switched-off piece) are
/// merged at once.
/// </summary>
public sealed class TileCache : IDisposable
{
    /// <summary>Side of a static tile in metres.</summary>
    public const float TileSize = 64f;

    /// <summary>A scene's first batch of at least this many static renderers is cut and merged on a worker thread.</summary>
    public const int BackgroundBatch = 64;

    private sealed class SceneTiles
    {
        public readonly StaticBatcher Batcher = new(TileSize);
        public VertexLight? Light;
        public Task<List<StaticTile>>? Building;
        public List<StaticTile>? Ready;
        public long CutTicks, MergeTicks;
    }

    private readonly Dictionary<Scene, SceneTiles> _scenes = new();
    private readonly List<GpuMesh> _garbage = new();
    private readonly object _lock = new();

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

    /// <summary>Called after a large rebuild was uploaded (a city built): the moment to give memory back.</summary>
    public Action? AfterLargeUpload { get; set; }

    /// <summary>The tiles of a scene as last updated (empty for a scene that has none, or whose tiles are still being made).</summary>
    public IReadOnlyCollection<StaticTile> TilesOf(Scene scene)
    {
        lock (_lock)
            return _scenes.TryGetValue(scene, out var t) && t.Building == null ? t.Batcher.Tiles : Array.Empty<StaticTile>();
    }

    /// <summary>The scene's tiles are being cut and merged on a worker thread: its static things are not drawn yet.</summary>
    public bool Pending(Scene scene)
    {
        lock (_lock)
            return _scenes.TryGetValue(scene, out var t) && t.Building != null;
    }

    /// <summary>
    /// Cuts and merges the static things of the runtime's scenes now, on the calling thread, leaving only the upload
    /// to the first <see cref="Update"/>. For the thread that builds the first scene, while nothing else touches it.
    /// </summary>
    public void Cut(GameRuntime runtime)
    {
        foreach (var scene in SceneRenderer.Scenes(runtime))
        {
            var world = scene.GetSystem<RenderWorld>();
            if (world == null) continue;
            var tiles = Of(scene);
            Light(tiles, world);
            MergeNow(tiles, world);
        }
    }

    /// <summary>Brings the tiles of the runtime's scenes up to date and uploads what changed. Once a frame, before drawing.</summary>
    public void Update(GameRuntime runtime)
    {
        // Forget the batches of scenes that were unloaded.
        List<Scene>? gone = null;
        lock (_lock)
        {
            foreach (var s in _scenes.Keys)
            {
                if (s.IsUnloaded || (s != runtime.Scenes.Kept && s != runtime.Scenes.Current)) (gone ??= new()).Add(s);
            }
        }
        if (gone != null)
        {
            foreach (var s in gone)
            {
                var t = _scenes[s];
                // A batch still being merged finishes first; its tiles go with the rest.
                try { t.Building?.Wait(); }
                catch (AggregateException) { }
                Forget(t.Batcher);
                lock (_lock) _scenes.Remove(s);
            }
        }
        foreach (var scene in SceneRenderer.Scenes(runtime))
        {
            var world = scene.GetSystem<RenderWorld>();
            if (world == null) continue;
            var tiles = Of(scene);
            if (tiles.Building != null)
            {
                if (!tiles.Building.IsCompleted) continue;
                // A failure on the worker is the frame's failure.
                tiles.Ready = tiles.Building.GetAwaiter().GetResult();
                lock (_lock) tiles.Building = null;
            }
            Light(tiles, world);
            if (tiles.Ready == null)
            {
                if (tiles.Batcher.Tiles.Count == 0 && world.StaticChangeCount >= BackgroundBatch)
                {
                    var changes = world.TakeStaticChanges();
                    var batcher = tiles.Batcher;
                    var task = Task.Run(() =>
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        batcher.Apply(changes);
                        long t1 = Stopwatch.GetTimestamp();
                        var merged = batcher.RebuildDirty();
                        tiles.CutTicks = t1 - t0;
                        tiles.MergeTicks = Stopwatch.GetTimestamp() - t1;
                        return merged;
                    });
                    lock (_lock) tiles.Building = task;
                    continue;
                }
                MergeNow(tiles, world);
            }
            Upload(tiles);
        }
        foreach (var g in _garbage) g.Dispose();
        _garbage.Clear();
    }

    private SceneTiles Of(Scene scene)
    {
        lock (_lock)
        {
            if (!_scenes.TryGetValue(scene, out var t)) _scenes[scene] = t = new SceneTiles();
            return t;
        }
    }

    /// <summary>Notes the scene's light for baking; a change merges every tile again (their copies are lit anew).</summary>
    private void Light(SceneTiles tiles, RenderWorld world)
    {
        if (!Bake) return;
        var lighting = world.Lighting ?? DefaultLighting;
        if (tiles.Light != null && tiles.Light.Same(lighting)) return;
        if (tiles.Light != null) tiles.Batcher.Invalidate();
        tiles.Light = new VertexLight(lighting);
    }

    private static void MergeNow(SceneTiles tiles, RenderWorld world)
    {
        long t0 = Stopwatch.GetTimestamp();
        tiles.Batcher.Apply(world);
        long t1 = Stopwatch.GetTimestamp();
        var merged = tiles.Batcher.RebuildDirty();
        tiles.CutTicks = t1 - t0;
        tiles.MergeTicks = Stopwatch.GetTimestamp() - t1;
        tiles.Ready = merged;
    }

    private void Upload(SceneTiles tiles)
    {
        var ready = tiles.Ready;
        tiles.Ready = null;
        long t0 = Stopwatch.GetTimestamp();
        long vertices = 0, triangles = 0;
        if (ready != null)
        {
            foreach (var tile in ready)
            {
                if (tile.HostHandle is TileGpu old) _garbage.AddRange(old.All);
                var light = tiles.Light == null ? null : tile.Key.Unlit ? VertexLight.Unlit : tiles.Light;
                var gpu = new TileGpu(tile, light);
                tile.HostHandle = gpu;
                tile.ReleaseMeshes();
                foreach (var g in gpu.All)
                {
                    vertices += g.Vertices;
                    triangles += g.Triangles;
                }
            }
        }
        Free(tiles.Batcher.TakeRemoved());
        if (ready is { Count: > 20 })
        {
            Log?.Invoke($"Static tiles: {ready.Count} rebuilt ({tiles.Batcher.Tiles.Count} in all): cut {Ms(tiles.CutTicks)} ms, merged {Ms(tiles.MergeTicks)} ms, uploaded {Ms(Stopwatch.GetTimestamp() - t0)} ms ({vertices / 1000}k vertices, {triangles / 1000}k triangles)");
            AfterLargeUpload?.Invoke();
        }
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
        foreach (var t in _scenes.Values)
        {
            try { t.Building?.Wait(); }
            catch (AggregateException) { }
            Forget(t.Batcher);
        }
        _scenes.Clear();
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
