using System.Diagnostics;
using System.Numerics;
using Kerbside.Desktop.Audio;
using Kerbside.Desktop.Automation;
using Kerbside.Desktop.Graphics;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Settings;
using Kerbside.Desktop.Ui;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// The game in a window: reads the devices into the session's input, runs a frame, draws the 3D picture and the
/// UI over it, plays the sound, and reports focus changes to the game as application pauses.
/// Keys of the window itself: F11 fullscreen, F12 screenshot into the data folder.
/// </summary>
public sealed class WindowHost
{
    private readonly GameSession _session;
    private readonly List<string> _pendingShots = new();
    private SceneRenderer? _renderer;
    private TileCache? _tiles;
    private UiPainter? _ui;
    private EdgeSmoothing? _smoothing;
    private bool? _msaaSetting;
    private bool _paused;
    private DeviceEvents? _events;

    public WindowHost(GameSession session) => _session = session;

    /// <summary>Seconds from process start to the first presented frame (set after it).</summary>
    public double FirstFrameSeconds { get; private set; } = -1;

    /// <summary>Called after each presented frame (the bench measures with it).</summary>
    public Action<WindowHost>? AfterPresent { get; set; }

    public SceneRenderer? Renderer => _renderer;

    public int Run()
    {
        var o = _session.Options;
        if (!DisplayCheck.Available(out var reason))
        {
            _session.Log.Line(reason);
            if (o.LogFile != null) Console.Error.WriteLine(reason);
            return ExitCodes.NoDisplay;
        }
        if (o.Script != null)
            SessionScriptHost.Attach(_session, o.Script, QueueShot, quitWhenDone: false);
        // The scene is built while the window and the drawing library start up: nothing of the game touches
        // the window, and nothing here touches the game until the two meet below.
        _tiles = new TileCache(bake: !o.Shadows) { Log = _session.Log.Line };
        // Half a second after a city's upload (not in the frame that shows it first) memory is given back.
        _tiles.AfterLargeUpload = () => _tidyAt = _ran + 30;
        // A city merged in a frame (a level loaded again) leaves its garbage share by share, not all at once: the
        // young generations go after each share, and after every third the whole heap, which also gives back the
        // room the collector keeps for new objects (a restart's peak with shadows, anti-aliasing and 1920x1080
        // 248 -> 241 MB, about 10 ms more).
        int shares = 0;
        _tiles.BetweenShares = () =>
        {
            if (++shares % 3 == 0) MemoryTidy.Collect();
            else MemoryTidy.CollectYoung();
        };
        _tiles.AfterMergedInFrame = MemoryTidy.Collect;
        MemoryTidy.StartPacing();
        // The bus's sounds are synthesized meanwhile on another core, not in the first frame that spawns it.
        if (!o.Bare) _ = Task.Run(Kerbside.Game.Audio.SoundBank.MakeBusClips);
        // A level's start has the city's geometry and clips made on other cores before its build gets to them.
        if (!o.Bare && o.Level != null) _ = Task.Run(Kerbside.Game.Scenes.CitySceneBuilder.Prepare);
        var building = o.Bare ? Task.CompletedTask : Task.Run(() =>
        {
            _session.Start();
            // The city is cut and merged on a worker while the first frame's game update runs; the first picture
            // waits for it. What building the scene left behind goes before the city is uploaded beside it.
            _tiles.StartCut(_session.Runtime, afterwards: MemoryTidy.Collect);
        });
        try
        {
            return RunWindow(o, building);
        }
        finally
        {
            // Never leave the build running behind a failed start.
            try { building.Wait(); }
            catch (AggregateException) { }
        }
    }

