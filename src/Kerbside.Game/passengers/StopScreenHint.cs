using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Level;

namespace Kerbside.Game.Passengers;

/// <summary>
/// Shows the ring behind the parking image and the hint text while the parking image is shown and either has
/// some fill (the bus stands in the bay) or the waiting passenger is walking to the bus (the arrival leaves the
/// image shown, and only the end of the boarding empties it).
/// </summary>
public sealed class StopScreenHint : Component
{
    public UiImage? Parking;
    public UiImage? Ring;
    public UiImage? Plate;
    public UiText? Hint;

    protected override void OnLateFrame()
    {
        bool boarding = G_manager.instance is { IsGone: false } gm && gm.isAnimation;
        bool on = Parking != null && Parking.Enabled && (Parking.FillAmount > 0f || boarding);
        if (Ring != null && Ring.Enabled != on) Ring.Enabled = on;
        if (Plate != null && Plate.Enabled != on) Plate.Enabled = on;
        if (Hint != null && Hint.Enabled != on) Hint.Enabled = on;
    }
}
