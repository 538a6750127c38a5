using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

/// <summary>Body styles of the four buses.</summary>
public enum BusStyle
{
    CityBus,
    Midibus,
    Coach,
    DoubleDecker,
}

/// <summary>
/// What makes one bus differ from another: size, looks and how it drives. The three garage statistics
/// (0 … 1) set the driving figures: speed the top speed, acceleration the engine's pull, handling the
/// steering lock, how fast the wheel turns and the tyres' grip.
/// </summary>
public sealed record BusSpec(
    int Number, string Name, BusStyle Style,
    float Length, float Width, float Height, float Wheelbase, float FrontOverhang, float WheelRadius,
    float Mass, Rgba Body, Rgba Livery, Rgba Roof,
    float SpeedStat, float HandlingStat, float AccelerationStat, int Price)
{
    // Price: cash the garage asks for the bus. A level pays 500 and the welcome gift 100, so a player who
    // completes the levels in order can buy bus 1 after two levels, bus 2 three levels later and bus 3 four
    // levels after that (after levels 2, 5 and 9).

    /// <summary>Top speed, km/h: 70 for the slowest bus, 91 for the fastest.</summary>
    public float TopSpeedKmh => 40f + 60f * SpeedStat;

    public float TopSpeed => TopSpeedKmh / 3.6f;

    /// <summary>Driving force at the wheels at low speed, as an acceleration in m/s² (before drag and slope).</summary>
    public float PullAcceleration => 0.9f + 2.4f * AccelerationStat;

    /// <summary>Steering lock of the front wheels at walking pace, degrees: a city bus turns round a square corner
    /// from the kerb lane into the far lane of a two-lane street (about 6 m from the rear axle to the turn's centre).</summary>
    public float MaxSteerAngle => 40f + 12f * HandlingStat;

    /// <summary>How fast the front wheels turn toward the wanted angle, degrees per second.</summary>
    public float SteerRate => 70f + 60f * HandlingStat;

    /// <summary>Sideways acceleration (m/s²) the full lock asks of the bus once the speed, not the lock, limits the
    /// turn: a brisk corner, well short of the tyres' grip and of tipping.</summary>
    public const float LockLateralAcceleration = 5f;

    /// <summary>
    /// The steering lock at a speed (m/s), degrees: the full <see cref="MaxSteerAngle"/> at walking pace, and
    /// faster the angle whose turn asks <see cref="LockLateralAcceleration"/> of the bus, blended smoothly
    /// (tan of the lock = 1 / √(1 / tan² max + (v² / a·wheelbase)²)). About 45° at 10 km/h, 36° at 20 km/h,
    /// 6° at 60 km/h for the city bus.
    /// </summary>
    public float SteerLockAt(float speed)
    {
        float cot = 1f / MathF.Tan(MaxSteerAngle * MathUtil.Deg2Rad);
        float bend = speed * speed / (LockLateralAcceleration * Wheelbase);
        return MathF.Atan(1f / MathF.Sqrt(cot * cot + bend * bend)) * MathUtil.Rad2Deg;
    }

    /// <summary>Sideways grip of the tyres, relative.</summary>
    public float Grip => 0.85f + 0.4f * HandlingStat;

    public float FrontAxleZ => Length / 2 - FrontOverhang;
    public float RearAxleZ => FrontAxleZ - Wheelbase;
}

/// <summary>The four buses, by bus number, and the models drawn for them (in the city and in the garage).</summary>
public static class BusModels
{
    /// <summary>Bus statistics, as the garage shows them.</summary>
    public static readonly BusSpec[] Specs =
    {
        new(0, "City Bus", BusStyle.CityBus, 12.0f, 2.55f, 3.1f, 6.0f, 2.7f, 0.5f, 12_000, Rgba.Hex("#f2b705"), Rgba.Hex("#1d3557"), Rgba.Hex("#f4f4f4"), 0.5f, 0.6f, 0.4f, 0),
        new(1, "Midibus", BusStyle.Midibus, 9.2f, 2.4f, 3.0f, 4.6f, 2.2f, 0.46f, 8_500, Rgba.Hex("#2e8b57"), Rgba.Hex("#b7e34a"), Rgba.Hex("#eef3ea"), 0.65f, 0.55f, 0.7f, 1000),
        new(2, "Coach", BusStyle.Coach, 13.6f, 2.55f, 3.6f, 7.0f, 2.9f, 0.52f, 14_000, Rgba.Hex("#1f4e99"), Rgba.Hex("#c9d1d9"), Rgba.Hex("#dfe6ee"), 0.75f, 0.8f, 0.75f, 1500),
        new(3, "Double Decker", BusStyle.DoubleDecker, 11.2f, 2.55f, 4.4f, 5.9f, 2.5f, 0.5f, 13_000, Rgba.Hex("#c0392b"), Rgba.Hex("#f4d03f"), Rgba.Hex("#b03024"), 0.85f, 0.8f, 0.85f, 2000),
    };

