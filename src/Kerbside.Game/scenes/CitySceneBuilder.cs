using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Camera;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;
using static Kerbside.Game.Scenes.City.UiKit;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Builds scene 1: the city with its twelve level objects (from the levels file), the level manager with every
/// field wired, the level activator, the driving and minimap cameras, the sounds and the level's UI.
/// </summary>
public static class CitySceneBuilder
{
    /// <summary>The briefing of level 1: the scene's own text of the objectives panel.</summary>
    public const string FirstBriefing =
        "Welcome to the city! Drive your bus to each stop, park it between the two markers and wait while passengers get off and on. Reach the last stop before the time runs out.";

    /// <summary>Countdown of a city scene in which no level object is on (free driving).</summary>
    public const float FreeDriveTime = 180f;

    public static void Build(Scene scene) => Build(scene, LevelData.LoadEmbedded());

    public static void Build(Scene scene, IReadOnlyList<LevelEntry> levels)
    {
        var city = new CityContext(scene, levels);
        scene.CreateObject("AdManager").Add<AdManager>();

        // Static city: merged meshes and box colliders.
        var root = scene.CreateObject("City");
        var geometry = CityGeometry.Shared;
        geometry.AddRenderers(root.AddChild("Meshes"));
        var colliders = root.AddChild("Colliders");
        foreach (var box in geometry.Colliders)
        {
            var o = colliders.AddChild(box.Name);
            o.Position = box.Center;
            o.Rotation = box.Rotation;
            o.Add(new BoxCollider { Size = box.Size, Friction = 0.9f });
        }
        city.Lanes = LaneGraph.BuildCity();
        scene.Navigation().Graph = city.Lanes.ToNavGraph();

        // Cameras: the driving camera (the package's camera component on it) and the package's main camera object.
        var driveCam = scene.CreateObject("Drive Camera");
        driveCam.Add(new CameraView { FieldOfView = 62, Far = 900 });
        driveCam.Add<AudioListener>();
        driveCam.Add(new BusCamera { Enabled = false });
        scene.CreateObject(BusCamera.MainCameraName);

        var miniCam = scene.CreateObject("Minimap Camera");
        miniCam.Rotation = MathUtil.LookRotation(new Vector3(0, -1, 0), new Vector3(0, 0, 1));
        var miniView = miniCam.Add(new CameraView { IsMain = false, ToTexture = true, OrthographicSize = 160, FrameInterval = 3, Far = 400 });
        miniCam.Add(new followCar { offset = new Vector3(0, 150, 0), Enabled = false });

        var sounds = Sounds(scene);
        Audio.SoundPlayers.BuildCity(scene);
        var ui = BuildUi(scene, city, driveCam, miniView, out var gearObject);

        var gm = new G_manager
        {
            coins = 0,
            set_time = FreeDriveTime,
            timer = ui.timer,
            d_coins = ui.coins,
            levelfailed_panel = ui.failed,
            levelpause_panel = ui.pause,
            levelcomplete_panel = ui.complete,
            gamePlay = ui.gamePlay,
            controlSelection = ui.steering,
            rateUsPanel = ui.rate,
            levelCompleteSound = sounds.complete,
            levelFailSound = sounds.failed,
            cars = BusTemplates.All(),
            levels = Array.Empty<SceneObject>(),
            drive_cam = driveCam,
            loading_bar = ui.loading,
            miniMap = miniView,
            BtnSound = sounds.click,
            introText = ui.intro,
            gearbtn = gearObject,
            objectives = ui.objectives,
            radioMessage = sounds.radio,
            stars = ui.stars,
        };
        scene.CreateObject("GameManager").Add(gm);
        city.Manager = gm;
        city.Canvas = ui.canvas;

        // The twelve level objects, switched off, each holding its spawn point; then what the content builder adds.
        StopContentBuilder.BuildShared(city);
        var levelObjects = new SceneObject[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            var e = levels[i];
            var lo = scene.CreateObject(e.ObjectName);
            var spawn = lo.AddChild("Spawn Point", Tags.Inst_point);
            spawn.Position = e.Spawn.Position;
            spawn.Rotation = MathUtil.Yaw(e.Spawn.Yaw);
            lo.SetActive(false);
            levelObjects[i] = lo;
        }
        city.LevelObjects = levelObjects;
        gm.levels = levelObjects;
        for (int i = 0; i < levels.Count; i++) StopContentBuilder.BuildLevel(city, levels[i], levelObjects[i]);
        // After the level objects: where the bus starts when no level object is on (free driving).
        var free = scene.CreateObject("Free Drive Spawn Point", Tags.Inst_point);
        free.Position = new Vector3(LaneGraph.LaneOffsets[1], 0.3f, 40);
        scene.CreateObject("LevelManager").Add(new LevelManager { Levels = levelObjects });
    }

