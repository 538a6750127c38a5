using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

/// <summary>Axes a body may not move along or turn about (world axes). Combine freely; <see cref="None"/> releases all.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a moving body: dynamic (gravity, forces, contacts) or kinematic (moves only at the velocity it is
/// given, pushes dynamic bodies, is never pushed). Its colliders are those on its object and its children (down to a
/// nested body). After each physics step the body writes its pose to its object; moving the object from code moves the
/// body there (a teleport). For drawing between steps use <see cref="DrawPosition"/> and <see cref="DrawRotation"/>.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _gravity = true;
    private float _linearDamping = 0.05f;
    private float _angularDamping = 0.05f;
    private float _friction = 0.5f;
    private float _bounciness;
    private Vector3? _centerOfMass;
    private RigidBodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _force;
    private Vector3 _torque;

    internal PhysicsWorld? World;
    internal JBody? J;
    internal readonly List<Collider> Colliders = new();
    internal bool Dirty;
    internal Vector3 ComLocal;
    internal int SyncedVersion = -1;
    internal Vector3 PrevPosition, CurPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;

    /// <summary>Mass in kilograms (a 1 m box of the default settings weighs 1 kg; set it for vehicles).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass must be above 0, not {value}");
            _mass = value;
            MarkDirty();
        }
    }

    /// <summary>Kinematic: moved only by its velocity or by code; never pushed, no gravity.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (J != null)
            {
                J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                J.AffectedByGravity = _gravity && !value;
                if (!value) RestoreVelocity();
            }
        }
    }

    public bool UseGravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (J != null) J.AffectedByGravity = value && !_kinematic;
        }
    }

    /// <summary>Share of the linear velocity lost per second (0 = none).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0, value); ApplyDamping(); }
    }

    /// <summary>Share of the angular velocity lost per second (0 = none).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0, value); ApplyDamping(); }
    }

    /// <summary>Contact friction of the body's colliders; a pair uses the larger of the two.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0, value); if (J != null) J.Friction = _friction; }
    }

    /// <summary>Restitution of the body's contacts, 0 … 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0, 1); if (J != null) J.Restitution = _bounciness; }
    }

    /// <summary>Centre of mass in the object's local frame; null (the default) puts it at the middle of the solid colliders.</summary>
    public Vector3? CenterOfMass
    {
        get => _centerOfMass;
        set { _centerOfMass = value; MarkDirty(); }
    }

    /// <summary>The centre of mass in use, in the object's local frame.</summary>
    public Vector3 LocalCenterOfMass => ComLocal;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => J != null ? J.Position.V() : Object.TransformPoint(ComLocal);

    /// <summary>Frozen axes. <see cref="RigidBodyConstraints.FreezeAll"/> holds the body still; <see cref="RigidBodyConstraints.None"/> releases it.</summary>
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidBodyConstraints.FreezeAll;
            if (J != null) J.AllowedMotion = ToMotion(_constraints);
            _velocity = Mask(_velocity, _constraints, 0);
            _angularVelocity = Mask(_angularVelocity, _constraints, 3);
        }
    }

    /// <summary>Velocity in metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => J != null ? J.Velocity.V() : _velocity;
        set
        {
            _velocity = Mask(value, _constraints, 0);
            if (J != null) J.Velocity = _velocity.J();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => J != null ? J.AngularVelocity.V() : _angularVelocity;
        set
        {
            _angularVelocity = Mask(value, _constraints, 3);
            if (J != null) J.AngularVelocity = _angularVelocity.J();
        }
    }

    /// <summary>True while the body takes part in its scene's physics.</summary>
    public bool InWorld => J != null;

    /// <summary>Speed in metres per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>A force in newtons through the centre of mass, acting over the next physics step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    /// <summary>A force in newtons at a world point, acting over the next physics step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        _force += force;
        _torque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>A torque in newton metres about world axes, acting over the next physics step.</summary>
    public void AddTorque(Vector3 torque) => _torque += torque;

    /// <summary>An instant change of momentum (newton seconds) through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (J == null || _kinematic) return;
        var i = impulse.J();
        J.ApplyImpulse(in i);
    }

    /// <summary>An instant change of momentum (newton seconds) at a world point.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (J == null || _kinematic) return;
        var i = impulse.J();
        var p = worldPoint.J();
        J.ApplyImpulse(in i, in p);
    }

    /// <summary>Pose for drawing: between the last two physics steps, by <see cref="GameTime.StepBlend"/>.</summary>
    public Vector3 DrawPosition => J == null ? Object.Position : Vector3.Lerp(PrevPosition, CurPosition, Time.StepBlend);

    /// <summary>Rotation for drawing, see <see cref="DrawPosition"/>.</summary>
    public Quaternion DrawRotation => J == null ? Object.Rotation : Quaternion.Slerp(PrevRotation, CurRotation, Time.StepBlend);

    /// <summary>
    /// World-space transform from the object's stepped pose to its drawn pose: multiply the world matrix of every renderer
    /// under this body by it (row vectors: <c>renderer.WorldMatrix * DrawCorrection</c>).
    /// </summary>
    public Matrix4x4 DrawCorrection
    {
        get
        {
            if (J == null) return Matrix4x4.Identity;
            var now = Matrix4x4.CreateFromQuaternion(CurRotation) * Matrix4x4.CreateTranslation(CurPosition);
            var draw = Matrix4x4.CreateFromQuaternion(DrawRotation) * Matrix4x4.CreateTranslation(DrawPosition);
            Matrix4x4.Invert(now, out var inv);
            return inv * draw;
        }
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnSwitchOn() => Scene.Physics().BodyOn(this);

    protected internal override void OnSwitchOff() => World?.BodyOff(this);

    private void MarkDirty()
    {
        if (World != null && J != null) World.MarkDirty(this);
    }

    // ---------------------------------------------------------------- world plumbing

    internal void Create(Jitter2.World world)
    {
        J = world.CreateRigidBody();
        J.Tag = this;
        J.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        J.AffectedByGravity = _gravity && !_kinematic;
        J.Friction = _friction;
        J.Restitution = _bounciness;
        ApplyDamping();
        Place();
        J.AllowedMotion = ToMotion(_constraints);
        RestoreVelocity();
        PrevPosition = CurPosition = Object.Position;
        PrevRotation = CurRotation = Object.Rotation;
    }

    private void RestoreVelocity()
    {
        if (J == null) return;
        J.Velocity = _velocity.J();
        J.AngularVelocity = _angularVelocity.J();
    }

    /// <summary>Keeps the velocity while the body is out of the world (switched off), to go on with it when back.</summary>
    internal void SaveVelocity()
    {
        if (J == null) return;
        _velocity = J.Velocity.V();
        _angularVelocity = J.AngularVelocity.V();
    }

    internal void Destroyed()
    {
        J = null;
        Dirty = false;
        World = null;
        Colliders.Clear();
    }

    private void ApplyDamping()
    {
        if (J == null) return;
        float dt = Time.StepLength;
        J.Damping = (Math.Clamp(_linearDamping * dt, 0, 1), Math.Clamp(_angularDamping * dt, 0, 1));
    }

    /// <summary>Puts the solver body at the object's pose.</summary>
    internal void Place()
    {
        var rot = Object.Rotation;
        J!.Orientation = rot.J();
        J.Position = (Object.Position + Vector3.Transform(ComLocal, rot)).J();
        SyncedVersion = Object.TransformVersion;
    }

    /// <summary>Rebuilds the compound shape and mass after its set of colliders changed.</summary>
    internal void Rebuild()
    {
        Dirty = false;
        var j = J!;
        if (j.Shapes.Count > 0) j.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Each collider's frame relative to the body object.
        var invRot = Quaternion.Inverse(Object.Rotation);
        var parts = new List<(Collider c, Vector3 pos, Quaternion rot, Jitter2.Collision.Shapes.RigidBodyShape shape)>();
        var shapes = new List<Jitter2.Collision.Shapes.RigidBodyShape>(2);
        float volume = 0;
        var centroid = Vector3.Zero;
        foreach (var c in Colliders)
        {
            c.Shapes.Clear();
            shapes.Clear();
            c.MakeShapes(c.Object.LossyScale, shapes);
            var pos = Vector3.Transform(c.Object.TransformPoint(c.Center) - Object.Position, invRot);
            var rot = Quaternion.Normalize(invRot * c.Object.Rotation * c.ShapeRotation);
            foreach (var s in shapes)
            {
                parts.Add((c, pos, rot, s));
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out _, out var com, out float m);
                volume += m;
                centroid += (Vector3.Transform(com.V(), rot) + pos) * m;
            }
        }
        ComLocal = _centerOfMass ?? (volume > 0 ? centroid / volume : Vector3.Zero);

        var inertia = JSymmetricMatrix.Zero;
        foreach (var (c, pos, rot, s) in parts)
        {
            var part = new OwnedPart(c, s, pos - ComLocal, rot);
            c.Shapes.Add(part);
            j.AddShape(part, MassInertiaUpdateMode.Preserve);
            if (c.IsTrigger) continue;
            part.CalculateMassInertia(out var pi, out _, out _);
            inertia = JSymmetricMatrix.Add(in inertia, in pi);
        }
        if (volume <= 0)
        {
            // No solid shape: a 1 m cube's inertia.
            inertia = new JSymmetricMatrix(1f / 6, 0, 0, 1f / 6, 0, 1f / 6);
            volume = 1;
        }
        inertia = JSymmetricMatrix.Multiply(in inertia, _mass / volume);
        j.SetMassInertia(in inertia, _mass);
        Place();
    }

    /// <summary>The force and torque gathered for the coming step (the bench's replay reads them).</summary>
    internal Vector3 PendingForce => _force;
    internal Vector3 PendingTorque => _torque;

    /// <summary>The object was moved by code since the body last wrote or followed its pose.</summary>
    internal bool MovedByCode => Object.TransformVersion != SyncedVersion;

    /// <summary>Before a step: follow a move of the object by code, apply the forces gathered since the last step.</summary>
    internal void BeforeStep(float dt)
    {
        var j = J!;
        if (Object.TransformVersion != SyncedVersion)
        {
            Place();
            CurPosition = Object.Position;
            CurRotation = Object.Rotation;
        }
        PrevPosition = CurPosition;
        PrevRotation = CurRotation;
        if (_force != Vector3.Zero || _torque != Vector3.Zero)
        {
            if (!_kinematic && j.AllowedMotion != MotionAxes.None)
            {
                var v = j.Velocity.V() + _force * (dt / _mass);
                j.Velocity = Mask(v, _constraints, 0).J();
                var t = (_torque * dt).J();
                var inv = j.InverseInertia;
                // Angular impulse through the world-space inverse inertia.
                var rot = j.Orientation;
                var local = JVector.ConjugatedTransform(in t, in rot);
                var dwLocal = JVector.Transform(in local, in inv);
                var dw = JVector.Transform(in dwLocal, in rot);
                j.AngularVelocity = Mask(j.AngularVelocity.V() + dw.V(), _constraints, 3).J();
            }
            _force = Vector3.Zero;
            _torque = Vector3.Zero;
        }
    }

    /// <summary>After a step: guard against a blown-up solve, then write the pose to the object.</summary>
    internal void AfterStep(PhysicsWorld world)
    {
        var j = J!;
        var p0 = j.Position;
        var v0 = j.Velocity;
        var w0 = j.AngularVelocity;
        if (!float.IsFinite(p0.X + p0.Y + p0.Z + v0.X + v0.Y + v0.Z + w0.X + w0.Y + w0.Z))
        {
            // Back to the last good pose, at rest.
            Log.Line($"RigidBody on '{Object.Name}': the solver lost it; put back at rest");
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.Orientation = CurRotation.J();
            j.Position = (CurPosition + Vector3.Transform(ComLocal, CurRotation)).J();
        }
        else if (!_kinematic)
        {
            // Crushed between a kinematic body and a wall, a body may be thrown out: never faster than the world allows.
            float max = world.MaxSpeed, maxW = world.MaxAngularSpeed;
            if (v0.LengthSquared() > max * max) j.Velocity = v0 * (max / v0.Length());
            if (w0.LengthSquared() > maxW * maxW) j.AngularVelocity = w0 * (maxW / w0.Length());
        }
        var rot = Quaternion.Normalize(j.Orientation.Q());
        var pos = j.Position.V() - Vector3.Transform(ComLocal, rot);
        Object.Position = pos;
        Object.Rotation = rot;
        CurPosition = pos;
        CurRotation = rot;
        SyncedVersion = Object.TransformVersion;
    }

    internal static MotionAxes ToMotion(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static Vector3 Mask(Vector3 v, RigidBodyConstraints c, int shift)
    {
        int f = (int)c >> shift;
        return new Vector3((f & 1) != 0 ? 0 : v.X, (f & 2) != 0 ? 0 : v.Y, (f & 4) != 0 ? 0 : v.Z);
    }
}
