using Kerbside.Engine;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// Runs every screen of the front end (scene 0): the claim panel, the main menu, the garage, the level
/// selection, the settings, the quit confirmation and the loading indicator.
/// </summary>
public partial class Menumanager : Component
{
    /// <summary>Value of the saved "Sound" and "Music" switches when on.</summary>
    public const int ON = 0;

    /// <summary>Value of the saved "Sound" and "Music" switches when off.</summary>
    public const int OFF = 1;

    /// <summary>Raised by the level's next-level button before it loads the front end: open the garage.</summary>
    public static bool next;

    /// <summary>Raised by the level's main-menu button before it loads the front end: show the main menu.</summary>
    public static bool main;

    /// <summary>Forgets the return flags of a previous run (tests start every run afresh).</summary>
    internal static void ResetStatics()
    {
        next = false;
        main = false;
    }
}
