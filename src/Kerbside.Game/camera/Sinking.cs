using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Camera;

/// <summary>
/// A body that fell into the water and was held still by the level's failure goes on down: it slides clear of the
/// quay into the zone and settles level on the bottom, under the surface where the water is deep enough.
/// </summary>
public sealed class Sinking : Component
{
    /// <summary>Corners of the water zone (world space); the body settles at the lower face, inside it.</summary>
    public Vector3 bottomMin, bottomMax;

    /// <summary>Metres a second the body goes down.</summary>
    public float speed = 1.6f;

    private RigidBody? _body;

    protected override void OnStart() => _body = Object.Get<RigidBody>();

    protected override void OnFrame()
    {
        if (_body == null || _body.Constraints != RigidBodyConstraints.FreezeAll) return;
        float margin = 7f;
        var p = Object.Position;
        var goal = new Vector3(
            Clamp(p.X, bottomMin.X, bottomMax.X, margin),
            bottomMin.Y,
            Clamp(p.Z, bottomMin.Z, bottomMax.Z, margin));
        float step = speed * Time.FrameTime;
        Object.Position = MathUtil.MoveTowards(p, goal, step);
        Object.Rotation = Quaternion.Slerp(Object.Rotation, MathUtil.Yaw(Object.Yaw), Math.Clamp(step * 0.6f, 0f, 1f));
    }

    private static float Clamp(float v, float lo, float hi, float margin) =>
        hi - lo > 2 * margin ? Math.Clamp(v, lo + margin, hi - margin) : (lo + hi) / 2;
}
