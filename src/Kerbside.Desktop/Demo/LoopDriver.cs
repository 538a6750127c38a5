/*
 * Advances a distance along the square's perimeter each frame and turns it into a position on one
 * side and a heading.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Desktop.Demo;

/// <summary>Drives its object round a square loop centred on the origin (the demo's traffic).</summary>
public sealed class LoopDriver : Component
{
    public float Radius = 30;
    public float Speed = 8;
    public float Phase;
    private float _s;

    /// <summary>
    /// Phase is in radians, a full turn being the perimeter of 8 * Radius; set both before the
    /// start.
    /// </summary>
    protected override void OnStart() => _s = Phase * Radius * 8 / MathF.Tau;

    protected override void OnFrame()
    {
        _s += Speed * Time.FrameTime;
        float side = Radius * 2, perim = side * 4;
        // The second modulo keeps s non-negative when Speed is negative.
        float s = ((_s % perim) + perim) % perim;
        int leg = (int)(s / side);
        // With Radius 30, s = 70 gives leg 1 and t = -20, so the position is (30, 0, -20).
        float t = s - leg * side - Radius;
        Vector3 pos;
        float yaw;
        switch (leg)
        {
            case 0: pos = new(t, 0, -Radius); yaw = 90; break;
            case 1: pos = new(Radius, 0, t); yaw = 0; break;
            case 2: pos = new(-t, 0, Radius); yaw = 270; break;
            default: pos = new(-Radius, 0, -t); yaw = 180; break;
        }
        Object.Position = pos;
        Object.Rotation = MathUtil.Yaw(yaw);
    }
}
