using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Camera;

/// <summary>
/// A trigger volume at a tunnel mouth: every body that enters it makes the bus package's camera switch to its next
/// view. The volume itself does not look at what entered; its layer decides what it sees (in the city: only the
/// player's bus, so traffic never changes the player's view).
/// </summary>
public sealed class Tunnel_camera : Component, IVolumeListener
{
    private readonly BodyEntries _bodies = new();

    public void OnVolumeEnter(Collider other)
    {
        if (!_bodies.Enter(other)) return;
        // The first switched-on camera of the package, in the scene's order.
        foreach (var root in Scene.Roots)
        {
            foreach (var o in root.ActiveDescendants())
            {
                if (o.Get<BusCamera>() is not { IsActiveAndEnabled: true } camera) continue;
                camera.SwitchToNextView();
                return;
            }
        }
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) => _bodies.Leave(other);
}
