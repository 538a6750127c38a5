using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Traffic;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>Traffic and the bus at stops and crossings: in a level driven by the autopilot a car comes up behind the
/// bus at a stop, waits there while the bus stands in the bay, and goes on once the bus has left; where a player
/// overshoots a bay or stops for a car at a crossing, neither the bay nor the crossing stays blocked.</summary>
public class TrafficQueueTests
{
    private readonly ITestOutputHelper _out;

    public TrafficQueueTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(11)]
    public void Cars_behind_the_bus_queue_while_it_stands_in_a_bay_and_go_on_when_it_leaves(int level)
    {
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LockLevel, level - 1);
        // The cars seen standing behind the bus in its lane while it stood in a bay (a car stops where its 20 m ray
        // meets the bus's outline), and where they stood.
        var queued = new Dictionary<SceneObject, Vector3>();
        var movedOn = new HashSet<SceneObject>();
        int mostQueued = 0;
        var run = LevelRun.Play(level, store, seed: 11, setup: rt => rt.FrameEnded += () =>
        {
            var bus = G_manager.car;
            if (bus == null || bus.IsGone || bus.Scene is not { } scene) return;
            bool inBay = bus.Get<RigidBody>()!.Constraints != RigidBodyConstraints.None;
            int now = 0;
            foreach (var nav in scene.ComponentsOf<NavigationScript>())
            {
                var car = nav.Object;
                var d = car.Position - bus.Position;
                float along = Vector3.Dot(d, bus.Forward), across = MathF.Abs(Vector3.Dot(d, bus.Right));
                bool behind = along < -5f && along > -35f && across < 2f && Vector3.Dot(car.Forward, bus.Forward) > 0.9f;
                if (inBay && behind && nav.AgentSpeed == 0)
                {
                    queued.TryAdd(car, car.Position);
                    now++;
                }
                if (!inBay && queued.TryGetValue(car, out var at) && Vector3.Distance(car.Position, at) > 5f) movedOn.Add(car);
            }
            mostQueued = Math.Max(mostQueued, now);
        });
        _out.WriteLine($"level {level}: {run.Outcome}; {queued.Count} cars queued behind the bus in a bay (up to {mostQueued} at once), {movedOn.Count} went on; contacts: {run.Contacts.Count}");
        Assert.Equal(AutopilotOutcome.Completed, run.Outcome);
        Assert.True(queued.Count >= 1, "no car ever waited behind the bus at a stop");
        Assert.True(movedOn.Count >= 1, "the cars behind the bus never went on after it left");
        Assert.Empty(run.Contacts);
    }

    /// <summary>
    /// Level 2's second stop with its own lane's traffic (one car at a time, as the level has it) and the bus, as a
    /// player who overshot the bay, standing 24 m past it: the car coming up the lane waits short of the bay, never
    /// in it, and the bus backed into the bay docks with the car still out of it.
    /// </summary>
    [Fact]
    public void A_car_behind_a_bus_that_overshot_the_bay_waits_short_of_the_bay_and_the_bus_backs_in()
    {
        var (rt, runner) = LevelSceneKit.DriveCity(LevelSceneKit.Store(2));
        var scene = rt.Scenes.Current!;
        var bus = G_manager.car!;
        var sensor = ContactSensor.Attach(bus);
        // Stop 2 is the current one.
        var stops = BusStop.instance!;
        stops.points[0].SetActive(false);
        stops.pointEnable = true;
        runner.Frame();
        var stop = LevelData.LoadEmbedded()[1].Stops[1].At;
        var along = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(stop.Yaw));
        // No traffic but one car coming up the bus's lane 30 m short of the bay, on the level's route there.
        Car_Instantiate? lane = null;
        foreach (var a in scene.ComponentsOf<TrafficArea>())
        {
            a.budget = 0;
            if (a.Object.Name.StartsWith("Following", StringComparison.Ordinal)) lane = a.spawner;
        }
        var past = new Placement(stop.Position + along * 24f, stop.Yaw);
        TrafficSoakTests.Park(bus, past);
        runner.Frame();
        var start = stop.Position - along * 30f;
        int at = Array.FindIndex(lane!.checkPoints, p => Vector3.Distance(p.Position, start) < 4f);
        var car = lane.Spawn(TrafficCars.Spawned()[1]!, lane.checkPoints[at].Position + new Vector3(0, Car_Instantiate.Lift, 0), lane.checkPoints[at].Rotation);
        lane.BuildRoute(at, car.Get<NavigationScript>()!.checkPoints);
        rt.InputState.SetButton("Jump", true);
        float nearest = float.MaxValue, deepest = float.MinValue;
        void Watch()
        {
            foreach (var nav in scene.ComponentsOf<NavigationScript>())
            {
                if (nav.raycastPoint is not { } front) continue;
                var d = front.Position - stop.Position;
                float a = Vector3.Dot(d, along);
                float across = MathF.Abs(Vector3.Dot(d, new Vector3(along.Z, 0, -along.X)));
                if (across > 2.5f || a > 30f) continue;
                deepest = MathF.Max(deepest, a);
                nearest = MathF.Min(nearest, MathF.Abs(a));
            }
        }
        for (double end = rt.Time.Now + 40; rt.Time.Now < end;)
        {
            runner.Frame();
            Watch();
        }
        _out.WriteLine($"with the bus 24 m past the bay, the car's front came to {deepest:0.0} m from the bay's centre (its entry at {-StopParts.BayLength / 2} m)");
        Assert.True(deepest > -StopParts.BayLength / 2 - 16f, "no car came up the lane behind the bus");
        Assert.True(deepest < -StopParts.BayLength / 2, $"a car stood in the bay, its front {deepest:0.0} m from the bay's centre");
        // Backed into the bay: it docks, and the car stays out of the bay.
        TrafficSoakTests.Park(bus, stop);
        rt.InputState.SetButton("Jump", false);
        bool docked = false;
        for (double end = rt.Time.Now + 10; rt.Time.Now < end && !docked;)
        {
            runner.Frame();
            Watch();
            docked = scene.FindWithTag(Tags.ParkingObj) == null;
        }
        Assert.True(docked, "the bus in the bay never docked");
        Assert.True(deepest < -StopParts.BayLength / 2, $"a car stood in the bay, its front {deepest:0.0} m from the bay's centre");
        Assert.Empty(sensor.Contacts);
    }

    /// <summary>
    /// Level 2's side-street car and the bus meeting at the crossing where the car turns off: the bus, come down the
    /// street to it, stops for the car as a player would, and the car, which waits while the bus is on its left, does
    /// not wait for it for ever. The car is through the crossing within seconds, and then so is the bus.
    /// </summary>
    [Fact]
    public void The_bus_stopping_for_the_side_street_car_at_its_crossing_lets_it_through_and_then_goes_through()
    {
        var (rt, runner) = LevelSceneKit.DriveCity(LevelSceneKit.Store(2));
        var scene = rt.Scenes.Current!;
        var bus = G_manager.car!;
        var sensor = ContactSensor.Attach(bus);
        foreach (var a in scene.ComponentsOf<TrafficArea>()) a.budget = 0;
        var car = scene.ComponentsOf<NavigationScript_1>().Single().Object;
        // The bus waits on the street north of the crossing, its nose at the crossing's edge.
        TrafficSoakTests.Park(bus, new Placement(new Vector3(-105.25f, 0, 14f), 180f));
        rt.InputState.SetButton("Jump", true);
        double came = -1, through = -1;
        for (double end = rt.Time.Now + 120; rt.Time.Now < end && through < 0;)
        {
            runner.Frame();
            var p = car.Position;
            if (came < 0 && p.X > -125f) came = rt.Time.Now;
            if (p.Z < -16f) through = rt.Time.Now;
        }
        _out.WriteLine($"the car came to the crossing at {came:0.0} s and was through it at {through:0.0} s; the bus at ({bus.Position.X:0.0}, {bus.Position.Z:0.0})");
        Assert.True(came > 0, "the side-street car never came to the crossing");
        Assert.True(through > 0 && through - came < 15, $"the car stood at the crossing in front of the waiting bus (came at {came:0.0} s, through at {through:0.0} s)");
        // The car gone down the side street ahead, the bus drives on into the crossing.
        rt.InputState.SetButton("Jump", false);
        rt.InputState.SetAxis("Vertical", 0.6f);
        for (double end = rt.Time.Now + 6; rt.Time.Now < end && bus.Position.Z > 0f;) runner.Frame();
        rt.InputState.SetAxis("Vertical", 0);
        Assert.True(bus.Position.Z <= 0f, $"the bus did not get into the crossing: at ({bus.Position.X:0.0}, {bus.Position.Z:0.0})");
        Assert.Empty(sensor.Contacts);
    }

    /// <summary>
    /// Level 2, traffic off: the bus pulls out of stop 2 and, steered a little toward the pavement, climbs it at
    /// 12 km/h until its front corner meets the face of the building behind it at about 25°. It scrapes along the
    /// face and keeps going instead of being held dead at its corner; steered off the face it is soon back at speed.
    /// The people walking the pavement are no part of it: they have no bodies.
    /// </summary>
    [Fact]
    public void A_bus_leaving_stop_2_over_the_pavement_scrapes_along_the_building_it_meets_and_drives_on()
    {
        var (rt, runner) = LevelSceneKit.DriveCity(LevelSceneKit.Store(2));
        var scene = rt.Scenes.Current!;
        var bus = G_manager.car!;
        foreach (var a in scene.ComponentsOf<TrafficArea>()) a.budget = 0;
        var stop = LevelData.LoadEmbedded()[1].Stops[1].At;
        TrafficSoakTests.Park(bus, stop);
        runner.RunFrames(90);
        var ctl = bus.Get<Vehicle.BusController>()!;
        float slowest = float.MaxValue, westmost = 0;
        bool up = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            rt.InputState.SetAxis("Vertical", ctl.SpeedKmh < 12 ? 1 : 0.2f);
            if (ctl.SpeedKmh > 6 && i < 300) rt.InputState.SetAxis("Horizontal", 0.3f);
            if (i >= 300) rt.InputState.SetAxis("Horizontal", -0.6f);
            runner.Frame();
            up |= ctl.SpeedKmh >= 11.5f;
            if (up) slowest = MathF.Min(slowest, ctl.SpeedKmh);
            westmost = MathF.Min(westmost, bus.Position.X);
        }
        _out.WriteLine($"slowest after 12 km/h: {slowest:0.0} km/h; at the end {ctl.SpeedKmh:0.0} km/h at ({bus.Position.X:0.0}, {bus.Position.Z:0.0}), heading {bus.Yaw:0}");
        Assert.True(westmost < -108.5f, $"the bus never reached the building's face (westmost x {westmost:0.0})");
        Assert.True(slowest > 6f, $"the bus was held at the building's face ({slowest:0.0} km/h)");
        Assert.True(ctl.SpeedKmh > 10f && bus.Position.Z < 28f, $"{ctl.SpeedKmh:0.0} km/h at z {bus.Position.Z:0.0}");
    }
}
