using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Minimap;

namespace Kerbside.Game.Camera;

/// <summary>Hands the minimap package what the player drives (the bus, or the free drive's car) as its target, every frame.</summary>
public sealed class MinimapTarget : Component
{
    public MinimapCanvas map = null!;

    protected override void OnFrame() => map.SetPlayerTarget(G_manager.driven is { IsGone: false } bus ? bus : null);
}
