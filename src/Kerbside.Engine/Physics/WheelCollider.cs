using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Where a wheel touches the ground: the collider, point and normal, the suspension force (newtons), the share of the
/// tyre's grip used along the wheel (−1 … 1; ±1 means it spins or locks) and the speed it slides sideways (m/s).
/// </summary>
public readonly record struct WheelHit(Collider Collider, Vector3 Point, Vector3 Normal, float Force, float ForwardSlip, float SidewaysSlip);

/// <summary>
/// A wheel on a body, with ray-cast suspension. Put it on a child object of the body at the top of the wheel's travel
/// (the suspension hangs down along the body's up axis by <see cref="SuspensionDistance"/>, then the wheel's
/// <see cref="Radius"/>). The wheel's forward axis is its object's, turned about the body's up axis by
/// <see cref="SteerAngle"/>. Each physics step the world casts every wheel's ray, solves the tyre forces of all wheels of
/// a body together (longitudinal and lateral friction inside one friction circle, brakes that hold a standing car still)
/// and applies them before the solver steps.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Wheel radius, metres.</summary>
    public float Radius = 0.35f;

    /// <summary>Suspension travel, metres.</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Suspension spring, newtons per metre of compression.</summary>
    public float Spring = 35000f;

    /// <summary>Suspension damper, newton seconds per metre.</summary>
    public float Damper = 4500f;

    /// <summary>Mass of the wheel, kilograms (its spin inertia while off the ground).</summary>
    public float WheelMass = 20f;

    /// <summary>Tyre grip along the wheel: the largest driving or braking force is this times the load.</summary>
    public float ForwardFriction = 1.1f;

    /// <summary>Tyre grip across the wheel: the largest cornering force is this times the load.</summary>
    public float SidewaysFriction = 1.2f;

    /// <summary>Rolling resistance: a free wheel slows by this share of its load.</summary>
    public float RollingResistance = 0.015f;

    /// <summary>The wheel on the other end of the axle, for the anti-roll bar.</summary>
    public WheelCollider? AxleMate;

    /// <summary>Anti-roll bar stiffness, newtons per metre of compression difference with <see cref="AxleMate"/>.</summary>
    public float AntiRoll;

    /// <summary>Driving torque, newton metres (negative drives backwards).</summary>
    public float MotorTorque;

    /// <summary>Brake torque, newton metres (0 or more).</summary>
    public float BrakeTorque;

    /// <summary>Steer angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle;

    /// <summary>Layers the wheel may stand on; it never stands on a layer its body's layer does not touch.</summary>
    public uint GroundMask = uint.MaxValue;

    /// <summary>Revolutions per minute, positive rolling forwards.</summary>
    public float Rpm { get; private set; }

    /// <summary>The wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Compression of the suspension in the last step, 0 (hanging) … 1 (bottomed out).</summary>
    public float Compression => SuspensionDistance > 0 ? Math.Clamp(_compression / SuspensionDistance, 0, 1) : 0;

    /// <summary>The contact of the last step, when grounded.</summary>
    public WheelHit? Hit => IsGrounded ? _hit : null;

    /// <summary>The contact point of the last step (the wheel's lowest point when in the air).</summary>
    public Vector3 ContactPoint => IsGrounded ? _hit.Point : WheelCenter - _up * Radius;

    /// <summary>World position of the wheel's centre (on its suspension) after the last step, for drawing.</summary>
    public Vector3 WheelCenter { get; private set; }

    /// <summary>The wheel's rotation for drawing: steer about the body's up axis and its spin about its axle.</summary>
    public Quaternion WheelRotation => Quaternion.Normalize(Object.Rotation * Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), SteerAngle * MathUtil.Deg2Rad) *
                                                            Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle));

    /// <summary>The body the wheel pushes.</summary>
    public RigidBody? Body => _body;

    // ---------------------------------------------------------------- step state

    private RigidBody? _body;
    private PhysicsWorld? _world;
    private WheelHit _hit;
    private float _compression;
    private float _prevCompression = -1;
    private float _omega; // rad/s
    private float _spinAngle;
    private Vector3 _up, _forward, _side, _anchor;
    private float _load;
    private float _effF, _effS;
    private Vector3 _rF, _rS; // r × axis, for the body's angular response
    internal float ImpF, ImpS;
    internal Vector3 ApplyPoint;

    protected internal override void OnSwitchOn()
    {
        _world = Scene.Physics();
        _world.AddWheel(this);
        _prevCompression = -1;
    }

    protected internal override void OnSwitchOff()
    {
        _world?.RemoveWheel(this);
        _world = null;
        IsGrounded = false;
    }

    internal RigidBody? ResolveBody()
    {
        _body = Object.GetInParents<RigidBody>();
        if (_body != null && (_body.IsGone || _body.J == null)) _body = null;
        return _body;
    }

    /// <summary>Casts the suspension ray and works out the spring force, the contact frame and the effective masses.</summary>
    internal void Probe(PhysicsWorld world, float dt)
    {
        var body = _body!;
        var bodyRot = body.Object.Rotation;
        _up = Vector3.Transform(new Vector3(0, 1, 0), bodyRot);
        _anchor = Object.Position;
        float reach = SuspensionDistance + Radius;
        var steer = Quaternion.CreateFromAxisAngle(_up, SteerAngle * MathUtil.Deg2Rad);
        var wheelForward = Vector3.Transform(Object.Forward, steer);

        ImpF = ImpS = 0;
        uint mask = GroundMask & world.LayerMask(body.Object.Layer);
        // A ray exactly along the shared edge of two triangles can slip between them: try again a hair aside.
        if (!world.RayCast(_anchor, -_up, reach, out var h, mask, body, hitTriggers: false) &&
            !world.RayCast(_anchor + Object.Right * 0.002f + wheelForward * 0.0013f, -_up, reach, out h, mask, body, hitTriggers: false))
        {
            IsGrounded = false;
            _compression = 0;
            _prevCompression = 0;
            _load = 0;
            WheelCenter = _anchor - _up * SuspensionDistance;
            return;
        }
        IsGrounded = true;
        _compression = reach - h.Distance;
        float compressionSpeed = _prevCompression < 0 ? 0 : (_compression - _prevCompression) / dt;
        _prevCompression = _compression;
        float springForce = Spring * MathF.Min(_compression, SuspensionDistance) + Damper * compressionSpeed;
        // Bounded: a hard landing or a crash pushes hard, but never without limit.
        float maxForce = Spring * SuspensionDistance * 4 + Damper * 4;
        _load = Math.Clamp(springForce, 0, maxForce);
        WheelCenter = _anchor - _up * MathF.Max(0, h.Distance - Radius);

        var n = h.Normal.LengthSquared() > 0.5f ? h.Normal : _up;
        _forward = wheelForward - n * Vector3.Dot(wheelForward, n);
        if (_forward.LengthSquared() < 1e-6f) _forward = Vector3.Cross(Object.Right, n);
        _forward = Vector3.Normalize(_forward);
        _side = Vector3.Normalize(Vector3.Cross(n, _forward));
        // Tyre forces act at the wheel's centre height: less roll from cornering than at the contact patch.
        ApplyPoint = h.Point + n * (Radius * 0.5f);

        ref var d = ref body.J!.Data;
        var r = ApplyPoint - d.Position.V();
        var invI = d.InverseInertiaWorld;
        var invM = d.InverseMassVector.V();
        _rF = Vector3.Cross(r, _forward);
        _rS = Vector3.Cross(r, _side);
        _effF = Effective(_forward, _rF, invM, ref invI);
        _effS = Effective(_side, _rS, invM, ref invI);
        _hit = new WheelHit(h.Collider, h.Point, n, _load, 0, 0);
    }

    private static float Effective(Vector3 axis, Vector3 rxa, Vector3 invM, ref JSymmetricMatrix invI)
    {
        var j = rxa.J();
        var t = JVector.Transform(in j, in invI).V();
        float k = Vector3.Dot(axis * axis, invM) + Vector3.Dot(rxa, t);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// One pass of the vehicle's friction solve on the body's velocity copy (<paramref name="v"/>, <paramref name="w"/>),
    /// accumulating this wheel's impulses inside its friction circle.
    /// </summary>
    internal void SolveFriction(ref Vector3 v, ref Vector3 w, Vector3 com, Vector3 invM, ref JSymmetricMatrix invI, float dt)
    {
        if (!IsGrounded || _load <= 0) return;
        var r = ApplyPoint - com;
        var pv = v + Vector3.Cross(w, r);
        float vf = Vector3.Dot(pv, _forward);
        float vs = Vector3.Dot(pv, _side);

        float maxF = ForwardFriction * _load * dt;
        float maxS = SidewaysFriction * _load * dt;

        // Lateral: stop the contact sliding sideways.
        float newS = ImpS - vs * _effS;

        // Longitudinal: drive, then brake / roll resistance that may stop the wheel but never push it backwards.
        float drive = MotorTorque / MathF.Max(Radius, 0.05f) * dt;
        float holdLimit = MathF.Max(0, BrakeTorque) / MathF.Max(Radius, 0.05f) * dt + RollingResistance * _load * dt;
        float stop = ImpF - vf * _effF; // total impulse that would stop the wheel
        float resist = Math.Clamp(stop - drive, -holdLimit, holdLimit);
        float newF = drive + resist;

        // Friction circle (an ellipse with the two grips).
        float ef = maxF > 0 ? newF / maxF : 0;
        float es = maxS > 0 ? newS / maxS : 0;
        float e = ef * ef + es * es;
        if (e > 1)
        {
            float k = 1 / MathF.Sqrt(e);
            newF *= k;
            newS *= k;
        }
        float dF = newF - ImpF;
        float dS = newS - ImpS;
        ImpF = newF;
        ImpS = newS;
        var imp = _forward * dF + _side * dS;
        v += imp * invM;
        var ang = (_rF * dF + _rS * dS).J();
        w += JVector.Transform(in ang, in invI).V();
    }

    /// <summary>After the solve: suspension, anti-roll and tyre impulses go to the body; the wheel's spin follows.</summary>
    internal void Apply(float dt, Vector3 vAfter, Vector3 wAfter, Vector3 com)
    {
        var body = _body!;
        if (IsGrounded)
        {
            float up = _load;
            if (AntiRoll > 0 && AxleMate != null && AxleMate._body == body)
                up += AntiRoll * (_compression - AxleMate._compression);
            if (up > 0) body.AddImpulseAtPosition(_up * (up * dt), WheelCenter);
            var tyre = _forward * ImpF + _side * ImpS;
            if (tyre != Vector3.Zero) body.AddImpulseAtPosition(tyre, ApplyPoint);

            var pv = vAfter + Vector3.Cross(wAfter, ApplyPoint - com);
            float vf = Vector3.Dot(pv, _forward);
            _omega = vf / MathF.Max(Radius, 0.05f);
            float maxF = ForwardFriction * _load * dt;
            float slipF = maxF > 0 ? ImpF / maxF : 0;
            float slipS = Vector3.Dot(pv, _side);
            _hit = _hit with { ForwardSlip = slipF, SidewaysSlip = slipS };
        }
        else
        {
            // In the air the wheel spins up with its motor and down with its brake.
            float inertia = 0.5f * MathF.Max(WheelMass, 1) * Radius * Radius;
            _omega += MotorTorque / inertia * dt;
            float brake = (MathF.Max(0, BrakeTorque) + 2f) / inertia * dt;
            _omega = MathF.Abs(_omega) <= brake ? 0 : _omega - MathF.Sign(_omega) * brake;
        }
        Rpm = _omega * 60f / (2 * MathF.PI);
        _spinAngle = (_spinAngle + _omega * dt) % (2 * MathF.PI);
    }

    /// <summary>Solves every wheel of one body together and applies the result (the world's pre-step).</summary>
    internal static void StepVehicle(PhysicsWorld world, RigidBody body, List<WheelCollider> wheels, float dt)
    {
        var j = body.J!;
        if (body.IsKinematic || j.AllowedMotion == MotionAxes.None)
        {
            foreach (var wh in wheels)
            {
                wh.IsGrounded = false;
                wh.Rpm = 0;
                wh._omega = 0;
            }
            return;
        }
        foreach (var wh in wheels) wh.Probe(world, dt);

        ref var d = ref j.Data;
        var com = d.Position.V();
        var invM = d.InverseMassVector.V();
        var invI = d.InverseInertiaWorld;
        // Work on the velocity the body will have after gravity and the suspension of this step, so the tyres cancel
        // what the step adds: a braked car stands still on a slope instead of creeping.
        var v = d.Velocity.V();
        var w = d.AngularVelocity.V();
        if (j.AffectedByGravity) v += world.Gravity * dt * Mask(invM);
        foreach (var wh in wheels)
        {
            if (!wh.IsGrounded) continue;
            var imp = wh._up * (wh._load * dt);
            v += imp * invM;
            var ang = Vector3.Cross(wh.WheelCenter - com, imp).J();
            w += JVector.Transform(in ang, in invI).V();
        }
        for (int it = 0; it < 6; it++)
        {
            foreach (var wh in wheels) wh.SolveFriction(ref v, ref w, com, invM, ref invI, dt);
        }
        foreach (var wh in wheels) wh.Apply(dt, v, w, com);
    }

    private static Vector3 Mask(Vector3 invM) => new(invM.X > 0 ? 1 : 0, invM.Y > 0 ? 1 : 0, invM.Z > 0 ? 1 : 0);
}
