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
/// done on a worker thread (<see cref="StartCut"/>) while the first frame's game update runs, and the first frames
/// draw the city as it is merged: each view first has the tiles it would see merged (by whichever thread gets to
/// them first) and uploaded (<see cref="Need"/>), so the first picture waits only for what it shows and nothing a
/// view sees is ever missing; the rest is uploaded once the worker is done. A scene loaded later with a first
/// batch of many static renderers has it cut and merged on a worker thread while the frames go on
/// (<see cref="Pending"/>: its static things are not drawn meanwhile); only the upload, which must be on the
/// drawing thread, is left to a frame. A city of a few large meshes loaded later (a level started again) is merged
/// in its first frame, a share at a time, each share uploaded and let go of before the next. Small changes later
/// (a colour, a switched-off piece) are merged at once.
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

        /// <summary>The start's city while it is merged and drawn a view at a time (null otherwise).</summary>
        public Progress? Progress;
    }

    /// <summary>
    /// The tiles of a city being merged on the worker while the first frames are drawn: known once cut, each
    /// merged once by whichever thread claims it first, and uploaded by the drawing thread as views need them
    /// (<see cref="Shown"/>) and the rest at the end. The merging threads take the tiles a view waits for before
    /// the next in order, and the drawing thread merges them with them.
    /// </summary>
    private sealed class Progress
    {
        private readonly ManualResetEventSlim _cut = new();
        private StaticTile[] _tiles = Array.Empty<StaticTile>();
        private int[] _state = Array.Empty<int>(); // 0 to merge, 1 being merged, 2 merged
        private readonly object _merged = new();

        /// <summary>Uploaded ahead of the rest, in order (the drawing thread's own).</summary>
        public readonly List<StaticTile> Shown = new();
        public readonly HashSet<StaticTile> IsShown = new();
        public Uploaded Uploads;

        /// <summary>Runs on the drawing thread once all is merged, before the rest is uploaded.</summary>
        public Action? Afterwards;
        public int Ahead;
        public long AheadTicks;

        public IReadOnlyList<StaticTile> Tiles => _tiles;

        public void Cut(List<StaticTile> tiles)
        {
            _tiles = tiles.ToArray();
            _state = new int[_tiles.Length];
            _cut.Set();
        }

        /// <summary>The cut failed: the waiting stops (the worker's failure is reported where its tiles are taken).</summary>
        public void Failed() => _cut.Set();

        public void WaitForCut() => _cut.Wait();

        private readonly System.Collections.Concurrent.ConcurrentQueue<int> _urgent = new();
        private int _next = -1;

        /// <summary>The tiles a view waits for: taken by the merging threads before any other.</summary>
        public void Hurry(List<int> tiles)
        {
            foreach (int i in tiles) _urgent.Enqueue(i);
        }

        /// <summary>Merges tiles until none is left to take (with <paramref name="urgentOnly"/>, only those a view waits for).</summary>
        public void Run(StaticBatcher batcher, bool urgentOnly)
        {
            while (true)
            {
                int i = -1;
                while (i < 0 && _urgent.TryDequeue(out int u))
                {
                    if (Claim(u)) i = u;
                }
                while (i < 0 && !urgentOnly)
                {
                    int n = Interlocked.Increment(ref _next);
                    if (n >= _tiles.Length) return;
                    if (Claim(n)) i = n;
                }
                if (i < 0) return;
                Merge(i, batcher);
            }
        }

        private bool Claim(int i) => Interlocked.CompareExchange(ref _state[i], 1, 0) == 0;

        private void Merge(int i, StaticBatcher batcher)
        {
            try { batcher.Merge(_tiles[i]); }
            finally
            {
                lock (_merged)
                {
                    _state[i] = 2;
                    Monitor.PulseAll(_merged);
                }
            }
        }

        public void WaitMerged(int i)
        {
            lock (_merged)
            {
                while (_state[i] != 2) Monitor.Wait(_merged);
            }
        }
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

    /// <summary>The tiles of a scene as last updated (empty for a scene that has none, or whose tiles are still being
    /// made; while the start's city is merged, those uploaded so far).</summary>
    public IReadOnlyCollection<StaticTile> TilesOf(Scene scene)
    {
        lock (_lock)
        {
            if (!_scenes.TryGetValue(scene, out var t)) return Array.Empty<StaticTile>();
            if (t.Building == null) return t.Batcher.Tiles;
            return t.Progress != null ? t.Progress.Shown : Array.Empty<StaticTile>();
        }
    }

    /// <summary>The start's city of this scene is being merged while it is drawn: each view asks for what it sees (<see cref="Need"/>).</summary>
    public bool Merging(Scene scene)
    {
        lock (_lock)
            return _scenes.TryGetValue(scene, out var t) && t.Building != null && t.Progress != null;
    }

    /// <summary>
    /// For a view of a scene whose city is being merged (<see cref="Merging"/>): the tiles still to come that it
    /// would see (<paramref name="seen"/>, asked of each with the box its renderers were cut into) are merged here
    /// unless the worker has them already, waited for, and uploaded, so that the view draws them with the rest
    /// shown so far. On the drawing thread, before the view takes <see cref="TilesOf"/>.
    /// </summary>
    public void Need(Scene scene, Func<StaticTile, bool> seen)
    {
        SceneTiles? tiles;
        lock (_lock)
        {
            if (!_scenes.TryGetValue(scene, out tiles) || tiles.Progress == null || tiles.Building == null) return;
        }
        var p = tiles.Progress;
        p.WaitForCut();
        List<int>? needed = null;
        var all = p.Tiles;
        for (int i = 0; i < all.Count; i++)
        {
            if (!p.IsShown.Contains(all[i]) && seen(all[i])) (needed ??= new()).Add(i);
        }
        if (needed == null) return;
        long t0 = Stopwatch.GetTimestamp();
        p.Hurry(needed);
        p.Run(tiles.Batcher, urgentOnly: true);
        var ready = new List<StaticTile>(needed.Count);
        foreach (int i in needed)
        {
            p.WaitMerged(i);
            ready.Add(all[i]);
        }
        long waited = Stopwatch.GetTimestamp() - t0;
        Upload(tiles, ready, ref p.Uploads);
        p.Ahead += ready.Count;
        p.AheadTicks += waited;
        foreach (var t in ready)
        {
            p.IsShown.Add(t);
            p.Shown.Add(t);
        }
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
    /// game update runs while the city is merged. Each view of the first frames has what it sees merged and uploaded
    /// first (<see cref="Need"/>); the rest is uploaded by <see cref="Update"/> once the worker is done.
    /// <paramref name="afterwards"/> runs on the drawing thread once the last scene's tiles are merged, before the
    /// rest of them is uploaded.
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
        for (int i = 0; i < work.Count; i++) StartMerging(work[i].tiles, work[i].changes, i == work.Count - 1 ? afterwards : null);
    }

    /// <summary>The start's city: cut, then merged tile by tile in order while views take what they need first.</summary>
    private void StartMerging(SceneTiles tiles, List<MeshRenderer> changes, Action? afterwards)
    {
        var batcher = tiles.Batcher;
        // Not on the worker: a collection there would stop the first picture wherever it is.
        var progress = new Progress { Afterwards = afterwards };
        var task = Task.Run(() =>
        {
            List<StaticTile> dirty;
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                batcher.Apply(changes);
                dirty = batcher.TakeDirty();
                progress.Cut(dirty);
            }
            catch
            {
                progress.Failed();
                throw;
            }
            long t1 = Stopwatch.GetTimestamp();
            Parallel.For(0, Environment.ProcessorCount, _ => progress.Run(batcher, urgentOnly: false));
            tiles.CutTicks = t1 - t0;
            tiles.MergeTicks = Stopwatch.GetTimestamp() - t1;
            return dirty;
        });
        lock (_lock)
        {
            tiles.Progress = progress;
            tiles.Building = task;
        }
    }

    private void StartBuilding(SceneTiles tiles, List<MeshRenderer> changes)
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
                // The tiles uploaded while the city is merged are lit with the scene's light as it is then.
                if (tiles.Progress != null && tiles.Light == null) Light(tiles, world);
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
            var progress = tiles.Progress;
            if (progress != null)
            {
                // The start's city: what no view has needed yet goes up now.
                all = progress.Uploads;
                if (ready != null) ready = ready.Where(t => !progress.IsShown.Contains(t)).ToList();
                lock (_lock) tiles.Progress = null;
                progress.Afterwards?.Invoke();
            }
            if (ready != null) Upload(tiles, ready, ref all);
            Finish(tiles, all, progress);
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

    internal struct Uploaded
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

    private void Finish(SceneTiles tiles, Uploaded done, Progress? progress = null)
    {
        Free(tiles.Batcher.TakeRemoved());
        if (done.Tiles > 20)
        {
            string ahead = progress == null ? "" : $"; {progress.Ahead} of them merged and uploaded as the first views needed them (waited {Ms(progress.AheadTicks)} ms)";
            Log?.Invoke($"Static tiles: {done.Tiles} rebuilt ({tiles.Batcher.Tiles.Count} in all): cut {Ms(tiles.CutTicks)} ms, merged {Ms(tiles.MergeTicks)} ms, uploaded {Ms(done.Ticks)} ms ({done.Vertices / 1000}k vertices, {done.Triangles / 1000}k triangles){ahead}");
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
