using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests;

/// <summary>The traffic's drivers (spawned and placed) and the spawner that fills the streets around the player.</summary>
public class TrafficTests
{
    // ------------------------------------------------------------------ drivers: the route

    /// <summary>
    /// A car beside a lane 10 cm long: every destination ends on it, so the agent reports arrival at once and each
    /// route check hands out the next destination. Returns the indices of the route points handed out, in order.
    /// </summary>
    private static List<int> Destinations(bool placed, int n, int checks)
    {
        var points = new List<SceneObject>();
        Component driver = null!;
        NavAgent agent = null!;
        var w = TestWorld.With(s =>
        {
            var g = s.Navigation().Graph;
            g.AddTwoWay(g.AddNode(Vector3.Zero), g.AddNode(new Vector3(0, 0, 0.1f)));
            var route = s.CreateObject("route");
            for (int k = 0; k < n; k++)
            {
                var p = route.AddChild($"p{k}");
                p.Position = new Vector3(10 * k + 5, 0, 50);
                points.Add(p);
            }
            var car = s.CreateObject("car", TrafficTags.TrafficCar);
            car.AddChild(TrafficTags.RayCastPoint);
            agent = car.Add(new NavAgent { Speed = 0 });
            driver = placed
                ? car.Add(new NavigationScript_1 { checkPoints = points.ToArray(), raycastPoint = car.Child(0) })
                : car.Add(new NavigationScript { checkPoints = points });
        });
        w.Run(1);
        // From here on the test makes the route checks itself.
        if (placed) driver.CancelCalls("checkNextPoint");
        else driver.Enabled = false;
        var seen = new List<int>();
        Vector3? last = agent.Destination;
        if (!placed && last != null) seen.Add(points.FindIndex(p => p.Position == last.Value)); // the first frame's own check
        for (int c = 0; c < checks; c++)
        {
            if (placed) ((NavigationScript_1)driver).checkNextPoint();
            else ((NavigationScript)driver).checkNextPoint();
            var d = agent.Destination;
            if (d != null) seen.Add(points.FindIndex(p => p.Position == d.Value));
        }
        return seen;
    }

    [Theory]
    // Spawned cars: route point 0 is skipped at the start, each end handed out once per turn.
    [InlineData(false, 0, "")]
    [InlineData(false, 1, "0 0 0 0 0 0 0")]
    [InlineData(false, 2, "1 0 1 0 1 0 1")]
    [InlineData(false, 5, "1 2 3 4 3 2 1 0 1 2 3 4 3")]
    // Placed cars: from route point 0, each end handed out twice.
    [InlineData(true, 0, "")]
    [InlineData(true, 1, "0 0 0 0 0 0")]
    [InlineData(true, 2, "0 1 1 0 0 1")]
    [InlineData(true, 5, "0 1 2 3 4 4 3 2 1 0 0 1")]
    public void Each_driver_hands_out_its_route_forwards_and_back_without_end(bool placed, int n, string expected)
    {
        int want = expected.Length == 0 ? 0 : expected.Split(' ').Length;
        var seen = Destinations(placed, n, placed ? want : Math.Max(0, want - 1));
        Assert.Equal(expected, string.Join(" ", seen));
    }

    // ------------------------------------------------------------------ drivers: obstacles

    [Theory]
    // What the ray hits, how far this car is from it, the speed before, the speed after (cruising 3).
    [InlineData("2ndCollider", 18f, 3f, 0f)]
    [InlineData("2ndCollider", 2f, 3f, 0f)]
    [InlineData("Traffic_Car", 4.9f, 3f, 0f)]
    [InlineData("Traffic_Car", 5f, 3f, 3f)]
    [InlineData("Traffic_Car", 12f, 0f, 0f)] // stopped, and stays stopped until the ray is clear
    [InlineData("Untagged", 10f, 0f, 0f)] // a wall ahead keeps a stopped car stopped
    [InlineData("Untagged", 10f, 3f, 3f)]
    [InlineData("PlayerBody", 3f, 3f, 3f)] // the bus's body is not what a spawned car looks for
    [InlineData(null, 0f, 0f, 3f)] // nothing ahead: drive on
    public void A_spawned_car_stops_for_the_bus_outline_and_near_cars_and_drives_on_only_when_its_ray_is_clear(
        string? hit, float distance, float before, float after)
    {
        Assert.Equal(after, NavigationScript.SpeedAfter(hit, distance, before, 3));
    }

