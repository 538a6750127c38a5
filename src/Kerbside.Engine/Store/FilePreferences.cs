using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// The preferences store kept in a text file of the data folder.
///
/// <para>The file ("preferences.txt") is readable: a header line, one <c>key=value</c> line per key in
/// ordinal key order, and an end line with the number of entries and a CRC-32 of everything before it,
/// so a truncated or damaged file is recognised. Keys may hold any character: the value follows the last
/// '=' of the line, and a backslash, line breaks, other control characters and unpaired surrogates in a
/// key are written as <c>\\</c>, <c>\n</c>, <c>\r</c>, <c>\t</c> and <c>\uXXXX</c>.</para>
///
/// <para>The game never waits for the disk. At the end of a frame that changed a value (the runtime calls
/// <see cref="EndOfFrame"/>) or at <see cref="Save"/>, a copy of the table is handed to a writer thread; when
/// the writer is busy the newest copy replaces the one still waiting. The writer puts the whole table into a
/// temporary file, flushes it to the disk and renames it over the file; the file it replaces becomes the
/// previous good copy ("preferences.previous.txt"). A process killed at any moment leaves the last finished
/// save: the new file, or the old one, or — killed between the two renames — no file but a whole temporary
/// file and the previous copy; loading then takes the temporary file (or the previous copy when it is not whole).</para>
///
/// <para>Each save takes "preferences.lock" without waiting. When another process holds it, or the folder
/// cannot be written (read-only, full, no permission), the table stays waiting and the writer tries again
/// after 50 ms, doubling up to 2 s; <see cref="SaveProblem"/> says why in the meantime, one log line names the
/// cause, and another says when saving works again. A lock file that cannot be opened at all (a folder of that
/// name) does not stop the saves: they go on without it.</para>
///
/// <para>A file that does not read back (unreadable, truncated, not in the format, not a regular file, or
/// larger than <see cref="MaxFileBytes"/>) is set aside as "preferences.bad-N.txt", one line naming it goes to
/// the log, and the store starts from the previous good copy; when there is none, every line of the damaged
/// file that still reads (and passes the key rules) is kept. With <see cref="KeyRules"/>, values outside their
/// key's range are replaced by the nearest one in range, one log line per key; the file keeps what it holds
/// until the next save. The store never throws at the game over its file.</para>
/// </summary>
public sealed class FilePreferences : IPreferences, IFrameListener, IDisposable
{
    public const string DefaultFileName = "preferences.txt";

    /// <summary>The largest file the store reads: the game's own table is about a kilobyte.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    internal const string Header = "kerbside-preferences 1";
    private const string HeaderPrefix = "kerbside-preferences ";
    private const string EndPrefix = "end ";

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly GameLog? _log;
    private readonly KeyRanges? _rules;
    private readonly bool _readOnly;
    private bool _dirty;

    // Hand-over to the writer thread, all under _handoff.
    private readonly object _handoff = new();
    private readonly object _retryGate = new();
    private Dictionary<string, int>? _pending;
    private long _handed, _pendingGeneration, _saved;
    private bool _closing;
    private Thread? _writer;
    private int _saveCount;
    private volatile string? _saveProblem;
    private string? _loggedProblem;
    private bool _loggedLockless, _loggedPreviousProblem;
    private string? _locklessCause;
    private long _longestWriterWaitTicks;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>, creating the folder when needed.</summary>
    public FilePreferences(string folder, GameLog? log = null, string fileName = DefaultFileName, KeyRanges? rules = null)
        : this(folder, log, fileName, rules, readOnly: false)
    {
    }

    private FilePreferences(string folder, GameLog? log, string fileName, KeyRanges? rules, bool readOnly)
    {
        _log = log;
        _rules = rules;
        _readOnly = readOnly;
        Folder = Path.GetFullPath(folder);
        string stem = Path.GetFileNameWithoutExtension(fileName);
        string ext = Path.GetExtension(fileName);
        FilePath = Path.Combine(Folder, fileName);
        PreviousPath = Path.Combine(Folder, stem + ".previous" + ext);
        TempPath = FilePath + ".tmp";
        LockPath = Path.Combine(Folder, stem + ".lock");
        _badStem = stem + ".bad-";
        _badExt = ext;
        Load();
    }

