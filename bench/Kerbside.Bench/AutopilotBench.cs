using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;

namespace Kerbside.Bench;

/// <summary>
/// The twelve levels driven headless by the autopilot, the whole game running (components, UI, audio model,
/// physics): game seconds simulated per wall-clock second; beside it, in the same run, the same level's physics
/// world stepped alone for the same game time (the limit the game can approach); and the peak memory.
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

        // Warm up, not counted, so the optimising compiler has taken over.
        LevelRun.Play(1, new MemoryPreferences(), frameTime: dt);
        LevelRun.Play(2, new MemoryPreferences(), frameTime: dt);
        PhysicsAlone(1, 20, out _);

        double gameTotal = 0, wallGame = 0, wallPhysics = 0, buildTotal = 0;
        bool allWon = true;
        Console.WriteLine("level  outcome    game s   wall s   × real time   physics alone s   × real time   whole / physics");
        for (int level = 1; level <= PrefKeys.LevelCount; level++)
        {
            GC.Collect();
            var sw = Stopwatch.StartNew();
            var run = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt);
            double wall = sw.Elapsed.TotalSeconds;
            double game = run.GameSeconds;
            GC.Collect();
            double phys = PhysicsAlone(level, game, out int bodies);
            buildTotal += LastBuild;
            gameTotal += game;
            wallGame += wall;
            wallPhysics += phys;
            allWon &= run.Outcome == AutopilotOutcome.Completed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {run.Outcome,-9} {game,7:0.0}  {wall,7:0.000}  {game / wall,11:0}   {phys,15:0.000}  {game / phys,12:0}   {wall / phys,14:0.00}   ({bodies} bodies, {run.Frames} frames)"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"building a level's city scene: {buildTotal / PrefKeys.LevelCount * 1000:0} ms each (part of the whole game's time above)"));
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all twelve: {gameTotal:0} game s in {wallGame:0.00} wall s = {gameTotal / wallGame:0}× real time (goal ≥ 100×); physics alone {wallPhysics:0.00} s = {gameTotal / wallPhysics:0}×; whole game / physics alone = {wallGame / wallPhysics:0.00} (goal ≤ 1.3)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak working set {self.PeakWorkingSet64 / (1024.0 * 1024):0} MB; managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):0} MB; {GC.CollectionCount(0)} gen-0, {GC.CollectionCount(1)} gen-1, {GC.CollectionCount(2)} gen-2 collections"));
        if (!allWon) Console.WriteLine("warning: not every level was completed; the figures are of a different run than the game's");
        return allWon ? 0 : 1;
    }

    /// <summary>
    /// Builds the level's city scene, lets it start (the bus is placed), then steps only its physics world, 50 steps
    /// per game second, for <paramref name="gameSeconds"/>; returns the wall seconds the stepping took.
    /// </summary>
    private static double LastBuild;

    private static double PhysicsAlone(int level, double gameSeconds, out int bodies)
    {
        GameStatics.Reset();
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
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(0.02f);
        return sw.Elapsed.TotalSeconds;
    }
}
