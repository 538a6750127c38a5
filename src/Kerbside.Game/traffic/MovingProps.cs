using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes.City;
using static Kerbside.Game.Scenes.City.CityLayout;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The city's moving props, the same in every level: boats on the river and an aircraft and a tug on the apron on
/// node paths (<see cref="Move_Path"/>, <see cref="Move"/>) in each of the movers' ways (back and forth, in a loop,
/// once, reversed), barrier gates on the airport road that lift for whatever drives into them, and people walking
/// the promenade and the long pavement of the southern street.
/// </summary>
public static class MovingProps
{
    public static void Build(CityContext city)
    {
        var root = city.Scene.CreateObject("Moving Props");
        float water = WaterLevel;
        // A ferry back and forth across the whole river, a launch round a loop that closes on itself.
        Mover(root, "Ferry", BoatMesh(14f, 4.2f, Rgba.Hex("#f2f2f2"), Rgba.Hex("#1f618d")), 3f,
            new[] { P(-330, water, -222), P(-200, water, -226), P(0, water, -216), P(200, water, -224), P(330, water, -220) }, loop: true, pingpong: true);
        Mover(root, "Launch", BoatMesh(7f, 2.6f, Rgba.Hex("#c0392b"), Rgba.Hex("#ecf0f1")), 4f,
            new[] { P(-60, water, -196), P(40, water, -200), P(70, water, -232), P(-30, water, -238), P(-80, water, -214), P(-60, water, -196) }, loop: true);
        // An aircraft taxiing once along the taxiway to the end of the runway, and a tug going round the stands the
        // other way, for ever.
        Mover(root, "Taxiing Aircraft", AircraftMesh(), 6f,
            new[] { P(-320, 0, -440), P(-300, 0, -466), P(0, 0, -466), P(280, 0, -466), P(330, 0, -490), P(320, 0, -525) });
        Mover(root, "Apron Tug", TugMesh(), 3f,
            new[] { P(-150, 0, -400), P(-150, 0, -440), P(150, 0, -440), P(150, 0, -400), P(-150, 0, -400) }, loop: true, reversed: true);

        // Barrier gates on the kerb lanes of the airport road by the terminal.
        Gate(root, "Terminal Gate East", new Vector3(-60, 0, AirportRoadZ - 5.25f), 90);
        Gate(root, "Terminal Gate West", new Vector3(60, 0, AirportRoadZ + 5.25f), 270);

        // Walkers: on the promenade by the river, and the long pavement on the north side of the southern street.
        int n = 0;
        foreach (var (x, z, yaw) in new[] { (-380f, -172f, 90f), (-372f, -168f, 90f), (380f, -170f, 270f), (-95f, -174f, 90f), (-360f, -100f + RoadHalf + 2.2f, 90f), (360f, -100f + RoadHalf + 1.4f, 270f) })
        {
            var p = People.Build($"Promenade Walker {++n}", 3 + n);
            root.Add(p);
            p.Position = new Vector3(x, KerbHeight, z);
            p.Rotation = MathUtil.Yaw(yaw);
            p.Get<Animator>()?.SetFloat("MoveSpeed", 0.9f);
            p.Add<Pedestrian_movement>();
        }
    }

    private static Vector3 P(float x, float y, float z) => new(x, y, z);

    private static void Mover(SceneObject root, string name, Mesh mesh, float speed, Vector3[] nodes, bool loop = false, bool pingpong = false, bool reversed = false)
    {
        var path = root.AddChild(name + " Path");
        path.Position = nodes[0];
        path.Rotation = MathUtil.Yaw(HeadingOf(nodes[1] - nodes[0]));
        for (int k = 1; k < nodes.Length; k++)
        {
            var node = path.AddChild($"Node {k}");
            node.Position = nodes[k];
            var dir = k + 1 < nodes.Length ? nodes[k + 1] - nodes[k - 1] : nodes[k] - nodes[k - 1];
            float heading = HeadingOf(dir);
            node.Rotation = MathUtil.Yaw(reversed ? heading + 180 : heading);
        }
        if (reversed) path.Rotation = MathUtil.Yaw(HeadingOf(nodes[1] - nodes[0]) + 180);
        var rail = path.Add<Move_Path>();
        var o = root.AddChild(name);
        o.Position = reversed ? nodes[^1] : nodes[0];
        o.Add(new MeshRenderer { Mesh = mesh });
        o.Add(new Move { rail = rail, speed = speed, islooping = loop, pingpong = pingpong, isreversed = reversed });
    }

