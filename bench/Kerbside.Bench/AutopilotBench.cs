using System.Diagnostics;
using System.Globalization;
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
        if (args.Contains("--game-only"))
        {
            // Only the game's runs, three rounds of the twelve levels, for a profiler attached from outside.
            for (int round = 0; round < 3; round++)
                for (int level = 1; level <= PrefKeys.LevelCount; level++)
                    LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false);
            return 0;
        }

        // Warm up, not counted: every level once, the game and its physics alone, so that tiered compilation has
        // finished with everything the measured runs reach (two levels were not enough: the first measured one ran cold).
        for (int level = 1; level <= PrefKeys.LevelCount; level++)
        {
            LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false);
            PhysicsAlone(level, 10, null, out _, out _);
        }

        PhysicsWorld.MeasureWith = Stopwatch.GetTimestamp;
        long layouts = 0, partial = 0, skipped = 0;
        double wallOwn = 0;
        double gameTotal = 0, wallGame = 0, wallFrames = 0, wallPhysics = 0, wallReplay = 0, buildTotal = 0;
        bool allWon = true, sameRuns = true;
        int leftOut = 0;
        Console.WriteLine("level  outcome    game s   wall s   × real time   physics alone s (standing / replayed)   frames / physics (standing / replayed / own steps)   bus path m (game / replay)");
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
                var one = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, setup: rt =>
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

            // The same run again, untimed, with the world's inputs recorded step by step (a run repeats exactly).
            var tape = new PhysicsTape();
            GameRuntime? taped = null;
            var again = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, setup: rt =>
            {
                taped = rt;
                tape.Attach(rt);
            });
            sameRuns &= again.Frames == run.Frames && again.GameSeconds == run.GameSeconds;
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
                $"{level,5}  {run.Outcome,-9} {game,7:0.0}  {wall,7:0.000}  {game / wall,11:0}   {phys,15:0.000} / {replayed,6:0.000}             {frames / phys,14:0.00} / {frames / replayed,5:0.00} / {frames / ownPhysics,5:0.00}              {tape.BusPath,7:0} / {replayPath,5:0}   ({bodies} bodies at the start, {tape.Spawned} joined later; {run.Frames} frames)"));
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
            $"whole game / its physics alone with the game's inputs replayed = {wallFrames / wallReplay:0.00} (goal ≤ 1.2), frames only; {wallFrames / wallPhysics:0.00} against the bus standing; {wallGame / wallReplay:0.00} with the builds"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole game / the physics steps of the same runs (their traffic, props and inputs): {wallFrames / wallOwn:0.00} ({wallOwn:0.00} s of {wallFrames:0.00} s of frames in the physics world's own step)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak working set {self.PeakWorkingSet64 / (1024.0 * 1024):0} MB; managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):0} MB; {GC.CollectionCount(0)} gen-0, {GC.CollectionCount(1)} gen-1, {GC.CollectionCount(2)} gen-2 collections"));
        if (leftOut > 0) Console.WriteLine($"warning: the replay left out {leftOut} colliders the game's world had (see PhysicsTape)");
        if (!sameRuns) Console.WriteLine("warning: the recorded run differed from the timed one; the replay is of another run");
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
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {phase,-28} {sec * us,7:0.00} µs"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"outside the runtime's frame",-28} {(wall - phases) * us,7:0.00} µs (the autopilot, the frame loop)"));
        Console.WriteLine("  component types (frame, step and late callbacks and their scheduled calls):");
        foreach (var (type, sec) in times.ByType().Take(30))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {type.Name,-28} {sec * us,7:0.00} µs  {times.Calls(type) / (double)frames,6:0.0} calls"));
    }

    private static double LastBuild;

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
