/*
 * Checks how the game treats paths from its command line and a log file it cannot write to. The
 * constructor puts a regular file, a folder and, on Linux, a named pipe in a fresh temp folder,
 * and the tests pass argument lists naming them through CommandLine.Parse and then
 * PathChecks.Check. Bad lines must throw a UsageException and leave the folder as it was; good
 * ones must pass. The last test writes to a device that is always full, first through LogFileSink
 * alone and then through a whole headless session. xUnit builds a new instance for each test case,
 * so theory rows share no files.
 */
using System.Diagnostics;
using Kerbside.Desktop.Automation;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;

namespace Kerbside.Desktop.Tests;

/// <summary>Paths named on the command line are looked at before anything starts; the log file never ends the game.</summary>
public sealed class PathCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-paths-").FullName;

    public PathCheckTests()
    {
        AutopilotOptions.Register();
        // The text is a valid one-line script, so the same file can stand for a --script input and
        // for an existing output file.
        File.WriteAllText(Path.Combine(_dir, "file"), "frames 1\n");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        // Waiting for mkfifo to exit matters: the pipe must exist before a test looks at it.
        if (OperatingSystem.IsLinux())
            using (var mk = Process.Start("mkfifo", Path.Combine(_dir, "pipe"))) mk.WaitForExit();
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A command line with {file}, {folder} and {pipe} standing for a regular file, a folder and a pipe.</summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "--data-dir {file}", "--data-dir '{file}' is a file, not a folder" },
        { "--data-dir {file}/sub", "cannot be made: '{file}' is a file, not a folder" },
        { "--data-dir {file} --print-prefs", "is a file, not a folder" },
        { "--log {folder}", "--log '{folder}' is a folder, not a file" },
        { "--log {pipe}", "--log '{pipe}' is a pipe, not a file" },
        { "--log /proc/nope/x", "--log '/proc/nope/x' cannot be" },
        { "--log {file}/x.txt", "cannot be made: '{file}' is a file" },
        { "--screenshot {folder}", "is a folder, not a file" },
        { "--frame-times {pipe}", "is a pipe, not a file" },
        { "--record {folder}", "is a folder, not a file" },
        { "--audio-out {folder}", "is a folder, not a file" },
        { "--script {folder}/none.txt", "--script '{folder}/none.txt': no such file" },
        { "--script {folder}", "is a folder, not a file" },
        { "--script {pipe}", "is a pipe, not a file" },
        { "--script /dev/zero", "is a character device, not a file" },
        { "--replay {pipe}", "--replay '{pipe}' is a pipe, not a file" },
        { "--replay {folder}", "is a folder, not a file" },
        { "--log", "--log needs a value" },
        { "--script ''", "--script needs a name" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_bad_path_is_one_usage_line_before_anything_starts(string line, string message)
    {
        // The rows rely on /proc, /dev and the pipe, so on other systems the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string Fill(string s) => s.Replace("{file}", Path.Combine(_dir, "file")).Replace("{folder}", Path.Combine(_dir, "folder")).Replace("{pipe}", Path.Combine(_dir, "pipe"));
        // Splitting comes before filling in, so a temp path with a space in it stays one argument.
        // The row "--script ''" becomes two arguments, the second of them empty.
        var args = line.Split(' ').Select(a => a == "''" ? "" : Fill(a)).ToArray();
        var e = Assert.Throws<UsageException>(() => PathChecks.Check(CommandLine.Parse(args)));
        Assert.Contains(Fill(message), e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The check must not have made or removed anything at the top of the folder, even for a
        // row such as {file}/sub. Sorting is needed because the listing has no promised order.
        Assert.Equal(new[] { "file", "folder", "pipe" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Good_paths_pass_and_only_the_named_data_folder_is_made()
    {
        string data = Path.Combine(_dir, "new", "data");
        PathChecks.Check(CommandLine.Parse(new[]
        {
            "--data-dir", data, "--log", Path.Combine(_dir, "logs", "k.log"), "--script", Path.Combine(_dir, "file"),
            "--screenshot", "/dev/null", "--frame-times", Path.Combine(_dir, "file"),
        }));
        // Both missing levels, "new" and "data" inside it, have to be made.
        Assert.True(Directory.Exists(data));
        Assert.False(File.Exists(Path.Combine(_dir, "logs", "k.log")));
        // A file named as an output keeps its content through the check; this one is named for
        // both --script and --frame-times.
        Assert.Equal("frames 1\n", File.ReadAllText(Path.Combine(_dir, "file")));

        string unseen = Path.Combine(_dir, "unseen");
        // Printing the stored keys accepts a data folder that does not exist, yet must not create
        // it.
        PathChecks.Check(CommandLine.Parse(new[] { "--print-prefs", "--data-dir", unseen }));
        Assert.False(Directory.Exists(unseen));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_said_once_on_standard_error_and_the_game_carries_on()
    {
        // Linux offers /dev/full, which opens normally but fails on writing with "no space left";
        // where it is missing the test returns early.
        if (!File.Exists("/dev/full")) return;
        var complaints = new StringWriter();
        using var sink = LogFileSink.Open("/dev/full", complaints: complaints);
        var log = new GameLog { KeepLines = false };
        sink.Attach(log);
        for (int i = 0; i < 50; i++) log.Line($"line {i}");
        Assert.Equal(50, sink.Dropped);
        var said = complaints.ToString().TrimEnd();
        // Comparing the whole trimmed text, not a part of it, is what proves that 50 lost lines
        // gave a single complaint.
        Assert.Equal("Kerbside: the log file '/dev/full' cannot be written (the disk is full); the game carries on without those lines.", said);

        // A whole session logging to a full disk runs its frames and ends normally.
        using var session = new GameSession(CommandLine.Parse(new[] { "--headless", "--data-dir", Path.Combine(_dir, "d"), "--log", "/dev/full", "--frames", "30" }));
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
    }
}
