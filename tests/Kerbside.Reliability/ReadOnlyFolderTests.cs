/*
 * Runs the built game three times on one data folder: normally, under a read-only mount, and
 * normally again. ReadOnly builds the wrapper command that mounts the folder and then runs the
 * game, and CanMount tries the same wrapper beforehand. The level given to each run shows up in
 * LevelLoad, which tells whether that run managed to save. The mount lives in the child's own
 * namespace, so the test itself sees an ordinary folder throughout.
 */
using System.Diagnostics;
using Kerbside.Engine;

namespace Kerbside.Reliability;

/// <summary>
/// The data folder on a read-only mount (permissions do not bind a superuser; a read-only mount binds everyone):
/// the game plays on, says in the log why nothing is saved, writes nothing, and saves again once the folder is
/// writable. Needs a private mount namespace (unshare); skipped where the system does not give one.
/// </summary>
public sealed class ReadOnlyFolderTests
{
    /// <summary>
    /// The folder is bound onto itself because the read-only remount needs a mount point. shift
    /// then drops the folder from the arguments, and exec replaces the shell with the remaining
    /// command, whose exit code the caller gets.
    /// </summary>
    private const string MountReadOnly = "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && shift && exec \"$@\"";

    /// <summary>
    /// The second "sh" fills $0, which makes the folder $1 and whatever is appended the command to
    /// run.
    /// </summary>
    private static string[] ReadOnly(string folder) => new[] { "unshare", "-m", "sh", "-c", MountReadOnly, "sh", folder };

    /// <summary>
    /// Runs "true" under the wrapper: exit code 0 means both mounts worked. A missing unshare
    /// program surfaces as Win32Exception and counts as no.
    /// </summary>
    private static bool CanMount(string folder)
    {
        try
        {
            var psi = new ProcessStartInfo(ReadOnly(folder)[0]) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in ReadOnly(folder)[1..]) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("true");
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void On_a_read_only_folder_the_game_plays_says_why_nothing_is_saved_and_saves_again_once_it_can()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new Harness.TempFolder();
        string data = dir["data"];
        var first = Harness.Game(new[] { "--headless", "--level", "1", "--frames", "30", "--data-dir", data, "--log", dir["first.txt"] });
        Assert.True(first.ExitCode == 0, first.ToString());
        // Comes after the first run because the folder must exist before it can be mounted.
        if (!CanMount(data)) return;
        var before = Directory.GetFiles(data).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

        // The log lies beside the data folder, not in it, so it stays writable.
        var run = Harness.GameUnder(ReadOnly(data), new[] { "--headless", "--level", "2", "--frames", "240", "--data-dir", data, "--log", dir["log.txt"] });

        string log = File.ReadAllText(dir["log.txt"]);
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + log);
        Assert.Contains($"Preferences could not be written to '{Path.Combine(data, "preferences.txt")}': the folder is on a read-only file system", log);
        Assert.Contains("the last changes could not be saved before the exit", log);
        Assert.DoesNotContain("Error in", log);
        var after = Directory.GetFiles(data).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed on a read-only folder");
        // Still the first run's level; a 2 would mean the read-only run had saved.
        Assert.Equal(1, FilePreferences.OpenReadOnly(data).GetInt("LevelLoad"));

        var again = Harness.Game(new[] { "--headless", "--level", "2", "--frames", "30", "--data-dir", data, "--log", dir["again.txt"] });
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal(2, FilePreferences.OpenReadOnly(data).GetInt("LevelLoad"));
    }
}
