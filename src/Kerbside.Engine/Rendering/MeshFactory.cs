using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Ready-made low-poly meshes for the city: road and kerb pieces, buildings with window strips, buses, cars,
/// and the parts of a person. All are made here from boxes, cylinders and capsules; local origin at the
/// ground under the object's centre unless a method says otherwise, +Z forward.
/// Meshes are shared: build each kind once and give the same mesh to many renderers.
/// </summary>
public static class MeshFactory
{
    public static readonly Rgba Asphalt = new(0.22f, 0.23f, 0.25f);
    public static readonly Rgba LaneWhite = new(0.92f, 0.92f, 0.88f);
    public static readonly Rgba KerbGrey = new(0.62f, 0.62f, 0.6f);
    public static readonly Rgba Glass = new(0.35f, 0.5f, 0.62f);
    public static readonly Rgba Tyre = new(0.08f, 0.08f, 0.09f);

    public static Mesh Box(Vector3 size, Rgba color, string name = "box") =>
        new MeshBuilder().Box(new Vector3(0, size.Y / 2, 0), size, color).Build(name);

    /// <summary>A box centred on the origin (not standing on the ground).</summary>
    public static Mesh CenteredBox(Vector3 size, Rgba color, string name = "box") =>
        new MeshBuilder().Box(Vector3.Zero, size, color).Build(name);

    public static Mesh Cylinder(float radius, float height, Rgba color, int sides = 14, string name = "cylinder") =>
        new MeshBuilder().Cylinder(new Vector3(0, height / 2, 0), radius, height, color, sides).Build(name);

    public static Mesh Capsule(float radius, float height, Rgba color, string name = "capsule") =>
        new MeshBuilder().Capsule(new Vector3(0, height / 2, 0), radius, height, color).Build(name);

    public static Mesh Sphere(float radius, Rgba color, string name = "sphere") =>
        new MeshBuilder().Sphere(Vector3.Zero, radius, color, 8, 12).Build(name);

    /// <summary>A flat ground square of side <paramref name="size"/>, its top at y = 0.</summary>
    public static Mesh Ground(float size, Rgba color, string name = "ground") =>
        new MeshBuilder().Quad(new Vector3(-size / 2, 0, -size / 2), new Vector3(-size / 2, 0, size / 2), new Vector3(size / 2, 0, size / 2), new Vector3(size / 2, 0, -size / 2), color).Build(name);

    /// <summary>A straight road piece along +Z: asphalt <paramref name="width"/> wide and <paramref name="length"/>
    /// long, a dashed centre line and solid edge lines, its surface a hair above y = 0.</summary>
    public static Mesh Road(float length, float width, bool centreLine = true, string name = "road")
    {
        var b = new MeshBuilder();
        const float y = 0.02f, ly = 0.03f;
        float hw = width / 2, hl = length / 2;
        FlatRect(b, -hw, hw, -hl, hl, y, Asphalt);
        const float line = 0.15f;
        FlatRect(b, -hw + 0.3f, -hw + 0.3f + line, -hl, hl, ly, LaneWhite);
        FlatRect(b, hw - 0.3f - line, hw - 0.3f, -hl, hl, ly, LaneWhite);
        if (centreLine)
        {
            const float dash = 3f, gap = 3f;
            for (float z = -hl + gap / 2; z + dash <= hl; z += dash + gap)
                FlatRect(b, -line / 2, line / 2, z, z + dash, ly, LaneWhite);
        }
        return b.Build(name);
    }

    /// <summary>A crossing: a plain asphalt square of side <paramref name="size"/> with stop lines on its edges.</summary>
    public static Mesh Junction(float size, string name = "junction")
    {
        var b = new MeshBuilder();
        float h = size / 2;
        FlatRect(b, -h, h, -h, h, 0.02f, Asphalt);
        return b.Build(name);
    }

    /// <summary>A kerb along +Z: a raised stone edge <paramref name="width"/> wide, <paramref name="height"/> high.</summary>
    public static Mesh Kerb(float length, float width = 0.3f, float height = 0.15f, string name = "kerb") =>
        new MeshBuilder().Box(new Vector3(0, height / 2, 0), new Vector3(width, height, length), KerbGrey).Build(name);

