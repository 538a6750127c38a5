using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static Kerbside.Game.Scenes.City.CityLayout;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Builds the static city from <see cref="CityLayout"/>: ground, streets with markings, pavements and kerbs,
/// buildings with window strips, parks, the river with its bridges, the hill with its tunnel and the airport.
/// The look is seeded, so every build of the scene is the same city.
/// </summary>
public static class CityGeometry
{
    // Palette.
    private static readonly Rgba Grass = Rgba.Hex("#5f8f45");
    private static readonly Rgba GrassDark = Rgba.Hex("#4c7a38");
    private static readonly Rgba Asphalt = Rgba.Hex("#3b3d42");
    private static readonly Rgba AsphaltLight = Rgba.Hex("#4a4c52");
    private static readonly Rgba Paving = Rgba.Hex("#b9b4aa");
    private static readonly Rgba Kerb = Rgba.Hex("#d8d4cc");
    private static readonly Rgba LineWhite = Rgba.Hex("#f2f2ee");
    private static readonly Rgba LineYellow = Rgba.Hex("#f0c419");
    private static readonly Rgba Concrete = Rgba.Hex("#a7a39b");
    private static readonly Rgba Stone = Rgba.Hex("#8d8577");
    private static readonly Rgba Water = Rgba.Hex("#2f6f9f");
    private static readonly Rgba Glass = Rgba.Hex("#36506b");
    private static readonly Rgba GlassLit = Rgba.Hex("#7fa6c9");
    private static readonly Rgba Trunk = Rgba.Hex("#6b4a2f");
    private static readonly Rgba Leaves = Rgba.Hex("#3f7d3a");
    private static readonly Rgba LeavesLight = Rgba.Hex("#5e9b48");
    private static readonly Rgba Path = Rgba.Hex("#cdbb93");
    private static readonly Rgba Metal = Rgba.Hex("#5d6168");
    private static readonly Rgba Lamp = Rgba.Hex("#fff3b0");

    private static readonly Rgba[] Facades =
    {
        Rgba.Hex("#c9b79c"), Rgba.Hex("#b5651d"), Rgba.Hex("#d9d2c5"), Rgba.Hex("#8e9aa6"), Rgba.Hex("#a44a3f"),
        Rgba.Hex("#e0c48a"), Rgba.Hex("#6f7d8c"), Rgba.Hex("#c7d0d8"), Rgba.Hex("#9c8a73"), Rgba.Hex("#d6a77a"),
        Rgba.Hex("#7e9a84"), Rgba.Hex("#bfa6c9"),
    };

    private const float Lift = 0.02f; // road paint above the ground, against flicker

    private static readonly Lazy<StaticGeometry> SharedGeometry = new(() =>
    {
        var g = Build();
        g.Meshes();
        return g;
    });

    /// <summary>
    /// The city's geometry, built once per run: every load of the scene shares the same meshes (the host uploads
    /// them once) and the same collider list.
    /// </summary>
    public static StaticGeometry Shared => SharedGeometry.Value;

    public static StaticGeometry Build()
    {
        var g = new StaticGeometry();
        var rnd = new GameRandom(20261223);
        Ground(g);
        Roads(g);
        Blocks(g, rnd);
        TrafficLights(g);
        Riverside(g, rnd);
        Bridges(g);
        Tunnel(g);
        Airport(g, rnd);
        return g;
    }

    // ------------------------------------------------------------------ ground and river

    private static void Ground(StaticGeometry g)
    {
        const float depth = 6f;
        // The banks, with the basins of the waterfront cut out of them.
        foreach (var (x0, z0, x1, z1) in Waterfront.Cut(WorldWest, RiverNorth, WorldEast, WorldNorth))
            g.Box("ground", new Vector3(x0, -depth, z0), new Vector3(x1, 0, z1), Grass, "ground north");
        foreach (var (x0, z0, x1, z1) in Waterfront.Cut(WorldWest, WorldSouth, WorldEast, RiverSouth))
            g.Box("ground", new Vector3(x0, -depth, z0), new Vector3(x1, 0, z1), Grass, "ground south");
        g.Box("ground", new Vector3(WorldWest, -depth, RiverSouth), new Vector3(WorldEast, RiverBed, RiverNorth), Stone, "river bed");
        // Stone embankments on both banks, open where a basin meets the river.
        var mb = g.Group("ground");
        foreach (var (x0, x1) in Waterfront.CutBank(WorldWest, WorldEast, RiverNorth))
            mb.Quad(new Vector3(x0, RiverBed, RiverNorth), new Vector3(x0, 0, RiverNorth),
                    new Vector3(x1, 0, RiverNorth), new Vector3(x1, RiverBed, RiverNorth), Stone);
        foreach (var (x0, x1) in Waterfront.CutBank(WorldWest, WorldEast, RiverSouth))
            mb.Quad(new Vector3(x1, RiverBed, RiverSouth), new Vector3(x1, 0, RiverSouth),
                    new Vector3(x0, 0, RiverSouth), new Vector3(x0, RiverBed, RiverSouth), Stone);
        Waterfront.Geometry(g, Stone, Water, LineYellow, Rgba.Hex("#c0392b"));
        var w = g.Group("water", unlit: false);
        w.Quad(new Vector3(WorldWest, WaterLevel, RiverSouth), new Vector3(WorldWest, WaterLevel, RiverNorth),
               new Vector3(WorldEast, WaterLevel, RiverNorth), new Vector3(WorldEast, WaterLevel, RiverSouth), Water);
        // Gentle ripples: lighter strips on the water.
        for (float x = WorldWest + 10; x < WorldEast; x += 37)
        {
            float z = RiverSouth + 8 + (MathF.Abs(x * 7) % 50);
            w.Quad(new Vector3(x, WaterLevel + 0.01f, z), new Vector3(x, WaterLevel + 0.01f, z + 0.6f),
                   new Vector3(x + 12, WaterLevel + 0.01f, z + 0.6f), new Vector3(x + 12, WaterLevel + 0.01f, z), Water.Scale(1.25f));
        }
    }

