/*
 * Drives a car and a bus on four simulated wheels through a headless world and compares the motion
 * with figures worked out by hand. Build lays the ground, hangs the wheels on a rigid body, lets
 * it settle and hands back world, body and wheels. Each test then sets torque, brake or steer on
 * the wheels by index, advances game time and reads the body's pose and speed. Every call to Build
 * makes a new world, so the tests share just the read-only specs.
 */
using System.Numerics;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests;

public class PhysicsWheelTests
{
    /// <summary>
    /// DriveTorque and HandbrakeTorque are per wheel: the tests assign them to each wheel they
    /// drive or brake, so two driven wheels push with twice the figure.
    /// </summary>
    public sealed record Spec(string Name, float Mass, Vector3 Size, float Wheelbase, float Track, float Radius, float Spring, float Damper,
        float DriveTorque, float HandbrakeTorque);

    public static readonly Spec Car = new("car", 1300, new Vector3(1.8f, 0.6f, 4.2f), 2.6f, 1.6f, 0.35f, 35000, 4500, 350, 2500);
    public static readonly Spec Bus = new("bus", 12000, new Vector3(2.5f, 2.6f, 11f), 6.5f, 2.1f, 0.5f, 320000, 32000, 4000, 25000);

    /// <summary>
    /// The theories pass names, and Pick turns a name back into its Spec. A new vehicle needs an
    /// entry here and a case in Pick, which answers Car for every name but "bus".
    /// </summary>
    public static TheoryData<string> Vehicles => new() { "car", "bus" };

    private static Spec Pick(string name) => name == "bus" ? Bus : Car;

