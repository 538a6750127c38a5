using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests;

/// <summary>
/// A small level scene with everything the level manager is wired to (panels, texts, sounds, four bus
/// templates with rigid bodies, twelve level objects with a spawn point each), on flat ground, without the city.
/// </summary>
internal sealed class LevelFixture : LevelSceneFixture
{
    public const string SceneIntro = "Drive to the stops.";

    private LevelFixture(TestWorld world, MemoryPreferences store) : base(world, store) { }

    public G_manager Gm => G_manager.instance!;

    /// <summary>A fresh run (statics reset) with "LevelLoad" = <paramref name="level"/> and the given keys, in scene 1.</summary>
    public static LevelFixture Start(int level, params (string key, int value)[] keys) => Start(level, null, keys);

    /// <summary>As <see cref="Start(int, ValueTuple{string, int}[])"/>, with the application services given (links, device texts).</summary>
    public static LevelFixture Start(int level, IAppServices? app, params (string key, int value)[] keys)
    {
        var store = LevelSceneKit.Store(level, keys);
        var f = new LevelFixture(LevelSceneKit.Open(store, seed: 7, Build, app: app), store);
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
        LevelSceneKit.Ground(s, 400);
        var driveCam = LevelSceneKit.DriveCam(s);
        var miniView = LevelSceneKit.Minimap(s);
        var levels = LevelSceneKit.Levels(s, i => new Placement(new Vector3(10 * i, 0.2f, 0), 0));
        // Behind the level objects: the spawn point used when no level object is on.
        s.CreateObject("free drive spawn", Tags.Inst_point).LocalPosition = new Vector3(-20, 0.2f, 0);
        LevelSceneKit.Manager(s, SceneIntro, Enumerable.Range(0, 4).Select(Bus).ToArray(), levels, Array.Empty<Template>(),
            driveCam, miniView, gm => gm.coins = 40);
    }
}
