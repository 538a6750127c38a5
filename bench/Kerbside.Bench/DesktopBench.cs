using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// The real window under a virtual display: frames per second of level 1 while driving, beside a bare window
/// (clear and present only) measured in the same run; time from process start to the first presented frame;
/// peak memory of the game process.
/// </summary>
public sealed class DesktopBench : IBenchmark
{
    public string Name => "desktop";
    public string Description => "level fps at 1280x720 under xvfb-run while driving (median of >= 10 s) vs a bare window; first frame; peak memory";

    private const string DriveScript = """
        # Dismiss the briefing, choose the arrow buttons, then drive.
        frames 5
        click SkipObjectives
        frames 3
        click Control_options 1
        frames 3
        key Up down
        wait 13
        quit
        """;

    public int Run(string[] args)
    {
        string root = FindRoot();
        string dll = Path.Combine(root, "src", "Kerbside.Desktop", "bin", "Release", "net10.0", "Kerbside.dll");
        Console.WriteLine("building the game (Release) …");
        if (Exec("dotnet", new[] { "build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "Kerbside.Desktop") }, null, out _) != 0)
        {
            Console.Error.WriteLine("build failed");
            return 1;
        }
        bool xvfb = OnPath("xvfb-run");
        if (!xvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("needs xvfb-run (or a display)");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("kerbside-bench");
        try
        {
            var extra = args.ToList();
            var bare = RunGame(xvfb, dll, dir.FullName, "bare", new[] { "--bare", "--frames", "4000" });
            var level = RunGame(xvfb, dll, dir.FullName, "level", new[] { "--level", "1", "--script", WriteScript(dir.FullName) }.Concat(extra).ToArray());
            if (bare == null || level == null) return 1;

            // Driving starts about a second in; measure from 1.5 s to the end.
            var driving = Window(level.Value.times, 1.5);
            double bareFps = 1000.0 / Median(Window(bare.Value.times, 0.5));
            double levelFps = 1000.0 / Median(driving);
            double worst = WorstSecond(driving);
            double seconds = driving.Sum() / 1000.0;
            Console.WriteLine($"bare window:  {bareFps,7:0.0} fps (median frame {Median(Window(bare.Value.times, 0.5)):0.000} ms)");
            Console.WriteLine($"level 1:      {levelFps,7:0.0} fps (median over {seconds:0.0} s of driving, {driving.Count} frames; slowest second {worst:0.0} fps)");
            Console.WriteLine($"ratio:        {levelFps / bareFps,7:0.000} (goal >= 0.2; level goal >= 120 fps, never under 60)");
            Console.WriteLine($"first frame:  {level.Value.firstFrame,7:0.000} s after process start (goal < 0.8 s)");
            Console.WriteLine($"peak memory:  {level.Value.peakMb,7:0} MB (goal < 250 MB)");
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string WriteScript(string dir)
    {
        var p = Path.Combine(dir, "drive.txt");
        File.WriteAllText(p, DriveScript);
        return p;
    }

    private static (List<double> times, double firstFrame, double peakMb)? RunGame(bool xvfb, string dll, string dir, string name, string[] args)
    {
        string times = Path.Combine(dir, name + ".times");
        string log = Path.Combine(dir, name + ".log");
        var all = new List<string>();
        if (xvfb) all.AddRange(new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" });
        all.Add(dll);
        all.AddRange(new[] { "--vsync", "off", "--fps", "0", "--data-dir", Path.Combine(dir, "data"), "--log", log, "--frame-times", times });
        all.AddRange(args);
        int code = Exec(xvfb ? "xvfb-run" : "dotnet", all, dir, out var output);
        var logText = File.Exists(log) ? File.ReadAllText(log) : "";
        if (code != 0)
        {
            Console.Error.WriteLine($"{name} run failed with exit code {code}\n{output}\n{logText}");
            return null;
        }
        var list = File.ReadAllLines(times).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        double first = Number(logText, "First frame presented ", " s");
        double peak = Number(logText, "Peak memory ", " MB");
        return (list, first, peak);
    }

    private static double Number(string text, string before, string after)
    {
        int i = text.IndexOf(before, StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        i += before.Length;
        int j = text.IndexOf(after, i, StringComparison.Ordinal);
        return double.Parse(text[i..j], CultureInfo.InvariantCulture);
    }

    /// <summary>The frames after the first <paramref name="skipSeconds"/>.</summary>
    private static List<double> Window(List<double> ms, double skipSeconds)
    {
        double t = 0;
        int i = 0;
        while (i < ms.Count && t < skipSeconds * 1000) t += ms[i++];
        return ms.Skip(i).ToList();
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>The lowest frame rate of any whole second.</summary>
    private static double WorstSecond(List<double> ms)
    {
        double worst = double.MaxValue, acc = 0;
        int n = 0;
        foreach (var m in ms)
        {
            acc += m;
            n++;
            if (acc >= 1000)
            {
                worst = Math.Min(worst, n * 1000 / acc);
                acc = 0;
                n = 0;
            }
        }
        return worst == double.MaxValue ? double.NaN : worst;
    }

    private static int Exec(string file, IEnumerable<string> args, string? cwd, out string output)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cwd != null) psi.WorkingDirectory = cwd;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        output = o.Result + e.Result;
        return p.ExitCode;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) return d.FullName;
        }
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("cannot find the repository (Kerbside.slnx)");
    }
}
