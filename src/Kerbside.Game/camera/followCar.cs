using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Camera;

/// <summary>
/// Keeps the minimap camera at a fixed offset from the player bus (straight above it by default). It starts
/// switched off in the scene; the level manager switches it on once the bus exists. The rotation is never touched.
/// </summary>
public sealed class followCar : Component
{
    private SceneObject? target;

    /// <summary>Camera position relative to the target, in world units.</summary>
    public Vector3 offset = new(0, 7.5f, 0);

    protected override void OnStart() => target = FindWithTag(Tags.Player);

    protected override void OnLateFrame()
    {
        if (target == null || target.IsGone) return;
        Object.Position = target.Position + offset;
    }
}