    // ------------------------------------------------------------------ roads

    private static void Roads(StaticGeometry g)
    {
        foreach (var s in Segments())
        {
            bool bridge = s.Axis == RoadAxis.NorthSouth && Array.IndexOf(BridgeStreetsX, s.Line) >= 0 && s.To <= GridSouth;
            var mb = g.Group("roads", reserve: 6_000);
            float a0 = s.From - RoadHalf, a1 = s.To + RoadHalf;
            // Carriageway, in pieces so that it follows the bridge profile.
            float step = bridge ? 5f : a1 - a0;
            for (float a = a0; a < a1 - 0.01f; a += step)
            {
                float b = MathF.Min(a + step, a1);
                Strip(mb, s, a, b, -RoadHalf, RoadHalf, Lift, Asphalt);
            }
            Markings(g, s, bridge);
        }
        // Junction plates drawn once more a hair higher, so the paint of crossing roads never shows there.
        foreach (var j in Junctions())
        {
            float y = RoadHeight(j.X, j.Y) + Lift + 0.005f;
            var mb = g.Group("roads");
            FlatQuad(mb, j.X - RoadHalf, j.Y - RoadHalf, j.X + RoadHalf, j.Y + RoadHalf, y, AsphaltLight);
        }
    }

    /// <summary>A strip of road surface from along <paramref name="a"/> to <paramref name="b"/>, across from c0 to c1.</summary>
    private static void Strip(MeshBuilder mb, RoadSegment s, float a, float b, float c0, float c1, float lift, Rgba color)
    {
        Vector3 P(float along, float across)
        {
            var p = s.At(along);
            return s.Axis == RoadAxis.NorthSouth
                ? new Vector3(p.X + across, p.Y + lift, p.Z)
                : new Vector3(p.X, p.Y + lift, p.Z + across);
        }
        if (s.Axis == RoadAxis.NorthSouth)
            mb.Quad(P(a, c0), P(b, c0), P(b, c1), P(a, c1), color);
        else
            mb.Quad(P(a, c1), P(b, c1), P(b, c0), P(a, c0), color);
    }

    private static void Markings(StaticGeometry g, RoadSegment s, bool bridge)
    {
        var mb = g.Group("paint", reserve: 8_000);
        float start = s.From + RoadHalf + 1f, end = s.To - RoadHalf - 1f;
        float paint = Lift + 0.012f;
        float pieces = bridge ? 5f : 1000f;
        // Double yellow centre line and solid edge lines.
        for (float a = start; a < end; a += pieces)
        {
            float b = MathF.Min(a + pieces, end);
            Strip(mb, s, a, b, -0.28f, -0.12f, paint, LineYellow);
            Strip(mb, s, a, b, 0.12f, 0.28f, paint, LineYellow);
            Strip(mb, s, a, b, -RoadHalf + 0.3f, -RoadHalf + 0.45f, paint, LineWhite);
            Strip(mb, s, a, b, RoadHalf - 0.45f, RoadHalf - 0.3f, paint, LineWhite);
        }
        // Dashed lines between the two lanes of each direction.
        for (float a = start + 8f; a + 3f < end - 8f; a += 9f)
        {
            Strip(mb, s, a, a + 3f, -LaneWidth - 0.07f, -LaneWidth + 0.07f, paint, LineWhite);
            Strip(mb, s, a, a + 3f, LaneWidth - 0.07f, LaneWidth + 0.07f, paint, LineWhite);
        }
        // Stop lines on the approach half and zebra crossings in line with the pavements.
        float dir = 1f;
        foreach (var (edge, towards) in new[] { (s.From, 1f), (s.To, -1f) })
        {
            dir = towards;
            float stop = edge + dir * (RoadHalf + PavementWidth + 1.2f);
            // Traffic approaching this junction drives against dir; its lanes are on the right of that heading.
            float c0 = s.Axis == RoadAxis.NorthSouth ? (dir > 0 ? -RoadHalf : 0) : (dir > 0 ? 0 : -RoadHalf);
            float c1 = c0 + RoadHalf;
            Strip(mb, s, MathF.Min(stop, stop + dir * 0.5f), MathF.Max(stop, stop + dir * 0.5f), c0 + 0.3f, c1 - 0.3f, paint, LineWhite);
            if (bridge) continue;
            float z0 = edge + dir * (RoadHalf + 0.6f), z1 = edge + dir * (RoadHalf + PavementWidth - 0.4f);
            for (float c = -RoadHalf + 0.6f; c < RoadHalf - 0.5f; c += 1.2f)
                Strip(mb, s, MathF.Min(z0, z1), MathF.Max(z0, z1), c, c + 0.6f, paint, LineWhite);
        }
    }

