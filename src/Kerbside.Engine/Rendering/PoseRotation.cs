using System.Numerics;

using Kerbside.Engine.Animation;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Turns its object about a local axis by an animator's pose channel (degrees): a barrier arm lifting, a prop
/// swinging. The animator is looked for on the object and above it.
/// </summary>
public sealed class PoseRotation : Component
{
    public string Channel = "arm";

    /// <summary>Local axis of the turn; a positive angle turns clockwise looking along the axis.</summary>
    public Vector3 Axis = Vector3.UnitX;

    /// <summary>Degrees per unit of the channel.</summary>
    public float Scale = 1f;

    private Quaternion _rest = Quaternion.Identity;
    private Animator? _animator;

    protected internal override void OnStart()
    {
        _rest = Object.LocalRotation;
        _animator = Object.GetInParents<Animator>();
    }

    protected internal override void OnLateFrame()
    {
        if (_animator == null || _animator.IsGone) _animator = Object.GetInParents<Animator>();
        if (_animator == null) return;
        var axis = Axis.LengthSquared() > 0 ? Vector3.Normalize(Axis) : Vector3.UnitX;
        float deg = _animator.Pose(Channel) * Scale;
        Object.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(axis, deg * MathUtil.Deg2Rad);
    }
}
