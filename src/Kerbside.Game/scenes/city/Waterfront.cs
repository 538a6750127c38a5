using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Camera;
using static Kerbside.Game.Scenes.City.CityLayout;

namespace Kerbside.Game.Scenes.City;

/// <summary>A stretch of open water cut into a river bank up to a few metres from a street: quay edges, no railing.</summary>
public readonly record struct Basin(string Name, float X0, float Z0, float X1, float Z1)
{
    public bool Contains(float x, float z, float margin = 0f) =>
        x >= X0 - margin && x <= X1 + margin && z >= Z0 - margin && z <= Z1 + margin;
}

/// <summary>
/// Where the river is open: three basins cut into its banks (a harbour beside the southern street east of the
/// eastern bridge, a boat slip beside the western bridge head, a ferry landing beside the airport road), with
/// plain quay edges a careless driver can go over, and the water zones below the surface of the river and the
/// basins. The zones see only the player's layer: the bus fails the level there, and nothing else that might
/// fall in (no traffic drives off its lanes) reports.
/// </summary>
public static class Waterfront
{
    /// <summary>Bottom of the basins: deep enough for a bus to go under completely.</summary>
    public const float BasinBed = -6f;

    /// <summary>Top of the water zones, below the surface.</summary>
    public const float ZoneTop = WaterLevel - 0.1f;

    /// <summary>Layer of the water zones and the tunnel volumes: they see only the player's layer.</summary>
    public const int WaterLayer = 13;

    /// <summary>Layer the player's bus is on.</summary>
    public const int PlayerLayer = 0;

    public static readonly Basin[] Basins =
    {
        // North bank, south of the z = −100 street: the water comes to 7 m from its kerb.
        new("Harbour", 215, RiverNorth, 245, GridSouth - RoadHalf - 7),
        new("Boat slip", -136, RiverNorth, -116, GridSouth - RoadHalf - 7),
        // South bank, north of the airport road: 3 m of grass between its pavement and the edge.
        new("Ferry landing", -20, AirportRoadZ + RoadHalf + PavementWidth + 3, 10, RiverSouth),
    };

    public static bool InBasin(float x, float z, float margin = 0f)
    {
        foreach (var b in Basins) if (b.Contains(x, z, margin)) return true;
        return false;
    }

    /// <summary>The parts of a ground rectangle that lie outside every basin.</summary>
    public static List<(float x0, float z0, float x1, float z1)> Cut(float x0, float z0, float x1, float z1)
    {
        var pieces = new List<(float x0, float z0, float x1, float z1)> { (x0, z0, x1, z1) };
        foreach (var b in Basins)
        {
            var next = new List<(float x0, float z0, float x1, float z1)>();
            foreach (var r in pieces)
            {
                float ix0 = MathF.Max(r.x0, b.X0), ix1 = MathF.Min(r.x1, b.X1);
                float iz0 = MathF.Max(r.z0, b.Z0), iz1 = MathF.Min(r.z1, b.Z1);
                if (ix0 >= ix1 || iz0 >= iz1)
                {
                    next.Add(r);
                    continue;
                }
                if (r.x0 < ix0) next.Add((r.x0, r.z0, ix0, r.z1));
                if (ix1 < r.x1) next.Add((ix1, r.z0, r.x1, r.z1));
                if (r.z0 < iz0) next.Add((ix0, r.z0, ix1, iz0));
                if (iz1 < r.z1) next.Add((ix0, iz1, ix1, r.z1));
            }
            pieces = next;
        }
        return pieces;
    }

    /// <summary>The x ranges along a river bank left after the basins' mouths are taken out.</summary>
    public static List<(float x0, float x1)> CutBank(float x0, float x1, float bankZ)
    {
        var spans = new List<(float x0, float x1)> { (x0, x1) };
        foreach (var b in Basins)
        {
            if (bankZ < b.Z0 - 0.01f || bankZ > b.Z1 + 0.01f) continue;
            var next = new List<(float x0, float x1)>();
            foreach (var s in spans)
            {
                if (b.X1 <= s.x0 || b.X0 >= s.x1)
                {
                    next.Add(s);
                    continue;
                }
                if (s.x0 < b.X0) next.Add((s.x0, b.X0));
                if (b.X1 < s.x1) next.Add((b.X1, s.x1));
            }
            spans = next;
        }
        return spans;
    }

