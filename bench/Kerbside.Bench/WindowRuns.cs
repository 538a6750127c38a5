using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>What one run of the game in a window gave: its frame times, its log's figures, and the processor time
/// its processes (the game and the virtual display) used in the sampled window.</summary>
public sealed record WindowRun(List<double> FrameTimes, string Log, double CoresBusy, double CoresBusyQuietDevice = double.NaN)
{
    public double FirstFrame => Number("First frame presented ", " s");
    public double PeakMb => Number("Peak memory ", " MB");

    /// <summary>The game played its sound through a device (the null one here), so the mixer ran as for a player.</summary>
    public bool Sound => Log.Contains("Sound device ready", StringComparison.Ordinal);

    /// <summary>The most traffic cars seen near the bus at once (NaN when the run had no level).</summary>
    public double TrafficNear => Number("Traffic: up to ", " cars");

    /// <summary>The spawners' budgets the level gave at most.</summary>
    public double TrafficBudget => Number("budgets up to ", " given");

    /// <summary>What the run had on, for the figures' line: sound, ads and the traffic it met.</summary>
    public string Setting(bool adsOn = true) =>
        $"sound {(Sound ? "on" : "OFF")}, ads {(adsOn ? "on" : "off")}" + (double.IsNaN(TrafficNear) ? "" : string.Create(CultureInfo.InvariantCulture, $", traffic up to {TrafficNear:0} near the bus (budget {TrafficBudget:0})"));

