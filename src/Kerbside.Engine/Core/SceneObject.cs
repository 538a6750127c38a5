using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// A node of a scene: name, tag, active flag, a place in the hierarchy, a transform and components.
/// Objects are made with <see cref="Scene.CreateObject"/>, by spawning a <see cref="Template"/>,
/// or free-standing (for templates and scene builders) and attached later.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private long _transformStamp;
    private static long s_lastStamp;

    // The world position and rotation last worked out, and the newest stamp along the chain of parents they were
    // worked out at: read again with no change anywhere up the chain, they are given back as they were.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private long _positionAt = -1, _rotationAt = -1;

    public SceneObject(string name = "Object", string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (string.Equals(_tag, value, StringComparison.Ordinal)) return;
            Scene?.Untag(this);
            _tag = value;
            Scene?.Retag(this);
        }
    }

    private string _tag = "Untagged";

    /// <summary>Physics collision layer of the object's colliders (0 … 31).</summary>
    public int Layer { get; set; }

    /// <summary>The scene whose root list holds this object (null for children and free-standing objects).</summary>
    internal Scene? RootOf;
    internal int RootSlot = -1;

    /// <summary>The scene the object lives in; null while it is free-standing.</summary>
    public Scene? Scene { get; private set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the object was destroyed; a kept reference then reports it is gone.</summary>
    public bool IsGone { get; private set; }

    /// <summary>
    /// Changes on every change of this object's or an ancestor's transform (for caches): every change takes
    /// a stamp from one rising counter, and the version is the newest stamp along the chain of parents.
    /// </summary>
    public int TransformVersion => unchecked((int)ChainStamp());

    private long ChainStamp()
    {
        long v = _transformStamp;
        for (var p = Parent; p != null; p = p.Parent) if (p._transformStamp > v) v = p._transformStamp;
        return v;
    }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a live scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The UI laid this object out (a change to it, its components or its children may move what the UI shows).</summary>
    internal bool LaidOut;

    private bool AffectsLayout => LaidOut || (Parent?.LaidOut ?? false);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivity();
    }

    internal void RefreshActivity()
    {
        bool now = _activeSelf && !IsGone && (Parent?._activeInHierarchy ?? (Scene?.IsLive ?? false));
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (AffectsLayout) UI.LayoutStamp.Bump(this);
        if (now)
        {
            // Components first wake when their object first becomes active in a live scene.
            for (int i = 0; i < _components.Count; i++) Scene!.Activate(_components[i]);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].SwitchOffByObject();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivity();
    }

    /// <summary>Sets the activity flags of the subtree without waking components (a scene going live).</summary>
    internal void RefreshActivityQuiet()
    {
        _activeInHierarchy = _activeSelf && !IsGone && (Parent?._activeInHierarchy ?? (Scene?.IsLive ?? false));
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivityQuiet();
    }

    // ---------------------------------------------------------------- hierarchy

    public SceneObject Child(int index) => _children[index];

    /// <summary>The direct child with this exact name, or null.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first object with this name in the subtree (itself included), depth first.</summary>
    public SceneObject? FindInTree(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindInTree(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Adds a child, keeping its local transform. Returns the child for chaining.</summary>
    public SceneObject Add(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Makes a new child object.</summary>
    public SceneObject AddChild(string name, string tag = "Untagged")
    {
        var c = new SceneObject(name, tag);
        c.SetParent(this);
        return c;
    }

    /// <summary>Moves the object under another parent (null: a root of its scene), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        }
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        if (AffectsLayout) UI.LayoutStamp.Bump(this);
        else if (parent is { LaidOut: true }) UI.LayoutStamp.Bump(parent);
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            MoveToScene(parent.Scene);
        }
        else
        {
            Scene?.AddRoot(this);
        }
        if (keepWorldPose)
        {
            Position = wp;
            Rotation = wr;
        }
        Touch();
        RefreshActivity();
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene?.Untag(this);
        Scene = scene;
        scene?.Retag(this);
        foreach (var c in _components)
        {
            if (scene != null) scene.Register(c);
            else c.RegisteredIn?.Unregister(c);
        }
        foreach (var ch in _children) ch.MoveToScene(scene);
    }

    internal void AttachAsRoot(Scene scene)
    {
        Scene?.Untag(this);
        Scene = null;
        MoveToScene(scene);
        scene.AddRoot(this);
        RefreshActivity();
    }

    internal void DetachRoot()
    {
        Scene?.RemoveRoot(this);
    }

    /// <summary>This object and its active descendants, depth first, itself first (empty when it is inactive).</summary>
    public IEnumerable<SceneObject> ActiveDescendants()
    {
        if (!_activeInHierarchy && !(Scene == null && _activeSelf)) yield break;
        yield return this;
        foreach (var c in _children)
        {
            foreach (var d in c.ActiveDescendants()) yield return d;
        }
    }

    /// <summary>Every object of the subtree, itself first, depth first, active or not.</summary>
    public IEnumerable<SceneObject> AllDescendants()
    {
        yield return this;
        foreach (var c in _children)
        {
            foreach (var d in c.AllDescendants()) yield return d;
        }
    }

    // ---------------------------------------------------------------- components

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'.");
        if (IsGone) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        if (AffectsLayout) UI.LayoutStamp.Bump(this);
        if (Scene != null)
        {
            Scene.Register(component);
            if (_activeInHierarchy) Scene.Activate(component);
        }
        return component;
    }

    /// <summary>First component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsGone) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        var c = Get<T>();
        component = c!;
        return c != null;
    }

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsGone) yield return t;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetInTree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var f = ch.GetInTree<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<T> GetAllInTree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) yield break;
        foreach (var c in GetAll<T>()) yield return c;
        foreach (var ch in _children)
        {
            foreach (var c in ch.GetAllInTree<T>(includeInactive)) yield return c;
        }
    }

    /// <summary>First component of type T on this object or one of its ancestors.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        if (LaidOut) UI.LayoutStamp.Bump(this);
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            bool moved = LaidOut && value != _localPosition;
            _localPosition = value;
            Touch();
            // A laid-out rectangle moves by its object's local position: its part of the layout is done again.
            if (moved) UI.UiSystem.NoteMoved(this);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>
    /// Whether <paramref name="p"/>, as a position under the parent, stands for the same point in the world to the bit:
    /// the parent is a root at the origin, unturned and unscaled (the groups a scene is built of), and no coordinate
    /// is 0, whose sign the full sum could change. Then the transforms' sums only add zeros and multiply by one.
    /// </summary>
    private bool SameInWorld(Vector3 p)
    {
        var up = Parent!;
        return up.Parent == null && up._localRotation == Quaternion.Identity && up._localPosition == Vector3.Zero
            && up._localScale == Vector3.One && p.X != 0 && p.Y != 0 && p.Z != 0;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null || SameInWorld(_localPosition)) return _localPosition;
            long at = ChainStamp();
            if (at == _positionAt) return _worldPosition;
            var p = Parent.TransformPoint(_localPosition);
            _worldPosition = p;
            _positionAt = at;
            return p;
        }
        set => LocalPosition = Parent == null || SameInWorld(value) ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            long at = ChainStamp();
            if (at == _rotationAt) return _worldRotation;
            var r = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _worldRotation = r;
            _rotationAt = at;
            return r;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>World scale (the product of the local scales; rotation is not taken into account).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The object's +Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's +X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's +Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(MathUtil.WorldUp, Rotation);

    /// <summary>Heading in degrees about the world up axis, 0 … 360 (0 = +Z, 90 = +X); setting it levels the object.</summary>
    public float Yaw
    {
        get
        {
            var f = Forward;
            float deg = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            return deg < 0 ? deg + 360f : deg;
        }
        set => Rotation = MathUtil.Yaw(value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local to world matrix.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? local : local * Parent.WorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so its forward axis points at a world point.</summary>
    public void LookAt(Vector3 target) => Rotation = MathUtil.LookRotation(target - Position, MathUtil.WorldUp);

    private void Touch() => _transformStamp = Interlocked.Increment(ref s_lastStamp);

    // ---------------------------------------------------------------- destruction

    /// <summary>Marks the subtree gone, tells its components, and unhooks it. Called by the scene at frame end.</summary>
    internal void DestroyNow()
    {
        if (IsGone) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].DestroyNow();
        IsGone = true;
        Scene?.Untag(this);
        _activeInHierarchy = false;
        if (AffectsLayout) UI.LayoutStamp.Bump(this);
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
    }

    public override string ToString() => IsGone ? $"{Name} (gone)" : Name;
}
