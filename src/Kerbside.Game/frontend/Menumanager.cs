using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// Runs every screen of the front end (scene 0): the claim panel, the main menu, the garage, the level
/// selection, the settings, the quit confirmation and the loading indicator. This half holds the scene start,
/// the routing on the return from a level, the menu buttons and the level buttons; the garage and the cash
/// gift are in Menumanager.Garage.cs, the sound and music switches in the audio folder.
/// Every public field is set by the scene.
/// </summary>
public partial class Menumanager : Component
{
    /// <summary>Value of the saved "Sound" and "Music" switches when on.</summary>
    public const int ON = 0;

    /// <summary>Value of the saved "Sound" and "Music" switches when off.</summary>
    public const int OFF = 1;

    /// <summary>Raised by the level's next-level button before it loads the front end: open the garage.</summary>
    public static bool next
    {
        get => GameRun.Current.next;
        set => GameRun.Current.next = value;
    }

    /// <summary>Raised by the level's main-menu button before it loads the front end: show the main menu.</summary>
    public static bool main
    {
        get => GameRun.Current.main;
        set => GameRun.Current.main = value;
    }

    public SceneObject mainmenu = null!;
    public SceneObject planeSelection = null!;
    public SceneObject planemodel = null!;
    public SceneObject levelSelection = null!;
    public SceneObject SettingsPanel = null!;
    public SceneObject QuitOptions = null!;
    public SceneObject Claim_panel = null!;
    public SceneObject Loading = null!;

    /// <summary>Lock icons of levels 2 to 12 in level order: entry i covers the button of level i + 2.</summary>
    public SceneObject[] LockLevels = Array.Empty<SceneObject>();

    /// <summary>The click of the buttons.</summary>
    public AudioSource BtnSound = null!;

    /// <summary>The menu music.</summary>
    public AudioSource musicSource = null!;

    /// <summary>Indicators of the sound switch: entry 0 shown when on, entry 1 when off.</summary>
    public SceneObject[] soundOnOff = Array.Empty<SceneObject>();

    /// <summary>Indicators of the music switch: entry 0 shown when on, entry 1 when off.</summary>
    public SceneObject[] musicOnOff = Array.Empty<SceneObject>();

    /// <summary>One-shot guard of the routing by <see cref="next"/>.</summary>
    internal bool isnext;

    /// <summary>One-shot guard of the routing by <see cref="main"/>.</summary>
    internal bool ismenu;

    /// <summary>The load of the level scene once a level button was pressed (the loading indicator shows it).</summary>
    internal LoadOperation? LevelLoading { get; private set; }

    private AudioSystem Listener => AudioSystem.Of(Runtime);

    // ---------------------------------------------------------------- scene start

    protected override void OnStart()
    {
        AdManager.instance?.Main_Hide_Banner();

        isnext = true;
        ismenu = true;

        if (Store.GetInt(PrefKeys.claimcar) == 1)
        {
            Claim_panel.SetActive(false);
            mainmenu.SetActive(true);
        }
        else
        {
            Claim_panel.SetActive(true);
        }

        Listener.Paused = false;

        if (Store.HasKey(PrefKeys.FirstTime))
        {
            if (Store.GetInt(PrefKeys.Music) == OFF)
            {
                musicSource.Enabled = false;
                musicOnOff[1].SetActive(true);
                musicOnOff[0].SetActive(false);
            }
            if (Store.GetInt(PrefKeys.Sound) == OFF)
            {
                musicSource.Enabled = false;
                soundOnOff[1].SetActive(true);
                soundOnOff[0].SetActive(false);
            }
        }
        else
        {
            Store.SetInt(PrefKeys.FirstTime, 1);
            Store.SetInt(PrefKeys.Sound, ON);
            Store.SetInt(PrefKeys.Music, ON);
        }

        // The saved sound switch decides what is heard from the first click on: a level may have left the
        // listener at any volume, and the switch's indicator must tell the truth.
        Listener.Volume = Store.GetInt(PrefKeys.Sound) == OFF ? 0f : 1f;

        UnLockingLevels();
        Time.Scale = 1f;
        Loading.SetActive(false);
    }

