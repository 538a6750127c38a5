namespace Kerbside.Engine;

/// <summary>Options of a runtime: seed, store and opener are chosen by the host or the test.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 1;
    public IPreferences? Store { get; set; }
    public GameLog? Log { get; set; }
    public IAppServices? App { get; set; }

    /// <summary>
    /// What opens a checked link when <see cref="App"/> is not given: the host passes the system's opener (or a
    /// recorder); left empty, links are only kept in <see cref="AppServices.Opened"/>, so a test never starts a browser.
    /// </summary>
    public Action<string>? LinkOpener { get; set; }

    /// <summary>The game's version, shown to the player (when <see cref="App"/> is not given).</summary>
    public string Version { get; set; } = "";

    /// <summary>Rethrow an exception from a component (tests) instead of logging it and going on (the game).</summary>
    public bool ThrowComponentErrors { get; set; } = true;
}

/// <summary>Something told at the end of every frame (the file store writes out there).</summary>
public interface IFrameListener
{
    void EndOfFrame();
}

/// <summary>
/// The runtime: time, input, scenes, scheduling, random, log, store and application services, and the frame loop.
///
/// One frame runs its phases in this order (<see cref="Frame"/>), each over the objects kept across loads first,
/// then the current scene: input (the frame's edges and time) → UI events (layout, then the pointer and the keys
/// handed to the controls, so a pedal pressed this frame is held for this frame's physics, as a key is) → starts
/// of new components → the physics steps owed (each: components' steps, then the scene's systems, where trigger
/// reports happen) → frame updates, then delayed calls and routines → late updates → audio (the mix moved on by
/// the frame's real time) → end-of-frame destruction → scene swap → end-of-frame listeners →
/// <see cref="FrameEnded"/> → the store writes out (last, so a write made anywhere in the frame reaches the disk
/// with it).
/// </summary>
public sealed class GameRuntime
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IFrameListener> _frameListeners = new();

    [ThreadStatic] private static GameRuntime? t_current;

    /// <summary>
    /// The runtime most recently created, started or run on this thread (null before the first). Names that the
    /// game keeps as static fields reach their run's state through it, so runs on different threads (tests in
    /// parallel) never see each other's.
    /// </summary>
    public static GameRuntime? Current => t_current;

    /// <summary>Measurement aid: when set, the time spent in every component's frame, physics-step and late-frame
    /// callbacks and in its scheduled calls, by component type.</summary>
    public ComponentTimes? ComponentTimes { get; set; }

    /// <summary>Makes this the runtime of the calling thread: for a thread of the game's own (an ad network's
    /// delivery thread) that runs game code for it.</summary>
    public void UseOnThisThread() => t_current = this;

    public GameRuntime(RuntimeOptions? options = null)
    {
        t_current = this;
        options ??= new RuntimeOptions();
        Log = options.Log ?? new GameLog();
        Store = options.Store ?? new MemoryPreferences();
        Random = new GameRandom(options.Seed);
        App = options.App ?? new AppServices(Log, options.LinkOpener ?? (_ => { })) { Version = options.Version };
        ThrowComponentErrors = options.ThrowComponentErrors;
        Time = new GameTime();
        InputState = new InputState();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        var kept = new Scene(this, -1, "kept across loads");
        Scenes.Kept = kept;
        kept.GoLive();
        _storeListener = Store as IFrameListener;
    }

    private readonly IFrameListener? _storeListener;

    public GameTime Time { get; }
    public InputState InputState { get; }
    public IInput Input => InputState;
    public GameLog Log { get; }
    public IPreferences Store { get; }
    public GameRandom Random { get; }
    public IAppServices App { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public bool ThrowComponentErrors { get; set; }

    /// <summary>The UI and the audio, once something has asked for them; each has a phase of the frame.</summary>
    internal UI.UiSystem? Ui;
    internal Audio.AudioSystem? Audio;

    /// <summary>Errors thrown by components, the latest <see cref="ErrorsKept"/> of them.</summary>
    public List<Exception> Errors { get; } = new();

    public const int ErrorsKept = 100;

    /// <summary>The same error from the same place is logged in full this many times, then once every thousand.</summary>
    public const int ErrorRepeatsLogged = 3;

    private readonly Dictionary<string, int> _errorRepeats = new(StringComparer.Ordinal);

    /// <summary>Raised after a new scene went live.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised when a scene has been unloaded and before the one replacing it is built: the moment to let go of what
    /// was kept for it (its uploaded copies, references to its objects), so that it is gone before the next is made.
    /// </summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised right before a scene is built (after the one it replaces was unloaded): what is collected now
    /// is not in memory beside the new scene.</summary>
    public event Action<int>? SceneBuilding;

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    // ---------------------------------------------------------------- services

    /// <summary>A runtime-wide service (audio listener, UI, …), created on first use; it outlives scene loads.</summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        if (made is IFrameListener fl && fl != _storeListener) _frameListeners.Add(fl);
        return made;
    }

    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IFrameListener fl && fl != _storeListener && !_frameListeners.Contains(fl)) _frameListeners.Add(fl);
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- looking up objects

    /// <summary>The first active object with this tag in the current scene, else among the objects kept across loads.</summary>
    public SceneObject? FindWithTag(string tag) => Scenes.Current?.FindWithTag(tag) ?? Scenes.Kept.FindWithTag(tag);

    /// <summary>The first active object with this name in the current scene, else among the objects kept across loads.</summary>
    public SceneObject? Find(string name) => Scenes.Current?.Find(name) ?? Scenes.Kept.Find(name);

    // ---------------------------------------------------------------- running

    /// <summary>Builds scene <paramref name="index"/> and makes it the current scene at once (the application start).</summary>
    public Scene Start(int index)
    {
        t_current = this;
        return Replace(index);
    }

    /// <summary>Runs one frame of <paramref name="realFrameTime"/> real seconds.</summary>
    public void Frame(float realFrameTime)
    {
        t_current = this;
        var kept = Scenes.Kept;
        var cur = Scenes.Current;
        var timer = ComponentTimes;
        long t = timer?.Now() ?? 0;

        // Input.
        InputState.BeginFrame();
        Time.BeginFrame(realFrameTime);

        // UI events.
        Ui?.RunEvents(InputState);
        if (timer != null) t = timer.Phase("input and UI events", t);

        // Starts.
        kept.RunStarts();
        cur?.RunStarts();
        if (timer != null) t = timer.Phase("starts", t);

        // Physics steps.

        int steps = Time.TakeSteps();
        for (int s = 0; s < steps; s++)
        {
            Time.InPhysicsStep = true;
            try
            {
                kept.RunPhysicsStep();
                cur?.RunPhysicsStep();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            Time.CountStep();
        }
        if (timer != null) t = timer.Phase("physics steps", t);

        // Frame, then the calls and routines that fell due.
        kept.RunFrame();
        cur?.RunFrame();
        if (timer != null) t = timer.Phase("frame updates", t);
        Scheduler.Run();
        if (timer != null) t = timer.Phase("delayed calls and routines", t);

        // Late.
        kept.RunLate();
        cur?.RunLate();
        if (timer != null) t = timer.Phase("late updates", t);

        // Audio.
        Audio?.Advance(Time.RealFrameTime);
        if (timer != null) t = timer.Phase("audio", t);

        // End of the frame.

        kept.ProcessDestroys();
        cur?.ProcessDestroys();
        // The scene may be replaced now: this frame keeps no hold on it.
        cur = null;
        Scenes.EndFrame();

        for (int i = 0; i < _frameListeners.Count; i++) _frameListeners[i].EndOfFrame();
        if (timer != null) t = timer.Phase("end of frame", t);
        FrameEnded?.Invoke();
        if (timer != null) t = timer.Phase("frame-ended listeners", t);
        _storeListener?.EndOfFrame();
        if (timer != null) timer.Phase("store", t);
    }

    /// <summary>The window is minimised, hidden or without the focus (as the host last reported it): a real focus loss.</summary>
    public bool WindowAway { get; private set; }

    /// <summary>A full-screen overlay of something other than the game (a full-screen ad) covers the game.</summary>
    public bool Covered { get; private set; }

    /// <summary>The game counts as in the background: its window is away or something covers it.</summary>
    public bool InBackground => WindowAway || Covered;

    /// <summary>Raised on every report of the host's (<see cref="NotifyApplicationPause"/>), before the components hear of it.</summary>
    public event Action<bool>? WindowPauseNotified;

    /// <summary>
    /// The host reports the application going to the background (true) or coming back (false): the window lost or
    /// got back the focus, was minimised or restored, or a script said so. Components hear of it through
    /// <c>OnApplicationPause</c>, except while a full-screen overlay covers the game: that already counts as the
    /// background, as on a phone, where switching apps behind a full-screen ad tells the game nothing new.
    /// </summary>
    public void NotifyApplicationPause(bool paused)
    {
        t_current = this;
        WindowAway = paused;
        WindowPauseNotified?.Invoke(paused);
        if (!Covered) BroadcastPause(paused);
    }

    /// <summary>
    /// A full-screen overlay (a full-screen ad) came in front of the game (true) or went (false). The game is told it
    /// went to the background and came back, as a full-screen ad on a phone does, unless the window is away anyway.
    /// Code that must tell a real focus loss from an overlay reads <see cref="WindowAway"/> and <see cref="Covered"/>.
    /// </summary>
    public void NotifyCovered(bool covered)
    {
        t_current = this;
        if (Covered == covered) return;
        Covered = covered;
        if (!WindowAway) BroadcastPause(covered);
    }

    private void BroadcastPause(bool paused)
    {
        Scenes.Kept.BroadcastPause(paused);
        Scenes.Current?.BroadcastPause(paused);
    }

    /// <summary>Unloads the current scene (telling <see cref="SceneUnloaded"/>), then builds scene
    /// <paramref name="index"/> (telling <see cref="SceneBuilding"/> first) and makes it live.</summary>
    internal Scene Replace(int index)
    {
        UnloadCurrent();
        SceneBuilding?.Invoke(index);
        var scene = Scenes.Build(index);
        Scenes.Current = scene;
        scene.GoLive();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    // Out of line: no slot of the caller's keeps the old scene once it is unloaded.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void UnloadCurrent()
    {
        var old = Scenes.Current;
        if (old == null) return;
        old.Unload(Array.Empty<SceneObject>());
        Scheduler.Sweep();
        Scenes.Current = null;
        Ui?.SceneUnloaded();
        Audio?.SceneUnloaded();
        SceneUnloaded?.Invoke(old);
    }

    // ---------------------------------------------------------------- errors

    internal void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportError(c, e); }
    }

    internal void ReportError(Component c, Exception e)
    {
        // A component failing every frame must not flood the log file or grow memory without end.
        string where = $"{c.GetType().Name} on '{c.Object?.Name}'";
        string key = $"{where}\n{e.GetType().FullName}\n{e.Message}";
        int n = _errorRepeats.TryGetValue(key, out int seen) ? seen + 1 : 1;
        _errorRepeats[key] = n;
        if (n <= ErrorRepeatsLogged) Log.Line($"Error in {where}: {e}");
        else if (n % 1000 == 0) Log.Line($"Error in {where} again, {n} times in all: {e.GetType().Name}: {e.Message}");
        if (Errors.Count >= ErrorsKept) Errors.RemoveAt(0);
        Errors.Add(e);
        if (ThrowComponentErrors) throw new ComponentException(c, e);
    }
}

/// <summary>An exception thrown by a component, carrying which one.</summary>
public sealed class ComponentException : Exception
{
    public ComponentException(Component c, Exception inner)
        : base($"{c.GetType().Name} on '{c.Object?.Name}' failed: {inner.Message}", inner) => Component = c;

    public Component Component { get; }
}