    private static float HeadingOf(Vector3 d)
    {
        float h = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>A gate on a lane: a post beside the kerb with an arm across the lane that lifts when a body enters the
    /// volume over the lane (a car, the bus, anyone), and stays up. The arm has no collider.</summary>
    private static void Gate(SceneObject root, string name, Vector3 at, float yaw)
    {
        var gate = root.AddChild(name);
        gate.Position = at;
        gate.Rotation = MathUtil.Yaw(yaw);
        var post = gate.AddChild("Post");
        post.LocalPosition = new Vector3(2.1f, 0, 0);
        post.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder().Box(new Vector3(0, 0.55f, 0), new Vector3(0.4f, 1.1f, 0.4f), Rgba.Hex("#c0392b")).Build("gate post"),
            IsStatic = true,
        });
        var hinge = post.AddChild("Arm");
        hinge.LocalPosition = new Vector3(0, 1.0f, 0);
        hinge.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder().Box(new Vector3(-2.1f, 0, 0), new Vector3(4.2f, 0.12f, 0.12f), Rgba.Hex("#f2f2f2"))
                .Box(new Vector3(-1.4f, 0, 0), new Vector3(0.5f, 0.13f, 0.13f), Rgba.Hex("#c0392b"))
                .Box(new Vector3(-3.0f, 0, 0), new Vector3(0.5f, 0.13f, 0.13f), Rgba.Hex("#c0392b")).Build("gate arm"),
        });
        var anim = gate.Add(new Animator { Motion = new BarrierMotion { OpenAngle = 80f }, Enabled = false });
        hinge.Add(new PoseRotation { Channel = "arm", Axis = new Vector3(0, 0, -1) });
        var volume = gate.AddChild("Gate Volume");
        volume.LocalPosition = new Vector3(0, 1.2f, -8f);
        volume.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(3.5f, 2.4f, 10f) });
        volume.Add(new Barrier { barier = anim });
    }

    // ------------------------------------------------------------------ meshes

    private static Mesh BoatMesh(float length, float beam, Rgba hull, Rgba cabin)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.3f, 0), new Vector3(beam, 1.2f, length), hull);
        mb.Box(new Vector3(0, 0.3f, length / 2 + 0.6f), new Vector3(beam * 0.55f, 1.1f, 1.2f), hull, MathUtil.Yaw(45));
        mb.Box(new Vector3(0, 1.5f, -length * 0.1f), new Vector3(beam * 0.7f, 1.3f, length * 0.45f), cabin);
        mb.Box(new Vector3(0, 1.75f, -length * 0.1f + 0.02f), new Vector3(beam * 0.72f, 0.4f, length * 0.4f), Rgba.Hex("#1c2a38"));
        mb.Box(new Vector3(0, 0.95f, 0), new Vector3(beam + 0.05f, 0.12f, length), Rgba.Hex("#2c3e50"));
        return mb.Build("boat " + length);
    }

    private static Mesh AircraftMesh()
    {
        var white = Rgba.Hex("#f4f6f7");
        var livery = Rgba.Hex("#2e86c1");
        var mb = new MeshBuilder();
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        mb.Cylinder(new Vector3(0, 3.2f, 0), 1.9f, 32f, white, 14, along);
        mb.Box(new Vector3(0, 3.0f, 0), new Vector3(30f, 0.4f, 4.5f), white);
        mb.Box(new Vector3(0, 3.3f, -14.5f), new Vector3(10f, 0.3f, 2.4f), white);
        mb.Box(new Vector3(0, 6.0f, -14.8f), new Vector3(0.35f, 5f, 3f), livery);
        mb.Box(new Vector3(0, 3.5f, 0), new Vector3(3.9f, 0.5f, 30f), livery);
        foreach (float x in new[] { -7f, 7f }) mb.Cylinder(new Vector3(x, 2.0f, 1.5f), 0.9f, 3.2f, Rgba.Hex("#95a5a6"), 10, along);
        foreach (var (x, z) in new[] { (0f, 11f), (-2.5f, -1f), (2.5f, -1f) }) mb.Box(new Vector3(x, 0.8f, z), new Vector3(0.4f, 1.6f, 0.8f), Rgba.Hex("#1a1a1a"));
        return mb.Build("taxiing aircraft");
    }

    private static Mesh TugMesh()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.7f, 0), new Vector3(2.2f, 1.0f, 4f), Rgba.Hex("#f1c40f"));
        mb.Box(new Vector3(0, 1.6f, -0.8f), new Vector3(1.8f, 0.9f, 1.6f), Rgba.Hex("#1c2a38"));
        return mb.Build("apron tug");
    }
}
