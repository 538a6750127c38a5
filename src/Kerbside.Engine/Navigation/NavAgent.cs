using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Navigation;

/// <summary>
/// Drives its object along the shortest path of the scene's lane graph (<see cref="NavigationSceneExtensions.Navigation"/>)
/// to a destination, like a car: it moves along its heading at up to <see cref="Speed"/>, speeds up and slows down by
/// bounded rates and turns at a bounded rate. It steers the <see cref="RigidBody"/> on its object when there is one
/// (kinematic: the whole velocity; dynamic: the horizontal velocity and the turn, gravity and contacts do the rest),
/// otherwise it moves the object itself. Works in the physics steps.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new(64);
    private readonly List<float> _after = new(64); // path length from corner i to the end
    private int _next;
    private float _speedNow;
    private Vector3? _destination;
    private float _remaining;
    private RigidBody? _body;
    private float _heightAboveLane;
    private Vector3? _lastFailed;

    /// <summary>Cruising speed, metres per second; 0 brings the car to a stop, raising it drives on.</summary>
    public float Speed = 3.5f;

    /// <summary>Speeding up, metres per second squared.</summary>
    public float Acceleration = 3f;

    /// <summary>Slowing down, metres per second squared.</summary>
    public float Deceleration = 6f;

    /// <summary>Turn rate, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>The car stops this far before the end of its path.</summary>
    public float StoppingDistance;

    /// <summary>A graph of its own; null uses the scene's.</summary>
    public NavGraph? Graph;

    /// <summary>Length of the path still to drive; 0 with no destination and once arrived.</summary>
    public float RemainingDistance => _remaining;

    /// <summary>The destination asked for (the path ends at the nearest point of the graph to it).</summary>
    public Vector3? Destination => _destination;

    /// <summary>True while there is a path to drive.</summary>
    public bool HasPath => _corners.Count > 0 && _next < _corners.Count;

    /// <summary>Speed along the heading right now.</summary>
    public float CurrentSpeed => _speedNow;

    /// <summary>The corners of the current path (where it joins the graph, the nodes, the end).</summary>
    public IReadOnlyList<Vector3> Path => _corners;

    public void SetDestination(Vector3 destination) => TrySetDestination(destination);

    /// <summary>Finds the path at once; false (with a log line, and the car standing) when no lane leads there.</summary>
    public bool TrySetDestination(Vector3 destination)
    {
        _destination = destination;
        var graph = Graph ?? Scene.Navigation().Graph;
        var from = Object.Position;
        if (!graph.FindPath(from, destination, _corners))
        {
            _corners.Clear();
            _after.Clear();
            _next = 0;
            // Stands still; the route logic sees it has not arrived.
            _remaining = Vector3.Distance(from, destination);
            // Once per destination: a script that asks again every frame does not flood the log.
            if (_lastFailed != destination)
                Log.Line($"NavAgent on '{Object.Name}': no path to ({destination.X:0.##}, {destination.Y:0.##}, {destination.Z:0.##})");
            _lastFailed = destination;
            return false;
        }
        // Already where the path joins the graph: start with the next corner.
        _lastFailed = null;
        _next = _corners.Count > 1 && Vector3.Distance(MathUtil.Flat(from), MathUtil.Flat(_corners[0])) < 0.5f ? 1 : 0;
        _after.Clear();
        for (int i = 0; i < _corners.Count; i++) _after.Add(0);
        for (int i = _corners.Count - 2; i >= 0; i--) _after[i] = _after[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        // The car keeps the height above the lane it has now (its origin need not sit on the road).
        _heightAboveLane = from.Y - _corners[0].Y;
        _remaining = Remaining(from);
        return true;
    }

    /// <summary>Drops the path; the car slows to a stop.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _after.Clear();
        _next = 0;
        _destination = null;
        _remaining = 0;
    }

    /// <summary>Puts the car somewhere else at once, without a path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        _speedNow = 0;
        Object.Position = position;
    }

    protected internal override void OnStart() => _body = Object.Get<RigidBody>();

    private float Remaining(Vector3 p)
    {
        if (!HasPath) return 0;
        // Measured flat to the next corner: the car's origin may sit above the lane.
        return MathUtil.Flat(_corners[_next] - p).Length() + _after[_next];
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = Time.StepLength;
        if (_body == null || _body.IsGone) _body = Object.Get<RigidBody>();
        var pos = Object.Position;
        var forward = MathUtil.Flat(Object.Forward);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float turnRate = AngularSpeed * MathUtil.Deg2Rad;

        float targetSpeed = 0;
        float yawRate = 0;
        float climb = 0;
        if (HasPath)
        {
            // Corners are passed when near enough to turn onto the next leg.
            float passRadius = MathF.Max(1f, 1.2f * _speedNow / MathF.Max(turnRate, 0.1f));
            while (_next < _corners.Count - 1 && MathUtil.Flat(_corners[_next] - pos).Length() < passRadius) _next++;
            var target = _corners[_next];
            var to = MathUtil.Flat(target - pos);
            float dist = to.Length();
            _remaining = Remaining(pos);
            bool last = _next == _corners.Count - 1;
            if (last && (_remaining <= MathF.Max(StoppingDistance, 0.05f) || Vector3.Dot(to, forward) < 0 && dist < 0.3f))
            {
                ResetPathKeepDestination();
            }
            else
            {
                float angle = dist > 1e-4f ? SignedAngle(forward, to / dist) : 0;
                yawRate = Math.Clamp(angle / dt, -turnRate, turnRate);
                float toStop = MathF.Max(0, _remaining - StoppingDistance);
                targetSpeed = MathF.Min(MathF.Max(Speed, 0), MathF.Sqrt(2 * Deceleration * toStop));
                // Slow for a sharp turn so the car does not circle its corner.
                float abs = MathF.Abs(angle);
                if (abs > 0.5f) targetSpeed = MathF.Min(targetSpeed, MathF.Max(0.5f, turnRate * dist * 0.5f));
                targetSpeed *= Math.Clamp(1.2f - abs / MathF.PI, 0.3f, 1f);
                // Follow the lane's height.
                float targetY = target.Y + _heightAboveLane;
                float prevY = _next > 0 ? _corners[_next - 1].Y + _heightAboveLane : pos.Y;
                var prevFlat = _next > 0 ? _corners[_next - 1] : pos;
                float run = MathUtil.Flat(target - prevFlat).Length();
                float slope = run > 1e-3f ? (targetY - prevY) / run : 0;
                float along = run > 1e-3f ? Math.Clamp(1 - dist / run, 0, 1) : 1;
                float laneY = prevY + (targetY - prevY) * along;
                climb = slope * _speedNow + (laneY - pos.Y) * 5f;
            }
        }

        float rate = targetSpeed > _speedNow ? Acceleration : Deceleration;
        _speedNow = MathUtil.MoveTowards(_speedNow, targetSpeed, rate * dt);
        if (_speedNow < 1e-3f && targetSpeed == 0) _speedNow = 0;

        var heading = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yawRate * dt * 0.5f));
        var velocity = heading * _speedNow;
        if (_body != null && _body.InWorld)
        {
            if (_body.IsKinematic)
            {
                _body.Velocity = velocity + new Vector3(0, climb, 0);
                _body.AngularVelocity = new Vector3(0, yawRate, 0);
            }
            else
            {
                var v = _body.Velocity;
                _body.Velocity = new Vector3(velocity.X, v.Y, velocity.Z);
                var w = _body.AngularVelocity;
                _body.AngularVelocity = new Vector3(w.X, yawRate, w.Z);
            }
        }
        else
        {
            Object.Position = pos + (velocity + new Vector3(0, climb, 0)) * dt;
            Object.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yawRate * dt) * Object.Rotation);
        }
    }

    private void ResetPathKeepDestination()
    {
        _corners.Clear();
        _after.Clear();
        _next = 0;
        _remaining = 0;
    }

    /// <summary>Angle from <paramref name="a"/> to <paramref name="b"/> about +Y (flat unit vectors); positive turns right.</summary>
    private static float SignedAngle(Vector3 a, Vector3 b)
    {
        // Turning right (positive yaw) takes +Z towards +X.
        float cross = a.Z * b.X - a.X * b.Z;
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot);
    }
}
