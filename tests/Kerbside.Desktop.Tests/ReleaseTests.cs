/*
 * Covers what matters once the game is in players' hands: the log file, crash reports, the version
 * shown and the packed Linux archive. The log and crash tests mostly run inside the test process,
 * calling LogFile, Program.Run or GameSession on a temp data folder and then reading the files
 * left there. The version tests take the project file as the truth and compare the program's
 * output and the menu label with it. The archive test unpacks a release and drives its own
 * executable through GameProcess, repeating the crash and next-start sequence on the published
 * build. Several tests depend on run order, since each start moves the last log aside.
 */
using System.Xml.Linq;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Tests;

/// <summary>The log file in the data folder: last run's kept beside it, and a cap on its size.</summary>
public class LogFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-logfile");

    public void Dispose() => _dir.Delete(recursive: true);

    private string P(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// The rows are a first start with no logs, a second start and a third one. In the third, "run
    /// 2" is the last log and "run 1" the one before: after opening, "run 2" has taken the previous
    /// file's place and "run 1" is gone.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("run 1\n", null, "run 1\n")]
    [InlineData("run 2\n", "run 1\n", "run 2\n")]
    public void A_new_run_moves_the_last_log_aside_and_drops_the_one_before(string? last, string? before, string? keptAsPrevious)
    {
        // Null means the file is not there at all, which is a different case from an empty file.
        if (last != null) File.WriteAllText(P(LogFile.FileName), last);
        if (before != null) File.WriteAllText(P(LogFile.PreviousFileName), before);

        // The block closes the log before the files are read, so the text written is on the disk
        // and the file is no longer held open.
        using (var log = LogFile.Open(_dir.FullName, out var failure))
        {
            Assert.Null(failure);
            log!.Write("run 3");
        }

        Assert.Equal("run 3\n", File.ReadAllText(P(LogFile.FileName)));
        // A missing previous file reads as null here, so the first row also fails if an empty one
        // was made.
        Assert.Equal(keptAsPrevious, File.Exists(P(LogFile.PreviousFileName)) ? File.ReadAllText(P(LogFile.PreviousFileName)) : null);
    }

    [Fact]
    public void The_file_stops_at_its_cap_with_one_closing_line()
    {
        var log = LogFile.Open(_dir.FullName, out _, cap: 1024)!;
        // Each line is 28 characters and a line end, so 100 of them come to about 2900 bytes,
        // nearly three times the cap of 1024; some 35 fit.
        for (int i = 0; i < 100; i++) log.Write($"line {i:000} of the run ........");
        log.Dispose();

        var lines = File.ReadAllLines(P(LogFile.FileName));
        // The lower bound catches a log that stops far too early; the 200 bytes above the cap
        // leave room for the closing line.
        Assert.InRange(new FileInfo(P(LogFile.FileName)).Length, 900, 1024 + 200);
        Assert.Equal("line 000 of the run ........", lines[0]);
        Assert.StartsWith("The log file is full (1 KB)", lines[^1]);
        // Dozens of writes come after the cap is reached, and they must not add further closing
        // lines.
        Assert.Single(lines, l => l.StartsWith("The log file is full", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("line 099", StringComparison.Ordinal));
        Assert.True(log.Full);
    }

    [Fact]
    public void A_folder_that_takes_no_file_is_a_reason_not_an_error()
    {
        // A regular file stands where the parent folder should be, so the folder "data" below it
        // cannot be made. The caller gets null and a reason instead of an exception, and so can go
        // on without a log.
        File.WriteAllText(P("a file"), "");
        Assert.Null(LogFile.Open(P("a file/data"), out var failure));
        Assert.Contains("could not be opened", failure);
    }
}

/// <summary>An unhandled error: progress saved, a crash report in the data folder, and the next start pointing at it.</summary>
public class CrashReportTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-crash");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>Earns cash in the frame it fails in, so only the crash path can have saved it.</summary>
    private sealed class FailingDriver : IFrameDriver
    {
        public void BeforeFrame(FrameInfo frame)
        {
            // Lets the frames numbered below 3 pass, so the error comes from a game already
            // running and not from its start.
            if (frame.Frame < 3) return;
            frame.Runtime.Store.SetInt("Cash", 4321);
            throw new InvalidOperationException("the gearbox fell off");
        }
    }

    /// <summary>
    /// Runs the game in this process and returns its exit code. Calls within one test share the
    /// data folder, so each one is the next start after the one before. The failing driver is added
    /// through the options' session setup, which leaves the command line in the report as a player
    /// would have typed it.
    /// </summary>
    private int Run(long frames, bool fail)
    {
        var o = CommandLine.Parse(new[] { "--headless", "--frames", frames.ToString(), "--data-dir", _dir.FullName });
        if (fail) o.SessionSetup.Add(s => s.AddDriver(new FailingDriver()));
        return Program.Run(o);
    }

    private string Log(string name = LogFile.FileName) => File.ReadAllText(Path.Combine(_dir.FullName, name));

    [Fact]
    public void The_report_follows_the_saved_progress_and_the_next_start_names_it_once()
    {
        Assert.Equal(ExitCodes.Error, Run(50, fail: true));

        // Exactly one report is expected; its full path is needed later, because the log lines
        // name it.
        var report = Assert.Single(_dir.GetFiles("crash-*.txt")).FullName;
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        var text = File.ReadAllText(report);
        Assert.Contains($"Version: {AppVersion.Title}", text);
        Assert.Contains($"System: {AppVersion.Platform}", text);
        Assert.Contains($"Command line: Kerbside --headless --frames 50 --data-dir {_dir.FullName}", text);
        Assert.Contains("Error: System.InvalidOperationException: the gearbox fell off", text);
        // The log part of the report must begin with the header, so in a run this short the kept
        // lines reach back to the start of the log.
        Assert.Matches(@"Last \d+ log lines:\s+  " + System.Text.RegularExpressions.Regex.Escape(AppVersion.LogHeader), text);
        // The two leading spaces match log lines as the report indents them, and so not the
        // "Error:" line further up.
        int error = text.IndexOf("  Unhandled error: the gearbox fell off", StringComparison.Ordinal);
        int saved = text.IndexOf("  Progress saved", StringComparison.Ordinal);
        // A position of -1 would mean the line is missing. Requiring the error first and the save
        // after it shows that saving was part of handling the error, and that the report was
        // written late enough to include it.
        Assert.True(error > 0 && saved > error, text);
        Assert.Contains("at Kerbside.Desktop.Tests.CrashReportTests.FailingDriver.BeforeFrame", text[text.IndexOf("Stack:", StringComparison.Ordinal)..]);

        // Opens the preferences again from the folder, so the value has to have reached the disk.
        Assert.Equal(4321, FilePreferences.OpenReadOnly(_dir.FullName).GetInt("Cash"));
        Assert.StartsWith(AppVersion.LogHeader + Environment.NewLine, Log());
        Assert.Contains($"Crash report written: {report}", Log());

        string pointer = $"The last run ended on an error; its crash report is {report}";
        Assert.Equal(ExitCodes.Ok, Run(5, fail: false));
        // Counts the log lines equal to the pointer: one is right, while none or two would fail.
        Assert.Single(File.ReadAllLines(Path.Combine(_dir.FullName, LogFile.FileName)), pointer);
        // The second start moved the crashed run's log aside, so the error is now found in the
        // previous file.
        Assert.Contains("Unhandled error: the gearbox fell off", Log(LogFile.PreviousFileName));

        // The third start finds the same report still in the folder but must not mention it again.
        Assert.Equal(ExitCodes.Ok, Run(5, fail: false));
        Assert.DoesNotContain(pointer, Log());
    }

    [Fact]
    public void An_error_on_another_thread_saves_the_progress_and_leaves_a_report_too()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--data-dir", _dir.FullName });
        using (var session = new GameSession(o))
        {
            session.Start();
            session.Frame(1f / 60f);
            // Set after the last frame and not saved by the test, so the value found on disk below
            // must come from the error handling.
            session.Store.SetInt("Cash", 777);
            // Calls the handler directly on a named thread, since an exception really left
            // unhandled there would end the test process. The name "Loader" must turn up in the
            // report.
            var thread = new Thread(() => Program.ReportFromAnotherThread(session, o, new IOException("the disk went away"))) { Name = "Loader" };
            thread.Start();
            // The report has to be finished before it is looked for; the session is still open at
            // that point, as it would be in a running game.
            thread.Join();
            var text = File.ReadAllText(Assert.Single(_dir.GetFiles("crash-*.txt")).FullName);
            Assert.Contains("  Unhandled error on thread 'Loader': the disk went away", text);
            Assert.Contains("Error: System.IO.IOException: the disk went away", text);
            Assert.True(text.IndexOf("  Progress saved", StringComparison.Ordinal) > text.IndexOf("  Unhandled error", StringComparison.Ordinal), text);
            // Checked inside the block, before the session is disposed, so closing the session
            // cannot be what saved the value.
            Assert.Equal(777, FilePreferences.OpenReadOnly(_dir.FullName).GetInt("Cash"));
        }
    }

    [Fact]
    public void The_crash_test_option_takes_the_same_way_as_a_real_error()
    {
        // No frame limit is given: the forced error is what ends this run.
        var o = CommandLine.Parse(new[] { "--headless", "--crash-at-frame", "4", "--data-dir", _dir.FullName });
        Assert.Equal(ExitCodes.Error, Program.Run(o));

        var text = File.ReadAllText(Assert.Single(_dir.GetFiles("crash-*.txt")).FullName);
        Assert.Contains($"Error: System.InvalidOperationException: {ForcedError.Message}", text);
        Assert.Contains("at Kerbside.Desktop.Hosting.ForcedError.BeforeFrame", text);
        Assert.True(text.IndexOf("  Progress saved", StringComparison.Ordinal) > text.IndexOf($"  Unhandled error: {ForcedError.Message}", StringComparison.Ordinal), text);
        // A negative frame number is refused while parsing, before any run begins.
        Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--crash-at-frame", "-1" }));
    }

    /// <summary>
    /// Quotes appear where an argument holds a space or is empty, since it would otherwise read as
    /// two arguments or vanish; "--level 3" stays bare.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Kerbside")]
    [InlineData(new[] { "--level", "3" }, "Kerbside --level 3")]
    [InlineData(new[] { "--data-dir", "/home/a player/x", "--log", "" }, "Kerbside --data-dir \"/home/a player/x\" --log \"\"")]
    public void The_command_line_is_quoted_where_it_would_be_ambiguous(string[] args, string shown)
    {
        Assert.Equal(shown, CrashReport.CommandLineText(args));
    }
}

