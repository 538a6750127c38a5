using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Camera;

/// <summary>One registration on the radar: the object shown and the icon that stands for it (owned by the entry).</summary>
public sealed class RadarObject
{
    public UiImage Icon { get; set; } = null!;
    public SceneObject Owner { get; set; } = null!;
}
