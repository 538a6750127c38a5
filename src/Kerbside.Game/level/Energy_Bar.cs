using Kerbside.Engine.UI;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Level;

/// <summary>
/// A draining bar that fails the level when it runs empty: the driving screen and the bus's on-screen controls
/// go, the failure panel shows and the game stops (time scale 0). This failure does not go through the level
/// manager's failure steps: no ad, no freezing, no fail sound. The bar stands still once the level is completed
/// or has failed another way.
/// </summary>
public sealed class Energy_Bar : Component
{
    public UiSlider energybar = null!;
    public SceneObject levelfailed = null!;
    public SceneObject gameplay = null!;
    public SceneObject drive_canvas = null!;

    /// <summary>Seconds for the bar to run down by one unit of its value (must be positive).</summary>
    public static float energybartimer
    {
        get => GameRun.Current.energybartimer;
        set => GameRun.Current.energybartimer = value;
    }

    protected override void OnFrame()
    {
        // Once the level has its outcome the fuel no longer counts: a bar running out behind the completion panel
        // must not fail a level that was won.
        var gm = G_manager.Instance;
        if (gm.countdownStopped || gm.islevel_failed) return;
        energybar.Value = energybar.Value - Time.FrameTime / energybartimer;
        if (energybar.Value == 0 && !gm.isComplete)
        {
            gameplay.SetActive(false);
            drive_canvas.SetActive(false);
            Time.Scale = 0;
            gm.SayWhyFailed(G_manager.FailedOutOfFuel);
            levelfailed.SetActive(true);
        }
    }
}