/// <summary>The version in the project file is the one the program and its main menu show.</summary>
public class VersionTests
{
    private static string ProjectVersion()
    {
        var project = XDocument.Load(Path.Combine(GameProcess.CheckoutRoot(), "src", "Kerbside.Desktop", "Kerbside.Desktop.csproj"));
        // Fails unless the project file holds exactly one Version element, so there is no doubt
        // which number counts.
        var version = project.Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        return version;
    }

    [Fact]
    public void The_version_option_prints_the_project_version()
    {
        var run = GameProcess.Run(new[] { "--version" }, window: false);
        Assert.Equal(0, run.ExitCode);
        // The build part in brackets is optional, so the test passes with or without it. The
        // version is escaped because its dots would otherwise match any character.
        Assert.Matches($@"^Kerbside {System.Text.RegularExpressions.Regex.Escape(ProjectVersion())}( \(build [0-9a-f]+\))?\r?\n$", run.Out);
    }

    [Fact]
    public void The_main_menu_shows_the_version_in_its_corner()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--data-dir", Path.Combine(Path.GetTempPath(), "kerbside-version-test"), "--log", Path.Combine(Path.GetTempPath(), "kerbside-version-test.log") });
        // Preferences held in memory are handed in, so the session does not start from a player's
        // stored progress.
        using var session = new GameSession(o, new MemoryPreferences());
        session.Start();
        session.Frame(1f / 60f);
        var label = session.Runtime.Scenes.Current!.Find("Version")?.Get<UiText>();
        // If the scene has no such label, or it carries no text part, the left side is null and
        // the comparison fails with a plain message instead of a null reference.
        Assert.Equal($"v{ProjectVersion()}", label?.Text);
    }
}

