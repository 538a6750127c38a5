using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// How the bus meets a kerb, the same way at every speed: a front wheel running at a kerb while the bus goes at it at a
/// shallow angle (less than <see cref="steepAngle"/> between the bus's path and the kerb's line) rides up onto it, as the wheels
/// do on their own; at a steeper angle the kerb holds the wheel: the wheel loses its speed into the kerb (a little
/// comes back as a bounce) and keeps its speed along it, so the bus's nose swings round toward the kerb's line and
/// the bus runs along the kerb instead of climbing it; straight at it, the bus stops. The push acts at the height
/// of the bus's centre of mass, so a kerb strike turns the bus but never rolls it, and it only ever takes away
/// speed into the kerb: reverse always backs the bus off. Once a wheel is held it stays held while it keeps
/// pressing (a driver steering along the kerb does not climb it a moment later). A kerb is a step of
/// <see cref="minStep"/> to <see cref="maxStep"/> m: each physics step a short ray just above the road, from each
/// front wheel along its path, finds the step's face and a ray down finds its top. Anything higher (a wall, a
/// post) is left to the physics. The end of a kerb (a street corner's) is never held: a wheel that meets the kerb's
/// face within <see cref="cornerReach"/> of where the face ends, moving toward that end, rides over the corner, so a bus
/// cutting the inside of a turn keeps turning. A wheel already up on the kerb is never held either: driving down a
/// kerb is never blocked. Every crossing of a kerb, up or down, is felt: one <see cref="Bumps"/> for each wheel pair
/// that crosses it (the bus's sounds play a bump, the camera jolts).
/// </summary>
public sealed class KerbGuard : Component
{
    /// <summary>Degrees between the path and the kerb's line from which the kerb deflects.</summary>
    public float steepAngle = 35f;

    /// <summary>Kerb heights (m) the guard reacts to.</summary>
    public float minStep = 0.06f, maxStep = 0.3f;

    /// <summary>Share of the speed into the kerb given back outward.</summary>
    public float bounce = 0.15f;

    /// <summary>A wheel moving slower than this (m/s) toward a kerb is left alone (it is standing).</summary>
    public float minSpeed = 0.02f;

    /// <summary>Below this speed (m/s) the bus stands, and a held wheel is let go.</summary>
    public float standstill = 0.3f;

    /// <summary>Seconds a wheel stays held after it last pressed on a kerb (while the bus is moving).</summary>
    public float recoverSeconds = 2f;

    /// <summary>Share of its sideways grip a tyre held against a kerb keeps: it scrubs along the kerb's face, so the
    /// bus's nose is turned along the kerb instead of being pinned there.</summary>
    public float scrubGrip = 0.15f;

    /// <summary>How far (m) in front of the wheel's centre, just above the road, its tyre reaches.</summary>
    private const float TyreReach = 0.28f;

    private RigidBody? _body;
    private BusController? _controller;
    private readonly float[] _held = new float[2];
    private readonly float[] _grip = new float[2];
    private readonly Vector3[] _kerbNormal = new Vector3[2];

    /// <summary>Times the kerb held a wheel back (tests read it): one for each strike, however long the wheel stays held.</summary>
    public int Deflections { get; private set; }

    /// <summary>Metres along a kerb's face from its end within which a wheel heading for the end rides over the corner.</summary>
    public float cornerReach = 2.5f;

    /// <summary>Kerb crossings felt so far, up or down: one each time a wheel pair (the front axle, the rear axle) goes
    /// over a kerb. The pair's second wheel following its first over the same kerb, the same way, within
    /// <see cref="pairReach"/> m of travel, is part of the same crossing. The bus's sounds and the camera read it.</summary>
    public int Bumps { get; private set; }

    /// <summary>The bus's speed (m/s) at the latest bump.</summary>
    public float LastBumpSpeed { get; private set; }

    /// <summary>Metres of travel within which the pair's second wheel is part of its first wheel's crossing.</summary>
    public float pairReach = 25f;

    /// <summary>Seconds an axle waits after a bump before it can bump again (a wheel rocking on the edge bumps once).</summary>
    public float bumpRearm = 0.3f;

    /// <summary>Seconds a wheel may be off the ground and still have its landing compared with where it left it.</summary>
    private const float AirMemory = 0.5f;