    /// <summary>The lane graph as the navigation system's graph.</summary>
    public static NavGraph ToNavGraph(this LaneGraph lanes)
    {
        var g = new NavGraph();
        for (int i = 0; i < lanes.Count; i++) g.AddNode(lanes.Nodes[i].Position);
        for (int i = 0; i < lanes.Count; i++)
            foreach (var j in lanes.Next(i)) g.AddEdge(i, j);
        return g;
    }

    // ------------------------------------------------------------------ sounds

    private static (AudioSource click, SceneObject complete, SceneObject failed, AudioSource[] radio) Sounds(Scene scene)
    {
        var root = scene.CreateObject("Sounds");
        var click = root.AddChild("Button Sound").Add(new AudioSource { Clip = AudioSynth.Click(), Volume = 0.8f });
        SceneObject OnSwitchOn(string name, AudioClip clip)
        {
            var o = root.AddChild(name);
            o.Add(new AudioSource { Clip = clip, PlayOnSwitchOn = true });
            o.SetActive(false);
            return o;
        }
        var complete = OnSwitchOn("Level Complete Sound", AudioSynth.MissionComplete());
        var failed = OnSwitchOn("Level Fail Sound", AudioSynth.MissionFailed());
        var radio = new AudioSource[6];
        for (int i = 0; i < radio.Length; i++)
            radio[i] = root.AddChild($"Radio Message {i + 1}").Add(new AudioSource { Clip = AudioSynth.RadioChatter(i + 1, 2.2f + 0.3f * i), Volume = 0.55f });
        return (click, complete, failed, radio);
    }

    // ------------------------------------------------------------------ UI

    private sealed class LevelUi
    {
        public SceneObject canvas = null!, gamePlay = null!, objectives = null!, steering = null!, pause = null!, complete = null!, failed = null!, rate = null!, loading = null!;
        public UiText timer = null!, coins = null!, intro = null!;
        public SceneObject[] stars = Array.Empty<SceneObject>();
    }