    /// <summary>Shows the lock icons of the levels that are not open yet.</summary>
    internal void UnLockingLevels()
    {
        int shown = Math.Min(11, LockLevels.Length);
        for (int i = 0; i < shown; i++) LockLevels[i].SetActive(true);
        int open = Store.GetInt(PrefKeys.LockLevel);
        for (int i = 0; i < open && i < LockLevels.Length; i++) LockLevels[i].SetActive(false);
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        if (Input.BackPressed && mainmenu.ActiveInHierarchy)
        {
            mainmenu.SetActive(false);
            QuitOptions.SetActive(true);
        }
        if (next) fornextbutton();
        if (main) formenubutton();
        if (planeSelection.ActiveSelf) MoveStatisticBars();
    }

    /// <summary>Back from a level's next-level button: the garage.</summary>
    internal void fornextbutton()
    {
        if (!isnext) return;
        planeSelection.SetActive(true);
        planemodel.SetActive(true);
        mainmenu.SetActive(false);
        levelSelection.SetActive(false);
        GarageRefresh();
        next = false;
        isnext = false;
    }

    /// <summary>Back from a level's main-menu button: the main menu.</summary>
    internal void formenubutton()
    {
        if (!ismenu) return;
        planeSelection.SetActive(false);
        planemodel.SetActive(false);
        mainmenu.SetActive(true);
        levelSelection.SetActive(false);
        GarageRefresh();
        main = false;
        ismenu = false;
    }

    // ---------------------------------------------------------------- buttons

    private void Click() => BtnSound.Play();

    public void Play()
    {
        Click();
        mainmenu.SetActive(false);
        planeSelection.SetActive(true);
        planemodel.SetActive(true);
        GarageRefresh();
    }

    public void Setting()
    {
        Click();
        mainmenu.SetActive(false);
        SettingsPanel.SetActive(true);
    }

    public void BackSettings()
    {
        Click();
        SettingsPanel.SetActive(false);
        mainmenu.SetActive(true);
    }

    public void Exit()
    {
        Click();
        QuitOptions.SetActive(true);
        mainmenu.SetActive(false);
    }

    public void Yes()
    {
        Click();
        App.Quit();
    }

    public void No()
    {
        Click();
        QuitOptions.SetActive(false);
        mainmenu.SetActive(true);
    }

    /// <summary>A level button: <paramref name="levels"/> is 0 for level 1 up to 11 for level 12.</summary>
    public void levelselection(int levels)
    {
        AdManager.instance?.Interstitial_Video_First();
        Click();
        Loading.SetActive(true);
        if (levels >= 0 && levels <= 11) Store.SetInt(PrefKeys.LevelLoad, levels + 1);
        levelSelection.SetActive(false);
        LevelLoading = Scenes.LoadInBackground(KerbsideGame.CityScene);
    }

    public void BackLevel()
    {
        Click();
        mainmenu.SetActive(true);
        levelSelection.SetActive(false);
        GarageRefresh();
    }

    public void BackToSelection()
    {
        // The level selection goes too: the garage is seen over the 3D showcase, not over the level list.
        levelSelection.SetActive(false);
        planeSelection.SetActive(true);
        mainmenu.SetActive(false);
        planemodel.SetActive(true);
        displayCashText.SetActive(false);
        GarageRefresh();
    }

    // Each choice lowers the other two, so the mode chosen last is the one the level uses.
    public void Steering() => ChooseSteering(wheel: true, tilt: false, buttons: false);

    public void Tilt() => ChooseSteering(wheel: false, tilt: true, buttons: false);

    public void Manual() => ChooseSteering(wheel: false, tilt: false, buttons: true);

    private static void ChooseSteering(bool wheel, bool tilt, bool buttons)
    {
        G_manager.isSteering = wheel;
        G_manager.isTilt = tilt;
        G_manager.isButtons = buttons;
    }

    /// <summary>Freezes game time (for the scene's controls and animations; the menu itself never calls it).</summary>
    public void DeleyMethod() => Time.Scale = 0f;
}