    public static BusSpec Spec(int bus) => Specs[bus];

    public const string BodyName = "Body";
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    private static readonly Rgba Glass = Rgba.Hex("#1c2a38");
    private static readonly Rgba Tyre = Rgba.Hex("#1a1a1a");
    private static readonly Rgba Hub = Rgba.Hex("#b8bcc2");
    private static readonly Rgba Bumper = Rgba.Hex("#2b2b2b");
    private static readonly Rgba HeadLight = Rgba.Hex("#fff6cc");
    private static readonly Rgba TailLight = Rgba.Hex("#d62828");
    private static readonly Rgba Sign = Rgba.Hex("#ff9f1c");

    /// <summary>
    /// A free-standing model of a bus: a "Body" object with the body mesh and four wheel objects named
    /// "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" (their origin at the wheel's centre, their mesh turning
    /// about their X axis). The origin is on the ground, half way along the bus; the bus faces +Z.
    /// </summary>
    public static SceneObject BuildModel(int bus, string? name = null)
    {
        var spec = Spec(bus);
        var root = new SceneObject(name ?? spec.Name);
        var body = root.AddChild(BodyName);
        body.Add(new MeshRenderer { Mesh = BodyMesh(spec) });
        var wheel = WheelMesh(spec);
        for (int i = 0; i < 4; i++)
        {
            var w = root.AddChild(WheelNames[i]);
            w.LocalPosition = WheelPosition(spec, i);
            w.Add(new MeshRenderer { Mesh = wheel });
        }
        return root;
    }

    /// <summary>Centre of wheel i (front left, front right, rear left, rear right) in the bus's frame, at rest.</summary>
    public static Vector3 WheelPosition(BusSpec s, int i)
    {
        float x = (s.Width / 2 - 0.3f) * (i % 2 == 0 ? -1 : 1);
        float z = i < 2 ? s.FrontAxleZ : s.RearAxleZ;
        return new Vector3(x, s.WheelRadius, z);
    }

    private static readonly Dictionary<int, Mesh> BodyCache = new();
    private static readonly Dictionary<int, Mesh> WheelCache = new();
    private static readonly object Gate = new();

    /// <summary>The body mesh of a bus (made once, shared by every copy).</summary>
    public static Mesh BodyMesh(BusSpec s)
    {
        lock (Gate)
        {
            if (BodyCache.TryGetValue(s.Number, out var m)) return m;
            m = MakeBody(s);
            BodyCache[s.Number] = m;
            return m;
        }
    }

