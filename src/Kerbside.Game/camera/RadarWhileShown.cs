using Kerbside.Engine;

namespace Kerbside.Game.Camera;

/// <summary>
/// Takes a waiting passenger off the radar and the map once the passenger has boarded: the mark (a child of the
/// passenger carrying the registrations) goes when the passenger's figure is no longer drawn.
/// </summary>
public sealed class RadarWhileShown : Component
{
    /// <summary>The renderer whose switching off ends the mark.</summary>
    public Component figure = null!;

    protected override void OnFrame()
    {
        if (figure.IsGone || !figure.Enabled) Destroy(Object);
    }
}
