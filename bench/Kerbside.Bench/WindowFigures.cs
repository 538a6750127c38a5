using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// All twelve levels driven in the window by the autopilot (it drives the level's route, where the traffic of the
/// level is, stops at the bays and closes ads as a player would): each level's frames a second (median over its
/// driving) beside a bare window measured in the same run, the ratio, and the slowest whole second of each, with
/// the traffic met, sound and ads on.
/// </summary>
public sealed class LevelsBench : IBenchmark
{
    public string Name => "levels";
    public string Description => "all twelve levels at 1280x720 while driving: fps, ratio to a bare window, slowest second [--pin CORES] [--seconds S] [--against OPTION,VALUE,...: each level run again right after with these game options, both with the process's processor time a frame]";

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-levels");
        try
        {
            var runs = WindowRuns.Prepare(dir.FullName);
            if (runs == null) return 2;
            var pin = RestBench.PinArgs(args);
            double seconds = Arg(args, "--seconds", 8);
            var uncapped = new[] { "--vsync", "off", "--fps", "0" };
            var drive = runs.WriteScript("drive.txt", $"""
                wait {(seconds + 1.5).ToString(CultureInfo.InvariantCulture)}
                quit
                """);
            Console.WriteLine(pin != null ? $"pinned: {string.Join(' ', pin)}" : "not pinned");
            int at = Array.IndexOf(args, "--against");
            var against = at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
            // The processor time of the whole process (the rasteriser's threads with it, the null sound device's spinning thread left out) while driving.
            (double, double)? sample = against != null ? (2.0, seconds + 1.0) : null;
            if (against != null) Console.WriteLine($"each level also with: {string.Join(' ', against)} (cpu: the process's processor milliseconds a frame)");
            Console.WriteLine("level    fps   bare fps   ratio   slowest second   traffic near / budget   sound   (load)");
            double worstRatio = double.MaxValue, worstSecond = double.MaxValue, lowest = double.MaxValue;
            for (int level = 1; level <= 12; level++)
            {
                double load = WindowRuns.LoadAverage();
                // The bare window right before each level, so both see the same machine.
                var bare = runs.Run("bare", uncapped.Concat(new[] { "--bare", "--frames", "1500" }), prefix: pin);
                var levelArgs = uncapped.Concat(new[] { "--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot", "--script", drive }).ToArray();
                var run = runs.Run("level", levelArgs, sample, prefix: pin);
                if (bare == null || run == null) return 1;
                if (against != null)
                {
                    var other = runs.Run("level-against", levelArgs.Concat(against), sample, prefix: pin);
                    if (other == null) return 1;
                    double Fps(WindowRun r) => 1000 / WindowRuns.Median(WindowRuns.After(r.FrameTimes, 1.5));
                    double a = Fps(run), b = Fps(other);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{level,5}  as is {a,6:0.0} fps, cpu {run.CoresBusyQuietDevice * 1000 / a,5:0.0} ms   with the options {b,6:0.0} fps, cpu {other.CoresBusyQuietDevice * 1000 / b,5:0.0} ms   fps {a / b - 1,6:+0.0%;-0.0%}  cpu {run.CoresBusyQuietDevice / a / (other.CoresBusyQuietDevice / b) - 1,6:+0.0%;-0.0%}"));
                }
                double bareFps = 1000 / WindowRuns.Median(WindowRuns.After(bare.FrameTimes, 0.5));
                var driving = WindowRuns.After(run.FrameTimes, 1.5);
                double fps = 1000 / WindowRuns.Median(driving);
                double slowest = WindowRuns.WorstSecond(driving);
                worstRatio = Math.Min(worstRatio, fps / bareFps);
                worstSecond = Math.Min(worstSecond, slowest);
                lowest = Math.Min(lowest, fps);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level,5}  {fps,6:0.0}   {bareFps,7:0.0}   {fps / bareFps,5:0.000}   {slowest,8:0.0}         {run.TrafficNear,6:0} / {run.TrafficBudget,-6:0}         {(run.Sound ? "on" : "OFF"),-5}   ({load:0.0})"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lowest: {lowest:0.0} fps, ratio {worstRatio:0.000} (goal >= 0.25, >= 150 fps on a quiet machine), slowest second {worstSecond:0.0} fps (goal >= 60)"));
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    internal static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}

