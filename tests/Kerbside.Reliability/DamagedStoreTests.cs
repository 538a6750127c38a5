/*
 * Builds a store with known contents, damages its file in one chosen way, then starts the built
 * game on that folder twice. Kinds supplies the damage, the cash expected without a previous copy,
 * and whether that copy is kept; Damage carries the damage out. The first start must run and exit
 * cleanly, and the second prints the values it finds. The order matters: the store is disposed
 * before the damage, so no later save can replace the damaged file.
 */
using System.Diagnostics;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Reliability;

/// <summary>
/// Every kind of damage the store can meet, with and without a good previous copy, played on the built game: it
/// starts, runs and quits normally, and the next start reads what it should.
/// </summary>
public sealed class DamagedStoreTests
{
    /// <summary>Kinds of damage, and the cash the game reads afterwards with no good previous copy (with one it reads its 100).</summary>
    public static TheoryData<string, int, bool> Kinds()
    {
        // Twelve kinds, each with and without the previous copy, make 24 cases. A 0 means nothing
        // of the damaged file is used, as with "foreign", whose Cash=999 must not come through.
        // With 200 or 900 the readable lines still count, but only when no previous copy exists:
        // "edited value" gives 900 alone and 100 beside one.
        var data = new TheoryData<string, int, bool>();
        foreach (var previous in new[] { true, false })
        {
            data.Add("garbage", 0, previous);
            data.Add("empty", 0, previous);
            data.Add("cut in half", 200, previous);
            data.Add("no end line", 200, previous);
            data.Add("foreign", 0, previous);
            data.Add("edited value", 900, previous);
            data.Add("bad escape", 200, previous);
            data.Add("CRLF line ends", 200, previous);
            data.Add("a folder", 0, previous);
            data.Add("a link to an endless device", 0, previous);
            data.Add("a pipe", 0, previous);
            data.Add("too large", 0, previous);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_game_starts_on_a_damaged_store_and_reads_what_it_should(string kind, int cashWithout, bool withPrevious)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new Harness.TempFolder();
        string data = dir["data"];
        var store = new FilePreferences(data);
        store.SetInt("Cash", 100);
        store.SetInt("FirstTime", 1);
        // The 100 has to be on disk before the changes below, since that save supplies the
        // previous copy.
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(20)));
        // "Cash=200" lies in the middle of the file, so a cut in half keeps it.
        foreach (var k in new[] { "A1", "B2", "C3" }) store.SetInt(k, 1);
        store.SetInt("Cash", 200);
        foreach (var k in new[] { "D4", "E5", "F6", "G7" }) store.SetInt(k, 1);
        store.Dispose(); // the file holds 200, the previous copy 100
        string file = Path.Combine(data, FilePreferences.DefaultFileName);
        string previous = Path.Combine(data, "preferences.previous.txt");
        if (!withPrevious) File.Delete(previous);
        Damage(kind, file);

        var run = Harness.Game(new[] { "--headless", "--frames", "30", "--data-dir", data, "--log", dir["log.txt"] }, timeoutSeconds: 60);
        string log = File.ReadAllText(dir["log.txt"]);
        Assert.True(run.ExitCode == 0, $"{run}\n--- log\n{log}");
        Assert.DoesNotContain("Error in", log);
        // Shows that the damage was noticed. It also catches a Replace in Damage that matched
        // nothing and left the file intact.
        Assert.Contains("preferences.bad-1.txt", log);

        var prefs = Harness.Game(new[] { "--print-prefs", "--data-dir", data }, timeoutSeconds: 60);
        Assert.True(prefs.ExitCode == 0, prefs.ToString());
        // Each printed line is a name, a tab and a whole number; any other value makes int.Parse
        // throw.
        var values = prefs.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => int.Parse(p[1]));
        // A missing Cash reads as 0, so the 0 cases accept either an absent key or a stored zero.
        Assert.Equal(withPrevious ? 100 : cashWithout, values.GetValueOrDefault("Cash"));
        // Holds even for "garbage" without a previous copy, where the old value cannot be read and
        // the first start must have set it again.
        Assert.Equal(1, values["FirstTime"]);
    }

    private static void Damage(string kind, string file)
    {
        // Read while the path is still a regular file; several cases below derive the damaged text
        // from it.
        string text = File.ReadAllText(file);
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(file, new byte[] { 0xFF, 0xFE, 0, 0x13, 0x80 }); break;
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case "cut in half": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            case "no end line": File.WriteAllText(file, text[..text.LastIndexOf("end ", StringComparison.Ordinal)]); break;
            case "foreign": File.WriteAllText(file, "[settings]\nCash=999\n"); break;
            case "edited value": File.WriteAllText(file, text.Replace("Cash=200", "Cash=900")); break;
            case "bad escape": File.WriteAllText(file, text.Replace("A1=1", "A\\q1=1")); break;
            case "CRLF line ends": File.WriteAllText(file, text.Replace("\n", "\r\n")); break;
            case "a folder": File.Delete(file); Directory.CreateDirectory(file); break;
            // Reading /dev/zero never reaches an end, so a start that read the whole file would
            // run into the 60 s timeout.
            case "a link to an endless device": File.Delete(file); File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "a pipe":
                // mkfifo refuses an existing path, so the file goes first. Opening a pipe to read
                // normally blocks until a writer appears.
                File.Delete(file);
                using (var mk = Process.Start("mkfifo", file)) mk.WaitForExit();
                break;
            case "too large":
                // Ends 10 bytes past the limit with the valid text still in front, so size alone
                // decides this case.
                using (var fs = new FileStream(file, FileMode.Append)) fs.SetLength(FilePreferences.MaxFileBytes + 10);
                break;
            default: throw new ArgumentException(kind);
        }
    }
}