    private int RunWindow(HostOptions o, Task building)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Kerbside");
        ComposeTable.Restore();
        if (!Raylib.IsWindowReady())
        {
            _session.Log.Line("The window could not be opened.");
            return ExitCodes.NoDisplay;
        }
        try
        {
            _session.Log.Line($"Window open {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after start");
            SetIcon();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(640, 360);
            FitSavedSizeToMonitor(o);
            // The host paces frames itself (raylib's own wait undershoots its target).
            Raylib.SetTargetFPS(0);
            if (o.Fullscreen) ToggleFullscreen();
            _renderer = new SceneRenderer(o.Shadows, _tiles) { MaxDrawDistance = o.ViewDistance, MapPictures = o.MapPictures, DirectMaps = o.DirectMap };
            _ui = new UiPainter(_session.Log) { Renderer = _renderer };
            if (o.Msaa) _smoothing = new EdgeSmoothing();
            _msaaSetting = _session.Settings.Msaa;
            _session.Pages.Applied = ApplyLive;
            using var times = o.FrameTimes != null ? new FrameTimeLog(o.FrameTimes) : null;
            if (o.Bare) return RunBare(o.Frames ?? 600, times);
            // While the first scene is still being built: have the drawing's machine code made.
            if (!building.IsCompleted)
            {
                _renderer.WarmUp();
                _ui.WarmUp();
                _smoothing?.WarmUp();
                _session.Log.Line($"Drawing warmed up {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after start");
            }
            building.GetAwaiter().GetResult();
            using var audio = new AudioBridge(_session.Runtime, _session.Log);
            using var recording = AudioOut.Attach(_session, audio.Ready ? audio : null);
            _session.Log.Line($"Scene built {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after start");
            _session.Runtime.SceneUnloaded += SceneUnloaded;
            _session.Runtime.SceneBuilding += SceneBuilding;
            RunFrames(o, times);
            KeepWindowSettings();
            _ui.Dispose();
            _smoothing?.Dispose();
            _renderer.Dispose();
            return _session.FailureCode ?? ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The display's refresh rate, or 60 when the display does not say.</summary>
    public static int RefreshRate()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 20 and <= 500 ? hz : 60;
    }

    /// <summary>
    /// The frame loop (<see cref="FrameLoop"/>): pace, run the game's frame, draw it when the picture changed.
    /// Frames are capped at the display's refresh rate unless vsync holds them there (--fps chooses another cap, 0
    /// none); frames that are not drawn (a resting menu, a hidden window) are always paced, so the game's clock and
    /// sound go on at little cost.
    /// </summary>
    private void RunFrames(HostOptions o, FrameTimeLog? times)
    {
        int refresh = RefreshRate();
        using var raw = RawButtons.TryOpen(_session.Log.Line);
        _events = new DeviceEvents(_session.Runtime.InputState, raw);
        var clock = new PollingFrameClock(Poll);
        var loop = new FrameLoop(clock, refresh, o.VSync && o.FpsCap == null)
        {
            FixedDt = o.FixedDt,
            // The cap may change on the settings page while the game runs.
            Fps = drawing => drawing ? o.FpsCap ?? refresh : o.FpsCap is > 0 and var cap ? cap : refresh,
            VsyncDoesNotHold = () => _session.Log.Line($"Vsync does not hold the frames here: capping at {refresh} fps"),
            AfterPresent = () => AfterPresent?.Invoke(this),
        };
        _session.Log.Line(o.FpsCap switch
        {
            null => $"Frame rate: the display's {refresh} Hz ({(o.VSync ? "capped there unless vsync holds the frames" : "capped there")})",
            0 => "Frame rate: not capped",
            int n => $"Frame rate: capped at {n} fps",
        });
        var wall = Stopwatch.StartNew();
        if (o.DirectMapTurns || o.Turns != null) _turns = new WayTurns();
        DrawTurns.Name = o.Turns;
        var frames = new Frames(this, o, times);
        loop.Run(frames);
        if (_turns != null && o.Turns != null) _session.Log.Line($"Drawn as usual / {o.Turns}, taking turns: {_turns.Summary()}");
        else if (_turns != null) _session.Log.Line($"The minimap drawn straight into the window / into its own picture, taking turns: {_turns.Summary()}");
        long drawn = loop.Drawn, ran = loop.Ran;
        if (o.ShowStats && drawn > 0)
        {
            _session.Log.Line($"Per frame: offscreen {Ms(Timing.Offscreen, drawn)} ms, main {Ms(Timing.Main, drawn)} ms, ui {Ms(Timing.Ui, drawn)} ms, present {Ms(Timing.Present, drawn)} ms");
            _session.Log.Line($"Main thread's own time per frame: offscreen {CpuMs(Cpu.Offscreen, drawn)} ms, main {CpuMs(Cpu.Main, drawn)} ms (the city's tiles {CpuMs(_tileCpu, drawn)} ms, the moving things {CpuMs(_movingCpu, drawn)} ms, {_movingVertices / drawn} of their vertices), ui {CpuMs(Cpu.Ui, drawn)} ms, present {CpuMs(Cpu.Present, drawn)} ms");
        }
        if (times != null && _mostBudget > 0)
            _session.Log.Line($"Traffic: up to {_mostNear} cars within {Kerbside.Game.Traffic.Car_Instantiate.RemoveDistance:0} m of the bus at once, the spawners' budgets up to {_mostBudget} given");
        if (o.ShowStats || times != null)
        {
            if (_renderer is { } r) _session.Log.Line($"Meshes drawn on their own: {r.CopiesUploaded} uploaded, {r.CopiesFreed} freed again after {SceneRenderer.UnusedFrames} frames undrawn; {_ui?.FontsNote}; {r.MapPieces.drawn} pieces of the map seen from above drawn, {r.MapPieces.kept} kept");
            var gc = GC.GetGCMemoryInfo();
            _session.Log.Line($"Young collections: {GC.CollectionCount(0)}, {MemoryTidy.PacedCollections} of them after {MemoryTidy.YoungBudget / (1024 * 1024)} MB allocated");
            _session.Log.Line($"Peak memory {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB (now {Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)} MB, of which the managed heap {gc.HeapSizeBytes / (1024 * 1024)} MB, committed {gc.TotalCommittedBytes / (1024 * 1024)} MB)");
        }
        if (o.ShowStats)
        {
            double secs = wall.Elapsed.TotalSeconds;
            _session.Log.Line($"Drew {drawn} frames in {secs:0.00} s: {drawn / secs:0.0} fps on average ({ran} frames run, {ran / secs:0.0} a second; the game's clock at {_session.Runtime.Time.RealNow:0.00} s)");
            _session.Log.Line($"Pictures shown after the next frame ran (while the rasteriser finished them): {loop.Overlapped} of {drawn}");
        }
    }

