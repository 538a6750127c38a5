using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Game.Camera;
using Kerbside.Game.FrontEnd;
using Kerbside.Game.Level;
using Kerbside.Game.Minimap;
using Kerbside.Game.Passengers;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Common;

/// <summary>
/// Everything the game keeps for the whole run of the application, as one service of the runtime: it outlives
/// scene loads and starts afresh with every runtime. The names the game reads as static fields
/// (<c>G_manager.car</c>, <c>Menumanager.next</c>, <c>MyAudioSettings.background</c>, the managers' <c>instance</c>
/// fields …) are forwards to the run of the runtime on the calling thread (<see cref="GameRuntime.Current"/>).
/// What belongs to one level scene is in its <see cref="LevelContext"/>.
/// </summary>
public sealed class GameRun
{
    [ThreadStatic] private static GameRuntime? t_runtime;
    [ThreadStatic] private static GameRun? t_run;

    /// <summary>The run of the runtime most recently created or run on this thread.</summary>
    public static GameRun Current
    {
        get
        {
            var rt = GameRuntime.Current
                ?? throw new InvalidOperationException("No game runtime has been created on this thread yet.");
            if (!ReferenceEquals(rt, t_runtime))
            {
                t_runtime = rt;
                t_run = rt.Service<GameRun>();
            }
            return t_run!;
        }
    }

    /// <summary>The run of a given runtime.</summary>
    public static GameRun Of(GameRuntime runtime) => runtime.Service<GameRun>();

    // ------------------------------------------------------------ front end

    /// <summary>Raised by the level's next-level button before it loads the front end: open the garage.</summary>
    public bool next;

    /// <summary>Raised by the level's main-menu button before it loads the front end: show the main menu.</summary>
    public bool main;

    /// <summary>The front end's level-list arrows (the most recently created one).</summary>
    public ScrollbarIncrementer? scrollbarIncrementer;

    // ------------------------------------------------------------ steering

    /// <summary>The steering choice: the front end's raised flags and the bus package's two switches.</summary>
    public readonly SteeringChoice steering = new();

    // ------------------------------------------------------------ levels

    /// <summary>Level completions in this run of the application, over all levels and replays; never saved.</summary>
    public int levelCount;

    /// <summary>The player's steering and window settings (kept by the desktop host in its settings file).</summary>
    public readonly PlayerSettings settings = new();

    /// <summary>Seconds the energy bar takes to run out from full.</summary>
    public float energybartimer = 120f;

    /// <summary>What the level scene most recently opened holds; a new level scene opens a new one.</summary>
    public LevelContext Level { get; private set; } = new(null);

    /// <summary>The context of <paramref name="scene"/>: the current one, or a new one when the scene is new.</summary>
    public LevelContext LevelOf(Scene? scene)
    {
        if (scene != null && !ReferenceEquals(Level.Scene, scene)) Level = new LevelContext(scene);
        return Level;
    }

    // ------------------------------------------------------------ radar, map and water

    /// <summary>The radar's registry: one entry per registration, in registration order.</summary>
    public List<RadarObject> radarobjects = new();

    /// <summary>The markers of the minimap package that have started, in starting order.</summary>
    public readonly List<MinimapMarker> minimapMarkers = new();

    /// <summary>The minimap package's map (the most recently created one).</summary>
    public MinimapCanvas? minimap;

    /// <summary>The water zones' splash, shared by all of them (the last zone to start provides it).</summary>
    public AudioSource? waterSplash;

    // ------------------------------------------------------------ audio and ads

    /// <summary>The effect and background flags: 1 on, anything else off.</summary>
    public int soundEffects = 1, background = 1;

    /// <summary>The store the two audio toggles write to (that of the most recently created audio settings).</summary>
    public IPreferences? audioStore;

    /// <summary>The sound player of the current scene (the most recently created one).</summary>
    public PlaySound? playSound;

    /// <summary>
    /// A scene was unloaded: what this run holds of it is let go of before the next scene is built, so that nothing
    /// keeps the old level in memory beside the new one. Its level context goes, and so do the registries' entries,
    /// the most recent players and the controllers that belonged to it (all of them gone, which every reader
    /// already treats as absent).
    /// </summary>
    public void Forget(Scene scene)
    {
        if (ReferenceEquals(Level.Scene, scene)) Level = new LevelContext(null);
        radarobjects.RemoveAll(r => Gone.Is(r.Owner) && Gone.Is(r.Icon));
        minimapMarkers.RemoveAll(m => Gone.Is(m));
        if (Gone.Is(scrollbarIncrementer)) scrollbarIncrementer = null;
        if (Gone.Is(minimap)) minimap = null;
        if (Gone.Is(waterSplash)) waterSplash = null;
        if (Gone.Is(playSound)) playSound = null;
        if (Gone.Is(mainAdsController)) mainAdsController = null;
        if (Gone.Is(videoAds)) videoAds = null;
        if (Gone.Is(adManager)) adManager = null;
    }

    /// <summary>The ad placement policy kept across loads.</summary>
    public AdManager? adManager;

    /// <summary>The two ad network controllers (the first live one of each).</summary>
    public MainAdsController? mainAdsController;
    public VideoAds? videoAds;
}

/// <summary>
/// The steering choice, kept once for the run. The front end's three settings buttons raise flags that stay
/// raised (<c>G_manager.isSteering</c>, <c>isTilt</c>, <c>isButtons</c>); a level's start turns them into the
/// bus package's switches (buttons over tilt over the wheel), and the level's own steering panel sets the
/// switches directly (<c>BusSettings.steeringWheelSteering</c>, <c>accelerometerSteering</c>).
/// </summary>
public sealed class SteeringChoice
{
    public bool isSteering, isTilt, isButtons;
    public bool steeringWheelSteering, accelerometerSteering;

    /// <summary>The mode the package's switches give.</summary>
    public SteeringMode Mode =>
        steeringWheelSteering ? SteeringMode.Wheel : accelerometerSteering ? SteeringMode.Tilt : SteeringMode.Buttons;

    /// <summary>The front end's raised flags into the package's switches; the last in the order wheel, tilt, buttons wins.</summary>
    public void ApplyFlags()
    {
        if (isSteering) (steeringWheelSteering, accelerometerSteering) = (true, false);
        if (isTilt) (steeringWheelSteering, accelerometerSteering) = (false, true);
        if (isButtons) (steeringWheelSteering, accelerometerSteering) = (false, false);
    }
}

/// <summary>
/// What one level scene holds for the others to reach: its level manager and player bus, its stop list, the
/// current stop's markers, the waiting and alighting passengers' managers and the driving screen's controls.
/// Each registers here when it is created (the most recently created one of a kind wins).
/// </summary>
public sealed class LevelContext
{
    public LevelContext(Scene? scene) => Scene = scene;

    /// <summary>The level scene this context belongs to.</summary>
    public Scene? Scene { get; }

    public G_manager? manager;

    /// <summary>The player vehicle: the newest copy of the chosen bus template.</summary>
    public SceneObject? car;

    /// <summary>In the free drive, the car the player got into instead of the bus (null: the player drives the bus).</summary>
    public SceneObject? driving;

    public BusStop? busStop;
    public Car_Parking? parking;
    public Character_Animation? passenger;
    public Gm? dropOff;
    public BusControls? controls;

    /// <summary>The radar panel: objects registering without an icon of their own take its icon for their tag.</summary>
    public MApRadar? radar;
}
