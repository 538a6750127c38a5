using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// The twelve levels driven headless by the autopilot, the whole game running (components, UI, audio model,
/// physics): game seconds simulated per wall-clock second; beside it, in the same run, the same level's physics
/// world stepped alone for the same game time (the limit the game can approach); and the peak memory.
///
/// The physics world alone is stepped twice: once with the bus standing on its brakes (the figure the goal was first
/// read against), and once given, step by step, everything the game's run gave its world (<see cref="PhysicsTape"/>:
/// the bus's pedals and steering, its frozen axes at the stops, the traffic cars spawned, moved and removed, the
/// passengers placed at the door, the bays taken away), recorded from a second, untimed run of the same level (a run
/// repeats exactly) and timed by the same clock as the game's own steps. The goal is read against that replay; the
/// bus's path in both is shown as a check that the replay drove the same way. A third figure sets the frames beside the
/// time the game's own physics world spent in its steps in the timed run.
/// Every figure of a level is the least of a few runs of it (three unless --repeat says otherwise).
///
/// The goal's own figure drives the bus as a player does: from the input the autopilot gave in the recorded run (its
/// pedals, steering and clicks, frame by frame), so that the timed frames hold the game alone and not the test driver's
/// thinking, which is timed apart. And the replay of that run's physics takes turns with the game's frames in the same
/// run, a piece of about two game seconds each (the replay steps up to the step the game's world has reached), so that
/// a change in the machine's load falls on both alike. The runs driven from the recorded input end on the recording's
/// state hash, and the replay's bus drives the same path as the game's.
/// The frames are the game's and its autopilot's: the playthroughs' own looks at the stops and the traffic near the
/// bus, every frame, are left out of these runs (they change nothing in the game).
/// </summary>
public sealed class AutopilotBench : IBenchmark
{
    public string Name => "autopilot";
    public string Description => "the 12 autopilot levels headless: game seconds per wall second, whole game vs its physics world alone; peak memory";