    private readonly float[] _contactY = new float[4];
    private readonly float[] _sinceContact = { float.MaxValue, float.MaxValue, float.MaxValue, float.MaxValue };
    private readonly int[] _pendingWheel = { -1, -1 };
    private readonly int[] _pendingWay = new int[2];
    private readonly float[] _pendingLeft = new float[2];
    private readonly float[] _sinceBump = { float.MaxValue, float.MaxValue };

    protected override void OnStart()
    {
        _body = Object.Get<RigidBody>();
        _controller = Object.Get<BusController>();
        for (int i = 0; i < 2 && _controller != null && i < _controller.wheels.Length; i++) _grip[i] = _controller.wheels[i].SidewaysFriction;
    }

    /// <summary>A front tyre scrubs while the kerb holds the axle; let go, it grips again.</summary>
    private void Grip(int i, bool held)
    {
        if (_controller == null || i >= _controller.wheels.Length) return;
        _controller.wheels[i].SidewaysFriction = held ? _grip[i] * scrubGrip : _grip[i];
    }

    protected override void OnPhysicsStep()
    {
        if (_body == null || _controller == null) return;
        if (_body.Constraints != RigidBodyConstraints.None || _body.IsKinematic)
        {
            for (int i = 0; i < 2; i++)
            {
                _held[i] = 0;
                Grip(i, false);
            }
            for (int i = 0; i < 4; i++)
            {
                _sinceContact[i] = float.MaxValue;
                _rising[i] = 0;
            }
            return;
        }
        var physics = Scene.Physics();
        var spec = _controller.Spec;
        float dt = Time.FrameTime;
        var com = _body.WorldCenterOfMass;
        bool standing = MathF.Abs(_controller.ForwardSpeed) < standstill;
        for (int i = 0; i < 2; i++)
        {
            // A bus that has come to a standstill starts afresh: pulling away against a kerb at a shallow angle it
            // climbs it, instead of pressing on a kerb it once struck steeply.
            if (standing) _held[i] = 0;
            bool wasHeld = _held[i] > 0;
            if (_held[i] > 0) _held[i] -= dt;
            var wheel = Object.TransformPoint(BusModels.WheelPosition(spec, i));
            // The push goes in over the wheel at the height of the centre of mass: it turns the bus, never rolls it.
            var at = new Vector3(wheel.X, com.Y, wheel.Z);
            var pv = _body.GetPointVelocity(at);
            var flat = new Vector3(pv.X, 0, pv.Z);
            float speed = flat.Length();
            if (speed < minSpeed) continue;
            var dir = flat / speed;
            var ground = wheel - Object.Up * spec.WheelRadius;
            // Where the tyre really stands, when it stands: a wheel already up on the kerb (coming down it, or
            // rocking over its edge) measures the kerb from there and finds no step to be held by.
            if (_controller.wheels.Length > i && _controller.wheels[i].Hit is { } stand) ground.Y = stand.Point.Y;
            // At the foot of a kerb: a ray just above the road, as far as the tyre's front reaches this step.
            var from = ground + new Vector3(0, minStep * 0.6f, 0);
            float reach = TyreReach + 0.05f + speed * dt * 2f;
            // A held wheel also looks straight at the kerb that holds it: it stays held while it is turned along it.
            var look = dir;
            if (!physics.RayCast(from - look * 0.05f, look, reach, out var face, ignore: _body, hitTriggers: false))
            {
                if (_held[i] <= 0) continue;
                look = -_kerbNormal[i];
                if (!physics.RayCast(from - look * 0.05f, look, reach, out face, ignore: _body, hitTriggers: false)) continue;
            }
            if (face.Body != null) continue; // a car, not the city
            var n = new Vector3(face.Normal.X, 0, face.Normal.Z);
            if (n.LengthSquared() < 0.5f) continue; // not an upright face
            n = Vector3.Normalize(n);
            // The top of what was hit: a kerb is low.
            var above = face.Point - n * 0.08f + new Vector3(0, maxStep + 0.5f, 0);
            if (!physics.RayCast(above, new Vector3(0, -1, 0), maxStep + 1f, out var top, ignore: _body, hitTriggers: false)) continue;
            float step = top.Point.Y - ground.Y;
            if (step < minStep || step > maxStep) continue;
            float normalSpeed = Vector3.Dot(pv, n);
            if (normalSpeed >= 0) continue; // moving away from it
            // The angle between the bus's own path and the kerb's line: a wheel the driver steers onto a kerb the
            // bus runs along (cutting the inside of a corner) meets it as shallowly as the bus does.
            var bv = _body.Velocity;
            var travel = new Vector3(bv.X, 0, bv.Z);
            travel = travel.LengthSquared() > minSpeed * minSpeed ? Vector3.Normalize(travel) : dir;
            float into = -Vector3.Dot(travel, n);
            float angle = MathF.Asin(Math.Clamp(into, 0, 1)) * MathUtil.Rad2Deg;
            // Shallow, the wheel climbs; and so it does when the driver turns it up along the kerb, as a tyre steered
            // onto a kerb does (pushing on, the bus would only press its nose into the kerb and never come free).
            if ((angle < steepAngle && _held[i] <= 0) || SteeredOnto(i, n))
            {
                _held[i] = 0;
                continue;
            }
            // A quay's edge (open water or a drop just beyond the pavement) is climbed, as before: the water is
            // the careless driver's hazard.
            if (DropBeyond(physics, top.Point, n)) continue;
            // The end of the kerb just ahead (the corner of a crossing, cut by the inner wheel of a turn): the tyre
            // rides over the corner instead of being held along a face that is about to end.
            if (angle < 80f && NearCorner(physics, face.Point, n, pv, ground.Y))
            {
                _held[i] = 0;
                continue;
            }
            // Into the kerb the wheel comes back at a share of its speed, and a tyre pressed into the face is eased
            // out of it, so pushing on a kerb never creeps over it.
            float clearance = Vector3.Dot(from - face.Point, n);
            float ease = Math.Clamp((TyreReach - clearance) * 4f, 0, 0.4f);
            float wanted = MathF.Max(-normalSpeed * bounce, ease);
            PushAt(at, n, wanted - normalSpeed);
            _held[i] = recoverSeconds;
            _kerbNormal[i] = n;
            if (!wasHeld) Deflections++;
        }
        // The front axle turns as one: while either wheel is held, both scrub.
        bool scrub = _held[0] > 0 || _held[1] > 0;
        Grip(0, scrub);
        Grip(1, scrub);
        FeelSteps(dt);
    }

