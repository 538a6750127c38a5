using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;

namespace Kerbside.Game.Passengers;

/// <summary>
/// The level's drop-off point: when the bus's parking collider enters this volume (the finish of a level that
/// ends at a terminus), it raises both drop flags of the level's <see cref="Gm"/>, and the passengers on board
/// get off behind the drop-off curtain.
/// </summary>
public sealed class DropOffZone : Component, IVolumeListener
{
    /// <summary>The flags were raised by this zone.</summary>
    public bool Triggered { get; private set; }

    public void OnVolumeEnter(Collider other)
    {
        if (other.Object.Tag != Tags.ParkingCollider || Gone.Is(Gm.instance)) return;
        Gm.instance!.isAnimation = true;
        Gm.instance.isDropOnce = true;
        Triggered = true;
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) { }
}
