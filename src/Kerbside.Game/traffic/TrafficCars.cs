using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Camera;

namespace Kerbside.Game.Traffic;

/// <summary>The shape and colours of one kind of traffic car.</summary>
public sealed record TrafficModel(string Name, float Length, float Width, float Height, Rgba Body, Rgba Roof, bool TaxiSign = false);

/// <summary>
/// The traffic car templates. A car's root (tagged "Traffic_Car", on the traffic layer) stands 2 m above its wheels,
/// where the spawner's lift puts it; it carries a kinematic body moved by its navigation agent, its driver
/// (<see cref="NavigationScript"/> for spawned cars, <see cref="NavigationScript_1"/> for placed ones), one merged
/// mesh, and colliders on children tagged "Traffic_Car" no longer than 4.5 m each, so that the distance to the one a
/// following car's ray hits is measured to the part nearest to it. "RayCast_Point" sits at the front bumper.
/// </summary>
public static class TrafficCars
{
    /// <summary>Height of the root above the road (the spawner's lift).</summary>
    public const float RootHeight = Car_Instantiate.Lift;

    public static readonly TrafficModel[] Models =
    {
        new("Hatchback", 3.9f, 1.75f, 1.5f, Rgba.Hex("#c0392b"), Rgba.Hex("#a93226")),
        new("Saloon", 4.6f, 1.82f, 1.45f, Rgba.Hex("#2e86c1"), Rgba.Hex("#21618c")),
        new("Van", 5.0f, 2.0f, 2.3f, Rgba.Hex("#ecf0f1"), Rgba.Hex("#d0d3d4")),
        new("Taxi", 4.5f, 1.8f, 1.5f, Rgba.Hex("#f4d03f"), Rgba.Hex("#f1c40f"), TaxiSign: true),
        new(TrafficTags.SchoolBus, 9.0f, 2.4f, 2.9f, Rgba.Hex("#f5b041"), Rgba.Hex("#eb984e")),
    };

    private static readonly Dictionary<string, Mesh> MeshCache = new();
    private static readonly object Gate = new();

    /// <summary>Templates for the spawner: the four cars and the school bus, each with a <see cref="NavigationScript"/>.</summary>
    public static Template?[] Spawned() => Models.Select(m => (Template?)new Template(m.Name, () => Build(m, placed: false))).ToArray();

    /// <summary>A car of the given kind built for placing in a level (with a <see cref="NavigationScript_1"/> whose route the scene sets).</summary>
    public static SceneObject BuildPlaced(int model) => Build(Models[model % Models.Length], placed: true);

    public static SceneObject Build(TrafficModel m, bool placed)
    {
        var root = new SceneObject(m.Name, TrafficTags.TrafficCar) { Layer = TrafficLayers.Cars };
        var look = root.AddChild("Model");
        look.LocalPosition = new Vector3(0, -RootHeight, 0);
        look.Add(new MeshRenderer { Mesh = MeshOf(m) });

        // Colliders: pieces of at most 4.5 m along the car, each on its own child at the root's height.
        int pieces = Math.Max(1, (int)MathF.Ceiling(m.Length / 4.5f));
        float piece = m.Length / pieces;
        for (int p = 0; p < pieces; p++)
        {
            var part = root.AddChild(pieces == 1 ? "Body" : $"Body {p + 1}", TrafficTags.TrafficCar);
            part.Layer = TrafficLayers.Cars;
            part.LocalPosition = new Vector3(0, 0, -m.Length / 2 + piece * (p + 0.5f));
            part.Add(new BoxCollider
            {
                Size = new Vector3(m.Width, m.Height - 0.25f, piece),
                Center = new Vector3(0, -RootHeight + 0.25f + (m.Height - 0.25f) / 2, 0),
            });
        }
        root.Add(new RigidBody { IsKinematic = true, Mass = m.Length > 6 ? 9000 : 1300, UseGravity = false });
        // The agent starts at the cruising speed: a car whose first look meets another car 5 m or more ahead keeps it.
        root.Add(new NavAgent { Speed = 3, Acceleration = 2.5f, Deceleration = 7f, AngularSpeed = 90f });
        // On the radar with the radar's icon for traffic.
        root.Add<MakeRadarObject>();

        var ray = root.AddChild(TrafficTags.RayCastPoint);
        ray.LocalPosition = new Vector3(0, -RootHeight + 0.8f, m.Length / 2 + 0.1f);
        if (placed)
        {
            root.Add(new NavigationScript_1 { raycastPoint = ray });
        }
        else
        {
            root.Add(new NavigationScript { rayLayers = TrafficLayers.SpawnedRay });
        }
        return root;
    }

