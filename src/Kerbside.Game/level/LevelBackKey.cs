using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Level;

/// <summary>
/// The back key (and the pause key "P") in a level: on the driving screen it pauses, on the pause panel it
/// resumes. It does nothing behind the briefing, the steering choice or a result panel.
/// A real loss of the window's focus pauses the driving screen the same way (when
/// <see cref="PlayerSettings.PauseOnFocusLoss"/> is on); a full-screen ad coming up does not.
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
        if (Driving(gm)) gm.Pause();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !Runtime.WindowAway || Runtime.Covered || !GameRun.Current.settings.PauseOnFocusLoss) return;
        var gm = G_manager.instance;
        if (gm != null && !gm.IsGone && Driving(gm)) gm.Pause();
    }

    /// <summary>Pauses the level if it is being driven, as the pause button would (the host's controls page opens over
    /// the pause panel so the clock does not run behind it).</summary>
    public static void PauseIfDriving(GameRuntime runtime)
    {
        var gm = G_manager.instance;
        if (gm == null || gm.IsGone || gm.Runtime != runtime || runtime.Covered) return;
        if (Driving(gm)) gm.Pause();
    }

    /// <summary>The driving screen is shown, nothing stands in front of it, and the level has not ended.</summary>
    private static bool Driving(G_manager gm)
    {
        if (gm.Ended) return false;
        bool resultShown = gm.levelcomplete_panel.ActiveSelf || gm.levelfailed_panel.ActiveSelf || gm.rateUsPanel.ActiveSelf;
        return gm.gamePlay.ActiveSelf && !gm.controlSelection.ActiveSelf && !resultShown && !gm.levelpause_panel.ActiveSelf;
    }
}
