/*
 * Measures what the game runtime adds on top of the physics solver by stepping the same generated
 * city in two worlds. MakeCity draws the layout from a fixed seed; BuildRuntime turns it into
 * scene objects with components, and BuildBare into plain solver bodies whose movement Bare.Step
 * drives by hand. Run warms both up together, times each through Measure, prints medians,
 * allocations and their ratio, and then times ray casts in the runtime's world only. The layout
 * comes from City, but the sizes of volumes, cars and bus are written out in both builders, so a
 * change to one must be repeated in the other or the ratio compares different worlds.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Kerbside.Engine.Physics.RigidBody;

namespace Kerbside.Bench;

/// <summary>
/// A city-sized world stepped through the runtime (bodies, wheels, agents, trigger reports), beside the same world
/// built on the solver alone, in the same run; and ray casts.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "median µs and bytes per physics step: 2 000 static boxes, road meshes, 50 agent cars, a bus on wheels, 40 volumes; vs the bare solver; 1 000 ray casts";

    /// <summary>
    /// Road centre lines lie at 0, 60, ... 540 on both axes. The agents' graph nodes, the car
    /// starts, the volumes and the ray origins are all worked out from Grid and Spacing, so they
    /// move together when either changes.
    /// </summary>
    private const int Grid = 10;          // roads per direction
    private const float Spacing = 60f;    // metres between roads
    private const float RoadWidth = 10f;
    private const int TrafficLayer = 9;
    private const int BusLayer = 8;

    /// <summary>Everything placed in the city, shared by both worlds.</summary>
    private sealed class City
    {
        /// <summary>
        /// Positions are box centres and sizes are full edge lengths, which both BoxCollider and
        /// BoxShape are given unchanged.
        /// </summary>
        public readonly List<(Vector3 pos, Vector3 size)> Boxes = new();
        public readonly List<Vector3> RoadVerts = new();
        public readonly List<int> RoadIdx = new();
        public readonly List<(Vector3 pos, float yaw)> Cars = new();
        public readonly List<Vector3> Volumes = new();
        public Vector3 BusAt;
    }

    public int Run(string[] args)
    {
        // Only the first argument is read as the step count: "500 --detail" gives 500 steps, while
        // "--detail 500" keeps 1000. The count must be at least 1, because Measure reads its
        // median out of an array of that length.
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        var city = MakeCity(7);
        Console.WriteLine($"city: {city.Boxes.Count} static boxes, {city.RoadIdx.Count / 3} road triangles, {city.Cars.Count} agent cars, 1 bus on 4 wheels, {city.Volumes.Count} volumes");

        var (rt, counter, bus) = BuildRuntime(city);
        var bare = BuildBare(city);

        // Warm up both, interleaved, long enough for the optimising compiler to take over; then each is measured on its own.
        long warm = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
        // The warm-up lasts two wall-clock seconds, not a set number of steps, so a faster machine
        // moves both worlds further along before measuring. The volume counts and the bus position
        // printed at the end therefore differ between runs although the city is seeded.
        while (Stopwatch.GetTimestamp() < warm)
        {
            rt.Frame(0.02f);
            bare.Step();
        }
        var runtime = Measure(steps, () => rt.Frame(0.02f));
        var solver = Measure(steps, bare.Step);
        var physics = rt.Scenes.Current!.Physics();
        if (args.Contains("--detail"))
        {
            // The solver's own phases, averaged over 500 more steps of each world.
            var names = Enum.GetNames(typeof(World.Timings));
            // One running sum per solver phase, for the runtime's world and the bare one. The
            // loops below stop at the shorter of the names and the timings, so a difference in
            // length cannot run past either array.
            var sr = new double[names.Length];
            var sb = new double[names.Length];
            for (int k = 0; k < 500; k++)
            {
                rt.Frame(0.02f);
                var tr = physics.Solver.DebugTimings;
                for (int i = 0; i < tr.Length && i < names.Length; i++) sr[i] += tr[i];
                bare.Step();
                var tb = bare.World.DebugTimings;
                for (int i = 0; i < tb.Length && i < names.Length; i++) sb[i] += tb[i];
            }
            for (int i = 0; i < names.Length; i++)
            {
                // The sums are over 500 steps and are scaled by 1000 to print microseconds. A
                // phase is left out when both worlds together spent no more than 0.5 in the sum,
                // which is 0.5 / 500 * 1000 = 1 µs a step.
                if (sr[i] + sb[i] > 0.5) Console.WriteLine($"  solver {names[i],-18} runtime {sr[i] / 500 * 1000,7:0.0} µs   bare {sb[i] / 500 * 1000,7:0.0} µs");
            }
        }
        Console.WriteLine($"runtime step (whole frame, one physics step): median {runtime.median:0.0} µs, {runtime.bytes:0.0} bytes/step");
        Console.WriteLine($"bare solver step, same world:                 median {solver.median:0.0} µs, {solver.bytes:0.0} bytes/step");
        Console.WriteLine($"ratio runtime / bare: {runtime.median / solver.median:0.00}");
        // These counts run from the first frame, warm-up and detail steps included. They show that
        // the volumes, wheels and agents were really at work, so that a low median does not come
        // from a world where nothing happens.
        Console.WriteLine($"checks: {counter.Enters} volume enters, {counter.Stays} stays, {counter.Leaves} leaves; bus at {bus.Object.Position.Z:0} m, {bus.Speed:0.0} m/s; {physics.BodyCount} bodies, {physics.ColliderCount} colliders");

        // Ray casts of 20 m from street level in seeded directions.
        var rnd = new GameRandom(11);
        var rays = new (Vector3 o, Vector3 d)[1000];
        for (int i = 0; i < rays.Length; i++)
        {
            float a = rnd.Range(0f, MathF.PI * 2);
            // The slight downward slope lowers a ray by about 0.4 m over 20 m, from 1.2 m to 0.8
            // m, so it never reaches the road at height 0 and its hits are on what stands above
            // it.
            rays[i] = (new Vector3(rnd.Range(0f, Spacing * (Grid - 1)), 1.2f, rnd.Range(0f, Spacing * (Grid - 1))), new Vector3(MathF.Sin(a), -0.02f, MathF.Cos(a)));
        }
        int hits = 0;
        // Two untimed passes over the same rays, so that the timed pass below does not include
        // first-call costs. Their hits are not counted.
        for (int i = 0; i < 2000; i++) physics.RayCast(rays[i % rays.Length].o, rays[i % rays.Length].d, 20f, out _);
        var times = new double[rays.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rays.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (physics.RayCast(rays[i].o, rays[i].d, 20f, out _)) hits++;
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        Console.WriteLine($"ray casts of 20 m: median {times[times.Length / 2]:0.00} µs, 99th {times[times.Length * 99 / 100]:0.00} µs, {hits} hits of {rays.Length}, {(after - before) / (double)rays.Length:0.0} bytes/ray");
        bare.Dispose();
        return 0;
    }

    /// <summary>
    /// Times each call by itself and takes the middle of the sorted times, so a few slow steps
    /// barely move the figure. The array is allocated before the first byte reading and sorted
    /// after the second, which keeps the bench's own work out of the bytes. Only allocations on the
    /// calling thread are counted.
    /// </summary>
    private static (double median, double bytes) Measure(int steps, Action step)
    {
        var times = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        return (times[steps / 2], (after - before) / (double)steps);
    }

    // ---------------------------------------------------------------- the city

    private static City MakeCity(int seed)
    {
        // Boxes and cars draw from this one generator in turn, three draws a box and two a car.
        // Adding or reordering a draw changes everything placed after it, and figures from before
        // and after are then of different cities.
        var rnd = new GameRandom(seed);
        var c = new City();
        float extent = Spacing * (Grid - 1);
        // Road strips along x and z, cut into 10 m quads.
        for (int r = 0; r < Grid; r++)
        {
            float at = r * Spacing;
            // Runs from -10 to 540, 56 quads a strip, so each road reaches one road width past the
            // outermost crossings. Ten roads in two directions give 1120 quads, or 2240 triangles;
            // the strips overlap where they cross.
            for (float s = -RoadWidth; s < extent + RoadWidth; s += 10f)
            {
                Quad(c, new Vector3(s, 0, at - RoadWidth / 2), new Vector3(s + 10, 0, at + RoadWidth / 2));
                Quad(c, new Vector3(at - RoadWidth / 2, 0, s), new Vector3(at + RoadWidth / 2, 0, s + 10));
            }
        }
        // Buildings on the lots of the blocks (5 × 5 lots a block, a lot each, never overlapping).
        int blocks = (Grid - 1) * (Grid - 1);
        // The room left in a block is 60 - 10 - 4 = 46 m, keeping 2 m clear of the road on every
        // side, and a lot is 46 / 5 = 9.2 m. Boxes are at most 8.7 m wide and centred in their
        // lot, so neighbours stay at least 0.5 m apart.
        float room = Spacing - RoadWidth - 4;
        float lot = room / 5;
        for (int i = 0; i < 2000; i++)
        {
            // Every block gets one building before any gets a second. With 81 blocks, box 1999
            // falls in lot 24, the last of 25; more than 2025 boxes would run past the lots into
            // the ground beyond the block.
            int b = i % blocks, l = i / blocks;
            float bx = (b % (Grid - 1)) * Spacing + RoadWidth / 2 + 2, bz = (b / (Grid - 1)) * Spacing + RoadWidth / 2 + 2;
            var size = new Vector3(rnd.Range(3f, lot - 0.5f), rnd.Range(4f, 30f), rnd.Range(3f, lot - 0.5f));
            var pos = new Vector3(bx + (l % 5 + 0.5f) * lot, size.Y / 2, bz + (l / 5 + 0.5f) * lot);
            c.Boxes.Add((pos, size));
        }
        for (int i = 0; i < 50; i++)
        {
            int gx = rnd.Range(0, Grid), gz = rnd.Range(0, Grid);
            c.Cars.Add((new Vector3(gx * Spacing, 0.8f, gz * Spacing), 0));
        }
        for (int i = 0; i < 40; i++)
        {
            // Four rows of ten, at gz 1, 3, 5 and 7, each volume centred halfway between two
            // crossings: z is 90, 210, 330 and 450. Those at x = 240 lie on the bus's road, so it
            // drives through them and sets off their reports.
            int gx = i % Grid, gz = i / Grid * 2 + 1;
            c.Volumes.Add(new Vector3(gx * Spacing, 2, gz * Spacing + Spacing / 2));
        }
        c.BusAt = new Vector3(Spacing * 4 + 2.5f, 0, 20);
        return c;
    }

    /// <summary>
    /// Each quad has four vertices of its own, shared with no neighbour, and lies at height 0
    /// whatever Y the corners carry. The index order makes the cross product of both triangles'
    /// edges point up, and the order must be kept for the surface to face the traffic.
    /// </summary>
    private static void Quad(City c, Vector3 min, Vector3 max)
    {
        int i = c.RoadVerts.Count;
        c.RoadVerts.Add(new Vector3(min.X, 0, min.Z));
        c.RoadVerts.Add(new Vector3(max.X, 0, min.Z));
        c.RoadVerts.Add(new Vector3(max.X, 0, max.Z));
        c.RoadVerts.Add(new Vector3(min.X, 0, max.Z));
        c.RoadIdx.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
    }

    // ---------------------------------------------------------------- through the runtime

    private sealed class VolumeCounter
    {
        public long Enters, Stays, Leaves;
    }

    private sealed class CountingVolume : Component, IVolumeListener
    {
        /// <summary>
        /// One counter is shared by all the volumes, so the totals are for the whole city. It must
        /// be set when the component is created, as the callbacks use it unchecked.
        /// </summary>
        public VolumeCounter Counter = null!;
        public void OnVolumeEnter(Collider other) => Counter.Enters++;
        public void OnVolumeStay(Collider other) => Counter.Stays++;
        public void OnVolumeLeave(Collider other) => Counter.Leaves++;
    }

    /// <summary>Hands its agent a new intersection whenever it has arrived (as the traffic route scripts do).</summary>
    private sealed class Wander : Component
    {
        private NavAgent _agent = null!;
        protected internal override void OnStart() => _agent = Object.Get<NavAgent>()!;

        protected internal override void OnPhysicsStep()
        {
            if (_agent.RemainingDistance >= 1) return;
            _agent.SetDestination(new Vector3(Random.Range(0, Grid) * Spacing, 0, Random.Range(0, Grid) * Spacing));
        }
    }

    /// <summary>Drives the bus up and down its road at about 10 m/s forwards and 5 m/s in reverse.</summary>
    private sealed class Cruise : Component
    {
        public WheelCollider[] Driven = Array.Empty<WheelCollider>();
        private RigidBody _body = null!;
        private bool _back;
        protected internal override void OnStart() => _body = Object.Get<RigidBody>()!;

        protected internal override void OnPhysicsStep()
        {
            // Between 100 and 400 m the last direction is kept, so the bus does not dither at a
            // turning point. It starts at z = 20 and so drives forwards first.
            float z = Object.Position.Z;
            if (z > 400) _back = true;
            if (z < 100) _back = false;
            float v = Vector3.Dot(_body.Velocity, Object.Forward);
            // Torque is on until the target speed and then off, with no brake. Just past 400 m the
            // bus still rolls forwards, and the -5000 first slows it and then drives it backwards
            // up to 5 m/s.
            float torque = _back ? (v > -5 ? -5000 : 0) : (v < 10 ? 5000 : 0);
            foreach (var w in Driven) w.MotorTorque = torque;
        }
    }

    private static (GameRuntime rt, VolumeCounter counter, RigidBody bus) BuildRuntime(City city)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 3 });
        var counter = new VolumeCounter();
        // Assigned inside the scene's builder, which runs only once the scene is started. That is
        // why the tuple is returned after Start and a first frame, and not earlier.
        RigidBody bus = null!;
        rt.Scenes.Register(0, "city", s =>
        {
            var graph = s.Navigation().Graph;
            var ids = new int[Grid, Grid];
            for (int x = 0; x < Grid; x++)
                for (int z = 0; z < Grid; z++) ids[x, z] = graph.AddNode(new Vector3(x * Spacing, 0, z * Spacing));
            for (int x = 0; x < Grid; x++)
                for (int z = 0; z < Grid; z++)
                {
                    // Linking only towards higher x and z adds each pair of neighbours once: 180
                    // two-way links between 100 nodes.
                    if (x + 1 < Grid) graph.AddTwoWay(ids[x, z], ids[x + 1, z]);
                    if (z + 1 < Grid) graph.AddTwoWay(ids[x, z], ids[x, z + 1]);
                }

            var statics = s.CreateObject("buildings");
            foreach (var (pos, size) in city.Boxes)
            {
                var o = statics.AddChild("building");
                o.LocalPosition = pos;
                o.Add(new BoxCollider { Size = size });
            }
            var roads = s.CreateObject("roads");
            roads.Add(new MeshCollider { Positions = city.RoadVerts.ToArray(), Indices = city.RoadIdx.ToArray() });
            for (int i = 0; i < city.Volumes.Count; i++)
            {
                var v = s.CreateObject($"volume {i}");
                v.LocalPosition = city.Volumes[i];
                v.Add(new BoxCollider { Size = new Vector3(8, 4, 8), IsTrigger = true });
                v.Add(new CountingVolume { Counter = counter });
            }
            for (int i = 0; i < city.Cars.Count; i++)
            {
                var car = s.CreateObject($"car {i}", "Traffic_Car");
                car.LocalPosition = city.Cars[i].pos;
                car.Layer = TrafficLayer;
                car.Add(new BoxCollider { Size = new Vector3(1.8f, 1.5f, 4f) });
                car.Add(new RigidBody { IsKinematic = true, Mass = 1200 });
                car.Add(new NavAgent { Speed = 8, Acceleration = 3 });
                car.Add<Wander>();
            }
            // In the game traffic stops for the bus (its obstacle ray); these wandering cars do not look, so they pass through it.
            s.Physics().SetLayerCollision(TrafficLayer, BusLayer, false);
            var b = s.CreateObject("bus", "Player");
            b.Layer = BusLayer;
            b.LocalPosition = city.BusAt + new Vector3(0, 2.3f, 0);
            b.Add(new BoxCollider { Size = new Vector3(2.5f, 2.6f, 11f) });
            bus = b.Add(new RigidBody { Mass = 12000, LinearDamping = 0.02f, AngularDamping = 0.5f, CenterOfMass = new Vector3(0, -0.8f, 0) });
            var parking = b.AddChild("parking", "ParkingCollider");
            parking.Layer = BusLayer;
            parking.Add(new BoxCollider { Size = new Vector3(2, 1, 9) });
            var wheels = new List<WheelCollider>();
            foreach (float z in new[] { 3.25f, -3.25f })
                foreach (float x in new[] { -1.05f, 1.05f })
                {
                    var w = b.AddChild("wheel");
                    w.Layer = BusLayer;
                    w.LocalPosition = new Vector3(x, -1.25f, z);
                    wheels.Add(w.Add(new WheelCollider { Radius = 0.5f, Spring = 320000, Damper = 32000, AntiRoll = 150000 }));
                }
            // The wheels were added front pair first, so indices 2 and 3 are the rear pair at z =
            // -3.25, and only those are driven.
            b.Add(new Cruise { Driven = wheels.Where((_, i) => i >= 2).ToArray() });
        });
        rt.Start(0);
        rt.Frame(0.02f);
        return (rt, counter, bus);
    }

    // ---------------------------------------------------------------- the solver alone

    /// <summary>The same world on the solver with the least around it: kinematic cars driven back and forth, four ray casts
    /// and spring impulses for the bus, a contact filter that drops volume pairs and notes them.</summary>
    private sealed class Bare : INarrowPhaseFilter, IDisposable
    {
        /// <summary>
        /// With deactivation off, bodies at rest stay awake, so the cost of a step does not fall as
        /// the world settles.
        /// </summary>
        public readonly World World = new() { AllowDeactivation = false };
        public readonly List<JBody> Cars = new();
        public readonly HashSet<JBody> Volumes = new();
        /// <summary>
        /// Pairs of the current step only, cleared at the start of Step. A pair can appear more
        /// than once, since the bus has two shapes and each is reported by itself.
        /// </summary>
        public readonly List<(JBody, JBody)> Touching = new();
        public JBody Bus = null!;
        private readonly JVector[] _wheelOffsets = { new(-1.05f, -1.25f, 3.25f), new(1.05f, -1.25f, 3.25f), new(-1.05f, -1.25f, -3.25f), new(1.05f, -1.25f, -3.25f) };
        private readonly DynamicTree.RayCastFilterPre _pre;
        private int _step;
        private bool _back;

        public Bare()
        {
            World.NarrowPhaseFilter = this;
            // Volumes are never tested against static geometry (as in the runtime).
            World.DynamicTree.Filter = (a, b) =>
                World.DefaultDynamicTreeFilter(a, b) &&
                !(a is RigidBodyShape ca && b is RigidBodyShape cb &&
                  (ca.RigidBody == Bus && cb.RigidBody.MotionType == MotionType.Kinematic || cb.RigidBody == Bus && ca.RigidBody.MotionType == MotionType.Kinematic)) &&
                !(a is RigidBodyShape sa && b is RigidBodyShape sb &&
                  (Volumes.Contains(sa.RigidBody) && Volumes.Contains(sb.RigidBody) ||
                   Volumes.Contains(sa.RigidBody) && sb.RigidBody.MotionType == MotionType.Static ||
                   Volumes.Contains(sb.RigidBody) && sa.RigidBody.MotionType == MotionType.Static));
            // The wheel points lie 1.25 m below the bus's centre, inside its box, which reaches
            // 1.3 m down. Without this filter the suspension rays would start within the bus's own
            // shape.
            _pre = p => p is not RigidBodyShape s || s.RigidBody != Bus;
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float pen)
        {
            if (Volumes.Contains(a.RigidBody) || Volumes.Contains(b.RigidBody))
            {
                Touching.Add((a.RigidBody, b.RigidBody));
                return false;
            }
            return true;
        }

        public void Step()
        {
            Touching.Clear();
            _step++;
            for (int i = 0; i < Cars.Count; i++)
            {
                // Direction flips every 400 steps, which is 8 s or 64 m at 8 m/s. Even cars move
                // along x and odd ones along z, starting with +8 for even and -8 for odd.
                float dir = ((_step / 400) + i) % 2 == 0 ? 8 : -8;
                Cars[i].Velocity = (i % 2 == 0) ? new JVector(dir, 0, 0) : new JVector(0, 0, dir);
            }
            // The bus: four suspension rays and their impulses.
            var up = Bus.Orientation.GetBasisY();
            var down = -up;
            var rot = Bus.Orientation;
            for (int w = 0; w < 4; w++)
            {
                var off = _wheelOffsets[w];
                var at = Bus.Position + JVector.Transform(in off, in rot);
                if (World.DynamicTree.RayCast(at, down, 0.8f, _pre, null, out _, out _, out float lambda))
                {
                    float compression = 0.8f - lambda;
                    var pv = Bus.Velocity + Bus.AngularVelocity % (at - Bus.Position);
                    // Spring minus damper, held at zero or above so that the suspension never
                    // pulls the bus down. At 0.1 m of compression and no vertical speed this is
                    // 32000 N, an impulse of 640 over the 0.02 s step; sinking at 1 m/s doubles
                    // it.
                    float force = MathF.Max(0, 320000 * compression - 32000 * JVector.Dot(pv, up));
                    var imp = up * (force * 0.02f);
                    Bus.ApplyImpulse(in imp, in at);
                }
            }
            if (Bus.Position.Z > 400) _back = true;
            if (Bus.Position.Z < 100) _back = false;
            float v = JVector.Dot(Bus.Velocity, Bus.Orientation.GetBasisZ());
            float accel = _back ? (v > -5 ? -1.5f : 0) : (v < 10 ? 1.5f : 0);
            var push = Bus.Orientation.GetBasisZ() * (12000 * accel * 0.02f);
            // Tyres, crudely: no sliding sideways.
            var side = Bus.Orientation.GetBasisX();
            // Mass times sideways speed is exactly the momentum to take away, so one impulse
            // cancels the whole sideways slide each step.
            push -= side * (JVector.Dot(Bus.Velocity, side) * 12000);
            Bus.ApplyImpulse(in push);
            // The false keeps the solver on the calling thread. Filter adds to Touching without a
            // lock, and Measure sees only this thread's allocations, so both depend on it.
            World.Step(0.02f, false);
        }

        public void Dispose() => World.Dispose();
    }

    private static Bare BuildBare(City city)
    {
        var b = new Bare();
        var w = b.World;
        foreach (var (pos, size) in city.Boxes)
        {
            var body = w.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = new JVector(pos.X, pos.Y, pos.Z);
            var shape = new BoxShape(size.X, size.Y, size.Z);
            // Preserve skips working out mass and inertia again for each shape added. A static
            // body needs neither, and for the road it would be repeated for each of its triangles.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            w.DynamicTree.DeactivateProxy(shape);
        }
        var verts = city.RoadVerts.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray();
        var mesh = TriangleMesh.Create(verts, city.RoadIdx.ToArray(), true);
        var road = w.CreateRigidBody();
        road.MotionType = MotionType.Static;
        for (int i = 0; i < city.RoadIdx.Count / 3; i++)
        {
            var tri = new TriangleShape(mesh, i);
            road.AddShape(tri, MassInertiaUpdateMode.Preserve);
            w.DynamicTree.DeactivateProxy(tri);
        }
        foreach (var v in city.Volumes)
        {
            var body = w.CreateRigidBody();
            body.AddShape(new BoxShape(8, 4, 8));
            body.Position = new JVector(v.X, v.Y, v.Z);
            body.AffectedByGravity = false;
            // The volume stays a dynamic body and is held in place by having no gravity and no
            // free axis. Made kinematic, it would be caught by the tree filter's rule that drops
            // the bus against kinematic bodies, and the bus would no longer touch it.
            body.AllowedMotion = MotionAxes.None;
            b.Volumes.Add(body);
        }
        foreach (var (pos, _) in city.Cars)
        {
            var body = w.CreateRigidBody();
            body.AddShape(new BoxShape(1.8f, 1.5f, 4f));
            body.MotionType = MotionType.Kinematic;
            body.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.Cars.Add(body);
        }
        b.Bus = w.CreateRigidBody();
        b.Bus.AddShape(new BoxShape(2.5f, 2.6f, 11f));
        b.Bus.AddShape(new TransformedShape(new BoxShape(2, 1, 9), JVector.Zero));
        // Must come after both AddShape calls, since each of them recomputes the mass from the
        // shapes and would overwrite the 12000 kg that Step's impulses are worked out with.
        b.Bus.SetMassInertia(12000);
        b.Bus.Position = new JVector(city.BusAt.X, 2.3f, city.BusAt.Z);
        // The runtime bus's damping values, 0.02 and 0.5, each multiplied by the 0.02 s step.
        b.Bus.Damping = (0.0004f, 0.01f);
        // With rotation locked, the impulses at the wheels cannot tip or turn the bus, so the up,
        // side and forward axes read in Step keep their starting directions.
        b.Bus.AllowedMotion = MotionAxes.Linear;
        return b;
    }
}
