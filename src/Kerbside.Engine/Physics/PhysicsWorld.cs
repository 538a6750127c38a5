using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RayHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    /// <summary>The object carrying the collider (its tag and name are the hit's).</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>The body the collider moves with, if any.</summary>
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>Reaches a scene's physics world, created on first use.</summary>
public static class PhysicsSceneExtensions
{
    public static PhysicsWorld Physics(this Scene scene) => scene.PhysicsFound ??= scene.GetOrAddSystem(s => new PhysicsWorld(s));
}

/// <summary>
/// The physics of one scene: bodies, colliders, triggers, wheels, ray casts. The runtime steps it every physics step
/// (0.02 s of game time) after the components' <c>OnPhysicsStep</c>; one step runs, in order: pending colliders and bodies
/// join the world, bodies follow moves of their objects by code, forces and wheel impulses are applied, the solver
/// steps (single-threaded, so a run repeats exactly), bodies write their poses to their objects, trigger reports run.
///
/// Layers: every collider takes its object's <see cref="SceneObject.Layer"/> (0 … 31) when it enters the world. Two
/// colliders touch, and a trigger sees a collider, only when their layers collide (all do by default; see
/// <see cref="SetLayerCollision"/>). Ray casts take a mask of layers to hit.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem
{
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<Collider> _pending = new();
    private readonly List<RigidBody> _dirty = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<RigidBody> _wheeled = new();
    private readonly List<List<WheelCollider>> _wheelGroups = new();
    private bool _wheelsDirty;
    private readonly VolumeTracker _volumes = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<RigidBodyShape> _scratch = new();
    private int _nextId = 1;
    private bool _disposed;

    // Ray cast filter state (one query at a time: the game is single-threaded).
    private uint _rayMask;
    private RigidBody? _rayIgnore;
    private bool _rayTriggers;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Solver = new World
        {
            AllowDeactivation = false,
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 1,
        };
        // Pairs that can never matter (two static things, two shapes of one body) never enter the pair set at all.
        Solver.DynamicTree.Filter = MayTouch;
        Solver.BroadPhaseFilter = new LayerFilter(this);
        Solver.NarrowPhaseFilter = new ContactFilter(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    public Scene Scene { get; }

    internal World Solver { get; }

    /// <summary>Gravity, metres per second squared (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => Solver.Gravity.V();
        set => Solver.Gravity = value.J();
    }

    /// <summary>No dynamic body moves faster than this, metres per second (a guard against a blown-up contact).</summary>
    public float MaxSpeed { get; set; } = 150f;

    /// <summary>No dynamic body turns faster than this, radians per second.</summary>
    public float MaxAngularSpeed { get; set; } = 50f;

    /// <summary>Whether ray casts hit triggers unless told otherwise (default true).</summary>
    public bool RaysHitTriggers { get; set; } = true;

    /// <summary>Physics steps taken so far.</summary>
    public long Steps { get; private set; }

    /// <summary>
    /// A clock a measuring program (the bench) sets to time the steps with; the game never reads time itself.
    /// With it, <see cref="StepTicks"/> adds up its ticks spent in <see cref="Step"/>.
    /// </summary>
    public static Func<long>? MeasureWith { get; set; }

    /// <summary>Ticks of <see cref="MeasureWith"/> spent in <see cref="Step"/> so far (0 without it).</summary>
    public long StepTicks => _stepTicks;

    private long _stepTicks;

    // Measurement aids for the bench, which records what the game gave the world each step and replays it into a
    // world of its own; the game never sets them.
    /// <summary>Called at the start of every step, before anything of it ran.</summary>
    internal Action? StepStarting;

    /// <summary>Called once the bodies have written their poses, before the trigger reports.</summary>
    internal Action? StepFinished;

    /// <summary>Called as a collider without a body takes its place in the world.</summary>
    internal Action<Collider>? StaticPlaced;

    /// <summary>Called as a collider leaves the world.</summary>
    internal Action<Collider>? ColliderLeaving;

    /// <summary>False: the trigger bookkeeping goes on, but no listener is told (a replay that runs no game code).</summary>
    internal bool TellVolumeListeners = true;

    internal IReadOnlyList<RigidBody> Bodies => _bodies;
    internal IReadOnlyList<Collider> AllColliders => _colliders;
    internal IReadOnlyList<WheelCollider> Wheels => _wheels;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---------------------------------------------------------------- layers

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (and see each other in triggers).</summary>
    public bool LayersCollide(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that <paramref name="layer"/> touches, bit n for layer n.</summary>
    public uint LayerMask(int layer) => _layerMasks[layer & 31];

    /// <summary>Sets whether two layers touch; symmetric; applies from the next step.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    /// <summary>Makes <paramref name="layer"/> touch only the layers in <paramref name="mask"/> (bit n = layer n).</summary>
    public void SetLayerMask(int layer, uint mask)
    {
        for (int other = 0; other < 32; other++) SetLayerCollision(layer, other, (mask & (1u << other)) != 0);
    }

    /// <summary>A mask of layers for ray casts.</summary>
    public static uint Mask(params int[] layers)
    {
        uint m = 0;
        foreach (var l in layers) m |= 1u << (l & 31);
        return m;
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// The nearest collider on a ray from <paramref name="origin"/> along <paramref name="direction"/> (need not be unit
    /// length) within <paramref name="maxDistance"/> metres. A ray that starts inside a collider hits it at distance 0,
    /// so pass the caster's own body as <paramref name="ignore"/>.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        uint layerMask = uint.MaxValue, RigidBody? ignore = null, bool? hitTriggers = null)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        Flush();
        var dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore;
        _rayTriggers = hitTriggers ?? RaysHitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = Solver.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayIgnore = null;
        }
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RayHit(owned.Owner, lambda, origin + dir * lambda, normal.V());
        return true;
    }

    /// <summary>The first collider hit, or null.</summary>
    public RayHit? RayCast(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask = uint.MaxValue, RigidBody? ignore = null) =>
        RayCast(origin, direction, maxDistance, out var h, layerMask, ignore) ? h : null;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape o) return false;
        var c = o.Owner;
        if ((_rayMask & (1u << c.LayerInWorld)) == 0) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        return _rayIgnore == null || c.Body != _rayIgnore;
    }

    private static bool RayPost(DynamicTree.RayCastResult result) => true;

    private readonly List<IDynamicTreeProxy> _boxHits = new();

    /// <summary>
    /// Whether a ray cast with these filters could hit anything between <paramref name="min"/> and
    /// <paramref name="max"/>: false when no collider it would look at has its bounds in the box, so that every ray
    /// running inside the box misses (one look instead of many rays; true says nothing of a particular ray).
    /// </summary>
    public bool RaysMayHit(Vector3 min, Vector3 max, uint layerMask = uint.MaxValue, RigidBody? ignore = null, bool? hitTriggers = null)
    {
        if (_disposed) return false;
        Flush();
        // A millimetre of margin for rounding: a hit lies within its shape's bounds, which the box then holds.
        var margin = new Vector3(0.001f);
        var box = new JBoundingBox((min - margin).J(), (max + margin).J());
        _boxHits.Clear();
        Solver.DynamicTree.Query(_boxHits, in box);
        _rayMask = layerMask;
        _rayIgnore = ignore;
        _rayTriggers = hitTriggers ?? RaysHitTriggers;
        bool any = false;
        try
        {
            for (int i = 0; i < _boxHits.Count && !any; i++) any = RayPre(_boxHits[i]);
        }
        finally
        {
            _rayIgnore = null;
            _boxHits.Clear();
        }
        return any;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        StepStarting?.Invoke();
        var clock = MeasureWith;
        long t0 = clock?.Invoke() ?? 0;
        Flush();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        StepWheels(dt);
        Solver.Step(dt, false);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep(this);
        Steps++;
        // The volumes' reports run the game's trigger callbacks: not the physics' time.
        if (clock != null) _stepTicks += clock() - t0;
        StepFinished?.Invoke();
        _volumes.Report(Scene.Runtime, TellVolumeListeners);
        if (clock != null) t0 = clock();
        Flush();
        if (clock != null) _stepTicks += clock() - t0;
    }

    /// <summary>The colliders and bodies of the scene's build take their places as it goes live, with the build's cost
    /// (a city's thousand and more static colliders), not in the first frame that asks the world something.</summary>
    void ISceneSystem.WentLive() => Flush();

    /// <summary>Brings pending colliders and bodies into the world (done before every step and query).</summary>
    internal void Flush()
    {
        if (_pending.Count == 0 && _dirty.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Pending = false;
            if (c.World != this || c.Id == 0) continue;
            var body = c.StaticOnly ? null : FindBody(c);
            if (c.Placed && body == c.Body) continue;
            Detach(c);
            if (body != null)
            {
                c.Body = body;
                body.Colliders.Add(c);
                MarkDirty(body);
            }
            else
            {
                PlaceStatic(c);
            }
            c.Placed = true;
        }
        _pending.Clear();
        for (int i = 0; i < _dirty.Count; i++)
        {
            var b = _dirty[i];
            if (b.J != null && b.Dirty) b.Rebuild();
            b.Dirty = false;
        }
        _dirty.Clear();
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && !rb.IsGone && rb.J != null) return rb;
            }
        }
        return null;
    }

    private void PlaceStatic(Collider c)
    {
        _scratch.Clear();
        c.MakeShapes(c.Object.LossyScale, _scratch);
        if (_scratch.Count == 0) return;
        var j = Solver.CreateRigidBody();
        j.Tag = c;
        bool trigger = c.IsTrigger;
        if (trigger)
        {
            // A trigger is a dynamic body that cannot move: then the solver tests it against kinematic bodies too.
            j.MotionType = MotionType.Dynamic;
            j.AffectedByGravity = false;
            j.AllowedMotion = MotionAxes.None;
        }
        else
        {
            j.MotionType = MotionType.Static;
        }
        j.Friction = c.Friction;
        j.Restitution = Math.Clamp(c.Bounciness, 0, 1);
        if (!c.StaticOnly)
        {
            j.Position = c.Object.TransformPoint(c.Center).J();
            j.Orientation = Quaternion.Normalize(c.Object.Rotation * c.ShapeRotation).J();
        }
        j.AddShapes(_scratch, trigger ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        // Static shapes never move: the broad phase need not look at them every step (moving shapes still find them).
        if (!trigger)
        {
            foreach (var s in _scratch) Solver.DynamicTree.DeactivateProxy(s);
        }
        c.StaticBody = j;
        c.Shapes.AddRange(_scratch);
        _scratch.Clear();
        StaticPlaced?.Invoke(c);
    }

    /// <summary>Takes a collider's shapes out of the solver, keeping its registration.</summary>
    private void Detach(Collider c)
    {
        if (c.StaticBody != null)
        {
            if (!Solver.IsDisposed) Solver.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        if (c.Body != null)
        {
            var b = c.Body;
            b.Colliders.Remove(c);
            if (b.J != null)
            {
                foreach (var s in c.Shapes)
                {
                    if (s.RigidBody == b.J) b.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
                MarkDirty(b);
            }
            c.Body = null;
        }
        c.Shapes.Clear();
        c.Placed = false;
    }

    internal void MarkDirty(RigidBody b)
    {
        if (b.Dirty) return;
        b.Dirty = true;
        _dirty.Add(b);
    }

    // ---------------------------------------------------------------- registration (components call these)

    internal void ColliderOn(Collider c)
    {
        if (_disposed || c.World != null) return;
        c.World = this;
        c.Id = _nextId++;
        c.LayerInWorld = c.Object.Layer & 31;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        Queue(c);
    }

    internal void ColliderOff(Collider c)
    {
        if (c.World != this) return;
        ColliderLeaving?.Invoke(c);
        int id = c.Id;
        if (!_disposed) Detach(c);
        _volumes.Removed(id);
        // Swap-remove: a scene unload takes thousands of colliders out one by one.
        int slot = c.Slot, last = _colliders.Count - 1;
        if (slot >= 0 && slot <= last && _colliders[slot] == c)
        {
            _colliders[slot] = _colliders[last];
            _colliders[slot].Slot = slot;
            _colliders.RemoveAt(last);
        }
        c.Slot = -1;
        c.Id = 0;
        c.World = null;
        c.Body = null;
        c.StaticBody = null;
        c.Placed = false;
    }

    /// <summary>A collider whose kind changed (trigger or not) is placed anew.</summary>
    internal void Reseat(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        Queue(c);
    }

    private void Queue(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
    }

    internal void BodyOn(RigidBody b)
    {
        if (_disposed || b.World != null) return;
        b.World = this;
        b.Create(Solver);
        _bodies.Add(b);
        _wheelsDirty = true;
        MarkDirty(b);
        // Colliders below it (down to a nested body) now belong to it.
        foreach (var c in _colliders)
        {
            if (IsBelow(c.Object, b.Object)) Queue(c);
        }
    }

    internal void BodyOff(RigidBody b)
    {
        if (b.World != this) return;
        var mine = b.Colliders.ToArray();
        foreach (var c in mine)
        {
            c.Shapes.Clear();
            c.Body = null;
            c.Placed = false;
        }
        b.SaveVelocity();
        if (b.J != null && !_disposed) Solver.Remove(b.J);
        _bodies.Remove(b);
        _wheelsDirty = true;
        b.Destroyed();
        // Its colliders, if still on, stay as static ones or join a body further up.
        foreach (var c in mine) Queue(c);
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    internal void AddWheel(WheelCollider w)
    {
        if (_disposed || _wheels.Contains(w)) return;
        _wheels.Add(w);
        _wheelsDirty = true;
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (_wheels.Remove(w)) _wheelsDirty = true;
    }

    /// <summary>The pre-step of the vehicles: per body, every wheel is probed and solved before any impulse is applied.</summary>
    private void StepWheels(float dt)
    {
        if (_wheels.Count == 0) return;
        if (_wheelsDirty) GroupWheels();
        for (int i = 0; i < _wheeled.Count; i++)
        {
            var b = _wheeled[i];
            if (b.J == null) continue;
            WheelCollider.StepVehicle(this, b, _wheelGroups[i], dt);
        }
    }

    private void GroupWheels()
    {
        _wheelsDirty = false;
        _wheeled.Clear();
        _wheelGroups.Clear();
        foreach (var w in _wheels)
        {
            var b = w.ResolveBody();
            if (b == null) continue;
            int i = _wheeled.IndexOf(b);
            if (i < 0)
            {
                _wheeled.Add(b);
                _wheelGroups.Add(new List<WheelCollider>());
                i = _wheeled.Count - 1;
            }
            _wheelGroups[i].Add(w);
        }
    }

    // ---------------------------------------------------------------- solver callbacks

    private static Collider? OwnerOf(IDynamicTreeProxy p) => (p as IOwnedShape)?.Owner;

    private static bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a != null && b != null)
        {
            if (a.Body == null && b.Body == null) return false;
            if (a.Body != null && a.Body == b.Body) return false;
        }
        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    /// <summary>The layer matrix, asked every step, so a change applies at once.</summary>
    private sealed class LayerFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            return a == null || b == null || w.LayersCollide(a.LayerInWorld, b.LayerInWorld);
        }
    }

    /// <summary>Trigger pairs are noted and get no contact; mesh edges are smoothed.</summary>
    private sealed class ContactFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = (shapeA as IOwnedShape)?.Owner;
            var b = (shapeB as IOwnedShape)?.Owner;
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
            {
                w._volumes.Touch(a, b);
                return false;
            }
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    // ---------------------------------------------------------------- teardown

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Whatever is still registered (objects kept across a load) lets go of the solver first.
        foreach (var c in _colliders.ToArray())
        {
            c.Shapes.Clear();
            c.StaticBody = null;
            c.Body = null;
            c.Id = 0;
            c.World = null;
        }
        foreach (var b in _bodies.ToArray())
        {
            b.SaveVelocity();
            b.Destroyed();
        }
        _colliders.Clear();
        _bodies.Clear();
        _wheels.Clear();
        _wheeled.Clear();
        _wheelGroups.Clear();
        _volumes.Clear();
        Solver.Dispose();
    }
}
