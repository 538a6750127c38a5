using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>
/// A small town for the autopilot: one square block (120 m a side) of two-lane-each-way streets on flat
/// ground, the real buses, a level manager with its briefing and steering panels and the gear button on the
/// screen, and stops given as bay centres and headings (a "ParkingObj" with its "Cube1" and "Cube2" markers).
/// Without the city's buildings, so a test sees the driving alone.
/// </summary>
internal sealed class AutopilotFixture : LevelSceneFixture
{
    public const float Block = 120f;

    private AutopilotFixture(TestWorld world, MemoryPreferences store, BusAutopilot pilot) : base(world, store) => Pilot = pilot;

    public BusAutopilot Pilot { get; }
    public G_manager Gm => G_manager.instance!;
    public SceneObject Bus => G_manager.car!;
    public BusController Controller => Bus.Get<BusController>()!;

    public static LaneGraph Lanes() => LaneGraph.Build(new[]
    {
        new RoadSegment(RoadAxis.NorthSouth, 0, 0, Block),
        new RoadSegment(RoadAxis.NorthSouth, Block, 0, Block),
        new RoadSegment(RoadAxis.EastWest, 0, 0, Block),
        new RoadSegment(RoadAxis.EastWest, Block, 0, Block),
    });

    /// <summary>A stop: bay centre on the ground and the heading of a bus parked in it.</summary>
    public readonly record struct Bay(Vector3 Centre, float Yaw);

    /// <summary>
    /// Starts level 1 of the little town with the bus at <paramref name="spawn"/> and the stops in order; the
    /// autopilot is attached (it runs before every frame) and the scene has run its first frame.
    /// </summary>
    public static AutopilotFixture Start(Placement spawn, IReadOnlyList<Bay> stops, int bus = 0, Action<Scene>? extra = null, bool pilot = true, Action<GameRuntime>? beforeStart = null)
    {
        var store = LevelSceneKit.Store(1, (PrefKeys.SelectedVehicle, bus));
        var world = LevelSceneKit.Open(store, seed: 7, s =>
        {
            Build(s, spawn, stops);
            extra?.Invoke(s);
        });
        var driver = new BusAutopilot(new InputStateControls(world.Input), new RoutePlanner(Lanes()));
        if (pilot) world.Runner.BeforeFrame += () => driver.BeforeFrame(world.Runtime);
        beforeStart?.Invoke(world.Runtime);
        var f = new AutopilotFixture(world, store, driver);
        f.World.Run(1);
        return f;
    }

    /// <summary>True when the bus's parking collider overlaps both markers of a bay.</summary>
    public bool ParkedIn(SceneObject parking)
    {
        var pc = Bus.AllDescendants().First(o => o.Tag == Tags.ParkingCollider);
        var box = pc.Get<BoxCollider>()!;
        return Overlaps(pc, box, parking.Child(Tags.Cube1)!) && Overlaps(pc, box, parking.Child(Tags.Cube2)!);
    }

    private static bool Overlaps(SceneObject a, BoxCollider boxA, SceneObject marker)
    {
        // The marker in the parking collider's frame: its centre must lie within the sum of the half sizes
        // (both boxes are upright and the bus stands nearly parallel to the bay).
        var mBox = marker.Get<BoxCollider>()!;
        var local = a.InverseTransformPoint(marker.TransformPoint(mBox.Center)) - boxA.Center;
        var half = boxA.Size / 2 + mBox.Size / 2;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z;
    }

    private static void Build(Scene s, Placement spawn, IReadOnlyList<Bay> stops)
    {
        s.CreateObject("AdManager").Add<AdManager>();
        LevelSceneKit.Ground(s, 2000);

        var driveCam = LevelSceneKit.DriveCam(s);
        var miniView = LevelSceneKit.Minimap(s);
        var levels = LevelSceneKit.Levels(s, _ => spawn, (i, level) =>
        {
            if (i != 0) return;
            for (int k = 0; k < stops.Count; k++)
            {
                var stop = s.CreateObject($"Stop {k + 1}", parent: level);
                stop.LocalPosition = stops[k].Centre;
                stop.LocalRotation = MathUtil.Yaw(stops[k].Yaw);
                var parking = s.CreateObject("Parking", Tags.ParkingObj, stop);
                foreach (var (name, along) in new[] { (Tags.Cube1, 4f), (Tags.Cube2, -4f) })
                {
                    var m = s.CreateObject(name, parent: parking);
                    m.LocalPosition = new Vector3(0, 1.5f, along);
                    m.Add(new BoxCollider { Size = new Vector3(3, 3, 2), IsTrigger = true });
                }
                stop.SetActive(k == 0);
            }
        });
        // The level's own screen: its briefing's start button and steering choice are the ones the autopilot presses.
        LevelSceneKit.Manager(s, "", BusTemplates.All(), levels, Array.Empty<Template>(), driveCam, miniView);
    }
}
