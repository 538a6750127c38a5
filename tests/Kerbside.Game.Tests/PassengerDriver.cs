using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>
/// A test driver that plays a level through the input a player has ("Vertical" and "Horizontal" axes, the
/// "Jump" handbrake): it follows the kerb lanes from stop to stop, turning at the junction where two lanes meet,
/// pulls up with the bus's middle at the bay's centre, holds still until the bus is released, and goes on.
/// </summary>
internal sealed class PassengerDriver
{
    private readonly GameRuntime _runtime;
    private readonly List<(Vector3 at, float yaw, bool stop)> _targets;
    private int _next;
    private bool _waiting;
    private bool _frozen;

    public PassengerDriver(GameRuntime runtime, IEnumerable<(Vector3 at, float yaw, bool stop)> targets)
    {
        _runtime = runtime;
        _targets = targets.ToList();
    }

    /// <summary>Index of the target driven to now (stops and the finish).</summary>
    public int Target => _next;

    public float CruiseSpeed { get; set; } = 11f;

    private InputState Input => _runtime.InputState;

    /// <summary>One frame of input.</summary>
    public void Drive()
    {
        var bus = G_manager.car;
        if (bus == null || bus.IsGone || _next >= _targets.Count)
        {
            Hold();
            return;
        }
        var body = bus.Get<RigidBody>()!;
        var pos = bus.Position;
        var fwd = bus.Forward;
        float speed = Vector3.Dot(body.Velocity, fwd);
        var (target, yaw, isStop) = _targets[_next];

        // The arrival may come while the bus still rolls through the bay.
        if (isStop && body.Constraints != RigidBodyConstraints.None) _waiting = true;
        if (_waiting)
        {
            Hold();
            // Frozen by the arrival, released after boarding: drive on.
            if (body.Constraints != RigidBodyConstraints.None) _frozen = true;
            else if (_frozen && !G_manager.Instance.isAnimation && Released())
            {
                _waiting = false;
                _frozen = false;
                _next++;
            }
            return;
        }

        // The lane of the target: its line through the target along its heading.
        var dir = Heading(yaw);
        var prev = _next == 0 ? (pos, Yaw(fwd), false) : _targets[_next - 1];
        var prevDir = Heading(prev.Item2);
        bool turn = MathF.Abs(Vector3.Dot(prevDir, dir)) < 0.5f;
        Vector3 corner = target;
        float along = 0; // how far the corner still lies ahead along the old lane
        Vector3 aim;
        float lookahead = 6f + MathF.Abs(speed) * 0.5f;
        if (turn)
        {
            // A right turn from the kerb lane would clip the corner: swing out to the inner lane first, as a
            // bus driver does, and come back to the kerb lane after the turn.
            bool right = Vector3.Cross(prevDir, dir).Y > 0;
            var shift1 = right ? -Right(prevDir) * 3.5f : Vector3.Zero;
            var shift2 = right ? -Right(dir) * 3.5f : Vector3.Zero;
            corner = Intersect(prev.Item1 + shift1, prevDir, target + shift2, dir);
            along = Vector3.Dot(corner - pos, prevDir);
            float start = right ? 10f : 13f;
            if (along > start)
            {
                var lane = along < 45f ? prev.Item1 + shift1 : prev.Item1;
                aim = Project(pos, lane, prevDir) + prevDir * lookahead;
            }
            else
            {
                var past = Vector3.Dot(pos - corner, dir);
                var lane = past < 12f ? target + shift2 : target;
                aim = Project(pos, lane, dir) + dir * MathF.Max(lookahead, 8f);
            }
        }
        else
        {
            aim = Project(pos, target, dir) + dir * lookahead;
        }

        var to = aim - pos;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float want = MathF.Atan2(to.X, to.Z);
        float err = Wrap(want - heading);
        Input.SetAxis("Horizontal", Math.Clamp(err * 2.2f, -1f, 1f));

        // Distance still to go along the way to the target.
        float remaining = Vector3.Dot(target - pos, dir);
        if (turn && along > 0) remaining = along + Vector3.Distance(corner, target);
        bool inTurn = turn && along < 12f && Vector3.Dot(pos - corner, dir) < 6f;
        float limit = inTurn ? 4.5f : CruiseSpeed;
        if (turn && along > 0) limit = MathF.Min(limit, MathF.Sqrt(4.5f * 4.5f + 2f * 1.2f * MathF.Max(0, along - 14f)));
        float wantSpeed = MathF.Min(limit, MathF.Sqrt(MathF.Max(0f, 2f * 1.1f * (remaining - 0.3f))));
        if (!isStop) wantSpeed = MathF.Max(wantSpeed, 4f);

        if (isStop && remaining < 1f && MathF.Abs(speed) < 0.4f)
        {
            Hold();
            _waiting = true;
            return;
        }
        if (!isStop && remaining < -3f)
        {
            _next++;
            return;
        }
        Input.SetButton("Jump", false);
        float dv = wantSpeed - speed;
        float pedal = dv > 0 ? Math.Clamp(dv * 0.5f, 0.15f, 1f) : Math.Clamp(dv * 1.2f, -1f, -0.1f);
        if (speed < 0.3f && pedal < 0) pedal = 0; // never hold the brake at a standstill: that engages reverse
        if (wantSpeed < 0.05f && MathF.Abs(speed) < 0.4f)
        {
            Hold();
            _waiting = isStop;
            return;
        }
        Input.SetAxis("Vertical", pedal);
    }

    private bool Released()
    {
        var c = G_manager.car!.Get<BusController>();
        return c == null || c.Enabled;
    }

    private void Hold()
    {
        Input.SetAxis("Vertical", 0);
        Input.SetAxis("Horizontal", 0);
        Input.SetButton("Jump", true);
    }

    private static Vector3 Right(Vector3 d) => new(d.Z, 0, -d.X);

    private static Vector3 Heading(float yaw) => Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(yaw));

    private static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;

    private static Vector3 Project(Vector3 p, Vector3 origin, Vector3 dir)
    {
        var flat = new Vector3(p.X - origin.X, 0, p.Z - origin.Z);
        return origin + dir * Vector3.Dot(flat, dir) + new Vector3(0, p.Y - origin.Y, 0);
    }

    private static Vector3 Intersect(Vector3 a, Vector3 da, Vector3 b, Vector3 db)
    {
        // a + t da = b + s db in the ground plane.
        float det = da.X * (-db.Z) - da.Z * (-db.X);
        var d = b - a;
        float t = (d.X * (-db.Z) - d.Z * (-db.X)) / det;
        var p = a + da * t;
        return new Vector3(p.X, 0, p.Z);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
