using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// A hierarchy of objects with its components, scheduler and systems (physics and the like).
/// A scene is built first (not live: components wait), then made live by the runtime, which creates
/// every component of its active objects before any of them starts.
/// </summary>
public sealed class Scene
{
    // Root objects in order; a removal leaves a hole (null) that the next reader closes.
    private readonly List<SceneObject?> _rootSlots = new();
    private readonly List<SceneObject> _roots = new();
    private int _rootHoles;
    private readonly ComponentList _all = new(ListKind.All);
    private readonly ComponentList _frame = new(ListKind.Frame);
    private readonly ComponentList _step = new(ListKind.Step);
    private readonly ComponentList _late = new(ListKind.Late);
    private readonly ComponentList _pause = new(ListKind.Pause);
    private readonly List<Component> _startQueue = new();
    private readonly List<(SceneObject obj, double due)> _delayedDestroy = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(Component component, double due)> _delayedComponentDestroy = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private bool _unloading;
    private readonly List<ISceneSystem> _systems = new();

    internal Scene(GameRuntime runtime, int index, string name)
    {
        Runtime = runtime;
        Index = index;
        Name = name;
    }

    public GameRuntime Runtime { get; }
    public int Index { get; }
    public string Name { get; }
    public Scheduler Scheduler => Runtime.Scheduler;
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>The roots in order, holes closed.</summary>
    private List<SceneObject> RootList
    {
        get
        {
            if (_rootHoles > 0)
            {
                _roots.Clear();
                int w = 0;
                for (int r = 0; r < _rootSlots.Count; r++)
                {
                    var o = _rootSlots[r];
                    if (o == null) continue;
                    o.RootSlot = w;
                    _rootSlots[w++] = o;
                    _roots.Add(o);
                }
                _rootSlots.RemoveRange(w, _rootSlots.Count - w);
                _rootHoles = 0;
            }
            return _roots;
        }
    }

    /// <summary>Live scenes run their components; a scene being built or loaded in the background is not live.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    // ---------------------------------------------------------------- building

    /// <summary>Makes a new root object (or a child of <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, string tag = "Untagged", SceneObject? parent = null)
    {
        var o = new SceneObject(name, tag);
        if (parent != null) o.SetParent(parent);
        else o.AttachAsRoot(this);
        return o;
    }

    /// <summary>Adds a free-standing object tree as a root of this scene.</summary>
    public SceneObject AddRoot(SceneObject free, SceneObject? parent = null)
    {
        if (free.Scene != null && free.Scene != this) throw new InvalidOperationException($"'{free.Name}' belongs to another scene.");
        if (parent != null) free.SetParent(parent);
        else free.AttachAsRoot(this);
        return free;
    }