    /// <summary>A pavement slab along +Z, slightly raised, with a kerb on its −X side.</summary>
    public static Mesh Pavement(float length, float width, Rgba color, string name = "pavement")
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.075f, 0), new Vector3(width, 0.15f, length), color);
        b.Box(new Vector3(-width / 2 + 0.15f, 0.08f, 0), new Vector3(0.3f, 0.16f, length), KerbGrey);
        return b.Build(name);
    }

    /// <summary>A block building: walls of <paramref name="wall"/> colour with a band of windows on each floor
    /// and a flat roof.</summary>
    public static Mesh Building(float width, float depth, float height, Rgba wall, Rgba? window = null, float floorHeight = 3.2f, string name = "building")
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, height / 2, 0), new Vector3(width, height, depth), wall);
        var roof = wall.Scale(0.8f);
        b.Box(new Vector3(0, height + 0.15f, 0), new Vector3(width * 0.98f, 0.3f, depth * 0.98f), roof);
        var win = window ?? Glass;
        int floors = Math.Max(1, (int)((height - 1f) / floorHeight));
        const float band = 1.3f, inset = 0.02f;
        for (int f = 0; f < floors; f++)
        {
            float y0 = 1.2f + f * floorHeight, y1 = y0 + band;
            if (y1 > height - 0.4f) break;
            // Strips just outside each wall, framed by the wall's ends.
            float hx = width / 2 + inset, hz = depth / 2 + inset;
            float mx = width * 0.42f, mz = depth * 0.42f;
            b.Quad(new(-mx, y0, hz), new(mx, y0, hz), new(mx, y1, hz), new(-mx, y1, hz), win);
            b.Quad(new(mx, y0, -hz), new(-mx, y0, -hz), new(-mx, y1, -hz), new(mx, y1, -hz), win);
            b.Quad(new(hx, y0, mz), new(hx, y0, -mz), new(hx, y1, -mz), new(hx, y1, mz), win);
            b.Quad(new(-hx, y0, -mz), new(-hx, y0, mz), new(-hx, y1, mz), new(-hx, y1, -mz), win);
        }
        return b.Build(name);
    }

    /// <summary>A low-poly city bus along +Z (about 11 m long): body, window band, wheels, bumpers and lights.</summary>
    public static Mesh Bus(Rgba body, float length = 11f, float width = 2.5f, float height = 3f, string name = "bus")
    {
        var b = new MeshBuilder();
        float hl = length / 2;
        const float clearance = 0.35f;
        b.Box(new Vector3(0, clearance + (height - clearance) / 2, 0), new Vector3(width, height - clearance, length), body);
        // Window band along both sides and across the front and back.
        float wy = clearance + (height - clearance) * 0.62f, wh = (height - clearance) * 0.3f;
        b.Box(new Vector3(0, wy, 0.2f), new Vector3(width + 0.04f, wh, length - 1.6f), Glass);
        b.Box(new Vector3(0, wy - 0.15f, hl - 0.05f), new Vector3(width - 0.3f, wh + 0.35f, 0.14f), Glass);
        b.Box(new Vector3(0, wy, -hl + 0.05f), new Vector3(width - 0.4f, wh, 0.12f), Glass);
        // Roof unit, bumpers, lights.
        b.Box(new Vector3(0, height + 0.12f, -hl * 0.3f), new Vector3(width * 0.7f, 0.24f, length * 0.25f), body.Scale(0.85f));
        var dark = new Rgba(0.15f, 0.15f, 0.16f);
        b.Box(new Vector3(0, clearance + 0.2f, hl + 0.06f), new Vector3(width, 0.35f, 0.16f), dark);
        b.Box(new Vector3(0, clearance + 0.2f, -hl - 0.06f), new Vector3(width, 0.35f, 0.16f), dark);
        var lamp = new Rgba(1f, 0.97f, 0.8f);
        var tail = new Rgba(0.85f, 0.1f, 0.08f);
        foreach (float sx in new[] { -1f, 1f })
        {
            b.Box(new Vector3(sx * (width / 2 - 0.3f), clearance + 0.55f, hl + 0.03f), new Vector3(0.35f, 0.2f, 0.08f), lamp);
            b.Box(new Vector3(sx * (width / 2 - 0.3f), clearance + 0.55f, -hl - 0.03f), new Vector3(0.3f, 0.25f, 0.08f), tail);
        }
        // Door outline on the right side (+X), near the front.
        b.Box(new Vector3(width / 2 + 0.025f, clearance + (height - clearance) * 0.45f, hl - 1.6f), new Vector3(0.03f, (height - clearance) * 0.85f, 1.1f), Glass.Scale(0.8f));
        AddWheels(b, width, new[] { hl - 2.0f, -hl + 2.4f }, 0.5f, 0.35f);
        return b.Build(name);
    }

    /// <summary>A low-poly car along +Z (about 4.2 m long): lower body, cabin with windows, wheels, lights.</summary>
    public static Mesh Car(Rgba body, float length = 4.2f, float width = 1.8f, string name = "car")
    {
        var b = new MeshBuilder();
        float hl = length / 2;
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(width, 0.6f, length), body);
        b.Box(new Vector3(0, 1.1f, -0.2f), new Vector3(width * 0.86f, 0.5f, length * 0.5f), Glass);
        b.Box(new Vector3(0, 1.37f, -0.2f), new Vector3(width * 0.84f, 0.06f, length * 0.46f), body);
        var lamp = new Rgba(1f, 0.97f, 0.8f);
        var tail = new Rgba(0.85f, 0.1f, 0.08f);
        foreach (float sx in new[] { -1f, 1f })
        {
            b.Box(new Vector3(sx * (width / 2 - 0.25f), 0.65f, hl + 0.02f), new Vector3(0.3f, 0.14f, 0.05f), lamp);
            b.Box(new Vector3(sx * (width / 2 - 0.25f), 0.65f, -hl - 0.02f), new Vector3(0.3f, 0.14f, 0.05f), tail);
        }
        AddWheels(b, width, new[] { hl - 0.8f, -hl + 0.8f }, 0.34f, 0.24f);
        return b.Build(name);
    }

    /// <summary>One wheel: a tyre cylinder along the X axis with a hub, centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width, string name = "wheel")
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return new MeshBuilder()
            .Cylinder(Vector3.Zero, radius, width, Tyre, 12, q)
            .Cylinder(Vector3.Zero, radius * 0.55f, width + 0.02f, new Rgba(0.7f, 0.7f, 0.72f), 8, q)
            .Build(name);
    }

    private static void AddWheels(MeshBuilder b, float width, float[] axles, float radius, float tyreWidth)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (float z in axles)
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                var c = new Vector3(sx * (width / 2 - tyreWidth / 2 + 0.05f), radius, z);
                b.Cylinder(c, radius, tyreWidth, Tyre, 12, q);
                b.Cylinder(c + new Vector3(sx * 0.01f, 0, 0), radius * 0.5f, tyreWidth + 0.02f, new Rgba(0.7f, 0.7f, 0.72f), 8, q);
            }
        }
    }

    private static void FlatRect(MeshBuilder b, float x0, float x1, float z0, float z1, float y, Rgba c) =>
        b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);
}