    /// <summary>
    /// Each wheel's contact height against the last step's: a sudden rise or fall of a kerb's height is a wheel going
    /// up or down a kerb. An axle bumps once for its pair: the second wheel following the first over the kerb the
    /// same way is the same crossing.
    /// </summary>
    private void FeelSteps(float dt)
    {
        var wheels = _controller!.wheels;
        var v = _body!.Velocity;
        float travelled = new Vector3(v.X, 0, v.Z).Length() * dt;
        for (int axle = 0; axle < 2; axle++)
        {
            _sinceBump[axle] += dt;
            if (_pendingWheel[axle] >= 0 && (_pendingLeft[axle] -= travelled) <= 0) _pendingWheel[axle] = -1;
            for (int k = 0; k < 2; k++)
            {
                int i = axle * 2 + k;
                if (i >= wheels.Length) return;
                _sinceContact[i] += dt;
                if (wheels[i].Hit is not { } hit || hit.Collider.AttachedBody != null) continue;
                bool known = _sinceContact[i] <= AirMemory;
                float rise = known ? hit.Point.Y - _contactY[i] : 0;
                _contactY[i] = hit.Point.Y;
                _sinceContact[i] = 0;
                // A kerb's edge can come in two or three quick steps as the tyre's ray crosses it: they add up
                // until the height settles. A jump is steep, far steeper than any ramp however fast the bus goes.
                bool jump = MathF.Abs(rise) >= MathF.Max(StepJump, travelled * 0.3f);
                if (jump && (_rising[i] == 0 || MathF.Sign(rise) == MathF.Sign(_rising[i])))
                {
                    _rising[i] += rise;
                    continue;
                }
                float step = _rising[i];
                _rising[i] = jump ? rise : 0;
                if (MathF.Abs(step) < minStep * 0.75f || MathF.Abs(step) > maxStep + 0.05f) continue;
                Crossed(axle, i, MathF.Sign(step), v.Length());
            }
        }
    }

    /// <summary>Height change (m) between two physics steps that counts as part of a step up or down.</summary>
    private const float StepJump = 0.02f;

    private readonly float[] _rising = new float[4];

