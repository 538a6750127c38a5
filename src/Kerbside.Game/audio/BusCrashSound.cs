using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Audio;

/// <summary>
/// The crash sound when the bus hits something hard: a wall, a pole, a car. A hit is a sudden change of
/// velocity along the ground that neither the brakes nor the steering can give (more than <see cref="hitSpeedLoss"/> m/s within
/// <see cref="window"/> s) while the bus was going faster than <see cref="minSpeed"/>. One hit sounds once: the
/// sensor listens again only after the bus has run <see cref="rearm"/> s without a jolt. Frozen or held
/// buses (at a stop, after the outcome) are not listened to. Each hit writes one log line.
/// </summary>
public sealed class BusCrashSound : Component
{
    /// <summary>Velocity change (m/s) within the window that counts as a hit; full braking or the tightest turn gives under 1 m/s.</summary>
    public float hitSpeedLoss = 2.2f;

    /// <summary>Seconds over which the loss is measured.</summary>
    public float window = 0.08f;

    /// <summary>Slower than this (m/s, about 8 km/h) the bus only bumps.</summary>
    public float minSpeed = 2.2f;

    /// <summary>Seconds without a jolt before another hit can sound.</summary>
    public float rearm = 0.6f;

    /// <summary>Hits heard so far (the camera's jolt and tests read it).</summary>
    public int Hits { get; private set; }

    /// <summary>The speed (m/s) the bus had just before the latest hit.</summary>
    public float LastHitSpeed { get; private set; }

    private RigidBody? _body;
    private readonly Vector3[] _history = new Vector3[8];
    private int _filled, _at;
    private float _quiet = float.MaxValue;

    protected override void OnStart() => _body = Object.GetInParents<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (_body == null) return;
        if (_body.Constraints != RigidBodyConstraints.None || _body.IsKinematic)
        {
            _filled = 0; // a frozen bus stops dead without hitting anything
            return;
        }
        float dt = Time.FrameTime;
        var v = _body.Velocity;
        v.Y = 0;
        int steps = Math.Clamp((int)MathF.Round(window / MathF.Max(dt, 1e-4f)), 1, _history.Length - 1);
        _history[_at] = v;
        _at = (_at + 1) % _history.Length;
        if (_filled < _history.Length) _filled++;
        if (_filled <= steps) return;

        var then = _history[(_at - 1 - steps + _history.Length * 2) % _history.Length];
        float loss = (then - v).Length();
        bool jolt = loss > hitSpeedLoss * 0.5f;
        _quiet = jolt ? 0 : _quiet + dt;
        if (loss > hitSpeedLoss && then.Length() > minSpeed && _quiet == 0 && _armed)
        {
            _armed = false;
            Hits++;
            LastHitSpeed = then.Length();
            Log.Line($"Bus hit something at {then.Length() * 3.6f:0} km/h");
            PlaySound.Current?.PlayCrashSound();
        }
        if (!_armed && _quiet >= rearm) _armed = true;
    }

    private bool _armed = true;
}
