using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Passengers;

/// <summary>
/// The people of the city: a figure of simple parts (legs, torso, arms, head) about 1.75 m tall, origin at the
/// feet, facing +Z, with an animation controller whose pose swings the limbs while it walks, and a
/// <see cref="FigureRenderer"/> that shows or hides the whole body.
/// </summary>
public static class People
{
    /// <summary>Clothing looks: shirt and trousers.</summary>
    private static readonly (Rgba shirt, Rgba trousers)[] Looks =
    {
        (Rgba.Hex("#c0392b"), Rgba.Hex("#2c3e50")),
        (Rgba.Hex("#2980b9"), Rgba.Hex("#4d4d4d")),
        (Rgba.Hex("#f1c40f"), Rgba.Hex("#34495e")),
        (Rgba.Hex("#27ae60"), Rgba.Hex("#5d4037")),
        (Rgba.Hex("#8e44ad"), Rgba.Hex("#263238")),
        (Rgba.Hex("#e67e22"), Rgba.Hex("#37474f")),
        (Rgba.Hex("#ecf0f1"), Rgba.Hex("#1a237e")),
        (Rgba.Hex("#16a085"), Rgba.Hex("#3e2723")),
    };

    private static readonly Rgba Skin = Rgba.Hex("#d9a679");
    private static readonly Rgba SkinDark = Rgba.Hex("#8d5a3b");
    private static readonly Rgba Hair = Rgba.Hex("#3b2a1e");
    private static readonly Rgba Shoe = Rgba.Hex("#1c1c1c");

    private static readonly Dictionary<int, Parts> Cache = new();
    private static readonly object Gate = new();

    private sealed record Parts(Mesh Torso, Mesh Head, Mesh Arm, Mesh Leg);

    public const float HipHeight = 0.9f;
    public const float ShoulderHeight = 1.45f;

    /// <summary>Number of distinct looks.</summary>
    public static int LookCount => Looks.Length * 2;

    /// <summary>A person of look <paramref name="look"/> (any number; it wraps).</summary>
    public static SceneObject Build(string name, int look)
    {
        var parts = PartsOf(((look % LookCount) + LookCount) % LookCount);
        var root = new SceneObject(name);
        var body = root.AddChild("Body");
        Part(body, "Torso", parts.Torso, new Vector3(0, HipHeight, 0));
        Part(body, "Head", parts.Head, new Vector3(0, ShoulderHeight + 0.05f, 0));
        Part(body, "ArmL", parts.Arm, new Vector3(-0.24f, ShoulderHeight, 0));
        Part(body, "ArmR", parts.Arm, new Vector3(0.24f, ShoulderHeight, 0));
        Part(body, "LegL", parts.Leg, new Vector3(-0.09f, HipHeight, 0));
        Part(body, "LegR", parts.Leg, new Vector3(0.09f, HipHeight, 0));
        var animator = root.Add<Animator>();
        animator.Motion = PersonMotion.Default;
        root.Add<FigureRenderer>();
        root.Add<PersonPose>().Animator = animator;
        return root;
    }

    /// <summary>A person who gets off the bus at a stop (stands, walks away, is removed).</summary>
    public static Template Alighting(int look) => new($"Alighting passenger {look}", () =>
    {
        var p = Build("Alighting passenger", look);
        p.Add<DropCharacter>().speed = 1f;
        return p;
    });

    /// <summary>Four alighting-passenger templates of different looks, for the level manager's <c>charactors</c>.</summary>
    public static Template[] AlightingTemplates() => new[] { Alighting(1), Alighting(4), Alighting(6), Alighting(11) };

    private static Parts PartsOf(int look)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(look, out var p)) return p;
            var (shirt, trousers) = Looks[look % Looks.Length];
            var skin = look >= Looks.Length ? SkinDark : Skin;
            var torso = new MeshBuilder()
                .Box(new Vector3(0, 0.28f, 0), new Vector3(0.4f, 0.56f, 0.22f), shirt)
                .Box(new Vector3(0, 0.02f, 0), new Vector3(0.38f, 0.1f, 0.22f), trousers)
                .Build($"person torso {look}");
            var head = new MeshBuilder()
                .Box(new Vector3(0, 0.05f, 0), new Vector3(0.09f, 0.1f, 0.09f), skin)
                .Sphere(new Vector3(0, 0.2f, 0), 0.12f, skin)
                .Box(new Vector3(0, 0.29f, -0.02f), new Vector3(0.2f, 0.07f, 0.2f), Hair)
                .Build($"person head {look}");
            // Limbs hang from their pivot (shoulder, hip) downward, so a rotation about X swings them.
            var arm = new MeshBuilder()
                .Box(new Vector3(0, -0.24f, 0), new Vector3(0.1f, 0.48f, 0.11f), shirt)
                .Box(new Vector3(0, -0.55f, 0), new Vector3(0.08f, 0.14f, 0.09f), skin)
                .Build($"person arm {look}");
            var leg = new MeshBuilder()
                .Box(new Vector3(0, -0.42f, 0), new Vector3(0.14f, 0.84f, 0.15f), trousers)
                .Box(new Vector3(0, -0.86f, 0.05f), new Vector3(0.14f, 0.08f, 0.26f), Shoe)
                .Build($"person leg {look}");
            p = new Parts(torso, head, arm, leg);
            Cache[look] = p;
            return p;
        }
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Vector3 at)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = at;
        o.Add<MeshRenderer>().Mesh = mesh;
    }
}
