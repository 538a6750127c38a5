/*
 * Keeps a HostSettings and a small text file in step through one table, Entries: an entry pairs a
 * name with a reader that checks a value and a writer that prints it, so loading and saving agree
 * on names. Load builds the object and runs Read, which parses the bytes and hands the values to
 * the entries' readers; a file that fails to parse is moved away and the defaults stay. Save
 * renders the settings with TextOf, compares the text with the one remembered in _onDisk and
 * replaces the file when they differ. Names without an entry travel from Read to TextOf in
 * _unknown.
 */
using System.Globalization;
using System.Text;
using Kerbside.Desktop.Input;
using Kerbside.Engine;

namespace Kerbside.Desktop.Settings;

/// <summary>
/// The settings file, "settings.ini" in the config folder: one "name = value" a line, "#" starts a comment.
/// Read once at the start; written whole to a temporary file, flushed to the disk and renamed over the old one, so
/// a crash leaves the old file or the new one, never half of one. Names the game does not know are kept as they
/// were and written back. A file that is not such text (a crash of the disk, another program's file) is set aside
/// as "settings.damaged-N.ini" with one log line and the game starts from the default settings; a known name
/// with a value out of its range costs one log line and keeps its default.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.ini";

    /// <summary>A settings file larger than this is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly GameLog? _log;
    /// <summary>
    /// Filled by Read and written out by TextOf, so losing an item here drops that line from the
    /// file at the next write.
    /// </summary>
    private readonly List<(string Name, string Value)> _unknown = new();
    /// <summary>
    /// The text last read or written successfully. Null after a missing, unreadable or damaged
    /// file, which makes the next Save write even when the settings are still the defaults.
    /// </summary>
    private string? _onDisk;
    /// <summary>
    /// The failure last logged by Save; it keeps a repeated failure from filling the log and tells
    /// the next successful write that a recovery is worth a line.
    /// </summary>
    private string? _loggedProblem;

    /// <summary>
    /// Reached through Load, which reads straight after. The folder is made absolute here, so a
    /// later change of the working directory does not move the file.
    /// </summary>
    private SettingsFile(string folder, GameLog? log)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _log = log;
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>The settings as read (defaults where the file said nothing usable).</summary>
    public HostSettings Settings { get; private set; } = new();

    /// <summary>Names in the file the game does not know, with their values, in the file's order.</summary>
    public IReadOnlyList<(string Name, string Value)> Unknown => _unknown;

    /// <summary>Why the last save failed, or null.</summary>
    public string? SaveProblem { get; private set; }

    // ---------------------------------------------------------------- where

    /// <summary>The config folder: <paramref name="overrideDir"/> when given, else <c>$XDG_CONFIG_HOME/kerbside</c> or
    /// <c>~/.config/kerbside</c> on Linux, <c>~/Library/Preferences/Kerbside</c> on macOS, <c>%APPDATA%\Kerbside</c> on Windows.</summary>
    public static string ResolveFolder(string? overrideDir) => ResolveFolder(overrideDir, Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux");

    /// <summary>
    /// Takes the environment and the platform as arguments, so the result for another system's
    /// variables can be worked out without running on it. With no override, platform "linux",
    /// HOME=/home/a and no XDG_CONFIG_HOME, it gives /home/a/.config/kerbside.
    /// </summary>
    internal static string ResolveFolder(string? overrideDir, Func<string, string?> env, string platform)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        // An empty HOME counts as unset; otherwise the combined path would be relative and land
        // under the working directory.
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case "windows":
                string appData = env("APPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, "Kerbside");
            case "macos":
                return Path.Combine(home, "Library", "Preferences", "Kerbside");
            default:
                // A relative XDG_CONFIG_HOME is invalid and is ignored, as the base-directory rules say.
                string? xdg = env("XDG_CONFIG_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kerbside");
                return Path.Combine(home, ".config", "kerbside");
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads the file of a folder (a missing file or folder gives the defaults, silently).</summary>
    public static SettingsFile Load(string folder, GameLog? log)
    {
        var file = new SettingsFile(folder, log);
        file.Read();
        return file;
    }

    /// <summary>
    /// Leaves Settings at its initial defaults on each early return; the object read from the file
    /// replaces them at the very end, once the whole text has parsed.
    /// </summary>
    private void Read()
    {
        byte[] bytes;
        try
        {
            var facts = FileProbe.Look(FilePath);
            if (facts.Kind == FileKind.Missing) return;
            if (!facts.IsRegular)
            {
                // What stands at the path is left in place here, since it is not a regular file
                // that could be set aside.
                _log?.Line($"Settings file '{FilePath}' is {facts.What}, not a file; the game uses the default settings and cannot keep changes.");
                return;
            }
            // Checked before the bytes are loaded, so a huge file is never pulled into memory. The
            // limit is inclusive: 65536 bytes are still read, 65537 are not.
            if (facts.Size > MaxBytes)
            {
                SetAside($"larger than {MaxBytes / 1024} KB");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is not treated as damaged: it stays under its own name,
            // as its content may be fine.
            _log?.Line($"Settings file '{FilePath}' cannot be read ({FileProbe.Cause(e, FilePath)}); the game uses the default settings.");
            return;
        }
        // One malformed line rejects the whole file, whereas a well-formed line with a bad value
        // costs that value alone, further down.
        var (entries, problem) = Parse(bytes);
        if (problem != null)
        {
            SetAside(problem);
            return;
        }
        var s = new HostSettings();
        foreach (var (name, value) in entries!)
        {
            var entry = Entries.FirstOrDefault(e => e.Name == name);
            if (entry == null)
            {
                // A repeated unknown name keeps its last value and takes the position of that last
                // line, so the file written later holds it once. Repeated known names also end
                // with the last value their reader accepts.
                _unknown.RemoveAll(u => u.Name == name);
                _unknown.Add((name, value));
            }
            else if (!entry.Read(s, value))
            {
                _log?.Line($"Settings: '{name}' holds '{FileProbe.Printable(value)}', not {entry.Expected}; the game uses {entry.Write(new HostSettings())}.");
            }
        }
        Settings = s;
        // Kept as found, including a byte order mark, CR line ends and hand-written comments. Such
        // a text differs from what TextOf builds, so the next Save rewrites the file even with
        // unchanged values.
        _onDisk = Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The file's lines as names and values, or why it is not a settings file.</summary>
    internal static (List<(string Name, string Value)>? Entries, string? Problem) Parse(byte[] bytes)
    {
        string text;
        // Strict decoding: the default decoder would turn invalid bytes into replacement
        // characters and let a damaged file pass as text.
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return (null, "not UTF-8 text"); }
        // Some editors put a byte order mark first; left in, it would become part of the first
        // name and fail ValidName.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (text.Contains('\0')) return (null, "it holds NUL bytes");
        var list = new List<(string, string)>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == ';') continue;
            // Splits at the first '=', so a value may hold more of them: "a = b=c" gives the name
            // "a" and the value "b=c". "= 5" has no name and is refused, while "a =" passes with
            // an empty value that the entry's reader judges.
            int eq = line.IndexOf('=');
            string name = eq > 0 ? line[..eq].Trim() : "";
            if (eq <= 0 || !ValidName(name)) return (null, $"line {i + 1} is not 'name = value'");
            list.Add((name, line[(eq + 1)..].Trim()));
        }
        return (list, null);
    }

    /// <summary>
    /// The narrow character set also helps to tell a settings file from other text: a sentence with
    /// an '=' in it fails on the spaces before the sign.
    /// </summary>
    private static bool ValidName(string name) =>
        name.Length is > 0 and <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-');

    private void SetAside(string problem)
    {
        string? aside = null;
        try
        {
            // Tries the numbers 1 to 999 and takes the first one free, so earlier damaged files
            // are kept. With 1 and 2 present the file becomes settings.damaged-3.ini; with none
            // free, aside stays null and the log says so.
            for (int n = 1; n < 1000 && aside == null; n++)
            {
                string candidate = Path.Combine(Folder, $"settings.damaged-{n.ToString(CultureInfo.InvariantCulture)}.ini");
                if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
                // Should another process take the name between the check and the move, this throws
                // instead of overwriting, and the file stays where it is.
                File.Move(FilePath, candidate, overwrite: false);
                aside = candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        _log?.Line(aside != null
            ? $"Settings file '{FilePath}' is damaged ({problem}); set aside as '{aside}', the game uses the default settings."
            : $"Settings file '{FilePath}' is damaged ({problem}) and could not be set aside; the game uses the default settings.");
    }

    // ---------------------------------------------------------------- writing

    /// <summary>The file's text for some settings (with the unknown names kept at the end).</summary>
    public string TextOf(HostSettings s)
    {
        // The text must depend on the settings and _unknown alone, with fixed '\n' line ends,
        // because Save compares it character by character to decide whether to write.
        var sb = new StringBuilder();
        sb.Append("# Kerbside settings. The game rewrites this file when a setting changes; names it does not know are kept.\n");
        foreach (var e in Entries)
        {
            // Tied to the first key entry by its literal name: if that entry were renamed or
            // another key came first, the heading would vanish or sit in the wrong place.
            if (e.Name == "key.accelerate") sb.Append("\n# Keys (up to two for each, by name) and gamepad buttons (A B X Y LB RB Back Start L3 R3 DpadUp …, or none).\n");
            sb.Append(e.Name).Append(" = ").Append(e.Write(s)).Append('\n');
        }
        if (_unknown.Count > 0)
        {
            sb.Append("\n# Not known to this version of the game, kept as found.\n");
            foreach (var (n, v) in _unknown) sb.Append(n).Append(" = ").Append(v).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes the settings when they differ from the file's (temporary file, flush, rename). False when the
    /// write failed; the first failure of a kind is logged.</summary>
    public bool Save(HostSettings s)
    {
        string text = TextOf(s);
        // Skips the disk when nothing changed, judged by the text rather than the properties, so a
        // difference lost in formatting does not count.
        if (text == _onDisk)
        {
            Settings = s.Clone();
            return true;
        }
        // In the same folder as the target, so the move below is a rename within one volume and
        // not a copy.
        string temp = FilePath + ".tmp";
        // Follows the path the current step works on, so a failure message names the folder, the
        // temporary file or the final file.
        string at = Folder;
        try
        {
            Directory.CreateDirectory(Folder);
            at = temp;
            var bytes = new UTF8Encoding(false).GetBytes(text);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                // Must come before the rename: otherwise the new name could reach the disk ahead
                // of its content, and a power cut would leave an empty or partial file.
                fs.Flush(flushToDisk: true);
            }
            at = FilePath;
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = $"{FileProbe.Cause(e, at)} ({at})";
            if (SaveProblem != _loggedProblem) _log?.Line($"Settings could not be written to '{FilePath}': {SaveProblem}.");
            _loggedProblem = SaveProblem;
            // Best effort: the leftover does no harm, as the next attempt opens it with
            // FileMode.Create and truncates it.
            try { File.Delete(temp); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            return false;
        }
        if (_loggedProblem != null) _log?.Line($"Settings written to '{FilePath}' again.");
        _loggedProblem = SaveProblem = null;
        _onDisk = text;
        // A copy, bindings included, so later changes to the caller's object do not show up in
        // Settings before they are saved.
        Settings = s.Clone();
        return true;
    }

    // ---------------------------------------------------------------- the names

    private sealed record Entry(string Name, string Expected, Func<HostSettings, string, bool> Read, Func<HostSettings, string> Write);

    /// <summary>
    /// The array's order is the order of the lines in the file; reading looks entries up by name,
    /// so lines may come in any order there.
    /// </summary>
    private static readonly Entry[] Entries = BuildEntries();

    private static string OnOff(bool b) => b ? "on" : "off";

    /// <summary>
    /// Null means not understood, which is distinct from false. The accepted synonyms are not
    /// preserved: "yes" is read as true and written back as "on".
    /// </summary>
    private static bool? ParseOnOff(string v) => v.ToLowerInvariant() switch
    {
        "on" or "true" or "yes" or "1" => true,
        "off" or "false" or "no" or "0" => false,
        _ => null,
    };

    private static Entry Switch(string name, Func<HostSettings, bool> get, Action<HostSettings, bool> set) =>
        new(name, "on or off", (s, v) =>
        {
            if (ParseOnOff(v) is not bool b) return false;
            set(s, b);
            return true;
        }, s => OnOff(get(s)));

    /// <summary>
    /// Both bounds are inclusive: with 320 to 8192, "320" is taken and "319" refused. Text that is
    /// no number or overflows an int is refused too, and the setting keeps what it had.
    /// </summary>
    private static Entry Whole(string name, int min, int max, Func<HostSettings, int> get, Action<HostSettings, int> set) =>
        new(name, $"a whole number from {min} to {max}", (s, v) =>
        {
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max) return false;
            set(s, n);
            return true;
        }, s => get(s).ToString(CultureInfo.InvariantCulture));

    private static Entry[] BuildEntries()
    {
        var list = new List<Entry>
        {
            new("window.mode", "windowed or fullscreen", (s, v) =>
            {
                switch (v.ToLowerInvariant())
                {
                    case "windowed": s.Fullscreen = false; return true;
                    case "fullscreen": s.Fullscreen = true; return true;
                    default: return false;
                }
            }, s => s.Fullscreen ? "fullscreen" : "windowed"),
            Whole("window.width", HostSettings.MinWidth, HostSettings.MaxSide, s => s.Width, (s, n) => s.Width = n),
            Whole("window.height", HostSettings.MinHeight, HostSettings.MaxSide, s => s.Height, (s, n) => s.Height = n),
            Switch("graphics.vsync", s => s.VSync, (s, b) => s.VSync = b),
            new("graphics.fps_cap", "display, none or a number from 10 to 1000", (s, v) =>
            {
                switch (v.ToLowerInvariant())
                {
                    case "display": s.FpsCap = null; return true;
                    case "none" or "0": s.FpsCap = 0; return true;
                }
                // Zero was handled above as no cap, so 1 to 9 are refused here instead of giving a
                // hardly usable frame rate.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 10 || n > 1000) return false;
                s.FpsCap = n;
                return true;
            }, s => s.FpsCap switch { null => "display", 0 => "none", int n => n.ToString(CultureInfo.InvariantCulture) }),
            Switch("graphics.shadows", s => s.Shadows, (s, b) => s.Shadows = b),
            Whole("graphics.view_distance", HostSettings.MinViewDistance, HostSettings.MaxViewDistance, s => s.ViewDistance, (s, n) => s.ViewDistance = n),
            Switch("graphics.msaa", s => s.Msaa, (s, b) => s.Msaa = b),
            new("steering.sensitivity", $"a number from {HostSettings.MinSensitivity} to {HostSettings.MaxSensitivity}", (s, v) =>
            {
                // The range test is written as a negated "inside" because NaN parses as a float
                // and fails both comparisons; "f < min || f > max" would let it through.
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= HostSettings.MinSensitivity && f <= HostSettings.MaxSensitivity)) return false;
                s.SteeringSensitivity = f;
                return true;
            }, s => s.SteeringSensitivity.ToString("0.00", CultureInfo.InvariantCulture)),
            Switch("steering.invert", s => s.InvertSteering, (s, b) => s.InvertSteering = b),
            Switch("pad.invert_stick_y", s => s.InvertStickY, (s, b) => s.InvertStickY = b),
            Switch("pause_on_focus_loss", s => s.PauseOnFocusLoss, (s, b) => s.PauseOnFocusLoss = b),
        };
        // The key entries are added in one run before the pad entries, which keeps them together
        // under the heading TextOf prints. An action without keys is written as "none", so the
        // line still says something.
        foreach (var a in Bindings.Actions)
        {
            var action = a;
            list.Add(new("key." + Bindings.FileName(a), "key names (up to two) or none", (s, v) => ReadKeys(s.Bindings, action, v),
                s => s.Bindings.KeysOf(action).Any() ? string.Join(' ', s.Bindings.KeysOf(action)) : "none"));
        }
        foreach (var a in Bindings.Actions)
        {
            var action = a;
            list.Add(new("pad." + Bindings.FileName(a), "a pad button or none", (s, v) =>
            {
                if (Bindings.ParsePad(v) is not PadButton b) return false;
                s.Bindings.SetPad(action, b);
                return true;
            }, s => Bindings.PadName(s.Bindings.Pad(action))));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Checks the whole list before touching the bindings, so a line with one bad key name leaves
    /// the action's keys as they were. An empty value gives no names and clears the keys just as
    /// "none" does.
    /// </summary>
    private static bool ReadKeys(Bindings b, GameAction a, string v)
    {
        var names = v.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 1 && names[0].Equals("none", StringComparison.OrdinalIgnoreCase)) names = Array.Empty<string>();
        if (names.Length > Bindings.KeysPerAction) return false;
        var keys = new string[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The name is brought to its catalogue spelling first, and that spelling is what gets
            // compared with the reserved keys and stored.
            if (KeyCatalog.Canonical(names[i]) is not string k || Bindings.Reserved.Contains(k)) return false;
            keys[i] = k;
        }
        // Goes through all slots, not just those named: a line with a single key puts it in slot 0
        // and sets the rest to null, or a default second key would survive.
        for (int i = 0; i < Bindings.KeysPerAction; i++) b.SetKey(a, i, i < keys.Length ? keys[i] : null);
        return true;
    }
}
