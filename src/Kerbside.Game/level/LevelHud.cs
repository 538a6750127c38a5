using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;
using static Kerbside.Engine.UI.UiBuild;

namespace Kerbside.Game.Level;

/// <summary>
/// The level's screen, built once per level scene and handed to the level manager as one value: the driving
/// screen (countdown, cash, minimap picture, speedometer, gear button, pedals and steering), the briefing, the
/// steering choice, and, on a canvas of their own above the stops' fading image, the pause, result, rating and
/// loading panels. The field names are the level manager's.
/// </summary>
public sealed class LevelHud
{
    public SceneObject canvas = null!, gamePlay = null!, objectives = null!, controlSelection = null!;
    public SceneObject levelpause_panel = null!, levelcomplete_panel = null!, levelfailed_panel = null!, rateUsPanel = null!, loading_bar = null!;
    public SceneObject gearbtn = null!;

    /// <summary>Shown instead of a dead level when the level could not start; its button leads back to the menu.</summary>
    public SceneObject levelerror_panel = null!;
    public UiText levelErrorText = null!;

    /// <summary>Why the level failed, on the failure panel above its hint (empty until a failure says).</summary>
    public UiText levelFailReason = null!;
    public UiText timer = null!, d_coins = null!, introText = null!;
    public SceneObject[] stars = Array.Empty<SceneObject>();

