using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>A wrong command line: the message says what and the program exits with <see cref="ExitCodes.Usage"/>.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Error = 1;
    public const int Usage = 2;
    public const int ScriptFailed = 3;
    public const int NoDisplay = 4;

    /// <summary>Another game is running on the same data folder.</summary>
    public const int FolderInUse = 5;
}

/// <summary>Everything the command line chose. Options added later keep their values in <see cref="Extra"/>.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public string? DataDir { get; set; }

    /// <summary>Folder of the desktop's settings file (key bindings, window, graphics); null: the user's config folder.</summary>
    public string? ConfigDir { get; set; }
    public int Seed { get; set; } = 1;
    public long? Frames { get; set; }
    public float? FixedDt { get; set; }
    public string? LogFile { get; set; }
    public string? Screenshot { get; set; }
    public string? Script { get; set; }

    /// <summary>WAV file that gets the mixed sound output.</summary>
    public string? AudioOut { get; set; }

    /// <summary>File that gets every opened link, one a line, instead of the system (<c>--links-to</c>).</summary>
    public string? LinksTo { get; set; }
    public bool PrintPrefs { get; set; }
    public int? Level { get; set; }
    public bool Help { get; set; }
    public bool ShowVersion { get; set; }

    /// <summary>The command line as given (a crash report quotes it).</summary>
    public IReadOnlyList<string> Arguments { get; set; } = Array.Empty<string>();

    // Window settings.
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool Hidden { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>Frame-rate cap in frames per second (0: none; null: the display's refresh rate, when vsync does not hold the frames there).</summary>
    public int? FpsCap { get; set; }
    public bool Shadows { get; set; }

    /// <summary>Metres ahead that are drawn; the fog closes in before it.</summary>
    public int ViewDistance { get; set; } = 420;
    public bool Msaa { get; set; }

    /// <summary>The simulated ad networks fill (<c>--ads on|off</c>).</summary>
    public bool AdsOn { get; set; } = true;

    /// <summary>The levels' traffic (measurement aid: off builds the levels without it).</summary>
    public bool TrafficOn { get; set; } = true;

    /// <summary>The minimap's static city from pictures of it drawn once (measurement aid; off, the default, draws its tiles every time).</summary>
    public bool MapPictures { get; set; }

    /// <summary>The minimap drawn straight into the window at the UI's turn, every frame (measurement aid; off, the default: into its own picture every few frames).</summary>
    public bool DirectMap { get; set; }

    /// <summary>The two ways of drawing the minimap take turns every 40 frames, each frame's times counted to its way (measurement aid).</summary>
    public bool DirectMapTurns { get; set; }

    /// <summary>The other way of drawing that takes turns with the usual one (measurement aid, <see cref="DrawTurns"/>).</summary>
    public string? Turns { get; set; }

    /// <summary>A component error ends the run (exit code 1) instead of being logged.</summary>
    public bool Strict { get; set; }

    /// <summary>Shows the renderer's own test scene instead of the game.</summary>
    public bool Demo { get; set; }

    /// <summary>Opens the window and only clears and presents: the drawing library's own frame rate.</summary>
    public bool Bare { get; set; }

    /// <summary>File that gets one line per presented frame: its duration in milliseconds.</summary>
    public string? FrameTimes { get; set; }

    /// <summary>Frames whose picture would not change are not drawn (off: every frame is, for measuring).</summary>
    public bool Rest { get; set; } = true;

    /// <summary>Draws frame statistics in a corner.</summary>
    public bool ShowStats { get; set; }

    /// <summary>Checks of the whole command line that options add, run after every option was applied (options that contradict each other).</summary>
    public List<Action<HostOptions>> Checks { get; } = new();

    /// <summary>Every option given, by name, with its value ("" for a switch), in the order given.</summary>
    public List<(string Name, string Value)> Given { get; } = new();

    /// <summary>Values of options registered by other parts of the program, by option name ("--autopilot").</summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts the system's link opener (tests put a failing one here); null: the system's own.</summary>
    public Func<string, System.Diagnostics.Process?>? StartLinkOpener { get; set; }

    /// <summary>A store chosen by an option instead of the data folder's (a replay plays in memory).</summary>
    public IPreferences? Store { get; set; }

    /// <summary>The option was given on the command line (its value then wins over the settings file's for this run).</summary>
    public bool WasGiven(string option) => Given.Any(g => g.Name == option);

    /// <summary>Things to do once the session exists (options registered later use this to add frame drivers).</summary>
    public List<Action<GameSession>> SessionSetup { get; } = new();
}

/// <summary>One command-line option: its name, the name of its value (null for a switch), help, and what it sets.</summary>
public sealed record OptionSpec(string Name, string? ValueName, string Help, Action<HostOptions, string> Apply);

/// <summary>
/// The command line as a table: each option is one entry, so adding one is one line
/// (<see cref="Register"/>). Values are checked here and a wrong one is a <see cref="UsageException"/>.
/// </summary>
public static class CommandLine
{
    public const int LevelCount = 12;

    private static readonly List<OptionSpec> _options = new()
    {
        new("--headless", null, "no window: the same game, frames advanced as fast as possible", (o, _) => o.Headless = true),
        new("--data-dir", "DIR", "folder of the stored progress and settings (and screenshots)", (o, v) => o.DataDir = v),
        new("--config-dir", "DIR", "folder of the desktop settings file (keys, window, graphics); default: the user's config folder", (o, v) => o.ConfigDir = v),
        new("--seed", "N", "seed of the game's random numbers", (o, v) => o.Seed = Int("--seed", v)),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = Long("--frames", v, min: 1)),
        new("--fixed-dt", "S", "every frame lasts S seconds (default: real time in a window, 1/60 headless)", (o, v) => o.FixedDt = Seconds("--fixed-dt", v)),
        new("--log", "FILE", "write the diagnostic log to FILE instead of the console", (o, v) => o.LogFile = v),
        new("--screenshot", "FILE", "window mode: write a PNG of the last frame to FILE", (o, v) => o.Screenshot = v),
        new("--audio-out", "FILE", "write the mixed sound output to FILE (16-bit stereo 44.1 kHz WAV), window or headless", (o, v) => o.AudioOut = v),
        new("--links-to", "FILE", "append every link the game opens to FILE, one a line, instead of opening it", (o, v) => o.LinksTo = v),
        new("--script", "FILE", "run an automation script (see docs/automation.md)", (o, v) => o.Script = v),
        new("--print-prefs", null, "print the stored keys as key<TAB>value lines, sorted, and exit", (o, _) => o.PrintPrefs = true),
        new("--level", "N", $"start in the city at level N (1 … {LevelCount}), or 0 for the free drive, instead of the front end", (o, v) => o.Level = LevelNumber(v)),
        new("--size", "WxH", "window size in pixels (default 1280x720)", (o, v) => (o.Width, o.Height) = Size(v)),
        new("--fullscreen", null, "start in fullscreen (F11 toggles)", (o, _) => o.Fullscreen = true),
        new("--vsync", "on|off", "wait for the display's refresh (default on)", (o, v) => o.VSync = OnOff("--vsync", v)),
        new("--fps", "N", "frame-rate cap, 0 for none (default: the display's refresh rate, 60 when unknown, when vsync does not hold the frames)", (o, v) => o.FpsCap = Int("--fps", v, min: 0)),
        new("--shadows", "on|off", "sun shadow map (default off: it costs about a third of the frame rate in software GL)", (o, v) => o.Shadows = OnOff("--shadows", v)),
        new("--view-distance", "M", "draw up to M metres ahead (fog hides the edge; default 420)", (o, v) => o.ViewDistance = Int("--view-distance", v, min: 50, max: 5000)),
        new("--msaa", "on|off", "anti-aliasing: an edge filter over the 3D picture (default off)", (o, v) => o.Msaa = OnOff("--msaa", v)),
        new("--ads", "on|off", "the two simulated ad networks fill (default on); off: they never fill, so no ad shows", (o, v) => o.AdsOn = OnOff("--ads", v)),
        new("--traffic", "on|off", "measurement aid: the levels' traffic (default on); off: no traffic cars and no road works", (o, v) => o.TrafficOn = OnOff("--traffic", v)),
        new("--map-pictures", "on|off", "measurement aid: the minimap's static city laid from pictures of it drawn once; off (the default) draws its tiles for every picture", (o, v) => o.MapPictures = OnOff("--map-pictures", v)),
        new("--direct-map", "on|off|turns", "measurement aid: on, the minimap drawn straight into the window where the UI shows it, every frame (not with --map-pictures on); off (the default): into its own picture every few frames; turns: the two take turns every 40 frames and the log gives each one's frame times", (o, v) =>
        {
            o.DirectMapTurns = v.Equals("turns", StringComparison.OrdinalIgnoreCase);
            o.DirectMap = o.DirectMapTurns || OnOff("--direct-map", v);
        }),
        new("--turns", "NAME", "measurement aid: every 40 frames the drawing changes between the usual way and another (no-ui, no-map, no-moving, flush-ui), and the log gives each one's frame and processor times", (o, v) =>
            o.Turns = DrawTurns.Names.Contains(v) ? v : throw new UsageException($"--turns takes one of {string.Join(", ", DrawTurns.Names)}, not '{v}'")),
        new("--hidden", null, "open the window hidden (the game is told it is in the background, as when minimised)", (o, _) => o.Hidden = true),
        new("--stats", null, "show frame rate and draw counts", (o, _) => o.ShowStats = true),
        new("--strict", null, "an error in a component ends the run with exit code 1", (o, _) => o.Strict = true),
        new("--demo", null, "show the renderer's test scene instead of the game", (o, _) => o.Demo = true),
        new("--frame-times", "FILE", "measurement aid: write each presented frame's duration in milliseconds, one a line", (o, v) => o.FrameTimes = v),
        new("--rest", "on|off", "measurement aid: draw a frame only when the picture changed (default on; off draws every frame)", (o, v) => o.Rest = OnOff("--rest", v)),
        new("--crash-at-frame", "N", "test aid: an unhandled error once N frames have run, to see the crash report (the progress is saved first)",
            (o, v) =>
            {
                long frame = Long("--crash-at-frame", v, min: 0);
                o.SessionSetup.Add(s => s.AddDriver(new ForcedError(frame)));
            }),
        new("--bare", null, "measurement aid: a window that only clears and presents (for --frames frames)", (o, _) => o.Bare = true),
        new("--help", null, "print this help", (o, _) => o.Help = true),
        new("--version", null, "print the game's version and exit", (o, _) => o.ShowVersion = true),
    };

    public static IReadOnlyList<OptionSpec> Options => _options;

    /// <summary>Adds an option (or replaces one of the same name).</summary>
    public static void Register(OptionSpec spec)
    {
        if (!spec.Name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"option '{spec.Name}' must start with --");
        _options.RemoveAll(o => o.Name == spec.Name);
        _options.Add(spec);
    }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions { Arguments = args.ToArray() };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
            }
            if (a is "-h") name = "--help";
            var spec = _options.FirstOrDefault(s => s.Name == name)
                ?? throw new UsageException($"unknown option '{a}' (try --help)");
            string value = "";
            if (spec.ValueName != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new UsageException($"{spec.Name} needs a value: {spec.Name} {spec.ValueName}");
            }
            else if (inline != null)
            {
                throw new UsageException($"{spec.Name} takes no value");
            }
            o.Given.Add((spec.Name, value));
            spec.Apply(o, value);
        }
        foreach (var check in o.Checks) check(o);
        return o;
    }

    /// <summary>The options that name a file or folder (their value is FILE or DIR), as given.</summary>
    public static IEnumerable<(string Name, string Value, bool Folder)> PathsOf(HostOptions o)
    {
        foreach (var (name, value) in o.Given)
        {
            var spec = _options.FirstOrDefault(s => s.Name == name);
            if (spec?.ValueName is "FILE") yield return (name, value, false);
            else if (spec?.ValueName is "DIR") yield return (name, value, true);
        }
    }

    public static string HelpText()
    {
        var lines = new List<string> { "usage: Kerbside [options]", "", "options:" };
        foreach (var s in _options)
        {
            string left = s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}";
            lines.Add($"  {left,-22} {s.Help}");
        }
        lines.Add("");
        lines.Add($"exit codes: {ExitCodes.Ok} normal quit, {ExitCodes.Error} error, {ExitCodes.Usage} wrong command line, {ExitCodes.ScriptFailed} script failed, {ExitCodes.NoDisplay} no display, {ExitCodes.FolderInUse} another game uses the data folder");
        return string.Join(Environment.NewLine, lines);
    }

    // ---------------------------------------------------------------- value parsers (shared by registered options)

    public static int Int(string option, string v, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{option} needs a whole number, not '{v}'");
        if (n < min || n > max)
            throw new UsageException(max == int.MaxValue ? $"{option} must be {min} or more, not {n}" : $"{option} must be between {min} and {max}, not {n}");
        return n;
    }

    public static long Long(string option, string v, long min = long.MinValue)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
            throw new UsageException($"{option} needs a whole number, not '{v}'");
        if (n < min) throw new UsageException($"{option} must be {min} or more, not {n}");
        return n;
    }

    public static float Seconds(string option, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s))
            throw new UsageException($"{option} needs a number of seconds, not '{v}'");
        if (s <= 0 || s > 1) throw new UsageException($"{option} must be more than 0 and at most 1 second, not {v}");
        return s;
    }

    public static bool OnOff(string option, string v) => v.ToLowerInvariant() switch
    {
        "on" or "true" or "1" or "yes" => true,
        "off" or "false" or "0" or "no" => false,
        _ => throw new UsageException($"{option} takes on or off, not '{v}'"),
    };

    public static int LevelNumber(string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0 || n > LevelCount)
            throw new UsageException($"--level takes a level number from 1 to {LevelCount} (0: the free drive), not '{v}'");
        return n;
    }

    private static (int, int) Size(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 240 || w > 8192 || h > 8192)
            throw new UsageException($"--size takes WIDTHxHEIGHT (at least 320x240), not '{v}'");
        return (w, h);
    }
}
