using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// Where an object is drawn this frame: its world pose, moved from the last physics step toward the next by
/// the rigid body it rides on (if any), so that bodies stepped at 50 Hz move smoothly at any frame rate.
/// </summary>
public sealed class DrawPose
{
    private readonly Dictionary<RigidBody, Matrix4x4> _corrections = new();

    /// <summary>Forget last frame's corrections (call once a frame before drawing).</summary>
    public void NewFrame() => _corrections.Clear();

    public Matrix4x4 Of(SceneObject o)
    {
        var world = o.WorldMatrix;
        var body = o.GetInParents<RigidBody>();
        if (body == null || !body.IsActiveAndEnabled) return world;
        if (!_corrections.TryGetValue(body, out var c))
        {
            c = body.DrawCorrection;
            _corrections[body] = c;
        }
        return c.IsIdentity ? world : world * c;
    }
}