    [Theory]
    // A bay centred at the origin pointing north (+z), 16 m long: its entry is at z = -8. The car heads north in the
    // bay's lane (x = 0) unless said; its front at z = carZ; the bus's centre at (busX, busZ).
    [InlineData(-14f, 0f, 0f, 20f, true)]     // the bus overshot the bay and stands past it: wait short of the entry
    [InlineData(-14f, 0f, 0f, 0f, true)]      // the bus docking in it
    [InlineData(-11.5f, 0f, 0f, 5f, true)]    // right at the waiting line
    [InlineData(-9f, 0f, 0f, 20f, false)]     // already past the line: drives on through (its ray still minds the bus)
    [InlineData(-25f, 0f, 0f, 20f, false)]    // further back: comes up first
    [InlineData(-14f, 0f, 0f, -25f, false)]   // the bus behind the car: the car never holds it up
    [InlineData(-14f, 0f, 0f, 45f, false)]    // the bus gone on, 45 m past
    [InlineData(-14f, 0f, 9f, 10f, false)]    // the bus on a street beside, not at the bay
    [InlineData(-14f, -3.5f, 0f, 10f, false)] // the car in the next lane, not the bay's
    public void A_spawned_car_waits_short_of_the_current_bay_while_the_bus_is_there_ahead_of_it(
        float carZ, float carX, float busX, float busZ, bool waits)
    {
        Assert.Equal(waits, NavigationScript.WaitsShortOfBay(new Vector3(carX, 0.8f, carZ), Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ, new Vector3(busX, 0.3f, busZ)));
        // Heading the other way (oncoming traffic in the bay's lane would be the wrong way round): never waits.
        Assert.False(NavigationScript.WaitsShortOfBay(new Vector3(carX, 0.8f, carZ), -Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ, new Vector3(busX, 0.3f, busZ)));
    }

    /// <summary>A car of each kind with a box 12 m from its ray point, ahead or to one side, tagged and layered as given.</summary>
    private static (TestWorld w, NavAgent agent, SceneObject box) CarFacing(bool placed, Vector3 boxAt, string tag, int layer, bool trigger)
    {
        NavAgent agent = null!;
        SceneObject box = null!;
        var w = TestWorld.With(s =>
        {
            s.Physics().SetLayerMask(TrafficLayers.Outline, 0);
            var car = TrafficCars.Build(TrafficCars.Models[0], placed);
            car.Position = new Vector3(0, TrafficCars.RootHeight, 0);
            s.AddRoot(car);
            agent = car.Get<NavAgent>()!;
            box = s.CreateObject("box", tag);
            box.Layer = layer;
            box.Position = boxAt;
            box.Add(new BoxCollider { Size = new Vector3(2.5f, 3f, 2.5f), Center = new Vector3(0, 1.5f, 0), IsTrigger = trigger });
        });
        w.RunGameSeconds(0.6);
        return (w, agent, box);
    }

    [Fact]
    public void A_spawned_car_sees_the_bus_outline_through_its_ray_and_drives_on_once_it_is_gone()
    {
        var (w, agent, box) = CarFacing(false, new Vector3(0, 0, 14), TrafficTags.SecondCollider, TrafficLayers.Outline, trigger: true);
        Assert.Equal(0, agent.Speed);
        w.Scene.Destroy(box);
        w.RunGameSeconds(0.6);
        Assert.Equal(3, agent.Speed);
    }

    [Fact]
    public void A_new_car_with_another_car_12_m_ahead_drives_up_behind_it_rather_than_waiting_for_a_clear_road()
    {
        // A car 5 m or more ahead leaves the speed as it is: a car made next to one must start out moving.
        var (_, agent, _) = CarFacing(false, new Vector3(0, 0, 14), TrafficTags.TrafficCar, TrafficLayers.Cars, trigger: false);
        Assert.Equal(3, agent.Speed);
    }

    [Theory]
    [InlineData(-12f, "PlayerBody", 0f)] // on its left: waits
    [InlineData(12f, "PlayerBody", 4f)] // on its right: drives
    [InlineData(-12f, "Traffic_Car", 4f)]
    [InlineData(-12f, "2ndCollider", 4f)]
    public void A_placed_car_waits_only_while_the_bus_body_is_on_its_left(float x, string tag, float speed)
    {
        var (w, agent, _) = CarFacing(true, new Vector3(x, 0, 2.05f), tag, 0, trigger: false);
        Assert.Equal(speed, agent.Speed);
        Assert.Equal(speed == 0, w.Log.Lines.Any(l => l == NavigationScript_1.StopLine));
    }

