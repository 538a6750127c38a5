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

    /// <summary>
    /// Where the bus goes on full lock from a steady speed on flat ground: every frame until it has turned 90° (or
    /// <paramref name="seconds"/> ran out), its position and heading relative to where the steering began.
    /// </summary>
    private static List<(Vector2 at, float heading)> FullLockTurn(int bus, float kmh, float steer)
    {
        var r = OnFlatGround(bus);
        r.Input.SetAxis("Vertical", 1);
        TimeTo(r, kmh);
        var start = r.Bus.Position;
        float yaw0 = r.Bus.Yaw;
        var trace = new List<(Vector2, float)>();
        r.Input.SetAxis("Horizontal", steer);
        for (int i = 0; i < 60 * 20; i++)
        {
            // The driver holds the speed on the throttle.
            r.Input.SetAxis("Vertical", r.Controller.SpeedKmh < kmh ? 0.8f : 0.1f);
            r.World.Run(1);
            var d = r.Bus.Position - start;
            float turned = MathUtil.DeltaAngle(yaw0, r.Bus.Yaw);
            trace.Add((new Vector2(d.X, d.Z), turned));
            if (MathF.Abs(turned) >= 90) break;
        }
        Assert.True(MathF.Abs(trace[^1].Item2) >= 90, $"turned only {trace[^1].Item2}° in 20 s");
        return trace;
    }

    [Theory]
    // Bus, speed, turn → on full lock from the lane a turn starts from, the bus rounds a square corner of the city's
    // crossings: its wheels never leave the carriageway, its body never reaches the lamp posts on the pavement, and
    // it ends the 90° in the near half of the crossing street (right turns from the kerb lane, left turns from the
    // centre lane, as the city's traffic turns).
    [InlineData(0, 10, "right")]
    [InlineData(0, 20, "right")]
    [InlineData(0, 10, "left")]
    [InlineData(0, 20, "left")]
    [InlineData(2, 15, "right")] // the longest wheelbase
    [InlineData(1, 20, "left")]
    public void On_full_lock_the_bus_turns_a_city_corner(int bus, float kmh, string turn)
    {
        var spec = BusModels.Spec(bus);
        bool right = turn == "right";
        var trace = FullLockTurn(bus, kmh, right ? 1 : -1);
        // The crossing of two streets at the origin, the bus coming north in its lane; x east, z north.
        float half = Scenes.City.CityLayout.RoadHalf;
        float lane = Scenes.City.LaneGraph.LaneOffsets[right ? 1 : 0];
        const float lampInset = 0.9f; // how far over the pavement the body may swing (the lamp posts stand further back)
        bool OnRoad(Vector2 p, float margin) => MathF.Abs(p.X) <= half + margin || MathF.Abs(p.Y) <= half + margin;
        var corners = new[] { new Vector2(-spec.Width / 2, spec.Length / 2), new Vector2(spec.Width / 2, spec.Length / 2),
                              new Vector2(-spec.Width / 2, -spec.Length / 2), new Vector2(spec.Width / 2, -spec.Length / 2) };
        var wheelsAt = Enumerable.Range(0, 4).Select(i => BusModels.WheelPosition(spec, i)).Select(p => new Vector2(p.X + MathF.Sign(p.X) * 0.16f, p.Z)).ToArray();
        Vector2 World(Vector2 start, (Vector2 at, float heading) f, Vector2 local)
        {
            float a = f.heading * MathUtil.Deg2Rad;
            // Yaw is clockwise seen from above: forward (0, 1) turns toward +x.
            var rotated = new Vector2(local.X * MathF.Cos(a) + local.Y * MathF.Sin(a), -local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
            return start + new Vector2(f.at.X, f.at.Y) + rotated;
        }
        bool Clean(Vector2 start)
        {
            foreach (var f in trace)
            {
                foreach (var w in wheelsAt) if (!OnRoad(World(start, f, w), 0)) return false;
                foreach (var c in corners) if (!OnRoad(World(start, f, c), lampInset - 0.1f)) return false;
            }
            float endZ = start.Y + trace[^1].at.Y;
            return right ? endZ <= 0 && endZ >= -half : endZ >= 0 && endZ <= half;
        }
        // The driver turns the wheel somewhere on the way up to or into the crossing: is there a place that works?
        var works = new List<float>();
        for (float z = -half - spec.Length; z <= half; z += 0.25f)
            if (Clean(new Vector2(lane, z))) works.Add(z);
        Assert.True(works.Count > 0, $"bus {bus} at {kmh} km/h: no place to start the {turn} turn works; the turn took {trace[^1].at} m");
        // ... and it is not a knife edge: a player has half a metre or more to get it right.
        Assert.True(works[^1] - works[0] >= 0.5f, $"only from z {works[0]} to {works[^1]}");

        // The same turn through a real crossing, its four corners raised pavements with kerbs, started from the
        // middle of that stretch: the kerbs never catch it. Started 3 m early, the inner wheels ride over the
        // corner's kerb, and the kerb never holds the bus straight (it is steered onto the kerb, not driven at it).
        foreach (float early in new[] { 0f, 3f, 6f })
        {
            var (turned, at, strikes, climbed, kmhEnd, _) = ThroughCrossing(bus, kmh, right, lane, (works[0] + works[^1]) / 2 - early);
            string where = $"window {works[0]}..{works[^1]}, {early} m early: turned {turned}° to {at} at {kmhEnd} km/h, {strikes} kerb strikes, climbed {climbed}";
            Assert.True(MathF.Abs(turned) >= 90 && strikes == 0 && (early > 0 || !climbed), where);
            if (early == 0) Assert.True(right ? at.Z <= 0 && at.Z >= -half : at.Z >= 0 && at.Z <= half, where);
        }
    }

    /// <summary>A bus coming north in its lane at a steady speed through a crossing of the city's streets at the
    /// origin (kerbed pavements on its four corners), on full lock from <paramref name="startZ"/> until it has
    /// turned 90°.</summary>
    private static (float turned, Vector3 at, int strikes, bool climbed, float kmh, float metres) ThroughCrossing(int bus, float kmh, bool right, float lane, float startZ)
    {
        float half = Scenes.City.CityLayout.RoadHalf;
        SceneObject b = null!;
        var w = TestWorld.With(sc =>
        {
            sc.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(600, 2, 600), Center = new Vector3(0, -1, 0), Friction = 0.9f });
            float kerb = Scenes.City.CityLayout.KerbHeight, size = 200;
            foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            {
                var block = sc.CreateObject("pavement");
                block.Position = new Vector3(sx * (half + size / 2), kerb / 2, sz * (half + size / 2));
                block.Add(new BoxCollider { Size = new Vector3(size, kerb, size), Friction = 0.9f });
            }
            b = sc.AddRoot(BusTemplates.Build(bus));
            b.Position = new Vector3(lane, 0.2f, startZ - 20 - kmh * kmh / 3.6f / 3.6f / 2.2f);
        });
        w.RunGameSeconds(1.5);
        var ctl = b.Get<BusController>()!;
        var guard = b.Get<KerbGuard>()!;
        for (int i = 0; i < 60 * 30 && b.Position.Z < startZ; i++)
        {
            w.Input.SetAxis("Vertical", ctl.SpeedKmh < kmh ? 1f : 0.1f);
            w.Run(1);
        }
        Assert.InRange(ctl.SpeedKmh, kmh - 1.5f, kmh + 1.5f);
        w.Input.SetAxis("Horizontal", right ? 1 : -1);
        float yaw0 = b.Yaw, turned = 0, metres = 0;
        bool climbed = false;
        for (int i = 0; i < 60 * 20 && MathF.Abs(turned) < 90; i++)
        {
            w.Input.SetAxis("Vertical", ctl.SpeedKmh < kmh ? 0.8f : 0.1f);
            var was = b.Position;
            w.Run(1);
            metres += Vector3.Distance(was, b.Position);
            turned = MathUtil.DeltaAngle(yaw0, b.Yaw);
            climbed |= ctl.wheels.Any(wh => wh.Hit is { } h && h.Point.Y > 0.05f);
        }
        return (turned, b.Position, guard.Deflections, climbed, ctl.SpeedKmh, metres);
    }

    [Theory]
    // Speed, the lane's offset east of the centre line, where the full lock begins (z, the crossing's near kerb at
    // -7): turned so early that the inner front wheel meets the corner's kerb at a steep angle, 0.5 to 3 m before
    // the corner. The tyre rides over the corner and the bus turns as it would on the flat; the kerb held it and
    // sent it on wide before (5 to 11 m longer).
    [InlineData(7, 5.8f, -13)]
    [InlineData(10, 5.25f, -16)]
    [InlineData(10, 5.25f, -14.5f)]
    [InlineData(10, 5.8f, -16)]
    [InlineData(15, 5.25f, -16)]
    [InlineData(15, 5.25f, -14.5f)]
    [InlineData(20, 5.25f, -16)]
    public void Cutting_the_inside_corner_kerb_on_full_lock_rides_over_it_and_the_bus_keeps_turning(float kmh, float lane, float startZ)
    {
        var clean = ThroughCrossing(0, kmh, true, lane, -5.5f);
        Assert.False(clean.climbed);
        var (turned, at, strikes, climbed, _, metres) = ThroughCrossing(0, kmh, true, lane, startZ);
        string what = $"turned {turned}° in {metres:0.0} m (on the flat {clean.metres:0.0} m) to {at}, {strikes} kerb strikes";
        Assert.True(climbed, what);
        Assert.True(metres < clean.metres + 3f, what);
        Assert.True(at.Z < -3f, what); // in the near half of the street it turned into, not out across it
    }

    [Theory]
    // What the player does → in reverse afterwards (the bus stands still unless a speed is given)
    [InlineData("brake 0.3 s", false)] // an ordinary stop on the brake: no blink, no beep
    [InlineData("brake 0.9 s", false)]
    [InlineData("brake 1.5 s", true)]
    [InlineData("R", true)]
    [InlineData("R at 30 km/h", false)]
    [InlineData("R twice", false)]
    [InlineData("R, up 0.9 s", true)] // up brakes in reverse: held briefly it changes nothing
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
            double start = r.World.Time.Now, warnedAt = -1;
            while (r.World.Time.Now - start < held - 1e-6)
            {
                r.World.Run(1);
                double t = r.World.Time.Now - start;
                bool shown = Enumerable.Range(0, 16).Any(k => GearButton.ShowsComingGear(r.Controller, k * 0.05));
                if (t < 1.15)
                {
                    // Still in the old gear; the display and the beeper say what is coming only from 0.4 s on.
                    Assert.Equal(wasReverse, r.Controller.reverse);
                    Assert.True(MathF.Abs(r.Controller.ForwardSpeed) < 0.2f, "held up in reverse brakes, it does not drive");
                    if (t < 0.37 || t > 0.43) Assert.True(t > 0.4 == r.Controller.GearChangePending, $"warning {r.Controller.GearChangePending} at {t:0.000} s");
                    Assert.Equal(r.Controller.GearChangePending && !wasReverse, r.Controller.ReversePending);
                    Assert.Equal(r.Controller.GearChangePending, shown);
                }
                if (warnedAt < 0 && r.Controller.GearChangePending) warnedAt = t;
                if (t is > 0.75 and < 0.85) Assert.InRange(r.Controller.GearChangeProgress, 0.4f, 0.6f);
            }
            if (held >= 0.5) Assert.InRange(warnedAt, 0.37, 0.43);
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
    // Degrees the bus's heading is turned toward the trunk and metres its centre line passes beside it: a bus that
    // has climbed the pavement noses into a street tree at 12 km/h and presses on; reverse takes it away.
    [InlineData(0, 0f)]
    [InlineData(0, 1.1f)]
    [InlineData(15, -1f)]
    [InlineData(15, 1f)]
    [InlineData(30, 0f)]
    [InlineData(30, 1f)]
    public void A_bus_nosed_into_a_street_tree_is_never_held_there(float yaw, float beside)
    {
        float kerb = Scenes.City.CityLayout.KerbHeight, treeX = 7 + Scenes.City.CityGeometry.FurnitureInset - 0.15f;
        float wall = Scenes.City.CityGeometry.WallFriction;
        SceneObject bus = null!;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(400, 2, 400), Center = new Vector3(0, -1, 0), Friction = 0.9f });
            var p = s.CreateObject("pavement");
            p.Position = new Vector3(7 + 2.6f, kerb / 2, 0);
            p.Add(new BoxCollider { Size = new Vector3(5.2f, kerb, 300), Friction = 0.9f });
            var b = s.CreateObject("building");
            b.Position = new Vector3(7 + 5.2f + 10, 5, 0);
            b.Add(new BoxCollider { Size = new Vector3(20, 10, 300), Friction = wall });
            var t = s.CreateObject("tree");
            t.Position = new Vector3(treeX, kerb + 1.3f, 0);
            t.Add(new BoxCollider { Size = new Vector3(0.4f, 2.6f, 0.4f), Friction = wall });
            bus = s.AddRoot(BusTemplates.Build(0));
            var fwd = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(yaw));
            var side = Vector3.Cross(new Vector3(0, 1, 0), fwd);
            bus.Position = new Vector3(treeX, kerb + 0.2f, 0) - fwd * 14f + side * beside;
            bus.Yaw = yaw;
        });
        w.RunGameSeconds(1.5);
        var c = bus.Get<BusController>()!;
        w.Input.SetAxis("Vertical", 1);
        w.RunUntil(() => c.SpeedKmh >= 10, 30, "10 km/h");
        w.Input.SetAxis("Vertical", 0.3f);
        w.RunGameSeconds(6);
        var struck = bus.Position;
        string where = $"{yaw}°, {beside} m beside: stood at {struck}";
        Assert.True(struck.Z < 0 && struck.Z > -8, where); // held by the trunk, its nose at it
        Assert.True(Vector3.Dot(bus.Up, new Vector3(0, 1, 0)) > 0.98f, where);
        w.Input.SetAxis("Vertical", -1);
        w.RunGameSeconds(4);
        Assert.True(c.reverse, where);
        Assert.True(Vector3.Distance(struck, bus.Position) > 2.5f, $"{where}, backed only to {bus.Position}");
    }

    /// <summary>Degrees the bus leans from upright.</summary>
    private static float Roll(SceneObject bus) => MathF.Acos(Math.Clamp(Vector3.Dot(bus.Up, new Vector3(0, 1, 0)), -1, 1)) * MathUtil.Rad2Deg;

    [Theory]
    // Degrees between the bus's path and the kerb's line, speed, steering held from the strike on (0, or full lock
    // into the kerb) → what the kerb does: "climbed" onto the pavement, "deflected" (turned and running along it,
    // not over it), "stopped" (held there; straight at it) or "steered up" (held, then climbed as the wheel is
    // turned up along the kerb)
    [InlineData(12, 20, 0, "climbed")]
    [InlineData(20, 5, 0, "climbed")]
    [InlineData(20, 40, 0, "climbed")]
    [InlineData(30, 12, 0, "climbed")]
    [InlineData(45, 5, 0, "deflected")]
    [InlineData(45, 20, 0, "deflected")]
    [InlineData(50, 30, 0, "deflected")]
    [InlineData(70, 10, -1, "deflected")] // a corner taken too wide: full lock toward the kerb's line as the front wheel meets it
    [InlineData(70, 20, -1, "deflected")]
    [InlineData(80, 5, -1, "steered up")] // nearly straight at it, the wheel then turned up along it: the tyre rides up
    [InlineData(60, 7, 1, "stopped")] // full lock the wrong way, into the kerb: held there
    [InlineData(90, 5, 0, "stopped")]
    [InlineData(90, 20, 0, "stopped")]
    public void A_kerb_is_climbed_at_a_shallow_angle_turns_the_bus_at_a_steep_one_stops_it_head_on_and_never_holds_or_tips_it(
        float angle, float kmh, float steer, string outcome)
    {
        SceneObject bus = null!;
        const float kerbX = 10;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(400, 2, 400), Center = new Vector3(0, -1, 0), Friction = 0.9f });
            // A pavement east of x = 10 as high as the city's.
            float kerb = Scenes.City.CityLayout.KerbHeight;
            s.CreateObject("pavement").Add(new BoxCollider { Size = new Vector3(100, kerb, 400), Center = new Vector3(kerbX + 50, kerb / 2, 0), Friction = 0.9f });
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
        float furthest = float.MinValue, roll = 0, yawAtKerb = float.NaN;
        // Up to the kerb, and 5 s on from there.
        for (int i = 0, end = 60 * 30; i < end; i++)
        {
            if (float.IsNaN(yawAtKerb) && i == end - 1) Assert.Fail($"never reached the kerb: {bus.Position}");
            // The driver holds the speed, and steers from the moment the front wheel is at the kerb.
            w.Input.SetAxis("Vertical", c.SpeedKmh < kmh ? 0.7f : 0f);
            for (int k = 0; k < 2; k++) furthest = MathF.Max(furthest, bus.TransformPoint(BusModels.WheelPosition(c.Spec, k)).X);
            if (float.IsNaN(yawAtKerb) && furthest > kerbX - 0.6f)
            {
                yawAtKerb = bus.Yaw;
                w.Input.SetAxis("Horizontal", steer);
                end = i + 60 * 5;
            }
            w.Run(1);
            roll = MathF.Max(roll, Roll(bus));
        }
        string what = $"front wheel reached x {furthest}, bus at {bus.Position} heading {bus.Yaw}° at {c.SpeedKmh} km/h after {guard.Deflections} deflections, {guard.Bumps} bumps";
        // Felt once for each wheel pair that went up: the front axle's, and the rear's when it got there too.
        Assert.True(guard.Bumps >= (outcome is "climbed" or "steered up" ? 1 : 0) && guard.Bumps <= 2, what);
        switch (outcome)
        {
            case "climbed":
                Assert.True(furthest > kerbX + 1.5f, what);
                Assert.Equal(0, guard.Deflections);
                break;
            case "deflected":
                Assert.True(furthest < kerbX + 0.5f && guard.Deflections > 0, what);
                // Turned toward the kerb's line (north) and moving on along it.
                Assert.True(MathF.Abs(MathUtil.DeltaAngle(0, bus.Yaw)) < angle - 10 || MathF.Abs(MathUtil.DeltaAngle(180, bus.Yaw)) < 90 - 10, what);
                Assert.True(c.SpeedKmh > 1, what);
                break;
            case "steered up":
                Assert.True(furthest > kerbX + 0.8f && guard.Deflections > 0 && c.SpeedKmh > 1, what);
                break;
            default:
                Assert.True(furthest < kerbX + 0.5f && guard.Deflections > 0, what);
                Assert.True(c.SpeedKmh < 1, what);
                break;
        }
        Assert.True(roll < 6, $"leant {roll}°: {what}");
        // Never held there: reverse (the brake held at a standstill) backs the bus away from wherever it stopped.
        w.Input.SetAxis("Horizontal", 0);
        w.Input.SetAxis("Vertical", -1);
        w.RunUntil(() => MathF.Abs(c.ForwardSpeed) < 0.3f, 10, "a stop");
        var at = bus.Position;
        w.RunGameSeconds(5);
        Assert.True(c.reverse);
        Assert.True(Vector3.Distance(at, bus.Position) > 3, $"backed from {at} to {bus.Position}");
        Assert.True(Roll(bus) < 6);
    }

    /// <summary>A flat ground with a pavement east of x = 10 as high as the city's (a strip <paramref name="width"/> m
    /// wide), the bus at <paramref name="at"/> heading <paramref name="yaw"/>°, a chase camera and the sound player.</summary>
    private static (TestWorld w, SceneObject bus, BusCamera cam) ByAKerb(Vector3 at, float yaw, float width = 100)
    {
        SceneObject bus = null!, cam = null!;
        var w = TestWorld.With(s =>
        {
            Audio.MyAudioSettings.soundEffects = 1;
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(400, 2, 400), Center = new Vector3(0, -1, 0), Friction = 0.9f });
            float kerb = Scenes.City.CityLayout.KerbHeight;
            s.CreateObject("pavement").Add(new BoxCollider { Size = new Vector3(width, kerb, 400), Center = new Vector3(10 + width / 2, kerb / 2, 0), Friction = 0.9f });
            s.CreateObject("Sound Player").Add(new Audio.PlaySound { explosionSound = Audio.SoundBank.Crash() });
            bus = s.AddRoot(BusTemplates.Build(0));
            bus.Position = at;
            bus.Rotation = MathUtil.Yaw(yaw);
            cam = s.CreateObject("camera");
            cam.Add(new BusCamera());
        });
        w.RunGameSeconds(1.5);
        return (w, bus, cam.Get<BusCamera>()!);
    }

    [Theory]
    // Degrees between the bus's path and the kerb, speed: over a pavement 8 m wide, up one kerb and down the other
    [InlineData(12, 10)]
    [InlineData(20, 25)]
    [InlineData(30, 5)]
    [InlineData(30, 15)]
    public void Each_wheel_pair_going_up_or_down_a_kerb_is_felt_once_a_small_jolt_of_the_camera_and_a_bump_quieter_than_a_crash(float angle, float kmh)
    {
        float a = angle * MathF.PI / 180;
        var spec = BusModels.Spec(0);
        float run = 6 + kmh * kmh / 3.6f / 3.6f / 2.2f; // far enough back to reach the speed
        var (w, bus, view) = ByAKerb(new Vector3(10 - 3 - run * MathF.Sin(a), 0.2f, -run * MathF.Cos(a)), angle, width: 8);
        var c = bus.Get<BusController>()!;
        var guard = bus.Get<KerbGuard>()!;
        var cues = bus.GetInTree<Audio.BusSounds>()!.cues;
        int heard = 0, bumps = 0;
        float jolt = 0;
        // Until the bus is down on the far side and 3 m on.
        for (int i = 0; i < 60 * 40; i++)
        {
            w.Input.SetAxis("Vertical", c.SpeedKmh < kmh ? 0.8f : 0f);
            w.Run(1);
            jolt = MathF.Max(jolt, view.Jolt);
            if (guard.Bumps != bumps)
            {
                bumps = guard.Bumps;
                var played = cues.LastOneShot;
                Assert.Equal("kerb bump", played?.clip.Name);
                Assert.InRange(played!.Value.volume, 0.2f, 0.6f);
                heard++;
            }
            if (bus.TransformPoint(BusModels.WheelPosition(spec, 2)).X > 18 + 3 / MathF.Max(MathF.Sin(a), 0.2f)) break;
        }
        Assert.True(bus.Position.X > 18, $"never crossed the pavement: {bus.Position}");
        // Up the near kerb, then down the far one: the front pair, then the rear pair, each way.
        Assert.Equal(4, guard.Bumps);
        Assert.Equal(4, heard);
        Assert.Equal(0, bus.GetInTree<Audio.BusCrashSound>()!.Hits);
        Assert.InRange(jolt, 0.03f, 0.12f); // felt, and well under a crash's 0.15 to 0.5 m
        // The bump at its loudest is far under the crash.
        Assert.True(Audio.SoundBank.KerbBump().Peak() * 0.6f < Audio.SoundBank.Crash().Peak() * 0.5f);
    }

    [Theory]
    // Degrees the bus, wholly up on the pavement, is turned toward the road; speed; steering (full lock toward the
    // road, or straight on)
    [InlineData(0, 5, -1)]
    [InlineData(0, 15, -1)]
    [InlineData(10, 10, 0)]
    [InlineData(30, 5, 0)]
    [InlineData(30, 20, 0)]
    [InlineData(60, 10, 0)]
    [InlineData(90, 5, 0)]
    public void From_the_pavement_the_bus_drives_down_the_kerb_at_any_angle_and_is_wholly_on_the_road_within_a_few_metres(float angle, float kmh, float steer)
    {
        float a = angle * MathF.PI / 180;
        var spec = BusModels.Spec(0);
        // Heading north turned west by the angle, its nearest front wheel 0.5 m from the kerb's edge.
        var wheel = BusModels.WheelPosition(spec, 0);
        var at = new Vector3(10.5f, 0.35f, 0) - Vector3.Transform(new Vector3(wheel.X, 0, wheel.Z), MathUtil.Yaw(-angle));
        var (w, bus, _) = ByAKerb(at, -angle);
        var c = bus.Get<BusController>()!;
        var guard = bus.Get<KerbGuard>()!;
        Assert.True(c.wheels.All(wh => wh.Hit is { } h && h.Point.Y > 0.1f), "starts wholly on the pavement");
        w.Input.SetAxis("Horizontal", steer);
        float metres = 0, firstDown = float.NaN;
        int i;
        for (i = 0; i < 60 * 30; i++)
        {
            w.Input.SetAxis("Vertical", c.SpeedKmh < kmh ? 0.8f : 0f);
            var was = bus.Position;
            w.Run(1);
            metres += Vector3.Distance(was, bus.Position);
            if (float.IsNaN(firstDown) && c.wheels.Any(wh => wh.Hit is { } h && h.Point.Y < 0.03f)) firstDown = metres;
            if (c.wheels.All(wh => wh.Hit is { } h && h.Point.Y < 0.03f)) break;
        }
        // The far side's wheels come down a track's width across the kerb later, and the rear a wheelbase on.
        float track = 2 * MathF.Abs(BusModels.WheelPosition(spec, 0).X);
        float allowed = steer != 0 ? 12 : spec.Wheelbase + track / MathF.Max(MathF.Tan(a), 0.05f) + 3;
        string what = $"first wheel down after {firstDown:0.0} m, all after {metres - firstDown:0.0} m more (allowed {allowed:0.0}), at {bus.Position} heading {bus.Yaw:0}°, {guard.Deflections} deflections";
        Assert.True(i < 60 * 30, what);
        Assert.Equal(0, guard.Deflections); // a wheel meeting the kerb from above always rolls down
        Assert.True(metres - firstDown < allowed, what);
        Assert.True(firstDown < 6, what);
        Assert.InRange(guard.Bumps, 1, 2);
    }

    [Theory]
    // Parking speeds, km/h, and which way the wheel is held on full lock
    [InlineData(5, 1)]
    [InlineData(7, -1)]
    [InlineData(7, 1)]
    [InlineData(10, -1)]
    public void At_parking_speed_on_full_lock_the_bus_circles_over_and_against_kerbs_and_never_rolls_over(float kmh, float steer)
    {
        SceneObject bus = null!;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(400, 2, 400), Center = new Vector3(0, -1, 0), Friction = 0.9f });
            // A square island of pavement across the bus's circle: every lap meets its kerbs at other angles.
            float kerb = Scenes.City.CityLayout.KerbHeight;
            var island = s.CreateObject("island");
            island.Position = new Vector3(steer * 9, kerb / 2, -23);
            island.Add(new BoxCollider { Size = new Vector3(10, kerb, 10), Friction = 0.9f });
            bus = s.AddRoot(BusTemplates.Build(0));
            bus.Position = new Vector3(0, 0.2f, -20);
        });
        w.RunGameSeconds(1.5);
        var c = bus.Get<BusController>()!;
        var guard = bus.Get<KerbGuard>()!;
        w.Input.SetAxis("Vertical", 1);
        w.RunUntil(() => c.SpeedKmh >= kmh, 20, $"{kmh} km/h");
        w.Input.SetAxis("Horizontal", steer);
        float roll = 0;
        int climbs = 0;
        bool up = false;
        for (int i = 0; i < 60 * 40; i++)
        {
            w.Input.SetAxis("Vertical", c.SpeedKmh < kmh ? 0.7f : 0f);
            w.Run(1);
            roll = MathF.Max(roll, Roll(bus));
            bool onKerb = c.wheels.Any(wh => wh.Hit is { } h && h.Point.Y > 0.1f);
            if (onKerb && !up) climbs++;
            up = onKerb;
        }
        Assert.True(guard.Deflections + climbs >= 2, $"the bus met the kerb {guard.Deflections + climbs} times; it is at {bus.Position}");
        Assert.True(roll < 10, $"leant {roll}° after {guard.Deflections} deflections and {climbs} climbs");
    }
}