    public int Run(string[] args)
    {
        float dt = 1f / 60f;
        bool profile = args.Contains("--profile");
        int repeats = 3;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--repeat" && int.TryParse(args[i + 1], out var rep) && rep >= 1) repeats = rep;
            if (args[i] == "--dt" && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && d <= 0.1f) dt = d;
        }
        Console.WriteLine($"frame time {dt * 1000:0.00} ms of game time; physics step 20 ms; each figure the least of {repeats} runs (--repeat N)");
        if (args.Contains("--profile-only"))
        {
            // The profile alone, after a round of the twelve levels to warm up.
            PhysicsWorld.MeasureWith = Stopwatch.GetTimestamp;
            for (int level = 1; level <= PrefKeys.LevelCount; level++) LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false);
            Profile(dt);
            return 0;
        }
        if (args.Contains("--hashes"))
        {
            // The state hash each level ends on, at this frame time and at 30 frames a second (a change that must
            // not change what the game does leaves every one of them as it was).
            foreach (float frame in new[] { dt, 1f / 30f })
                for (int level = 1; level <= PrefKeys.LevelCount; level++)
                {
                    var run = LevelRun.Play(level, new MemoryPreferences(), frameTime: frame, watchStops: false);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level,2} at {1 / frame:0} frames a second: {run.Outcome}, {run.Frames} frames, state hash {run.FinalHash:x16}"));
                }
            return 0;
        }
        if (args.Contains("--game-only"))
        {
            // Only the game's runs, three rounds of the twelve levels, for a profiler attached from outside. With
            // --from-input the rounds are driven from each level's input recorded once first, without the autopilot.
            var inputs = new InputTape?[PrefKeys.LevelCount + 1];
            if (args.Contains("--from-input"))
            {
                for (int level = 1; level <= PrefKeys.LevelCount; level++)
                    LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, record: inputs[level] = new InputTape());
            }
            for (int round = 0; round < 3; round++)
                for (int level = 1; level <= PrefKeys.LevelCount; level++)
                    LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, drive: inputs[level]);
            return 0;
        }

        // Warm up, not counted: every level once, the game and its physics alone, so that tiered compilation has
        // finished with everything the measured runs reach (two levels were not enough: the first measured one ran cold).
        for (int level = 1; level <= PrefKeys.LevelCount; level++)
        {
            LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false);
            PhysicsAlone(level, 10, null, out _, out _);
        }
        // And a level driven from its recorded input, its replay taking turns with it.
        {
            var warmTape = new PhysicsTape();
            var warmInput = new InputTape();
            LevelRun.Play(1, new MemoryPreferences(), frameTime: dt, watchStops: false, record: warmInput, setup: warmTape.Attach);
            Taped(1, dt, warmInput, warmTape, 1);
        }

        PhysicsWorld.MeasureWith = Stopwatch.GetTimestamp;
        double cpuTaped = 0, cpuTapedReplay = 0;
        double wallTaped = 0, wallTapedReplay = 0, wallTapedOwn = 0, wallPilot = 0;
        bool sameHashes = true, samePaths = true;
        long layouts = 0, partial = 0, skipped = 0;
        double wallOwn = 0;
        double gameTotal = 0, wallGame = 0, wallFrames = 0, wallPhysics = 0, wallReplay = 0, buildTotal = 0;
        bool allWon = true, sameRuns = true;
        int leftOut = 0;
        Console.WriteLine("level  outcome    game s   wall s   × real time   physics alone s (standing / replayed)   frames / physics (standing / replayed / own steps)   bus path m (game / replay)   driven from the input: frames s / replay taking turns s = ratio, own steps, processor time, the replay's bus path; autopilot ms");
        for (int level = 1; level <= PrefKeys.LevelCount; level++)
        {
            // Each figure is the least of a few runs of it (a run repeats exactly): on a shared machine a run is only
            // ever slowed by the others, so the least is the one nearest the program's own cost.
            double wall = double.MaxValue, frames = double.MaxValue, ownPhysics = 0;
            LevelRunResult run = null!;
            GameRuntime? runtime = null;
            for (int r = 0; r < repeats; r++)
            {
                GC.Collect();
                var sw = Stopwatch.StartNew();
                double built = -1;
                GameRuntime? rt0 = null;
                var one = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, clock: Stopwatch.GetTimestamp, setup: rt =>
                {
                    rt0 = rt;
                    // The frames start once the scene is built and live (the physics alone is timed from there too).
                    rt.SceneLoaded += _ => { if (built < 0) built = sw.Elapsed.TotalSeconds; };
                });
                double w = sw.Elapsed.TotalSeconds;
                double f = w - Math.Max(0, built);
                if (f >= frames) continue;
                wall = w;
                frames = f;
                run = one;
                runtime = rt0;
                // The game's own physics steps in this run: the same world, traffic and moving props included.
                ownPhysics = (rt0?.Scenes.Current?.Physics().StepTicks ?? 0) / (double)Stopwatch.Frequency;
            }
            wallOwn += ownPhysics;

            // The same run again, untimed, with the world's inputs recorded step by step (a run repeats exactly), and
            // the input the autopilot gave, frame by frame.
            var tape = new PhysicsTape();
            var input = new InputTape();
            GameRuntime? taped = null;
            var again = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, record: input, setup: rt =>
            {
                taped = rt;
                tape.Attach(rt);
            });
            sameRuns &= again.Frames == run.Frames && again.GameSeconds == run.GameSeconds && again.FinalHash == run.FinalHash;
            double pilot = run.PilotTicks / (double)Stopwatch.Frequency;
            wallPilot += pilot;

            // The game driven from that input, its physics replay taking turns with it.
            var (tFrames, tReplay, tOwn, tHash, tPath, tFramesCpu, tReplayCpu) = Taped(level, dt, input, tape, repeats);
            cpuTaped += tFramesCpu;
            cpuTapedReplay += tReplayCpu;
            sameHashes &= tHash == again.FinalHash;
            samePaths &= Math.Abs(tPath - tape.BusPath) <= 1 + 0.005 * tape.BusPath;
            wallTaped += tFrames;
            wallTapedReplay += tReplay;
            wallTapedOwn += tOwn;
            leftOut += tape.LeftOut;

            double game = run.GameSeconds;
            double phys = double.MaxValue, replayed = double.MaxValue, replayPath = 0;
            int bodies = 0;
            for (int r = 0; r < repeats; r++)
            {
                GC.Collect();
                phys = Math.Min(phys, PhysicsAlone(level, game, null, out bodies, out _));
                buildTotal += LastBuild / repeats;
                GC.Collect();
                replayed = Math.Min(replayed, PhysicsAlone(level, game, tape, out _, out replayPath));
            }
            gameTotal += game;
            wallGame += wall;
            wallFrames += frames;
            if (runtime?.TryService<Kerbside.Engine.UI.UiSystem>() is { } ui)
            {
                layouts += ui.Layouts;
                partial += ui.LayoutsPartial;
                skipped += ui.LayoutsSkipped;
            }
            wallPhysics += phys;
            wallReplay += replayed;
            allWon &= run.Outcome == AutopilotOutcome.Completed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {run.Outcome,-9} {game,7:0.0}  {wall,7:0.000}  {game / wall,11:0}   {phys,15:0.000} / {replayed,6:0.000}             {frames / phys,14:0.00} / {frames / replayed,5:0.00} / {frames / ownPhysics,5:0.00}              {tape.BusPath,7:0} / {replayPath,5:0}   ({bodies} bodies at the start, {tape.Spawned} joined later; {run.Frames} frames)   {tFrames,6:0.000} / {tReplay,6:0.000} = {tFrames / tReplay,4:0.00}, {tFrames / tOwn,4:0.00}, cpu {tFramesCpu / tReplayCpu,4:0.00}, bus path {tPath:0} m; {pilot * 1000,5:0} ms{(tHash == again.FinalHash ? "" : ", another end hash")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"building a level's city scene: {buildTotal / PrefKeys.LevelCount * 1000:0} ms each (in the wall time above, not in the frames)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"UI: {layouts} whole layouts, {partial} of only the parts that moved, {skipped} skipped as nothing had changed ({100.0 * layouts / Math.Max(1, layouts + partial + skipped):0.0} % of frames laid out whole)"));
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all twelve: {gameTotal:0} game s in {wallGame:0.00} wall s = {gameTotal / wallGame:0}× real time (goal ≥ 100×); physics alone, bus standing {wallPhysics:0.00} s = {gameTotal / wallPhysics:0}×, the game's inputs replayed {wallReplay:0.00} s = {gameTotal / wallReplay:0}×"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole game / its physics alone with the game's inputs replayed = {wallFrames / wallReplay:0.00} (the autopilot driving, its thinking in the frames, the replay in runs of its own), frames only; {wallFrames / wallPhysics:0.00} against the bus standing; {wallGame / wallReplay:0.00} with the builds"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole game driven from the recorded input / its physics replayed taking turns with it = {wallTaped / wallTapedReplay:0.00} (goal ≤ 1.2), frames only ({wallTaped:0.00} s / {wallTapedReplay:0.00} s); / its own physics steps {wallTaped / wallTapedOwn:0.00}"));
        if (ThreadCpu.Works)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the same in the game thread's processor time = {cpuTaped / cpuTapedReplay:0.00} ({cpuTaped:0.00} s / {cpuTapedReplay:0.00} s; of the replay's turns their steps' share of the turns' wall time, as the world's step clock counts them)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the autopilot's own thinking (a test driver's cost, not the game's): {wallPilot:0.00} s of the {wallFrames:0.00} s of frames it drove, {100 * wallPilot / wallFrames:0.0} %, {wallPilot / wallReplay:0.00} of the physics alone"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole game / the physics steps of the same runs (their traffic, props and inputs): {wallFrames / wallOwn:0.00} ({wallOwn:0.00} s of {wallFrames:0.00} s of frames in the physics world's own step)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak working set {self.PeakWorkingSet64 / (1024.0 * 1024):0} MB; managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):0} MB; {GC.CollectionCount(0)} gen-0, {GC.CollectionCount(1)} gen-1, {GC.CollectionCount(2)} gen-2 collections"));
        if (leftOut > 0) Console.WriteLine($"warning: the replay left out {leftOut} colliders the game's world had (see PhysicsTape)");
        if (!sameRuns) Console.WriteLine("warning: the recorded run differed from the timed one; the replay is of another run");
        if (!sameHashes) Console.WriteLine("warning: a run driven from the recorded input ended on another state hash than the recording");
        if (!samePaths) Console.WriteLine("warning: a replay taking turns with the game drove its bus another way than the game's");
        if (!allWon) Console.WriteLine("warning: not every level was completed; the figures are of a different run than the game's");
        if (profile) Profile(dt);
        return allWon ? 0 : 1;
    }

    /// <summary>
    /// With --profile: the twelve levels once more with every phase of the frame and every component type timed
    /// (the timing itself adds to each figure, so read them against each other, not against the run above).
    /// </summary>
    private static void Profile(float dt)
    {
        var times = new ComponentTimes(Stopwatch.GetTimestamp, Stopwatch.Frequency);
        long frames = 0, physicsTicks = 0, allocated = 0;
        double wall = 0;
        for (int level = 1; level <= PrefKeys.LevelCount; level++)
        {
            GameRuntime? runtime = null;
            long start = 0, bytes0 = 0;
            GC.Collect();
            var run = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, setup: rt =>
            {
                runtime = rt;
                rt.SceneLoaded += _ =>
                {
                    if (rt.ComponentTimes != null) return;
                    rt.ComponentTimes = times;
                    times.StartBytes();
                    start = Stopwatch.GetTimestamp();
                    bytes0 = GC.GetAllocatedBytesForCurrentThread();
                };
            });
            wall += (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            frames += run.Frames;
            physicsTicks += runtime?.Scenes.Current?.Physics().StepTicks ?? 0;
        }
        double us = 1e6 / Math.Max(1, frames);
        double physics = physicsTicks / (double)Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"profile: {frames} frames, {wall * us:0.0} µs a frame in all, of which the physics world's steps {physics * us:0.0} µs; {allocated / (double)Math.Max(1, frames):0} bytes allocated a frame on the game's thread"));
        double phases = 0;
        foreach (var (phase, sec) in times.ByPhase())
        {
            phases += sec;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {phase,-28} {sec * us,7:0.00} µs  {times.PhaseBytes(phase) / (double)Math.Max(1, frames),7:0.0} bytes"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"outside the runtime's frame",-28} {(wall - phases) * us,7:0.00} µs (the autopilot, the frame loop)"));
        Console.WriteLine("  component types (frame, step and late callbacks and their scheduled calls):");
        foreach (var (type, sec) in times.ByType().Take(30))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {type.Name,-28} {sec * us,7:0.00} µs  {times.Calls(type) / (double)frames,6:0.0} calls"));
        Console.WriteLine("  component types that allocate (bytes a frame):");
        foreach (var (type, bytes) in times.AllocatingTypes().Take(15))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {type.Name,-28} {bytes / (double)frames,7:0.0}"));
    }

    private static double LastBuild;

    /// <summary>
    /// The level driven from <paramref name="input"/> (no autopilot), <paramref name="repeats"/> times; in each, the
    /// physics replay of <paramref name="tape"/> in a world of its own takes turns with the game's frames, stepping up
    /// to the game's world's step every two game seconds or so. Of the run whose frames and replay took least together:
    /// the frames' wall seconds (the replay's turns left out), the replay's steps' seconds, the game's own steps'
    /// seconds, the state hash it ended on and the replay's bus path.
    /// </summary>
    private static (double frames, double replay, double own, ulong hash, double path, double framesCpu, double replayCpu) Taped(int level, float dt, InputTape input, PhysicsTape tape, int repeats)
    {
        var best = (frames: double.MaxValue, replay: double.MaxValue, own: 0.0, hash: 0UL, path: 0.0, framesCpu: 0.0, replayCpu: 0.0);
        for (int r = 0; r < repeats; r++)
        {
            GC.Collect();
            // The replay's world is built first: the game's run starts afresh after it, as in a run of its own.
            var replayer = tape.Begin(Start(level).Scenes.Current!.Physics());
            long built = -1, turns = 0;
            double cpuAt = 0, framesCpu = 0, replayCpu = 0;
            PhysicsWorld? world = null;
            var one = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, drive: input,
                setup: rt => rt.SceneLoaded += s =>
                {
                    if (built >= 0) return;
                    built = Stopwatch.GetTimestamp();
                    cpuAt = ThreadCpu.Seconds();
                    world = s.Physics();
                },
                betweenFrames: _ =>
                {
                    if (world == null || world.Steps - replayer.Next < 100) return;
                    double c0 = ThreadCpu.Seconds();
                    framesCpu += c0 - cpuAt;
                    long t0 = Stopwatch.GetTimestamp(), k0 = replayer.Ticks;
                    replayer.StepUntil(world.Steps);
                    long turn = Stopwatch.GetTimestamp() - t0;
                    turns += turn;
                    cpuAt = ThreadCpu.Seconds();
                    // Only the steps' share of the turn: the setting of the replay's inputs from the tape is the bench's.
                    replayCpu += (cpuAt - c0) * Math.Min(1, (replayer.Ticks - k0) / (double)Math.Max(1, turn));
                });
            long end = Stopwatch.GetTimestamp();
            double c1 = ThreadCpu.Seconds();
            framesCpu += c1 - cpuAt;
            long e0 = Stopwatch.GetTimestamp(), ek0 = replayer.Ticks;
            replayer.StepUntil(replayer.End);
            long last = Stopwatch.GetTimestamp() - e0;
            replayCpu += (ThreadCpu.Seconds() - c1) * Math.Min(1, (replayer.Ticks - ek0) / (double)Math.Max(1, last));
            double f = (end - built - turns) / (double)Stopwatch.Frequency;
            double rp = replayer.Ticks / (double)Stopwatch.Frequency;
            if (f + rp >= best.frames + best.replay) continue;
            best = (f, rp, (world?.StepTicks ?? 0) / (double)Stopwatch.Frequency, one.FinalHash, replayer.BusPath, framesCpu, replayCpu);
        }
        return best;
    }

    /// <summary>The processor time the calling thread has had: what waiting for a core under load leaves out.</summary>
    private static class ThreadCpu
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        private const int ThreadCpuClock = 3;

        public static bool Works { get; } = OperatingSystem.IsLinux() && Probe();

        private static bool Probe()
        {
            try { return ClockGetTime(ThreadCpuClock, out _) == 0; }
            catch (DllNotFoundException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }

        /// <summary>Seconds of the thread's processor time (0 where the system has no such clock).</summary>
        public static double Seconds()
        {
            if (!Works || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
            return t.Seconds + t.Nanoseconds * 1e-9;
        }
    }

    private static GameRuntime Start(int level)
    {
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LevelLoad, level);
        var rt = new GameRuntime(new RuntimeOptions { Store = store, Seed = 1 });
        rt.Log.KeepLines = false;
        KerbsideGame.Configure(rt);
        rt.Start(KerbsideGame.CityScene);
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        return rt;
    }

    /// <summary>
    /// Builds the level's city scene, lets it start (the bus is placed), then steps only its physics world, 50 steps
    /// per game second, for <paramref name="gameSeconds"/>; returns the wall seconds the stepping took. With
    /// <paramref name="tape"/>, the steps the game's run took, each first given what the game gave it (see
    /// <see cref="PhysicsTape"/>), timed by the world's own step clock as the game's steps are.
    /// </summary>
    private static double PhysicsAlone(int level, double gameSeconds, PhysicsTape? tape, out int bodies, out double path)
    {
        var build = Stopwatch.StartNew();
        var rt = Start(level);
        LastBuild = build.Elapsed.TotalSeconds;
        var world = rt.Scenes.Current!.Physics();
        bodies = world.BodyCount;
        path = 0;
        if (tape != null)
        {
            int left = (int)Math.Max(0, tape.LastStep + 1 - world.Steps);
            return tape.Replay(world, left, out path) / (double)Stopwatch.Frequency;
        }
        int steps = (int)Math.Round(gameSeconds / 0.02);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(0.02f);
        return sw.Elapsed.TotalSeconds;
    }
}
