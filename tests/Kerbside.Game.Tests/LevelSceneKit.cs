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
using Kerbside.Game.Camera;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>
/// What the level-scene fixtures share: a fresh run that opens scene 1 with "LevelLoad" set, and the pieces the
/// level manager is wired to (screen panels, texts, sounds, cameras, the twelve level objects).
/// </summary>
internal static class LevelSceneKit
{
    /// <summary>A fresh store holding "LevelLoad" = <paramref name="level"/>, then the given keys in order.</summary>
    public static MemoryPreferences Store(int level, params (string key, int value)[] keys)
    {
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LevelLoad, level);
        foreach (var (k, v) in keys) store.SetInt(k, v);
        return store;
    }

    /// <summary>
    /// A fresh run (statics reset) over <paramref name="store"/> whose scene 1, built by <paramref name="build"/>,
    /// is open; scene 0 is <paramref name="frontEnd"/> or a bare stand-in. No frame has run yet.
    /// </summary>
    public static TestWorld Open(MemoryPreferences store, int seed, Action<Scene> build, Action<Scene>? frontEnd = null, IAppServices? app = null) =>
        TestWorld.WithScenes(new Dictionary<int, Action<Scene>>
        {
            [0] = frontEnd ?? (s => s.CreateObject("front end")),
            [1] = build,
        }, first: 1, options: new RuntimeOptions { Store = store, Seed = seed, App = app });

    /// <summary>The real city at a level, as the host runs it with "--level N" (seed 3). No frame has run yet.</summary>
    public static (GameRuntime rt, HeadlessRunner runner) OpenCity(MemoryPreferences store)
    {
        var rt = new GameRuntime(new RuntimeOptions { Store = store, Seed = 3 });
        KerbsideGame.Configure(rt);
        rt.Start(KerbsideGame.CityScene);
        return (rt, new HeadlessRunner(rt));
    }

    /// <summary>
    /// The real city at a level (<see cref="OpenCity"/>), its briefing skipped and arrow steering chosen, as a
    /// player starts driving: the level's clock runs from here.
    /// </summary>
    public static (GameRuntime rt, HeadlessRunner runner) DriveCity(MemoryPreferences store)
    {
        var (rt, runner) = OpenCity(store);
        runner.RunFrames(2);
        Level1PlaythroughTests.Press(rt, runner, nameof(G_manager.SkipObjectives));
        Level1PlaythroughTests.Press(rt, runner, nameof(G_manager.Control_options), "1");
        return (rt, runner);
    }

    /// <summary>A silent sound; one made inactive plays when it is switched on.</summary>
    public static AudioSource Sound(Scene s, string name, bool active = true)
    {
        var o = s.CreateObject(name);
        var a = o.Add(new AudioSource { Clip = AudioClip.Silence(name, 0.2f), PlayOnSwitchOn = !active });
        o.SetActive(active);
        return a;
    }

    /// <summary>The drive camera (its bus camera off until a level starts; a camera view when asked for).</summary>
    public static SceneObject DriveCam(Scene s, bool withView = true)
    {
        var driveCam = s.CreateObject("drive cam");
        if (withView) driveCam.Add(new CameraView());
        driveCam.Add(new BusCamera { Enabled = false });
        return driveCam;
    }

    /// <summary>The minimap camera (a picture, following the bus once a level starts).</summary>
    public static CameraView Minimap(Scene s)
    {
        var mini = s.CreateObject("minimap");
        var view = mini.Add(new CameraView { IsMain = false, ToTexture = true });
        mini.Add(new followCar { Enabled = false });
        return view;
    }

    /// <summary>
    /// The twelve level objects, each with a spawn point at <paramref name="spawn"/>(index) and whatever
    /// <paramref name="fill"/> adds, switched off; then the level list's manager.
    /// </summary>
    public static SceneObject[] Levels(Scene s, Func<int, Placement> spawn, Action<int, SceneObject>? fill = null)
    {
        var levels = new SceneObject[12];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = s.CreateObject($"Level {i + 1}");
            var at = s.CreateObject("spawn", Tags.Inst_point, levels[i]);
            var p = spawn(i);
            at.LocalPosition = p.Position;
            at.LocalRotation = MathUtil.Yaw(p.Yaw);
            fill?.Invoke(i, levels[i]);
            levels[i].SetActive(false);
        }
        s.CreateObject("LevelManager").Add(new LevelManager { Levels = levels });
        return levels;
    }

    /// <summary>
    /// The level's own screen (briefing <paramref name="intro"/>) and the level manager wired to it, silent sounds,
    /// the cameras and the level objects (<paramref name="more"/> sets the rest before it is added).
    /// </summary>
    public static G_manager Manager(Scene s, string intro, Template[] cars, SceneObject[] levels, Template[] charactors,
        SceneObject driveCam, CameraView miniView, Action<G_manager>? more = null)
    {
        var gm = new G_manager
        {
            hud = LevelHud.Build(s, driveCam, miniView, intro),
            LevelTable = LevelData.LoadEmbedded().Select(l => (l.Countdown, l.Briefing)).ToArray(),
            levelCompleteSound = Sound(s, "complete sound", active: false).Object,
            levelFailSound = Sound(s, "fail sound", active: false).Object,
            BtnSound = Sound(s, "click"),
            radioMessage = Enumerable.Range(0, 6).Select(i => Sound(s, $"radio {i}")).ToArray(),
            cars = cars,
            levels = levels,
            charactors = charactors,
            drive_cam = driveCam,
            miniMap = miniView,
        };
        gm.UseLinks(LinkSettings.Embedded);
        more?.Invoke(gm);
        s.CreateObject("GameManager").Add(gm);
        return gm;
    }

    /// <summary>Flat ground of the given size, its top at y = 0.</summary>
    public static void Ground(Scene s, float size) =>
        s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(size, 2, size), Center = new Vector3(0, -1, 0) });
}

/// <summary>What every level-scene fixture offers: its run, its store and the services a test looks at.</summary>
internal abstract class LevelSceneFixture
{
    protected LevelSceneFixture(TestWorld world, MemoryPreferences store)
    {
        World = world;
        Store = store;
    }

    public TestWorld World { get; }
    public MemoryPreferences Store { get; }
    public GameRuntime Runtime => World.Runtime;
    public List<string> AdCalls => AdManager.instance!.Calls;
    public AudioSystem Audio => AudioSystem.Of(Runtime);
    public GameLog Log => Runtime.Log;
    public UiSystem Ui => UiSystem.Of(Runtime);

    /// <summary>Presses the shown button bound to an operation (and argument) at its centre, as a player would; one frame runs.</summary>
    public void Click(string operation, string? argument = null)
    {
        Ui.Layout();
        var b = Ui.FindButton(operation, argument) ?? throw new InvalidOperationException($"no shown button for {operation} {argument}");
        var at = Ui.CenterOf(b.Object)!.Value;
        Assert.True(Ui.ButtonAt(at) == b, $"{operation} {argument} is covered or not usable");
        Runtime.InputState.Click(at);
        World.Run(1);
    }
}