    private static void FlatQuad(MeshBuilder mb, float x0, float z0, float x1, float z1, float y, Rgba color) =>
        mb.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), color);

    // ------------------------------------------------------------------ blocks

    private static void Blocks(StaticGeometry g, GameRandom rnd)
    {
        for (int i = 0; i + 1 < StreetsX.Length; i++)
        {
            for (int k = 0; k + 1 < StreetsZ.Length; k++)
            {
                float x0 = StreetsX[i], x1 = StreetsX[i + 1], z0 = StreetsZ[k], z1 = StreetsZ[k + 1];
                var plate = Plate(g, x0 + RoadHalf, z0 + RoadHalf, x1 - RoadHalf, z1 - RoadHalf);
                float ix0 = plate.x0 + PavementWidth, iz0 = plate.z0 + PavementWidth, ix1 = plate.x1 - PavementWidth, iz1 = plate.z1 - PavementWidth;
                if (IsHill(x0, z0)) continue; // the hill covers it (see Tunnel)
                StreetFurniture(g, plate.x0, plate.z0, plate.x1, plate.z1);
                if (IsPark(x0, z0)) Park(g, rnd, ix0, iz0, ix1, iz1, pond: x0 == 100);
                else Buildings(g, rnd, ix0, iz0, ix1, iz1, Downtown(x0 + 50, z0 + 50));
            }
        }
        // The outer ring: low houses and gardens west, east and north of the grid.
        Suburb(g, rnd, WorldWest, GridSouth - RoadHalf, GridWest - RoadHalf, GridNorth + RoadHalf, skipHill: true);
        Suburb(g, rnd, GridEast + RoadHalf, GridSouth - RoadHalf, WorldEast, GridNorth + RoadHalf, skipHill: false);
        Suburb(g, rnd, WorldWest, GridNorth + RoadHalf, WorldEast, WorldNorth, skipHill: false);
    }

    /// <summary>0 at the outskirts … 1 in the centre of town (around the middle of the grid).</summary>
    private static float Downtown(float x, float z)
    {
        float d = Vector2.Distance(new Vector2(x, z), new Vector2(0, 100));
        return Math.Clamp(1f - d / 320f, 0f, 1f);
    }

    /// <summary>A raised pavement plate with kerb edges; returns its extent.</summary>
    private static (float x0, float z0, float x1, float z1) Plate(StaticGeometry g, float x0, float z0, float x1, float z1)
    {
        g.Box("plates", new Vector3(x0, 0, z0), new Vector3(x1, KerbHeight, z1), Paving, "pavement");
        // Kerb stones: a lighter band round the edge.
        var mb = g.Group("plates");
        float y = KerbHeight + 0.003f;
        FlatQuad(mb, x0, z0, x1, z0 + 0.3f, y, Kerb);
        FlatQuad(mb, x0, z1 - 0.3f, x1, z1, y, Kerb);
        FlatQuad(mb, x0, z0, x0 + 0.3f, z1, y, Kerb);
        FlatQuad(mb, x1 - 0.3f, z0, x1, z1, y, Kerb);
        return (x0, z0, x1, z1);
    }

    /// <summary>Every bay of every level: the pavement round them (the kerb, and behind it the stop's shelter) is
    /// kept free of trees and lamp posts.</summary>
    private static readonly Lazy<List<Placement>> Bays = new(() =>
        LevelData.LoadEmbedded().SelectMany(l => l.Stops.Select(s => s.At)).ToList());

    private static bool ByABay(float x, float z, float radius) =>
        Bays.Value.Any(b => StopParts.InWayOut(b, new Vector3(x, 0, z), radius, into: PavementWidth + 1f));

    /// <summary>Friction of what stands up out of the city (walls, trunks, posts) against the bus's body: a bus that
    /// meets a wall at a glancing angle scrapes along it instead of being held dead at its corner (at the ground's
    /// 0.9 a front corner touching a building face at 25° stopped the bus from 12 km/h and kept it there).</summary>
    public const float WallFriction = 0.3f;

    /// <summary>Whether a static collider of this name is something the bus's body grinds along rather than drives on.</summary>
    public static bool Grinds(string name) => name is "building" or "house" or "tree" or "lamp post" or "signal post"
        or "canopy post" or "bridge railing" or "bridge pier" or "river wall" or "terminal" or "hangar" or "control tower"
        or "fountain" or "aircraft" or "aircraft wing";

    /// <summary>Metres from the kerb to the lamp posts (the street trees stand 0.15 m nearer).</summary>
    public const float FurnitureInset = PavementWidth - 0.1f;

    private static void StreetFurniture(StaticGeometry g, float x0, float z0, float x1, float z1)
    {
        var mb = g.Group("furniture", reserve: 4_000);
        void LampPost(float x, float z)
        {
            if (ByABay(x, z, 0.2f)) return;
            mb.Box(new Vector3(x, KerbHeight + 3f, z), new Vector3(0.18f, 6f, 0.18f), Metal);
            mb.Box(new Vector3(x, KerbHeight + 6.05f, z), new Vector3(0.7f, 0.18f, 0.35f), Lamp);
            g.Collider("lamp post", new Vector3(x, KerbHeight + 3f, z), new Vector3(0.3f, 6f, 0.3f));
            g.Blind("lamp head", new Vector3(x, KerbHeight + 6.05f, z), new Vector3(0.8f, 0.3f, 0.45f));
        }
        void StreetTree(float x, float z)
        {
            if (ByABay(x, z, 0.25f)) return;
            mb.Cylinder(new Vector3(x, KerbHeight + 1.3f, z), 0.18f, 2.6f, Trunk, 6);
            mb.Sphere(new Vector3(x, KerbHeight + 3.6f, z), 1.7f, Leaves, 4, 7);
            g.Collider("tree", new Vector3(x, KerbHeight + 1.3f, z), new Vector3(0.4f, 2.6f, 0.4f));
            g.Blind("tree crown", new Vector3(x, KerbHeight + 3.6f, z), new Vector3(3.2f, 3.2f, 3.2f));
        }
        // Lamp posts and trees stand along the back of the pavement, by the buildings: a bus that has climbed the
        // pavement finds nothing between itself and the road and can always steer back down (along the kerb, posts
        // every 16 m left a bus standing between them and the buildings no way down from half the places it could
        // stand). The strip left is wide enough for a bus on full lock, its tail swinging out.
        float lampInset = FurnitureInset, treeInset = FurnitureInset - 0.15f;
        int n = 0;
        for (float x = x0 + 12; x < x1 - 10; x += 16, n++)
        {
            if (n % 2 == 0) { LampPost(x, z0 + lampInset); LampPost(x, z1 - lampInset); }
            else { StreetTree(x, z0 + treeInset); StreetTree(x, z1 - treeInset); }
        }
        n = 0;
        for (float z = z0 + 12; z < z1 - 10; z += 16, n++)
        {
            if (n % 2 == 0) { LampPost(x0 + lampInset, z); LampPost(x1 - lampInset, z); }
            else { StreetTree(x0 + treeInset, z); StreetTree(x1 - treeInset, z); }
        }
    }

    private static void Buildings(StaticGeometry g, GameRandom rnd, float x0, float z0, float x1, float z1, float downtown)
    {
        int nx = rnd.Range(2, 4), nz = rnd.Range(2, 4);
        float w = (x1 - x0) / nx, d = (z1 - z0) / nz;
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < nz; k++)
            {
                // Inner lots of a 3 × 3 block become a courtyard.
                if (nx == 3 && nz == 3 && i == 1 && k == 1)
                {
                    var mb = g.Group("parks");
                    FlatQuad(mb, x0 + w + 1, z0 + d + 1, x0 + 2 * w - 1, z0 + 2 * d - 1, KerbHeight + 0.01f, Grass);
                    continue;
                }
                float bx0 = x0 + i * w + 1.2f, bz0 = z0 + k * d + 1.2f, bx1 = x0 + (i + 1) * w - 1.2f, bz1 = z0 + (k + 1) * d - 1.2f;
                float min = 8 + 10 * downtown, max = 16 + 55 * downtown * downtown;
                float h = MathF.Round(rnd.Range(min, max) / 3.5f) * 3.5f + 1f;
                var color = Facades[rnd.Range(0, Facades.Length)];
                Building(g, rnd, bx0, bz0, bx1, bz1, h, color);
            }
        }
    }

    /// <summary>A building: body, window strips on every face, a roof edge and a few roof boxes.</summary>
    public static void Building(StaticGeometry g, GameRandom rnd, float x0, float z0, float x1, float z1, float height, Rgba color)
    {
        var mb = g.Group("buildings", reserve: 4_000);
        float yb = KerbHeight;
        mb.Box(new Vector3((x0 + x1) / 2, yb + height / 2, (z0 + z1) / 2), new Vector3(x1 - x0, height, z1 - z0), color);
        g.Collider("building", new Vector3((x0 + x1) / 2, yb + height / 2, (z0 + z1) / 2), new Vector3(x1 - x0, height, z1 - z0));
        // Ground floor a shade darker, then a glass band on every floor.
        var glass = rnd.Value() < 0.3f ? GlassLit : Glass;
        const float o = 0.05f;
        WindowBand(mb, x0, z0, x1, z1, yb + 0.4f, yb + 3.2f, o, color.Scale(0.7f));
        for (float y = yb + 4.6f; y + 1.6f < yb + height - 0.6f; y += 3.5f)
            WindowBand(mb, x0, z0, x1, z1, y, y + 1.7f, o, glass);
        // Roof rim and plant.
        mb.Box(new Vector3((x0 + x1) / 2, yb + height + 0.3f, (z0 + z1) / 2), new Vector3(x1 - x0 + 0.4f, 0.6f, z1 - z0 + 0.4f), color.Scale(0.85f));
        if (height > 20 && rnd.Value() < 0.7f)
        {
            float cx = rnd.Range(x0 + 3, x1 - 3), cz = rnd.Range(z0 + 3, z1 - 3);
            mb.Box(new Vector3(cx, yb + height + 1.6f, cz), new Vector3(4, 2.6f, 3), Concrete);
        }
    }

    /// <summary>A band round a box between two heights, a hair outside its faces.</summary>
    private static void WindowBand(MeshBuilder mb, float x0, float z0, float x1, float z1, float ya, float yb, float o, Rgba c)
    {
        float m = 0.8f; // corner piers stay in the facade colour
        mb.Quad(new Vector3(x0 + m, ya, z0 - o), new Vector3(x0 + m, yb, z0 - o), new Vector3(x1 - m, yb, z0 - o), new Vector3(x1 - m, ya, z0 - o), c);
        mb.Quad(new Vector3(x1 - m, ya, z1 + o), new Vector3(x1 - m, yb, z1 + o), new Vector3(x0 + m, yb, z1 + o), new Vector3(x0 + m, ya, z1 + o), c);
        mb.Quad(new Vector3(x0 - o, ya, z1 - m), new Vector3(x0 - o, yb, z1 - m), new Vector3(x0 - o, yb, z0 + m), new Vector3(x0 - o, ya, z0 + m), c);
        mb.Quad(new Vector3(x1 + o, ya, z0 + m), new Vector3(x1 + o, yb, z0 + m), new Vector3(x1 + o, yb, z1 - m), new Vector3(x1 + o, ya, z1 - m), c);
    }

    private static void Tree(StaticGeometry g, GameRandom rnd, float x, float z, float y, bool collider = true, Basin[]? skipIn = null)
    {
        var mb = g.Group("trees", reserve: 600);
        float h = rnd.Range(2.2f, 3.6f), r = rnd.Range(1.6f, 2.8f);
        // A tree that would stand in open water is left out; its draws are taken all the same, so the rest of the
        // city stays as it is.
        if (skipIn != null && Array.Exists(skipIn, b => b.Contains(x, z, margin: r)))
        {
            rnd.Value();
            return;
        }
        mb.Cylinder(new Vector3(x, y + h / 2, z), 0.22f, h, Trunk, 6);
        mb.Sphere(new Vector3(x, y + h + r * 0.7f, z), r, rnd.Value() < 0.5f ? Leaves : LeavesLight, 4, 7);
        if (collider) g.Collider("tree", new Vector3(x, y + h / 2, z), new Vector3(0.5f, h, 0.5f));
        g.Blind("tree crown", new Vector3(x, y + h + r * 0.7f, z), new Vector3(r * 1.9f, r * 1.9f, r * 1.9f));
    }

    private static void Park(StaticGeometry g, GameRandom rnd, float x0, float z0, float x1, float z1, bool pond)
    {
        var mb = g.Group("parks");
        float y = KerbHeight + 0.01f;
        FlatQuad(mb, x0, z0, x1, z1, y, Grass);
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        // Cross paths and a ring path.
        FlatQuad(mb, cx - 1.5f, z0, cx + 1.5f, z1, y + 0.01f, Path);
        FlatQuad(mb, x0, cz - 1.5f, x1, cz + 1.5f, y + 0.01f, Path);
        if (pond)
        {
            var w = g.Group("water");
            w.Cylinder(new Vector3(cx + 16, y + 0.02f, cz + 16), 11f, 0.04f, Water, 20);
        }
        else
        {
            mb.Cylinder(new Vector3(cx, y + 0.4f, cz), 4f, 0.8f, Stone, 16); // fountain basin
            g.Group("water").Cylinder(new Vector3(cx, y + 0.82f, cz), 3.5f, 0.04f, Water, 16);
            g.Collider("fountain", new Vector3(cx, y + 0.4f, cz), new Vector3(8, 0.8f, 8));
        }
        for (int t = 0; t < 26; t++)
        {
            float x = rnd.Range(x0 + 3, x1 - 3), z = rnd.Range(z0 + 3, z1 - 3);
            if (MathF.Abs(x - cx) < 4 || MathF.Abs(z - cz) < 4) continue;
            if (pond && Vector2.Distance(new Vector2(x, z), new Vector2(cx + 16, cz + 16)) < 14) continue;
            Tree(g, rnd, x, z, y);
        }
        // Benches along the paths.
        for (float a = -25; a <= 25; a += 12.5f)
        {
            if (MathF.Abs(a) < 6) continue;
            mb.Box(new Vector3(cx + 3f, y + 0.45f, cz + a), new Vector3(0.6f, 0.12f, 2f), Trunk);
        }
    }

    private static void Suburb(StaticGeometry g, GameRandom rnd, float x0, float z0, float x1, float z1, bool skipHill)
    {
        var mb = g.Group("parks");
        FlatQuad(mb, x0, z0, x1, z1, 0.01f, GrassDark);
        for (float x = x0 + 10; x < x1 - 10; x += 22)
        {
            for (float z = z0 + 10; z < z1 - 10; z += 22)
            {
                if (skipHill && z > TunnelSouth - 20 && z < TunnelNorth + 20) continue;
                if (rnd.Value() < 0.45f)
                {
                    Tree(g, rnd, x + rnd.Range(-4, 4), z + rnd.Range(-4, 4), 0);
                    continue;
                }
                float w = rnd.Range(8, 12), d = rnd.Range(8, 11), h = rnd.Range(4, 8);
                House(g, rnd, x - w / 2, z - d / 2, x + w / 2, z + d / 2, h);
            }
        }
    }

    private static void House(StaticGeometry g, GameRandom rnd, float x0, float z0, float x1, float z1, float h)
    {
        var mb = g.Group("buildings", reserve: 300);
        var c = Facades[rnd.Range(0, Facades.Length)];
        mb.Box(new Vector3((x0 + x1) / 2, h / 2, (z0 + z1) / 2), new Vector3(x1 - x0, h, z1 - z0), c);
        g.Collider("house", new Vector3((x0 + x1) / 2, h / 2, (z0 + z1) / 2), new Vector3(x1 - x0, h, z1 - z0));
        // Pitched roof along X.
        var roof = rnd.Value() < 0.5f ? Rgba.Hex("#8b3a2e") : Rgba.Hex("#4f4a48");
        float ridge = h + 2.5f, zm = (z0 + z1) / 2;
        mb.Quad(new Vector3(x0, h, z0 - 0.4f), new Vector3(x0, ridge, zm), new Vector3(x1, ridge, zm), new Vector3(x1, h, z0 - 0.4f), roof);
        mb.Quad(new Vector3(x1, h, z1 + 0.4f), new Vector3(x1, ridge, zm), new Vector3(x0, ridge, zm), new Vector3(x0, h, z1 + 0.4f), roof);
        mb.Tri(new Vector3(x0, h, z1), new Vector3(x0, ridge, zm), new Vector3(x0, h, z0), c);
        mb.Tri(new Vector3(x1, h, z0), new Vector3(x1, ridge, zm), new Vector3(x1, h, z1), c);
        WindowBand(mb, x0, z0, x1, z1, 1.2f, 2.4f, 0.04f, Glass);
    }

    /// <summary>A signal post on each corner of the grid's junctions, its head facing the traffic that arrives there.</summary>
    private static void TrafficLights(StaticGeometry g)
    {
        var mb = g.Group("furniture", reserve: 8_000);
        // At the back of the pavement, 3.9 m in like the lamp posts: a bus that has climbed the pavement into a corner
        // can still steer back down, and the head is still in a driver's view.
        float c = RoadHalf + PavementWidth - 0.1f;
        foreach (var x in StreetsX)
        {
            foreach (var z in StreetsZ)
            {
                // Corner on the right of each arriving direction: northbound traffic meets the south-east corner, and so on.
                foreach (var (cx, cz, facing) in new[] { (c, -c, 180f), (-c, c, 0f), (c, c, 90f), (-c, -c, 270f) })
                {
                    float px = x + cx, pz = z + cz;
                    // Not where a street ends at the edge of the grid.
                    if (px < GridWest - RoadHalf || px > GridEast + RoadHalf || pz < GridSouth - RoadHalf || pz > GridNorth + RoadHalf) continue;
                    var q = MathUtil.Yaw(facing);
                    var at = new Vector3(px, KerbHeight, pz);
                    mb.Box(at + new Vector3(0, 2.1f, 0), new Vector3(0.16f, 4.2f, 0.16f), Metal);
                    var head = at + new Vector3(0, 3.6f, 0) + Vector3.Transform(new Vector3(0, 0, 0.15f), q);
                    mb.Box(head, new Vector3(0.4f, 1.1f, 0.3f), Rgba.Hex("#222428"), q);
                    var front = Vector3.Transform(new Vector3(0, 0, 0.16f), q);
                    mb.Box(head + front + new Vector3(0, 0.33f, 0), new Vector3(0.24f, 0.24f, 0.04f), Rgba.Hex("#c0392b"), q);
                    mb.Box(head + front, new Vector3(0.24f, 0.24f, 0.04f), Rgba.Hex("#6e5a1e"), q);
                    mb.Box(head + front - new Vector3(0, 0.33f, 0), new Vector3(0.24f, 0.24f, 0.04f), Rgba.Hex("#1e5a32"), q);
                    g.Collider("signal post", at + new Vector3(0, 2.1f, 0), new Vector3(0.25f, 4.2f, 0.25f));
                }
            }
        }
    }

    // ------------------------------------------------------------------ the river front

    private static void Riverside(StaticGeometry g, GameRandom rnd)
    {
        // Promenade between the southern street and the river, cut where the bridge ramps run.
        float z0 = RiverNorth, z1 = GridSouth - RoadHalf;
        float[] cuts = { WorldWest, BridgeStreetsX[0] - RoadHalf - 3, BridgeStreetsX[0] + RoadHalf + 3, BridgeStreetsX[1] - RoadHalf - 3, BridgeStreetsX[1] + RoadHalf + 3, WorldEast };
        for (int i = 0; i + 1 < cuts.Length; i += 2)
        {
            float x0 = cuts[i], x1 = cuts[i + 1];
            foreach (var (px0, pz0, px1, pz1) in Waterfront.Cut(x0, z0, x1, z1)) Plate(g, px0, pz0, px1, pz1);
            var mb = g.Group("parks");
            foreach (var (px0, pz0, px1, pz1) in Waterfront.Cut(x0 + 2, z0 + 14, x1 - 2, z1 - 6))
                FlatQuad(mb, px0, pz0, px1, pz1, KerbHeight + 0.01f, Grass);
            for (float x = x0 + 8; x < x1 - 6; x += 14) Tree(g, rnd, x, z0 + 22 + rnd.Range(-3, 3), KerbHeight, skipIn: Waterfront.Basins);
            // River wall with a railing, open at the basins' mouths.
            foreach (var (wx0, wx1) in Waterfront.CutBank(x0, x1, RiverNorth))
                g.Box("furniture", new Vector3(wx0, KerbHeight, z0), new Vector3(wx1, KerbHeight + 0.9f, z0 + 0.5f), Stone, "river wall");
        }
        // South bank: grass between the river and the airport road, with the same river wall.
        float s0 = AirportRoadZ + RoadHalf + PavementWidth, s1 = RiverSouth;
        for (int i = 0; i + 1 < cuts.Length; i += 2)
        {
            float x0 = cuts[i], x1 = cuts[i + 1];
            var mb = g.Group("parks");
            foreach (var (px0, pz0, px1, pz1) in Waterfront.Cut(x0, s0, x1, s1)) FlatQuad(mb, px0, pz0, px1, pz1, 0.01f, Grass);
            foreach (var (wx0, wx1) in Waterfront.CutBank(x0, x1, RiverSouth))
                g.Box("furniture", new Vector3(wx0, 0, s1 - 0.5f), new Vector3(wx1, 0.9f, s1), Stone, "river wall");
            for (float x = x0 + 10; x < x1 - 6; x += 19) Tree(g, rnd, x, s0 + 30 + rnd.Range(-6, 6), 0, skipIn: Waterfront.Basins);
        }
        // Airport road pavements.
        Plate(g, BridgeStreetsX[0] - RoadHalf - PavementWidth - 60, AirportRoadZ + RoadHalf, BridgeStreetsX[0] - RoadHalf, AirportRoadZ + RoadHalf + PavementWidth);
        Plate(g, BridgeStreetsX[0] + RoadHalf, AirportRoadZ + RoadHalf, BridgeStreetsX[1] - RoadHalf, AirportRoadZ + RoadHalf + PavementWidth);
        Plate(g, BridgeStreetsX[1] + RoadHalf, AirportRoadZ + RoadHalf, BridgeStreetsX[1] + RoadHalf + PavementWidth + 60, AirportRoadZ + RoadHalf + PavementWidth);
    }

    // ------------------------------------------------------------------ bridges

    private static void Bridges(StaticGeometry g)
    {
        foreach (var bx in BridgeStreetsX)
        {
            var seg = new RoadSegment(RoadAxis.NorthSouth, bx, AirportRoadZ, GridSouth);
            var mb = g.Group("bridges", reserve: 8_000);
            float half = RoadHalf + 2.5f; // road and a walkway each side
            for (float z = BridgeRampSouth; z < BridgeRampNorth - 0.01f; z += 5f)
            {
                float z1 = MathF.Min(z + 5f, BridgeRampNorth);
                Strip(mb, seg, z, z1, -half, -RoadHalf, 0.15f, Paving);
                Strip(mb, seg, z, z1, RoadHalf, half, 0.15f, Paving);
                // Side walls from the deck down to the ground or the water, and the railings (seen from both sides).
                float ya = BridgeProfile(z), yb = BridgeProfile(z1);
                bool span = z < RiverNorth && z1 > RiverSouth;
                float floorA = span ? ya - 1.4f : 0f, floorB = span ? yb - 1.4f : 0f;
                foreach (var sx in new[] { bx - half, bx + half })
                {
                    TwoSided(mb, new Vector3(sx, floorA, z), new Vector3(sx, ya + 0.15f, z), new Vector3(sx, yb + 0.15f, z1), new Vector3(sx, floorB, z1), Concrete);
                    TwoSided(mb, new Vector3(sx, ya + 0.15f, z), new Vector3(sx, ya + 1.2f, z), new Vector3(sx, yb + 1.2f, z1), new Vector3(sx, yb + 0.15f, z1), Metal);
                    TwoSided(mb, new Vector3(sx - 0.1f, ya + 1.2f, z), new Vector3(sx + 0.1f, ya + 1.2f, z), new Vector3(sx + 0.1f, yb + 1.2f, z1), new Vector3(sx - 0.1f, yb + 1.2f, z1), Metal);
                }
            }
            // Underside of the span and its piers.
            mb.Quad(new Vector3(bx + half, BridgeDeck - 1.4f, RiverSouth), new Vector3(bx + half, BridgeDeck - 1.4f, RiverNorth),
                    new Vector3(bx - half, BridgeDeck - 1.4f, RiverNorth), new Vector3(bx - half, BridgeDeck - 1.4f, RiverSouth), Concrete.Scale(0.8f));
            foreach (var pz in new[] { RiverNorth - 23f, RiverSouth + 23f })
            {
                mb.Box(new Vector3(bx, (RiverBed + BridgeDeck - 1.4f) / 2, pz), new Vector3(half * 2 - 2, BridgeDeck - 1.4f - RiverBed, 3f), Concrete);
                g.Collider("bridge pier", new Vector3(bx, (RiverBed + BridgeDeck - 1.4f) / 2, pz), new Vector3(half * 2 - 2, BridgeDeck - 1.4f - RiverBed, 3f));
            }
            // Colliders: the three deck pieces as boxes whose top faces are the road, and the railings.
            DeckCollider(g, bx, half, BridgeRampSouth, RiverSouth);
            DeckCollider(g, bx, half, RiverSouth, RiverNorth);
            DeckCollider(g, bx, half, RiverNorth, BridgeRampNorth);
        }
    }

    /// <summary>A quad drawn with both windings, so it shows from either side.</summary>
    private static void TwoSided(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        mb.Quad(a, b, c, d, color);
        mb.Quad(d, c, b, a, color);
    }

    private static void DeckCollider(StaticGeometry g, float x, float half, float za, float zb)
    {
        var a = new Vector3(x, BridgeProfile(za), za);
        var b = new Vector3(x, BridgeProfile(zb), zb);
        var along = b - a;
        float len = along.Length();
        float pitch = MathF.Atan2(along.Y, along.Z); // positive: rising northwards
        var rot = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), -pitch);
        const float thick = 1.4f;
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        var mid = (a + b) / 2 - up * (thick / 2);
        g.Collider("bridge deck", mid, new Vector3(half * 2, thick, len + 0.2f), rot);
        foreach (var side in new[] { -half, half })
            g.Collider("bridge railing", (a + b) / 2 + new Vector3(side, 0, 0) + up * 0.6f, new Vector3(0.3f, 1.2f, len), rot);
    }

    // ------------------------------------------------------------------ hill and tunnel

    private static void Tunnel(StaticGeometry g)
    {
        float x = TunnelStreetX, z0 = TunnelSouth, z1 = TunnelNorth;
        float inner = RoadHalf + 2f, top = 18f;
        var hill = Rgba.Hex("#6d8f4e");
        // The hill: stepped, wider at its foot.
        g.Box("hill", new Vector3(WorldWest, 0, z0), new Vector3(x - inner, top, z1), hill, "hill");
        g.Box("hill", new Vector3(x + inner, 0, z0), new Vector3(GridWest + 100 - RoadHalf - 1, top, z1), hill, "hill");
        g.Box("hill", new Vector3(x - inner, TunnelHeight, z0), new Vector3(x + inner, top, z1), hill, "tunnel roof");
        g.Box("hill", new Vector3(WorldWest, top, z0 + 8), new Vector3(GridWest + 100 - RoadHalf - 12, top + 8, z1 - 8), hill.Scale(0.92f));
        var mb = g.Group("hill");
        for (int t = 0; t < 18; t++)
        {
            float tx = WorldWest + 12 + t * 11.5f, tz = z0 + 14 + (t * 17 % 42);
            mb.Cylinder(new Vector3(tx, top + 8 + 1.2f, tz), 0.25f, 2.4f, Trunk, 6);
            mb.Sphere(new Vector3(tx, top + 8 + 3.6f, tz), 2.4f, Leaves, 4, 7);
        }
        // Portals and the lining, with lamps along the ceiling.
        foreach (var pz in new[] { z0, z1 })
        {
            float dz = pz == z0 ? -0.6f : 0.6f;
            mb.Box(new Vector3(x, TunnelHeight + 1.2f, pz + dz), new Vector3(inner * 2 + 3f, 2.4f, 1.2f), Concrete);
            mb.Box(new Vector3(x - inner - 0.75f, TunnelHeight / 2, pz + dz), new Vector3(1.5f, TunnelHeight, 1.2f), Concrete);
            mb.Box(new Vector3(x + inner + 0.75f, TunnelHeight / 2, pz + dz), new Vector3(1.5f, TunnelHeight, 1.2f), Concrete);
            // Black-and-yellow clearance band.
            for (int s = 0; s < 8; s++)
                mb.Box(new Vector3(x - inner + 1.1f + s * 2.25f, TunnelHeight + 0.25f, pz + dz * 2.1f), new Vector3(1.1f, 0.5f, 0.05f), s % 2 == 0 ? LineYellow : Rgba.Black);
        }
        mb.Quad(new Vector3(x - inner + 0.02f, 0, z0), new Vector3(x - inner + 0.02f, TunnelHeight, z0), new Vector3(x - inner + 0.02f, TunnelHeight, z1), new Vector3(x - inner + 0.02f, 0, z1), Rgba.Hex("#c8c2b4"));
        mb.Quad(new Vector3(x + inner - 0.02f, 0, z1), new Vector3(x + inner - 0.02f, TunnelHeight, z1), new Vector3(x + inner - 0.02f, TunnelHeight, z0), new Vector3(x + inner - 0.02f, 0, z0), Rgba.Hex("#c8c2b4"));
        mb.Quad(new Vector3(x - inner, TunnelHeight - 0.02f, z1), new Vector3(x - inner, TunnelHeight - 0.02f, z0), new Vector3(x + inner, TunnelHeight - 0.02f, z0), new Vector3(x + inner, TunnelHeight - 0.02f, z1), Rgba.Hex("#6b6862"));
        var lamps = g.Group("lights", unlit: true);
        for (float z = z0 + 4; z < z1; z += 8)
            lamps.Box(new Vector3(x, TunnelHeight - 0.1f, z), new Vector3(0.5f, 0.1f, 2.5f), Lamp);
    }

    // ------------------------------------------------------------------ airport

    private static void Airport(StaticGeometry g, GameRandom rnd)
    {
        float north = AirportRoadZ - RoadHalf;
        var apron = Rgba.Hex("#9a9a94");
        // Forecourt pavement, the apron, taxiway and runway.
        Plate(g, -240, north - 14, 240, north);
        g.Box("airport", new Vector3(-400, 0, -500), new Vector3(400, 0.05f, north - 14), apron);
        var mb = g.Group("airport", reserve: 8_000);
        float ry0 = -545, ry1 = -505;
        FlatQuad(mb, -410, ry0, 410, ry1, 0.07f, Asphalt);
        for (float x = -380; x < 380; x += 30) FlatQuad(mb, x, -525.6f, x + 15, -524.4f, 0.08f, LineWhite);
        foreach (var end in new[] { -400f, 370f })
            for (float z = ry0 + 3; z < ry1 - 3; z += 4) FlatQuad(mb, end, z, end + 20, z + 2, 0.08f, LineWhite);
        FlatQuad(mb, -400, -470, 400, -462, 0.07f, AsphaltLight); // taxiway
        for (float x = -390; x < 390; x += 12) FlatQuad(mb, x, -466.2f, x + 6, -465.8f, 0.08f, LineYellow);
        // Parking bays for aircraft.
        for (float x = -150; x <= 150; x += 75) FlatQuad(mb, x - 0.2f, -455, x + 0.2f, -395, 0.08f, LineYellow);

        // Terminal: long glass hall with a canopy over the forecourt.
        float tz0 = north - 52, tz1 = north - 20;
        var b = g.Group("airport");
        b.Box(new Vector3(0, 7.15f, (tz0 + tz1) / 2), new Vector3(150, 14, tz1 - tz0), Rgba.Hex("#dfe3e6"));
        g.Collider("terminal", new Vector3(0, 7.15f, (tz0 + tz1) / 2), new Vector3(150, 14, tz1 - tz0));
        WindowBand(b, -75, tz0, 75, tz1, 1.2f, 12.5f, 0.05f, GlassLit);
        b.Box(new Vector3(0, 14.6f, (tz0 + tz1) / 2), new Vector3(156, 0.9f, tz1 - tz0 + 6), Rgba.Hex("#f2f2f2"));
        b.Box(new Vector3(0, 6.5f, tz1 + 4), new Vector3(140, 0.4f, 8), Rgba.Hex("#f2f2f2"));
        for (float x = -66; x <= 66; x += 22)
        {
            b.Box(new Vector3(x, 3.3f, tz1 + 7.4f), new Vector3(0.4f, 6.4f, 0.4f), Metal);
            g.Collider("canopy post", new Vector3(x, 3.3f, tz1 + 7.4f), new Vector3(0.4f, 6.4f, 0.4f));
        }
        // Red lettering strip over the doors.
        b.Box(new Vector3(0, 11.5f, tz1 + 0.1f), new Vector3(40, 2, 0.1f), Rgba.Hex("#c0392b"));

        // Control tower.
        b.Cylinder(new Vector3(165, 14, tz0 + 12), 3.2f, 28, Rgba.Hex("#e9e6df"), 14);
        b.Cylinder(new Vector3(165, 30, tz0 + 12), 6.5f, 4, GlassLit, 14);
        b.Cylinder(new Vector3(165, 32.4f, tz0 + 12), 7f, 0.8f, Rgba.Hex("#f2f2f2"), 14);
        g.Collider("control tower", new Vector3(165, 14, tz0 + 12), new Vector3(6.4f, 28, 6.4f));

        // Hangars.
        foreach (var hx in new[] { -200f, -150f })
        {
            b.Box(new Vector3(hx, 7, -430), new Vector3(40, 14, 36), Rgba.Hex("#7f8c8d"));
            b.Box(new Vector3(hx, 6, -447.9f), new Vector3(30, 11, 0.2f), Rgba.Hex("#4a5559"));
            g.Collider("hangar", new Vector3(hx, 7, -430), new Vector3(40, 14, 36));
        }
        // Aircraft on the apron.
        for (int i = 0; i < 4; i++) Aircraft(g, -112.5f + i * 75, -420, i % 2 == 0 ? Rgba.Hex("#1f5fa8") : Rgba.Hex("#c0392b"));
        Aircraft(g, 60, -525, Rgba.Hex("#16a085"), yaw: 90);

        // Car park west of the terminal.
        FlatQuad(mb, -230, north - 50, -90, north - 16, 0.07f, Asphalt);
        for (float x = -226; x < -92; x += 3f)
        {
            FlatQuad(mb, x, north - 33.5f, x + 0.12f, north - 27.5f, 0.08f, LineWhite);
            FlatQuad(mb, x, north - 48.5f, x + 0.12f, north - 42.5f, 0.08f, LineWhite);
            if (rnd.Value() < 0.55f)
            {
                var c = Facades[rnd.Range(0, Facades.Length)];
                b.Box(new Vector3(x + 1.5f, 0.8f, north - 30.5f), new Vector3(1.8f, 1.3f, 4.2f), c);
            }
        }
    }

    private static void Aircraft(StaticGeometry g, float x, float z, Rgba livery, float yaw = 0)
    {
        var mb = g.Group("airport", reserve: 2_000);
        var q = MathUtil.Yaw(yaw);
        Vector3 P(float lx, float ly, float lz) => new Vector3(x, 0, z) + Vector3.Transform(new Vector3(lx, ly, lz), q);
        var alongZ = q * Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), MathF.PI / 2);
        var white = Rgba.Hex("#f4f4f4");
        mb.Cylinder(P(0, 4, 0), 2.1f, 36, white, 14, alongZ);
        mb.Sphere(P(0, 4, 18), 2.1f, white, 5, 10);
        mb.Box(P(0, 3.5f, 2), new Vector3(34, 0.5f, 5), white, q);
        mb.Box(P(0, 7.5f, -16), new Vector3(0.5f, 6, 4), livery, q);
        mb.Box(P(0, 5, -16.5f), new Vector3(11, 0.4f, 3), white, q);
        mb.Box(P(0, 4.6f, 0), new Vector3(4.3f, 0.6f, 30), livery, q);
        foreach (var sx in new[] { -7f, 7f }) mb.Cylinder(P(sx, 2.5f, 3), 1f, 4, Metal, 10, alongZ);
        g.Collider("aircraft", P(0, 4, 0), new Vector3(4.2f, 6, 38), q);
        g.Collider("aircraft wing", P(0, 3.5f, 2), new Vector3(34, 1.2f, 5), q);
    }
}
