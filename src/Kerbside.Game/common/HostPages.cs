using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>
/// Pages the host adds to the game's menus (a desktop's controls screen and its own settings): a runtime service
/// the host sets before the game starts. The main menu, the settings panel, the briefing and the pause panel offer
/// buttons for them only when the host has them.
/// </summary>
public sealed class HostPages
{
    /// <summary>Opens the list of keys and pad buttons (where they can be changed).</summary>
    public Action? ShowControls { get; set; }

    /// <summary>Opens the host's settings (window, graphics, steering feel).</summary>
    public Action? ShowSettings { get; set; }

    /// <summary>The host's pages of a runtime, or null when it has none.</summary>
    public static HostPages? Of(GameRuntime runtime) => runtime.TryService<HostPages>();
}
