using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Camera;

/// <summary>
/// Puts its object on the radar when it starts and takes it off when the object is destroyed. Without an
/// <see cref="image"/> of its own it takes the radar's icon for its object's tag (so a template made without a
/// reference to the level's UI, such as a traffic car, still shows).
/// </summary>
public sealed class MakeRadarObject : Component
{
    /// <summary>The icon template for this object.</summary>
    public UiImage? image;

    private bool _registered;

    protected override void OnStart()
    {
        var icon = image ?? RadarOf(Scene)?.IconFor(Object.Tag);
        if (icon == null || icon.IsGone) return;
        MApRadar.RegisterRadarObjects(Object, icon);
        _registered = true;
    }

    // The city builder puts the radar into the level's context (the panel stays switched off behind the briefing,
    // while traffic cars already start there); another scene's radar is looked up once and kept there.
    private MApRadar? RadarOf(Scene scene)
    {
        var level = GameRun.Of(Runtime).LevelOf(scene);
        if (level.radar is not { IsGone: false })
            level.radar = scene.FindIncludingInactive(MApRadar.PanelName)?.Get<MApRadar>();
        return level.radar;
    }

    protected override void OnRemoved()
    {
        if (_registered) MApRadar.RemoveRadarObject(Object);
    }
}