    public double Number(string before, string after)
    {
        int i = Log.IndexOf(before, StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        i += before.Length;
        int j = Log.IndexOf(after, i, StringComparison.Ordinal);
        return j < 0 ? double.NaN : double.Parse(Log[i..j], CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Runs the built game (Release) in a window under a virtual display, as a player would start it, and reads its
/// frame-time file and log. The processor time of the whole process tree is sampled from the system's process
/// table between two moments, so a figure of "cores busy" covers the game, its rasteriser threads and the display.
/// Every run plays its sound: its home folder's sound settings make the null device the default, which takes the
/// samples as a sound card would on a machine that has none, so the mixer and the device's stream run as for a
/// player. Ads are on unless a bench says otherwise.
/// </summary>
public sealed class WindowRuns
{
    private readonly string _dll;
    private readonly bool _xvfb;

    /// <summary>The published program a player runs (null: the Release build through dotnet).</summary>
    private readonly string? _program;

    public string Folder { get; }

    private readonly string _home;

    private WindowRuns(string dll, bool xvfb, string folder, string? program = null)
    {
        _dll = dll;
        _program = program;
        _xvfb = xvfb;
        Folder = folder;
        _home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type null }\n");
    }

    /// <summary>
    /// Builds the game and finds a display; null (with the reason printed) when either fails. With
    /// <paramref name="published"/>, the runs start the program of the Linux archive a player downloads
    /// (tools/release linux-x64, unpacked into the folder) instead of the Release build.
    /// </summary>
    public static WindowRuns? Prepare(string folder, bool published = false)
    {
        string root = FindRoot();
        string? program = null;
        if (published)
        {
            Console.WriteLine("making the archive (tools/release linux-x64) …");
            if (!OperatingSystem.IsLinux() || Exec(Path.Combine(root, "tools", "release"), new[] { "linux-x64" }, root, out var made) != 0)
            {
                Console.Error.WriteLine("the archive could not be made (Linux only)");
                return null;
            }
            string archive = Path.Combine(root, made.Trim().Split('\n')[^1].Split(' ')[0]);
            var into = Directory.CreateDirectory(Path.Combine(folder, "published")).FullName;
            if (Exec("tar", new[] { "-xzf", archive, "-C", into }, null, out var unpacked) != 0)
            {
                Console.Error.WriteLine(unpacked);
                return null;
            }
            program = Path.Combine(Directory.GetDirectories(into).Single(), "Kerbside");
        }
        Console.WriteLine("building the game (Release) …");
        if (Exec("dotnet", new[] { "build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "Kerbside.Desktop") }, null, out _) != 0)
        {
            Console.Error.WriteLine("build failed");
            return null;
        }
        // A display already given (DISPLAY set) is used as it is (its own processor time is then not counted with
        // the runs'); otherwise each run gets a virtual one of its own.
        bool xvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OnPath("xvfb-run");
        if (!xvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("needs xvfb-run (or a display)");
            return null;
        }
        return new WindowRuns(Path.Combine(root, "src", "Kerbside.Desktop", "bin", "Release", "net10.0", "Kerbside.dll"), xvfb, folder, program);
    }

    public string WriteScript(string name, string text)
    {
        var p = Path.Combine(Folder, name);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>
    /// One run with <paramref name="args"/> (after a fresh data folder of its own unless <paramref name="data"/> names
    /// one); with <paramref name="sample"/>, the cores busy between those seconds after the start. Null on failure.
    /// </summary>
    public WindowRun? Run(string name, IEnumerable<string> args, (double from, double to)? sample = null, string? data = null, IEnumerable<string>? prefix = null, bool retry = true)
    {
        string times = Path.Combine(Folder, name + ".times");
        string log = Path.Combine(Folder, name + ".log");
        File.Delete(times);
        if (data == null)
        {
            data = Path.Combine(Folder, name + "-data");
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        var all = new List<string>();
        if (prefix != null) all.AddRange(prefix);
        if (_xvfb)
        {
            // KERBSIDE_BENCH_DISPLAY=N[,M…] keeps the runs on those displays (on a shared machine, numbers of one's
            // own), taking them in turn so that the server of the run before has gone; otherwise the first free one.
            all.AddRange(NextDisplay() is int n
                ? new[] { "xvfb-run", "-n", n.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24" }
                : new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24" });
        }
        all.AddRange(_program != null ? new[] { _program } : new[] { "dotnet", _dll });
        all.AddRange(new[] { "--data-dir", data, "--config-dir", data + "-config", "--log", log, "--frame-times", times });
        all.AddRange(args);
        var psi = new ProcessStartInfo(all[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Folder };
        psi.Environment["HOME"] = _home;
        psi.Environment["DOTNET_CLI_HOME"] = _home;
        foreach (var a in all.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        double cores = double.NaN, quiet = double.NaN;
        if (sample is { } s)
        {
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(s.from));
            // The null sound device's own threads (the game logs them): a sound card would let them wait.
            var device = DeviceThreads(log);
            double a = TreeSeconds(p.Id), da = ThreadSeconds(device), t0 = clock.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(s.to - s.from));
            double b = TreeSeconds(p.Id), db = ThreadSeconds(device), t1 = clock.Elapsed.TotalSeconds;
            cores = (b - a) / (t1 - t0);
            quiet = (b - a - (db - da)) / (t1 - t0);
        }
        p.WaitForExit();
        var logText = File.Exists(log) ? File.ReadAllText(log) : "";
        if (p.ExitCode != 0 && e.Result.Contains("Xvfb failed to start", StringComparison.Ordinal) && retry)
        {
            Thread.Sleep(1000);
            return Run(name, args, sample, data, prefix, retry: false);
        }
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"{name} run failed with exit code {p.ExitCode}\n{o.Result}{e.Result}\n{logText}");
            return null;
        }
        var list = File.Exists(times) ? File.ReadAllLines(times).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList() : new List<double>();
        return new WindowRun(list, logText, cores, quiet);
    }

    private int _runs;

    private int? NextDisplay()
    {
        var list = (Environment.GetEnvironmentVariable("KERBSIDE_BENCH_DISPLAY") ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(d => int.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : -1)
            .Where(n => n >= 0).ToList();
        return list.Count == 0 ? null : list[_runs++ % list.Count];
    }

    /// <summary>The thread ids the game's log names as its sound device's.</summary>
    private static List<int> DeviceThreads(string log)
    {
        try
        {
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var text = new StreamReader(f).ReadToEnd();
            const string tag = "Sound device threads: ";
            int i = text.IndexOf(tag, StringComparison.Ordinal);
            if (i < 0) return new List<int>();
            int end = text.IndexOf('\n', i);
            var ids = text[(i + tag.Length)..(end < 0 ? text.Length : end)].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return ids.Select(x => int.TryParse(x, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1).Where(v => v > 0).ToList();
        }
        catch (IOException) { return new List<int>(); }
    }

    /// <summary>Processor seconds (user and system) used so far by these threads.</summary>
    private static double ThreadSeconds(List<int> threads)
    {
        long sum = 0;
        foreach (int tid in threads)
        {
            try
            {
                // The thread's own figures are under its process's task folder (/proc/TID/stat gives the whole process's).
                string? path = null;
                foreach (var dir in Directory.EnumerateDirectories("/proc"))
                {
                    var candidate = Path.Combine(dir, "task", tid.ToString(CultureInfo.InvariantCulture), "stat");
                    if (int.TryParse(Path.GetFileName(dir), out _) && File.Exists(candidate))
                    {
                        path = candidate;
                        break;
                    }
                }
                if (path == null) continue;
                var stat = File.ReadAllText(path);
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                sum += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return sum / 100.0;
    }

    /// <summary>Processor seconds (user and system) used so far by a process and all its descendants.</summary>
    private static double TreeSeconds(int root)
    {
        var parent = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // The name in brackets may hold spaces: the fields start after the last ')'.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            parent[pid] = int.Parse(f[1], CultureInfo.InvariantCulture);
            ticks[pid] = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        long sum = 0;
        foreach (var (pid, t) in ticks)
        {
            for (int q = pid; q > 1; q = parent.GetValueOrDefault(q, 0))
            {
                if (q != root) continue;
                sum += t;
                break;
            }
        }
        return sum / 100.0; // clock ticks of the process table
    }

    public static double LoadAverage() =>
        File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;

    // ---------------------------------------------------------------- frame-time figures

    /// <summary>The frames after the first <paramref name="skipSeconds"/>.</summary>
    public static List<double> After(List<double> ms, double skipSeconds)
    {
        double t = 0;
        int i = 0;
        while (i < ms.Count && t < skipSeconds * 1000) t += ms[i++];
        return ms.Skip(i).ToList();
    }

    public static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>The lowest frame rate of any whole second.</summary>
    public static double WorstSecond(List<double> ms)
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

    // ---------------------------------------------------------------- processes

    public static int Exec(string file, IEnumerable<string> args, string? cwd, out string output)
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

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public static string FindRoot()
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
