/*
 * Drives the real buses with the autopilot through AutopilotFixture's one-block town and checks
 * where they end up. The tests share one spawn and one stop round the corner, and differ in the
 * obstacle that the extra callback adds to the scene before it starts. RunUntil steps the world
 * until the bus is parked or the pilot gives up, while BeforeFrame handlers sample positions that
 * the end state alone would not show. Dump then writes the autopilot's log and the bus's final
 * pose to the test output.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Scenes.City;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

public class AutopilotDrivingTests
{
    private readonly ITestOutputHelper _out;

    public AutopilotDrivingTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Yaw 0 faces north, along +Z, and X 5.25 is the lane in which the obstacles below are placed.
    /// </summary>
    private static readonly Placement Spawn = new(new Vector3(5.25f, 0.3f, 20), 0);

    /// <summary>The first stop is round the corner: north up the west street, right into the north street.</summary>
    private static readonly AutopilotFixture.Bay[] RoundTheCorner =
    {
        new(new Vector3(60, 0, AutopilotFixture.Block - 5.25f), 90),
    };

    /// <summary>
    /// Called from finally blocks, so the trace is also written when the wait or an assertion
    /// fails.
    /// </summary>
    private void Dump(AutopilotFixture f)
    {
        foreach (var l in f.Runtime.Log.Lines) if (l.StartsWith(BusAutopilot.LogPrefix)) _out.WriteLine(l);
        _out.WriteLine($"bus at {f.Bus.Position} yaw {f.Bus.Yaw} t={f.Runtime.Time.Now:0.0}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_bus_drives_round_a_corner_into_the_bay_and_stands_between_both_markers(int bus)
    {
        var f = AutopilotFixture.Start(Spawn, RoundTheCorner, bus);
        var parking = f.World.Scene.FindWithTag("ParkingObj")!;
        try
        {
            // Overlapping both markers is not enough, since a bus still rolling through the bay
            // does that too; the speed limit makes the wait end only once it stands.
            f.World.RunUntil(() => f.ParkedIn(parking) && MathF.Abs(f.Controller.ForwardSpeed) < 0.05f, 90, "parked in the bay");
            // Centred in the bay: the waiting passenger walks to the bus's middle, so a bus stopped short keeps them walking.
            var bay = new Vector3(60, 0, AutopilotFixture.Block - 5.25f);
            // The bay's heading is 90, so X runs along the bus and Z across it: 1.2 is allowed
            // lengthways, but only 0.6 sideways.
            Assert.InRange(MathF.Abs(f.Bus.Position.X - bay.X), 0, 1.2f);
            Assert.InRange(MathF.Abs(f.Bus.Position.Z - bay.Z), 0, 0.6f);
            Assert.InRange(MathF.Abs(f.Bus.Yaw - 90), 0, 6);
        }
        finally
        {
            Dump(f);
        }
    }

    [Fact]
    public void A_road_blocked_for_good_is_tried_three_times_backing_up_in_between_then_given_up_with_where_and_why()
    {
        var f = AutopilotFixture.Start(Spawn, RoundTheCorner, extra: s =>
        {
            // The box is 14 wide around X 7, so it covers X 0 to 14, well to both sides of the
            // bus's lane at 5.25, and its near face is at Z 59.5.
            var wall = s.CreateObject("Roadworks barrier");
            wall.Position = new Vector3(7, 1.5f, 60);
            wall.Add(new BoxCollider { Size = new Vector3(14, 3, 1) });
        });
        float leastZ = float.MaxValue, mostZ = 0;
        bool backedUp = false;
        // Backing up is judged against the furthest point reached: with mostZ at 52, a later Z
        // below 48 counts. The bus must first have passed Z 40, so movement near the spawn at Z 20
        // can't set the flag.
        f.World.Runner.BeforeFrame += () =>
        {
            if (G_managerCar() is not { } b) return;
            if (b.Position.Z > mostZ) mostZ = b.Position.Z;
            if (mostZ > 40 && b.Position.Z < mostZ - 4) backedUp = true;
            leastZ = MathF.Min(leastZ, b.Position.Z);
        };
        try
        {
            f.World.RunUntil(() => f.Pilot.GaveUp, 170, "the autopilot gives up");
        }
        finally
        {
            Dump(f);
        }
        var lines = f.Runtime.Log.Lines.Where(l => l.StartsWith(BusAutopilot.LogPrefix)).ToList();
        for (int k = 1; k <= BusAutopilot.MaxTries; k++) Assert.Contains(lines, l => l.Contains($"backing up, try {k} of {BusAutopilot.MaxTries}"));
        var last = lines.Last(l => l.Contains("gave up"));
        // The pattern takes coordinates without a minus sign and with at most one decimal, which
        // fits a bus stuck inside the block.
        Assert.Matches(@"gave up at \(\d+(\.\d)?, \d+(\.\d)?\)", last);
        Assert.Contains("'Roadworks barrier'", last);
        Assert.Contains("Stop 1", last);
        Assert.True(backedUp, "the bus never backed away from the barrier");
        Assert.True(mostZ < 60, $"the bus went through the barrier to z = {mostZ}");
        // Given up, it stands still on the handbrake.
        f.World.RunGameSeconds(3);
        Assert.True(MathF.Abs(f.Controller.ForwardSpeed) < 0.1f);
    }

    [Fact]
    public void A_lane_blocked_by_a_broken_down_van_is_passed_in_the_other_lane_after_backing_up()
    {
        var f = AutopilotFixture.Start(Spawn, RoundTheCorner, extra: s =>
        {
            // The van covers X 4.15 to 6.35 and Z 59.5 to 64.5, so it closes the bus's lane but
            // leaves room beside it, unlike the barrier.
            var van = s.CreateObject("Broken-down van");
            van.Position = new Vector3(5.25f, 1.2f, 62);
            van.Add(new BoxCollider { Size = new Vector3(2.2f, 2.4f, 5f) });
        });
        var parking = f.World.Scene.FindWithTag("ParkingObj")!;
        try
        {
            f.World.RunUntil(() => f.ParkedIn(parking) && MathF.Abs(f.Controller.ForwardSpeed) < 0.05f, 120, "parked in the bay");
        }
        finally
        {
            Dump(f);
        }
        Assert.False(f.Pilot.GaveUp);
        // At least one reversal is required, so swinging past without stopping would fail. The 3
        // is written out here and has to follow BusAutopilot.MaxTries.
        Assert.Contains(f.Runtime.Log.Lines, l => l.Contains("backing up, try 1 of 3"));
    }

    /// <summary>
    /// Keeps the null that the fixture's Bus property asserts away, so the frame handlers can skip
    /// frames without a bus.
    /// </summary>
    private static SceneObject? G_managerCar() => Level.G_manager.car;

    /// <summary>A slow vehicle in the lane ahead that later pulls off the road.</summary>
    private sealed class SlowCar : Component
    {
        public float Speed = 3f;
        public float PullOffAt = 80f;

        /// <summary>
        /// Drives north until Z reaches PullOffAt, then only west until X is -30. Z no longer
        /// changes in the second phase, so the van never turns back into the lane.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            var p = Object.Position;
            if (p.Z < PullOffAt) Object.Position = p + new Vector3(0, 0, Speed * Time.FrameTime);
            else if (p.X > -30) Object.Position = p + new Vector3(-Speed * Time.FrameTime, 0, 0);
        }
    }

    [Fact]
    public void It_keeps_behind_a_slow_vehicle_in_its_lane_and_still_parks_when_the_way_clears()
    {
        SceneObject car = null!;
        var f = AutopilotFixture.Start(Spawn, RoundTheCorner, extra: s =>
        {
            car = s.CreateObject("Slow van");
            car.Position = new Vector3(5.25f, 1f, 42);
            // Kinematic, because SlowCar sets the position itself and physics must not push the
            // van about.
            car.Add(new RigidBody { IsKinematic = true });
            car.Add(new BoxCollider { Size = new Vector3(2, 2, 4.5f) });
            car.Add<SlowCar>();
        });
        var parking = f.World.Scene.FindWithTag("ParkingObj")!;
        float closest = float.MaxValue;
        f.World.Runner.BeforeFrame += () =>
        {
            // Positions are centres, so half of each length comes off: a van at Z 60 and a 10 long
            // bus at Z 50 leave 60 - 2.25 - 55 = 2.75. Once the van is 2.5 or more to the side it
            // no longer counts, or passing it would look like a collision.
            if (G_managerCar() is not { } b || car.IsGone) return;
            // Gap between the bus's front and the van's back while both are in the lane.
            if (MathF.Abs(car.Position.X - b.Position.X) < 2.5f)
                closest = MathF.Min(closest, car.Position.Z - 2.25f - (b.Position.Z + f.Controller.Spec.Length / 2));
        };
        try
        {
            f.World.RunUntil(() => f.ParkedIn(parking) && MathF.Abs(f.Controller.ForwardSpeed) < 0.05f, 120, "parked in the bay");
        }
        finally
        {
            Dump(f);
            _out.WriteLine($"closest gap {closest:0.00} m");
        }
        Assert.True(closest > 1.0f, $"came within {closest:0.00} m of the van");
    }
}
