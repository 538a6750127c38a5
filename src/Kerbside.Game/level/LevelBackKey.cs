using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>
/// The back key (and the pause key "P") in a level: on the driving screen it pauses, on the pause panel it
/// resumes. It does nothing behind the briefing, the steering choice or a result panel.
/// </summary>
public sealed class LevelBackKey : Component
{
    /// <summary>The keyboard's pause key, a button of the standard input.</summary>
    public const string PauseKey = "P";

    protected override void OnFrame()
    {
        if (!Input.BackPressed && !Input.ButtonPressed(PauseKey)) return;
        if (Runtime.Covered) return; // a full-screen ad is in front: the keys are not the game's

        var gm = G_manager.instance;
        if (gm == null || gm.IsGone) return;
        if (gm.levelpause_panel.ActiveSelf)
        {
            gm.Resume();
            return;
        }
        bool resultShown = gm.levelcomplete_panel.ActiveSelf || gm.levelfailed_panel.ActiveSelf || gm.rateUsPanel.ActiveSelf;
        if (gm.gamePlay.ActiveSelf && !gm.controlSelection.ActiveSelf && !resultShown) gm.Pause();
    }
}
