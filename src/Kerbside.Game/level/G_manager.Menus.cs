using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.FrontEnd;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Level;

// The in-level buttons: leaving the briefing, the steering choice, pause and resume, restart, and the two ways
// back to the front end (its garage for the next level, or its main menu).
public partial class G_manager
{
    /// <summary>Time scale while the pause panel is up.</summary>
    public const float PausedTimeScale = 0.0001f;

    /// <summary>The background load of the front end started by the next-level or main-menu button.</summary>
    public LoadOperation? FrontEndLoad { get; private set; }

    /// <summary>Briefing's button: start driving.</summary>
    public void SkipObjectives()
    {
        Time.Scale = 1f;
        objectives.SetActive(false);
        controlSelection.SetActive(true);
        gamePlay.SetActive(true);
        isPlaying = true;
    }

    /// <summary>Steering choice: 1 buttons, 2 tilt, 3 steering wheel; any other value only clicks.</summary>
    public void Control_options(int option)
    {
        Click();
        switch (option)
        {
            case 1:
                BusSettings.steeringWheelSteering = false;
                BusSettings.accelerometerSteering = false;
                break;
            case 2:
                BusSettings.steeringWheelSteering = false;
                BusSettings.accelerometerSteering = true;
                break;
            case 3:
                BusSettings.steeringWheelSteering = true;
                BusSettings.accelerometerSteering = false;
                break;
            default:
                return;
        }
        controlSelection.SetActive(false);
    }

    /// <summary>Driving screen: pause. A level that has ended does not pause.</summary>
    public void Pause()
    {
        if (Ended) return;
        AdManager.instance!.Interstitial_Main_First();
        AdManager.instance.Main_Show_Banner();
        Click();
        ApplySilenceVolume();
        Time.Scale = PausedTimeScale;
        levelpause_panel.SetActive(true);
        gamePlay.SetActive(false);
    }

    /// <summary>Pause panel: resume (no click).</summary>
    public void Resume()
    {
        AdManager.instance!.Main_Hide_Banner();
        ApplyPlayVolume();
        Time.Scale = 1f;
        levelpause_panel.SetActive(false);
        gamePlay.SetActive(true);
    }

    /// <summary>Restarts the level: scene 1 is loaded again at once and the same level starts from its briefing.</summary>
    public void Restart()
    {
        AdManager.instance!.Main_Hide_Banner();
        Click();
        ApplyPlayVolume();
        Time.Scale = 1f;
        drive_cam.Get<BusCamera>()!.Enabled = true;
        levelcomplete_panel.SetActive(false);
        levelfailed_panel.SetActive(false);
        levelpause_panel.SetActive(false);
        Scenes.Load(KerbsideGame.CityScene);
    }

    /// <summary>Next level: back to the front end, which opens its garage.</summary>
    public void Nextclick()
    {
        AdManager.instance!.Interstitial_Main_First();
        AdManager.instance.Main_Hide_Banner();
        Click();
        Time.Scale = 1f;
        levelcomplete_panel.SetActive(false);
        levelpause_panel.SetActive(false);
        levelfailed_panel.SetActive(false);
        Menumanager.next = true;
        loading_bar.SetActive(true);
        FrontEndLoad = Scenes.LoadInBackground(KerbsideGame.FrontEndScene);
    }

    /// <summary>Back to the front end's main menu. The time scale is left as it is; the front end resets it.</summary>
    public void Mainmenu()
    {
        AdManager.instance!.Interstitial_Main_First();
        AdManager.instance.Main_Hide_Banner();
        Click();
        ApplyPlayVolume();
        Menumanager.main = true;
        loading_bar.SetActive(true);
        FrontEndLoad = Scenes.LoadInBackground(KerbsideGame.FrontEndScene);
    }

    /// <summary>The error panel's button: straight back to the front end's main menu, asking nothing of a level that never started.</summary>
    public void LeaveBrokenLevel()
    {
        Menumanager.main = true;
        Scenes.Load(KerbsideGame.FrontEndScene);
    }
}