    /// <summary>Wheel <paramref name="i"/> of <paramref name="axle"/> went up (<paramref name="way"/> 1) or down a kerb.</summary>
    private void Crossed(int axle, int i, int way, float speed)
    {
        if (_pendingWheel[axle] >= 0 && _pendingWheel[axle] != i && _pendingWay[axle] == way)
        {
            _pendingWheel[axle] = -1; // the pair's second wheel: the crossing is complete
            return;
        }
        _pendingWheel[axle] = i;
        _pendingWay[axle] = way;
        _pendingLeft[axle] = pairReach;
        if (_sinceBump[axle] < bumpRearm) return;
        _sinceBump[axle] = 0;
        Bumps++;
        LastBumpSpeed = speed;
    }

    /// <summary>The kerb whose face (normal <paramref name="n"/>) the wheel meets at <paramref name="at"/> ends within
    /// <see cref="cornerReach"/> along its line, the way the wheel moves along it (<paramref name="velocity"/>): beyond
    /// that point the ground inside the face is no higher than the road the wheel stands on.</summary>
    private bool NearCorner(PhysicsWorld physics, Vector3 at, Vector3 n, Vector3 velocity, float groundY)
    {
        var along = Vector3.Cross(n, new Vector3(0, 1, 0));
        if (Vector3.Dot(along, velocity) < 0) along = -along;
        for (float d = 0.5f; d <= cornerReach + 1e-3f; d += 0.5f)
        {
            var probe = at + along * d - n * 0.15f + new Vector3(0, maxStep + 0.5f, 0);
            if (!physics.RayCast(probe, new Vector3(0, -1, 0), maxStep + 1f, out var below, ignore: _body, hitTriggers: false)) return false;
            if (below.Point.Y < groundY + minStep) return true;
        }
        return false;
    }

    /// <summary>Degrees the wheel must be turned toward the kerb's line before a held wheel, steered up along the kerb,
    /// climbs it.</summary>
    public float steerOnto = 10f;

    /// <summary>Front wheel <paramref name="i"/> is turned toward the line of the kerb whose face's normal is
    /// <paramref name="n"/> by <see cref="steerOnto"/> or more, and points at it at a shallow angle.</summary>
    private bool SteeredOnto(int i, Vector3 n)
    {
        var fwd = Object.Forward;
        var wheel = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Object.Up, _controller!.SteerAngle * MathUtil.Deg2Rad));
        float Angle(Vector3 d) => MathF.Asin(Math.Clamp(-Vector3.Dot(Vector3.Normalize(new Vector3(d.X, 0, d.Z)), n), -1, 1)) * MathUtil.Rad2Deg;
        float body = Angle(fwd), tyre = Angle(wheel);
        return tyre >= 0 && tyre < steepAngle && body - tyre >= steerOnto;
    }

    /// <summary>Changes the velocity of the body's point <paramref name="at"/> along <paramref name="n"/> by
    /// <paramref name="change"/> m/s with one impulse there (the point's effective mass is measured with a small
    /// trial impulse, so the bus's inertia need not be known here).</summary>
    private void PushAt(Vector3 at, Vector3 n, float change)
    {
        var body = _body!;
        float trial = body.Mass * 0.05f;
        float before = Vector3.Dot(body.GetPointVelocity(at), n);
        body.AddImpulseAtPosition(n * trial, at);
        float perImpulse = (Vector3.Dot(body.GetPointVelocity(at), n) - before) / trial;
        if (perImpulse <= 1e-9f) return;
        body.AddImpulseAtPosition(n * (change / perImpulse - trial), at);
    }

    /// <summary>Metres beyond a kerb that are looked at for open water or a drop.</summary>
    public float quayReach = 14f;

    /// <summary>Past the kerb at <paramref name="top"/> (its face's normal <paramref name="n"/> pointing back at the
    /// road), within <see cref="quayReach"/>, the ground falls away by more than a metre or is not there at all.</summary>
    private bool DropBeyond(PhysicsWorld physics, Vector3 top, Vector3 n)
    {
        for (float d = 2f; d <= quayReach; d += 3f)
        {
            var at = top - n * d + new Vector3(0, 1f, 0);
            if (!physics.RayCast(at, new Vector3(0, -1, 0), 3f, out var hit, ignore: _body, hitTriggers: false)) return true;
            if (hit.Point.Y < top.Y - 1f) return true;
        }
        return false;
    }
}