/// <summary>Seconds from process start to the first presented frame, over many starts of the front end and of a level.</summary>
public sealed class StartsBench : IBenchmark
{
    public string Name => "starts";
    public string Description => "first frame over 20 starts (10 of the front end, 10 of level 1), with the load average of each [--pin CORES] [--published: the Linux archive's program instead of the Release build]";

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-starts");
        try
        {
            bool published = args.Contains("--published");
            var runs = WindowRuns.Prepare(dir.FullName, published);
            if (runs == null) return 2;
            var pin = RestBench.PinArgs(args);
            Console.WriteLine(published ? "the published program (as a player starts it)" : "the Release build (dotnet Kerbside.dll)");
            foreach (var (label, extra, goal) in new[] { ("front end", Array.Empty<string>(), 0.5), ("level 1", new[] { "--level", "1" }, 0.8) })
            {
                var times = new List<(double first, double load)>();
                bool sound = true;
                for (int i = 0; i < 10; i++)
                {
                    double load = WindowRuns.LoadAverage();
                    var r = runs.Run("start", extra.Concat(new[] { "--frames", "20" }), prefix: pin);
                    if (r == null) return 1;
                    times.Add((r.FirstFrame, load));
                    sound &= r.Sound;
                }
                var sorted = times.Select(t => t.first).OrderBy(x => x).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label,-10} first frame: median {WindowRuns.Median(sorted):0.000} s, slowest {sorted[^1]:0.000} s (goal < {goal} s); each: {string.Join(", ", times.Select(t => $"{t.first:0.00} (load {t.load:0})"))}; sound {(sound ? "on" : "OFF")}, ads on"));
            }
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>
/// Peak memory of the game process per preset (default, shadows, multisampling, full HD, all three), and after 20
/// restarts of the level in one window (pause, close the ad if one came up, restart, drive off again), with sound
/// and ads on.
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";
    public string Description => "peak memory of level 1 per preset (default, shadows, msaa, 1920x1080, all three) and after 20 reloads [--reloads N]";

    /// <summary>One restart: pause (an ad may come up over the pause panel: closed once it can be), restart, drive off.</summary>
    private const string Reload = """
        key P down
        frames 2
        key P up
        wait 4.5
        click-if AdClose
        frames 5
        click Restart
        wait 2
        click SkipObjectives
        frames 3
        click Control_options 1
        frames 3
        hold Up 2

        """;

    private const string Drive = """
        frames 5
        click SkipObjectives
        frames 3
        click Control_options 1
        frames 3
        hold Up 4
        quit
        """;

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-memory");
        try
        {
            var runs = WindowRuns.Prepare(dir.FullName);
            if (runs == null) return 2;
            var drive = runs.WriteScript("drive.txt", Drive);
            int reloads = (int)LevelsBench.Arg(args, "--reloads", 20);
            var reload = runs.WriteScript("reload.txt", Drive.Replace("quit", string.Concat(Enumerable.Repeat(Reload, reloads)) + "quit"));
            bool ok = true;
            foreach (var (label, extra) in new[]
            {
                ("default", Array.Empty<string>()),
                ("--shadows on", new[] { "--shadows", "on" }),
                ("--msaa on", new[] { "--msaa", "on" }),
                ("1920x1080", new[] { "--size", "1920x1080" }),
                ("all three", new[] { "--shadows", "on", "--msaa", "on", "--size", "1920x1080" }),
                ($"{reloads} reloads", new[] { "reloads" }),
                ($"{reloads} reloads, all three", new[] { "reloads", "--shadows", "on", "--msaa", "on", "--size", "1920x1080" }),
            })
            {
                bool again = extra.Length > 0 && extra[0] == "reloads";
                var r = runs.Run("memory", new[] { "--level", "1", "--script", again ? reload : drive }.Concat(again ? extra.Skip(1) : extra));
                if (r == null) return 1;
                ok &= r.PeakMb < 250;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-24} peak {r.PeakMb,5:0} MB (goal < 250 MB)   {r.Setting()}"));
            }
            return ok ? 0 : 1;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
