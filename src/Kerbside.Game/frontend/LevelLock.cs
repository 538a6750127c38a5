using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// The lock icon over a level button. While the icon is shown the button cannot be used: the icon covers it
/// for the pointer, and the button leaves keyboard navigation and script presses as well.
/// </summary>
public sealed class LevelLock : Component
{
    /// <summary>The level button under the icon.</summary>
    public UiButton? Button;

    protected override void OnSwitchOn()
    {
        if (Button != null) Button.Interactable = false;
    }

    protected override void OnSwitchOff()
    {
        if (Button != null) Button.Interactable = true;
    }
}
