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
        AdsSetup.Build(scene);

        // Static city: merged meshes and box colliders.
        var root = scene.CreateObject("City");
        var geometry = CityGeometry.Shared;
        geometry.AddRenderers(root.AddChild("Meshes"));
        var colliders = root.AddChild("Colliders");
        var drawn = RenderWorld.Of(scene);
        foreach (var box in geometry.Colliders)
        {
            var o = colliders.AddChild(box.Name);
            o.Position = box.Center;
            o.Rotation = box.Rotation;
            o.Add(new BoxCollider { Size = box.Size, Friction = CityGeometry.Grinds(box.Name) ? CityGeometry.WallFriction : 0.9f });
            // A building is solid from the ground to its roof: what stands behind it need not be drawn.
            if (box.Name == "building" && box.Rotation == Quaternion.Identity)
                drawn.AddOccluder(new Vector3(box.Center.X - box.Size.X / 2, 0, box.Center.Z - box.Size.Z / 2), box.Center + box.Size / 2);
        }
        var blinds = colliders.Add<Camera.ViewBlockers>();
        foreach (var box in geometry.Blinds) blinds.Add(box.Name, box.Center, box.Size);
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
        var soundPlayer = Audio.SoundPlayers.BuildCity(scene);
        var hud = LevelHud.Build(scene, driveCam, miniView, FirstBriefing);
        Audio.ButtonClickSound.AddTo(hud.canvas, "Camera Button", "Gear Button", "Start Button");

        var gm = new G_manager
        {
            coins = 0,
            set_time = FreeDriveTime,
            LevelTable = levels.Select(l => (l.Countdown, l.Briefing)).ToArray(),
            hud = hud,
            levelCompleteSound = sounds.complete,
            levelFailSound = sounds.failed,
            cars = BusTemplates.All(),
            levels = Array.Empty<SceneObject>(),
            drive_cam = driveCam,
            miniMap = miniView,
            BtnSound = sounds.click,
            radioMessage = sounds.radio,
        };
        gm.UseLinks(Common.LinkSettings.Embedded);
        scene.CreateObject("GameManager").Add(gm);
        city.Manager = gm;
        city.Canvas = hud.canvas;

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
        Traffic.TrafficContent.Build(city);
        // The radar and the map's markers, the water of the river and the city's props.
        var icons = RadarHud.Build(city);
        foreach (var lo in levelObjects) RadarHud.MarkLevel(lo, icons);
        Waterfront.AddZones(city);
        CityProps.Build(city, CityProps.LoadEmbedded(), icons);
        Audio.SoundPlayers.AddFairground(soundPlayer, scene);
        // After the level objects: where the bus starts when no level object is on (free driving).
        var free = scene.CreateObject("Free Drive Spawn Point", Tags.Inst_point);
        free.Position = new Vector3(LaneGraph.LaneOffsets[1], 0.3f, 40);
        scene.CreateObject("LevelManager").Add(new LevelManager { Levels = levelObjects });
    }

    private static AudioClip Radio(int i) => AudioSynth.RadioChatter(i + 1, 2.2f + 0.3f * i);

    /// <summary>
    /// Makes ahead what the city's build would otherwise make on the building thread: its geometry (its meshes
    /// and colliders) and the clips its sounds and ambience play (about 60 and 80 ms here). A host calls it on a worker
    /// while the window opens; the build takes what is ready and waits for what is being made. Both are made once
    /// per run and are the same whichever thread makes them.
    /// </summary>
    public static void Prepare()
    {
        var clips = Task.Run(() =>
        {
            foreach (var make in CityClips()) make();
        });
        _ = CityGeometry.Shared;
        clips.Wait();
    }

    /// <summary>The clips the city's build takes: the sound bank's, the runtime's stock cues and the radio chatter.</summary>
    private static IEnumerable<Func<AudioClip>> CityClips()
    {
        yield return AudioSynth.Click;
        yield return AudioSynth.MissionComplete;
        yield return AudioSynth.MissionFailed;
        for (int i = 0; i < 6; i++)
        {
            int n = i;
            yield return () => Radio(n);
        }
        foreach (var make in Audio.SoundBank.All) yield return make;
        yield return AudioSynth.Splash;
        yield return AudioSynth.Collect;
        yield return AudioSynth.FuelGained;
        yield return AudioSynth.BalloonGained;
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
            radio[i] = root.AddChild($"Radio Message {i + 1}").Add(new AudioSource { Clip = Radio(i), Volume = 0.55f });
        return (click, complete, failed, radio);
    }
}
