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
/// read against), and once with the bus driven by the pedals and steering the game's run recorded step by step, so the
/// solver has a moving vehicle to deal with as it has in the game (a moving body re-enters the broad phase, finds new
/// pairs and contacts; a standing one does not). The goal is read against the driven figure; both are shown.
/// The stepped-alone world has none of the traffic the game spawns while it runs, so a third figure sets the frames
/// beside the time the game's own physics world spent in its steps in the same run (traffic bodies included).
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
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--dt" && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && d <= 0.1f) dt = d;
        }
        Console.WriteLine($"frame time {dt * 1000:0.00} ms of game time; physics step 20 ms");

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
        double gameTotal = 0, wallGame = 0, wallFrames = 0, wallPhysics = 0, wallDriven = 0, buildTotal = 0;
        bool allWon = true;
        Console.WriteLine("level  outcome    game s   wall s   × real time   physics alone s (standing / driven)   frames / physics (standing / driven)   bus path m (game / driven)");
        for (int level = 1; level <= PrefKeys.LevelCount; level++)
        {
            var pedals = new PedalRecorder();
            GC.Collect();
            var sw = Stopwatch.StartNew();
            double built = -1;
            GameRuntime? runtime = null;
            var run = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, watchStops: false, setup: rt =>
            {
                runtime = rt;
                pedals.Attach(rt);
                // The frames start once the scene is built and live (the physics alone is timed from there too).
                rt.SceneLoaded += _ => { if (built < 0) built = sw.Elapsed.TotalSeconds; };
            });
            double wall = sw.Elapsed.TotalSeconds;
            double frames = wall - Math.Max(0, built);
            // The game's own physics steps in this run: the same world, traffic and moving props included.
            double ownPhysics = (runtime?.Scenes.Current?.Physics().StepTicks ?? 0) / (double)Stopwatch.Frequency;
            wallOwn += ownPhysics;
            double game = run.GameSeconds;
            GC.Collect();
            double phys = PhysicsAlone(level, game, null, out int bodies, out _);
            buildTotal += LastBuild;
            GC.Collect();
            double driven = PhysicsAlone(level, game, pedals, out _, out double drivenPath);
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
            wallDriven += driven;
            allWon &= run.Outcome == AutopilotOutcome.Completed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {run.Outcome,-9} {game,7:0.0}  {wall,7:0.000}  {game / wall,11:0}   {phys,15:0.000} / {driven,6:0.000}             {frames / phys,14:0.00} / {frames / driven,5:0.00}            {pedals.Path,7:0} / {drivenPath,5:0}   ({bodies} bodies, {run.Frames} frames; frames / the run's own physics steps {frames / ownPhysics:0.00})"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"building a level's city scene: {buildTotal / PrefKeys.LevelCount * 1000:0} ms each (in the wall time above, not in the frames)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"UI: {layouts} whole layouts, {partial} of only the parts that moved, {skipped} skipped as nothing had changed ({100.0 * layouts / Math.Max(1, layouts + partial + skipped):0.0} % of frames laid out whole)"));
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all twelve: {gameTotal:0} game s in {wallGame:0.00} wall s = {gameTotal / wallGame:0}× real time (goal ≥ 100×); physics alone, bus standing {wallPhysics:0.00} s = {gameTotal / wallPhysics:0}×, bus driven {wallDriven:0.00} s = {gameTotal / wallDriven:0}×; whole game / physics alone = {wallFrames / wallDriven:0.00} frames only, bus driven (goal ≤ 1.2); {wallFrames / wallPhysics:0.00} bus standing; {wallGame / wallDriven:0.00} with the builds"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak working set {self.PeakWorkingSet64 / (1024.0 * 1024):0} MB; managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):0} MB; {GC.CollectionCount(0)} gen-0, {GC.CollectionCount(1)} gen-1, {GC.CollectionCount(2)} gen-2 collections"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole game / the physics steps of the same runs (their traffic, props and inputs): {wallFrames / wallOwn:0.00} ({wallOwn:0.00} s of {wallFrames:0.00} s of frames in the physics world's own step)"));
        if (!allWon) Console.WriteLine("warning: not every level was completed; the figures are of a different run than the game's");
        return allWon ? 0 : 1;
    }

    private static double LastBuild;

    /// <summary>
    /// Builds the level's city scene, lets it start (the bus is placed), then steps only its physics world, 50 steps
    /// per game second, for <paramref name="gameSeconds"/>; returns the wall seconds the stepping took. With
    /// <paramref name="pedals"/>, each step first sets the bus's wheels to what the game's run had at that step.
    /// </summary>
    private static double PhysicsAlone(int level, double gameSeconds, PedalRecorder? pedals, out int bodies, out double path)
    {
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LevelLoad, level);
        var rt = new GameRuntime(new RuntimeOptions { Store = store, Seed = 1 });
        rt.Log.KeepLines = false;
        KerbsideGame.Configure(rt);
        var build = Stopwatch.StartNew();
        rt.Start(KerbsideGame.CityScene);
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        LastBuild = build.Elapsed.TotalSeconds;
        var world = rt.Scenes.Current!.Physics();
        bodies = world.BodyCount;
        int steps = (int)Math.Round(gameSeconds / 0.02);
        var wheels = pedals != null ? PedalRecorder.WheelsOf(rt) : null;
        var sw = Stopwatch.StartNew();
        if (wheels is { Length: > 0 } && pedals != null)
        {
            for (int i = 0; i < steps; i++)
            {
                pedals.Apply(world.Steps, wheels);
                world.Step(0.02f);
            }
            double wall = sw.Elapsed.TotalSeconds;
            // The travelled path only checks that the replay drove about as far as the game did.
            path = pedals.ReplayPath;
            return wall;
        }
        for (int i = 0; i < steps; i++) world.Step(0.02f);
        path = 0;
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Notes, at the end of each frame of the game's run, the bus's wheel torques and steer angles for the physics step
    /// the frame took (at 60 frames a second a frame takes at most one), and how far the bus moved.
    /// </summary>
    private sealed class PedalRecorder
    {
        private readonly Dictionary<long, (float motor, float brake, float steer)[]> _steps = new();
        private (float motor, float brake, float steer)[]? _last;
        private GameRuntime? _rt;
        private WheelCollider[]? _wheels;
        private long _seenSteps = -1;
        private System.Numerics.Vector3? _at;

        public double Path { get; private set; }
        public double ReplayPath { get; private set; }
        private System.Numerics.Vector3? _replayAt;

        public void Attach(GameRuntime rt)
        {
            _rt = rt;
            rt.FrameEnded += Look;
        }

        public static WheelCollider[] WheelsOf(GameRuntime rt) =>
            rt.Scenes.Current?.FirstComponentOf<BusController>()?.wheels ?? Array.Empty<WheelCollider>();

        private void Look()
        {
            var scene = _rt!.Scenes.Current;
            if (scene == null) return;
            if (_wheels == null || _wheels.Length == 0 || _wheels[0].IsGone) _wheels = WheelsOf(_rt);
            if (_wheels.Length == 0) return;
            long steps = scene.Physics().Steps;
            if (steps == _seenSteps) return;
            var now = new (float, float, float)[_wheels.Length];
            for (int i = 0; i < _wheels.Length; i++) now[i] = (_wheels[i].MotorTorque, _wheels[i].BrakeTorque, _wheels[i].SteerAngle);
            // Every step since the last look ran with these inputs (the last is exact; earlier ones in one frame are close).
            for (long s = Math.Max(0, _seenSteps); s < steps; s++) _steps[s] = now;
            _seenSteps = steps;
            if (_wheels[0].Body is { } body)
            {
                if (_at is { } a) Path += System.Numerics.Vector3.Distance(a, body.Object.Position);
                _at = body.Object.Position;
            }
        }

        /// <summary>Sets the wheels to the recorded inputs of step <paramref name="step"/> (the last known beyond the record).</summary>
        public void Apply(long step, WheelCollider[] wheels)
        {
            if (_steps.TryGetValue(step, out var rec)) _last = rec;
            if (_last != null)
            {
                for (int i = 0; i < wheels.Length && i < _last.Length; i++)
                {
                    wheels[i].MotorTorque = _last[i].motor;
                    wheels[i].BrakeTorque = _last[i].brake;
                    wheels[i].SteerAngle = _last[i].steer;
                }
            }
            if (wheels[0].Body is { } body)
            {
                if (_replayAt is { } a) ReplayPath += System.Numerics.Vector3.Distance(a, body.Object.Position);
                _replayAt = body.Object.Position;
            }
        }
    }
}
