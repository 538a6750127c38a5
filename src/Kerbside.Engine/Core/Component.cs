using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Public fields are its configuration.
///
/// Lifecycle, in order: <see cref="OnCreate"/> (once, when its object is first active in a live scene),
/// <see cref="OnSwitchOn"/>, <see cref="OnStart"/> (once, before its first frame), then every frame
/// <see cref="OnFrame"/> and <see cref="OnLateFrame"/>, every physics step <see cref="OnPhysicsStep"/>;
/// <see cref="OnSwitchOff"/> when it or its object is switched off, <see cref="OnRemoved"/> when destroyed.
/// The frame callbacks a type overrides are looked up once per type (so a trimmed build keeps its methods).
/// </summary>
[DynamicallyAccessedMembers(ComponentTypeInfo.Looked)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    private bool _started, _switchedOn;
    internal bool InStartQueue;
    internal Scene? RegisteredIn;
    internal int SlotAll = -1, SlotFrame = -1, SlotStep = -1, SlotLate = -1, SlotPause = -1;

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            RegisteredIn?.RunsChanged(this);
        }
    }

    internal bool SwitchedOn
    {
        get => _switchedOn;
        set
        {
            _switchedOn = value;
            // Switched on again, it is called again: what it waited for may have happened while it was off.
            if (value) _asleep = false;
            RegisteredIn?.RunsChanged(this);
        }
    }

    private bool _asleep;

    /// <summary>Its frame, step and late callbacks run: switched on, started and not asleep. The scene's lists keep
    /// the running ones apart, so a frame never reaches into the others.</summary>
    internal bool Runs => _switchedOn && _started && !_asleep;

    /// <summary>Left out of the frame, step and late callbacks until <see cref="Wake"/> (see <see cref="Sleep"/>).</summary>
    public bool Asleep => _asleep;

    /// <summary>
    /// Leaves this component out of the frame, step and late callbacks until <see cref="Wake"/> is called or it is
    /// switched on again: for one whose callbacks have nothing to do until something it watches changes, and that
    /// something wakes it at the change. Woken during a frame, it is called in that frame's passes still to come
    /// where its turn has not passed, as it would have been had it never slept.
    /// </summary>
    protected void Sleep()
    {
        if (_asleep) return;
        _asleep = true;
        RegisteredIn?.RunsChanged(this);
    }

    /// <summary>Takes the component back into the frame, step and late callbacks after <see cref="Sleep"/>.</summary>
    public void Wake()
    {
        if (!_asleep) return;
        _asleep = false;
        RegisteredIn?.RunsChanged(this);
    }

    /// <summary>The object carrying the component.</summary>
    public SceneObject Object { get; private set; } = null!;

    /// <summary>True once destroyed (itself or with its object).</summary>
    public bool IsGone { get; private set; }

    /// <summary>The component's own switch.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object is { LaidOut: true }) UI.LayoutStamp.Bump(Object);
            if (IsGone || Object?.Scene == null) return;
            if (value)
            {
                if (Object.ActiveInHierarchy) Object.Scene.Activate(this);
            }
            else if (SwitchedOn)
            {
                SwitchedOn = false;
                SafeCall(OnSwitchOff);
            }
        }
    }

    /// <summary>Switched on and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsGone && Object.ActiveInHierarchy;

    internal void Attach(SceneObject o) => Object = o;

    public Scene Scene => Object.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' is not in a scene.");
    public GameRuntime Runtime => Scene.Runtime;
    public GameTime Time => Runtime.Time;
    public IInput Input => Runtime.Input;
    public GameLog Log => Runtime.Log;
    public IPreferences Store => Runtime.Store;
    public GameRandom Random => Runtime.Random;
    public SceneManager Scenes => Runtime.Scenes;
    public IAppServices App => Runtime.App;

    // ---------------------------------------------------------------- overridables

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnSwitchOn() { }
    protected internal virtual void OnSwitchOff() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnRemoved() { }

    /// <summary>The host reports that the application lost (true) or regained (false) the foreground.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---------------------------------------------------------------- helpers for game code

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public void After(string name, float seconds, Action action) => Scene.Scheduler.After(this, name, seconds, action);

    /// <summary>Calls <paramref name="action"/> every <paramref name="interval"/> seconds of game time, the first call after <paramref name="first"/>.</summary>
    public void Every(string name, float first, float interval, Action action) => Scene.Scheduler.Every(this, name, first, interval, action);

    /// <summary>Cancels this component's pending calls of that name (all of them with null).</summary>
    public void CancelCalls(string? name = null) => Scene.Scheduler.Cancel(this, name);

    public bool IsCallPending(string name) => Scene.Scheduler.IsPending(this, name);

    /// <summary>Starts a routine. It may yield null (wait one frame) or a <see cref="Wait"/>.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Scheduler.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Scene.Scheduler.StopRoutines(this);

    /// <summary>Destroys an object at the end of this frame, or after a delay of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Scene.Destroy(target, delay);

    /// <summary>Destroys one component (not its object) at the end of this frame, or after a delay of game time.</summary>
    public void Destroy(Component target, float delay = 0f) => Scene.Destroy(target, delay);

    /// <summary>Creates an independent copy of a template at a pose.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Scene.Spawn(template, position, rotation, parent);

    /// <summary>The first active object with this tag in the scene being played, else among the kept objects.</summary>
    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    /// <summary>The first active object with this name (or root/child path) in the scene being played, else among the kept objects.</summary>
    public SceneObject? Find(string name) => Runtime.Find(name);

    public T? Get<T>() where T : class => Object.Get<T>();

    // ---------------------------------------------------------------- runtime plumbing

    internal void SwitchOffByObject()
    {
        if (!SwitchedOn) return;
        SwitchedOn = false;
        SafeCall(OnSwitchOff);
    }

    internal void DestroyNow()
    {
        if (IsGone) return;
        if (SwitchedOn)
        {
            SwitchedOn = false;
            SafeCall(OnSwitchOff);
        }
        if (Created) SafeCall(OnRemoved);
        IsGone = true;
        RegisteredIn?.Unregister(this);
        Object.RemoveComponent(this);
    }

    /// <summary>Destroys only this component (at once).</summary>
    public void RemoveSelf() => DestroyNow();

    internal void SafeCall(Action a)
    {
        var scene = Object?.Scene;
        if (scene == null)
        {
            a();
            return;
        }
        scene.Runtime.Guard(this, a);
    }

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

/// <summary>True when a reference is null or points at a destroyed object or component.</summary>
public static class Gone
{
    public static bool Is(SceneObject? o) => o is null || o.IsGone;
    public static bool Is(Component? c) => c is null || c.IsGone;
}
