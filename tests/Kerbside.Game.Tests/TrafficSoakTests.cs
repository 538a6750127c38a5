using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Traffic;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>
/// Ten minutes of game time in the real city with every traffic path's spawner at its budget, the bus standing in
/// one of the level's bays after another for a minute each, on its handbrake.
/// </summary>
public class TrafficSoakTests
{
    private readonly ITestOutputHelper _out;

    public TrafficSoakTests(ITestOutputHelper output) => _out = output;

    /// <summary>A car standing this long with nothing ahead of it is stuck, unless the road works hold it.</summary>
    private const double StuckAfter = 90;

    private const double SoakSeconds = 600;

    [Theory]
    [InlineData(1)]
    [InlineData(6)] // road works on its crossing street
    [InlineData(11)]
    public void Parked_for_a_minute_at_a_time_the_bus_is_never_hit_no_car_is_stuck_and_the_budgets_hold(int level)
    {
        var (rt, runner) = LevelSceneKit.DriveCity(LevelSceneKit.Store(level));
        var scene = rt.Scenes.Current!;
        var gm = G_manager.Instance;
        var bus = G_manager.car!;
        var sensor = ContactSensor.Attach(bus);
        var areas = scene.ComponentsOf<TrafficArea>().ToList();
        Assert.NotEmpty(areas);
        // Full budget: every path's spawner has its budget whereever the bus is.
        foreach (var a in areas) a.range = 1e6f;
        var blocked = scene.FindAllWithTag(TrafficTags.Blocked).Select(o => o.Position).ToList();
        var bays = LevelData.LoadEmbedded()[level - 1].Stops.Select(s => s.At).ToList();

        var standing = new Dictionary<NavigationScript, (Vector3 at, double since)>();
        var stuck = new List<string>();
        var overBudget = new List<string>();
        int most = 0, queued = 0;
        long carFrames = 0, frames = 0;
        double end = rt.Time.Now + SoakSeconds;
        int phase = 0;
        while (rt.Time.Now < end)
        {
            // Into the next bay: a minute standing there on the handbrake.
            var bay = bays[phase++ % bays.Count];
            Park(bus, bay);
            rt.InputState.SetAxis("Vertical", 0);
            rt.InputState.SetButton("Jump", true);
            double leave = rt.Time.Now + 60;
            while (rt.Time.Now < leave && rt.Time.Now < end)
            {
                gm.set_time = 500; // the countdown is not under test here
                foreach (var fuel in scene.ComponentsOf<Energy_Bar>()) fuel.energybar.Value = fuel.energybar.Max; // nor the fuel
                runner.Frame();
                frames++;
                Assert.True(rt.Time.Scale == 1f, $"the level stopped the clock at {rt.Time.Now:0.0} s");
                int alive = 0;
                foreach (var a in areas)
                {
                    // The cars it made that are there, and what it counts as alive (with its stand-ins at far points).
                    int made = a.spawner.Instantiated_Cars.Count(c => !c.IsGone);
                    alive += made;
                    if ((made > a.budget || a.spawner.AliveCount > a.budget) && overBudget.Count < 5)
                        overBudget.Add($"{a.Object.Name}: {made} cars, {a.spawner.AliveCount} counted, of a budget of {a.budget} at {rt.Time.Now:0.0} s");
                }
                most = Math.Max(most, alive);
                carFrames += alive;
                foreach (var car in scene.ComponentsOf<NavigationScript>())
                {
                    var p = car.Object.Position;
                    if (!standing.TryGetValue(car, out var s) || Vector3.Distance(s.at, p) > 1f)
                    {
                        standing[car] = (p, rt.Time.Now);
                        continue;
                    }
                    if (rt.Time.Now - s.since < StuckAfter || blocked.Any(b => Vector3.Distance(b, p) < 40f)) continue;
                    // In a queue: another car or the bus's outline ahead holds it (the spawner makes a car anew every
                    // frame at a spawn point more than 70 m from the bus, so a queue behind one lasts while the bus is away).
                    var rp = car.raycastPoint!;
                    if (scene.Physics().RayCast(rp.Position, rp.Forward, NavigationScript.RayLength, out var h, car.rayLayers, car.Object.Get<RigidBody>())
                        && h.Object.Tag is TrafficTags.TrafficCar or TrafficTags.SecondCollider)
                    {
                        queued++;
                    }
                    else
                    {
                        stuck.Add($"'{car.Object.Name}' standing at ({p.X:0.0}, {p.Z:0.0}) since {s.since:0.0} s, speed {car.AgentSpeed}, route of {car.checkPoints.Count}, its ray clear");
                    }
                    standing[car] = (p, rt.Time.Now); // said once per stand
                }
                foreach (var gone in standing.Keys.Where(k => k.IsGone).ToList()) standing.Remove(gone);
            }
        }
        _out.WriteLine($"level {level}: {frames} frames, {phase} bays, traffic cars alive: {carFrames / (double)frames:0.0} on average, {most} at most; contacts: {sensor.Contacts.Count}; queued {StuckAfter:0} s or more: {queued}");
        Assert.True(sensor.Contacts.Count == 0, "traffic drove into the parked bus: " + string.Join("; ", sensor.Contacts.Take(5)));
        Assert.True(stuck.Count == 0, "stuck: " + string.Join("; ", stuck.Take(5)));
        Assert.True(overBudget.Count == 0, string.Join("; ", overBudget));
        Assert.True(most >= 2, $"only {most} traffic cars at most");
        Assert.False(rt.Log.Lines.Any(l => l.StartsWith("Error in ", StringComparison.Ordinal)), "a component failed");
    }

    /// <summary>The bus standing at the bay's pose, at rest.</summary>
    internal static void Park(SceneObject bus, Placement bay)
    {
        var body = bus.Get<RigidBody>()!;
        bus.Position = new Vector3(bay.Position.X, CityLayout.RoadHeight(bay.Position.X, bay.Position.Z) + 0.3f, bay.Position.Z);
        bus.Rotation = MathUtil.Yaw(bay.Yaw);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
