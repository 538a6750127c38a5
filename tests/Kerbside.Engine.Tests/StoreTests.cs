using System.Diagnostics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-store-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(_dir, FilePreferences.DefaultFileName);
    private string PreviousFile => Path.Combine(_dir, "preferences.previous.txt");

    private static readonly (string key, int value)[] AwkwardKeys =
    {
        ("Vehicle 1", 1), ("Cash", int.MaxValue), ("", -1), ("a=b=", int.MinValue), ("line\nbreak\r", 2),
        ("back\\slash\\u0041", 3), ("tab\there", 4), ("\u0001bell\u007f", 5), ("Bus 🚌 ünd", 6),
        ("lone \ud800 surrogate", 7), ("#not a comment", 8), ("end 3 00000000", 9),
        ("kerbside-preferences 1", 10), ("  spaced  ", 11), ("12FirstTime", 0),
    };

    [Fact]
    public void Values_under_any_key_survive_a_fresh_store_on_the_same_file_in_a_readable_file()
    {
        var first = new FilePreferences(_dir);
        foreach (var (k, v) in AwkwardKeys) first.SetInt(k, v);
        first.EndOfFrame();

        var second = new FilePreferences(_dir);
        foreach (var (k, v) in AwkwardKeys)
        {
            Assert.True(second.HasKey(k), $"missing key '{k}'");
            Assert.Equal(v, second.GetInt(k));
        }
        Assert.Equal(AwkwardKeys.Length, second.Snapshot().Count);
        Assert.False(second.HasKey("Vehicle 2"));
        Assert.Equal(0, second.GetInt("Vehicle 2"));

        string text = File.ReadAllText(PrefsFile);
        Assert.StartsWith("kerbside-preferences 1\n", text);
        Assert.Contains("\nVehicle 1=1\n", text);
        Assert.Contains("\nline\\nbreak\\r=2\n", text);
    }

    [Fact]
    public void A_write_reaches_the_disk_at_the_end_of_its_frame_and_only_frames_that_changed_something_write()
    {
        var store = new FilePreferences(_dir);
        int frames = 0;
        var w = TestWorld.With(s => s.CreateObject("writer").Add(new FrameWriter
        {
            // Frame 3 writes; frame 5 writes the value the key already holds.
            Plan = n => { frames = n; return n is 3 or 5 ? ("Cash", 500) : null; },
        }), new RuntimeOptions { Store = store });

        w.Run(3);
        Assert.Equal(3, frames);
        Assert.Equal(500, new FilePreferences(_dir).GetInt("Cash"));
        Assert.Equal(1, store.SaveCount);

        w.Run(5);
        Assert.Equal(1, store.SaveCount);

        store.SetInt("SFX", 0);
        store.Save();
        Assert.Equal(2, store.SaveCount);
        Assert.True(new FilePreferences(_dir).HasKey("SFX"));

        // The store writes out last: a write made by an end-of-frame handler is on the disk with its frame.
        w.Runtime.FrameEnded += () => store.SetInt("Music", 1);
        w.Run(1);
        Assert.Equal(1, new FilePreferences(_dir).GetInt("Music"));
    }

    private sealed class FrameWriter : Component
    {
        public Func<int, (string key, int value)?> Plan = _ => null;
        private int _n;

        protected internal override void OnFrame()
        {
            if (Plan(++_n) is { } w) Store.SetInt(w.key, w.value);
        }
    }

    public static TheoryData<string> Damages => new() { "garbage", "empty", "half", "no end line", "foreign", "edited value", "bad escape" };

    private static byte[] Damage(string how, byte[] good) => how switch
    {
        "garbage" => new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81 },
        "empty" => Array.Empty<byte>(),
        "half" => good[..(good.Length / 2)],
        "no end line" => good[..(Encoding.UTF8.GetString(good).LastIndexOf("end ", StringComparison.Ordinal))],
        "foreign" => Encoding.UTF8.GetBytes("[settings]\nCash=999\n"),
        "edited value" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("Cash=200", "Cash=900")),
        "bad escape" => Reseal(Encoding.UTF8.GetString(good).Replace("Cash=200", "Ca\\qsh=200")),
        _ => throw new ArgumentException(how),
    };

    /// <summary>A damaged body with a correct end line, so the parser itself must catch the fault.</summary>
    private static byte[] Reseal(string text)
    {
        string body = text[..text.LastIndexOf("end ", StringComparison.Ordinal)];
        var bytes = Encoding.UTF8.GetBytes(body);
        int count = body.Split('\n').Length - 2;
        return bytes.Concat(Encoding.ASCII.GetBytes($"end {count} {FilePreferences.Crc32(bytes):x8}\n")).ToArray();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_with_one_log_line_and_the_store_starts_from_the_previous_good_copy(string how)
    {
        var store = new FilePreferences(_dir);
        store.SetInt("Cash", 100);
        store.Save();
        store.SetInt("Cash", 200);
        store.SetInt("LockLevel", 3);
        store.Save(); // the file holds 200, the previous copy 100
        byte[] damaged = Damage(how, File.ReadAllBytes(PrefsFile));
        File.WriteAllBytes(PrefsFile, damaged);

        var log = new GameLog();
        var reopened = new FilePreferences(_dir, log);

        Assert.Equal(100, reopened.GetInt("Cash"));
        Assert.False(reopened.HasKey("LockLevel"));
        string aside = Path.Combine(_dir, "preferences.bad-1.txt");
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains(aside, line);
        Assert.Contains("previous good copy", line);

        reopened.SetInt("Cash", 300);
        reopened.Save();
        Assert.Equal(300, new FilePreferences(_dir).GetInt("Cash"));
    }

    [Fact]
    public void Every_truncation_and_every_changed_byte_of_a_file_is_recognised_and_none_crashes_the_reader()
    {
        var values = AwkwardKeys.ToDictionary(kv => kv.key, kv => kv.value, StringComparer.Ordinal);
        byte[] good = FilePreferences.Serialize(values);
        Assert.Equal(values, FilePreferences.Parse(good).Entries);

        for (int length = 0; length < good.Length; length++)
            Assert.NotNull(FilePreferences.Parse(good[..length]).Problem);

        var random = new GameRandom(11);
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            bad[i] ^= (byte)(1 + random.Range(0, 255)); // a different byte at every position
            Assert.NotNull(FilePreferences.Parse(bad).Problem);
        }
    }

    [Fact]
    public void Damaged_file_and_damaged_previous_copy_start_from_defaults_and_keep_both_files()
    {
        var store = new FilePreferences(_dir);
        store.SetInt("Cash", 1);
        store.Save();
        store.SetInt("Cash", 2);
        store.Save();
        File.WriteAllText(PrefsFile, "kerbside-preferences 1\nCash=2\n");
        File.WriteAllText(PreviousFile, "junk");

        var log = new GameLog();
        var reopened = new FilePreferences(_dir, log);

        Assert.Empty(reopened.Snapshot());
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("truncated", log.Lines[0]);
        Assert.Contains("defaults", log.Lines[0]);
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.bad-1.txt")));
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.bad-2.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kill_between_the_two_renames_loads_the_whole_temporary_file_else_the_previous_copy(bool wholeTemp)
    {
        var store = new FilePreferences(_dir);
        store.SetInt("Cash", 1);
        store.Save();
        store.SetInt("Cash", 2);
        store.Save();
        // The state such a kill leaves: the table of the cut save in the temporary file, the file renamed away.
        byte[] cut = FilePreferences.Serialize(new Dictionary<string, int> { ["Cash"] = 3, ["LockLevel"] = 1 });
        File.WriteAllBytes(store.TempPath, wholeTemp ? cut : cut[..^5]);
        File.Move(PrefsFile, PreviousFile, overwrite: true);

        var log = new GameLog();
        var reopened = new FilePreferences(_dir, log);
        Assert.Equal(wholeTemp ? 3 : 2, reopened.GetInt("Cash"));
        Assert.Equal(wholeTemp, reopened.HasKey("LockLevel"));
        Assert.Contains(wholeTemp ? store.TempPath : PreviousFile, Assert.Single(log.Lines));

        // Another process saving now keeps what the cut save held, and the previous copy stays as it was.
        var other = new FilePreferences(_dir);
        other.SetInt("Sound", 1);
        other.Save();
        var again = new FilePreferences(_dir);
        Assert.Equal(wholeTemp ? 3 : 2, again.GetInt("Cash"));
        Assert.Equal(1, again.GetInt("Sound"));
        Assert.Equal(2, FilePreferences.Parse(File.ReadAllBytes(PreviousFile)).Entries!["Cash"]);
    }

    [Fact]
    public void A_file_damaged_while_the_game_runs_is_set_aside_at_the_next_save_and_the_game_values_written()
    {
        var log = new GameLog();
        var store = new FilePreferences(_dir, log);
        store.SetInt("Cash", 5);
        store.Save();
        File.WriteAllText(PrefsFile, "garbage");
        store.SetInt("LockLevel", 2);
        store.Save();

        Assert.Contains(Path.Combine(_dir, "preferences.bad-1.txt"), Assert.Single(log.Lines));
        var again = new FilePreferences(_dir);
        Assert.Equal(5, again.GetInt("Cash"));
        Assert.Equal(2, again.GetInt("LockLevel"));
    }

    [Fact]
    public void Two_stores_on_one_folder_merge_key_by_key_and_the_later_change_of_a_key_wins()
    {
        var a = new FilePreferences(_dir);
        var b = new FilePreferences(_dir);
        a.SetInt("Cash", 500);
        a.SetInt("LockLevel", 1);
        a.Save();
        b.SetInt("Vehicle 1", 1);
        b.SetInt("Cash", 100);
        b.Save();
        Assert.Equal(1, b.GetInt("LockLevel")); // b sees a's key after its own save

        a.SetInt("Sound", 1);
        a.Save();
        Assert.Equal(100, a.GetInt("Cash")); // a did not change Cash again: b's later value stands

        var fresh = new FilePreferences(_dir);
        Assert.Equal(new[] { ("Cash", 100), ("LockLevel", 1), ("Sound", 1), ("Vehicle 1", 1) },
            fresh.Snapshot().Select(kv => (kv.Key, kv.Value)));
    }

    // ---------------------------------------------------------------- child processes

    private static Process StartWriter(string folder, string prefix, int frames, int keys, bool wait)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kerbside.StoreWriter.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[] { dll, folder, prefix, frames.ToString(), keys.ToString() }) psi.ArgumentList.Add(a);
        if (wait) psi.ArgumentList.Add("--wait");
        return Process.Start(psi)!;
    }

    /// <summary>The table a writer leaves after its frames 1 … last (see the writer's usage).</summary>
    private static void AssertWriterState(IPreferences store, string prefix, int last, int keys)
    {
        Assert.Equal(last, store.GetInt(prefix + " frame"));
        for (int j = 0; j < keys; j++)
        {
            int expected = last - ((last - j) % keys + keys) % keys; // the last frame i ≤ last with i mod keys = j
            if (expected <= 0) Assert.False(store.HasKey($"{prefix} key {j}"));
            else Assert.Equal(expected, store.GetInt($"{prefix} key {j}"));
        }
    }

    [Fact]
    public void A_writer_killed_in_its_frame_loop_leaves_a_file_that_loads_with_every_write_of_its_finished_frames()
    {
        const int keys = 400; // a file of some kilobytes, so a kill often lands inside a write
        var random = new GameRandom(7);
        int lastSeen = 0;
        for (int round = 0; round < 4; round++)
        {
            int killAfter = lastSeen + random.Range(5, 60);
            using var p = StartWriter(_dir, "W", 0, keys, wait: false);
            int seenThisRound = lastSeen;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                seenThisRound = int.Parse(line);
                if (seenThisRound >= killAfter) break;
            }
            if (line == null) Assert.Fail("the writer ended by itself: " + p.StandardError.ReadToEnd());
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // Frames printed before the kill were finished: they count too.
            while ((line = p.StandardOutput.ReadLine()) != null) seenThisRound = int.Parse(line);
            // The writer may have started from the previous copy (a kill between the renames), never from a damaged file.
            Assert.DoesNotContain("damaged", p.StandardError.ReadToEnd());

            var log = new GameLog();
            var loaded = new FilePreferences(_dir, log);
            int frame = loaded.GetInt("W frame");
            Assert.True(frame >= seenThisRound, $"round {round}: the file holds frame {frame}, frame {seenThisRound} had finished");
            Assert.True(frame <= seenThisRound + 1, $"round {round}: frame {frame} was never started");
            AssertWriterState(loaded, "W", frame, keys);
            Assert.DoesNotContain(log.Lines, l => l.Contains("damaged"));
            lastSeen = frame;
        }
    }

    [Fact]
    public async Task Two_writer_processes_on_one_folder_lose_nothing_of_each_other()
    {
        const int frames = 300, keys = 40;
        using var a = StartWriter(_dir, "A", frames, keys, wait: true);
        using var b = StartWriter(_dir, "B", frames, keys, wait: true);
        a.StandardInput.WriteLine("go");
        b.StandardInput.WriteLine("go");
        a.StandardInput.Close();
        b.StandardInput.Close();
        var outA = a.StandardOutput.ReadToEndAsync();
        var outB = b.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await Task.WhenAll(a.WaitForExitAsync(timeout.Token), b.WaitForExitAsync(timeout.Token));
        Assert.Equal(0, a.ExitCode);
        Assert.Equal(0, b.ExitCode);
        Assert.Equal("", a.StandardError.ReadToEnd() + b.StandardError.ReadToEnd());
        Assert.EndsWith($"{frames}", (await outA).TrimEnd());
        Assert.EndsWith($"{frames}", (await outB).TrimEnd());

        var log = new GameLog();
        var loaded = new FilePreferences(_dir, log);
        AssertWriterState(loaded, "A", frames, keys);
        AssertWriterState(loaded, "B", frames, keys);
        Assert.Empty(log.Lines);
    }

    // ---------------------------------------------------------------- the data folder

    [Theory]
    [InlineData("linux", "/tmp/mine", null, "/home/p", "/tmp/mine")]
    [InlineData("linux", null, "/data/xdg", "/home/p", "/data/xdg/kerbside")]
    [InlineData("linux", null, "relative/xdg", "/home/p", "/home/p/.local/share/kerbside")]
    [InlineData("linux", "  ", "", "/home/p", "/home/p/.local/share/kerbside")]
    [InlineData("mac", null, "/data/xdg", "/Users/p", "/Users/p/Library/Application Support/Kerbside")]
    [InlineData("windows", null, "/data/xdg", "/home/p", "/appdata/Kerbside")]
    public void The_data_folder_follows_the_option_then_the_platform_rules(string os, string? option, string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the expected paths are written the Unix way
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["APPDATA"] = "/appdata" };
        var platform = os switch
        {
            "mac" => DataFolder.Platform.MacOS,
            "windows" => DataFolder.Platform.Windows,
            _ => DataFolder.Platform.Linux,
        };
        Assert.Equal(expected, DataFolder.Resolve(option, k => env.GetValueOrDefault(k), platform));
    }
}
