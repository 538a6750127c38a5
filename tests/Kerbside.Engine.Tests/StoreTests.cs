/*
 * Checks that the integer preferences of a game survive on disk through normal saves, damaged
 * files, blocked saves and killed processes. SetInt changes the table in memory, the end of a
 * frame hands the changes to a writer, and Saved waits for that writer; a fresh FilePreferences on
 * the same folder then shows what really reached the disk. A save leaves the former file as the
 * previous copy, which is why many tests save twice before they damage anything. Files that cannot
 * be used are moved to numbered "bad" names, and tests read both those and the log. The last tests
 * run a separate writer program, claim the folder lock and resolve the data folder's path.
 */
using System.Diagnostics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// empty folder of its own and numbering such as bad-1 starts afresh.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-store-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException must not turn a passed test
        // into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(_dir, FilePreferences.DefaultFileName);

    /// <summary>Hands the store's changes to its writer and waits until they are on the disk.</summary>
    private static void Saved(FilePreferences store) => Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(20)), store.SaveProblem ?? "the writer did not finish");
    private string PreviousFile => Path.Combine(_dir, "preferences.previous.txt");

    /// <summary>
    /// Keys chosen to clash with the text format: separators, line breaks, backslashes, look-alikes
    /// of the header and the end line, an empty key, and a lone surrogate, which UTF-8 cannot
    /// encode as it is. The values include both ends of int, and 0, which a missing key also reads
    /// as.
    /// </summary>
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
        Saved(first);

        var second = new FilePreferences(_dir);
        foreach (var (k, v) in AwkwardKeys)
        {
            // GetInt alone would not do: "12FirstTime" holds 0, the same answer as for a key that
            // is not there.
            Assert.True(second.HasKey(k), $"missing key '{k}'");
            Assert.Equal(v, second.GetInt(k));
        }
        Assert.Equal(AwkwardKeys.Length, second.Snapshot().Count);
        Assert.False(second.HasKey("Vehicle 2"));
        Assert.Equal(0, second.GetInt("Vehicle 2"));

        string text = File.ReadAllText(PrefsFile);
        Assert.StartsWith("kerbside-preferences 1\n", text);
        Assert.Contains("\nVehicle 1=1\n", text);
        // The line break in the key is written as a backslash and an n, which keeps each entry on
        // one line of the file.
        Assert.Contains("\nline\\nbreak\\r=2\n", text);
    }

    [Fact]
    public void A_write_is_handed_to_the_writer_at_the_end_of_its_frame_and_only_frames_that_changed_something_write()
    {
        var store = new FilePreferences(_dir);
        // Set from inside Plan, so it tells how many frames the component has really run.
        int frames = 0;
        var w = TestWorld.With(s => s.CreateObject("writer").Add(new FrameWriter
        {
            // Frame 3 writes; frame 5 writes the value the key already holds.
            Plan = n => { frames = n; return n is 3 or 5 ? ("Cash", 500) : null; },
        }), new RuntimeOptions { Store = store });

        w.Run(2);
        Assert.False(store.HasUnsavedChanges);
        w.Run(1);
        Assert.Equal(3, frames);
        Saved(store);
        // Reading through a second store proves the value is on the disk; the first store would
        // answer from its memory.
        Assert.Equal(500, new FilePreferences(_dir).GetInt("Cash"));
        Assert.Equal(1, store.SaveCount);

        // Frames 4 to 8 run here. Frame 5 sets Cash to the 500 it already holds, which is no
        // change, so the save count stays at 1.
        w.Run(5);
        Saved(store);
        Assert.Equal(1, store.SaveCount);

        // Zero under a new key is a change even though GetInt gave 0 before, because HasKey now
        // answers differently.
        store.SetInt("SFX", 0);
        Saved(store);
        Assert.Equal(2, store.SaveCount);
        Assert.True(new FilePreferences(_dir).HasKey("SFX"));

        // The store hands over last: a write made by an end-of-frame handler goes with its frame.
        w.Runtime.FrameEnded += () => store.SetInt("Music", 1);
        w.Run(1);
        Saved(store);
        Assert.Equal(1, new FilePreferences(_dir).GetInt("Music"));
    }

    /// <summary>
    /// Asks Plan once a frame, with a frame number that starts at 1, and stores the pair it
    /// returns; null means the frame writes nothing.
    /// </summary>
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

    /// <summary>
    /// Each name spoils the file at a different depth. "no end line" keeps every entry but drops
    /// the closing checksum line, "edited value" keeps the length but no longer matches the
    /// checksum, and "bad escape" has a matching checksum around an unreadable key. A name added to
    /// Damages needs an arm here, or the test throws.
    /// </summary>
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
        // Splitting gives one piece for the header and an empty one after the last line break, so
        // both are taken off: a header and two entries make 4 pieces, and the count is 2.
        int count = body.Split('\n').Length - 2;
        // The checksum covers the header and all entries as bytes and is written as eight
        // lowercase hex digits.
        return bytes.Concat(Encoding.ASCII.GetBytes($"end {count} {FilePreferences.Crc32(bytes):x8}\n")).ToArray();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_with_one_log_line_and_the_store_starts_from_the_previous_good_copy(string how)
    {
        var store = new FilePreferences(_dir);
        // Two saves are needed, since the first has no older file to keep. LockLevel is set only
        // before the second, so its absence later proves that the values came from the previous
        // copy and not from the damaged file.
        store.SetInt("Cash", 100);
        Saved(store);
        store.SetInt("Cash", 200);
        store.SetInt("LockLevel", 3);
        Saved(store); // the file holds 200, the previous copy 100
        byte[] damaged = Damage(how, File.ReadAllBytes(PrefsFile));
        File.WriteAllBytes(PrefsFile, damaged);

        var log = new GameLog();
        var reopened = new FilePreferences(_dir, log);

        Assert.Equal(100, reopened.GetInt("Cash"));
        Assert.False(reopened.HasKey("LockLevel"));
        string aside = Path.Combine(_dir, "preferences.bad-1.txt");
        // The bytes must match exactly: the player's file is moved aside as it was, not rewritten.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains(aside, line);
        Assert.Contains("previous good copy", line);

        // Starting from the previous copy must leave a store that can still save, and whose new
        // file loads again.
        reopened.SetInt("Cash", 300);
        Saved(reopened);
        Assert.Equal(300, new FilePreferences(_dir).GetInt("Cash"));
    }

    [Fact]
    public void Every_truncation_and_every_changed_byte_of_a_file_is_recognised_and_none_crashes_the_reader()
    {
        var values = AwkwardKeys.ToDictionary(kv => kv.key, kv => kv.value, StringComparer.Ordinal);
        byte[] good = FilePreferences.Serialize(values);
        Assert.Equal(values, FilePreferences.Parse(good).Entries);

        // Runs from the empty file up to one byte short of the whole, so even a missing final line
        // break has to be noticed.
        for (int length = 0; length < good.Length; length++)
            Assert.NotNull(FilePreferences.Parse(good[..length]).Problem);

        // The fixed seed gives the same changes on every run, so a failure can be repeated.
        var random = new GameRandom(11);
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // Range gives 0 to 254, so the mask is 1 to 255. A mask of 0 would leave the byte as
            // it was, and the assertion would fail on a good file.
            bad[i] ^= (byte)(1 + random.Range(0, 255)); // a different byte at every position
            Assert.NotNull(FilePreferences.Parse(bad).Problem);
        }
    }

    /// <summary>
    /// Both ends belong to the range. LockLevel and "Vehicle 1" have no rule, so any integer is
    /// accepted for them.
    /// </summary>
    private static readonly KeyRanges Rules = new KeyRanges().Add("Cash", 0, 1000).Add("Sound", 0, 1);

    /// <summary>How a file with no good previous copy is damaged, and the keys that still read from it.</summary>
    public static TheoryData<string, string[]> Recoveries => new()
    {
        { "cut inside a line", new[] { "Cash", "LockLevel" } },
        { "CRLF line ends", new[] { "Cash", "LockLevel", "Sound", "Vehicle 1" } },
        { "a bad escape and a line with no value", new[] { "Cash", "Vehicle 1" } },
        { "a value out of its range", new[] { "LockLevel", "Sound", "Vehicle 1" } },
        { "foreign", Array.Empty<string>() },
        { "garbage", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Recoveries))]
    public void A_damaged_file_with_no_good_previous_copy_keeps_every_line_that_still_reads(string how, string[] kept)
    {
        var good = new Dictionary<string, int> { ["Cash"] = 200, ["LockLevel"] = 3, ["Sound"] = 1, ["Vehicle 1"] = 1 };
        string text = Encoding.UTF8.GetString(FilePreferences.Serialize(good));
        // The entries are written in ordinal key order, which decides what a cut loses: ending at
        // "Sou" keeps Cash and LockLevel but drops Sound and "Vehicle 1". Only Cash=5000 depends
        // on the rules; the other cases fail on the text itself.
        string damaged = how switch
        {
            "cut inside a line" => text[..(text.IndexOf("Sound=", StringComparison.Ordinal) + 3)],
            "CRLF line ends" => text.Replace("\n", "\r\n"),
            "a bad escape and a line with no value" => text.Replace("LockLevel=3", "Lock\\qLevel=3").Replace("Sound=1", "Sound="),
            "a value out of its range" => text.Replace("Cash=200", "Cash=5000"),
            "foreign" => "[settings]\nCash=999\n",
            _ => "\u0001\u0002 nothing",
        };
        File.WriteAllText(PrefsFile, damaged);
        // With a good previous copy the store would use that; junk here forces it to recover line
        // by line.
        File.WriteAllText(PreviousFile, "junk");

        var log = new GameLog();
        var reopened = new FilePreferences(_dir, log, rules: Rules);

        // Compared as a sequence, so the names in Recoveries must stand in ordinal order. An
        // out-of-range value is dropped here, whereas an intact file has it moved to the nearest
        // bound.
        Assert.Equal(kept, reopened.Snapshot().Select(kv => kv.Key));
        foreach (var k in kept) Assert.Equal(good[k], reopened.GetInt(k));
        // One line for each unusable file: the first tells what became of the main file, the
        // second what became of the previous copy.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(kept.Length > 0 ? $"recovered {kept.Length} of its " : "started from defaults", log.Lines[0]);
        // The CRLF case must not carry its carriage returns into the log.
        Assert.DoesNotContain('\r', log.Lines[0]);
        Assert.Contains(kept.Length > 0 ? "not used" : "defaults", log.Lines[1]);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(_dir, "preferences.bad-1.txt")));
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.bad-2.txt")));

        // What was recovered goes to the disk at the first frame's end, changed or not; the next save adds to it.
        Assert.Equal(kept.Length > 0, reopened.HasUnsavedChanges);
        reopened.SetInt("Music", 1);
        Saved(reopened);
        // Order sorts ordinally to match Snapshot; with Sound kept, Music has to move in front of
        // it.
        Assert.Equal(kept.Append("Music").Order(StringComparer.Ordinal), new FilePreferences(_dir).Snapshot().Select(kv => kv.Key));
    }

    [Fact]
    public void Values_outside_their_range_are_mended_as_they_load_with_one_line_per_key_and_the_file_kept_as_written()
    {
        // Values move to the nearest bound: 7 in 0 to 3 becomes 3, -1 becomes 0, and int.MaxValue
        // becomes 1000000. Sound is within its range and oneFirstTime has no rule, so neither is
        // logged, which leaves three lines.
        var rules = new KeyRanges().Add("SelectedVehicle", 0, 3).Add("LevelLoad", 0, 12).Add("Cash", 0, 1_000_000).Add("Sound", 0, 1);
        var stored = new Dictionary<string, int>
        {
            ["SelectedVehicle"] = 7, ["LevelLoad"] = -1, ["Cash"] = int.MaxValue, ["Sound"] = 1, ["oneFirstTime"] = 42,
        };
        byte[] bytes = FilePreferences.Serialize(stored);
        File.WriteAllBytes(PrefsFile, bytes);

        var log = new GameLog();
        var store = new FilePreferences(_dir, log, rules: rules);

        Assert.Equal(new[] { ("Cash", 1_000_000), ("LevelLoad", 0), ("SelectedVehicle", 3), ("Sound", 1), ("oneFirstTime", 42) },
            store.Snapshot().Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("'SelectedVehicle' holds 7, outside 0 … 3; the game uses 3"));
        Assert.Contains(log.Lines, l => l.Contains("'LevelLoad' holds -1, outside 0 … 12; the game uses 0"));
        Assert.Equal(bytes, File.ReadAllBytes(PrefsFile));
        // Mending changes only what the game reads. It does not count as an unsaved change, so
        // loading alone causes no write.
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>Things that are not a store file where the store file should be.</summary>
    public static TheoryData<string> NotFiles => new() { "a folder", "a link to an endless device", "a pipe", "too large" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Anything_but_a_regular_file_of_sane_size_is_set_aside_unread_and_the_previous_copy_used(string what)
    {
        var store = new FilePreferences(_dir);
        store.SetInt("Cash", 100);
        Saved(store);
        store.SetInt("Cash", 200);
        Saved(store); // the previous copy holds 100
        // The name has to be free before something else can take it; the previous copy with 100
        // stays in place.
        File.Delete(PrefsFile);
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(PrefsFile); break;
            // Reading this link to its end would never finish, so the store has to look at what it
            // is before it reads.
            case "a link to an endless device": File.CreateSymbolicLink(PrefsFile, "/dev/zero"); break;
            case "a pipe":
                // Opening a pipe for reading can block until somebody writes to it. The case is
                // run on Linux only and returns early elsewhere.
                if (!OperatingSystem.IsLinux()) return;
                using (var mk = Process.Start("mkfifo", PrefsFile)) mk.WaitForExit();
                break;
            default:
                // Setting the length makes the file one byte larger than the limit without writing
                // its contents.
                using (var fs = new FileStream(PrefsFile, FileMode.CreateNew)) fs.SetLength(FilePreferences.MaxFileBytes + 1);
                break;
        }

        var log = new GameLog();
        var reopened = new FilePreferences(_dir, log);

        Assert.Equal(100, reopened.GetInt("Cash"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(what == "too large" ? "MB" : "not a file", line);
        Assert.Contains("preferences.bad-1.txt", line);
        // File.Exists is false for a folder, so both questions are needed to show that the name is
        // free again.
        Assert.False(File.Exists(PrefsFile) || Directory.Exists(PrefsFile));
    }

    [Fact]
    public void A_read_only_store_reads_as_the_game_would_and_writes_nothing()
    {
        // The end line is missing, so the file counts as damaged and its only entry is recovered.
        // A writable store would set such a file aside; this one must leave it.
        File.WriteAllText(PrefsFile, "kerbside-preferences 1\nCash=2\n");
        var log = new GameLog();
        var store = FilePreferences.OpenReadOnly(_dir, log);
        Assert.Equal(2, store.GetInt("Cash"));
        store.SetInt("Cash", 5);
        // The end of a frame and the disposal are the points where a change could still reach the
        // disk, so both are passed before the folder is listed.
        store.EndOfFrame();
        store.Dispose();
        Assert.Equal(new[] { FilePreferences.DefaultFileName }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        Assert.Contains("recovered 1 of its 1 lines", Assert.Single(log.Lines));

        // A folder that does not exist reads as an empty table and must not be created by the
        // reading.
        var missing = FilePreferences.OpenReadOnly(Path.Combine(_dir, "nowhere"));
        Assert.Empty(missing.Snapshot());
        Assert.False(Directory.Exists(Path.Combine(_dir, "nowhere")));
    }

    // ---------------------------------------------------------------- saves that cannot happen

    [Fact]
    public void A_lock_held_by_someone_else_never_holds_up_the_frames_and_the_save_lands_once_it_is_free()
    {
        var log = new GameLog();
        var store = new FilePreferences(_dir, log);
        store.SetInt("Cash", 1);
        // This save also creates the lock file, which the test opens below with FileMode.Open and
        // so needs to exist.
        Saved(store);
        int frames = 0;
        var w = TestWorld.With(s => s.CreateObject("writer").Add(new FrameWriter
        {
            Plan = n => { frames = n; return ("Cash", n); },
        }), new RuntimeOptions { Store = store });

        // FileShare.None shuts the store's writer out for as long as the stream is open, as
        // another process saving would.
        using (new FileStream(store.LockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Frames that all write, while the writer tries, fails and backs off a few times.
            for (int i = 0; i < 4; i++)
            {
                w.Run(30);
                Assert.False(store.WaitForSaves(TimeSpan.FromMilliseconds(250)));
            }
            // The problem is reported only after some failed attempts, so this polls up to 100
            // times for 100 ms, about ten seconds, before the next line insists on it.
            for (int i = 0; i < 100 && store.SaveProblem == null; i++) Assert.False(store.WaitForSaves(TimeSpan.FromMilliseconds(100)));
            Assert.Contains("is held by", store.SaveProblem);
            Assert.Equal(1, new FilePreferences(_dir).GetInt("Cash"));
            // Frames hand their changes over and go on; the limit fails the test if a frame ever
            // has to wait for the writer's retries.
            Assert.True(store.LongestWriterWait < TimeSpan.FromMilliseconds(20), $"a frame waited {store.LongestWriterWait.TotalMilliseconds} ms for the store's writer");
        }
        Saved(store);
        Assert.Null(store.SaveProblem);
        // After 4 × 30 frames the file must hold 120: the newest value is saved once the lock is
        // free, even though no frame runs after that.
        Assert.Equal(frames, new FilePreferences(_dir).GetInt("Cash"));
        // However many attempts failed, the log gets one line when saving stops working and one
        // when it works again.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains($"could not be written to '{PrefsFile}': the lock '{store.LockPath}' is held by", log.Lines[0]);
        Assert.Contains("again", log.Lines[1]);
    }

    /// <summary>Names in the folder that used to stop every save without a word.</summary>
    public static TheoryData<string> InTheWay => new() { "preferences.lock", "preferences.previous.txt" };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_folder_in_place_of_the_lock_or_the_previous_copy_does_not_stop_the_saves_and_is_named_once(string name)
    {
        var log = new GameLog();
        var store = new FilePreferences(_dir, log);
        store.SetInt("Cash", 1);
        Saved(store);
        // After a single save there may be no previous copy yet; File.Delete accepts a missing
        // file, so both names can share this step.
        File.Delete(Path.Combine(_dir, name));
        Directory.CreateDirectory(Path.Combine(_dir, name));
        // Three saves against the same obstacle must each reach the file, yet produce a single log
        // line in total.
        for (int cash = 2; cash <= 4; cash++)
        {
            store.SetInt("Cash", cash);
            Saved(store);
            Assert.Equal(cash, new FilePreferences(_dir).GetInt("Cash"));
        }
        Assert.Null(store.SaveProblem);
        var line = Assert.Single(log.Lines);
        Assert.Contains($"'{name}' is a folder", line);
        Assert.Contains("saving without it", line);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_says_why_until_it_can_again()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // permissions do not bind there
        var log = new GameLog();
        var store = new FilePreferences(_dir, log);
        store.SetInt("Cash", 1);
        Saved(store);
        var mode = File.GetUnixFileMode(_dir);
        // Without the write permission no file can be created or renamed in the folder, while
        // those in it can still be read.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            store.SetInt("Cash", 2);
            Assert.False(store.WaitForSaves(TimeSpan.FromMilliseconds(500)));
            Assert.Contains("permission denied", store.SaveProblem);
        }
        finally
        {
            // Restored even when an assertion fails, because Dispose could not empty the folder
            // otherwise.
            File.SetUnixFileMode(_dir, mode);
        }
        // No new SetInt is made: the change that failed to save must still be waiting and go out
        // now.
        Saved(store);
        Assert.Equal(2, new FilePreferences(_dir).GetInt("Cash"));
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kill_between_the_two_renames_loads_the_whole_temporary_file_else_the_previous_copy(bool wholeTemp)
    {
        // These two saves leave 2 in the file and 1 in the previous copy. The move below then puts
        // 2 into the previous copy and leaves no main file.
        var store = new FilePreferences(_dir);
        store.SetInt("Cash", 1);
        Saved(store);
        store.SetInt("Cash", 2);
        Saved(store);
        // The state such a kill leaves: the table of the cut save in the temporary file, the file renamed away.
        byte[] cut = FilePreferences.Serialize(new Dictionary<string, int> { ["Cash"] = 3, ["LockLevel"] = 1 });
        // Cutting five bytes spoils the end line, so the temporary file fails its check and the
        // store falls back to 2; the whole one gives 3 and LockLevel.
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
        Saved(other);
        var again = new FilePreferences(_dir);
        Assert.Equal(wholeTemp ? 3 : 2, again.GetInt("Cash"));
        Assert.Equal(1, again.GetInt("Sound"));
        // The save had no main file to turn into a previous copy, so the 2 must still be there,
        // not replaced or lost.
        Assert.Equal(2, FilePreferences.Parse(File.ReadAllBytes(PreviousFile)).Entries!["Cash"]);
    }

    [Fact]
    public void A_file_damaged_while_the_game_runs_is_set_aside_at_the_next_save_and_the_game_values_written()
    {
        var log = new GameLog();
        var store = new FilePreferences(_dir, log);
        store.SetInt("Cash", 5);
        Saved(store);
        // The store has already loaded, so it can notice this only when it looks at the file again
        // during its next save.
        File.WriteAllText(PrefsFile, "garbage");
        store.SetInt("LockLevel", 2);
        Saved(store);

        Assert.Contains(Path.Combine(_dir, "preferences.bad-1.txt"), Assert.Single(log.Lines));
        var again = new FilePreferences(_dir);
        // Cash was not set again, so the 5 comes from the table in memory, which the damaged file
        // must not replace.
        Assert.Equal(5, again.GetInt("Cash"));
        Assert.Equal(2, again.GetInt("LockLevel"));
    }

    // ---------------------------------------------------------------- child processes

    private static Process StartWriter(string folder, string prefix, int frames, int keys, bool wait)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kerbside.StoreWriter.dll");
        // Prefers the dotnet host named by the environment, so the child runs on the same one as
        // the tests; an unset or empty variable falls back to the dotnet found on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            // The streams can be redirected only when the process is started without the shell;
            // the tests read its frame numbers and its errors from them.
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
            // Frame i writes i to key i mod keys. With 40 keys and last = 45, key 5 holds 45, key
            // 10 holds 10 and key 0 holds 40. Adding keys before the second remainder keeps it
            // from going negative: for last = 3 and key 10 the result is -30, so that key was not
            // written yet.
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
            // Frame numbers go on from the loaded file, so the target is counted from the last
            // round's frame, 5 to 59 frames further.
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
            // The process must be gone before the file is read, or it could still be changing it.
            p.WaitForExit();
            // Frames printed before the kill were finished: they count too.
            while ((line = p.StandardOutput.ReadLine()) != null) seenThisRound = int.Parse(line);
            // The writer may have started from the previous copy (a kill between the renames), never from a damaged file.
            Assert.DoesNotContain("damaged", p.StandardError.ReadToEnd());

            var log = new GameLog();
            var loaded = new FilePreferences(_dir, log);
            int frame = loaded.GetInt("W frame");
            Assert.True(frame >= seenThisRound, $"round {round}: the file holds frame {frame}, frame {seenThisRound} had finished");
            // One frame more is allowed, since the kill can fall after a frame was saved but
            // before its number was printed.
            Assert.True(frame <= seenThisRound + 1, $"round {round}: frame {frame} was never started");
            AssertWriterState(loaded, "W", frame, keys);
            Assert.DoesNotContain(log.Lines, l => l.Contains("damaged"));
            // Takes the frame in the file and not the one printed, because the next writer goes on
            // from there.
            lastSeen = frame;
        }
    }

    [Fact]
    public void A_second_writer_on_the_folder_is_refused_in_one_line_and_the_first_loses_nothing()
    {
        const int keys = 40;
        using var a = StartWriter(_dir, "A", 0, keys, wait: false);
        // Waiting for the first frame makes sure that A holds the folder before B starts;
        // otherwise either could win.
        Assert.Equal("1", a.StandardOutput.ReadLine());
        using var b = StartWriter(_dir, "B", 100, keys, wait: false);
        Assert.True(b.WaitForExit(60_000));
        Assert.Equal(5, b.ExitCode);
        // No frame number was printed, so B was turned away before its first frame.
        Assert.Equal("", b.StandardOutput.ReadToEnd());
        string refusal = b.StandardError.ReadToEnd().TrimEnd();
        Assert.DoesNotContain('\n', refusal);
        Assert.Contains($"another game (process {a.Id}) is using the data folder '{_dir}'", refusal);

        int last = 1;
        for (int i = 0; i < 20; i++) last = int.Parse(a.StandardOutput.ReadLine()!);
        a.Kill(entireProcessTree: true);
        a.WaitForExit();
        // Numbers still in the pipe belong to finished frames and raise the lowest frame that the
        // file may hold.
        string? line;
        while ((line = a.StandardOutput.ReadLine()) != null) last = int.Parse(line);

        var loaded = new FilePreferences(_dir);
        int frame = loaded.GetInt("A frame");
        Assert.InRange(frame, last, last + 1);
        AssertWriterState(loaded, "A", frame, keys);
        Assert.DoesNotContain(loaded.Snapshot(), kv => kv.Key.StartsWith('B'));

        // The killed writer's lock file is left behind and blocks nobody.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        using var c = StartWriter(_dir, "A", 3, keys, wait: false);
        Assert.True(c.WaitForExit(60_000));
        Assert.Equal(0, c.ExitCode);
        // The same prefix lets the third writer continue A's count, so three frames on top of the
        // loaded one also prove that it read A's file.
        Assert.Equal(frame + 3, new FilePreferences(_dir).GetInt("A frame"));
    }

    [Fact]
    public void A_claimed_folder_refuses_a_second_claim_until_it_is_given_up()
    {
        // The second claim comes from the same process and is refused as well, so the lock holds
        // between two owners and not just between two processes. Leaving the using block gives the
        // folder up.
        using (var first = DataFolderLock.Claim(_dir))
        {
            Assert.Null(first.Problem);
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Claim(_dir));
            Assert.Equal(_dir, e.Folder);
        }
        using var again = DataFolderLock.Claim(_dir);
        Assert.Null(again.Problem);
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
        // A given option wins on any platform, but one of only blanks counts as not given.
        // XDG_DATA_HOME matters on Linux alone, and only as an absolute path; a relative or empty
        // one falls back to the home folder.
        if (OperatingSystem.IsWindows()) return; // the expected paths are written the Unix way
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["APPDATA"] = "/appdata" };
        var platform = os switch
        {
            "mac" => DataFolder.Platform.MacOS,
            "windows" => DataFolder.Platform.Windows,
            _ => DataFolder.Platform.Linux,
        };
        // The variables are looked up through the delegate and the platform is passed in, so one
        // machine can check the rules of all three.
        Assert.Equal(expected, DataFolder.Resolve(option, k => env.GetValueOrDefault(k), platform));
    }
}
