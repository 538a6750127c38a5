namespace Kerbside.Engine;

/// <summary>
/// An append-only list of components whose removals leave holes until the end of the frame,
/// so loops over it never see a shifting index and a frame allocates nothing.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count;
    public Component?[] Items => _items;
    public Component this[int i] => _items[i]!;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = Array.IndexOf(_items, c, 0, _count);
        if (i < 0) return;
        _items[i] = null;
        _holes++;
    }

    /// <summary>Closes the holes left by removals, keeping the order.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_items[r] != null) _items[w++] = _items[r];
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public Component[] Snapshot()
    {
        var list = new List<Component>(_count);
        for (int i = 0; i < _count; i++) if (_items[i] != null) list.Add(_items[i]!);
        return list.ToArray();
    }
}

/// <summary>Which of the per-frame callbacks a component type overrides, so loops skip the rest.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly object Gate = new();

    public bool HasFrame, HasStep, HasLate;

    public static ComponentTypeInfo Of(Type t)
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

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
