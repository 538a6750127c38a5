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
/// <para>Writes reach the disk at the end of the frame they were made in (the runtime calls
/// <see cref="EndOfFrame"/>) or at <see cref="Save"/>, and only when a value changed: the whole table
/// goes to a temporary file, which is flushed to the disk and renamed over the file; the file it
/// replaces becomes the previous good copy ("preferences.previous.txt"). A process killed at any moment
/// leaves the new file, or the old one, or — killed between the two renames — no file but a whole temporary
/// file and the previous copy; loading then takes the temporary file (or the previous copy when it is not whole).</para>
///
/// <para>Two game processes on one folder: every load and save holds an exclusive lock on
/// "preferences.lock", and a save merges key by key: the keys this process changed since its last save
/// take its values, every other key takes the value on the disk (another process may have written it).
/// Keys are never deleted, so nothing either process wrote is lost.</para>
///
/// <para>A file that does not read back (unreadable, truncated, not in the format) is set aside as
/// "preferences.bad-N.txt", one line naming it goes to the log, and the store starts from the previous
/// good copy, or from defaults when there is none. The store never throws at the game over its file.</para>
/// </summary>
public sealed class FilePreferences : IPreferences, IFrameListener, IDisposable
{
    public const string DefaultFileName = "preferences.txt";
    internal const string Header = "kerbside-preferences 1";
    private const string HeaderPrefix = "kerbside-preferences ";
    private const string EndPrefix = "end ";

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _changed = new(StringComparer.Ordinal);
    private readonly GameLog? _log;
    private bool _failing;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>, creating the folder when needed.</summary>
    public FilePreferences(string folder, GameLog? log = null, string fileName = DefaultFileName)
    {
        _log = log;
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

    /// <summary>How many times the table went to the disk.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Changed values not yet on the disk.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _changed.Count > 0; }
    }

    /// <summary>How long a load or save waits for another process to release the lock.</summary>
    public static TimeSpan LockWait { get; set; } = TimeSpan.FromSeconds(5);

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
            _changed[key] = value;
        }
    }

    /// <summary>Writes the changed values out now (nothing happens when nothing changed).</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_changed.Count == 0) return;
            WriteOut();
        }
    }

    /// <summary>End of a frame: what was written in it goes to the disk.</summary>
    public void EndOfFrame()
    {
        // Cheap test without the lock: the game writes from the main thread only.
        if (_changed.Count == 0) return;
        Save();
    }

    public void Dispose() => Save();

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        lock (_gate) return _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
    }

    // ---------------------------------------------------------------- loading

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Line($"Preferences folder '{Folder}' cannot be created ({e.Message}); the game starts from defaults.");
            return;
        }
        using var held = TryLock(out string? lockProblem);
        if (lockProblem != null) _log?.Line($"Preferences lock '{LockPath}' is not available ({lockProblem}); reading without it.");

        var current = ReadFile(FilePath);
        if (current.Entries != null)
        {
            Adopt(current.Entries);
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
                SetAsideAndLog(PreviousPath, previous.Problem, "started from defaults");
            }
            return;
        }
        if (previous.Entries != null)
        {
            Adopt(previous.Entries);
            SetAsideAndLog(FilePath, current.Problem, $"started from the previous good copy '{PreviousPath}'");
            return;
        }
        SetAsideAndLog(FilePath, current.Problem, "started from defaults");
        if (previous.Problem != null) SetAsideAndLog(PreviousPath, previous.Problem, "not used");
    }

    private void Adopt(Dictionary<string, int> entries)
    {
        foreach (var (k, v) in entries) _values[k] = v;
    }

    // ---------------------------------------------------------------- saving

    private void WriteOut()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using var held = TryLock(out string? lockProblem);
            if (lockProblem != null) throw new IOException($"the lock '{LockPath}' is held by another process ({lockProblem})");

            bool keepAsPrevious = false;
            var onDisk = ReadFile(FilePath);
            if (onDisk.Entries != null)
            {
                MergeFromDisk(onDisk.Entries);
                keepAsPrevious = true;
            }
            else if (onDisk.Problem != null)
            {
                // Damaged since we read it: keep it for a look, and write what the game holds.
                SetAsideAndLog(FilePath, onDisk.Problem, "wrote the game's current values");
            }
            else
            {
                // No file: a process may have been killed between its two renames; its last table is the
                // temporary file when that is whole, else the previous copy.
                var cut = ReadFile(TempPath);
                var last = cut.Entries ?? ReadFile(PreviousPath).Entries;
                if (last != null) MergeFromDisk(last);
            }

            byte[] bytes = Serialize(_values);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            if (keepAsPrevious && File.Exists(FilePath)) File.Move(FilePath, PreviousPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            _changed.Clear();
            SaveCount++;
            if (_failing) _log?.Line($"Preferences written to '{FilePath}' again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory and tried again at the next frame end; one line per run of failures.
            if (!_failing) _log?.Line($"Preferences could not be written to '{FilePath}' ({e.Message}); will try again.");
            _failing = true;
        }
    }

    /// <summary>Keys this process changed keep its values; every other key takes the disk's value.</summary>
    private void MergeFromDisk(Dictionary<string, int> disk)
    {
        foreach (var (k, v) in disk)
        {
            if (!_changed.ContainsKey(k)) _values[k] = v;
        }
    }

    private FileStream? TryLock(out string? problem)
    {
        problem = null;
        long waited = 0;
        long limit = (long)LockWait.TotalMilliseconds;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive lock between processes (an advisory lock on Unix),
                // released by the system when a process dies.
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited < limit)
            {
                Thread.Sleep(2);
                waited += 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    private void SetAsideAndLog(string path, string problem, string outcome)
    {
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
                if (File.Exists(aside)) continue;
                File.Move(path, aside, overwrite: false);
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
        public ReadResult(Dictionary<string, int>? entries, string? problem)
        {
            Entries = entries;
            Problem = problem;
        }

        /// <summary>The table, when the file read back whole.</summary>
        public Dictionary<string, int>? Entries { get; }

        /// <summary>Why the file is not usable; null with no entries means there is no file.</summary>
        public string? Problem { get; }
    }

    private static ReadResult ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new ReadResult(null, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return new ReadResult(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, $"cannot be read: {e.Message}");
        }
        return Parse(bytes);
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
