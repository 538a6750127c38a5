using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;
using Kerbside.Game.Traffic;

namespace Kerbside.Bench;

/// <summary>
/// What the traffic costs. Headless: a level driven by the autopilot three ways in the same run (without traffic,
/// with the traffic as the game gives it, and with every path's spawner at its budget all the time, far paths
/// included), game seconds per wall second and the microseconds per frame spent in the spawners and in the cars'
/// drivers and agents. In the window: the same level's frame rate while the autopilot drives it, with and without
/// traffic, in the same run.
/// </summary>
public sealed class TrafficBench : IBenchmark
{
    public string Name => "traffic";
    public string Description => "level 1 and level 11 headless without / with / all-spawners traffic: × real time, µs per frame of spawners and agents; window fps with and without traffic [--no-window]";

    private static readonly int[] Levels = { 1, 11 };

    private enum Traffic { None, Game, AllSpawners }

    private sealed record Figures(double Game, double Wall, long Frames, double SpawnerUs, double AgentsUs, double MeanCars, int MostCars, bool Won);

    public int Run(string[] args)
    {
        float dt = 1f / 60f;
        bool window = !args.Contains("--no-window");
        // Warm up, not counted: each way once, so that tiered compilation has finished with what the runs reach.
        foreach (var t in Enum.GetValues<Traffic>()) Play(1, t, dt);

        Console.WriteLine("headless, frames of 1/60 s; the autopilot drives; cars = traffic cars alive (mean / most)");
        Console.WriteLine("level  traffic        game s   wall s   × real time   spawners µs/frame   agents µs/frame   cars");
        bool allWon = true;
        double worstSpeed = double.MaxValue;
        foreach (int level in Levels)
        {
            foreach (var t in Enum.GetValues<Traffic>())
            {
                var f = Play(level, t, dt);
                allWon &= f.Won;
                if (t != Traffic.None) worstSpeed = Math.Min(worstSpeed, f.Game / f.Wall);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{level,5}  {t,-12} {f.Game,7:0.0} {f.Wall,8:0.00} {f.Game / f.Wall,12:0}× {f.SpawnerUs,18:0.0} {f.AgentsUs,17:0.0}   {f.MeanCars:0.0} / {f.MostCars}{(f.Won ? "" : "  (not won)")}"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slowest with traffic: {worstSpeed:0}× real time (goal ≥ 100×)"));
        if (!allWon) Console.WriteLine("warning: a level was not completed");
        if (!window) return allWon ? 0 : 1;
        return Window() && allWon ? 0 : 1;
    }

    private static Figures Play(int level, Traffic traffic, float dt)
    {
        var times = new ComponentTimes(Stopwatch.GetTimestamp, Stopwatch.Frequency);
        double built = -1;
        long cars = 0, samples = 0;
        int most = 0;
        var sw = Stopwatch.StartNew();
        GC.Collect();
        sw.Restart();
        var run = LevelRun.Play(level, new MemoryPreferences(), frameTime: dt, setup: rt =>
        {
            TrafficOptions.Of(rt).On = traffic != Traffic.None;
            rt.SceneLoaded += s =>
            {
                if (built < 0) built = sw.Elapsed.TotalSeconds;
                if (traffic == Traffic.AllSpawners)
                    foreach (var a in s.ComponentsOf<TrafficArea>()) a.range = 1e6f;
                rt.ComponentTimes = times;
            };
            long frame = 0;
            rt.FrameEnded += () =>
            {
                if (++frame % 10 != 0 || rt.Scenes.Current is not { } scene) return;
                int n = scene.ComponentsOf<NavigationScript>().Count() + scene.ComponentsOf<NavigationScript_1>().Count();
                cars += n;
                samples++;
                most = Math.Max(most, n);
            };
        });
        double wall = sw.Elapsed.TotalSeconds - Math.Max(0, built);
        double perFrame = 1e6 / Math.Max(1, run.Frames);
        double spawners = (times.Seconds(typeof(Car_Instantiate)) + times.Seconds(typeof(TrafficArea))) * perFrame;
        double agents = (times.Seconds(typeof(NavigationScript)) + times.Seconds(typeof(NavigationScript_1)) + times.Seconds(typeof(NavAgent))) * perFrame;
        return new Figures(run.GameSeconds, wall, run.Frames, spawners, agents, samples > 0 ? cars / (double)samples : 0, most,
            run.Outcome == AutopilotOutcome.Completed);
    }

    private static bool Window()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-bench");
        try
        {
            var runs = WindowRuns.Prepare(dir.FullName);
            if (runs == null) return false;
            // The autopilot dismisses the briefing and drives; the script only ends the run.
            var script = runs.WriteScript("drive.txt", "wait 30\nquit\n");
            var uncapped = new[] { "--vsync", "off", "--fps", "0", "--autopilot", "--script", script };
            Console.WriteLine("window 1280x720 under a virtual display, the autopilot driving, 30 s each, measured from 3 s on:");
            bool ok = true;
            foreach (int level in Levels)
            {
                foreach (var on in new[] { "off", "on" })
                {
                    var r = runs.Run($"level{level}-traffic-{on}", uncapped.Concat(new[] { "--level", level.ToString(CultureInfo.InvariantCulture), "--traffic", on }));
                    if (r == null)
                    {
                        ok = false;
                        continue;
                    }
                    var frames = WindowRuns.After(r.FrameTimes, 3);
                    double median = WindowRuns.Median(frames);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"level {level,2}, traffic {on,-3}: {1000 / median,6:0.0} fps (median frame {median:0.00} ms, {frames.Count} frames), slowest second {WindowRuns.WorstSecond(frames):0.0} fps (goal ≥ 120, never under 60)"));
                }
            }
            return ok;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
