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
/// Cutting and merging a whole city takes a good part of a second of processor time. At the start the host has it
/// done on a worker thread (<see cref="StartCut"/>) while the first frame's game update runs, and waits for it only
/// before the first picture; a scene loaded later with a first batch of many static renderers has it cut and
/// merged on a worker thread while the frames go on (<see cref="Pending"/>: its static things are not drawn
/// meanwhile); only the upload, which must be on the drawing thread, is left to a frame. A city of a few large
/// meshes loaded later (a level started again) is merged in its first frame, a share at a time, each share
/// uploaded and let go of before the next. Small changes later (a colour, a switched-off piece) are merged at once.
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

    /// <summary>Called after each full share of a city merged and uploaded in a frame: its merging's garbage can go
    /// before the next share adds to it.</summary>
    public Action? BetweenShares { get; set; }

    /// <summary>Called once a large rebuild was merged and uploaded in a frame: what the merging left can go at once.</summary>
    public Action? AfterMergedInFrame { get; set; }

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
    /// Starts cutting and merging the static things of the runtime's scenes on a worker thread, with the changes
    /// they have now: for the thread that builds the first scene, right after the build, so that the first frame's
    /// game update runs while the city is merged. The host waits for it (<see cref="WaitForPending"/>) before the first
    /// picture; the upload is left to <see cref="Update"/>. <paramref name="afterwards"/> runs on the worker once the
    /// last scene's tiles are merged.
    /// </summary>
    public void StartCut(GameRuntime runtime, Action? afterwards = null)
    {
        var work = new List<(SceneTiles tiles, List<MeshRenderer> changes)>();
        foreach (var scene in SceneRenderer.Scenes(runtime))
        {
            var world = scene.GetSystem<RenderWorld>();
            if (world == null) continue;
            var tiles = Of(scene);
            if (tiles.Building != null) continue;
            work.Add((tiles, world.TakeStaticChanges()));
        }
        for (int i = 0; i < work.Count; i++) StartBuilding(work[i].tiles, work[i].changes, i == work.Count - 1 ? afterwards : null);
    }

    /// <summary>Waits for the tiles being merged on a worker thread (their upload is left to <see cref="Update"/>).</summary>
    public void WaitForPending()
    {
        List<Task> building;
        lock (_lock) building = _scenes.Values.Select(t => (Task?)t.Building).OfType<Task>().ToList();
        foreach (var b in building)
        {
            // A failure is reported where the tiles are taken (Update).
            try { b.Wait(); }
            catch (AggregateException) { }
        }
    }

    private void StartBuilding(SceneTiles tiles, List<MeshRenderer> changes, Action? afterwards = null)
    {
        var batcher = tiles.Batcher;
        var task = Task.Run(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            batcher.Apply(changes);
            long t1 = Stopwatch.GetTimestamp();
            var merged = batcher.RebuildDirty();
            tiles.CutTicks = t1 - t0;
            tiles.MergeTicks = Stopwatch.GetTimestamp() - t1;
            afterwards?.Invoke();
            return merged;
        });
        lock (_lock) tiles.Building = task;
    }

    /// <summary>
    /// Frees the tiles of a scene that was unloaded (their uploaded copies and their cut and merged pieces) at
    /// once, before the scene replacing it is built; <see cref="Update"/> would otherwise do it at the next frame
    /// drawn. On the drawing thread.
    /// </summary>
    public void Forget(Scene scene)
    {
        SceneTiles? t;
        lock (_lock)
        {
            if (!_scenes.TryGetValue(scene, out t)) return;
        }
        // A batch still being merged finishes first; its tiles go with the rest.
        try { t.Building?.Wait(); }
        catch (AggregateException) { }
        Forget(t.Batcher);
        if (t.Ready != null) Free(t.Ready);
        t.Ready = null;
        lock (_lock) _scenes.Remove(scene);
        foreach (var g in _garbage) g.Dispose();
        _garbage.Clear();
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
            foreach (var s in gone) Forget(s);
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
                    StartBuilding(tiles, world.TakeStaticChanges());
                    continue;
                }
                // On the drawing thread: merged a share at a time, each uploaded and let go of before the next,
                // so that a whole city's merged copies never stand in memory at once.
                long t0 = Stopwatch.GetTimestamp();
                tiles.Batcher.Apply(world);
                long t1 = Stopwatch.GetTimestamp();
                var uploaded = new Uploaded();
                tiles.Batcher.RebuildDirty(UploadShare, share =>
                {
                    Upload(tiles, share, ref uploaded);
                    if (share.Count == UploadShare) BetweenShares?.Invoke();
                });
                tiles.CutTicks = t1 - t0;
                tiles.MergeTicks = Stopwatch.GetTimestamp() - t1 - uploaded.Ticks;
                Finish(tiles, uploaded);
                if (uploaded.Tiles > 20) AfterMergedInFrame?.Invoke();
                continue;
            }
            var ready = tiles.Ready;
            tiles.Ready = null;
            var all = new Uploaded();
            if (ready != null) Upload(tiles, ready, ref all);
            Finish(tiles, all);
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

    /// <summary>Tiles merged and uploaded at a time when a scene's tiles are made in a frame.</summary>
    public const int UploadShare = 24;

    private struct Uploaded
    {
        public int Tiles;
        public long Vertices, Triangles, Ticks;
    }

    private void Upload(SceneTiles tiles, List<StaticTile> ready, ref Uploaded done)
    {
        long t0 = Stopwatch.GetTimestamp();
        foreach (var tile in ready)
        {
            if (tile.HostHandle is TileGpu old) _garbage.AddRange(old.All);
            var light = tiles.Light == null ? null : tile.Key.Unlit ? VertexLight.Unlit : tiles.Light;
            var gpu = new TileGpu(tile, light);
            tile.HostHandle = gpu;
            tile.ReleaseMeshes();
            foreach (var g in gpu.All)
            {
                done.Vertices += g.Vertices;
                done.Triangles += g.Triangles;
            }
        }
        done.Tiles += ready.Count;
        done.Ticks += Stopwatch.GetTimestamp() - t0;
    }

    private void Finish(SceneTiles tiles, Uploaded done)
    {
        Free(tiles.Batcher.TakeRemoved());
        if (done.Tiles > 20)
        {
            Log?.Invoke($"Static tiles: {done.Tiles} rebuilt ({tiles.Batcher.Tiles.Count} in all): cut {Ms(tiles.CutTicks)} ms, merged {Ms(tiles.MergeTicks)} ms, uploaded {Ms(done.Ticks)} ms ({done.Vertices / 1000}k vertices, {done.Triangles / 1000}k triangles)");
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
