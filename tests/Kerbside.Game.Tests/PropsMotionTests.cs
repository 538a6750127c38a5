/*
 * Checks scripted motion and the small drivable car, at three depths. The mover, walker and
 * barrier tests build a small world in a callback, run it for frames, game seconds or real
 * seconds, then read positions and flags. The car controller tests call its step methods directly
 * with made-up wheel speeds and axes, so each limit is met with exact numbers. The last tests open
 * the whole city, get past the screens before driving and press keys through the input state, so
 * they also cover the hand-over between bus and car.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests;

/// <summary>Movers on node paths, walkers and barriers.</summary>
public class PropsMotionTests
{
    /// <summary>
    /// Builds a path whose first node is the rail object itself and whose later nodes are its
    /// children, so nodes[0] becomes the rail's own position. The optional callback changes the
    /// Move component while the scene is being built, before any frame has run. With no callback,
    /// the mover keeps its default speed and mode.
    /// </summary>
    private static (TestWorld w, Move_Path path, SceneObject mover) Rail(Vector3[] nodes, Action<Move>? set = null)
    {
        Move_Path path = null!;
        SceneObject mover = null!;
        var w = TestWorld.With(s =>
        {
            var p = s.CreateObject("rail");
            p.Position = nodes[0];
            for (int k = 1; k < nodes.Length; k++)
            {
                var n = p.AddChild($"node {k}");
                n.Position = nodes[k];
                // Each child node gets its own heading (30°, 60°, 90°), so an orientation taken
                // from the wrong node would show.
                n.Rotation = MathUtil.Yaw(30 * k);
            }
            path = p.Add<Move_Path>();
            mover = s.CreateObject("boat");
            var m = mover.Add(new Move { rail = path });
            set?.Invoke(m);
        });
        return (w, path, mover);
    }

    /// <summary>
    /// Four nodes make three segments, numbered 0 to 2. The corners and the rise at the end keep
    /// the curve apart from the straight line.
    /// </summary>
    private static readonly Vector3[] Bend = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(25, 2, 12) };

    [Fact]
    public void The_spline_passes_exactly_through_every_node_and_a_two_node_path_is_the_straight_line()
    {
        var (_, path, _) = Rail(Bend);
        for (int seg = 0; seg < Bend.Length - 1; seg++)
        {
            Assert.Equal(Bend[seg], path.SmoothPosition(seg, 0));
            Assert.True(Vector3.Distance(Bend[seg + 1], path.SmoothPosition(seg, 1)) < 1e-4f);
            // A quaternion and its negative are the same rotation, so the absolute value of the
            // dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(path.nodes[seg].Rotation, path.Orientation(seg, 0))) > 0.99999f);
        }
        // Between the nodes the curve leaves the straight line (it bends), the linear blend does not.
        Assert.True(Vector3.Distance(path.SmoothPosition(1, 0.5f), path.LinearPosition(1, 0.5f)) > 0.3f);

        var (_, two, _) = Rail(new[] { new Vector3(0, 0, 0), new Vector3(8, 0, 4) });
        var dir = Vector3.Normalize(new Vector3(8, 0, 4));
        float prev = -1;
        foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.9f })
        {
            // On the straight line between the two nodes, further along as t grows.
            var q = two.SmoothPosition(0, t);
            float along = Vector3.Dot(q, dir);
            Assert.True(Vector3.Distance(q, dir * along) < 1e-4f, $"t = {t}: {q} off the line");
            // The nodes are √80 ≈ 8.944 m apart, so 8.95 is just past the second node. The lower
            // bound makes each point lie at least 1 mm beyond the one before.
            Assert.InRange(along, prev + 1e-3f, 8.95f);
            prev = along;
        }
    }

    /// <summary>
    /// The two runs add up on one clock: 3.95 s at 2.5 m/s is 9.875 m, still on segment 0, while
    /// 4.05 s would be 10.125 m, past the node at 10 m. The speed is Move's default, as no callback
    /// is passed, so changing that default breaks this test.
    /// </summary>
    [Fact]
    public void At_2_5_m_a_second_a_10_m_segment_takes_4_s_however_the_curve_bends()
    {
        var (w, _, mover) = Rail(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 30) });
        var m = mover.Get<Move>()!;
        w.RunGameSeconds(3.95);
        Assert.Equal(0, m.CurrentSegment);
        w.RunGameSeconds(0.1);
        Assert.Equal(1, m.CurrentSegment);
        // The step past the segment's end is dropped: it starts exactly at its first node.
        Assert.True(m.Transition < 0.01f);
    }

    [Theory]
    [InlineData("once")]
    [InlineData("pingpong")]
    [InlineData("loop")]
    public void A_reversed_mover_passes_the_start_in_its_first_frame(string mode)
    {
        var (w, _, mover) = Rail(Bend, m =>
        {
            m.isreversed = true;
            // Two flags make the three modes: neither for "once", both for "pingpong", and
            // islooping alone for "loop".
            m.islooping = mode != "once";
            m.pingpong = mode == "pingpong";
        });
        // The mover is put far from the path, so that one frame tells staying put ("once") from
        // being placed on a node (the other two).
        mover.Position = new Vector3(-50, 0, -50);
        var move = mover.Get<Move>()!;
        w.Run(1);
        switch (mode)
        {
            case "once":
                Assert.True(move.IsCompleted);
                Assert.Equal(new Vector3(-50, 0, -50), mover.Position); // stopped without moving
                w.Run(30);
                Assert.Equal(new Vector3(-50, 0, -50), mover.Position);
                break;
            case "pingpong":
                Assert.False(move.isreversed); // turned round to forwards on node 0
                Assert.Equal(Bend[0], mover.Position);
                w.RunGameSeconds(1);
                Assert.True(mover.Position.X > 1f);
                // Segment 0 runs along +X, so a growing X shows the mover going forwards again.
                break;
            default:
                // With four nodes this is segment 2, the last one, whose far end is the last node.
                Assert.Equal(Bend.Length - 2, move.CurrentSegment); // jumped to the end of the path
                Assert.True(Vector3.Distance(Bend[^1], mover.Position) < 1e-3f);
                break;
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(300)]
    public void A_walker_keeps_0_9_m_a_second_at_any_frame_rate_and_walks_on_while_the_game_is_paused(int fps)
    {
        SceneObject walker = null!;
        var w = TestWorld.With(s =>
        {
            walker = s.CreateObject("walker");
            // Turned by 90°, the walker heads along +X, so its progress is read from X, and Z must
            // stay unchanged.
            walker.Rotation = MathUtil.Yaw(90);
            walker.Add<Pedestrian_movement>();
        });
        w.Runner.FrameTime = 1f / fps;
        w.Run(1);
        // The start is read after one frame, so the 2 s measured hold steady walking only: 0.9 × 2
        // = 1.8 m.
        var from = walker.Position;
        w.RunRealSeconds(2);
        Assert.Equal(1.8f, walker.Position.X - from.X, 1);
        Assert.Equal(0, walker.Position.Z - from.Z, 3);
        // Paused: the game clock nearly stands, the walker does not.
        w.Time.Scale = 0.0001f;
        from = walker.Position;
        // Real seconds are needed here: at this scale 2 s of real time are only 0.0002 s of game
        // time, so a walker on the game clock would hardly move.
        w.RunRealSeconds(2);
        Assert.Equal(1.8f, walker.Position.X - from.X, 1);
    }

    /// <summary>
    /// The trigger reaches from z = 8 to 12 and the mover's box is 1 m deep, so at 10 m/s from z =
    /// 0 they meet after 0.75 s. After 1.2 s the mover is at about z = 12, still inside, and 2 s
    /// later it is some 20 m further on.
    /// </summary>
    [Theory]
    [InlineData("kinematic car")]
    [InlineData("dynamic bus")]
    [InlineData("person")]
    public void Any_body_entering_a_barriers_volume_lifts_the_arm_for_good(string what)
    {
        Animator arm = null!;
        SceneObject mover = null!;
        var w = TestWorld.With(s =>
        {
            var gate = s.CreateObject("gate");
            gate.Position = new Vector3(0, 1, 10);
            gate.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 2, 4) });
            var armObject = gate.AddChild("arm");
            // The animator starts disabled, so finding it enabled later means that the barrier
            // switched it on.
            arm = armObject.Add(new Animator { Motion = BarrierMotion.Default, Enabled = false });
            gate.Add(new Traffic.Barrier { barier = arm });
            mover = s.CreateObject(what);
            mover.Position = new Vector3(0, 1, 0);
            mover.Add(new BoxCollider { Size = new Vector3(1, 1, 1) });
            // Only the bus is a dynamic body. Gravity is off so that it stays level with the
            // trigger while it waits.
            mover.Add(new RigidBody { IsKinematic = what != "dynamic bus", UseGravity = false });
        });
        w.RunGameSeconds(0.5);
        // Half a second with the mover at rest outside the volume shows that the arm does not
        // start by itself.
        Assert.False(arm.Enabled);
        mover.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        w.RunGameSeconds(1.2);
        Assert.True(arm.Enabled);
        w.RunGameSeconds(2);
        Assert.True(arm.Enabled); // never switched off, the mover long gone through
        Assert.Equal(BarrierMotion.Default.OpenAngle, arm.Pose("arm"), 1);
    }
}

/// <summary>The free drive's car controller on its four wheel colliders.</summary>
public class BasicmovementTests
{
    /// <summary>
    /// Makes a car whose wheels 0 and 1 are the front pair, which steers, and 2 and 3 the back
    /// pair, which drives. The controller is left disabled so that its own updates do not overwrite
    /// the torques and angles the tests set by calling its methods.
    /// </summary>
    private static (Basicmovement m, WheelCollider[] w) Car()
    {
        Basicmovement made = null!;
        var wheels = new WheelCollider[4];
        TestWorld.With(s =>
        {
            var car = s.CreateObject("car");
            for (int i = 0; i < 4; i++) wheels[i] = car.AddChild($"w{i}").Add(new WheelCollider { Radius = 0.5f });
            made = car.Add(new Basicmovement { lfw = wheels[0], rfw = wheels[1], lbw = wheels[2], rbw = wheels[3], Enabled = false });
        }).Run(1);
        return (made, wheels);
    }

    /// <summary>
    /// The speed is radius × 6 × rpm × 60 ÷ 1000. It keeps the sign of the rpm, and −1.665 becomes
    /// −2, so it is rounded to the nearest whole number and not cut towards zero.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100f, 18f)] // 0.5 × 6 × 100 × 60 ÷ 1000
    [InlineData(0.5f, 1625f, 292f)] // 292.5: halves go to the even neighbour
    [InlineData(0.5f, 1630f, 293f)] // 293.4
    [InlineData(0.5f, -9.25f, -2f)] // −1.665
    public void The_speed_is_the_left_back_wheels_rpm_rounded_halves_to_even(float radius, float rpm, float speed) =>
        Assert.Equal(speed, Basicmovement.SpeedOf(radius, rpm));

    [Theory]
    // rpm of the left back wheel (radius 0.5: speed = rpm × 0.18), drive axis, drive key held → drive torque, brake torque
    [InlineData(1950f, 1f, true, 0f, 0f)] // speed 351: no drive above the top speed
    [InlineData(1944.4f, 1f, true, 350f, 0f)] // speed 350: drive again
    [InlineData(-555.6f, -1f, true, 0f, 0f)] // speed −100: no drive in reverse at the reverse limit
    [InlineData(-550f, -1f, true, -350f, 0f)] // speed −99
    [InlineData(0f, 0.5f, true, 175f, 0f)]
    [InlineData(100f, 0f, false, 0f, 20f)] // no drive key: the back wheels brake lightly
    public void Drive_and_brake_torques_follow_the_speed_limits_and_the_drive_key(float rpm, float v, bool held, float drive, float brake)
    {
        var (m, w) = Car();
        // The arguments are wheel rpm, body speed, drive axis, drive key held and steering axis.
        // Drive torque is 350 × the drive axis, so an axis of 0.5 gives 175.
        m.control(rpm, 0, v, held, 0);
        Assert.Equal(drive, w[3].MotorTorque, 2);
        Assert.Equal(drive, w[2].MotorTorque, 2);
        Assert.Equal(brake, w[3].BrakeTorque);
        Assert.Equal(0f, w[0].MotorTorque);
    }

    /// <summary>
    /// The order of calls matters: control decides on the drive from the handbrake state left by
    /// the last handbrake call, and handbrake then clears the torque control has just set. A
    /// release therefore restores the drive only if handbrake(false) runs before the next control.
    /// </summary>
    [Fact]
    public void The_handbrake_overrides_the_drive_in_its_step_and_cuts_it_in_the_next_one_too()
    {
        var (m, w) = Car();
        m.control(0, 0, 1, true, 0);
        m.handbrake(true);
        Assert.Equal(100f, w[2].BrakeTorque);
        Assert.Equal(100f, w[3].BrakeTorque);
        Assert.Equal(0f, w[2].MotorTorque);
        // The next step's drive check sees the handbrake held at the last step.
        m.control(0, 0, 1, true, 0);
        Assert.Equal(0f, w[2].MotorTorque);
        m.handbrake(false);
        m.control(0, 0, 1, true, 0);
        Assert.Equal(350f, w[2].MotorTorque);
    }

    /// <summary>
    /// The limit falls in a straight line, 50 − 45 × speed ÷ 50, and is then multiplied by the
    /// axis: at 25 m/s it is 27.5°. Beyond 50 m/s it stays at 5°, so 80 m/s with the axis at −1
    /// gives −5°.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 50f)]
    [InlineData(25f, 1f, 27.5f)]
    [InlineData(80f, -1f, -5f)]
    public void Steering_narrows_from_50_degrees_at_a_standstill_to_5_at_50_m_a_second(float bodySpeed, float h, float angle)
    {
        var (m, w) = Car();
        m.control(0, bodySpeed, 0, false, h);
        Assert.Equal(angle, w[0].SteerAngle, 3);
        Assert.Equal(angle, w[1].SteerAngle, 3);
    }

    /// <summary>
    /// The brake light needs the drive axis against a forward roll, or the handbrake on while drive
    /// is held. The handbrake alone at a standstill leaves the idle colour, and backing up with the
    /// axis at −1 shows reverse.
    /// </summary>
    [Theory]
    // speed, drive axis, handbrake → light
    [InlineData(10f, -1f, false, "brake")]
    [InlineData(0f, 1f, true, "brake")] // standing still, drive held and the handbrake on
    [InlineData(-5f, -1f, false, "reverse")]
    [InlineData(0f, 1f, false, "idle")]
    [InlineData(10f, 1f, false, "idle")]
    [InlineData(0f, 0f, true, "idle")]
    public void The_rear_lights_show_idle_brake_or_reverse(float s, float v, bool braked, string light)
    {
        var idle = Rgba.Hex("#100000");
        var brake = Rgba.Hex("#ff0000");
        var reverse = Rgba.Hex("#ffffff");
        var want = light == "brake" ? brake : light == "reverse" ? reverse : idle;
        Assert.Equal(want, Basicmovement.LightFor(s, v, braked, idle, brake, reverse));
    }
}

/// <summary>The free drive's car in the real city: getting in, driving it, getting back into the bus.</summary>
public class FreeDriveCarTests
{
    /// <summary>
    /// Opens the city and presses through the briefing and the steering choice, in that order, so
    /// the caller gets a game ready to drive. Level 0 is the free drive.
    /// </summary>
    private static (GameRuntime rt, HeadlessRunner runner) City(int level)
    {
        var (rt, runner) = LevelSceneKit.OpenCity(LevelSceneKit.Store(level));
        runner.RunFrames(2);
        Level1PlaythroughTests.Press(rt, runner, nameof(Kerbside.Game.Level.G_manager.SkipObjectives));
        Level1PlaythroughTests.Press(rt, runner, nameof(Kerbside.Game.Level.G_manager.Control_options), "1");
        return (rt, runner);
    }

    /// <summary>
    /// Holds the button for one frame and releases it for another. Without the released frame, a
    /// second tap straight after would look like one long hold.
    /// </summary>
    private static void Tap(GameRuntime rt, HeadlessRunner runner, string button)
    {
        rt.InputState.SetButton(button, true);
        runner.Frame();
        rt.InputState.SetButton(button, false);
        runner.Frame();
    }

    [Fact]
    public void In_the_free_drive_E_swaps_the_bus_for_the_small_car_and_back()
    {
        var (rt, runner) = City(0);
        var scene = rt.Scenes.Current!;
        var free = scene.FindIncludingInactive("Free Drive Car")!.Get<FreeDriveCar>()!;
        var car = free.movement.Object;
        var bus = Kerbside.Game.Level.G_manager.car!;
        // The start positions are taken after a second of running, so vehicles settling on their
        // wheels do not count as movement.
        runner.RunSeconds(1);
        var carAt = car.Position;
        var busAt = bus.Position;

        Tap(rt, runner, FreeDriveCar.Key);
        Assert.True(free.InCar);
        rt.InputState.SetAxis("Vertical", 1);
        // The axis and the held key are separate inputs, and the controller gives no drive torque
        // when the key is not held, so both are set.
        rt.InputState.SetButton("Vertical", true);
        runner.RunSeconds(4);
        Assert.True(car.Position.Z - carAt.Z > 4f, $"the car moved only to {car.Position}");
        Assert.True(free.movement.currentspeed > 0);
        Assert.True(Vector3.Distance(bus.Position, busAt) < 0.3f, "the bus rolled while the player was in the car");
        // The driving screen follows the car: the speedometer shows its speed, the minimap and radar centre on it.
        var speedo = scene.ComponentsOf<Kerbside.Game.Vehicle.Speedometer>().Single();
        var body = car.Get<RigidBody>()!;
        // Only the speed along the car's nose counts, turned from m/s into km/h by 3.6. The
        // readout is a whole number, hence the margin of 2 either way.
        float kmh = MathF.Abs(Vector3.Dot(body.Velocity, car.Forward)) * 3.6f;
        Assert.True(kmh > 5f, $"the car runs at only {kmh} km/h");
        Assert.InRange(int.Parse(speedo.readout.Text, System.Globalization.CultureInfo.InvariantCulture), kmh - 2, kmh + 2);
        Assert.Same(car, scene.ComponentsOf<Kerbside.Game.Minimap.MinimapCanvas>().Single().PlayerTarget);
        Assert.Same(car, scene.ComponentsOf<Kerbside.Game.Camera.MApRadar>().Single().playerPos);

        // Braking while rolling lights the brake lights; the handbrake stops the drive.
        rt.InputState.SetAxis("Vertical", -1);
        runner.Frame();
        Assert.Equal(free.movement.bbl, free.movement.lightp.Get<MeshRenderer>()!.Color);
        // Axis and key are let go before the swap, so no drive input is held when the bus takes
        // over and its speed is expected to read 0.
        rt.InputState.SetAxis("Vertical", 0);
        rt.InputState.SetButton("Vertical", false);

        // Back into the bus, from anywhere: the bus drives again and the car stands on its handbrake.
        Tap(rt, runner, FreeDriveCar.Key);
        Assert.False(free.InCar);
        Assert.True(bus.Get<Kerbside.Game.Vehicle.BusController>()!.Enabled);
        Assert.False(free.movement.Enabled);
        // One more frame lets the minimap and the speedometer turn to the bus before they are
        // read.
        runner.Frame();
        Assert.Same(bus, scene.ComponentsOf<Kerbside.Game.Minimap.MinimapCanvas>().Single().PlayerTarget);
        Assert.Equal("0", speedo.readout.Text);
    }

    [Fact]
    public void In_a_level_the_car_is_not_there_and_E_does_nothing()
    {
        var (rt, runner) = City(1);
        // The car's object exists in a level too but is inactive, so the lookup has to include
        // inactive objects.
        Assert.False(rt.Scenes.Current!.FindIncludingInactive("Free Drive Car")!.ActiveSelf);
        Tap(rt, runner, FreeDriveCar.Key);
        // The bus's controller still being enabled is the sign that the key changed nothing, since
        // getting into the car would take control from the bus.
        Assert.True(Kerbside.Game.Level.G_manager.car!.Get<Kerbside.Game.Vehicle.BusController>()!.Enabled);
    }
}