    private static Mesh WheelMesh(BusSpec s)
    {
        lock (Gate)
        {
            if (WheelCache.TryGetValue(s.Number, out var m)) return m;
            var mb = new MeshBuilder();
            var side = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), MathF.PI / 2);
            mb.Cylinder(Vector3.Zero, s.WheelRadius, 0.32f, Tyre, 14, side);
            mb.Cylinder(Vector3.Zero, s.WheelRadius * 0.55f, 0.34f, Hub, 10, side);
            // A spoke mark so the turning shows.
            mb.Box(new Vector3(0, s.WheelRadius * 0.3f, 0), new Vector3(0.36f, s.WheelRadius * 0.5f, 0.08f), Bumper);
            m = mb.Build($"bus {s.Number} wheel");
            WheelCache[s.Number] = m;
            return m;
        }
    }

    private static Mesh MakeBody(BusSpec s)
    {
        var mb = new MeshBuilder();
        float L = s.Length, W = s.Width, H = s.Height;
        float floor = s.Style == BusStyle.Coach ? 0.75f : 0.4f;
        float hz = L / 2;
        // Body shell above the wheels.
        mb.Box(new Vector3(0, floor + (H - floor) / 2, 0), new Vector3(W, H - floor, L), s.Body);
        // Skirt between the wheel arches (darker).
        mb.Box(new Vector3(0, floor - 0.05f, 0), new Vector3(W - 0.1f, 0.3f, L - 0.4f), s.Body.Scale(0.6f));
        // Roof.
        mb.Box(new Vector3(0, H + 0.06f, 0), new Vector3(W - 0.2f, 0.12f, L - 0.3f), s.Roof);
        float o = 0.02f;
        void SideBand(float y0, float y1, float z0, float z1, Rgba c)
        {
            mb.Box(new Vector3(-W / 2 - o, (y0 + y1) / 2, (z0 + z1) / 2), new Vector3(0.02f, y1 - y0, z1 - z0), c);
            mb.Box(new Vector3(W / 2 + o, (y0 + y1) / 2, (z0 + z1) / 2), new Vector3(0.02f, y1 - y0, z1 - z0), c);
        }
        switch (s.Style)
        {
            case BusStyle.DoubleDecker:
                SideBand(1.35f, 2.15f, -hz + 0.6f, hz - 0.4f, Glass);
                SideBand(2.85f, 3.85f, -hz + 0.4f, hz - 0.4f, Glass);
                SideBand(2.3f, 2.6f, -hz + 0.2f, hz - 0.2f, s.Livery);
                break;
            case BusStyle.Coach:
                SideBand(1.7f, 3.2f, -hz + 0.8f, hz - 0.3f, Glass);
                SideBand(0.9f, 1.4f, -hz + 1.0f, hz - 1.5f, s.Livery);
                SideBand(1.45f, 1.55f, -hz + 0.3f, hz - 0.3f, s.Livery.Scale(0.8f));
                break;
            case BusStyle.Midibus:
                SideBand(1.3f, 2.6f, -hz + 0.7f, hz - 0.4f, Glass);
                SideBand(0.55f, 1.05f, -hz + 0.2f, hz - 0.2f, s.Livery);
                break;
            default:
                SideBand(1.25f, 2.7f, -hz + 0.7f, hz - 0.4f, Glass);
                SideBand(0.6f, 0.95f, -hz + 0.2f, hz - 0.2f, s.Livery);
                break;
        }
        // Window pillars on the glass band.
        float top = s.Style == BusStyle.Coach ? 3.2f : s.Style == BusStyle.DoubleDecker ? 2.15f : s.Style == BusStyle.Midibus ? 2.6f : 2.7f;
        float bottom = s.Style == BusStyle.Coach ? 1.7f : s.Style == BusStyle.DoubleDecker ? 1.35f : 1.25f;
        for (float z = -hz + 1.8f; z < hz - 1.2f; z += 1.6f) SideBand(bottom, top, z, z + 0.12f, s.Body.Scale(0.9f));
        // Doors on the right (kerb) side: front door and, except on the coach, a middle door.
        var door = Glass.Scale(1.4f);
        mb.Box(new Vector3(W / 2 + 0.03f, floor + 1.1f, hz - 1.4f), new Vector3(0.03f, 2.1f, 1.1f), door);
        if (s.Style != BusStyle.Coach)
            mb.Box(new Vector3(W / 2 + 0.03f, floor + 1.1f, -0.3f), new Vector3(0.03f, 2.1f, 1.2f), door);
        // Windscreen, destination sign, lights and bumpers.
        float screenTop = s.Style == BusStyle.DoubleDecker ? 2.2f : H - 0.45f;
        mb.Box(new Vector3(0, (1.1f + screenTop) / 2, hz + o), new Vector3(W - 0.3f, screenTop - 1.1f, 0.03f), Glass);
        mb.Box(new Vector3(0, screenTop + 0.22f, hz + o * 2), new Vector3(W - 0.6f, 0.32f, 0.03f), Sign);
        if (s.Style == BusStyle.DoubleDecker)
            mb.Box(new Vector3(0, 3.35f, hz + o), new Vector3(W - 0.3f, 1.0f, 0.03f), Glass);
        mb.Box(new Vector3(0, (1.6f + H - 0.3f) / 2, -hz - o), new Vector3(W - 0.5f, H - 0.3f - 1.6f, 0.03f), Glass);
        foreach (var sx in new[] { -W / 2 + 0.35f, W / 2 - 0.35f })
        {
            mb.Box(new Vector3(sx, 0.75f, hz + 0.03f), new Vector3(0.35f, 0.2f, 0.04f), HeadLight);
            mb.Box(new Vector3(sx, 0.85f, -hz - 0.03f), new Vector3(0.25f, 0.35f, 0.04f), TailLight);
        }
        mb.Box(new Vector3(0, 0.45f, hz + 0.08f), new Vector3(W, 0.3f, 0.16f), Bumper);
        mb.Box(new Vector3(0, 0.45f, -hz - 0.08f), new Vector3(W, 0.3f, 0.16f), Bumper);
        // Mirrors.
        foreach (var sx in new[] { -W / 2 - 0.25f, W / 2 + 0.25f })
            mb.Box(new Vector3(sx, 2.0f, hz - 0.2f), new Vector3(0.08f, 0.4f, 0.2f), Bumper);
        // Dark wheel arches.
        for (int i = 0; i < 4; i++)
        {
            var p = WheelPosition(s, i);
            float sx = p.X < 0 ? -W / 2 - 0.01f : W / 2 + 0.01f;
            mb.Box(new Vector3(sx, s.WheelRadius + 0.05f, p.Z), new Vector3(0.02f, s.WheelRadius * 2 + 0.2f, s.WheelRadius * 2 + 0.3f), Bumper);
        }
        return mb.Build($"bus {s.Number} body");
    }
}