    /// <summary>The basins' beds, stone walls, water and the yellow paint along their quay edges.</summary>
    public static void Geometry(StaticGeometry g, Rgba stone, Rgba water, Rgba paint, Rgba hull)
    {
        foreach (var b in Basins)
        {
            bool north = b.Z0 <= RiverNorth + 0.01f;
            g.Box("ground", new Vector3(b.X0, BasinBed - 1f, b.Z0), new Vector3(b.X1, BasinBed, b.Z1), stone, b.Name + " bed");
            var mb = g.Group("ground");
            const float inset = 0.03f;
            float top = north ? KerbHeight : 0f;
            // Walls on the three land sides (drawn from both sides: they face the water).
            float landZ = north ? b.Z1 - inset : b.Z0 + inset;
            TwoSided(mb, new Vector3(b.X0 + inset, BasinBed, b.Z0), new Vector3(b.X0 + inset, top, b.Z0), new Vector3(b.X0 + inset, top, b.Z1), new Vector3(b.X0 + inset, BasinBed, b.Z1), stone);
            TwoSided(mb, new Vector3(b.X1 - inset, BasinBed, b.Z0), new Vector3(b.X1 - inset, top, b.Z0), new Vector3(b.X1 - inset, top, b.Z1), new Vector3(b.X1 - inset, BasinBed, b.Z1), stone);
            TwoSided(mb, new Vector3(b.X0, BasinBed, landZ), new Vector3(b.X0, top, landZ), new Vector3(b.X1, top, landZ), new Vector3(b.X1, BasinBed, landZ), stone);
            var w = g.Group("water", unlit: false);
            w.Quad(new Vector3(b.X0, WaterLevel, b.Z0), new Vector3(b.X0, WaterLevel, b.Z1), new Vector3(b.X1, WaterLevel, b.Z1), new Vector3(b.X1, WaterLevel, b.Z0), water);
            // Quay edges: a yellow band on the land side of each wall.
            var p = g.Group("plates");
            float y = top + 0.01f;
            const float band = 0.35f;
            float z0 = north ? b.Z0 : b.Z0 - band, z1 = north ? b.Z1 + band : b.Z1;
            Flat(p, b.X0 - band, z0, b.X0, z1, y, paint);
            Flat(p, b.X1, z0, b.X1 + band, z1, y, paint);
            if (north) Flat(p, b.X0 - band, b.Z1, b.X1 + band, b.Z1 + band, y, paint);
            else Flat(p, b.X0 - band, b.Z0 - band, b.X1 + band, b.Z0, y, paint);
            // A moored boat, a little off the quay.
            var boat = g.Group("furniture");
            float bx = b.X0 + 5f, bz = (b.Z0 + b.Z1) / 2f;
            boat.Box(new Vector3(bx, WaterLevel + 0.35f, bz), new Vector3(2.6f, 1.1f, 8f), hull);
            boat.Box(new Vector3(bx, WaterLevel + 1.3f, bz - 1f), new Vector3(2f, 1f, 3f), Rgba.Hex("#f4f4f4"));
        }
    }

    private static void Flat(MeshBuilder mb, float x0, float z0, float x1, float z1, float y, Rgba c) =>
        mb.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);

    private static void TwoSided(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        mb.Quad(a, b, c, d, color);
        mb.Quad(d, c, b, a, color);
    }

    /// <summary>The water zones of the river and the basins, each with its splash, on the water layer.</summary>
    public static void AddZones(CityContext city)
    {
        var scene = city.Scene;
        var physics = scene.Physics();
        for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(WaterLayer, layer, layer == PlayerLayer);

        var root = scene.CreateObject("Water");
        Zone(root, "River water", WorldWest, RiverBed, RiverSouth, WorldEast, RiverNorth);
        foreach (var b in Basins) Zone(root, b.Name + " water", b.X0, BasinBed, b.Z0, b.X1, b.Z1);
    }

    private static void Zone(SceneObject parent, string name, float x0, float bed, float z0, float x1, float z1)
    {
        var o = parent.AddChild(name);
        o.Layer = WaterLayer;
        o.Position = new Vector3((x0 + x1) / 2, (bed + ZoneTop) / 2, (z0 + z1) / 2);
        o.Add(new BoxCollider { Size = new Vector3(x1 - x0, ZoneTop - bed, z1 - z0), IsTrigger = true });
        // The splash is as loud as a sound gets on its own; at 0.7 it stands out over the engine and the street
        // without driving the mix into its limiter.
        o.Add(new AudioSource { Clip = AudioSynth.Splash(), Volume = 0.7f });
        o.Add<Water_collision>();
        o.Add<SplashEffect>();
    }
}