/// <summary>
/// The Linux release archive as a player gets it: unpacked, started without the .NET SDK under a virtual display.
/// CI makes the archive with tools/release and names it in KERBSIDE_RELEASE_ARCHIVE; without that the test says so.
/// </summary>
public class ReleaseArchiveTests : IDisposable
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-archive");

    public ReleaseArchiveTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void The_unpacked_archive_starts_and_draws_without_the_sdk()
    {
        string? archive = Environment.GetEnvironmentVariable("KERBSIDE_RELEASE_ARCHIVE");
        // Three things must hold: an archive is named, the system is Linux, and a display can be
        // had. If one is missing, the test writes a line and passes.
        if (string.IsNullOrEmpty(archive) || !OperatingSystem.IsLinux() || !GameProcess.Display().ok)
        {
            _out.WriteLine("skipped: set KERBSIDE_RELEASE_ARCHIVE to a linux-x64 archive made by tools/release (CI does), on Linux with a display");
            return;
        }
        // The same name is used twice: with ".tar.gz" it must end the archive's path, and without
        // it it is the top folder inside. An archive of another version fails here, before
        // unpacking.
        string name = $"kerbside-{AppVersion.Version}-linux-x64";
        Assert.EndsWith(name + ".tar.gz", archive);
        using (var tar = System.Diagnostics.Process.Start("tar", new[] { "-xzf", archive, "-C", _dir.FullName })!) tar.WaitForExit();
        string root = Path.Combine(_dir.FullName, name);
        foreach (var file in new[] { "Kerbside", "libraylib.so", "assets/DejaVuSans.ttf", "assets/kerbside.png", "LICENSE.txt", "THIRD-PARTY-NOTICES.md",
                     "dotnet-THIRD-PARTY-NOTICES.txt", "INSTALL.txt", "kerbside.desktop", "kerbside.png", "install-desktop-entry.sh" })
            Assert.True(File.Exists(Path.Combine(root, file)), $"{file} is missing from the archive");
        Assert.Contains("Exec=Kerbside", File.ReadAllText(Path.Combine(root, "kerbside.desktop")));

        // No SDK or runtime from this machine: only the system's own folders on the path.
        var home = Directory.CreateDirectory(Path.Combine(_dir.FullName, "home")).FullName;
        // Makes the default sound device a null one, so the game can open it on a machine without
        // a sound card.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        // DOTNET_ROOT points at a folder that is never made, so a program that still needed an
        // installed runtime would fail to find one there.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = Path.Combine(_dir.FullName, "no-dotnet") };
        string program = Path.Combine(root, "Kerbside");
        // Printing the version is the smallest run, so a build that cannot start at all shows up
        // here before the display is involved.
        var version = GameProcess.Run(new[] { "--version" }, window: false, env, program: program);
        Assert.StartsWith($"Kerbside {AppVersion.Version}", version.Out);

        string data = Path.Combine(_dir.FullName, "data"), shot = Path.Combine(_dir.FullName, "front.png");
        var run = GameProcess.Run(new[] { "--frames", "60", "--fixed-dt", "0.033", "--vsync", "off", "--screenshot", shot, "--data-dir", data }, window: true, env, program: program);
        // No --log was given, so the log is expected under its usual name in the data folder.
        string log = File.ReadAllText(Path.Combine(data, LogFile.FileName));
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + log);
        Assert.StartsWith($"Kerbside {AppVersion.Version}", log);
        Assert.Contains("First frame presented", log);
        int colours = GameProcess.DistinctColours(shot);
        _out.WriteLine($"front.png: {colours} colours; {log}");
        Assert.True(colours >= 40, $"the published game's picture has only {colours} distinct colours: it looks blank");

        // The published (trimmed, precompiled) build writes a crash report with its stack, and the next start names it.
        var crash = GameProcess.Run(new[] { "--headless", "--crash-at-frame", "5", "--data-dir", data }, window: false, env, program: program);
        Assert.True(crash.ExitCode == 1, crash.ToString());
        // The drawing run used the same data folder, so a single report also shows that it left
        // none behind.
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        string text = File.ReadAllText(report);
        Assert.Contains($"Version: Kerbside {AppVersion.Version}", text);
        Assert.Contains(ForcedError.Message, text);
        Assert.Contains("ForcedError.BeforeFrame", text[text.IndexOf("Stack:", StringComparison.Ordinal)..]);
        Assert.DoesNotContain(GameProcess.CheckoutRoot(), text); // the stack names the sources from the checkout, not the builder's folders
        // This start does two things the next lines check: it names the report in the new log, and
        // it moves the crashed run's log to the previous file.
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", data }, window: false, env, program: program).ExitCode);
        Assert.Contains($"its crash report is {report}", File.ReadAllText(Path.Combine(data, LogFile.FileName)));
        Assert.Contains($"Unhandled error: {ForcedError.Message}", File.ReadAllText(Path.Combine(data, LogFile.PreviousFileName)));

        // On failure the assertion lists the names still to be added to the notices.
        Assert.Empty(UnlistedShippedFiles(root));
    }

    /// <summary>
    /// The shipped libraries and fonts that the third-party notices do not name: every assembly and native library
    /// that is not the game's own or the .NET runtime's (whose notices ship beside it), and every font.
    /// </summary>
    private static List<string> UnlistedShippedFiles(string root)
    {
        string notices = File.ReadAllText(Path.Combine(root, "THIRD-PARTY-NOTICES.md"));
        // Files whose names begin with one of these count as parts of the runtime and are skipped.
        // So libcoreclr.so needs no entry, while libraylib.so matches none of them and must be
        // named in the notices.
        var runtime = new[] { "System.", "Microsoft.", "mscorlib.", "netstandard.", "WindowsBase.", "libSystem.", "libclr", "libcoreclr", "libhostfxr.", "libhostpolicy.", "libmscord" };
        // Looks at .dll and .so files directly in the root, leaves out the game's own and the
        // runtime's, adds the .ttf files from assets and keeps those the notices do not contain.
        // Fonts are compared with their folder, so "assets/DejaVuSans.ttf" must appear in that
        // form, with a forward slash and the same case.
        return Directory.GetFiles(root).Select(Path.GetFileName)
            .Where(f => (f!.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".so", StringComparison.Ordinal))
                        && !f.StartsWith("Kerbside", StringComparison.Ordinal) && !runtime.Any(r => f.StartsWith(r, StringComparison.Ordinal)))
            .Concat(Directory.GetFiles(Path.Combine(root, "assets"), "*.ttf").Select(f => "assets/" + Path.GetFileName(f)))
            .Where(f => !notices.Contains(f!, StringComparison.Ordinal))
            .ToList()!;
    }
}