    /// <summary>
    /// The store as the game would start from it, read without writing anything: no folder made, no damaged
    /// file set aside, and no save ever (for looking at a folder another game may be using).
    /// </summary>
    public static FilePreferences OpenReadOnly(string folder, GameLog? log = null, KeyRanges? rules = null) =>
        new(folder, log, DefaultFileName, rules, readOnly: true);

    private readonly string _badStem;
    private readonly string _badExt;

    /// <summary>The store in the data folder the host resolved (<c>--data-dir</c> or the user's folder).</summary>
    public static FilePreferences Open(string? dataDirOverride, GameLog? log = null) =>
        new(DataFolder.Resolve(dataDirOverride), log);

    public string Folder { get; }
    public string FilePath { get; }
    public string PreviousPath { get; }
    public string TempPath { get; }
    public string LockPath { get; }
    public bool IsReadOnly => _readOnly;

    /// <summary>How many times the table went to the disk.</summary>
    public int SaveCount
    {
        get { lock (_handoff) return _saveCount; }
    }

    /// <summary>Changed values not yet on the disk.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate) if (_dirty) return true;
            lock (_handoff) return _saved < _handed;
        }
    }

    /// <summary>Why the latest save did not reach the disk (the lock is held, the folder is read-only …); null while saves work.</summary>
    public string? SaveProblem => _saveProblem;

    /// <summary>The longest time a caller (the game's main thread) waited for the writer in <see cref="EndOfFrame"/> or <see cref="Save"/>.</summary>
    public TimeSpan LongestWriterWait => TimeSpan.FromTicks(Interlocked.Read(ref _longestWriterWaitTicks));

    /// <summary>How long <see cref="Dispose"/> waits for the last save before giving up on it.</summary>
    public static TimeSpan ExitWait { get; set; } = TimeSpan.FromSeconds(3);

    // ---------------------------------------------------------------- the four operations

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : 0;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Writing the value a key already holds changes nothing and costs no disk write.
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Hands the changed table to the writer now (nothing happens when nothing changed); does not wait for the disk.</summary>
    public void Save()
    {
        if (_readOnly) return;
        Dictionary<string, int> table;
        lock (_gate)
        {
            if (!_dirty) return;
            table = new Dictionary<string, int>(_values, StringComparer.Ordinal);
            _dirty = false;
        }
        // The writer holds this lock only to swap tables, never over the disk; how long a caller ever waited
        // for it is kept, so a test can tell that the frames never wait for the disk.
        bool waited = !Monitor.TryEnter(_handoff);
        if (waited)
        {
#pragma warning disable RS0030 // the store times its callers' waits, a figure for the tests and the log
            long start = Stopwatch.GetTimestamp();
            Monitor.Enter(_handoff);
            long took = Stopwatch.GetElapsedTime(start).Ticks;
#pragma warning restore RS0030
            if (took > _longestWriterWaitTicks) _longestWriterWaitTicks = took;
        }
        try
        {
            _pending = table;
            _pendingGeneration = ++_handed;
            Monitor.PulseAll(_handoff);
        }
        finally
        {
            Monitor.Exit(_handoff);
        }
        if (_writer == null) lock (_handoff) _writer ??= StartWriter();
    }

    /// <summary>End of a frame: what was written in it goes to the writer.</summary>
    public void EndOfFrame()
    {
        // Cheap test without the lock: the game writes from the main thread only.
        if (!_dirty) return;
        Save();
    }

    /// <summary>
    /// Waits until everything handed over so far is on the disk, at most <paramref name="timeout"/>; false when it
    /// is not (saves failing). For exits, tests and tools, never for a frame.
    /// </summary>
    public bool WaitForSaves(TimeSpan timeout)
    {
        Save();
        lock (_retryGate) Monitor.PulseAll(_retryGate); // a writer waiting to retry tries now
#pragma warning disable RS0030 // a bounded wait needs the clock
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_handoff)
        {
            while (_saved < _handed)
            {
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_handoff, TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            }
        }