    /// <summary>The window's steps of a frame, for the frame loop.</summary>
    private sealed class Frames : IWindowFrames
    {
        private readonly WindowHost _host;
        private readonly HostOptions _o;
        private readonly FrameTimeLog? _times;
        private readonly DrawPolicy _policy = new();
        private long _look, _drawn;
        private double _now;

        public Frames(WindowHost host, HostOptions o, FrameTimeLog? times)
        {
            _host = host;
            _o = o;
            _times = times;
        }

        public bool CloseRequested => Raylib.WindowShouldClose() || _host._session.QuitRequested;

        public void Poll() => _host.Poll();

        public FrameOutcome RunGame(float dt, double now)
        {
            var h = _host;
            var session = h._session;
            h.ReadDevices();
            session.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            session.Frame(dt);
            h._ran++;
            // A scene replaced: the garbage of building the new one and of merging its city goes two frames on.
            if (h._replaced)
            {
                h._replaced = false;
                h._collectAt = h._ran + 2;
            }
            if (h._collectAt >= 0 && h._ran >= h._collectAt)
            {
                h._collectAt = -1;
                MemoryTidy.Collect();
            }
            if (h._tidyAt >= 0 && h._ran >= h._tidyAt)
            {
                h._tidyAt = -1;
                session.Log.Line(MemoryTidy.Run());
            }
            if (session.QuitRequested && h._pendingShots.Count == 0 && _o.Screenshot == null) return FrameOutcome.End;
            bool last = session.QuitRequested;
            bool away = h._paused && (Raylib.IsWindowHidden() || Raylib.IsWindowMinimized());
            bool forced = h._pendingShots.Count > 0 || (last && _o.Screenshot != null) || (h.FirstFrameSeconds < 0 && !away) || !_o.Rest;
            long look = away && !forced ? 0 : ScreenLook.Of(session.Runtime, session.ScreenSize);
            // A notice over the game comes and goes with its own drawing.
            if (!away && session.LinkNotice is { } linkNotice) look = look * 31 + linkNotice.GetHashCode(StringComparison.Ordinal);
            // The pause screen: the game's clock stands (see DrawPolicy.StandingRate).
            bool standing = session.Runtime.Time.Scale < 0.01f;
            // Nothing new to show: the window keeps its picture; only its events are read.
            if (!_policy.ShouldDraw(away, forced, look, now, standing)) return last ? FrameOutcome.End : FrameOutcome.Rest;
            (_look, _now) = (look, now);
            return last ? FrameOutcome.DrawLast : FrameOutcome.Draw;
        }

