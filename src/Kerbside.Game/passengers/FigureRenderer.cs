using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Passengers;

/// <summary>
/// The skinned body of a person: one switch for all the mesh parts of the figure below its object. Switching
/// the component off hides the whole person; switching it on shows it again.
/// </summary>
public sealed class FigureRenderer : Component
{
    /// <summary>The figure is drawn.</summary>
    public bool IsShown => IsActiveAndEnabled;

    protected override void OnSwitchOn() => SetParts(true);

    protected override void OnSwitchOff() => SetParts(false);

    private void SetParts(bool on)
    {
        foreach (var r in Object.GetAllInTree<MeshRenderer>(includeInactive: true)) r.Enabled = on;
    }
}
