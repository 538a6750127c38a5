using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine;

/// <summary>Which of a scene's lists a <see cref="ComponentList"/> is (each component keeps its slot in each).</summary>
internal enum ListKind { All, Frame, Step, Late, Pause }

/// <summary>
/// An append-only list of components whose removals leave holes until the end of the frame,
/// so loops over it never see a shifting index and a frame allocates nothing. Every component
/// knows its slot, so a removal costs the same however long the list is.
///
/// The frame, step and late lists also keep, in slot order, the components that run (switched on and
/// started): a city has hundreds of components that wait switched off (people at stops not yet reached,
/// markers of other levels), and the frame's loops go over only the ones that run.
/// </summary>
internal sealed class ComponentList
{
    /// <summary>A slot; a struct so that stores into the array need no type check.</summary>
    internal struct Entry
    {
        public Component? C;

        /// <summary>A copy of the component's <see cref="Component.Runs"/>, kept up to date by the scene.</summary>
        public bool Runs;
    }

    private readonly ListKind _kind;
    private Entry[] _items = new Entry[64];
    private int _count;
    private int _holes;

    // The entries that run, in slot order (kept for the frame, step and late lists only).
    private Component[] _running = new Component[16];
    private int _runningCount;
    private int _runningVersion;

    public ComponentList(ListKind kind)
    {
        _kind = kind;
        _tracksRunning = kind is ListKind.Frame or ListKind.Step or ListKind.Late;
    }

    private readonly bool _tracksRunning;

    public ListKind Kind => _kind;

    /// <summary>Slots in use, holes included (loops run to here and skip nulls).</summary>
    public int Count => _count;

    /// <summary>Components in the list, holes not counted.</summary>
    public int LiveCount => _count - _holes;

    public Entry[] Items => _items;

    /// <summary>The components that run, in slot order, up to <see cref="RunningCount"/>.</summary>
    public Component[] Running => _running;

    public int RunningCount => _runningCount;

    /// <summary>Changes whenever a component joins or leaves <see cref="Running"/>.</summary>
    public int RunningVersion => _runningVersion;

    /// <summary>The component in slot <paramref name="i"/>, or null for a hole.</summary>
    public Component? this[int i] => _items[i].C;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref int Slot(Component c)
    {
        switch (_kind)
        {
            case ListKind.Frame: return ref c.SlotFrame;
            case ListKind.Step: return ref c.SlotStep;
            case ListKind.Late: return ref c.SlotLate;
            case ListKind.Pause: return ref c.SlotPause;
            default: return ref c.SlotAll;
        }
    }

    /// <summary>The component's slot in this list (-1 when it has none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SlotOf(Component c) => Slot(c);

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Slot(c) = _count;
        bool runs = c.Runs;
        _items[_count].Runs = runs;
        _items[_count++].C = c;
        // The newest slot is the last: it runs after every other.
        if (runs && _tracksRunning) InsertRunning(_runningCount, c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        int i = slot;
        if (i < 0 || i >= _count || _items[i].C != c) return;
        if (_items[i].Runs && _tracksRunning) RemoveRunning(i);
        _items[i].C = null;
        _items[i].Runs = false;
        slot = -1;
        _holes++;
    }

    /// <summary>
    /// Closes the holes left by removals, keeping the order — once they are a quarter of the list,
    /// so a frame that destroys a few of many thousands does not move them all.
    /// </summary>
    public void Compact()
    {
        if (_holes == 0 || _holes * 4 < _count) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r].C;
            if (c == null) continue;
            Slot(c) = w;
            _items[w++] = _items[r];
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
        // The running ones keep their order: only their slot numbers changed.
    }

    /// <summary>Copies whether the component runs into its entry, if it has one here.</summary>
    public void SetRuns(Component c, bool runs)
    {
        int i = Slot(c);
        if (i < 0 || i >= _count || _items[i].C != c || _items[i].Runs == runs) return;
        _items[i].Runs = runs;
        if (!_tracksRunning) return;
        if (runs) InsertRunning(FirstRunningAfter(i - 1), c);
        else RemoveRunning(i);
    }

    /// <summary>The index in <see cref="Running"/> of the first component whose slot comes after <paramref name="slot"/>.</summary>
    public int FirstRunningAfter(int slot)
    {
        int lo = 0, hi = _runningCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Slot(_running[mid]) <= slot) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void InsertRunning(int at, Component c)
    {
        if (_runningCount == _running.Length) Array.Resize(ref _running, _running.Length * 2);
        Array.Copy(_running, at, _running, at + 1, _runningCount - at);
        _running[at] = c;
        _runningCount++;
        _runningVersion++;
    }

    private void RemoveRunning(int slot)
    {
        int at = FirstRunningAfter(slot - 1);
        if (at >= _runningCount || Slot(_running[at]) != slot) return;
        _runningCount--;
        Array.Copy(_running, at + 1, _running, at, _runningCount - at);
        _running[_runningCount] = null!;
        _runningVersion++;
    }

    /// <summary>Lets go of every component (the scene was unloaded; the components' slots are not touched).</summary>
    public void Clear()
    {
        _items = new Entry[1];
        _count = 0;
        _holes = 0;
        _running = new Component[1];
        _runningCount = 0;
        _runningVersion++;
    }

    public Component[] Snapshot()
    {
        var list = new List<Component>(_count - _holes);
        for (int i = 0; i < _count; i++) if (_items[i].C is { } c) list.Add(c);
        return list.ToArray();
    }
}

/// <summary>Which of the per-frame callbacks a component type overrides, so loops skip the rest.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The members the look-up reads.</summary>
    public const DynamicallyAccessedMemberTypes Looked = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public bool HasFrame, HasStep, HasLate, HasPause;

    public static ComponentTypeInfo Of([DynamicallyAccessedMembers(Looked)] Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasFrame = Overrides(t, "OnFrame"),
                HasStep = Overrides(t, "OnPhysicsStep"),
                HasLate = Overrides(t, "OnLateFrame"),
                HasPause = Overrides(t, "OnApplicationPause"),
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Looked)] Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