        public void Draw(bool last)
        {
            _times?.Tick();
            if (_host._turns is { } turns)
            {
                int way = turns.Next();
                if (_o.Turns != null) DrawTurns.Other = way == 1;
                else _host._renderer!.DirectMaps = way == 0;
            }
            _host.Draw(last);
            _policy.Drawn(_look, _now);
            if (_times != null && ++_drawn % 10 == 0) _host.CountTraffic();
        }

        public void Present() => _host.Present();
    }

    private WayTurns? _turns;
    private int _mostNear, _mostBudget;
    private long _ran, _tidyAt = -1, _collectAt = -1;
    private bool _replaced;

    /// <summary>
    /// A scene was unloaded and the next is about to be built (in the game's frame, on this thread): what was drawn
    /// of it is freed now, and what it held is collected and given back just before the build, so that the two
    /// scenes never stand in memory together. The window keeps showing the last picture meanwhile.
    /// </summary>
    private void SceneUnloaded(Kerbside.Engine.Scene old)
    {
        _renderer?.Forget(old);
        _replaced = true;
    }

    private void SceneBuilding(int index)
    {
        if (!_replaced) return;
        MemoryTidy.Collect();
        MemoryTidy.Trim();
    }

    /// <summary>For the measurements: the most traffic seen round the bus, and the budgets its level gave.</summary>
    private void CountTraffic()
    {
        var bus = Kerbside.Game.Level.G_manager.car;
        if (bus == null || bus.IsGone || bus.Scene == null) return;
        _mostNear = Math.Max(_mostNear, Kerbside.Game.Traffic.TrafficCensus.CarsNear(bus.Scene, bus.Position));
        _mostBudget = Math.Max(_mostBudget, Kerbside.Game.Traffic.TrafficCensus.BudgetGiven(bus.Scene));
    }

