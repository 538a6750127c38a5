using System.Numerics;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Settings;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game;
using Kerbside.Game.Common;

namespace Kerbside.Desktop.Hosting;

/// <summary>What a frame driver sees before a frame: the runtime, the frame's number, the real seconds the frame
/// will last, and the input mapper (keys and axes set there reach the game through the same mapping as the
/// keyboard's; it is applied after every driver ran).</summary>
public readonly record struct FrameInfo(GameRuntime Runtime, long Frame, float Dt, InputMapper Input);

/// <summary>
/// Something that acts before every frame, in a window or headless: the automation script, an autopilot, a
/// recorder. Drivers run in the order they were added. Keys and axes a driver sets on <see cref="FrameInfo.Input"/>
/// are mixed with the keyboard's and the gamepad's for the same frame (an axis set there wins over the devices);
/// pointer clicks go to the runtime's input state directly.
/// </summary>
public interface IFrameDriver
{
    void BeforeFrame(FrameInfo frame);

    /// <summary>After the frame ran (optional).</summary>
    void AfterFrame(FrameInfo frame) { }
}

/// <summary>
/// One run of the game: the log, the store, the runtime with the game's scenes, and the frame loop shared by
/// the window and headless hosts (drivers, then the frame, then the end-of-frame hook).
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly List<IFrameDriver> _drivers = new();
    private LogFileSink? _logFile;
    private DataFolderLock? _folderClaim;
    private bool _quit;

    public GameSession(HostOptions options, IPreferences? store = null, Action<GameRuntime>? configure = null)
    {
        Options = options;
        Log = new GameLog { KeepLines = false };
        Log.AddSink(Recent.Add);
        if (options.LogFile != null)
        {
            try
            {
                _logFile = LogFileSink.Open(options.LogFile);
                _logFile.Attach(Log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Checked before the start, so only a file taken away since: the console gets the lines instead.
                Console.Error.WriteLine($"Kerbside: the log file '{options.LogFile}' cannot be opened ({FileProbe.Cause(e, options.LogFile)}); the log goes to the console.");
                Log.AddSink(Console.WriteLine);
            }
        }
        else if (options.PrintPrefs)
        {
            // Standard output carries the keys alone; what the store says on the way goes beside it.
            Log.AddSink(Console.Error.WriteLine);
        }
        else
        {
            Log.AddSink(Console.WriteLine);
        }
        if (!options.PrintPrefs) Log.Line(AppVersion.LogHeader);
        try
        {
            var chosen = store ?? options.Store;
            // A replay plays in memory and --print-prefs only reads: neither makes the folder or claims it.
            DataFolder = Storage.ResolveDataFolder(options.DataDir, create: chosen == null && !options.PrintPrefs);
            if (chosen != null) Store = chosen;
            else if (options.PrintPrefs) Store = Storage.OpenForReading(DataFolder, Log);
            else
            {
                _folderClaim = Storage.Claim(DataFolder, Log);
                Store = Storage.OpenStore(DataFolder, Log);
                // The folder is this game's now: its log file and the note of a crash are ours to take over.
                if (options.LogFile == null) OpenDataFolderLog();
                CrashReport.AnnouncePrevious(DataFolder, Log);
            }
        }
        catch
        {
            _folderClaim?.Dispose();
            _logFile?.Dispose();
            DataFolderLog?.Dispose();
            throw;
        }
        LoadSettings(options);
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            Store = Store,
            Log = Log,
            ThrowComponentErrors = options.Strict,
            Version = AppVersion.Version,
            LinkOpener = options.LinksTo != null ? new LinkFile(options.LinksTo, Log).Append : new SystemLinkOpener(Log, options.StartLinkOpener) { Failed = SayLinkFailed }.Open,
        });
        Game.AdNetworks.AdNetworkOptions.Of(Runtime).AdsOn = options.AdsOn;
        Game.Traffic.TrafficOptions.Of(Runtime).On = options.TrafficOn;
        if (!options.TrafficOn) Log.Line("Traffic off: the levels are built without traffic cars and road works");
        // The desktop's way of the menus: Escape presses a screen's way back; the controls and settings pages.
        UiSystem.Of(Runtime).BackPressesCancel = true;
        Pages = new Pages.DesktopPages(this);
        Runtime.SetService(new HostPages
        {
            ShowControls = () => Pages.Show(Desktop.Pages.PageTab.Controls),
            ShowSettings = () => Pages.Show(Desktop.Pages.PageTab.Settings),
        });
        ApplySettings();
        (configure ?? KerbsideGame.Configure)(Runtime);
        foreach (var setup in options.SessionSetup) setup(this);
    }

    public HostOptions Options { get; }

    /// <summary>The settings file of the config folder: read in a window, and headless only with --config-dir (so
    /// an automated run never depends on a player's bindings); null otherwise.</summary>
    public SettingsFile? SettingsFile { get; private set; }

    /// <summary>The player's settings, as the file keeps them (the command line may differ for this run: its
    /// options win, and are not saved).</summary>
    public HostSettings Settings { get; private set; } = new();

    /// <summary>The controls screen and the settings page over the game.</summary>
    public Pages.DesktopPages Pages { get; } = null!;

    /// <summary>Puts the player's settings to work in this run: the bindings and the steering's feel in the input
    /// mapping, the focus-loss pause in the game. (The window's own settings are the window host's.)</summary>
    public void ApplySettings()
    {
        var s = Settings;
        Input.Bindings = s.Bindings;
        var player = GameRun.Of(Runtime).settings;
        player.SteeringSensitivity = s.SteeringSensitivity;
        player.InvertSteering = s.InvertSteering;
        player.InvertStickY = s.InvertStickY;
        player.PauseOnFocusLoss = s.PauseOnFocusLoss;
    }

    /// <summary>Writes the player's settings when they changed (nothing without a settings file).</summary>
    public void SaveSettings() => SettingsFile?.Save(Settings);

    private void LoadSettings(HostOptions o)
    {
        if (o.PrintPrefs || o.Bare || (o.Headless && o.ConfigDir == null)) return;
        SettingsFile = SettingsFile.Load(SettingsFile.ResolveFolder(o.ConfigDir), Log);
        Settings = SettingsFile.Settings.Clone();
        var s = Settings;
        if (!o.WasGiven("--size")) (o.Width, o.Height) = (s.Width, s.Height);
        if (!o.WasGiven("--fullscreen")) o.Fullscreen = s.Fullscreen;
        if (!o.WasGiven("--vsync")) o.VSync = s.VSync;
        if (!o.WasGiven("--fps")) o.FpsCap = s.FpsCap;
        if (!o.WasGiven("--shadows")) o.Shadows = s.Shadows;
        if (!o.WasGiven("--view-distance")) o.ViewDistance = s.ViewDistance;
        if (!o.WasGiven("--msaa")) o.Msaa = s.Msaa;
    }
    public GameLog Log { get; }

    /// <summary>The log's last lines, for a crash report.</summary>
    public RecentLines Recent { get; } = new();

    /// <summary>"kerbside.log" in the data folder (without --log), or null.</summary>
    public LogFile? DataFolderLog { get; private set; }
    public IPreferences Store { get; }
    public string DataFolder { get; }
    public GameRuntime Runtime { get; }
    public IReadOnlyList<IFrameDriver> Drivers => _drivers;

    /// <summary>"Progress cannot be saved: …" while the store's saves fail (the window shows it); null while they work.</summary>
    public string? SaveNotice => Storage.SaveNotice(Store);

    /// <summary>Seconds a link that could not be opened stays said on the screen.</summary>
    public const float LinkNoticeSeconds = 5f;

    private readonly Lock _linkNoticeLock = new();
    private string? _linkNotice;
    private float _linkNoticeLeft;

    /// <summary>"Could not open the browser: …" for a few seconds after a link could not be handed to the system
    /// (the window shows it); null otherwise.</summary>
    public string? LinkNotice
    {
        get { lock (_linkNoticeLock) return _linkNoticeLeft > 0 ? _linkNotice : null; }
    }

    /// <summary>Says on the screen that <paramref name="url"/> could not be opened (from any thread).</summary>
    public void SayLinkFailed(string url)
    {
        // A mail link says its address, not the whole prepared message.
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        string shown = mail ? url.Split('?')[0]["mailto:".Length..] : url;
        lock (_linkNoticeLock)
        {
            _linkNotice = mail ? $"Could not open the mail program: {shown}" : $"Could not open the browser: {shown}";
            _linkNoticeLeft = LinkNoticeSeconds;
        }
    }

    /// <summary>Turns keys, gamepad and script input into the game's axes and buttons.</summary>
    public InputMapper Input { get; } = new();

    /// <summary>Keys held on the real keyboard this frame (the window host fills it; empty headless).</summary>
    public HashSet<string> RealKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>The gamepad this frame (the window host fills it).</summary>
    public PadState Pad { get; set; }

    /// <summary>Mouse wheel notches this frame (the window host fills it).</summary>
    public float Wheel { get; set; }

    /// <summary>Size of the picture in pixels (the window's, or a fixed 1280 × 720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The size in pixels of the monitor the window is on (the window host sets it); null headless, where
    /// every window size is offered.</summary>
    public (int W, int H)? MonitorSize { get; set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The run should end after this frame (a script's quit, the game's quit, --frames).</summary>
    public bool QuitRequested => _quit || Runtime.App.QuitRequested || (Options.Frames is long n && FrameCount >= n);

    /// <summary>A driver failed in a way that must end the run with this exit code.</summary>
    public int? FailureCode { get; private set; }

    public void RequestQuit() => _quit = true;

    /// <summary>The log also goes to the data folder's log file, starting with the lines written so far.</summary>
    private void OpenDataFolderLog()
    {
        var file = LogFile.Open(DataFolder, out var failure);
        if (file == null)
        {
            Log.Line(failure!);
            return;
        }
        foreach (var line in Recent.Snapshot()) file.Write(line);
        DataFolderLog = file;
        Log.AddSink(file.Write);
    }

    public void Fail(int exitCode, string message)
    {
        Log.Line(message);
        if (Options.LogFile != null) Console.Error.WriteLine(message);
        FailureCode ??= exitCode;
        _quit = true;
    }

    public void AddDriver(IFrameDriver driver) => _drivers.Add(driver);

    /// <summary>Raised before every frame, after the drivers (for code that needs no state of its own).</summary>
    public event Action<FrameInfo>? BeforeFrame;

    /// <summary>Raised after every frame.</summary>
    public event Action<FrameInfo>? AfterFrame;

    /// <summary>Starts the game: the front end, or the city at the level given on the command line.</summary>
    public void Start()
    {
        if (Options.Level is int level)
        {
            Store.SetInt("LevelLoad", level);
            Store.Save();
            Runtime.Start(KerbsideGame.CityScene);
        }
        else
        {
            Runtime.Start(KerbsideGame.FrontEndScene);
        }
    }

    /// <summary>Decides the length of each frame instead of the host (a replay plays its recorded frame times).</summary>
    public Func<float, float>? FrameTime { get; set; }

    /// <summary>One frame of <paramref name="dt"/> real seconds: drivers, the runtime's frame, the after hooks.</summary>
    public void Frame(float dt)
    {
        if (FrameTime != null) dt = FrameTime(dt);
        lock (_linkNoticeLock) _linkNoticeLeft = Math.Max(0, _linkNoticeLeft - dt);
        var info = new FrameInfo(Runtime, FrameCount, dt, Input);
        for (int i = 0; i < _drivers.Count && !_quit; i++) _drivers[i].BeforeFrame(info);
        if (_quit) return;
        Input.BusSpeedKmh = Game.Vehicle.BusController.PlayerSpeedKmh(Runtime);
        Input.Use(Game.Common.GameRun.Of(Runtime).settings);
        Input.Captured = Pages.IsOpen;
        Input.Capturing = Pages.Capturing;
        Input.Apply(Runtime.InputState, RealKeys, Pad, dt, Wheel);
        Pages.AfterInput(Input);
        var ui = Runtime.TryService<UiSystem>();
        if (ui != null) ui.WindowSize = ScreenSize;
        BeforeFrame?.Invoke(info);
        Runtime.Frame(dt);
        FrameCount++;
        for (int i = 0; i < _drivers.Count; i++) _drivers[i].AfterFrame(info);
        AfterFrame?.Invoke(info);
    }

    public void Dispose()
    {
        try
        {
            Store.Save();
            (Store as IDisposable)?.Dispose();
        }
        catch (Exception e) { Log.Line($"Could not save the preferences: {e.Message}"); }
        // Given up only once the last save is done: a next game started now finds the folder free and up to date.
        _folderClaim?.Dispose();
        _folderClaim = null;
        _logFile?.Dispose();
        _logFile = null;
        DataFolderLog?.Dispose();
    }
}
