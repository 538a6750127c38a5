/*
 * Times three ways of starting the game to its first frame, and weighs their memory and size on
 * disk. Run makes all the builds through external commands first, then takes the display already
 * set or starts one, and only then measures, so no building falls inside a timed run. Start
 * launches one variant, watches its log and returns three figures, or null after a failure, which
 * ends the bench. Builds, logs and data folders share one temporary directory that goes at the
 * end. Goals are only printed: the exit code tells whether the bench could run, not whether they
 * were met.
 */
using System.Diagnostics;
using System.Globalization;
using static Kerbside.Bench.WindowRuns;

namespace Kerbside.Bench;

/// <summary>
/// The release build as a player starts it, beside a developer's `dotnet run` of the Release build, in the same
/// run on one virtual display: time to the first presented frame (from the game process's start, and from the
/// launch of the command), peak memory, and the archive's size. The same archive without precompiled code shows
/// what ReadyToRun buys.
/// </summary>
public sealed class ReleaseBench : IBenchmark
{
    public string Name => "release";
    public string Description => "published linux-x64 archive vs dotnet run -c Release: first frame, peak memory, archive size (and without ReadyToRun)";

    /// <summary>
    /// Name is the table label, the key of the results (so it must be unique) and the source of
    /// file names in Start. Prefix goes before the game's own options; for dotnet it ends in "--",
    /// which passes what follows to the game.
    /// </summary>
    private sealed record Variant(string Name, string File, string[] Prefix);

