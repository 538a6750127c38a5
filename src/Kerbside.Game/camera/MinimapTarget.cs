using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Minimap;

namespace Kerbside.Game.Camera;

/// <summary>Hands the minimap package the player bus as its target, every frame.</summary>
public sealed class MinimapTarget : Component
{
    public MinimapCanvas map = null!;

    protected override void OnFrame() => map.SetPlayerTarget(G_manager.car is { IsGone: false } bus ? bus : null);
}
