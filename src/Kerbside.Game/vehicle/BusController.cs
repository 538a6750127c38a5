using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>The bus package's vehicle controller: throttle, brake, reverse gear, handbrake and steering on wheel colliders.</summary>
public sealed class BusController : Component
{
    /// <summary>Freezes every position and rotation axis of a bus's rigid body.</summary>
    public static void FreezeAll(SceneObject bus)
    {
        var body = bus.Get<RigidBody>();
        if (body != null) body.Constraints = RigidBodyConstraints.FreezeAll;
    }
}
