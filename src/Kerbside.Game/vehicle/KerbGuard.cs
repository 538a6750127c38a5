using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// How the bus meets a kerb, the same way every time: a front wheel running at a kerb at a shallow angle (less
/// than <see cref="steepAngle"/> between the wheel's path and the kerb's line) rides up onto it, as the wheels
/// do on their own; at a steeper angle the kerb turns the bus away: the bus loses its speed into the kerb (a
/// little comes back as a bounce), keeps its speed along it and its nose swings round toward the kerb's line, so
/// it runs along the kerb instead of climbing it. A kerb
/// is a step of <see cref="minStep"/> to <see cref="maxStep"/> m: each physics step a short ray at hub height
/// below the step's top, from each front wheel along its path, finds the step's face and a ray down finds its top.
/// Anything higher (a wall, a post) is left to the physics.
/// </summary>
public sealed class KerbGuard : Component
{
    /// <summary>Degrees between the path and the kerb's line from which the kerb deflects.</summary>
    public float steepAngle = 35f;

    /// <summary>Kerb heights (m) the guard reacts to.</summary>
    public float minStep = 0.06f, maxStep = 0.3f;

    /// <summary>Share of the speed into the kerb given back outward.</summary>
    public float bounce = 0.15f;

    /// <summary>Slower than this (m/s) the bus only nudges the kerb.</summary>
    public float minSpeed = 0.8f;

    /// <summary>Seconds at most the bus is turned after the kerb deflected it.</summary>
    public float recoverSeconds = 0.8f;

    private RigidBody? _body;
    private BusController? _controller;
    private float _recover;
    private Vector3 _away;

    /// <summary>Times the kerb turned the bus away (tests read it).</summary>
    public int Deflections { get; private set; }

    protected override void OnStart()
    {
        _body = Object.Get<RigidBody>();
        _controller = Object.Get<BusController>();
    }

    protected override void OnPhysicsStep()
    {
        if (_body == null || _controller == null || _body.Constraints != RigidBodyConstraints.None || _body.IsKinematic) return;
        var v = _body.Velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        float speed = flat.Length();
        if (speed < minSpeed) return;
        var dir = flat / speed;
        var physics = Scene.Physics();
        var spec = _controller.Spec;
        float dt = Time.FrameTime;
        for (int i = 0; i < 2; i++)
        {
            var wheel = Object.TransformPoint(BusModels.WheelPosition(spec, i));
            var ground = wheel - Object.Up * spec.WheelRadius;
            // At the foot of a kerb: a ray just above the road, as far as the tyre's front reaches this step.
            var from = ground + new Vector3(0, minStep * 0.6f, 0);
            float reach = spec.WheelRadius * 0.6f + speed * dt * 2f;
            if (!physics.RayCast(from - dir * 0.05f, dir, reach, out var face, ignore: _body, hitTriggers: false)) continue;
            if (face.Body != null) continue; // a car, not the city
            var n = new Vector3(face.Normal.X, 0, face.Normal.Z);
            if (n.LengthSquared() < 0.5f) continue; // not an upright face
            n = Vector3.Normalize(n);
            // The top of what was hit: a kerb is low.
            var above = face.Point - n * 0.08f + new Vector3(0, maxStep + 0.5f, 0);
            if (!physics.RayCast(above, new Vector3(0, -1, 0), maxStep + 1f, out var top, ignore: _body, hitTriggers: false)) continue;
            float step = top.Point.Y - ground.Y;
            if (step < minStep || step > maxStep) continue;
            // The angle between the path and the kerb's line.
            float into = -Vector3.Dot(dir, n);
            if (into <= 0) continue;
            float angle = MathF.Asin(Math.Clamp(into, 0, 1)) * 180f / MathF.PI;
            // Just turned away, the bus is still being turned: the kerb holds whatever the angle now.
            if (angle < steepAngle && _recover <= 0) continue;
            // A quay's edge (open water or a drop just beyond the pavement) is climbed, as before: the water is
            // the careless driver's hazard.
            if (DropBeyond(physics, top.Point, n)) continue;
            float normalSpeed = Vector3.Dot(v, n);
            if (normalSpeed >= 0) continue;
            _body.Velocity = v - n * normalSpeed * (1 + bounce);
            // And the nose swings round toward the kerb's line (straight at it, the bus just stops).
            var along = dir + n * into;
            if (along.LengthSquared() > 0.04f)
            {
                _away = Vector3.Normalize(Vector3.Normalize(along) + n * 0.12f); // a little away from the kerb
                if (_recover <= 0) Deflections++;
                _recover = recoverSeconds;
            }
            else if (_recover <= 0)
            {
                Deflections++;
            }
            break;
        }
        if (_recover > 0)
        {
            _recover -= dt;
            // The nose swings round to the kerb's line and a little away from it.
            var fwd = Object.Forward;
            var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
            float turn = MathF.Atan2(Vector3.Cross(flatFwd, _away).Y, Vector3.Dot(flatFwd, _away));
            var w = _body.AngularVelocity;
            _body.AngularVelocity = new Vector3(w.X, Math.Clamp(turn * 4f, -1.5f, 1.5f), w.Z);
            if (MathF.Abs(turn) < 0.02f) _recover = 0;
        }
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
