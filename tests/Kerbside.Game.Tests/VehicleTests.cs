using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

public class VehicleTests
{
    private sealed class Rig
    {
        public TestWorld World = null!;
        public SceneObject Bus = null!;
        public BusController Controller => Bus.Get<BusController>()!;
        public RigidBody Body => Bus.Get<RigidBody>()!;
        public InputState Input => World.Input;
    }

    private static Rig OnFlatGround(int bus)
    {
        var rig = new Rig();
        rig.World = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(3000, 2, 3000), Center = new Vector3(0, -1, 0) });
            rig.Bus = s.AddRoot(BusTemplates.Build(bus));
            rig.Bus.Position = new Vector3(0, 0.2f, -1200);
        });
        rig.World.RunGameSeconds(2); // settle on the springs
        return rig;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_bus_settles_level_on_its_wheels(int bus)
    {
        var r = OnFlatGround(bus);
        Assert.InRange(r.Bus.Position.Y, -0.08f, 0.08f);
        Assert.True(r.Body.Speed < 0.05f, $"still moving at {r.Body.Speed} m/s");
        Assert.True(Vector3.Dot(r.Bus.Up, new Vector3(0, 1, 0)) > 0.999f);
    }

    private static float TimeTo(Rig r, float kmh, float limit = 40)
    {
        double start = r.World.Time.Now;
        r.World.RunUntil(() => r.Controller.SpeedKmh >= kmh, limit, $"{kmh} km/h");
        return (float)(r.World.Time.Now - start);
    }

    [Fact]
    public void Faster_buses_pull_away_quicker_and_reach_a_higher_top_speed()
    {
        var times = new float[4];
        var tops = new float[4];
        for (int b = 0; b < 4; b++)
        {
            var r = OnFlatGround(b);
            r.Input.SetAxis("Vertical", 1);
            times[b] = TimeTo(r, 50);
            r.World.RunGameSeconds(35);
            tops[b] = r.Controller.SpeedKmh;
            Assert.True(tops[b] > 0, $"bus {b}: {tops[b]} km/h, {r.Bus.Position}");
            Assert.InRange(tops[b], BusModels.Spec(b).TopSpeedKmh * 0.93f, BusModels.Spec(b).TopSpeedKmh * 1.03f);
            Assert.InRange(MathF.Abs(r.Bus.Position.X), 0, 1.5f); // straight on
        }
        Assert.True(times[0] > times[1] && times[1] > times[2] && times[2] > times[3], string.Join(", ", times));
        Assert.InRange(times[0], 6, 16);
        Assert.True(tops[0] < tops[1] && tops[1] < tops[2] && tops[2] < tops[3], string.Join(", ", tops));
    }

    [Fact]
    public void The_brake_stops_the_bus_and_the_handbrake_holds_it()
    {
        var r = OnFlatGround(0);
        r.Input.SetAxis("Vertical", 1);
        TimeTo(r, 45);
        r.Input.SetAxis("Vertical", -1);
        var at = r.Bus.Position;
        r.World.RunUntil(() => r.Controller.SpeedKmh < 0.5f, 10, "a stop");
        float distance = Vector3.Distance(at, r.Bus.Position);
        Assert.InRange(distance, 6, 25); // 45 km/h in a short, bus-like stop
        r.Input.SetAxis("Vertical", 0);
        r.Input.SetButton("Jump", true);
        var stood = r.Bus.Position;
        r.World.RunGameSeconds(3);
        Assert.True(Vector3.Distance(stood, r.Bus.Position) < 0.1f);
        Assert.False(r.Controller.reverse);
    }

    [Fact]
    public void Steering_turns_the_bus_and_the_lock_falls_with_speed()
    {
        var r = OnFlatGround(0);
        r.Input.SetAxis("Vertical", 1);
        r.World.RunUntil(() => r.Controller.SpeedKmh > 15, 20, "15 km/h");
        r.Input.SetAxis("Vertical", 0.5f);
        r.Input.SetAxis("Horizontal", 1);
        float yaw0 = r.Bus.Yaw;
        r.World.RunGameSeconds(1);
        float slowLock = r.Controller.SteerAngle;
        r.World.RunGameSeconds(2);
        Assert.True(MathUtil.DeltaAngle(yaw0, r.Bus.Yaw) > 20, $"turned {MathUtil.DeltaAngle(yaw0, r.Bus.Yaw)}°");

        var fast = OnFlatGround(0);
        fast.Input.SetAxis("Vertical", 1);
        TimeTo(fast, 60);
        fast.Input.SetAxis("Horizontal", 1);
        fast.World.RunGameSeconds(1);
        Assert.True(fast.Controller.SteerAngle < slowLock * 0.6f, $"{fast.Controller.SteerAngle}° at speed against {slowLock}° slow");
        Assert.True(Vector3.Dot(fast.Bus.Up, new Vector3(0, 1, 0)) > 0.9f, "stays on its wheels");
    }

    [Theory]
    // What the player does → in reverse afterwards (the bus stands still unless a speed is given)
    [InlineData("brake 0.5 s", false)]
    [InlineData("brake 1.5 s", true)]
    [InlineData("R", true)]
    [InlineData("R at 30 km/h", false)]
    [InlineData("R twice", false)]
    [InlineData("R, up 0.5 s", true)] // up brakes in reverse: held briefly it changes nothing
    [InlineData("R, up 1.5 s", false)] // held on, it warns alike and only then engages drive
    public void Reverse_takes_a_deliberate_act_and_warns_while_the_brake_is_held(string act, bool reversed)
    {
        var r = OnFlatGround(0);
        if (act.StartsWith("R, "))
        {
            r.Input.Tap(BusController.GearKey);
            r.World.Run(2);
            act = act[3..];
        }
        if (act.Contains("km/h"))
        {
            r.Input.SetAxis("Vertical", 1);
            TimeTo(r, 30);
            r.Input.SetAxis("Vertical", 0);
        }
        if (act.StartsWith("brake") || act.StartsWith("up"))
        {
            bool wasReverse = r.Controller.reverse;
            r.Input.SetAxis("Vertical", act.StartsWith("up") ? 1 : -1);
            float held = float.Parse(act.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            r.World.RunGameSeconds(0.4);
            // Still in the old gear, but the gear display and the beeper already say what is coming.
            Assert.Equal(wasReverse, r.Controller.reverse);
            Assert.True(r.Controller.GearChangePending);
            Assert.Equal(!wasReverse, r.Controller.ReversePending);
            Assert.InRange(r.Controller.GearChangeProgress, 0.2f, 0.5f);
            Assert.True(MathF.Abs(r.Controller.ForwardSpeed) < 0.2f, "held up in reverse brakes, it does not drive");
            r.World.RunGameSeconds(held - 0.4);
            r.Input.SetAxis("Vertical", 0);
        }
        else
        {
            for (int i = 0; i < (act == "R twice" ? 2 : 1); i++)
            {
                r.Input.Tap(BusController.GearKey);
                r.World.Run(2);
            }
        }
        r.World.Run(2);
        Assert.Equal(reversed, r.Controller.reverse);
        Assert.False(r.Controller.GearChangePending);
    }

    [Fact]
    public void Reverse_through_the_gear_button_or_by_holding_the_brake_at_a_standstill()
    {
        var r = OnFlatGround(1);
        r.Controller.ToggleGear();
        r.Input.SetAxis("Vertical", -1); // in reverse, "down" drives backwards
        r.World.RunGameSeconds(8);
        Assert.True(r.Controller.reverse);
        Assert.InRange(r.Controller.ForwardSpeed, -15f / 3.6f - 0.3f, -3f);

        var k = OnFlatGround(1);
        k.Input.SetAxis("Vertical", -1);
        k.World.RunGameSeconds(0.2);
        Assert.False(k.Controller.reverse); // braking at a standstill first
        k.World.RunGameSeconds(3);
        Assert.True(k.Controller.reverse);
        Assert.True(k.Controller.ForwardSpeed < -1f, $"{k.Controller.ForwardSpeed} m/s");
        k.Input.SetAxis("Vertical", 1); // brakes, then changes to drive and pulls forward
        k.World.RunGameSeconds(5);
        Assert.False(k.Controller.reverse);
        Assert.True(k.Controller.ForwardSpeed > 1f, $"{k.Controller.ForwardSpeed} m/s");
    }

    [Fact]
    public void Switched_off_the_bus_ignores_the_pedals_and_holds_still()
    {
        var r = OnFlatGround(2);
        r.Controller.Enabled = false;
        r.Input.SetAxis("Vertical", 1);
        r.World.RunGameSeconds(3);
        Assert.True(r.Body.Speed < 0.05f);
    }

    [Fact]
    public void The_camera_behind_the_bus_stays_on_the_near_side_of_a_wall()
    {
        SceneObject bus = null!, cam = null!;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(200, 2, 200), Center = new Vector3(0, -1, 0) });
            var wall = s.CreateObject("wall");
            wall.Position = new Vector3(0, 10, -14);
            wall.Add(new BoxCollider { Size = new Vector3(40, 20, 1) });
            bus = s.AddRoot(BusTemplates.Build(0));
            bus.Position = new Vector3(0, 0.2f, 0);
            cam = s.CreateObject("camera");
            cam.Add(new BusCamera());
        });
        w.RunGameSeconds(2);
        Assert.True(cam.Position.Z > -13.5f, $"camera at {cam.Position}, the wall's face at z -13.5");
        Assert.True(cam.Position.Z < -6f, "still behind the bus");
    }

    [Theory]
    // What the bus drives into at 30 km/h: a wall across the road, a pole in its path
    [InlineData("wall")]
    [InlineData("pole")]
    public void Hitting_a_wall_or_a_pole_stops_the_bus_with_one_crash_a_jolt_of_the_camera_and_it_backs_away(string what)
    {
        SceneObject bus = null!, cam = null!;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(400, 2, 400), Center = new Vector3(0, -1, 0), Friction = 0.9f });
            var o = s.CreateObject(what);
            o.Position = new Vector3(what == "pole" ? 0.6f : 0, 3, 40);
            o.Add(new BoxCollider { Size = what == "pole" ? new Vector3(0.3f, 6, 0.3f) : new Vector3(40, 6, 1), Friction = 0.9f });
            bus = s.AddRoot(BusTemplates.Build(0));
            bus.Position = new Vector3(0, 0.2f, -60);
            cam = s.CreateObject("camera");
            cam.Add(new BusCamera());
        });
        w.RunGameSeconds(1.5);
        var c = bus.Get<BusController>()!;
        var crash = bus.GetInTree<Audio.BusCrashSound>()!;
        var view = cam.Get<BusCamera>()!;
        w.Input.SetAxis("Vertical", 1);
        w.RunUntil(() => c.SpeedKmh >= 30, 30, "30 km/h");
        w.Input.SetAxis("Vertical", 0.5f);
        float jolt = 0;
        w.RunUntil(() => crash.Hits > 0, 10, "the hit");
        for (int i = 0; i < 10; i++)
        {
            w.Run(1);
            jolt = MathF.Max(jolt, view.Jolt);
        }
        Assert.True(c.SpeedKmh < 3, $"{c.SpeedKmh} km/h after the hit");
        Assert.True(jolt > 0.1f, $"the camera shook {jolt} m");
        // Pressed on against it: no second crash, and the shake is over.
        w.RunGameSeconds(2);
        Assert.Equal(1, crash.Hits);
        Assert.Equal(0f, view.Jolt);
        Assert.True(Vector3.Dot(bus.Up, new Vector3(0, 1, 0)) > 0.98f, "on its wheels");
        // Never wedged: reverse (the brake held at a standstill) takes it away.
        float at = bus.Position.Z;
        w.Input.SetAxis("Vertical", -1);
        w.RunGameSeconds(4);
        Assert.True(c.reverse);
        Assert.True(bus.Position.Z < at - 3, $"backed from {at} to {bus.Position.Z}");
    }

    [Theory]
    // Degrees between the bus's path and the kerb's line, speed → rides up onto the pavement
    [InlineData(12, 20, true)]
    [InlineData(20, 20, true)]
    [InlineData(20, 40, true)]
    [InlineData(50, 15, false)]
    [InlineData(50, 30, false)]
    [InlineData(90, 20, false)]
    public void A_kerb_is_climbed_at_a_shallow_angle_and_turns_the_bus_away_at_a_steep_one(float angle, float kmh, bool climbs)
    {
        SceneObject bus = null!;
        const float kerbX = 10;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(400, 2, 400), Center = new Vector3(0, -1, 0), Friction = 0.9f });
            // A pavement 15 cm high east of x = 10, as the city's.
            s.CreateObject("pavement").Add(new BoxCollider { Size = new Vector3(100, 0.15f, 400), Center = new Vector3(kerbX + 50, 0.075f, 0), Friction = 0.9f });
            bus = s.AddRoot(BusTemplates.Build(0));
            float a = angle * MathF.PI / 180;
            // Far enough back to reach the speed before the front wheel meets the kerb.
            float run = 10 + kmh * kmh / 3.6f / 3.6f / 2.2f;
            bus.Position = new Vector3(kerbX - 3 - run * MathF.Sin(a), 0.2f, -run * MathF.Cos(a));
            bus.Rotation = MathUtil.Yaw(angle);
        });
        w.RunGameSeconds(1.5);
        var c = bus.Get<BusController>()!;
        var guard = bus.Get<KerbGuard>()!;
        w.Input.SetAxis("Vertical", 1);
        w.RunUntil(() => c.SpeedKmh >= kmh, 20, $"{kmh} km/h");
        w.Input.SetAxis("Vertical", 0.3f);
        float furthest = float.MinValue;
        for (int i = 0; i < 60 * 5; i++)
        {
            w.Run(1);
            for (int k = 0; k < 2; k++) furthest = MathF.Max(furthest, bus.TransformPoint(BusModels.WheelPosition(c.Spec, k)).X);
        }
        if (climbs)
        {
            Assert.True(furthest > kerbX + 1.5f && bus.Position.Y > 0.1f, $"a front wheel reached x {furthest}, the bus at height {bus.Position.Y}");
            Assert.Equal(0, guard.Deflections);
        }
        else
        {
            Assert.True(furthest < kerbX + 0.5f, $"a front wheel reached x {furthest} after {guard.Deflections} deflections");
            Assert.True(guard.Deflections > 0);
            Assert.True(Vector3.Dot(bus.Up, new Vector3(0, 1, 0)) > 0.98f, "on its wheels");
        }
    }
}