#pragma warning restore RS0030
        return true;
    }

    /// <summary>Hands over the last changes and waits for them (at most <see cref="ExitWait"/>), then stops the writer.</summary>
    public void Dispose()
    {
        if (_readOnly) return;
        if (!WaitForSaves(ExitWait))
            _log?.Line($"Preferences: the last changes could not be saved before the exit ({_saveProblem ?? "the disk did not answer in time"}).");
        lock (_handoff)
        {
            _closing = true;
            Monitor.PulseAll(_handoff);
        }
        lock (_retryGate) Monitor.PulseAll(_retryGate);
    }

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        lock (_gate) return _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
    }

    // ---------------------------------------------------------------- the writer thread

    private Thread StartWriter()
    {
        var t = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
        t.Start();
        return t;
    }

    private void WriterLoop()
    {
        TimeSpan wait = TimeSpan.Zero;
        while (true)
        {
            Dictionary<string, int> table;
            long generation;
            lock (_handoff)
            {
                while (_pending == null && !_closing) Monitor.Wait(_handoff);
                if (_pending == null) return;
                table = _pending;
                generation = _pendingGeneration;
                _pending = null;
            }
            string? problem = TryWrite(table);
            // Said before anyone waiting is told, so what they see next (the problem, the log) is up to date.
            Report(problem);
            lock (_handoff)
            {
                if (problem == null)
                {
                    _saved = Math.Max(_saved, generation);
                    _saveCount++;
                }
                else if (_pending == null)
                {
                    // Kept for the next try, unless a newer table came meanwhile: the latest wins.
                    _pending = table;
                    _pendingGeneration = generation;
                }
                // The notice follows the outcome before a waiter is woken, so a caller that saw its save land
                // never still reads the old problem.
                _saveProblem = problem;
                Monitor.PulseAll(_handoff);
            }
            if (problem == null)
            {
                wait = TimeSpan.Zero;
                continue;
            }
            wait = wait == TimeSpan.Zero ? FirstRetry : TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestRetry.Ticks));
            lock (_handoff) if (_closing) return;
            lock (_retryGate) Monitor.Wait(_retryGate, wait);
        }
    }

    private void Report(string? problem)
    {
        _saveProblem = problem;
        if (problem == _loggedProblem) return;
        if (problem == null) _log?.Line($"Preferences written to '{FilePath}' again.");
        else _log?.Line($"Preferences could not be written to '{FilePath}': {problem}; the game keeps trying.");
        _loggedProblem = problem;
    }

    /// <summary>One save; null when the table is on the disk, else why not.</summary>
    private string? TryWrite(Dictionary<string, int> table)
    {
        string at = TempPath;
        try
        {
            at = Folder;
            Directory.CreateDirectory(Folder);
            at = LockPath;
            _locklessCause = null;
            using var held = TakeLock(out string? busy);
            if (busy != null) return busy;

            at = FilePath;
            var onDisk = ReadFile(FilePath);
            bool keepAsPrevious = onDisk.Entries != null;
            // Damaged since it was read: keep it for a look, and write what the game holds.
            if (onDisk.Problem != null) SetAsideAndLog(FilePath, onDisk.Problem, "wrote the game's current values");

            at = TempPath;
            byte[] bytes = Serialize(table);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            if (keepAsPrevious) KeepAsPrevious();
            at = FilePath;
            File.Move(TempPath, FilePath, overwrite: true);
            if (_locklessCause != null && !_loggedLockless)
            {
                _loggedLockless = true;
                _log?.Line($"Preferences lock '{LockPath}' cannot be used ({_locklessCause}); saving without it.");
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{FileProbe.Cause(e, at)} ({at})";
        }
    }

    /// <summary>The file on the disk becomes the previous copy; when that cannot be (a folder of its name), the save goes on without it.</summary>
    private void KeepAsPrevious()
    {
        try
        {
            File.Move(FilePath, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_loggedPreviousProblem) return;
            _loggedPreviousProblem = true;
            _log?.Line($"Preferences: the previous copy '{PreviousPath}' cannot be kept ({FileProbe.Cause(e, PreviousPath)}); saving without it.");
        }
    }

    /// <summary>The save lock, taken without waiting. <paramref name="busy"/> says who holds it; a lock file that
    /// cannot be opened at all gives null and no complaint past one log line.</summary>
    private FileStream? TakeLock(out string? busy)
    {
        busy = null;
        try
        {
            // FileShare.None is an exclusive lock between processes (an advisory lock on Unix),
            // released by the system when a process dies.
            return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (FileProbe.IsLockConflict(e))
        {
            busy = FileProbe.LockHolder(LockPath) is int pid
                ? $"the lock '{LockPath}' is held by process {pid}"
                : $"the lock '{LockPath}' is held by another process";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            // Not held by anyone: a folder of that name, or a file of another user. The save goes on without it
            // (it says so once it worked: in a folder where nothing can be written the save fails on its own).
            _locklessCause = FileProbe.Cause(e, LockPath);
            return null;
        }
    }

    // ---------------------------------------------------------------- loading

    private void Load()
    {
        ReadTable();
        // A table that did not come from a whole file (the previous copy, a cut save, lines recovered from a file
        // now set aside) is written out at the first frame's end, so the folder holds it again.
        if (!_readOnly && _values.Count > 0 && !_fromWholeFile) _dirty = true;
    }

    private bool _fromWholeFile;

    private void ReadTable()
    {
        if (!_readOnly)
        {
            try
            {
                Directory.CreateDirectory(Folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Line($"Preferences folder '{Folder}' cannot be created ({FileProbe.Cause(e, Folder)}); the game starts from defaults.");
                return;
            }
        }
        // No lock: the file is only ever replaced whole by a rename, so a reader sees one whole file or none.
        var current = ReadFile(FilePath);
        if (current.Entries != null)
        {
            Adopt(current.Entries);
            _fromWholeFile = true;
            return;
        }
        var previous = ReadFile(PreviousPath);
        if (current.Problem == null)
        {
            // No file: a fresh install, or a process killed between the two renames of a save. Then the
            // temporary file is whole (it was flushed before the renames) and newer than the previous copy.
            var cut = ReadFile(TempPath);
            if (cut.Entries != null)
            {
                Adopt(cut.Entries);
                _log?.Line($"Preferences file '{FilePath}' is missing; recovered the save that was cut short from '{TempPath}'.");
            }
            else if (previous.Entries != null)
            {
                Adopt(previous.Entries);
                _log?.Line($"Preferences file '{FilePath}' is missing; started from the previous good copy '{PreviousPath}'.");
            }
            else if (previous.Problem != null)
            {
                SetAsideAndLog(PreviousPath, previous.Problem, Recover(previous));
            }
            return;
        }
        if (previous.Entries != null)
        {
            Adopt(previous.Entries);
            SetAsideAndLog(FilePath, current.Problem, $"started from the previous good copy '{PreviousPath}'");
            return;
        }
        SetAsideAndLog(FilePath, current.Problem, Recover(current));
        if (previous.Problem != null) SetAsideAndLog(PreviousPath, previous.Problem, _values.Count > 0 ? "not used" : Recover(previous));
    }

    /// <summary>Keeps the lines of a damaged file that still read; says what came of it for the log line.</summary>
    private string Recover(ReadResult damaged)
    {
        if (damaged.Bytes == null) return "started from defaults";
        var (entries, lines) = Salvage(damaged.Bytes, _rules);
        if (entries.Count == 0) return "started from defaults";
        foreach (var (k, v) in entries) _values[k] = v;
        return $"recovered {entries.Count} of its {lines} lines";
    }

    private void Adopt(Dictionary<string, int> entries)
    {
        foreach (var (k, v) in entries) _values[k] = v;
        if (_rules == null) return;
        foreach (var (k, v) in entries)
        {
            if (!_rules.TryMend(k, v, out int mended, out var range)) continue;
            _values[k] = mended;
            _log?.Line($"Preferences key '{FileProbe.Printable(k)}' holds {v}, outside {range.Min} … {range.Max}; the game uses {mended}.");
        }
    }

    private void SetAsideAndLog(string path, string problem, string outcome)
    {
        problem = FileProbe.Printable(problem);
        if (_readOnly)
        {
            _log?.Line($"Preferences file '{path}' is damaged ({problem}); {outcome}.");
            return;
        }
        string? aside = SetAside(path);
        if (aside != null)
            _log?.Line($"Preferences file '{path}' is damaged ({problem}); set aside as '{aside}' and {outcome}.");
        else
            _log?.Line($"Preferences file '{path}' is damaged ({problem}) and could not be set aside; {outcome}.");
    }

    private string? SetAside(string path)
    {
        try
        {
            for (int n = 1; n < 10_000; n++)
            {
                string aside = Path.Combine(Folder, _badStem + n.ToString(CultureInfo.InvariantCulture) + _badExt);
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    // ---------------------------------------------------------------- the file format

    internal readonly struct ReadResult
    {
        public ReadResult(Dictionary<string, int>? entries, string? problem, byte[]? bytes = null)
        {
            Entries = entries;
            Problem = problem;
            Bytes = bytes;
        }

        /// <summary>The table, when the file read back whole.</summary>
        public Dictionary<string, int>? Entries { get; }

        /// <summary>Why the file is not usable; null with no entries means there is no file.</summary>
        public string? Problem { get; }

        /// <summary>What a damaged regular file held, for recovering its readable lines.</summary>
        public byte[]? Bytes { get; }
    }

    private static ReadResult ReadFile(string path)
    {
        // Looked at before it is opened: a pipe would wait for a writer for ever, a device never ends.
        var facts = FileProbe.Look(path);
        if (facts.Kind == FileKind.Missing) return new ReadResult(null, null);
        if (!facts.IsRegular) return new ReadResult(null, $"it is {facts.What}, not a file");
        if (facts.Size > MaxFileBytes)
            return new ReadResult(null, $"it holds {facts.Size} bytes, more than the {MaxFileBytes / (1024 * 1024)} MB a store may hold");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadResult(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, $"cannot be read: {FileProbe.Cause(e, path)}");
        }
        if (bytes.Length > MaxFileBytes) return new ReadResult(null, $"it grew past the {MaxFileBytes / (1024 * 1024)} MB a store may hold");
        var parsed = Parse(bytes);
        return parsed.Entries != null ? parsed : new ReadResult(null, parsed.Problem, bytes);
    }

    /// <summary>
    /// The entries of a damaged file that still read: the file must begin with the store's header; every
    /// whole line (ended by a line break; a '\r' before it is allowed) that is a key=value entry with a good
    /// escape, an integer and, with <paramref name="rules"/>, a value in its key's range is kept (the first of a
    /// repeated key). Also returns how many entry lines the file held.
    /// </summary>
    internal static (Dictionary<string, int> Entries, int Lines) Salvage(byte[] bytes, KeyRanges? rules)
    {
        var entries = new Dictionary<string, int>(StringComparer.Ordinal);
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        int lines = 0, start = 0;
        bool header = false;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != '\n') continue;
            bool whole = i < bytes.Length;
            var raw = bytes.AsSpan(start, i - start);
            start = i + 1;
            if (!whole && raw.IsEmpty) break;
            if (raw.Length > 0 && raw[^1] == '\r') raw = raw[..^1];
            string? line;
            try { line = strict.GetString(raw); }
            catch (DecoderFallbackException) { line = null; }
            if (!header)
            {
                if (line != Header) return (entries, 0);
                header = true;
                continue;
            }
            if (line != null && line.StartsWith(EndPrefix, StringComparison.Ordinal) && !line.Contains('=')) continue;
            lines++;
            if (!whole || line == null) continue;
            int eq = line.LastIndexOf('=');
            if (eq < 0) continue;
            string? key = Unescape(line.AsSpan(0, eq));
            if (key == null) continue;
            if (!int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) continue;
            if (rules != null && rules.TryMend(key, value, out _, out _)) continue;
            entries.TryAdd(key, value);
        }
        return (entries, lines);
    }

    internal static ReadResult Parse(byte[] bytes)
    {
        static ReadResult Bad(string why) => new(null, why);

        if (bytes.Length == 0) return Bad("the file is empty");
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Bad("not a text file");
        }
        string[] lines = text.Split('\n');
        if (!lines[0].StartsWith(HeaderPrefix, StringComparison.Ordinal)) return Bad("not a preferences file");
        if (lines[0] != Header) return Bad($"unknown format '{lines[0]}'");
        if (lines.Length < 3 || lines[^1].Length != 0 || !lines[^2].StartsWith(EndPrefix, StringComparison.Ordinal))
            return Bad("truncated: the end line is missing");

        string end = lines[^2];
        string[] endParts = end.Split(' ');
        if (endParts.Length != 3
            || !int.TryParse(endParts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !uint.TryParse(endParts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc))
            return Bad($"malformed end line '{end}'");
        int bodyLength = bytes.Length - end.Length - 1;
        if (Crc32(bytes.AsSpan(0, bodyLength)) != crc) return Bad("the checksum does not match: edited or damaged");
        if (count != lines.Length - 3) return Bad($"the end line counts {count} entries, the file holds {lines.Length - 3}");

        var entries = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (int i = 1; i < lines.Length - 2; i++)
        {
            string line = lines[i];
            int eq = line.LastIndexOf('=');
            if (eq < 0) return Bad($"line {i + 1} is not key=value");
            string? key = Unescape(line.AsSpan(0, eq));
            if (key == null) return Bad($"line {i + 1} has a bad escape in its key");
            if (!int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                return Bad($"line {i + 1} has no integer value");
            if (!entries.TryAdd(key, value)) return Bad($"line {i + 1} repeats a key");
        }
        return new ReadResult(entries, null);
    }

    internal static byte[] Serialize(Dictionary<string, int> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var sb = new StringBuilder(32 + keys.Length * 24);
        sb.Append(Header).Append('\n');
        foreach (var k in keys)
        {
            Escape(k, sb);
            sb.Append('=').Append(values[k].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        var body = Encoding.UTF8.GetBytes(sb.ToString());
        uint crc = Crc32(body);
        var endLine = Encoding.ASCII.GetBytes($"{EndPrefix}{keys.Length.ToString(CultureInfo.InvariantCulture)} {crc:x8}\n");
        var all = new byte[body.Length + endLine.Length];
        body.CopyTo(all, 0);
        endLine.CopyTo(all, body.Length);
        return all;
    }

    internal static void Escape(string key, StringBuilder sb)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                sb.Append(c).Append(key[i + 1]);
                i++;
            }
            else if (char.IsControl(c) || char.IsSurrogate(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
    }

    internal static string? Unescape(ReadOnlySpan<char> s)
    {
        if (s.IndexOf('\\') < 0) return s.ToString();
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= s.Length) return null;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (i + 4 >= s.Length) return null;
                    if (!ushort.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort u)) return null;
                    sb.Append((char)u);
                    i += 4;
                    break;
                default:
                    return null;
            }
        }
        return sb.ToString();
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The common CRC-32 (the one of zip and PNG).</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