    private static LevelUi BuildUi(Scene scene, CityContext city, SceneObject driveCam, CameraView miniView, out SceneObject gearObject)
    {
        var ui = new LevelUi();
        var canvas = Canvas(scene, "Level UI", 10);
        ui.canvas = canvas;
        G_manager Gm() => G_manager.Instance;

        // Driving screen.
        var play = Group(canvas, "Game Play", active: false);
        ui.gamePlay = play;
        var timeBox = Panel(play, "Timer Box", V(0, 0), V(210, 70), V(20, 18));
        timeBox.Get<UiRect>()!.Place(V(0, 0), V(210, 70), V(20, 18), V(0, 0));
        Image(timeBox, "Clock", V(0, 0.5f), V(40, 40), V(34, 0), Rgba.Hex("#f2b705"), "icon:clock");
        ui.timer = Text(timeBox, "Timer", "--:--", V(0.5f, 0.5f), V(140, 60), V(22, 0), 40, bold: true);
        var cashBox = Panel(play, "Coins Box", V(0, 0), V(150, 52), V(20, 98));
        cashBox.Get<UiRect>()!.Place(V(0, 0), V(150, 52), V(20, 98), V(0, 0));
        Image(cashBox, "Coin", V(0, 0.5f), V(32, 32), V(28, 0), Rgba.Hex("#f6b93b"), "icon:cash");
        ui.coins = Text(cashBox, "Coins", "0", V(0.5f, 0.5f), V(90, 44), V(18, 0), 30, bold: true);

        Button(play, "Pause Button", "", V(1, 0), V(64, 64), V(-52, 50), "Pause", () => Gm().Pause(), sprite: "icon:pause", color: PanelColor);
        Button(play, "Camera Button", "CAM", V(1, 0), V(84, 48), V(-160, 50), "SwitchToNextView", () => driveCam.Get<BusCamera>()!.SwitchToNextView(), color: PanelColor, fontSize: 20);

        // Minimap in the top right corner.
        var map = Panel(play, "Minimap", V(1, 0), V(220, 220), V(-130, 210), Rgba.Hex("#101318"));
        var mapImage = Image(map, "Minimap Picture", V(0.5f, 0.5f), V(206, 206), V(0, 0), Rgba.White, "rounded");
        mapImage.CameraPicture = miniView;
        mapImage.BlocksPointer = false;
        Image(map, "Bus Marker", V(0.5f, 0.5f), V(16, 16), V(0, 0), Rgba.Hex("#f2b705"), "circle").BlocksPointer = false;

        // Speedometer at the bottom centre.
        var speedo = Panel(play, "Speedometer", V(0.5f, 1), V(170, 120), V(0, -78));
        var dial = speedo.AddChild("Dial");
        dial.Add<UiRect>().Place(V(0.5f, 0.5f), V(110, 110), V(0, -4));
        var dialImage = dial.Add(new UiImage { Sprite = "ring", Color = Rgba.Hex("#2ecc71"), Kind = UiImageKind.Filled, FillMethod = UiFillMethod.Radial, FillAmount = 0 });
        var readout = Text(speedo, "Speed", "0", V(0.5f, 0.5f), V(120, 50), V(0, -10), 40, bold: true);
        Text(speedo, "Unit", "km/h", V(0.5f, 0.5f), V(120, 30), V(0, 30), 20);
        speedo.Add(new Speedometer { readout = readout, dial = dialImage });

        // Gear button and pedals on the right, steering on the left.
        gearObject = play.AddChild("Gear Button");
        gearObject.Add<UiRect>().Place(V(1, 1), V(80, 80), V(-330, -100));
        var gearImage = gearObject.Add(new UiImage { Sprite = "circle", Color = GearButton.DriveColor });
        gearObject.Add(new UiButton()).Bind("Gear", () => { });
        var gearLabel = gearObject.AddChild("Gear Label");
        gearLabel.Add<UiRect>().Stretch();
        var gearText = gearLabel.Add(new UiText { Text = "D", Size = 40, Bold = true, Color = Rgba.White });
        gearObject.Add(new GearButton { label = gearText, background = gearImage, Enabled = false });

        var controls = Group(play, "Bus Controls");
        var brake = Button(controls, "Brake Pedal", "BRAKE", V(1, 1), V(110, 150), V(-205, -100), "Brake", () => { }, color: Rgba.Hex("#c0392b"), fontSize: 20);
        var accel = Button(controls, "Accelerator Pedal", "GO", V(1, 1), V(110, 190), V(-75, -120), "Accelerate", () => { }, color: Rgba.Hex("#27ae60"), fontSize: 26);
        var left = Button(controls, "Steer Left", "", V(0, 1), V(120, 120), V(90, -90), "SteerLeft", () => { }, sprite: "arrow-left", color: PanelColor);
        var right = Button(controls, "Steer Right", "", V(0, 1), V(120, 120), V(230, -90), "SteerRight", () => { }, sprite: "arrow-right", color: PanelColor);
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
        ui.objectives = Panel(canvas, "Objectives", V(0.5f, 0.5f), V(760, 420));
        Text(ui.objectives, "Title", "OBJECTIVES", V(0.5f, 0), V(600, 60), V(0, 50), 40, bold: true, color: ButtonColor);
        ui.intro = Text(ui.objectives, "Intro Text", FirstBriefing, V(0.5f, 0.5f), V(660, 200), V(0, -10), 26);
        Button(ui.objectives, "Start Button", "START", V(0.5f, 1), V(240, 64), V(0, -60), "SkipObjectives", () => Gm().SkipObjectives());

        // Steering choice.
        ui.steering = Panel(canvas, "Control Selection", V(0.5f, 0.5f), V(820, 300), active: false);
        Text(ui.steering, "Title", "HOW DO YOU WANT TO STEER?", V(0.5f, 0), V(700, 60), V(0, 50), 34, bold: true, color: ButtonColor);
        Button(ui.steering, "Buttons Option", "ARROWS", V(0.5f, 1), V(220, 90), V(-250, -90), "Control_options", () => Gm().Control_options(1), "1");
        Button(ui.steering, "Tilt Option", "TILT", V(0.5f, 1), V(220, 90), V(0, -90), "Control_options", () => Gm().Control_options(2), "2");
        Button(ui.steering, "Wheel Option", "WHEEL", V(0.5f, 1), V(220, 90), V(250, -90), "Control_options", () => Gm().Control_options(3), "3");

        // Pause, completion, failure, rating and loading sit on their own canvas above the stop's fading image,
        // so a level that completes while the boarding fade is still dark shows its result panel at full strength.
        var results = Canvas(scene, "Level Results", 70);

        // Pause, completion, failure.
        ui.pause = Panel(results, "Pause Panel", V(0.5f, 0.5f), V(520, 420), active: false);
        Text(ui.pause, "Title", "PAUSED", V(0.5f, 0), V(400, 70), V(0, 60), 48, bold: true, color: ButtonColor);
        Button(ui.pause, "Resume Button", "RESUME", V(0.5f, 0.5f), V(300, 64), V(0, -20), "Resume", () => Gm().Resume());
        Button(ui.pause, "Restart Button", "RESTART", V(0.5f, 0.5f), V(300, 64), V(0, 60), "Restart", () => Gm().Restart());
        Button(ui.pause, "Menu Button", "MAIN MENU", V(0.5f, 0.5f), V(300, 64), V(0, 140), "Mainmenu", () => Gm().Mainmenu());

        ui.complete = Panel(results, "Level Complete Panel", V(0.5f, 0.5f), V(620, 420), active: false);
        Text(ui.complete, "Title", "LEVEL COMPLETE!", V(0.5f, 0), V(560, 70), V(0, 60), 48, bold: true, color: Rgba.Hex("#2ecc71"));
        Text(ui.complete, "Reward", "+500 CASH", V(0.5f, 0), V(400, 50), V(0, 130), 32, color: ButtonColor);
        Button(ui.complete, "Next Button", "NEXT", V(0.5f, 1), V(170, 64), V(-195, -70), "Nextclick", () => Gm().Nextclick());
        Button(ui.complete, "Restart Button", "RESTART", V(0.5f, 1), V(170, 64), V(0, -70), "Restart", () => Gm().Restart());
        Button(ui.complete, "Menu Button", "MENU", V(0.5f, 1), V(170, 64), V(195, -70), "Mainmenu", () => Gm().Mainmenu());

        ui.failed = Panel(results, "Level Failed Panel", V(0.5f, 0.5f), V(620, 380), active: false);
        Text(ui.failed, "Title", "LEVEL FAILED", V(0.5f, 0), V(560, 70), V(0, 60), 48, bold: true, color: Rgba.Hex("#e74c3c"));
        Text(ui.failed, "Hint", "Try again: the stops are waiting.", V(0.5f, 0), V(560, 50), V(0, 130), 26);
        Button(ui.failed, "Restart Button", "RESTART", V(0.5f, 1), V(220, 64), V(-130, -70), "Restart", () => Gm().Restart());
        Button(ui.failed, "Menu Button", "MAIN MENU", V(0.5f, 1), V(220, 64), V(130, -70), "Mainmenu", () => Gm().Mainmenu());

        // Rating: five stars (lit ones shown over dim ones) and a dismiss button.
        ui.rate = Panel(results, "Rate Us Panel", V(0.5f, 0.5f), V(620, 380), active: false);
        Text(ui.rate, "Title", "ENJOYING THE RIDE?", V(0.5f, 0), V(560, 70), V(0, 60), 40, bold: true, color: ButtonColor);
        ui.stars = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            var slot = Image(ui.rate, $"Star Slot {i + 1}", V(0.5f, 0.5f), V(70, 70), V(-180 + 90 * i, 0), new Rgba(1, 1, 1, 0.25f), "icon:star");
            var lit = Image(slot.Object, $"Star {i + 1}", V(0.5f, 0.5f), V(70, 70), V(0, 0), ButtonColor, "icon:star");
            lit.Object.SetActive(false);
            ui.stars[i] = lit.Object;
        }
        Button(ui.rate, "Not Now Button", "NOT NOW", V(0.5f, 1), V(220, 60), V(0, -60), "Notnow", () => Gm().Notnow());

        // Loading indicator shown while the front end loads.
        ui.loading = Panel(results, "Loading Bar", V(0.5f, 0.5f), V(1280, 720), color: new Rgba(0.05f, 0.06f, 0.08f, 0.96f), active: false);
        Text(ui.loading, "Loading Text", "LOADING…", V(0.5f, 0.5f), V(400, 60), V(0, -40), 40, bold: true);
        Image(ui.loading, "Loading Track", V(0.5f, 0.5f), V(500, 20), V(0, 30), new Rgba(1, 1, 1, 0.2f));
        var fill = Image(ui.loading, "Loading Fill", V(0.5f, 0.5f), V(500, 20), V(0, 30), ButtonColor);
        fill.Kind = UiImageKind.Filled;
        fill.FillAmount = 0;
        ui.loading.Add(new LoadingBar { fill = fill });
        _ = city;
        return ui;
    }
}
