using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Camera;

/// <summary>
/// A body that fell into the water is taken by it: held still by the physics from then on, it slides clear of the
/// quay into the zone and goes down, levelling out, to the bottom, under the surface where the water is deep enough.
/// </summary>
public sealed class Sinking : Component
{
    /// <summary>Corners of the water zone (world space); the body settles at the lower face, inside it.</summary>
    public Vector3 bottomMin, bottomMax;

    /// <summary>Metres a second the body goes down, and across to its resting place.</summary>
    public float speed = 2.6f, drift = 3.5f;

    /// <summary>How far from the zone's sides the body comes to rest (half a bus and a little).</summary>
    public float margin = 7f;

    private RigidBody? _body;

    protected override void OnStart()
    {
        _body = Object.Get<RigidBody>();
        if (_body != null) _body.Constraints = RigidBodyConstraints.FreezeAll;
    }

    protected override void OnFrame()
    {
        if (_body == null) return;
        var p = Object.Position;
        var flat = new Vector3(p.X, 0, p.Z);
        var rest = new Vector3(Clamp(p.X, bottomMin.X, bottomMax.X), 0, Clamp(p.Z, bottomMin.Z, bottomMax.Z));
        var across = MathUtil.MoveTowards(flat, rest, drift * Time.FrameTime);
        float y = MathUtil.MoveTowards(p.Y, bottomMin.Y, speed * Time.FrameTime);
        Object.Position = new Vector3(across.X, y, across.Z);
        Object.Rotation = Quaternion.Slerp(Object.Rotation, MathUtil.Yaw(Object.Yaw), Math.Clamp(1.5f * Time.FrameTime, 0f, 1f));
    }

    private float Clamp(float v, float lo, float hi) =>
        hi - lo > 2 * margin ? Math.Clamp(v, lo + margin, hi - margin) : (lo + hi) / 2;
}
