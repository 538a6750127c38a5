using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Bench;

/// <summary>
/// Everything the game gave its physics world, step by step, so that the same world can be stepped alone with the same
/// inputs: every body's moves by code (the traffic cars' agents teleport their kinematic bodies), its gathered forces,
/// its velocities set by code, its frozen axes and kinematic flag; every wheel's torques and steer angle; the bodies
/// that joined during the run (spawned traffic), rebuilt from their colliders, and those that left; the colliders that
/// left (a stop's bay, a picked-up coin). Recorded exactly at the start of each step, from the world itself.
///
/// Colliders placed without a body once the run stepped (a passenger at the bus's door) are rebuilt where they were
/// placed. Left out, and counted in <see cref="LeftOut"/>: colliders of a kind that cannot be rebuilt from their figures
/// (meshes, which never join a body and which nothing places during a level), and colliders joining or leaving a body
/// after it was first seen (nothing does today). The trigger reports are not replayed as game code: the replay's world
/// keeps its trigger bookkeeping but tells no listener, as the game's own step time leaves the listeners out too.
/// </summary>
public sealed class PhysicsTape
{
    private readonly record struct ColliderShape(int Id, int Kind, Vector3 Size, float Radius, float Height, CapsuleAxis Axis,
        Vector3 Center, Vector3 LocalPos, Quaternion LocalRot, Vector3 Scale, int Layer, bool Trigger, float Friction, float Bounciness);

    private sealed class BodyInfo
    {
        public int Index;
        public string Name = "";
        public int[] ColliderIds = Array.Empty<int>();
        public long FirstStep, LastStep = long.MaxValue;
        public float Mass, LinearDamping, AngularDamping, Friction, Bounciness;
        public bool Kinematic, Gravity;
        public Vector3? CenterOfMass;
        public int ObjectLayer;
        public Vector3 Position;
        public Quaternion Rotation;
        public ColliderShape[] Shapes = Array.Empty<ColliderShape>();
    }

    private struct BodyStep
    {
        public int Body;
        public bool Moved, VelocitySet;
        public Vector3 Position, Velocity, AngularVelocity, Force, Torque;
        public Quaternion Rotation;
        public RigidBodyConstraints Constraints;
        public bool Kinematic;
    }

    private sealed class Step
    {
        public BodyStep[] Bodies = Array.Empty<BodyStep>();
        public (float motor, float brake, float steer)[] Wheels = Array.Empty<(float, float, float)>();
        public List<int>? CollidersGone;
        public List<(int id, ColliderShape shape)>? StaticsPlaced;
    }

    private readonly List<BodyInfo> _infos = new();
    private readonly Dictionary<RigidBody, BodyInfo> _byBody = new();
    private readonly Dictionary<long, Step> _steps = new();
    private readonly Dictionary<RigidBody, (Vector3 v, Vector3 w)> _afterStep = new();
    private readonly HashSet<RigidBody> _seenNow = new();
    private List<int>? _goneSinceStep;
    private readonly HashSet<RigidBody> _changedBodies = new();
    private PhysicsWorld? _world;
    private int _unbuiltShapes;

    /// <summary>Steps recorded.</summary>
    public int Steps => _steps.Count;

    /// <summary>The last step recorded (the game's world took one more than this in all).</summary>
    public long LastStep { get; private set; } = -1;

    /// <summary>How far the bus (the body with wheels) moved over the recorded steps, metres.</summary>
    public double BusPath { get; private set; }

    private Vector3? _busAt;

    /// <summary>Bodies that joined after the run's first step (spawned traffic).</summary>
    public int Spawned => _infos.Count(i => i.FirstStep > 0);

    /// <summary>What the replay could not rebuild (see the class notes); 0 when the replay is complete.</summary>
    public int LeftOut => _unbuiltShapes + _changedBodies.Count;

    /// <summary>Records the world of every scene the runtime goes live with (a level has one).</summary>
    public void Attach(GameRuntime rt) => rt.SceneLoaded += s => Record(s.Physics());

    private void Record(PhysicsWorld world)
    {
        _world = world;
        world.StepStarting += Look;
        world.StepFinished += AfterStep;
        world.ColliderLeaving += c => (_goneSinceStep ??= new List<int>()).Add(c.Id);
        world.StaticPlaced += c =>
        {
            // The level's own statics are in the replay's build too; those placed once the run stepped are not.
            if (world.Steps == 0) return;
            var o = c.Object;
            var sh = Shape(c, o.Position, o.Rotation);
            if (sh == null) _unbuiltShapes++;
            else (_placedSinceStep ??= new List<(int, ColliderShape)>()).Add((c.Id, sh.Value));
        };
    }

