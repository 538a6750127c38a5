/*
 * Times whole runtime frames over a scene of moving objects, then the same scene with objects
 * spawned and destroyed every frame, and last the preference store's end-of-frame call. Run builds
 * the scene, lets it warm up unmeasured, and collects one Stopwatch time per frame, which it sorts
 * to read off the median and 95th percentile. The churn stage goes on with the same runtime, so
 * its figure includes the cost of the objects already there. MeasureStore stands apart, with a
 * temporary directory of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// The per-frame cost of the runtime itself: N objects, each with a component that updates every frame
/// (it moves its object a little), plus one repeating call and one routine as a level has them.
/// Prints the median nanoseconds per object per frame and the bytes allocated per frame in steady state.
/// </summary>
public sealed class RuntimeBench : IBenchmark
{
    public string Name => "runtime";
    public string Description => "frame cost of the runtime with 10 000 updating objects [--objects N] [--frames N] [--churn N]";

    private sealed class Mover : Component
    {
        public float Speed = 1f;

        protected internal override void OnFrame()
        {
            // The position is a struct, so this changes a copy, and the object moves only when it
            // is written back.
            var p = Object.LocalPosition;
            p.X += Speed * Time.FrameTime;
            // Wrapping keeps positions bounded over any number of frames: at speed 2 and 1/60 s,
            // 99.99 goes to about 100.02 and so back to -100.
            if (p.X > 100f) p.X = -100f;
            Object.LocalPosition = p;
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks, Steps;

        protected internal override void OnStart()
        {
            Every("TimeCalculation", 1f, 1f, () => Ticks++);
            StartRoutine(Loop());
        }

        private System.Collections.IEnumerator Loop()
        {
            // The routine never finishes by itself; the yield hands control back after each step,
            // and without it the first step would never return.
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    public int Run(string[] args)
    {
        int objects = Option(args, "--objects", 10_000);
        int frames = Option(args, "--frames", 2_000);
        int churn = Option(args, "--churn", 50);
        const int warmup = 300;

        var runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        runtime.Scenes.Register(0, "bench", scene =>
        {
            // The fixed seed gives the same places and speeds on every run, so figures from two
            // runs can be compared.
            var rnd = new GameRandom(3);
            for (int i = 0; i < objects; i++)
            {
                var o = scene.CreateObject("mover " + i.ToString(CultureInfo.InvariantCulture));
                o.LocalPosition = new Vector3(rnd.Range(-100f, 100f), 0, rnd.Range(-100f, 100f));
                o.Add(new Mover { Speed = rnd.Range(0.5f, 2f) });
            }
            scene.CreateObject("level").Add<Ticker>();
        });
        runtime.Start(0);
        const float dt = 1f / 60f;

        // Gets start-up work and early JIT compilation out of the way before anything is measured;
        // 300 frames are 5 s of game time.
        for (int i = 0; i < warmup; i++) runtime.Frame(dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what the finalizers have just released, so garbage from the
        // set-up doesn't count against the measured frames.
        GC.Collect();

        // Allocated before the counter is read, so the array's own bytes (16 kB for 2,000 frames)
        // stay out of the result.
        var perFrame = new double[frames];
        // Counts this thread's allocations only, whereas the collection count below is for the
        // whole process.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(dt);
            long t1 = Stopwatch.GetTimestamp();
            // Turns ticks into nanoseconds: at 10,000,000 ticks a second, one tick is 100 ns.
            perFrame[i] = (t1 - t0) * (1e9 / Stopwatch.Frequency);
        }
        // Read before the sorting and printing, because formatting the results allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        Array.Sort(perFrame);
        double median = perFrame[frames / 2];
        // Index into the sorted times: of 2,000 frames, entry 1,900, with the median at entry
        // 1,000.
        double p95 = perFrame[(int)(frames * 0.95)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "runtime: {0} objects with an updating component, {1} frames measured after {2} warm-up frames", objects, frames, warmup));
        Console.WriteLine(string.Format(inv, "  median frame            {0,10:0.0} µs", median / 1000));
        Console.WriteLine(string.Format(inv, "  95th percentile frame   {0,10:0.0} µs", p95 / 1000));
        Console.WriteLine(string.Format(inv, "  per object per frame    {0,10:0.0} ns (median)", median / objects));
        Console.WriteLine(string.Format(inv, "  allocated per frame     {0,10:0.0} bytes ({1} bytes over {2} frames, {3} gen-0 collections)",
            allocated / (double)frames, allocated, frames, gcs));

        // Traffic-like churn: every frame spawns `churn` copies of a template and destroys as many of the oldest.
        if (churn > 0)
        {
            var car = new Template("car", () =>
            {
                var o = new SceneObject("car");
                o.Add(new Mover());
                o.AddChild("body");
                return o;
            });
            var scene = runtime.Scenes.Current!;
            var live = new Queue<SceneObject>();
            // Ten frames' worth of cars to begin with, 500 for a churn of 50. Each frame takes as
            // many from the front as it adds at the back, so the count holds steady and a car
            // lives ten frames.
            for (int i = 0; i < churn * 10; i++) live.Enqueue(scene.Spawn(car, Vector3.Zero, Quaternion.Identity));
            var churnFrames = new double[Math.Min(frames, 1000)];
            for (int i = 0; i < churnFrames.Length; i++)
            {
                // The time covers the destroys and spawns as well as the frame after them.
                long t0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < churn; k++)
                {
                    scene.Destroy(live.Dequeue());
                    live.Enqueue(scene.Spawn(car, new Vector3(k, 0, 0), Quaternion.Identity));
                }
                runtime.Frame(dt);
                churnFrames[i] = (Stopwatch.GetTimestamp() - t0) * (1e9 / Stopwatch.Frequency);
            }
            Array.Sort(churnFrames);
            Console.WriteLine(string.Format(inv, "  with {0} spawns and {0} destroys a frame: median frame {1:0.0} µs",
                churn, churnFrames[churnFrames.Length / 2] / 1000));
        }

        MeasureStore(inv);
        return 0;
    }

    /// <summary>What the file store costs at the end of a frame that changed a key, with a game-sized table.</summary>
    private static void MeasureStore(CultureInfo inv)
    {
        string dir = Directory.CreateTempSubdirectory("kerbside-bench-").FullName;
        try
        {
            var store = new FilePreferences(dir);
            for (int i = 0; i < 30; i++) store.SetInt("key " + i.ToString(inv), i);
            // Saved once before timing, so the timed saves start from a store that already holds
            // 30 keys; "Cash" makes the 31st.
            store.Save();
            const int saves = 200;
            var times = new double[saves];
            for (int i = 0; i < saves; i++)
            {
                // A new value each time, from 1 up, so every timed call has a change to write.
                // Setting it is left out of the time.
                store.SetInt("Cash", i + 1);
                long t0 = Stopwatch.GetTimestamp();
                store.EndOfFrame();
                times[i] = (Stopwatch.GetTimestamp() - t0) * (1e9 / Stopwatch.Frequency);
            }
            for (int i = 0; i < 200_000; i++) store.EndOfFrame(); // warm up
            long quiet0 = Stopwatch.GetTimestamp();
            // A single call that has nothing to write is too short to time alone, so a million are
            // timed together and divided. The last change was written in the loop above, and
            // nothing is set after it.
            for (int i = 0; i < 1_000_000; i++) store.EndOfFrame();
            double quiet = (Stopwatch.GetTimestamp() - quiet0) * (1e9 / Stopwatch.Frequency) / 1_000_000;
            Array.Sort(times);
            Console.WriteLine(string.Format(inv, "  store: a frame that changed a key  {0,8:0.0} µs median, {1:0.0} µs 95th percentile (31 keys: lock, merge, write, flush to disk, two renames)",
                times[saves / 2] / 1000, times[(int)(saves * 0.95)] / 1000));
            Console.WriteLine(string.Format(inv, "  store: a frame that changed nothing {0,7:0.0} ns", quiet));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // Takes the first exact match. A missing name, a missing value or one that isn't an
        // integer gives the fallback, but zero is accepted: "--churn 0" skips the churn stage,
        // while a bare "--churn" at the end leaves it at 50.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