    [Fact]
    public void A_placed_car_sees_the_real_bus_body_through_its_outline_and_waits()
    {
        // The bus's body sits inside its outline (a trigger, tagged "2ndCollider"); the placed car's ray must reach it.
        NavAgent agent = null!;
        var w = TestWorld.With(s =>
        {
            s.Physics().SetLayerMask(TrafficLayers.Outline, 0);
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(200, 2, 200), Center = new Vector3(0, -1, 0) });
            var car = TrafficCars.Build(TrafficCars.Models[0], placed: true);
            car.Position = new Vector3(0, TrafficCars.RootHeight, 0);
            s.AddRoot(car);
            agent = car.Get<NavAgent>()!;
            var bus = s.AddRoot(Vehicle.BusTemplates.Build(0));
            bus.Position = new Vector3(-12, 0.2f, 2.05f);
        });
        w.RunGameSeconds(0.6);
        Assert.Equal(0, agent.Speed);
        Assert.Contains(NavigationScript_1.StopLine, w.Log.Lines);
    }

    [Theory]
    [InlineData(0)] // the city bus
    [InlineData(3)] // the heaviest and fastest
    public void The_bus_driven_flat_out_into_a_standing_car_stops_at_it_upright_and_nothing_passes_through(int bus)
    {
        SceneObject b = null!, car = null!;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(3000, 2, 3000), Center = new Vector3(0, -1, 0) });
            b = s.AddRoot(Vehicle.BusTemplates.Build(bus));
            b.Position = new Vector3(0, 0.2f, -1200);
            car = TrafficCars.Build(TrafficCars.Models[1], placed: false);
            car.Position = new Vector3(0, TrafficCars.RootHeight, -1120);
            s.AddRoot(car);
        });
        w.RunGameSeconds(2);
        var spec = b.Get<Vehicle.BusController>()!.Spec;
        float carRear = car.Position.Z - TrafficCars.Models[1].Length / 2;
        w.Input.SetAxis("Vertical", 1);
        float fastest = 0, highest = 0, lowestUp = 1, furthest = float.MinValue;
        for (int f = 0; f < 60 * 25; f++)
        {
            w.Run(1);
            fastest = MathF.Max(fastest, b.Get<RigidBody>()!.Speed);
            highest = MathF.Max(highest, b.Position.Y);
            lowestUp = MathF.Min(lowestUp, Vector3.Dot(b.Up, new Vector3(0, 1, 0)));
            furthest = MathF.Max(furthest, b.Position.Z + spec.Length / 2);
        }
        Assert.True(fastest > 12f, $"reached only {fastest:0.0} m/s before the car");
        Assert.True(furthest > carRear - 1f && furthest < carRear + 0.5f, $"the bus's front reached z {furthest:0.00}, the car's rear is at {carRear:0.00}");
        Assert.True(highest < 0.6f, $"the bus rose to {highest:0.00} m");
        Assert.True(lowestUp > 0.97f, $"the bus tipped (up · y = {lowestUp:0.000})");
        Assert.True(b.Get<RigidBody>()!.Speed < 1f, "the bus is still moving after the hit");
    }

    // ------------------------------------------------------------------ the spawner

    private sealed class StreetRig
    {
        public TestWorld W = null!;
        public Car_Instantiate Spawner = null!;
        public SceneObject Player = null!;
        public SceneObject[] Points = Array.Empty<SceneObject>();
    }

    /// <summary>A straight path of <paramref name="count"/> checkpoints 1 m apart along +Z (the path object is the
    /// first), the player beside it, and a spawner with the given templates.</summary>
    private static StreetRig Street(int count, Template?[] cars, Action<SceneObject[]>? tweak = null, int seed = 1)
    {
        var st = new StreetRig();
        st.W = TestWorld.With(s =>
        {
            var g = s.Navigation().Graph;
            g.AddLane(true, new Vector3(0, 0, 0), new Vector3(0, 0, 200));
            st.Player = s.CreateObject("bus", Common.Tags.Player);
            st.Player.Position = new Vector3(4, 0, 20);
            var path = s.CreateObject("path");
            var all = new List<SceneObject> { path };
            for (int k = 1; k < count; k++)
            {
                var p = path.AddChild($"cp{k}");
                p.Position = new Vector3(0, 0, k);
                all.Add(p);
            }
            st.Points = all.ToArray();
            tweak?.Invoke(st.Points);
            st.Spawner = path.Add(new Car_Instantiate { PathParent = path, Car = cars, totalCars = 8 });
        }, new RuntimeOptions { Seed = seed });
        return st;
    }

    private static Template Plain(string name) => new(name, () =>
    {
        var o = new SceneObject(name, TrafficTags.TrafficCar);
        o.AddChild(TrafficTags.RayCastPoint);
        o.Add(new NavAgent { Speed = 0 });
        o.Add<NavigationScript>();
        return o;
    });

    /// <summary>The checkpoint a car was made at: the first of its route.</summary>
    private static int IndexOf(StreetRig st, SceneObject car) => Array.IndexOf(st.Points, car.Get<NavigationScript>()!.checkPoints[0]);

    [Fact]
    public void The_first_frame_fills_spawn_points_12_to_40_lifted_2_m_each_with_31_checkpoints_ahead()
    {
        var st = Street(80, new Template?[] { Plain("a"), Plain("b") });
        st.W.Run(1);
        var cars = st.Spawner.Instantiated_Cars;
        Assert.Equal(new[] { 12, 16, 20, 24, 28, 32, 36, 40 }, cars.Select(c => IndexOf(st, c)));
        Assert.All(cars, c => Assert.Equal(2f, c.Position.Y, 3));
        Assert.Equal(8, st.Spawner.AliveCount);
        var route = cars[0].Get<NavigationScript>()!.checkPoints;
        Assert.Equal(Enumerable.Range(12, 31), route.Select(p => Array.IndexOf(st.Points, p)));
        // The budget is full: later frames add nobody.
        st.W.Run(5);
        Assert.Equal(8, st.Spawner.Instantiated_Cars.Count);
    }

    [Fact]
    public void A_blocked_spawn_point_ends_every_pass_so_the_points_after_it_never_get_a_car()
    {
        var st = Street(80, new Template?[] { Plain("a") }, pts => pts[24].Tag = TrafficTags.Blocked);
        st.W.Run(30);
        Assert.Equal(new[] { 12, 16, 20 }, st.Spawner.Instantiated_Cars.Select(c => IndexOf(st, c)));
    }

    [Fact]
    public void The_school_bus_never_starts_on_a_raised_checkpoint_but_ends_only_that_frames_pass()
    {
        var st = Street(80, new Template?[] { Plain(TrafficTags.SchoolBus), Plain("car") }, pts => pts[16].Position += new Vector3(0, 5, 0), seed: 3);
        var seenAt16 = new HashSet<string>();
        for (int f = 0; f < 40; f++)
        {
            st.W.Run(1);
            foreach (var c in st.Spawner.Instantiated_Cars.Where(c => !c.IsGone && IndexOf(st, c) == 16)) seenAt16.Add(c.Name);
        }
        Assert.DoesNotContain(TrafficTags.SchoolBus, seenAt16);
        Assert.Contains("car", seenAt16);
        Assert.Equal(8, st.Spawner.AliveCount);
    }

    [Fact]
    public void Removing_an_entry_skips_the_one_after_it_until_the_next_frame()
    {
        var st = Street(80, new Template?[] { Plain("a") });
        st.W.Run(1);
        var cars = st.Spawner.Instantiated_Cars;
        // Two cars destroyed by something else: they leave the list lazily and keep counting against the budget.
        st.W.Scene.Destroy(cars[0]);
        st.W.Scene.Destroy(cars[1]);
        st.W.Run(1); // destroyed at the end of this frame
        st.W.Run(1);
        Assert.Equal(7, cars.Count); // the first went, the second moved into its place and was not looked at
        Assert.True(cars[0].IsGone);
        st.W.Run(1);
        Assert.Equal(6, cars.Count);
        Assert.Equal(8, st.Spawner.AliveCount);

        // Freeing the spawn points: with the player far from all of them, every second entry goes per frame.
        var fresh = Street(80, new Template?[] { Plain("a") });
        fresh.W.Run(1);
        fresh.Spawner.totalCars = 0; // keep the pass from taking the points again
        fresh.Player.Position = new Vector3(0, 0, 300);
        fresh.W.Run(1);
        Assert.Equal(new[] { 16, 24, 32, 40 }, fresh.Spawner.TakenSpawnPoints);
        fresh.W.Run(1);
        Assert.Equal(new[] { 24, 40 }, fresh.Spawner.TakenSpawnPoints);
    }

    [Fact]
    public void Cars_60_m_away_are_removed_and_their_spawn_points_freed_beyond_70_m()
    {
        var st = Street(44, new Template?[] { Plain("a") }); // spawn points 12 … 40 only
        st.W.Run(1);
        // 65 m from every car: all removed, their points still taken, so nothing is made again.
        st.Player.Position = new Vector3(65, 0, 26);
        st.W.Run(5); // removed at the end of the first frame, then out of the list (one entry skipped per removal)
        Assert.Equal(0, st.Spawner.AliveCount);
        Assert.Empty(st.Spawner.Instantiated_Cars);
        Assert.Equal(8, st.Spawner.TakenSpawnPoints.Count);
        // Back near the path: the points are taken, so still no car.
        st.Player.Position = new Vector3(4, 0, 20);
        st.W.Run(2);
        Assert.Equal(0, st.Spawner.AliveCount);
        // Far beyond 70 m: freed; back again, the street fills anew.
        st.Spawner.totalCars = 0;
        st.Player.Position = new Vector3(0, 0, 400);
        st.W.Run(6);
        Assert.Empty(st.Spawner.TakenSpawnPoints);
        st.Spawner.totalCars = 8;
        st.Player.Position = new Vector3(4, 0, 20);
        st.W.Run(1);
        Assert.Equal(8, st.Spawner.AliveCount);
    }

    [Fact]
    public void Spawn_points_60_m_away_get_no_car_made_and_removed_each_frame_yet_take_budget_and_points_as_one_would()
    {
        int built = 0;
        var plain = Plain("a");
        var counted = new Template("a", () =>
        {
            built++;
            return plain.Build();
        });
        var st = Street(80, new Template?[] { counted });
        // 62 m and more from every spawn point: a car made there would go again in the next frame.
        st.Player.Position = new Vector3(0, 0, -50);
        st.Spawner.totalCars = 2;
        st.W.Run(30);
        Assert.Equal(0, built);
        Assert.Equal(2, st.Spawner.AliveCount); // counted against the budget until the next frame, as such a car is
        Assert.Equal(new[] { 12, 16, 20 }, st.Spawner.TakenSpawnPoints.Take(3)); // within 70 m: kept taken
        // Back beside the path: the points a car would have taken stay taken (the freeing skips an entry after
        // each it removes, so some far ones are still taken this frame); the rest fill, every car made kept.
        var taken = st.Spawner.TakenSpawnPoints.ToList();
        st.Player.Position = new Vector3(4, 0, 20);
        st.Spawner.totalCars = 8;
        st.W.Run(1);
        var at = st.Spawner.Instantiated_Cars.Select(c => IndexOf(st, c)).ToList();
        Assert.Equal(8, built);
        Assert.Equal(8, at.Count);
        Assert.Empty(at.Intersect(taken));
        Assert.Equal(Enumerable.Range(3, 17).Select(k => k * 4).Except(taken).Take(8), at);
    }

    [Theory]
    // Path length, blocked checkpoints, spawn index, the route as first..last (step ±1).
    [InlineData(80, "", 12, 12, 42)] // forwards: 31 points
    [InlineData(80, "30", 12, 12, 28)] // stops short of the block with 17 points (≥ 15)
    [InlineData(80, "20", 12, 12, 2)] // blocked before 15 points: 11 points backwards
    [InlineData(80, "20", 16, 16, 6)]
    [InlineData(50, "", 40, 40, 10)] // near the end: backwards, down to i − 30
    [InlineData(45, "", 20, 20, 1)] // … or down to index 1
    [InlineData(42, "", 12, 12, 1)]
    [InlineData(43, "", 12, 12, 41)] // forwards, until there is no next checkpoint
    public void Routes_run_forwards_up_to_31_points_short_of_a_block_or_backwards(int count, string blocked, int at, int first, int last)
    {
        var st = Street(count, new Template?[] { Plain("a") }, pts =>
        {
            foreach (var b in blocked.Split(',', StringSplitOptions.RemoveEmptyEntries)) pts[int.Parse(b)].Tag = TrafficTags.Blocked;
        });
        st.Spawner.totalCars = 0;
        st.W.Run(1);
        var route = new List<SceneObject>();
        st.Spawner.BuildRoute(at, route);
        var idx = route.Select(p => Array.IndexOf(st.Points, p)).ToList();
        int step = last >= first ? 1 : -1;
        var expected = Enumerable.Range(0, Math.Abs(last - first) + 1).Select(k => first + step * k).ToList();
        Assert.Equal(expected, idx);
    }

    [Fact]
    public void A_car_made_near_the_end_of_its_path_drives_back_along_it_instead_of_standing_for_ever()
    {
        // 44 checkpoints: spawn points 12 … 40 all lie within 30 of the end.
        var st = Street(44, new Template?[] { Plain("a") });
        st.W.Run(1);
        var car = st.Spawner.Instantiated_Cars.Last();
        var z0 = car.Position.Z;
        Assert.NotEmpty(car.Get<NavigationScript>()!.checkPoints);
        st.W.RunGameSeconds(4);
        Assert.True(car.Position.Z < z0 - 3, $"the car at checkpoint 40 stood at z {car.Position.Z:0.0} (from {z0:0.0})");
    }
}