    public int Run(string[] args)
    {
        // Anything but a positive integer gives 7 rounds. With 5, each variant starts six times,
        // as round 0 is run but not counted.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 7;
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("the release bench measures the linux-x64 archive: run it on Linux");
            return 2;
        }
        string root = FindRoot();
        var dir = Directory.CreateTempSubdirectory("kerbside-release-bench");
        // Stays null when a display was already set, so the cleanup ends only a server started
        // here.
        Process? xvfb = null;
        try
        {
            Console.WriteLine("making the archive (tools/release linux-x64) …");
            if (Exec(Path.Combine(root, "tools", "release"), new[] { "linux-x64" }, root, out var made) != 0)
            {
                Console.Error.WriteLine(made);
                return 1;
            }
            // The tool must print the archive's path first on its last line: "done\nout/a.tar.gz
            // 50 MB" gives "out/a.tar.gz". A relative path is taken from the root; an absolute one
            // stays as it is.
            string archive = Path.Combine(root, made.Trim().Split('\n')[^1].Split(' ')[0]);
            string published = Unpack(archive, Path.Combine(dir.FullName, "r2r"));

            Console.WriteLine("the same build without precompiled code, and the Release build for dotnet run …");
            string plainDir = Path.Combine(dir.FullName, "jit");
            if (Exec("dotnet", new[] { "publish", Path.Combine(root, "src", "Kerbside.Desktop"), "-p:PublishProfile=linux-x64", "-p:PublishReadyToRun=false", $"-p:PublishDir={plainDir}/", "-v", "q", "--nologo" }, root, out var publishOutput) != 0)
            {
                Console.Error.WriteLine($"publish failed\n{publishOutput}");
                return 1;
            }
            // Building ahead keeps compilation out of the timed `dotnet run`, which still does its
            // own up-to-date check; that check belongs to its launch time.
            if (Exec("dotnet", new[] { "build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "Kerbside.Desktop") }, root, out var buildOutput) != 0)
            {
                Console.Error.WriteLine($"build failed\n{buildOutput}");
                return 1;
            }
            long plainBytes = Directory.GetFiles(plainDir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            long r2rBytes = Directory.GetFiles(published, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                if (!OnPath("Xvfb"))
                {
                    Console.Error.WriteLine("needs Xvfb (or a display)");
                    return 2;
                }
                (xvfb, display) = StartXvfb();
            }

            var variants = new[]
            {
                new Variant("published (ReadyToRun)", Path.Combine(published, "Kerbside"), Array.Empty<string>()),
                new Variant("published, JIT only", Path.Combine(plainDir, "Kerbside"), Array.Empty<string>()),
                new Variant("dotnet run -c Release", "dotnet", new[] { "run", "-c", "Release", "--project", Path.Combine(root, "src", "Kerbside.Desktop"), "--" }),
            };
            var results = variants.ToDictionary(v => v.Name, _ => new List<(double inProcess, double launch, double peakMb)>());
            for (int round = 0; round <= rounds; round++)
            {
                // Odd rounds go through the variants backwards, so a drift in the machine's load
                // doesn't keep hitting the same one. Of 7 counted rounds, four run backwards and
                // three forwards.
                foreach (var v in round % 2 == 0 ? variants : variants.Reverse())
                {
                    var m = Start(v, display, dir.FullName, round);
                    // Start has already printed the reason. One failed run ends the bench, so no
                    // median is made from a partial set.
                    if (m == null) return 1;
                    if (round > 0) results[v.Name].Add(m.Value); // round 0 warms the disk cache and makes the data folders
                }
            }

            Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores; {rounds} rounds, medians");
            Console.WriteLine($"{"",-24} {"first frame",12} {"from launch",12} {"peak memory",12}");
            foreach (var v in variants)
            {
                var list = results[v.Name];
                // Each median is taken on its own, so the figures in one row may come from
                // different rounds.
                Console.WriteLine($"{v.Name,-24} {Median(list.Select(x => x.inProcess).ToList()),10:0.000} s {Median(list.Select(x => x.launch).ToList()),10:0.000} s {Median(list.Select(x => x.peakMb).ToList()),9:0} MB");
            }
            Console.WriteLine($"archive: {Path.GetFileName(archive)} {new FileInfo(archive).Length / 1e6:0.0} MB (goal < 60 MB); unpacked {r2rBytes / 1e6:0.0} MB, {plainBytes / 1e6:0.0} MB without ReadyToRun");
            Console.WriteLine("first frame: from the game process's start, as its log says (goal < 0.8 s); from launch: from starting the command");
            return 0;
        }
        finally
        {
            if (xvfb != null)
            {
                // Disposing a Process only lets go of the handle, so the server has to be killed
                // first.
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }
            dir.Delete(recursive: true);
        }
    }

    private static string Unpack(string archive, string into)
    {
        Directory.CreateDirectory(into);
        if (Exec("tar", new[] { "-xzf", archive, "-C", into }, null, out var output) != 0) throw new InvalidOperationException(output);
        // Single makes it a rule that the archive holds exactly one top-level folder, and throws
        // otherwise. The caller gets that folder, with the executable directly inside.
        return Directory.GetDirectories(into).Single();
    }

    /// <summary>One virtual display for every start, so none of them pays for a server of its own.</summary>
    private static (Process, string) StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "-displayfd 1" has Xvfb pick a free display and write its number to standard output once
        // it is ready. Reading that line therefore both waits for the server and names it: "99"
        // becomes ":99".
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        string number = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start");
        // Keeps draining the error pipe, since a full one would block the server.
        _ = p.StandardError.ReadToEndAsync();
        return (p, ":" + number.Trim());
    }

    /// <summary>Starts one run to the front end's first frames; the first frame's time (in-process and from launch) and peak memory.</summary>
    private static (double, double, double)? Start(Variant v, string display, string dir, int round)
    {
        // Makes a plain file name: "published, JIT only" becomes "published-JIT-only". Data and
        // config folders are kept per variant across rounds, while the log is new each round, so
        // an earlier run's first-frame line can't be matched.
        string tag = v.Name.Replace(' ', '-').Replace(",", "").Replace("(", "").Replace(")", "");
        string log = Path.Combine(dir, $"{tag}-{round}.log");
        var psi = new ProcessStartInfo(v.File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in v.Prefix) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--frames", "30", "--vsync", "off", "--data-dir", Path.Combine(dir, "data-" + tag), "--config-dir", Path.Combine(dir, "config-" + tag), "--log", log, "--frame-times", log + ".times" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start; a game that filled one would otherwise stall while
        // the loop below waits for it.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        double launch = double.NaN;
        // Polls the log until the line appears or the process ends, so the launch time also
        // carries the delay of a poll, 2 ms or a little more.
        while (!p.HasExited && double.IsNaN(launch))
        {
            if (File.Exists(log) && ReadShared(log).Contains("First frame presented", StringComparison.Ordinal)) launch = clock.Elapsed.TotalSeconds;
            else Thread.Sleep(2);
        }
        p.WaitForExit();
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"{v.Name} failed with exit code {p.ExitCode}\n{output.Result}{errors.Result}\n{text}");
            return null;
        }
        // The process may end before a poll sees the line. The time after its exit then stands in,
        // which is no earlier than the first frame.
        if (double.IsNaN(launch)) launch = clock.Elapsed.TotalSeconds;
        // The log text is the only real input here; the first frame's time and the peak memory
        // come out of it.
        var run = new WindowRun(new List<double>(), text, double.NaN);
        return (run.FirstFrame, launch, run.PeakMb);
    }

    private static string ReadShared(string path)
    {
        try
        {
            // Sharing for read and write lets this open succeed while the game still has its log
            // open. A failed read gives an empty text, which the polling loop takes as "not yet".
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
