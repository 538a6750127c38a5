using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Camera;

/// <summary>
/// A marker arrow that sinks 0.01 m every physics step from the absolute height 2.2 to just below 1.2, then jumps
/// back up: a cycle of 102 steps. It starts from its own height; one starting at or below 1.2 begins at 2.19.
/// </summary>
public sealed class Arrow_Updown : Component
{
    private float y;

    /// <summary>The height the arrow is moved to.</summary>
    public float Height => y;

    protected override void OnStart() => y = Object.Position.Y;

    protected override void OnPhysicsStep()
    {
        if ((double)y > 1.2)
        {
            y -= 0.01f;
            var p = Object.Position;
            Object.Position = new Vector3(p.X, y, p.Z);
        }
        else
        {
            y = 2.2f;
        }
    }
}
