using System.Diagnostics;

namespace Kerbside.Reliability;

/// <summary>Bad paths on the built game's command line: one line on standard error and exit code 2, before any window.</summary>
public sealed class BadPathTests
{
    /// <summary>{file}, {folder} and {pipe} stand for a regular file, a folder and a pipe; no display is set, so a
    /// start that got past the checks would end with "no display" (exit 4) instead.</summary>
    public static TheoryData<string> CommandLines => new()
    {
        "--data-dir {file}",
        "--data-dir {file} --replay {recording}",
        "--data-dir {file}/below",
        "--data-dir {file} --print-prefs",
        "--log {folder}",
        "--log {pipe}",
        "--log /proc/nope/x",
        "--log {file}/x.log",
        "--screenshot {folder}",
        "--screenshot /proc/nope/x.png",
        "--frame-times {folder}",
        "--record {folder}",
        "--record {pipe}",
        "--audio-out {folder}",
        "--script {folder}",
        "--script {pipe}",
        "--script /dev/zero",
        "--script {folder}/missing.txt",
        "--replay {folder}",
        "--replay {pipe}",
        "--replay /dev/zero",
        "--replay {file}",
        "--replay {recording} --level 9",
        "--replay {recording} --seed 5",
        "--level 13",
        "--log",
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_bad_path_is_one_line_and_exit_2_before_any_window(string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new Harness.TempFolder();
        File.WriteAllText(dir["file"], "not a recording\n");
        Directory.CreateDirectory(dir["folder"]);
        using (var mk = Process.Start("mkfifo", dir["pipe"])) mk.WaitForExit();
        File.WriteAllText(dir["recording"], "kerbside-input 1\nseed 1\nlevel 2\nframes\n0.016666668 0 0 0 - 0 0 -\n");
        var args = line.Split(' ').Select(a => a
            .Replace("{file}", dir["file"]).Replace("{folder}", dir["folder"]).Replace("{pipe}", dir["pipe"]).Replace("{recording}", dir["recording"]))
            .Concat(new[] { "--data-dir", dir["data"] }.Where(_ => !line.Contains("--data-dir")))
            .ToArray();

        var run = Harness.Game(args, timeoutSeconds: 30);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("", run.Out);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].StartsWith("Kerbside: ", StringComparison.Ordinal), run.ToString());
        Assert.False(Directory.Exists(dir["data"]) && Directory.EnumerateFileSystemEntries(dir["data"]).Any(), "the game started on its data folder");
    }
}
