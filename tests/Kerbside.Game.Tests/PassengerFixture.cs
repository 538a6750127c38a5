using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>
/// A level scene on flat ground with the level manager wired, and level 1 holding a passenger service built by
/// the same stop recipe as the city: stops on a straight road heading +Z, the level's screen pieces, a drop-off
/// manager. The bus stand-in is a box body with a parking collider, its viewpoint and its door; tests move it
/// by hand (a teleport) instead of driving.
/// </summary>
internal sealed class PassengerFixture : LevelSceneFixture
{
    /// <summary>Bay centres of the stops, in order.</summary>
    public static readonly Vector3[] StopAt = { new(0, 0, 40), new(0, 0, 90), new(0, 0, 140) };

    /// <summary>Length and width of the parking collider of the stand-in bus.</summary>
    public const float ColliderLength = 10f, ColliderWidth = 2f;

    private PassengerFixture(TestWorld world, MemoryPreferences store) : base(world, store) { }

    public Scene Scene => World.Scene;
    public G_manager Manager => G_manager.instance!;
    public SceneObject Bus => G_manager.car!;
    public RigidBody Body => Bus.Get<RigidBody>()!;
    public BusStop Stops => BusStop.instance!;
    public UiImage ParkingImage => Scene.Find(Tags.ParkingImage)!.Get<UiImage>()!;
    public UiImage Fading => Scene.FindIncludingInactive("FadingImage")!.Get<UiImage>()!;
    public SceneObject DriveCam => Manager.drive_cam;

    /// <summary>The stop container of stop <paramref name="n"/> (1-based).</summary>
    public SceneObject Stop(int n) => Stops.points[n - 1];

    public Character_Animation Passenger(int n) => Stop(n).Child($"Passenger {n}")!.Get<Character_Animation>()!;

    /// <summary>
    /// A fresh run with level 1 holding <paramref name="stops"/> stops; with <paramref name="final"/> the last one
    /// ends the level, otherwise a finish line follows it.
    /// </summary>
    public static PassengerFixture Start(int stops = 2, bool final = true, bool skipBriefing = true, bool realFrontEnd = false,
        params (string key, int value)[] keys)
    {
        var store = LevelSceneKit.Store(1, keys);
        var world = LevelSceneKit.Open(store, seed: 11, s => Build(s, stops, final), realFrontEnd ? FrontEndSceneBuilder.Build : null);
        var f = new PassengerFixture(world, store);
        f.World.Run(1);
        if (skipBriefing)
        {
            f.Manager.SkipObjectives();
            f.Manager.Control_options(1);
            f.World.Run(1);
        }
        return f;
    }

    public void Frames(int n = 1) => World.Run(n);

    public void Seconds(double s) => World.RunGameSeconds(s);

    /// <summary>Puts the bus at rest with its origin at a point, heading +Z.</summary>
    public void PlaceBus(Vector3 at)
    {
        Bus.SetPositionAndRotation(at, Quaternion.Identity);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Parks the bus in stop <paramref name="n"/>'s bay, its parking collider inside both markers.</summary>
    public void Park(int n) => PlaceBus(StopAt[n - 1] + new Vector3(0, 0.02f, 0));

    public int Alighting => Scene.ComponentsOf<DropCharacter>().Count();

    public static Template BusTemplate(int n) => new($"Bus {n}", () =>
    {
        var bus = new SceneObject($"Bus {n}", Tags.Player);
        bus.Add(new RigidBody { Mass = 10_000, UseGravity = false });
        var pc = bus.AddChild("Parking collider", Tags.ParkingCollider);
        pc.Add(new BoxCollider { Size = new Vector3(ColliderWidth, 1, ColliderLength), Center = new Vector3(0, 1, 0) });
        bus.AddChild(Tags.CamPos1).LocalPosition = new Vector3(4, 3, 0);
        var door = bus.AddChild(Tags.CharactorInstantiationPoint).AddChild("door");
        door.LocalPosition = new Vector3(1.6f, 0, 0);
        door.LocalRotation = MathUtil.Yaw(90);
        bus.Add(new BusController { Enabled = false });
        return bus;
    });

    private static void Build(Scene s, int stops, bool final)
    {
        s.CreateObject("AdManager").Add<AdManager>();
        var driveCam = LevelSceneKit.DriveCam(s, withView: false);
        s.CreateObject(BusCamera.MainCameraName).LocalPosition = new Vector3(0, 4, -10);
        var miniView = LevelSceneKit.Minimap(s);
        var levels = LevelSceneKit.Levels(s, _ => new Placement(new Vector3(0, 0.02f, 0), 0));
        s.CreateObject("Drop-off manager").Add<Gm>();
        s.CreateObject("Back key").Add<LevelBackKey>();
        LevelSceneKit.Manager(s, "Drive to the stops.", Enumerable.Range(0, 4).Select(BusTemplate).ToArray(), levels,
            People.AlightingTemplates(), driveCam, miniView);

        // Level 1: the service, as the city builds it.
        var level = levels[0];
        var (_, fading) = StopParts.Screen(level);
        var refs = new StopParts.ServiceRefs { DriveCam = driveCam, FadingImage = fading };
        var service = level.AddChild(StopContentBuilder.ServiceName);
        var crowd = service.AddChild("Waiting crowd");
        var points = new List<SceneObject>();
        for (int i = 0; i < stops; i++)
            points.Add(StopParts.Stop(service, i + 1, StopAt[i], 0, final && i == stops - 1, refs, i, bystanders: 0));
        if (!final) points.Add(StopParts.Finish(service, StopAt[stops] , 0, 0));
        for (int i = 1; i < points.Count; i++) points[i].SetActive(false);
        crowd.SetActive(false);
        var busStop = service.Add<BusStop>();
        busStop.points = points.ToArray();
        busStop.character = crowd;
    }
}