    /// <summary>The car's body, windows, lights and wheels in one mesh, its origin on the road (made once per kind).</summary>
    public static Mesh MeshOf(TrafficModel m)
    {
        lock (Gate)
        {
            if (MeshCache.TryGetValue(m.Name, out var mesh)) return mesh;
            mesh = MakeMesh(m);
            MeshCache[m.Name] = mesh;
            return mesh;
        }
    }

    private static Mesh MakeMesh(TrafficModel m)
    {
        var glass = Rgba.Hex("#1c2a38");
        var tyre = Rgba.Hex("#1a1a1a");
        var light = Rgba.Hex("#fff6cc");
        var rear = Rgba.Hex("#b03a2e");
        var mb = new MeshBuilder();
        float L = m.Length, W = m.Width, H = m.Height;
        float wheelR = L > 6 ? 0.5f : 0.33f;
        bool tall = H > 2f;
        float waist = tall ? H * 0.55f : 0.95f;
        // Lower body.
        mb.Box(new Vector3(0, 0.25f + (waist - 0.25f) / 2, 0), new Vector3(W, waist - 0.25f, L), m.Body);
        // Cabin: the full length for vans and buses, set back for cars.
        float cabinL = tall ? L - 0.3f : L * 0.55f;
        float cabinZ = tall ? -0.15f : -L * 0.06f;
        mb.Box(new Vector3(0, waist + (H - waist) / 2, cabinZ), new Vector3(W - 0.12f, H - waist, cabinL), m.Body);
        mb.Box(new Vector3(0, H + 0.03f, cabinZ), new Vector3(W - 0.2f, 0.06f, cabinL - 0.1f), m.Roof);
        // Windows: a band round the cabin, windscreen and rear screen.
        float wy0 = waist + 0.1f, wy1 = H - 0.12f;
        mb.Box(new Vector3(-W / 2 + 0.05f, (wy0 + wy1) / 2, cabinZ), new Vector3(0.02f, wy1 - wy0, cabinL - 0.4f), glass);
        mb.Box(new Vector3(W / 2 - 0.05f, (wy0 + wy1) / 2, cabinZ), new Vector3(0.02f, wy1 - wy0, cabinL - 0.4f), glass);
        mb.Box(new Vector3(0, (wy0 + wy1) / 2, cabinZ + cabinL / 2 + 0.01f), new Vector3(W - 0.4f, wy1 - wy0, 0.02f), glass);
        mb.Box(new Vector3(0, (wy0 + wy1) / 2, cabinZ - cabinL / 2 - 0.01f), new Vector3(W - 0.4f, wy1 - wy0, 0.02f), glass);
        // Lights.
        mb.Box(new Vector3(-W / 2 + 0.3f, waist - 0.25f, L / 2 + 0.01f), new Vector3(0.35f, 0.15f, 0.02f), light);
        mb.Box(new Vector3(W / 2 - 0.3f, waist - 0.25f, L / 2 + 0.01f), new Vector3(0.35f, 0.15f, 0.02f), light);
        mb.Box(new Vector3(-W / 2 + 0.3f, waist - 0.25f, -L / 2 - 0.01f), new Vector3(0.3f, 0.15f, 0.02f), rear);
        mb.Box(new Vector3(W / 2 - 0.3f, waist - 0.25f, -L / 2 - 0.01f), new Vector3(0.3f, 0.15f, 0.02f), rear);
        if (m.TaxiSign) mb.Box(new Vector3(0, H + 0.15f, cabinZ), new Vector3(0.6f, 0.2f, 0.25f), Rgba.Hex("#222222"));
        if (m.Name == TrafficTags.SchoolBus)
            mb.Box(new Vector3(-W / 2 - 0.01f, waist - 0.1f, 0), new Vector3(0.02f, 0.18f, L - 0.6f), Rgba.Hex("#1b1b1b"));
        // Wheels.
        float axle = L / 2 - (L > 6 ? 1.8f : 0.8f);
        foreach (float z in new[] { axle, -axle })
            foreach (float x in new[] { -W / 2 + 0.12f, W / 2 - 0.12f })
                mb.Cylinder(new Vector3(x, wheelR, z), wheelR, 0.24f, tyre, 10, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        return mb.Build("traffic " + m.Name);
    }
}