    private List<(int, ColliderShape)>? _placedSinceStep;

    /// <summary>A collider's kind and figures, its frame given relative to something (a body's object or the world).</summary>
    private static ColliderShape? Shape(Collider c, Vector3 pos, Quaternion rot)
    {
        var co = c.Object;
        var common = new ColliderShape(c.Id, 0, default, 0, 0, CapsuleAxis.Y, c.Center, pos, rot, co.LossyScale, co.Layer, c.IsTrigger, c.Friction, c.Bounciness);
        return c switch
        {
            BoxCollider box => common with { Kind = 1, Size = box.Size },
            SphereCollider sphere => common with { Kind = 2, Radius = sphere.Radius },
            CapsuleCollider cap => common with { Kind = 3, Radius = cap.Radius, Height = cap.Height, Axis = cap.Axis },
            _ => null,
        };
    }

    private void Look()
    {
        var w = _world!;
        long step = w.Steps;
        var bodies = w.Bodies;
        var rec = new Step { Bodies = new BodyStep[bodies.Count], CollidersGone = _goneSinceStep, StaticsPlaced = _placedSinceStep };
        _goneSinceStep = null;
        _placedSinceStep = null;
        _seenNow.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            _seenNow.Add(b);
            if (!_byBody.TryGetValue(b, out var info)) info = Describe(b, step);
            else if (b.Colliders.Count != info.ColliderIds.Length) _changedBodies.Add(b);
            var o = b.Object;
            var bs = new BodyStep
            {
                Body = info.Index,
                Moved = b.MovedByCode,
                Position = o.Position,
                Rotation = o.Rotation,
                Force = b.PendingForce,
                Torque = b.PendingTorque,
                Constraints = b.Constraints,
                Kinematic = b.IsKinematic,
            };
            if (_afterStep.TryGetValue(b, out var after))
            {
                var v = b.Velocity;
                var av = b.AngularVelocity;
                if (v != after.v || av != after.w)
                {
                    bs.VelocitySet = true;
                    bs.Velocity = v;
                    bs.AngularVelocity = av;
                }
            }
            rec.Bodies[i] = bs;
        }
        foreach (var (body, info) in _byBody)
        {
            if (info.LastStep == long.MaxValue && !_seenNow.Contains(body)) info.LastStep = step;
        }
        var wheels = w.Wheels;
        rec.Wheels = new (float, float, float)[wheels.Count];
        for (int i = 0; i < wheels.Count; i++) rec.Wheels[i] = (wheels[i].MotorTorque, wheels[i].BrakeTorque, wheels[i].SteerAngle);
        _steps[step] = rec;
        LastStep = step;
        if (wheels.Count > 0 && wheels[0].Body?.Object is { } bus)
        {
            if (_busAt is { } a) BusPath += Vector3.Distance(a, bus.Position);
            _busAt = bus.Position;
        }
    }

    private void AfterStep()
    {
        var bodies = _world!.Bodies;
        for (int i = 0; i < bodies.Count; i++) _afterStep[bodies[i]] = (bodies[i].Velocity, bodies[i].AngularVelocity);
    }

    private BodyInfo Describe(RigidBody b, long step)
    {
        var o = b.Object;
        var inv = Quaternion.Inverse(o.Rotation);
        var shapes = new List<ColliderShape>();
        foreach (var c in b.Colliders)
        {
            var co = c.Object;
            var sh = Shape(c, Vector3.Transform(co.Position - o.Position, inv), Quaternion.Normalize(inv * co.Rotation));
            if (sh == null) _unbuiltShapes++;
            else shapes.Add(sh.Value);
        }
        var info = new BodyInfo
        {
            Index = _infos.Count,
            Name = o.Name,
            ColliderIds = b.Colliders.Select(c => c.Id).OrderBy(i => i).ToArray(),
            FirstStep = step,
            Mass = b.Mass,
            LinearDamping = b.LinearDamping,
            AngularDamping = b.AngularDamping,
            Friction = b.Friction,
            Bounciness = b.Bounciness,
            Kinematic = b.IsKinematic,
            Gravity = b.UseGravity,
            CenterOfMass = b.CenterOfMass,
            ObjectLayer = o.Layer,
            Position = o.Position,
            Rotation = o.Rotation,
            Shapes = shapes.ToArray(),
        };
        _infos.Add(info);
        _byBody[b] = info;
        return info;
    }

    // ---------------------------------------------------------------- replay

    /// <summary>
    /// Replays the tape into <paramref name="world"/>, a fresh build of the same level that has taken its first steps:
    /// its bodies are matched to the recorded ones by name and colliders, the others are rebuilt when they joined the
    /// game's world. Returns the ticks of the world's own step clock the replay took (the clock the game's steps are
    /// timed with, so that both leave the same things out).
    /// </summary>
    public long Replay(PhysicsWorld world, int steps, out double busPath)
    {
        var r = Begin(world);
        r.StepUntil(r.Start + steps);
        busPath = r.BusPath;
        return r.Ticks;
    }

    /// <summary>Sets up a replay into <paramref name="world"/> (as <see cref="Replay"/> does) to be stepped in pieces.</summary>
    public Replayer Begin(PhysicsWorld world) => new(this, world);

    /// <summary>A replay under way: stepped in pieces, so that it can take turns with a game run in the same process.</summary>
    public sealed class Replayer
    {
        private readonly PhysicsTape _tape;
        private readonly PhysicsWorld _world;
        private readonly Scene _scene;
        private readonly RigidBody?[] _live;
        private readonly bool[] _made;
        private readonly Dictionary<int, Collider> _collidersById = new();
        private readonly WheelCollider[] _wheels;
        private readonly long _ticks0;
        private RigidBody? _bus;
        private Vector3? _at;
        private Step? _last;

        /// <summary>The world's step the replay started at; <see cref="Next"/> the one it takes next.</summary>
        public long Start { get; }
        public long Next { get; private set; }

        /// <summary>The step after the tape's last: where the replay ends.</summary>
        public long End => _tape.LastStep + 1;

        /// <summary>How far the bus moved in the replay so far, metres.</summary>
        public double BusPath { get; private set; }

        /// <summary>Ticks of the world's step clock the replay's steps took so far.</summary>
        public long Ticks => _world.StepTicks - _ticks0;

        internal Replayer(PhysicsTape tape, PhysicsWorld world)
        {
            _tape = tape;
            _world = world;
            world.TellVolumeListeners = false;
            _scene = world.Scene;
            Start = Next = world.Steps;
            var infos = tape._infos;
            _live = new RigidBody?[infos.Count];
            _made = new bool[infos.Count];
            var unmatched = world.Bodies.ToList();
            foreach (var info in infos)
            {
                // The level's own bodies are built alike in both; what the run added to one of them (the playthrough's
                // contact sensor on the bus) is added here too.
                if (info.FirstStep > Start) continue;
                var m = unmatched.FirstOrDefault(b => b.Object.Name == info.Name);
                if (m == null) continue;
                _live[info.Index] = m;
                _made[info.Index] = true;
                unmatched.Remove(m);
                var have = m.Colliders.Select(c => c.Id).ToHashSet();
                foreach (var sh in info.Shapes)
                {
                    if (have.Contains(sh.Id)) continue;
                    var part = m.Object.AddChild("added " + sh.Id);
                    Place(part, sh);
                    part.Add(MakeCollider(sh));
                }
            }
            // A body the game's world did not have at this step is not stepped either.
            foreach (var b in unmatched)
            {
                foreach (var c in b.Object.GetAllInTree<Collider>().ToList()) c.Enabled = false;
                b.Enabled = false;
            }
            foreach (var c in world.AllColliders) _collidersById[c.Id] = c;
            _wheels = world.Wheels.ToArray();
            _ticks0 = world.StepTicks;
        }

        /// <summary>Steps the replay up to (not including) step <paramref name="step"/>, or to its end.</summary>
        public void StepUntil(long step)
        {
            for (; Next < step; Next++)
            {
                if (_tape._steps.TryGetValue(Next, out var rec)) _last = rec;
                if (_last != null) _tape.Apply(_world, _scene, _last, rec == _last, Next, _live, _made, _collidersById, _wheels);
                _world.Step(0.02f);
                if (_wheels.Length > 0) _bus ??= _wheels[0].Body;
                if (_bus?.Object is { } bo)
                {
                    if (_at is { } a) BusPath += Vector3.Distance(a, bo.Position);
                    _at = bo.Position;
                }
            }
        }
    }

    private void Apply(PhysicsWorld world, Scene scene, Step rec, bool exact, long step, RigidBody?[] live, bool[] made,
        Dictionary<int, Collider> collidersById, WheelCollider[] wheels)
    {
        // Bodies that left the game's world by this step leave this one; those that joined come in.
        foreach (var info in _infos)
        {
            var b = live[info.Index];
            if (b != null && !b.IsGone && info.LastStep <= step)
            {
                foreach (var c in b.Object.GetAllInTree<Collider>().ToList()) c.Enabled = false;
                b.Enabled = false;
                live[info.Index] = null;
            }
            else if (b == null && !made[info.Index] && info.FirstStep <= step && info.LastStep > step)
            {
                live[info.Index] = Build(scene, info);
                made[info.Index] = true;
            }
        }
        if (exact && rec.CollidersGone != null)
        {
            foreach (int id in rec.CollidersGone)
            {
                if (collidersById.TryGetValue(id, out var c) && !c.IsGone && c.AttachedBody == null)
                {
                    c.Enabled = false;
                    collidersById.Remove(id);
                }
            }
        }
        if (exact && rec.StaticsPlaced != null)
        {
            foreach (var (id, sh) in rec.StaticsPlaced)
            {
                var o = new SceneObject("placed " + id) { Layer = sh.Layer };
                o.LocalPosition = sh.LocalPos;
                o.LocalRotation = sh.LocalRot;
                o.LocalScale = sh.Scale;
                var c = MakeCollider(sh);
                o.Add(c);
                scene.AddRoot(o);
                // The game's later moves and removals name its own id.
                collidersById[id] = c;
            }
        }
        foreach (var bs in rec.Bodies)
        {
            var b = live[bs.Body];
            if (b == null || b.IsGone) continue;
            if (b.IsKinematic != bs.Kinematic) b.IsKinematic = bs.Kinematic;
            if (b.Constraints != bs.Constraints) b.Constraints = bs.Constraints;
            if (!exact) continue;
            if (bs.Moved)
            {
                b.Object.Position = bs.Position;
                b.Object.Rotation = bs.Rotation;
            }
            if (bs.VelocitySet)
            {
                b.Velocity = bs.Velocity;
                b.AngularVelocity = bs.AngularVelocity;
            }
            if (bs.Force != Vector3.Zero) b.AddForce(bs.Force);
            if (bs.Torque != Vector3.Zero) b.AddTorque(bs.Torque);
        }
        for (int i = 0; i < wheels.Length && i < rec.Wheels.Length; i++)
        {
            wheels[i].MotorTorque = rec.Wheels[i].motor;
            wheels[i].BrakeTorque = rec.Wheels[i].brake;
            wheels[i].SteerAngle = rec.Wheels[i].steer;
        }
    }

    /// <summary>Puts a child at the recorded frame relative to its body's object (whose scale is 1).</summary>
    private static void Place(SceneObject part, ColliderShape sh)
    {
        part.Layer = sh.Layer;
        part.LocalPosition = sh.LocalPos;
        part.LocalRotation = sh.LocalRot;
        part.LocalScale = sh.Scale;
    }

    private static Collider MakeCollider(ColliderShape sh)
    {
        Collider c = sh.Kind switch
        {
            1 => new BoxCollider { Size = sh.Size },
            2 => new SphereCollider { Radius = sh.Radius },
            _ => new CapsuleCollider { Radius = sh.Radius, Height = sh.Height, Axis = sh.Axis },
        };
        c.Center = sh.Center;
        c.IsTrigger = sh.Trigger;
        c.Friction = sh.Friction;
        c.Bounciness = sh.Bounciness;
        return c;
    }

    private static RigidBody Build(Scene scene, BodyInfo info)
    {
        var root = new SceneObject(info.Name) { Layer = info.ObjectLayer };
        root.LocalPosition = info.Position;
        root.LocalRotation = info.Rotation;
        for (int i = 0; i < info.Shapes.Length; i++)
        {
            var sh = info.Shapes[i];
            var part = root.AddChild($"part {i}");
            Place(part, sh);
            part.Add(MakeCollider(sh));
        }
        var body = root.Add(new RigidBody
        {
            Mass = info.Mass,
            IsKinematic = info.Kinematic,
            UseGravity = info.Gravity,
            LinearDamping = info.LinearDamping,
            AngularDamping = info.AngularDamping,
            Friction = info.Friction,
            Bounciness = info.Bounciness,
            CenterOfMass = info.CenterOfMass,
        });
        scene.AddRoot(root);
        return body;
    }
}
