using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Camera;

/// <summary>
/// Keeps its object (as a rule a camera) at the horizontal offset from <see cref="target"/> it had when it
/// started, at its own height, closing on that place by 20 × frame time of the gap a frame (at once from frames of
/// 0.05 s). The rotation is left alone.
/// </summary>
public sealed class CameraFollow : Component
{
    public SceneObject target = null!;

    private float XOffset;
    private float ZOffset;

    protected override void OnStart()
    {
        XOffset = Object.Position.X - target.Position.X;
        ZOffset = Object.Position.Z - target.Position.Z;
    }

    protected override void OnFrame()
    {
        if (target.IsGone) return;
        var own = Object.Position;
        var goal = new Vector3(target.Position.X + XOffset, own.Y, target.Position.Z + ZOffset);
        Object.Position = Vector3.Lerp(own, goal, Math.Clamp(20f * Time.FrameTime, 0f, 1f));
    }
}