    /// <summary>Creates an independent copy of a template at a pose (world space), optionally under a parent.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = template.Build();
        // The pose is in place before the copy's components wake, so their OnCreate sees where they are.
        if (parent != null)
        {
            copy.LocalPosition = parent.InverseTransformPoint(position);
            copy.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            copy.SetParent(parent);
        }
        else
        {
            copy.LocalPosition = position;
            copy.LocalRotation = rotation;
            copy.AttachAsRoot(this);
        }
        return copy;
    }

    public void AddSystem(ISceneSystem system) => _systems.Add(system);

    /// <summary>The scene's physics world once asked for: systems only ever join, so the first found stays the one found
    /// (components ask for it many times a frame).</summary>
    internal Physics.PhysicsWorld? PhysicsFound;

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>(Func<Scene, T> make) where T : class, ISceneSystem
    {
        var s = GetSystem<T>();
        if (s != null) return s;
        s = make(this);
        _systems.Add(s);
        return s;
    }

    public IReadOnlyList<ISceneSystem> Systems => _systems;

    // ---------------------------------------------------------------- queries

    /// <summary>The first active object with this tag, in depth-first order of the roots.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        // A tag of the game's own is looked up among the objects that carry it, not over the whole tree (a city
        // holds tens of thousands of objects and some tags are asked for every frame while no object has them).
        if (tag != Untagged)
        {
            if (!_tagged.TryGetValue(tag, out var carriers)) return null;
            SceneObject? first = null;
            for (int i = 0; i < carriers.Count; i++)
            {
                var o = carriers[i];
                if (!o.ActiveInHierarchy || !InRootList(o)) continue;
                if (first == null || ComesFirst(o, first)) first = o;
            }
            return first;
        }
        foreach (var r in RootList)
        {
            var f = FindTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private const string Untagged = "Untagged";

    /// <summary>The objects of this scene by tag (all but the default tag), active or not, in no particular order.</summary>
    private readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);

    internal void Retag(SceneObject o)
    {
        if (o.Tag == Untagged || o.IsGone) return;
        if (!_tagged.TryGetValue(o.Tag, out var list)) _tagged[o.Tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void Untag(SceneObject o)
    {
        if (o.Tag == Untagged || !_tagged.TryGetValue(o.Tag, out var list)) return;
        int i = list.LastIndexOf(o);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    private bool InRootList(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        return root.RootOf == this;
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk from the roots.</summary>
    private static bool ComesFirst(SceneObject a, SceneObject b)
    {
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        // An ancestor comes before its descendants.
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a != b && Depth(a) < Depth(b);
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent == null) return x.RootSlot < y.RootSlot;
        var siblings = x.Parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == x) return true;
            if (siblings[i] == y) return false;
        }
        return false;
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Children)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in RootList)
        {
            foreach (var o in r.ActiveDescendants()) if (o.Tag == tag) list.Add(o);
        }
        return list;
    }

    /// <summary>The first active object with this name, depth first from the roots; a name with '/' is a path from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var r in RootList)
            {
                if (r.Name != parts[0]) continue;
                SceneObject? cur = r;
                for (int i = 1; i < parts.Length && cur != null; i++) cur = cur.Child(parts[i]);
                if (cur != null && cur.ActiveInHierarchy) return cur;
            }
            return null;
        }
        var roots = RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindName(roots[i], name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindName(children[i], name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var r in RootList)
        {
            var f = r.FindInTree(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects, in the order they joined the scene.</summary>
    public IEnumerable<T> ComponentsOf<T>() where T : class
    {
        var of = OfType<T>();
        for (int i = 0; i < of.Length; i++)
        {
            var c = of[i];
            if (!c.IsGone && c.Object.ActiveInHierarchy) yield return (T)(object)c;
        }
    }

    public T? FirstComponentOf<T>() where T : class
    {
        var of = OfType<T>();
        for (int i = 0; i < of.Length; i++)
        {
            var c = of[i];
            if (!c.IsGone && c.Object.ActiveInHierarchy) return (T)(object)c;
        }
        return null;
    }

    /// <summary>
    /// The scene's components of type T, active or not, in list order. A city holds thousands of components and
    /// some look-ups come every frame, so the pass over all of them is made once per type; after that, a component
    /// joining or leaving the scene is added to or taken from the lists of the types it is. Every change makes a new
    /// array: a loop over the last one is never changed under it.
    /// </summary>
    private Component[] OfType<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var known)) return known.Items;
        var found = new List<Component>();
        for (int i = 0; i < _all.Count; i++)
        {
            if (_all[i] is { } c && c is T) found.Add(c);
        }
        var list = new TypeList(typeof(T), found.ToArray());
        _byType[typeof(T)] = list;
        _typeLists.Add(list);
        return list.Items;
    }

    private sealed class TypeList(Type type, Component[] items)
    {
        public readonly Type Type = type;
        public Component[] Items = items;
    }

    private readonly Dictionary<Type, TypeList> _byType = new();
    private readonly List<TypeList> _typeLists = new();

    /// <summary>Lists this long are made again at the next look-up rather than copied at every change.</summary>
    private const int LongTypeList = 512;

    private void JoinedTypeLists(Component c)
    {
        for (int i = _typeLists.Count - 1; i >= 0; i--)
        {
            var list = _typeLists[i];
            if (!list.Type.IsInstanceOfType(c)) continue;
            if (list.Items.Length >= LongTypeList)
            {
                Forget(i);
                continue;
            }
            var items = new Component[list.Items.Length + 1];
            list.Items.CopyTo(items, 0);
            items[^1] = c;
            list.Items = items;
        }
    }

    private void LeftTypeLists(Component c)
    {
        for (int i = _typeLists.Count - 1; i >= 0; i--)
        {
            var list = _typeLists[i];
            if (!list.Type.IsInstanceOfType(c)) continue;
            int at = Array.IndexOf(list.Items, c);
            if (at < 0) continue;
            if (list.Items.Length > LongTypeList)
            {
                Forget(i);
                continue;
            }
            var items = new Component[list.Items.Length - 1];
            Array.Copy(list.Items, 0, items, 0, at);
            Array.Copy(list.Items, at + 1, items, at, items.Length - at);
            list.Items = items;
        }
    }

    private void Forget(int typeList)
    {
        _byType.Remove(_typeLists[typeList].Type);
        _typeLists.RemoveAt(typeList);
    }

    public int ComponentCount => _all.LiveCount;

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object (with its subtree) at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target.IsGone) return;
        // The object's own scene carries it out, so a kept object outlives a load of the caller's scene.
        if (target.Scene is { } home && home != this && !home.IsUnloaded)
        {
            home.Destroy(target, delay);
            return;
        }
        if (delay <= 0f) _destroyQueue.Add(target);
        else _delayedDestroy.Add((target, Runtime.Time.Now + delay));
    }

    /// <summary>Destroys one component (its object stays) at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(Component target, float delay = 0f)
    {
        if (target.IsGone) return;
        if (target.Object.Scene is { } home && home != this && !home.IsUnloaded)
        {
            home.Destroy(target, delay);
            return;
        }
        if (delay <= 0f) _componentDestroyQueue.Add(target);
        else _delayedComponentDestroy.Add((target, Runtime.Time.Now + delay));
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void AddRoot(SceneObject o)
    {
        if (o.RootOf == this) return;
        o.RootOf?.RemoveRoot(o);
        o.RootOf = this;
        o.RootSlot = _rootSlots.Count;
        _rootSlots.Add(o);
        if (_rootHoles == 0) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.RootOf != this) return;
        o.RootOf = null;
        int i = o.RootSlot;
        if (i >= 0 && i < _rootSlots.Count && _rootSlots[i] == o)
        {
            _rootSlots[i] = null;
            _rootHoles++;
        }
        o.RootSlot = -1;
    }

    internal void Register(Component c)
    {
        if (c.RegisteredIn == this) return;
        c.RegisteredIn?.Unregister(c);
        c.RegisteredIn = this;
        _all.Add(c);
        if (_typeLists.Count > 0) JoinedTypeLists(c);
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasFrame) _frame.Add(c);
        if (info.HasStep) _step.Add(c);
        if (info.HasLate) _late.Add(c);
        if (info.HasPause) _pause.Add(c);
        // A component moved here before its start (kept across loads in its OnCreate) starts here.
        if (c.InStartQueue) _startQueue.Add(c);
    }

    /// <summary>A component was switched on or off, or started: its entries follow.</summary>
    internal void RunsChanged(Component c)
    {
        bool runs = c.Runs;
        _frame.SetRuns(c, runs);
        _step.SetRuns(c, runs);
        _late.SetRuns(c, runs);
    }

    internal void Unregister(Component c)
    {
        if (c.RegisteredIn != this) return;
        c.RegisteredIn = null;
        if (_unloading) return; // the lists go with the scene
        _all.Remove(c);
        if (_typeLists.Count > 0) LeftTypeLists(c);
        _frame.Remove(c);
        _step.Remove(c);
        _late.Remove(c);
        _pause.Remove(c);
    }

    /// <summary>Creates (first time) and switches on a component whose object is active in this live scene.</summary>
    internal void Activate(Component c)
    {
        if (!IsLive || c.IsGone || !c.Object.ActiveInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            Runtime.Guard(c, c.OnCreate);
            if (c.IsGone || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.SwitchedOn)
        {
            c.SwitchedOn = true;
            Runtime.Guard(c, c.OnSwitchOn);
        }
        if (c.Enabled && !c.Started && !c.InStartQueue)
        {
            // Queued where the component lives now (its OnCreate may have kept it across loads).
            c.InStartQueue = true;
            (c.RegisteredIn ?? this)._startQueue.Add(c);
        }
    }

    /// <summary>Makes a built scene live: every component of its active objects is created before any starts.</summary>
    internal void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        var roots = RootList.ToArray();
        // Mark activity through the whole tree first, then create every component in hierarchy
        // order, then switch them on: no component starts before all are created.
        var created = new List<Component>();
        foreach (var r in roots) CollectActive(r, created);
        foreach (var r in roots) r.RefreshActivityQuiet();
        foreach (var c in created)
        {
            // An earlier OnCreate may have switched this one's object off: it waits for its switch-on.
            if (c.IsGone || c.Created || !c.Object.ActiveInHierarchy) continue;
            c.Created = true;
            Runtime.Guard(c, c.OnCreate);
        }
        foreach (var c in created)
        {
            if (!c.IsGone && c.Object.ActiveInHierarchy) Activate(c);
        }
        for (int i = 0; i < _systems.Count; i++) _systems[i].WentLive();
    }

    private static void CollectActive(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf) return;
        into.AddRange(o.Components);
        foreach (var ch in o.Children) CollectActive(ch, into);
    }

    internal void RunStarts()
    {
        // Components created during a start are started in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.RegisteredIn != this) continue; // moved to another scene, which starts it
            c.InStartQueue = false;
            if (c.IsGone || c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.OnStart(); }
            catch (Exception e) { Runtime.ReportError(c, e); }
        }
        _startQueue.Clear();
    }

    internal void RunFrame() => Run<FramePass>(_frame);

    internal void RunPhysicsStep()
    {
        Run<StepPass>(_step);
        for (int i = 0; i < _systems.Count; i++) _systems[i].Step(Runtime.Time.StepLength);
    }

    internal void RunLate()
    {
        Run<LatePass>(_late);
        for (int i = 0; i < _systems.Count; i++) _systems[i].FrameEnd();
    }

    /// <summary>One of the frame's passes over components: its callback and the slot a component has in its list.</summary>
    private interface IPass
    {
        static abstract void Call(Component c);
        static abstract int Slot(Component c);
    }

    private struct FramePass : IPass
    {
        public static void Call(Component c) => c.OnFrame();
        public static int Slot(Component c) => c.SlotFrame;
    }

    private struct StepPass : IPass
    {
        public static void Call(Component c) => c.OnPhysicsStep();
        public static int Slot(Component c) => c.SlotStep;
    }

    private struct LatePass : IPass
    {
        public static void Call(Component c) => c.OnLateFrame();
        public static int Slot(Component c) => c.SlotLate;
    }

    /// <summary>
    /// Calls the callback of <typeparamref name="TPass"/> on every component of <paramref name="list"/> that is switched
    /// on and started, in slot order. It goes over the list's running components only; one switched on during the pass
    /// runs in it when its slot comes later than the one running now, as one switched off before its turn does not. A
    /// component added during the pass waits for the next (its start comes first). Each pass is a loop of its own, with
    /// its callback and slot known, and whether it times each call for the profile known as well.
    /// </summary>
    private void Run<TPass>(ComponentList list) where TPass : struct, IPass
    {
        if (Runtime.ComponentTimes is { } timer) Walk<TPass, Timed>(list, timer);
        else Walk<TPass, Untimed>(list, null);
    }

    /// <summary>Whether a walk times each call for the profile: a type, so that the untimed walk has no check in it.</summary>
    private interface ITiming;
    private struct Timed : ITiming;
    private struct Untimed : ITiming;

    private void Walk<TPass, TTiming>(ComponentList list, ComponentTimes? timer) where TPass : struct, IPass where TTiming : struct, ITiming
    {
        int n = list.Count;
        var running = list.Running;
        int count = list.RunningCount;
        int version = list.RunningVersion;
        int k = 0, last = -1;
        while (true)
        {
            if (version != list.RunningVersion)
            {
                // A component joined or left the running ones: find our place again by slot.
                running = list.Running;
                count = list.RunningCount;
                version = list.RunningVersion;
                k = list.FirstRunningAfter(last);
            }
            if ((uint)k >= (uint)count || (uint)k >= (uint)running.Length) break;
            var c = running[k++];
            int slot = TPass.Slot(c);
            if (slot >= n) break;
            last = slot;
            if (typeof(TTiming) == typeof(Timed))
            {
                long t0 = timer!.Now(), b0 = ComponentTimes.Allocated();
                try { TPass.Call(c); }
                catch (Exception e) { Runtime.ReportError(c, e); }
                timer.Add(c.GetType(), timer.Now() - t0, ComponentTimes.Allocated() - b0);
            }
            else
            {
                try { TPass.Call(c); }
                catch (Exception e) { Runtime.ReportError(c, e); }
            }
        }
    }

    internal void BroadcastPause(bool paused)
    {
        // Only the kinds that listen are told (a full-screen ad comes and goes over a city of thousands of components).
        foreach (var c in _pause.Snapshot())
        {
            if (c.IsGone || !c.IsActiveAndEnabled || !c.Created) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Runtime.ReportError(c, e); }
        }
    }

    /// <summary>Destroys what was queued for this frame and what fell due.</summary>
    internal void ProcessDestroys()
    {
        double now = Runtime.Time.Now;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].due <= now)
            {
                _destroyQueue.Add(_delayedDestroy[i].obj);
                _delayedDestroy.RemoveAt(i);
            }
        }
        for (int i = _delayedComponentDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedComponentDestroy[i].due <= now)
            {
                _componentDestroyQueue.Add(_delayedComponentDestroy[i].component);
                _delayedComponentDestroy.RemoveAt(i);
            }
        }
        for (int i = 0; i < _componentDestroyQueue.Count; i++) _componentDestroyQueue[i].DestroyNow();
        _componentDestroyQueue.Clear();
        // Destroying may queue more (a component's OnRemoved destroying another object): loop.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.IsGone) continue;
            foreach (var s in _systems) s.ObjectDestroying(o);
            o.DestroyNow();
        }
        _destroyQueue.Clear();
        _all.Compact();
        _frame.Compact();
        _step.Compact();
        _late.Compact();
        _pause.Compact();
    }

    /// <summary>Tears the scene down: every component is told it is removed, systems are disposed.</summary>
    internal void Unload(IReadOnlyCollection<SceneObject> keep)
    {
        _unloading = true;
        foreach (var r in RootList.ToArray())
        {
            if (keep.Contains(r)) continue;
            foreach (var s in _systems) s.ObjectDestroying(r);
            r.DestroyNow();
        }
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
        PhysicsFound = null;
        _startQueue.Clear();
        _delayedDestroy.Clear();
        _destroyQueue.Clear();
        _delayedComponentDestroy.Clear();
        _componentDestroyQueue.Clear();
        // Nothing of what stood here is reached through the scene any more (an object that outlives it in some
        // reference must not keep the whole level alive).
        _byType.Clear();
        _typeLists.Clear();
        _tagged.Clear();
        _rootSlots.Clear();
        _roots.Clear();
        _rootHoles = 0;
        _all.Clear();
        _frame.Clear();
        _step.Clear();
        _late.Clear();
        _pause.Clear();
        IsLive = false;
        IsUnloaded = true;
    }

    /// <summary>Adopts a root that outlives a load (its components keep their state).</summary>
    internal void Adopt(SceneObject root)
    {
        root.DetachRoot();
        root.AttachAsRoot(this);
    }

    public override string ToString() => $"scene {Index} ({Name})";
}

/// <summary>A per-scene service stepped with physics (the physics world, navigation, …).</summary>
public interface ISceneSystem : IDisposable
{
    /// <summary>One physics step of <paramref name="dt"/> seconds of game time, after the components' steps.</summary>
    void Step(float dt);

    /// <summary>End of the frame, after the late updates (interpolation for drawing and the like).</summary>
    void FrameEnd() { }

    /// <summary>An object (and its subtree) is about to be destroyed.</summary>
    void ObjectDestroying(SceneObject root) { }

    /// <summary>The scene went live: every component of its active objects is created and switched on (none has
    /// started yet). The place to finish what the scene's build left pending.</summary>
    void WentLive() { }
}
