using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Minimap;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>
/// A small level scene with everything the level manager is wired to (panels, texts, sounds, four bus
/// templates with rigid bodies, twelve level objects with a spawn point each), on flat ground, without the city.
/// </summary>
internal sealed class LevelFixture
{
    public const string SceneIntro = "Drive to the stops.";

    private LevelFixture(TestWorld world, MemoryPreferences store)
    {
        World = world;
        Store = store;
    }

    public TestWorld World { get; }
    public MemoryPreferences Store { get; }
    public GameRuntime Runtime => World.Runtime;
    public G_manager Gm => G_manager.instance!;
    public List<string> AdCalls => AdManager.instance!.Calls;
    public AudioSystem Audio => AudioSystem.Of(Runtime);
    public GameLog Log => Runtime.Log;

    /// <summary>A fresh run (statics reset) with "LevelLoad" = <paramref name="level"/> and the given keys, in scene 1.</summary>
    public static LevelFixture Start(int level, params (string key, int value)[] keys)
    {
        GameStatics.Reset();
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LevelLoad, level);
        foreach (var (k, v) in keys) store.SetInt(k, v);
        var world = TestWorld.WithScenes(new Dictionary<int, Action<Scene>>
        {
            [0] = s => s.CreateObject("front end"),
            [1] = Build,
        }, first: 1, options: new RuntimeOptions { Store = store, Seed = 7 });
        var f = new LevelFixture(world, store);
        f.World.Run(1);
        return f;
    }

    /// <summary>What the briefing's start button does: time scale 1, driving screen on, countdown running.</summary>
    public void Skip()
    {
        Runtime.Time.Scale = 1f;
        Gm.objectives.SetActive(false);
        Gm.gamePlay.SetActive(true);
        Gm.isPlaying = true;
    }

    public void RunSeconds(double gameSeconds) => World.RunGameSeconds(gameSeconds);

    private static SceneObject Panel(Scene s, SceneObject canvas, string name, bool active = false)
    {
        var o = s.CreateObject(name, parent: canvas);
        o.SetActive(active);
        return o;
    }

    private static UiText Text(Scene s, SceneObject parent, string name, string text = "") =>
        s.CreateObject(name, parent: parent).Add(new UiText { Text = text });

    private static AudioSource Sound(Scene s, string name, bool active = true)
    {
        var o = s.CreateObject(name);
        var a = o.Add(new AudioSource { Clip = AudioClip.Silence(name, 0.2f), PlayOnSwitchOn = !active });
        o.SetActive(active);
        return a;
    }

    public static Template Bus(int n) => new($"Bus {n}", () =>
    {
        var bus = new SceneObject($"Bus {n}", Tags.Player);
        bus.Add(new RigidBody { Mass = 10_000 });
        bus.Add(new BoxCollider { Size = new Vector3(2.5f, 3, 12), Center = new Vector3(0, 1.5f, 0) });
        var pc = bus.AddChild("Parking collider", Tags.ParkingCollider);
        pc.Add(new BoxCollider { Size = new Vector3(2, 1, 10), Center = new Vector3(0, 1, 0) });
        bus.AddChild(Tags.CamPos1).LocalPosition = new Vector3(5, 3, 0);
        bus.AddChild(Tags.CharactorInstantiationPoint).AddChild("door").LocalPosition = new Vector3(2, 0, 4);
        return bus;
    });

    private static void Build(Scene s)
    {
        s.CreateObject("AdManager").Add<AdManager>();
        var ground = s.CreateObject("ground");
        ground.Add(new BoxCollider { Size = new Vector3(400, 2, 400), Center = new Vector3(0, -1, 0) });

        var canvas = s.CreateObject("canvas");
        canvas.Add<UiCanvas>();
        var objectives = Panel(s, canvas, "objectives", active: true);
        var gamePlay = Panel(s, canvas, "gamePlay");
        var driveCam = s.CreateObject("drive cam");
        driveCam.Add(new CameraView());
        driveCam.Add(new BusCamera { Enabled = false });
        var gear = s.CreateObject("gear");
        gear.Add(new GearButton { Enabled = false });
        var mini = s.CreateObject("minimap");
        var miniView = mini.Add(new CameraView { IsMain = false, ToTexture = true });
        mini.Add(new followCar { Enabled = false });

        var levels = new SceneObject[12];
        for (int i = 0; i < 12; i++)
        {
            levels[i] = s.CreateObject($"Level {i + 1}");
            var spawn = s.CreateObject("spawn", Tags.Inst_point, levels[i]);
            spawn.LocalPosition = new Vector3(10 * i, 0.2f, 0);
            levels[i].SetActive(false);
        }
        // Behind the level objects: the spawn point used when no level object is on.
        s.CreateObject("free drive spawn", Tags.Inst_point).LocalPosition = new Vector3(-20, 0.2f, 0);
        s.CreateObject("LevelManager").Add(new LevelManager { Levels = levels });

        var radio = Enumerable.Range(0, 6).Select(i => Sound(s, $"radio {i}")).ToArray();
        s.CreateObject("GameManager").Add(new G_manager
        {
            timer = Text(s, gamePlay, "timer"),
            d_coins = Text(s, gamePlay, "coins"),
            introText = Text(s, objectives, "intro", SceneIntro),
            objectives = objectives,
            gamePlay = gamePlay,
            controlSelection = Panel(s, canvas, "controlSelection"),
            levelfailed_panel = Panel(s, canvas, "failed"),
            levelpause_panel = Panel(s, canvas, "pause"),
            levelcomplete_panel = Panel(s, canvas, "complete"),
            rateUsPanel = Panel(s, canvas, "rate"),
            loading_bar = Panel(s, canvas, "loading"),
            levelCompleteSound = Sound(s, "complete sound", active: false).Object,
            levelFailSound = Sound(s, "fail sound", active: false).Object,
            BtnSound = Sound(s, "click"),
            radioMessage = radio,
            cars = Enumerable.Range(0, 4).Select(Bus).ToArray(),
            levels = levels,
            charactors = Array.Empty<Template>(),
            drive_cam = driveCam,
            gearbtn = gear,
            miniMap = miniView,
            stars = Enumerable.Range(0, 5).Select(i => Panel(s, canvas, $"star {i}")).ToArray(),
            coins = 40,
        });
    }
}
