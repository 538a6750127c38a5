using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Level;

/// <summary>
/// The level manager of scene 1: creates the player bus, applies the steering mode, sets the level's countdown
/// and briefing, runs the countdown, polls the request flags of the other components every frame and carries
/// out the first outcome (failure or completion) once. Public fields are the scene's configuration.
/// The in-level button operations live in the other half of this class (G_manager.Menus.cs).
/// </summary>
public partial class G_manager : Component
{
    /// <summary>The level manager of the current level scene (the most recently created).</summary>
    public static G_manager? instance
    {
        get => GameRun.Current.Level.manager;
        set => GameRun.Current.Level.manager = value;
    }

    public static G_manager Instance => instance!;

    public bool isAnimation;
    public bool iscallonce = true;
    public bool isComplete;
    public bool isLevelFailed;
    internal bool islevel_failed;
    public int coins;
    public float set_time;

    /// <summary>The level's screen; the fields below under the level manager's names are its parts.</summary>
    public LevelHud hud = null!;
    public UiText timer => hud.timer;
    public UiText d_coins => hud.d_coins;
    public UiText introText => hud.introText;
    public SceneObject gamePlay => hud.gamePlay;
    public SceneObject objectives => hud.objectives;
    public SceneObject controlSelection => hud.controlSelection;
    public SceneObject levelpause_panel => hud.levelpause_panel;
    public SceneObject levelcomplete_panel => hud.levelcomplete_panel;
    public SceneObject levelfailed_panel => hud.levelfailed_panel;
    public SceneObject rateUsPanel => hud.rateUsPanel;
    public SceneObject loading_bar => hud.loading_bar;
    public SceneObject gearbtn => hud.gearbtn;
    public SceneObject[] stars => hud.stars;

    public SceneObject levelCompleteSound = null!;
    public SceneObject levelFailSound = null!;
    public Template[] cars = Array.Empty<Template>();
    public SceneObject[] levels = Array.Empty<SceneObject>();
    public Template[] charactors = Array.Empty<Template>();

    /// <summary>The player vehicle: the newest copy of the chosen bus template.</summary>
    public static SceneObject? car
    {
        get => GameRun.Current.Level.car;
        set => GameRun.Current.Level.car = value;
    }

    /// <summary>What the player drives now: the bus, or in the free drive the car the player got into. The
    /// speedometer and the minimap follow this.</summary>
    public static SceneObject? driven => GameRun.Current.Level.driving is { IsGone: false } d ? d : car;

    internal SceneObject? InstantiatePoint;
    public SceneObject drive_cam = null!;
    internal bool isTimeFinish = true;
    internal bool isCompleteOnce = true;
    public CameraView miniMap = null!;
    internal int minutes;
    internal int seconds;
    public AudioSource BtnSound = null!;

    /// <summary>Level completions in this run of the application, over all levels and replays; never saved.</summary>
    internal static int levelCount
    {
        get => GameRun.Current.levelCount;
        set => GameRun.Current.levelCount = value;
    }

    internal bool israte;

    /// <summary>The steering mode chosen in the front end; kept for the whole run.</summary>
    public static bool isSteering
    {
        get => GameRun.Current.steering.isSteering;
        set => GameRun.Current.steering.isSteering = value;
    }

    public static bool isButtons
    {
        get => GameRun.Current.steering.isButtons;
        set => GameRun.Current.steering.isButtons = value;
    }

    public static bool isTilt
    {
        get => GameRun.Current.steering.isTilt;
        set => GameRun.Current.steering.isTilt = value;
    }

    internal bool isPlaying;
    public AudioSource[] radioMessage = Array.Empty<AudioSource>();
    public bool isadshow = true;

    /// <summary>
    /// The level table: each level's countdown and briefing text, level 1 first (a briefing of null keeps the
    /// scene's own text). The scene fills it from the levels file.
    /// </summary>
    public (float time, string? intro)[] LevelTable = Array.Empty<(float, string?)>();

    protected override void OnCreate() => GameRun.Of(Runtime).LevelOf(Scene).manager = this;

    /// <summary>The countdown text of a number of seconds: "{0:00}:{1:00}" of whole minutes and seconds (toward zero).</summary>
    public static string FormatCountdown(float secondsLeft)
    {
        int t = (int)secondsLeft;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60);
    }

    /// <summary>Applies the front-end steering flags to the package's switches; the last raised flag wins.</summary>
    internal static void ApplySteeringFlags() => GameRun.Current.steering.ApplyFlags();
}