    private static readonly UiTheme T = UiTheme.Kerbside;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Builds the screen; <paramref name="briefing"/> is the scene's own briefing text (the levels without a briefing
    /// of their own keep it), the camera button switches <paramref name="driveCam"/>'s view and the minimap shows
    /// <paramref name="miniView"/>'s picture.
    /// </summary>
    public static LevelHud Build(Scene scene, SceneObject driveCam, CameraView miniView, string briefing)
    {
        var ui = new LevelHud();
        var canvas = Canvas(scene, "Level UI", 10).Object;
        ui.canvas = canvas;
        G_manager Gm() => G_manager.Instance;

        // Driving screen.
        var play = Fill(canvas, "Game Play", active: false);
        // The arrow keys and Enter drive here; the keys move among the buttons of the briefing and the panels only.
        play.Add(new UiPanel { Navigable = false });
        ui.gamePlay = play;
        var timeBox = Card(play, "Timer Box", V(0, 0), V(210, 70), V(20, 18), T.HudPanel, pivot: V(0, 0));
        Image(timeBox, "Clock", V(0, 0.5f), V(40, 40), V(34, 0), Rgba.Hex("#f2b705"), "icon:clock");
        ui.timer = Text(timeBox, "Timer", V(0.5f, 0.5f), V(140, 60), V(22, 0), "--:--", 40, T.HudText, bold: true);
        timeBox.Add(new CountdownWarning { timer = ui.timer });
        var cashBox = Card(play, "Coins Box", V(0, 0), V(150, 52), V(20, 98), T.HudPanel, pivot: V(0, 0));
        Image(cashBox, "Coin", V(0, 0.5f), V(32, 32), V(28, 0), Rgba.Hex("#f6b93b"), "icon:cash");
        ui.d_coins = Text(cashBox, "Coins", V(0.5f, 0.5f), V(90, 44), V(18, 0), "0", 30, T.HudText, bold: true);
        // Which stop the bus is heading for and how far it is.
        var stopBox = Card(play, "Stop Box", V(0, 0), V(250, 44), V(20, 162), T.HudPanel, pivot: V(0, 0));
        var stopText = Text(stopBox, "Stop Counter", V(0.5f, 0.5f), V(234, 40), V(0, 0), "", 22, T.HudText, bold: true);
        stopText.Wrap = false;
        stopBox.Add(new StopCounter { label = stopText });

        // A light icon on a plate like the camera button's, so it reads over dark walls as well as over the sky.
        var pause = Button(play, "Pause Button", V(1, 0), V(64, 48), V(-52, 50), "", T.HudPanel, T.HudText, "Pause", () => Gm().Pause(), fontSize: 24);
        Image(pause.Object, "Icon", V(0.5f, 0.5f), V(28, 28), V(0, 0), T.HudText, "icon:pause").BlocksPointer = false;
        Button(play, "Camera Button", V(1, 0), V(84, 48), V(-160, 50), "CAM", T.HudPanel, T.HudText, "SwitchToNextView", () => driveCam.Get<BusCamera>()!.SwitchToNextView(), fontSize: 20);

        // Minimap in the top right corner.
        var map = Card(play, "Minimap", V(1, 0), V(220, 220), V(-130, 210), Rgba.Hex("#101318"));
        var mapImage = Image(map, "Minimap Picture", V(0.5f, 0.5f), V(206, 206), V(0, 0), Rgba.White, "rounded");
        mapImage.CameraPicture = miniView;
        mapImage.BlocksPointer = false;
        var busMarker = Image(map, "Bus Marker", V(0.5f, 0.5f), V(24, 24), V(0, 0), Rgba.Hex("#f2b705"), "heading");
        busMarker.BlocksPointer = false;
        map.Add(new Camera.MinimapBusHeading { icon = busMarker });

        // Speedometer at the bottom centre.
        var speedo = Card(play, "Speedometer", V(0.5f, 1), V(170, 120), V(0, -78), T.HudPanel);
        var dial = speedo.AddChild("Dial");
        dial.Add<UiRect>().Place(V(0.5f, 0.5f), V(110, 110), V(0, -4));
        var dialImage = dial.Add(new UiImage { Sprite = "ring", Color = Rgba.Hex("#2ecc71"), Kind = UiImageKind.Filled, FillMethod = UiFillMethod.Radial, FillAmount = 0 });
        var readout = Text(speedo, "Speed", V(0.5f, 0.5f), V(120, 50), V(0, -10), "0", 40, T.HudText, bold: true);
        Text(speedo, "Unit", V(0.5f, 0.5f), V(120, 30), V(0, 30), "km/h", 20, T.HudText);
        speedo.Add(new Speedometer { readout = readout, dial = dialImage });

        // The driver's seat: a dashboard at the bottom (in place of the speedometer) and the two outside mirrors.
        BuildDriverSeat(scene, play, driveCam, speedo);

        // Gear button and pedals on the right, steering on the left.
        var gearObject = play.AddChild("Gear Button");
        ui.gearbtn = gearObject;
        gearObject.Add<UiRect>().Place(V(1, 1), V(104, 104), V(-338, -104));
        var gearImage = gearObject.Add(new UiImage { Sprite = "circle", Color = GearButton.DriveColor });
        gearObject.Add(new UiButton()).Bind("Gear", () => { });
        var gearLabel = gearObject.AddChild("Gear Label");
        gearLabel.Add<UiRect>().Stretch();
        var gearText = gearLabel.Add(new UiText { Text = "D", Size = 60, Bold = true, Color = Rgba.White });
        // The banner sits at the top centre on a plate of its own: the steering bar, the speedometer, the docking
        // hint and the driver's-seat dashboard all lie lower, so nothing is ever drawn across it.
        var reverseBanner = Card(play, "Reverse Banner", V(0.5f, 0), V(260, 64), V(0, 18), T.HudPanel, active: false, pivot: V(0.5f, 0));
        reverseBanner.Get<UiImage>()!.BlocksPointer = false;
        Text(reverseBanner, "Reverse Word", V(0.5f, 0.5f), V(250, 60), V(0, 0), "REVERSE", 44, GearButton.ReverseColor, bold: true);
        gearObject.Add(new GearButton { label = gearText, background = gearImage, reverseBanner = reverseBanner, Enabled = false });

        var controls = Fill(play, "Bus Controls");
        var brake = Button(controls, "Brake Pedal", V(1, 1), V(110, 150), V(-205, -100), "BRAKE", Rgba.Hex("#c0392b"), T.HudText, "Brake", () => { }, fontSize: 20);
        var accel = Button(controls, "Accelerator Pedal", V(1, 1), V(110, 190), V(-75, -120), "GO", Rgba.Hex("#27ae60"), T.HudText, "Accelerate", () => { }, fontSize: 26);
        var left = Button(controls, "Steer Left", V(0, 1), V(120, 120), V(90, -90), "", T.HudPanel, T.HudText, "SteerLeft", () => { }, fontSize: 24, sprite: "arrow-left");
        var right = Button(controls, "Steer Right", V(0, 1), V(120, 120), V(230, -90), "", T.HudPanel, T.HudText, "SteerRight", () => { }, fontSize: 24, sprite: "arrow-right");
        var wheelObj = controls.AddChild("Steering Wheel");
        wheelObj.Add<UiRect>().Place(V(0, 1), V(210, 210), V(150, -130));
        var wheel = wheelObj.Add(new UiImage { Sprite = "ring", Color = Rgba.Hex("#2d3436") });
        wheelObj.Add(new UiButton()).Bind("SteeringWheel", () => { });
        var hub = Image(wheelObj, "Wheel Hub", V(0.5f, 0.5f), V(70, 70), V(0, 0), Rgba.Hex("#636e72"), "circle");
        hub.BlocksPointer = false;
        var mark = Image(wheelObj, "Wheel Mark", V(0.5f, 0.5f), V(26, 26), V(0, 0), Rgba.Hex("#f2b705"), "circle");
        mark.BlocksPointer = false;
        var tiltBar = Image(controls, "Tilt Bar", V(0.5f, 1), V(320, 10), V(0, -160), new Rgba(1, 1, 1, 0.35f));
        tiltBar.BlocksPointer = false;
        var tiltMark = Image(tiltBar.Object, "Tilt Mark", V(0.5f, 0.5f), V(24, 24), V(0, 0), Rgba.Hex("#f2b705"), "circle");
        tiltMark.BlocksPointer = false;
        controls.Add(new BusControls { accelerator = accel, brake = brake, left = left, right = right, steeringWheel = wheel, wheelMark = mark, tiltMark = tiltMark });

        // Briefing.
        ui.objectives = Card(canvas, "Objectives", V(0.5f, 0.5f), V(760, 420), V(0, 0), T.HudPanel);
        Text(ui.objectives, "Title", V(0.5f, 0), V(600, 60), V(0, 50), "OBJECTIVES", 40, T.HudButton, bold: true);
        ui.introText = Text(ui.objectives, "Intro Text", V(0.5f, 0.5f), V(660, 200), V(0, -10), briefing, 26, T.HudText);
        var start = Button(ui.objectives, "Start Button", V(0.5f, 1), V(240, 64), V(0, -60), "START", T.HudButton, T.HudButtonText, "SkipObjectives", () => Gm().SkipObjectives(), fontSize: 24);
        ui.objectives.Get<UiPanel>()!.DefaultButton = start;
        var pages = Common.HostPages.Of(scene.Runtime);
        if (pages?.ShowControls is { } showControls)
            Button(ui.objectives, "Controls Button", V(0, 1), V(180, 52), V(115, -60), "CONTROLS", T.HudQuiet, T.HudText, "ShowControls", showControls, fontSize: 20);

        // Steering choice.
        ui.controlSelection = Card(canvas, "Control Selection", V(0.5f, 0.5f), V(820, 300), V(0, 0), T.HudPanel, active: false);
        Text(ui.controlSelection, "Title", V(0.5f, 0), V(700, 60), V(0, 50), "HOW DO YOU WANT TO STEER?", 34, T.HudButton, bold: true);
        // The digit keys pick a mode too: 1 arrows, 2 tilt, 3 wheel (the numbers the buttons are bound with).
        Button(ui.controlSelection, "Buttons Option", V(0.5f, 1), V(220, 90), V(-250, -90), "ARROWS", T.HudButton, T.HudButtonText, "Control_options", () => Gm().Control_options(1), "1", fontSize: 24).Shortcut = "1";
        Button(ui.controlSelection, "Tilt Option", V(0.5f, 1), V(220, 90), V(0, -90), "TILT", T.HudButton, T.HudButtonText, "Control_options", () => Gm().Control_options(2), "2", fontSize: 24).Shortcut = "2";
        Button(ui.controlSelection, "Wheel Option", V(0.5f, 1), V(220, 90), V(250, -90), "WHEEL", T.HudButton, T.HudButtonText, "Control_options", () => Gm().Control_options(3), "3", fontSize: 24).Shortcut = "3";
        if (pages != null)
            Text(ui.controlSelection, "Keys Hint", V(0.5f, 1), V(700, 30), V(0, -22), "Keys 1 · 2 · 3", 18, T.HudText.WithAlpha(0.7f));

        // Pause, completion, failure, rating and loading sit on their own canvas above the stop's fading image,
        // so a level that completes while the boarding fade is still dark shows its result panel at full strength.
        var results = Canvas(scene, "Level Results", 70).Object;

        // Pause, completion, failure.
        bool hostButtons = pages?.ShowControls != null;
        ui.levelpause_panel = Card(results, "Pause Panel", V(0.5f, 0.5f), V(520, hostButtons ? 480 : 420), V(0, 0), T.HudPanel, active: false);
        float y0 = hostButtons ? -30 : 0;
        Text(ui.levelpause_panel, "Title", V(0.5f, 0), V(400, 70), V(0, 60), "PAUSED", 48, T.HudButton, bold: true);
        var resume = Button(ui.levelpause_panel, "Resume Button", V(0.5f, 0.5f), V(300, 64), V(0, y0 - 20), "RESUME", T.HudButton, T.HudButtonText, "Resume", () => Gm().Resume(), fontSize: 24);
        Button(ui.levelpause_panel, "Restart Button", V(0.5f, 0.5f), V(300, 64), V(0, y0 + 60), "RESTART", T.HudButton, T.HudButtonText, "Restart", () => Gm().Restart(), fontSize: 24);
        Button(ui.levelpause_panel, "Menu Button", V(0.5f, 0.5f), V(300, 64), V(0, y0 + 140), "MAIN MENU", T.HudButton, T.HudButtonText, "Mainmenu", () => Gm().Mainmenu(), fontSize: 24);
        ui.levelpause_panel.Get<UiPanel>()!.DefaultButton = resume;
        if (pages?.ShowControls is { } controlsFromPause)
        {
            Button(ui.levelpause_panel, "Controls Button", V(0.5f, 0.5f), V(145, 52), V(-77, y0 + 214), "CONTROLS", T.HudQuiet, T.HudText, "ShowControls", controlsFromPause, fontSize: 19);
            if (pages.ShowSettings is { } settingsFromPause)
                Button(ui.levelpause_panel, "Settings Button", V(0.5f, 0.5f), V(145, 52), V(77, y0 + 214), "SETTINGS", T.HudQuiet, T.HudText, "ShowSettings", settingsFromPause, fontSize: 19);
        }

        ui.levelcomplete_panel = Card(results, "Level Complete Panel", V(0.5f, 0.5f), V(620, 420), V(0, 0), T.HudPanel, active: false);
        Text(ui.levelcomplete_panel, "Title", V(0.5f, 0), V(560, 70), V(0, 60), "LEVEL COMPLETE!", 48, Rgba.Hex("#2ecc71"), bold: true);
        Text(ui.levelcomplete_panel, "Reward", V(0.5f, 0), V(400, 50), V(0, 130), "+500 CASH", 32, T.HudButton);
        // Three of the maker's games, each opening its store page.
        Text(ui.levelcomplete_panel, "More Games", V(0.5f, 0), V(560, 24), V(0, 176), "MORE GAMES FROM US", 18, T.HudText, bold: true);
        var promos = PromoArt.LevelButtons;
        (string op, Action act)[] promoOps = { ("AdLink2", () => Gm().AdLink2()), ("AdLink3", () => Gm().AdLink3()), ("AdLink4", () => Gm().AdLink4()) };
        for (int i = 0; i < 3; i++)
        {
            var tile = Button(ui.levelcomplete_panel, $"Promo Button {i + 1}", V(0.5f, 0), V(160, 90), V(-180 + 180 * i, 245), "", T.HudPanel, T.HudText, promoOps[i].op, promoOps[i].act);
            PromoArt.Draw(tile.Object, promos[i]);
            var tag = Box(tile.Object, "Name", V(0.5f, 1), V(160, 22), V(0, 0), V(0.5f, 1));
            tag.Add(new UiImage { Sprite = "rect", Color = Rgba.Hex("#15181f") });
            Caption(tag, "Label", promos[i].Title, 13, T.HudText);
        }
        ui.levelcomplete_panel.Get<UiPanel>()!.DefaultButton =
            Button(ui.levelcomplete_panel, "Next Button", V(0.5f, 1), V(170, 64), V(-195, -70), "NEXT", T.HudButton, T.HudButtonText, "Nextclick", () => Gm().Nextclick(), fontSize: 24);
        Button(ui.levelcomplete_panel, "Restart Button", V(0.5f, 1), V(170, 64), V(0, -70), "RESTART", T.HudButton, T.HudButtonText, "Restart", () => Gm().Restart(), fontSize: 24);
        Button(ui.levelcomplete_panel, "Menu Button", V(0.5f, 1), V(170, 64), V(195, -70), "MENU", T.HudButton, T.HudButtonText, "Mainmenu", () => Gm().Mainmenu(), fontSize: 24);

        ui.levelfailed_panel = Card(results, "Level Failed Panel", V(0.5f, 0.5f), V(620, 380), V(0, 0), T.HudPanel, active: false);
        Text(ui.levelfailed_panel, "Title", V(0.5f, 0), V(560, 70), V(0, 60), "LEVEL FAILED", 48, Rgba.Hex("#e74c3c"), bold: true);
        ui.levelFailReason = Text(ui.levelfailed_panel, "Reason", V(0.5f, 0), V(560, 44), V(0, 128), "", 30, T.HudButton, bold: true);
        Text(ui.levelfailed_panel, "Hint", V(0.5f, 0), V(560, 50), V(0, 178), "Try again: the stops are waiting.", 26, T.HudText);
        ui.levelfailed_panel.Get<UiPanel>()!.DefaultButton =
            Button(ui.levelfailed_panel, "Restart Button", V(0.5f, 1), V(220, 64), V(-130, -70), "RESTART", T.HudButton, T.HudButtonText, "Restart", () => Gm().Restart(), fontSize: 24);
        Button(ui.levelfailed_panel, "Menu Button", V(0.5f, 1), V(220, 64), V(130, -70), "MAIN MENU", T.HudButton, T.HudButtonText, "Mainmenu", () => Gm().Mainmenu(), fontSize: 24);

        ui.levelerror_panel = Card(results, "Level Error Panel", V(0.5f, 0.5f), V(760, 380), V(0, 0), T.HudPanel, active: false);
        Text(ui.levelerror_panel, "Title", V(0.5f, 0), V(700, 70), V(0, 60), "THIS LEVEL CANNOT START", 42, Rgba.Hex("#e74c3c"), bold: true);
        ui.levelErrorText = Text(ui.levelerror_panel, "Reason", V(0.5f, 0), V(700, 120), V(0, 160), "", 22, T.HudText);
        Button(ui.levelerror_panel, "Menu Button", V(0.5f, 1), V(260, 64), V(0, -70), "MAIN MENU", T.HudButton, T.HudButtonText, "LeaveBrokenLevel", () => Gm().LeaveBrokenLevel(), fontSize: 24);

        // Rating: five stars (lit ones shown over dim ones) and a dismiss button.
        ui.rateUsPanel = Card(results, "Rate Us Panel", V(0.5f, 0.5f), V(620, 380), V(0, 0), T.HudPanel, active: false);
        Text(ui.rateUsPanel, "Title", V(0.5f, 0), V(560, 70), V(0, 60), "ENJOYING THE RIDE?", 40, T.HudButton, bold: true);
        Text(ui.rateUsPanel, "Hint", V(0.5f, 0), V(560, 40), V(0, 110), "Tap a star to rate Kerbside", 24, T.HudText);
        ui.stars = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            int opt = i + 1;
            var slot = Button(ui.rateUsPanel, $"Star Slot {opt}", V(0.5f, 0.5f), V(76, 76), V(-180 + 90 * i, 0), "", new Rgba(1, 1, 1, 0.35f), T.HudText,
                "RateOptions", () => Gm().RateOptions(opt), opt.ToString(System.Globalization.CultureInfo.InvariantCulture), sprite: "icon:star");
            var lit = Image(slot.Object, $"Star {opt}", V(0.5f, 0.5f), V(76, 76), V(0, 0), T.HudButton, "icon:star");
            lit.Object.SetActive(false);
            ui.stars[i] = lit.Object;
        }
        Button(ui.rateUsPanel, "Not Now Button", V(0.5f, 1), V(220, 60), V(0, -60), "NOT NOW", T.HudButton, T.HudButtonText, "Notnow", () => Gm().Notnow(), fontSize: 24);