    /// <summary>A body on four wheels (front pair steers); the ground is a large static box, tilted by <paramref name="slope"/> (rise over run).</summary>
    private static (TestWorld w, RigidBody body, WheelCollider[] wheels) Build(Spec spec, float slope = 0, bool meshGround = false)
    {
        // Filled in by the set-up callback, which runs inside TestWorld.With, so it is no longer
        // null when the tuple is returned.
        RigidBody body = null!;
        var wheels = new WheelCollider[4];
        var w = TestWorld.With(s =>
        {
            var ground = s.CreateObject("ground");
            // Slope is rise over run, so 0.1 gives atan(0.1), about 5.7 degrees. It tilts only the
            // box ground; the mesh ground stays level, and the tests that use it leave slope at 0.
            float angle = MathF.Atan(slope);
            if (meshGround)
            {
                // Two triangles, 400 m square, top at y = 0.
                ground.Add(new MeshCollider
                {
                    Positions = new[] { new Vector3(-200, 0, -200), new Vector3(200, 0, -200), new Vector3(200, 0, 200), new Vector3(-200, 0, 200) },
                    Indices = new[] { 0, 2, 1, 0, 3, 2 },
                });
            }
            else
            {
                ground.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle); // rises towards +Z
                // The box is 2 m thick, so its centre goes 1 m down along the tilted normal. That
                // puts the top face through the origin whatever the slope, which the car's
                // starting height relies on.
                ground.LocalPosition = Vector3.Transform(new Vector3(0, -1, 0), ground.LocalRotation);
                ground.Add(new BoxCollider { Size = new Vector3(400, 2, 400) });
            }

            var car = s.CreateObject(spec.Name);
            car.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
            // Lifted along the slope's normal, not straight up. For the car this is 0.35 + 0.45 +
            // 0.3 = 1.1 m, which leaves the wheel objects 0.85 m above the ground, more than
            // radius plus suspension distance (0.65 m).
            car.LocalPosition = Vector3.Transform(new Vector3(0, spec.Radius + 0.45f + spec.Size.Y / 2, 0), car.LocalRotation);
            car.Add(new BoxCollider { Size = spec.Size });
            // The centre of mass sits 30% of the body height below its middle, 0.78 m down for the
            // bus, which shortens the lever that tips the body over in turns and under braking.
            body = car.Add(new RigidBody { Mass = spec.Mass, LinearDamping = 0.02f, AngularDamping = 0.5f, CenterOfMass = new Vector3(0, -spec.Size.Y * 0.3f, 0) });
            int i = 0;
            // Front before rear and left before right fixes the indices the tests use: 0 front
            // left, 1 front right, 2 rear left, 3 rear right.
            foreach (float z in new[] { spec.Wheelbase / 2, -spec.Wheelbase / 2 })
            {
                foreach (float x in new[] { -spec.Track / 2, spec.Track / 2 })
                {
                    var o = car.AddChild(z > 0 ? (x < 0 ? "fl" : "fr") : (x < 0 ? "bl" : "br"));
                    o.LocalPosition = new Vector3(x, -spec.Size.Y / 2 + 0.05f, z);
                    wheels[i++] = o.Add(new WheelCollider { Radius = spec.Radius, SuspensionDistance = 0.3f, Spring = spec.Spring, Damper = spec.Damper, AntiRoll = spec.Spring * 0.5f });
                }
            }
            // Linked after the loops because each wheel of an axle refers to the other, so both
            // must exist first.
            wheels[0].AxleMate = wheels[1];
            wheels[1].AxleMate = wheels[0];
            wheels[2].AxleMate = wheels[3];
            wheels[3].AxleMate = wheels[2];
        });
        w.RunGameSeconds(1.5); // settle on the springs
        return (w, body, wheels);
    }

    /// <summary>
    /// Signed, unlike a plain speed: rolling backwards gives a negative value, and sideways sliding
    /// does not count.
    /// </summary>
    private static float ForwardSpeed(RigidBody b) => Vector3.Dot(b.Velocity, b.Object.Forward);

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_vehicle_on_four_wheels_accelerates_then_brakes_to_a_stop_and_stays_stopped(string name)
    {
        var spec = Pick(name);
        var (w, body, wheels) = Build(spec);
        Assert.All(wheels, wh => Assert.True(wh.IsGrounded));
        Assert.True(body.Speed < 0.05f, $"settled, speed {body.Speed}");

        wheels[2].MotorTorque = wheels[3].MotorTorque = spec.DriveTorque;
        w.RunGameSeconds(4);
        // Two driven wheels: a = 2 T / (r m), less rolling resistance.
        float expected = (2 * spec.DriveTorque / spec.Radius / spec.Mass - 0.015f * 9.81f) * 4;
        // For the car the expected speed is (2 * 350 / 0.35 / 1300 - 0.147) * 4, about 5.6 m/s,
        // and for the bus about 4.7 m/s. The range below allows 20% under and 10% over.
        float v = ForwardSpeed(body);
        Assert.InRange(v, expected * 0.8f, expected * 1.1f);
        Assert.True(MathF.Abs(body.Object.Position.X) < 0.2f, $"drives straight (x = {body.Object.Position.X})");
        // The driven wheels turn at the road speed.
        Assert.Equal(v / (2 * MathF.PI * spec.Radius) * 60, wheels[3].Rpm, v * 2);

        wheels[2].MotorTorque = wheels[3].MotorTorque = 0;
        foreach (var wh in wheels) wh.BrakeTorque = spec.HandbrakeTorque;
        w.RunGameSeconds(3);
        Assert.True(body.Speed < 0.02f, $"stopped, speed {body.Speed}");
        // Taken only once the vehicle has stopped, so the next check measures creep under held
        // brakes and not the braking distance.
        var at = body.Object.Position;
        w.RunGameSeconds(2);
        Assert.True(Vector3.Distance(at, body.Object.Position) < 0.005f, "stays where it stopped");
        Assert.Equal(0, wheels[0].Rpm, 1);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    public void A_car_with_steered_front_wheels_drives_a_circle_of_wheelbase_over_tan_steer(float steer)
    {
        var (w, body, wheels) = Build(Car, meshGround: true);
        wheels[0].SteerAngle = wheels[1].SteerAngle = steer;
        // Hold about 4 m/s.
        var points = new List<Vector3>();
        // An on-off throttle, decided afresh before each frame: torque below 4 m/s, none at or
        // above it. The speed hovers near 4, which keeps sideways forces modest.
        w.Runner.BeforeFrame += () =>
        {
            float v = ForwardSpeed(body);
            wheels[2].MotorTorque = wheels[3].MotorTorque = v < 4 ? 300 : 0;
        };
        w.RunGameSeconds(12);
        // 300 samples of 0.05 s cover 15 s, about 60 m at 4 m/s. The 15 degree circle is some 61 m
        // round, so that is roughly one lap. A much shorter arc would pull the averaged centre
        // towards the path and make the radius too small.
        for (int i = 0; i < 300; i++)
        {
            w.RunGameSeconds(0.05);
            points.Add(body.Object.Position);
        }
        var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
        float radius = points.Average(p => MathUtil.Flat(p - centre).Length());
        // The rear axle turns about a point wheelbase / tan(steer) to its side; the body centre sits half a wheelbase ahead.
        float rear = Car.Wheelbase / MathF.Tan(steer * MathUtil.Deg2Rad);
        // At 15 degrees the rear axle's radius is 2.6 / tan 15 = 9.70 m and the body's is 9.79 m;
        // at 25 degrees they are 5.58 m and 5.72 m.
        float expected = MathF.Sqrt(rear * rear + Car.Wheelbase * Car.Wheelbase / 4);
        Assert.InRange(radius, expected * 0.9f, expected * 1.15f);
        // A positive steer angle turns right (clockwise seen from above): the centre lies to the car's right.
        Assert.True(Vector3.Dot(centre - body.Object.Position, body.Object.Right) > 0);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_vehicle_with_the_handbrake_on_a_ten_percent_slope_sits_still(string name)
    {
        var spec = Pick(name);
        var (w, body, wheels) = Build(spec, slope: 0.1f);
        // Only the rear wheels hold. The car's weight pulls down the slope with about 1270 N, or
        // 444 Nm at the wheel radius, against 5000 Nm of brake torque.
        wheels[2].BrakeTorque = wheels[3].BrakeTorque = spec.HandbrakeTorque;
        w.RunGameSeconds(2);
        // The vehicle settled in Build without brakes and may have begun to roll, so the reference
        // pose is read after two braked seconds.
        var at = body.Object.Position;
        var rot = body.Object.Rotation;
        float worst = 0;
        for (int i = 0; i < 250; i++)
        {
            w.RunGameSeconds(0.02);
            // The highest speed seen over 5 s catches a body that trembles in place, which the
            // distance check would miss.
            worst = MathF.Max(worst, body.Speed);
        }
        Assert.True(Vector3.Distance(at, body.Object.Position) < 0.01f, $"moved {Vector3.Distance(at, body.Object.Position)} m in 5 s");
        Assert.True(worst < 0.01f, $"jitters at {worst} m/s");
        // The dot product is the cosine of half the angle between the poses, so this allows about
        // half a degree of turn.
        Assert.True(Quaternion.Dot(rot, body.Object.Rotation) > 0.99999f);
        Assert.All(wheels, wh => Assert.True(wh.IsGrounded));

        // Released, it rolls down (towards −Z).
        wheels[2].BrakeTorque = wheels[3].BrakeTorque = 0;
        w.RunGameSeconds(2);
        Assert.True(body.Velocity.Z < -0.5f, $"rolls down at {body.Velocity.Z}");
    }

    [Fact]
    public void A_car_driven_flat_out_into_a_wall_stops_without_blowing_up()
    {
        var (w, body, wheels) = Build(Car);
        var wall = w.Scene.CreateObject("wall");
        // The near face is at z = 29.5 and the car reaches 2.1 m ahead of its centre, so at 30 m/s
        // it hits after about 0.9 s of the 4 s run.
        wall.LocalPosition = new Vector3(0, 1.5f, 30);
        wall.Add(new BoxCollider { Size = new Vector3(20, 3, 1) });
        body.Velocity = new Vector3(0, 0, 30);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 350;
        float worst = 0;
        for (int i = 0; i < 200; i++)
        {
            w.RunGameSeconds(0.02);
            // Linear and angular speed are added so that energy gained in either shows up. The car
            // enters at 30, so the limit of 40 leaves 10 for spin and rebound.
            worst = MathF.Max(worst, body.Speed + body.AngularVelocity.Length());
        }
        Assert.True(worst < 40, $"worst linear + angular speed {worst}");
        var p = body.Object.Position;
        // A NaN or infinity in any coordinate carries through the sum, so one check covers all
        // three.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        Assert.True(p.Z < 30, $"stayed in front of the wall (z = {p.Z})");
        Assert.True(MathF.Abs(p.Y) < 5, $"height {p.Y}");
    }

    [Fact]
    public void A_wheel_standing_exactly_on_the_seam_of_two_road_triangles_keeps_the_ground()
    {
        // The mesh ground's diagonal runs along x = z. Put the front left wheel's ray exactly on it.
        var (w, body, wheels) = Build(Car, meshGround: true);
        var car = body.Object;
        var local = wheels[0].Object.LocalPosition;
        car.Rotation = Quaternion.Identity;
        float x = 10f + local.X;
        // With the body unturned, a wheel's z is the body's z plus its local z. Rounding can make
        // that sum miss x by a bit, so the loops step bz through neighbouring floats until it
        // matches exactly.
        float bz = x - local.Z;
        while (bz + local.Z < x) bz = MathF.BitIncrement(bz);
        while (bz + local.Z > x) bz = MathF.BitDecrement(bz);
        car.Position = new Vector3(10f, car.Position.Y, bz);
        var anchor = wheels[0].Object.Position;
        Assert.Equal(anchor.X, anchor.Z);
        // A single ray there slips through the seam…
        Assert.False(w.Scene.Physics().RayCast(anchor, new Vector3(0, -1, 0), 2f, out _, ignore: body));

        // …the wheel still stands.
        body.Velocity = Vector3.Zero;
        // Kept to 0.02 s so the wheel has hardly left the seam when its contact is read.
        w.RunGameSeconds(0.02);
        Assert.True(wheels[0].IsGrounded);
    }

    [Fact]
    public void The_same_drive_twice_ends_in_the_same_place_to_the_last_bit()
    {
        Vector3 Drive()
        {
            // Each run builds its own world, so a difference could only come from the simulation
            // itself and not from state left by the first run.
            var (w, body, wheels) = Build(Bus);
            var crate = w.Scene.CreateObject("crate");
            crate.LocalPosition = new Vector3(0.5f, 1, 25);
            crate.Add(new BoxCollider());
            crate.Add(new RigidBody { Mass = 200 });
            wheels[2].MotorTorque = wheels[3].MotorTorque = Bus.DriveTorque;
            wheels[0].SteerAngle = wheels[1].SteerAngle = 4;
            w.RunGameSeconds(6);
            return body.Object.Position + crate.Position * 1000;
        }
        var a = Drive();
        var b = Drive();
        // Compared without a tolerance: any difference in the combined vector fails.
        Assert.Equal(a, b);
    }
}
