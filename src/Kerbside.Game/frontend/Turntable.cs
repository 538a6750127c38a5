using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.FrontEnd;

/// <summary>Turns its object steadily about the vertical axis (the garage showcase).</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees a second, clockwise seen from above.</summary>
    public float DegreesPerSecond = 20f;

    protected override void OnFrame()
    {
        float step = DegreesPerSecond * Time.FrameTime * MathF.PI / 180f;
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), step) * Object.LocalRotation;
    }
}
