using System.Diagnostics.CodeAnalysis;

namespace Kerbside.Engine;

/// <summary>Which of a scene's lists a <see cref="ComponentList"/> is (each component keeps its slot in each).</summary>
internal enum ListKind { All, Frame, Step, Late }

/// <summary>
/// An append-only list of components whose removals leave holes until the end of the frame,
/// so loops over it never see a shifting index and a frame allocates nothing. Every component
/// knows its slot, so a removal costs the same however long the list is.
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

    public ComponentList(ListKind kind) => _kind = kind;

    public ListKind Kind => _kind;

    /// <summary>Slots in use, holes included (loops run to here and skip nulls).</summary>
    public int Count => _count;

    /// <summary>Components in the list, holes not counted.</summary>
    public int LiveCount => _count - _holes;

    public Entry[] Items => _items;

    /// <summary>The component in slot <paramref name="i"/>, or null for a hole.</summary>
    public Component? this[int i] => _items[i].C;

    private ref int Slot(Component c)
    {
        switch (_kind)
        {
            case ListKind.Frame: return ref c.SlotFrame;
            case ListKind.Step: return ref c.SlotStep;
            case ListKind.Late: return ref c.SlotLate;
            default: return ref c.SlotAll;
        }
    }

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Slot(c) = _count;
        _items[_count].Runs = c.Runs;
        _items[_count++].C = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        int i = slot;
        if (i < 0 || i >= _count || _items[i].C != c) return;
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
    }

    /// <summary>Copies whether the component runs into its entry, if it has one here.</summary>
    public void SetRuns(Component c, bool runs)
    {
        int i = Slot(c);
        if (i >= 0 && i < _count && _items[i].C == c) _items[i].Runs = runs;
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

    public bool HasFrame, HasStep, HasLate;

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
