using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Minimap;

/// <summary>
/// A marker of the minimap package on a world object: shown on the map while its object is active, removed with
/// the object.
/// </summary>
public sealed class MinimapMarker : Component
{
    /// <summary>The host sprite of the marker ("circle", "icon:person", …).</summary>
    public string Sprite = "circle";

    public Rgba Color = Rgba.White;

    /// <summary>Marker size in reference pixels.</summary>
    public float Size = 16f;

    /// <summary>Its icon on the map, made by the map the first time it draws the marker.</summary>
    public UiImage? Icon { get; internal set; }

    protected override void OnStart() => MinimapCanvas.Add(this);

    protected override void OnRemoved()
    {
        MinimapCanvas.Remove(this);
        if (Icon != null && !Icon.Object.IsGone && Icon.Object.Scene is { IsUnloaded: false } s) s.Destroy(Icon.Object);
    }
}