    /// <summary>Clear and present only, for comparing against the game's frame rate.</summary>
    public int RunBare(long frames, FrameTimeLog? times = null)
    {
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            times?.Tick();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
        }
        _session.Log.Line($"Bare frames: {frames} in {clock.Elapsed.TotalSeconds:0.00} s: {frames / clock.Elapsed.TotalSeconds:0.0} fps on average");
        return ExitCodes.Ok;
    }

    private static string Ms(long ticks, long frames) => (ticks * 1000.0 / Stopwatch.Frequency / frames).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    private (long Offscreen, long Main, long Ui, long Present) Timing;

    // The same, in the main thread's own processor time (nanoseconds).
    private (long Offscreen, long Main, long Ui, long Present) Cpu;
    private long _tileCpu, _movingCpu, _movingVertices;

    private static string CpuMs(long ns, long frames) => (ns / 1e6 / frames).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    private string QueueShot(string path)
    {
        _pendingShots.Add(path);
        return "";
    }

    /// <summary>Reads the window's events and keeps what they say for the next frame.</summary>
    private void Poll()
    {
        Raylib.PollInputEvents();
        _events?.AfterPoll();
    }

    private void ReadDevices()
    {
        var events = _events!;
        Devices.ReadKeys(_session.RealKeys, events.Pressed);
        _session.Pad = Devices.ReadPad();
        _session.Wheel = events.TakeWheel();
        // The button's presses and releases reach the game as they came (DeviceEvents), never as a state.
        _session.Runtime.InputState.Pointer = Devices.Mouse;
        _session.Input.SecondaryPointerHeld = Raylib.IsMouseButtonDown(MouseButton.Right);

        if (events.Pressed.Contains(KeyboardKey.F11))
        {
            // The player's own choice: the settings page shows it, and the next run starts so.
            ToggleFullscreen();
            _session.Settings.Fullscreen = _session.Options.Fullscreen = Raylib.IsWindowFullscreen();
        }
        if (events.Pressed.Contains(KeyboardKey.F12)) _pendingShots.Add(Screenshots.NewName(_session.DataFolder));
        events.EndFrame();

        // Losing the focus or being minimised pauses the game as a phone app going to the background would.
        bool away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused() || Raylib.IsWindowHidden();
        if (away != _paused)
        {
            _paused = away;
            _session.Log.Line(away ? "Window in the background: telling the game it is paused" : "Window back in front: telling the game it resumed");
            _session.Runtime.NotifyApplicationPause(away);
        }
    }

    /// <summary>The bus icon in the title bar and the task switcher (a missing file only costs a log line).</summary>
    private void SetIcon()
    {
        string path = Fonts.AssetPath("kerbside.png");
        if (!File.Exists(path))
        {
            _session.Log.Line($"Window icon missing: {path}");
            return;
        }
        var icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Learns the monitor's size for the settings page, and brings a kept window size that is larger
    /// than the monitor onto it (a size from --size is left as asked).</summary>
    private void FitSavedSizeToMonitor(HostOptions o)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        _session.MonitorSize = (mw, mh);
        if (o.WasGiven("--size")) return;
        var fit = Pages.SettingRow.FitToMonitor((o.Width, o.Height), (mw, mh));
        if (fit == (o.Width, o.Height)) return;
        _session.Log.Line($"Window size {o.Width} × {o.Height} does not fit the {mw} × {mh} screen: {fit.W} × {fit.H} instead");
        (o.Width, o.Height) = fit;
        (_session.Settings.Width, _session.Settings.Height) = fit;
        _windowedSize = fit;
        Raylib.SetWindowSize(fit.W, fit.H);
        Raylib.SetWindowPosition((mw - fit.W) / 2, (mh - fit.H) / 2);
    }

    /// <summary>What the settings page changed and the window can do at once: the mode, the size, the frame cap,
    /// the view distance, anti-aliasing. The rest (vsync, shadows) waits for the next start.</summary>
    private void ApplyLive(HostSettings s)
    {
        var o = _session.Options;
        if (s.Fullscreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
        if (!s.Fullscreen && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (s.Width, s.Height)) Raylib.SetWindowSize(s.Width, s.Height);
        if (s.Fullscreen) _windowedSize = (s.Width, s.Height);
        o.Fullscreen = s.Fullscreen;
        (o.Width, o.Height) = (s.Width, s.Height);
        o.FpsCap = s.FpsCap;
        o.ViewDistance = s.ViewDistance;
        // Anti-aliasing changes at once; only a change on the page overrides --msaa.
        if (s.Msaa != _msaaSetting)
        {
            o.Msaa = s.Msaa;
            if (!o.Msaa)
            {
                _smoothing?.Dispose();
                _smoothing = null;
            }
        }
        _msaaSetting = s.Msaa;
        if (_renderer != null) _renderer.MaxDrawDistance = s.ViewDistance;
    }

    /// <summary>The window's size and mode go into the settings file for the next run (unless the command line chose them).</summary>
    private void KeepWindowSettings()
    {
        var o = _session.Options;
        var s = _session.Settings;
        bool full = Raylib.IsWindowFullscreen();
        if (!o.WasGiven("--fullscreen")) s.Fullscreen = full;
        if (!o.WasGiven("--size"))
        {
            var (w, h) = full ? _windowedSize : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!Raylib.IsWindowMinimized() && w >= HostSettings.MinWidth && h >= HostSettings.MinHeight) (s.Width, s.Height) = (w, h);
        }
        _session.SaveSettings();
    }

    // The window's size before it went fullscreen, given back when it leaves.
    private (int W, int H) _windowedSize = (1280, 720);

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedSize.W, _windowedSize.H);
        }
    }

    private void Draw(bool last)
    {
        var rt = _session.Runtime;
        long t0 = Stopwatch.GetTimestamp(), c0 = ThreadClock.Nanoseconds();
        _renderer!.DrawOffscreen(rt);
        long t1 = Stopwatch.GetTimestamp(), c1 = ThreadClock.Nanoseconds();
        Raylib.BeginDrawing();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _renderer.DrawMain(rt, w, h);
        if (_session.Options.Msaa && _renderer.MainCamera != null) (_smoothing ??= new EdgeSmoothing()).Apply(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        long t2 = Stopwatch.GetTimestamp(), c2 = ThreadClock.Nanoseconds();
        if (DrawTurns.Is("flush-ui"))
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Flush();
        }
        if (!DrawTurns.Is("no-ui")) _ui!.Draw(rt, w, h);
        if (_session.Options.ShowStats) DrawStats();
        int noticeAt = h - 40;
        if (_session.SaveNotice is { } notice)
        {
            DrawNotice(notice, noticeAt, w, new Color(120, 20, 20, 220));
            noticeAt -= 36;
        }
        if (_session.LinkNotice is { } link) DrawNotice(link, noticeAt, w, new Color(30, 34, 44, 230));
        if (last && _session.Options.Screenshot != null) _pendingShots.Add(_session.Options.Screenshot);
        foreach (var shot in _pendingShots)
        {
            try { _session.Log.Line($"Screenshot written: {Screenshots.Write(shot)}"); }
            catch (Exception e) { _session.Log.Line($"Screenshot failed: {e.Message}"); }
        }
        _pendingShots.Clear();
        long t3 = Stopwatch.GetTimestamp(), c3 = ThreadClock.Nanoseconds();
        // The rest of the picture goes to the rasteriser's threads; Present shows it once they are done.
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        long t4 = Stopwatch.GetTimestamp(), c4 = ThreadClock.Nanoseconds();
        Timing.Offscreen += t1 - t0;
        Timing.Main += t2 - t1;
        Timing.Ui += t3 - t2;
        Timing.Present += t4 - t3;
        Cpu.Offscreen += c1 - c0;
        Cpu.Main += c2 - c1;
        Cpu.Ui += c3 - c2;
        Cpu.Present += c4 - c3;
        _tileCpu += _renderer.Stats.TileNanoseconds;
        _movingCpu += _renderer.Stats.MovingNanoseconds;
        _movingVertices += _renderer.Stats.MovingVertices;
    }

    /// <summary>Shows the picture drawn last: waits for the rasteriser's threads, copies it to the window, then
    /// reads the window's events.</summary>
    private void Present()
    {
        long t0 = Stopwatch.GetTimestamp(), c0 = ThreadClock.Nanoseconds();
        Raylib.SwapScreenBuffer();
        Poll();
        long t1 = Stopwatch.GetTimestamp(), c1 = ThreadClock.Nanoseconds();
        Timing.Present += t1 - t0;
        Cpu.Present += c1 - c0;
        _fps.Presented(t1);
        if (FirstFrameSeconds < 0)
        {
            FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            // What the JIT still had to make on the way (precompiled code and the start-up list leave it little).
            _session.Log.Line($"First frame presented {FirstFrameSeconds:0.000} s after start ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms of compiling)");
            StartupProfile.Stop();
        }
    }

    /// <summary>A strip near the bottom over everything of the game: while progress is not being kept, and for a
    /// few seconds after a link could not be opened.</summary>
    private void DrawNotice(string text, int y, int w, Color back)
    {
        const int size = 16;
        int width = Math.Min(w - 20, 16 + (int)_ui!.PlainTextWidth(text, size));
        Raylib.DrawRectangle(10, y, width, 30, back);
        _ui.DrawPlainText(text, 18, y + 7, size, Color.White);
    }

    private readonly PresentRate _fps = new();

    /// <summary>Pictures shown a second, over the last half second or so (the stats line's figure).</summary>
    private sealed class PresentRate
    {
        private long _from, _count;

        public double Rate { get; private set; }

        public void Presented(long timestamp)
        {
            if (_from == 0)
            {
                _from = timestamp;
                return;
            }
            _count++;
            double seconds = (timestamp - _from) / (double)Stopwatch.Frequency;
            if (seconds < 0.5) return;
            Rate = _count / seconds;
            (_from, _count) = (timestamp, 0);
        }
    }

    private void DrawStats()
    {
        var s = _renderer!.Stats;
        var text = $"{_fps.Rate:0} fps  draws {s.Draws}  tiles {s.Tiles}/{s.Tiles + s.TilesCulled + s.TilesHidden} ({s.TilesHidden} hidden)  objects {s.Objects}/{s.Objects + s.ObjectsCulled + s.ObjectsHidden}  tris {s.Triangles / 1000}k  verts {s.Vertices / 1000}k";
        Raylib.DrawRectangle(6, 6, 10 + text.Length * 7, 22, new Color(0, 0, 0, 150));
        _ui!.DrawPlainText(text, 12, 10, 14, Color.White);
    }
}
