/*
 * Eases its object in the late frame toward a point behind and above the target, then aims it
 * ahead of the target.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Desktop.Demo;

/// <summary>Follows a target from behind and above, looking ahead of it.</summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? Target;
    public float Distance = 14f;
    public float Height = 5.5f;

    protected override void OnLateFrame()
    {
        if (Gone.Is(Target)) return;
        var t = Target!;
        var want = t.Position - t.Forward * Distance + new Vector3(0, 1, 0) * Height;
        // The exponential keeps the easing independent of frame rate: 1/60 s gives k of about
        // 0.064.
        float k = 1 - MathF.Exp(-4f * Time.FrameTime);
        // A camera exactly at the origin jumps to the wanted point instead of easing.
        Object.Position = Object.Position == Vector3.Zero ? want : Vector3.Lerp(Object.Position, want, k);
        Object.LookAt(t.Position + t.Forward * 6 + new Vector3(0, 1, 0) * 1.5f);
    }
}
