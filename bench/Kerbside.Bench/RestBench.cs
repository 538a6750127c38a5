using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// A game that rests: cores busy (the game, its rasteriser threads and the virtual display) in the idle main menu,
/// in a paused level and in a hidden window, each beside the same run drawing every frame without a cap (the
/// game as it was before it rested) in the same bench run. The frame cap's accuracy: the frames a second the
/// garage (drawn every frame) holds under the default cap and under --fps 60 and 30.
/// </summary>
public sealed class RestBench : IBenchmark
{
    public string Name => "rest";
    public string Description => "cores busy in the idle menu, a paused level and a hidden window (vs drawing every frame uncapped); the cap's accuracy [--pin CORES]";

    private const string IdleMenu = """
        frames 10
        click Claim
        wait 12
        quit
        """;

    private const string PausedLevel = """
        frames 5
        click SkipObjectives
        frames 3
        click Control_options 1
        frames 3
        hold Up 1
        key P down
        frames 2
        key P up
        wait 11
        quit
        """;

    private const string Waiting = """
        wait 12
        quit
        """;

    private const string Garage = """
        frames 10
        click Claim
        wait 1.5
        click Play
        wait 12
        quit
        """;

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-rest");
        try
        {
            var runs = WindowRuns.Prepare(dir.FullName);
            if (runs == null) return 2;
            var prefix = PinArgs(args);
            if (prefix != null) Console.WriteLine($"pinned: {string.Join(' ', prefix)}");
            var cases = new (string name, string script, string[] args)[]
            {
                ("idle main menu", IdleMenu, Array.Empty<string>()),
                ("paused level 1", PausedLevel, new[] { "--level", "1" }),
                ("hidden window, level 1", Waiting, new[] { "--level", "1", "--hidden" }),
            };
            Console.WriteLine("cores busy from 6 s to 12 s after the start (load average at the start of each run)");
            Console.WriteLine("The null sound device takes samples as fast as it is given them and keeps a thread of its own busy where a");
            Console.WriteLine("sound card would let it wait: the goal is read without that thread (the figure with it beside it).");
            Console.WriteLine("case                       resting   goal     with the null device's thread   every frame uncapped");
            bool ok = true;
            foreach (var (name, script, extra) in cases)
            {
                var file = runs.WriteScript(name.Replace(' ', '-').Replace(",", "") + ".txt", script);
                double load = WindowRuns.LoadAverage();
                var rest = runs.Run("rest", new[] { "--script", file }.Concat(extra), sample: (6, 12), prefix: prefix);
                double load2 = WindowRuns.LoadAverage();
                var busy = runs.Run("busy", new[] { "--script", file, "--rest", "off", "--fps", "0" }.Concat(extra), sample: (6, 12), prefix: prefix);
                if (rest == null || busy == null) return 1;
                double goal = name.StartsWith("hidden", StringComparison.Ordinal) ? 0.1 : 1.0;
                ok &= rest.CoresBusyQuietDevice < goal;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-26} {rest.CoresBusyQuietDevice,6:0.000}   < {goal,-4:0.0}   {rest.CoresBusy,6:0.000}                          {busy.CoresBusyQuietDevice,6:0.00}   (load {load:0.0} / {load2:0.0}; sound {(rest.Sound ? "on" : "OFF")}, ads on)"));
            }

            // The cap: frames a second in the garage (its bus turns, so every frame is drawn; light enough to hold 60
            // under load), the default cap and two chosen ones (the virtual screen says 60 Hz or nothing).
            var garage = runs.WriteScript("garage.txt", Garage);
            foreach (var (label, extra) in new[] { ("default cap", Array.Empty<string>()), ("--fps 60", new[] { "--fps", "60" }), ("--fps 30", new[] { "--fps", "30" }) })
            {
                double load = WindowRuns.LoadAverage();
                var r = runs.Run("cap", new[] { "--script", garage }.Concat(extra), prefix: prefix);
                if (r == null) return 1;
                var frames = WindowRuns.After(r.FrameTimes, 4);
                double fps = frames.Count / (frames.Sum() / 1000);
                double target = label == "--fps 30" ? 30 : 60;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label,-12} {fps,6:0.00} fps over {frames.Sum() / 1000:0.0} s in the garage (target {target}, {100 * (fps / target - 1),5:+0.0;-0.0;0.0} %; goal ±2 %) (load {load:0.0})"));
            }
            return ok ? 0 : 1;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>"--pin 0-1": runs each game under taskset on those cores.</summary>
    internal static string[]? PinArgs(string[] args)
    {
        int i = Array.IndexOf(args, "--pin");
        return i >= 0 && i + 1 < args.Length && WindowRuns.OnPath("taskset") ? new[] { "taskset", "-c", args[i + 1] } : null;
    }
}