        // Loading indicator shown while the front end loads.
        ui.loading_bar = Card(results, "Loading Bar", V(0.5f, 0.5f), V(1280, 720), V(0, 0), new Rgba(0.05f, 0.06f, 0.08f, 0.96f), active: false);
        // It covers the whole window, whatever its shape.
        ui.loading_bar.Get<UiRect>()!.Stretch();
        Text(ui.loading_bar, "Loading Text", V(0.5f, 0.5f), V(400, 60), V(0, -40), "LOADING…", 40, T.HudText, bold: true);
        Image(ui.loading_bar, "Loading Track", V(0.5f, 0.5f), V(500, 20), V(0, 30), new Rgba(1, 1, 1, 0.2f));
        var fill = Image(ui.loading_bar, "Loading Fill", V(0.5f, 0.5f), V(500, 20), V(0, 30), T.HudButton);
        fill.Kind = UiImageKind.Filled;
        fill.FillAmount = 0;
        ui.loading_bar.Add(new LoadingBar { fill = fill });
        return ui;
    }

    private static void BuildDriverSeat(Scene scene, SceneObject play, SceneObject driveCam, SceneObject speedometer)
    {
        var seat = play.AddChild("Driver Seat");
        seat.Add<UiRect>().Stretch();
        var panel = seat.AddChild("Driver Seat Panel");
        panel.Add<UiRect>().Stretch();
        panel.SetActive(false);
        // Wholly on the screen where the speedometer sits, and narrow enough to leave the steering on its left and
        // the gear button and pedals on its right clear.
        var dash = Card(panel, "Dashboard", V(0.5f, 1), V(440, 110), V(0, -18), Rgba.Hex("#1b1e23"), pivot: V(0.5f, 1));
        dash.Get<UiImage>()!.BlocksPointer = false;
        var speed = Text(dash, "Dashboard Speed", V(0.5f, 0.5f), V(260, 56), V(-50, 0), "0 km/h", 44, T.HudText, bold: true);
        var gear = Text(dash, "Dashboard Gear", V(0.5f, 0.5f), V(80, 60), V(160, 0), "D", 56, GearButton.DriveColor, bold: true);
        speed.Wrap = gear.Wrap = false;
        CameraView Mirror(string name, Vector2 anchor, Vector2 offset)
        {
            var frame = Card(panel, name, anchor, V(232, 142), offset, Rgba.Hex("#15171a"));
            frame.Get<UiImage>()!.BlocksPointer = false;
            var glass = Image(frame, name + " Glass", V(0.5f, 0.5f), V(220, 130), V(0, 0), Rgba.White, "rounded");
            glass.BlocksPointer = false;
            glass.MirrorX = true;
            var cam = scene.CreateObject(name + " Camera");
            var view = cam.Add(new CameraView
            {
                IsMain = false, ToTexture = true, FieldOfView = 34, Near = 0.2f, Far = 260, FrameInterval = 2, TextureSize = 256,
                Background = Rgba.Hex("#b9d3e6"),
            });
            cam.SetActive(false);
            glass.CameraPicture = view;
            return view;
        }
        var left = Mirror("Left Mirror", V(0, 0), V(136, 300));
        // The right one beside the minimap, clear of the radar below it.
        var right = Mirror("Right Mirror", V(1, 0), V(-380, 170));
        seat.Add(new DriverSeatView { busCamera = driveCam.Get<BusCamera>(), panel = panel, speed = speed, gear = gear, leftMirror = left, rightMirror = right, speedometer = speedometer });
    }
}
