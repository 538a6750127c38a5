using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Level;

namespace Kerbside.Game.Camera;

/// <summary>
/// The bus's icon in the middle of the minimap: an arrow that points where the bus is heading. The map is north
/// up (+Z up, +X right), so the arrow turns clockwise by the bus's heading from north.
/// </summary>
public sealed class MinimapBusHeading : Component
{
    public UiImage? icon;

    /// <summary>Degrees clockwise from north (+Z) of a world direction.</summary>
    public static float Heading(System.Numerics.Vector3 forward) =>
        MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    protected override void OnLateFrame()
    {
        var bus = G_manager.driven;
        if (icon == null || bus == null || bus.IsGone) return;
        // Whole degrees: the screen is drawn again only when the arrow really turns.
        float turn = MathF.Round(Heading(bus.Forward));
        if (icon.Rotation != turn) icon.Rotation = turn;
    }
}
