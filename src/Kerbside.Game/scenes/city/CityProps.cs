using System.Numerics;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Camera;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using static Kerbside.Game.Scenes.City.CityLayout;

namespace Kerbside.Game.Scenes.City;

/// <summary>The props file, read and checked: the city's props, the fuel tank's seconds and each fuel level's cans.</summary>
public sealed record PropsFile(IReadOnlyList<CityProp> City, float? SecondsPerTank, IReadOnlyList<FuelLevelEntry> Levels);

/// <summary>One prop of the city: its kind (one of <see cref="CityProps.Kinds"/>) and where it stands.</summary>
public sealed record CityProp(string Kind, Placement At);

/// <summary>A level that runs on fuel and where its cans stand.</summary>
public sealed record FuelLevelEntry(int Level, IReadOnlyList<Placement> Cans);

/// <summary>
/// The props of the city from the props file (<c>scenes/city/props.json</c>, embedded in the game): the fairground's
/// carousel with its colour-changing lamps, the turning coins of its signs, balloons floating over its street that the
/// bus sets free, shop and car-park signs whose boards change colour, the tunnel's camera volumes, the bobbing
/// arrows at the stops' front markers, and the fuel cans and fuel gauge of the levels that run on an energy bar.
/// <code>
/// { "fuel": { "secondsPerTank": 100 },
///   "city": [ { "kind": "carousel" | "coin sign" | "balloons" | "shop sign" | "car park sign", "position": [x, y, z], "yaw": d } ],
///   "levels": [ { "level": 5, "fuel": [ { "position": [x, y, z], "yaw": d } ] } ] }
/// </code>
/// A level with a "fuel" list carries an energy bar that the cans fill; "secondsPerTank" is how long a full bar lasts.
/// <see cref="Read"/> checks the whole file before anything is built.
/// </summary>
public static class CityProps
{
    public const string FileName = "props.json";

    /// <summary>Layer of the volumes that only the player's bus may set off (tunnel views, fuel cans, balloons).</summary>
    public const int PlayerOnlyLayer = 14;

    /// <summary>Name of the fuel gauge on the driving screen.</summary>
    public const string GaugeName = "Fuel Gauge";

    private static readonly Rgba Gold = Rgba.Hex("#f6c945");
    private static readonly Rgba Pole = Rgba.Hex("#5d6168");
    private static readonly Rgba FuelRed = Rgba.Hex("#e8402e");

    private static readonly Lazy<Mesh> CoinMesh = new(() => new MeshBuilder()
        .Cylinder(Vector3.Zero, 0.6f, 0.12f, Gold, 18, Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), MathF.PI / 2))
        .Cylinder(Vector3.Zero, 0.42f, 0.16f, Gold.Scale(0.8f), 18, Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), MathF.PI / 2))
        .Build("coin"));

    private static readonly Lazy<Mesh> FuelCanMesh = new(() => new MeshBuilder()
        .Box(new Vector3(0, 0, 0), new Vector3(0.5f, 0.7f, 0.3f), FuelRed)
        .Box(new Vector3(0.12f, 0.42f, 0), new Vector3(0.14f, 0.14f, 0.14f), Gold)
        .Box(new Vector3(-0.1f, 0.4f, 0), new Vector3(0.24f, 0.08f, 0.08f), Pole)
        .Build("fuel can"));

    private static readonly Lazy<Mesh> WhiteBox = new(() => new MeshBuilder().Box(Vector3.Zero, Vector3.One, Rgba.White).Build("unit box"));
    private static readonly Lazy<Mesh> WhiteBall = new(() => new MeshBuilder().Sphere(Vector3.Zero, 0.5f, Rgba.White, 4, 8).Build("unit ball"));

    /// <summary>The kinds of city prop the file may name.</summary>
    public static readonly string[] Kinds = { "carousel", "coin sign", "balloons", "shop sign", "car park sign" };

    /// <summary>The props file as it ships with the game, read and checked.</summary>
    public static PropsFile LoadEmbedded()
    {
        return Read(GameResources.Text(FileName, m => new LevelDataException(m)));
    }

    /// <summary>Reads a props file; any wrong or missing entry stops with an error naming the file and the entry.</summary>
    public static PropsFile Read(string json, int levelCount = Common.PrefKeys.LevelCount)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new LevelDataException($"{FileName}: not valid JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object) throw new LevelDataException($"{FileName}: must be an object");

        var city = Items(root, "city", FileName).Select((e, i) =>
        {
            string where = $"{FileName}: city[{i}]";
            string kind = LevelData.ReadString(e, "kind", where);
            if (Array.IndexOf(Kinds, kind) < 0) throw new LevelDataException($"{where}: unknown kind \"{kind}\"");
            return new CityProp(kind, LevelData.ReadPlacement(e, where));
        }).ToList();

        float? secondsPerTank = null;
        if (root.TryGetProperty("fuel", out var fuel))
        {
            if (fuel.ValueKind != JsonValueKind.Object || !fuel.TryGetProperty("secondsPerTank", out var secs))
                throw new LevelDataException($"{FileName}: \"fuel\" needs \"secondsPerTank\"");
            float t = LevelData.ReadNumber(secs, $"{FileName}: fuel.secondsPerTank");
            if (t <= 0) throw new LevelDataException($"{FileName}: fuel.secondsPerTank must be positive");
            secondsPerTank = t;
        }

        var levels = new List<FuelLevelEntry>();
        foreach (var (e, i) in Items(root, "levels", FileName).Select((e, i) => (e, i)))
        {
            string where = $"{FileName}: levels[{i}]";
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("level", out var lv) || !lv.TryGetInt32(out int n) || n < 1 || n > levelCount)
                throw new LevelDataException($"{where}: needs the number of a level (1 to {levelCount}) in \"level\"");
            if (levels.Any(l => l.Level == n)) throw new LevelDataException($"{where}: level {n} is listed twice");
            var cans = Items(e, "fuel", where).Select((c, k) => LevelData.ReadPlacement(c, $"{where}.fuel[{k}]")).ToList();
            levels.Add(new FuelLevelEntry(n, cans));
        }
        return new PropsFile(city, secondsPerTank, levels);
    }

    /// <summary>Builds every prop of the file into the city scene (after the level objects and the radar).</summary>
    public static void Build(CityContext city, PropsFile props, RadarHud.Icons icons)
    {
        var scene = city.Scene;
        var physics = scene.Physics();
        for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(PlayerOnlyLayer, layer, layer == Waterfront.PlayerLayer);

        var root = scene.CreateObject("Props");
        foreach (var prop in props.City)
        {
            switch (prop.Kind)
            {
                case "carousel": Carousel(root, prop.At); break;
                case "coin sign": CoinSign(root, prop.At); break;
                case "balloons": Balloons(root, prop.At); break;
                case "shop sign": BoardSign(root, "Shop sign", prop.At, new Vector3(2.4f, 0.9f, 0.15f), timer: 0.5f); break;
                case "car park sign": BoardSign(root, "Car park sign", prop.At, new Vector3(1.1f, 1.1f, 0.15f), timer: 1.2f); break;
            }
        }
        TunnelViews(root);

        foreach (var level in city.LevelObjects) StopArrows(level);

        if (props.SecondsPerTank is float t) Energy_Bar.energybartimer = t;
        var gauge = FuelGaugeUi(city);
        foreach (var level in props.Levels)
        {
            if (level.Cans.Count == 0 || level.Level > city.LevelObjects.Length) continue;
            FuelLevel(city, city.LevelObjects[level.Level - 1], gauge, level.Cans, icons);
        }
    }

    private static IReadOnlyList<JsonElement> Items(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v)) return Array.Empty<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array) throw new LevelDataException($"{where}: \"{name}\" must be a list");
        return v.EnumerateArray().ToList();
    }

    // ------------------------------------------------------------------ tunnel

    /// <summary>A camera volume just outside each mouth of the tunnel on the western street, across both carriageways.</summary>
    private static void TunnelViews(SceneObject root)
    {
        foreach (var (name, z) in new[] { ("Tunnel camera south", TunnelSouth - 4f), ("Tunnel camera north", TunnelNorth + 4f) })
        {
            var v = root.AddChild(name);
            v.Layer = PlayerOnlyLayer;
            v.Position = new Vector3(TunnelStreetX, 3f, z);
            v.Add(new BoxCollider { Size = new Vector3(RoadHalf * 2, 6f, 2f), IsTrigger = true });
            v.Add<Tunnel_camera>();
        }
    }

    // ------------------------------------------------------------------ stops

    /// <summary>An arrow bobbing over the kerb beside each stop's front marker (the bus's nose stops here) and beside each finish gate.</summary>
    private static void StopArrows(SceneObject level)
    {
        var service = level.Child(StopContentBuilder.ServiceName);
        if (service == null) return;
        foreach (var stop in service.Children)
        {
            var parking = stop.Children.FirstOrDefault(c => c.Tag == Tags.ParkingObj);
            if (parking != null) Arrow(parking, new Vector3(StopParts.KerbOffset + 0.7f, 2.2f, StopParts.MarkerOffset));
            // A finish gate: over the pavement beside its right-hand post.
            else if (stop.Name == "Finish") Arrow(stop, new Vector3(5.6f, 2.2f, 0));
        }
    }

    private static void Arrow(SceneObject parent, Vector3 local)
    {
        var arrow = parent.AddChild("Marker Arrow");
        arrow.LocalPosition = local;
        arrow.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        arrow.Add(new MeshRenderer { Mesh = StopParts.ArrowMesh(), Unlit = true, CastsShadow = false });
        arrow.Add<Arrow_Updown>();
    }

    // ------------------------------------------------------------------ fairground and signs

    private static SceneObject Placed(SceneObject parent, string name, Placement p)
    {
        var o = parent.AddChild(name);
        o.Position = p.Position;
        o.Rotation = MathUtil.Yaw(p.Yaw);
        return o;
    }

    private static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Vector3 local, Vector3 scale, Rgba color, bool isStatic, bool unlit = false)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = local;
        o.LocalScale = scale;
        o.Add(new MeshRenderer { Mesh = mesh, Color = color, IsStatic = isStatic, Unlit = unlit });
        return o;
    }

    /// <summary>A carousel: a turning top (its seats ride round) and a ring of lamps that change colour.</summary>
    private static void Carousel(SceneObject root, Placement p)
    {
        var c = Placed(root, "Carousel", p);
        var box = WhiteBox.Value;
        Piece(c, "Carousel base", box, new Vector3(0, 0.15f, 0), new Vector3(6.4f, 0.3f, 6.4f), Rgba.Hex("#8e5b3c"), isStatic: true);
        Piece(c, "Carousel pole", box, new Vector3(0, 2f, 0), new Vector3(0.4f, 4f, 0.4f), Gold, isStatic: true);
        c.AddChild("Carousel volume").Add(new BoxCollider { Size = new Vector3(6.4f, 4.4f, 6.4f), Center = new Vector3(0, 2.2f, 0) });
        var top = c.AddChild("Carousel top");
        top.LocalPosition = new Vector3(0, 0, 0);
        top.Add<Rotate_coin>();
        Piece(top, "Canopy", box, new Vector3(0, 4.1f, 0), new Vector3(6.2f, 0.35f, 6.2f), Rgba.Hex("#d63c5e"), isStatic: false);
        Piece(top, "Canopy top", box, new Vector3(0, 4.5f, 0), new Vector3(3.4f, 0.5f, 3.4f), Rgba.Hex("#f4f4f4"), isStatic: false);
        var seat = new[] { Rgba.Hex("#3d8bff"), Rgba.Hex("#f2b705"), Rgba.Hex("#2ecc71"), Rgba.Hex("#9b59b6") };
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            var at = new Vector3(MathF.Sin(a) * 2.4f, 0, MathF.Cos(a) * 2.4f);
            Piece(top, $"Rod {k + 1}", box, at + new Vector3(0, 2.3f, 0), new Vector3(0.08f, 3.6f, 0.08f), Gold, isStatic: false);
            Piece(top, $"Seat {k + 1}", box, at + new Vector3(0, 1.2f + 0.3f * (k % 2), 0), new Vector3(0.5f, 0.45f, 0.9f), seat[k % 4], isStatic: false);
            var lamp = Piece(top, $"Lamp {k + 1}", WhiteBall.Value, new Vector3(MathF.Sin(a) * 3.1f, 3.9f, MathF.Cos(a) * 3.1f), new Vector3(0.35f, 0.35f, 0.35f), Rgba.White, isStatic: false, unlit: true);
            lamp.Add(new ColorChange { timer = 0.25f * k });
        }
    }

    /// <summary>A pole with a big coin turning on top, the fair's sign by the street.</summary>
    private static void CoinSign(SceneObject root, Placement p)
    {
        var s = Placed(root, "Coin sign", p);
        Piece(s, "Pole", WhiteBox.Value, new Vector3(0, 2f, 0), new Vector3(0.14f, 4f, 0.14f), Pole, isStatic: true);
        s.AddChild("Pole volume").Add(new BoxCollider { Size = new Vector3(0.3f, 4f, 0.3f), Center = new Vector3(0, 2f, 0) });
        var coin = s.AddChild("Coin");
        coin.LocalPosition = new Vector3(0, 4.8f, 0);
        coin.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        coin.Add(new MeshRenderer { Mesh = CoinMesh.Value, Unlit = false });
        coin.Add<Rotate_coin>();
    }

    /// <summary>
    /// Three balloons on their strings floating over the carriageway (half the road wide, like a fuel can's volume);
    /// the bus driving through sets them free.
    /// </summary>
    private static void Balloons(SceneObject root, Placement p)
    {
        var b = Placed(root, "Balloons", p);
        b.Layer = PlayerOnlyLayer;
        b.Add(new BoxCollider { Size = new Vector3(RoadHalf, 4f, 2f), Center = new Vector3(0, 2f, 0), IsTrigger = true });
        var bunch = b.AddChild("Bunch");
        bunch.LocalPosition = new Vector3(0, 2.4f, 0);
        var colours = new[] { Rgba.Hex("#e8402e"), Rgba.Hex("#3d8bff"), Rgba.Hex("#f2b705") };
        for (int k = 0; k < 3; k++)
        {
            var at = new Vector3((k - 1) * 0.45f, 1.1f + 0.25f * (k % 2), (k % 2) * 0.2f);
            Piece(bunch, $"Balloon {k + 1}", WhiteBall.Value, at, new Vector3(0.7f, 0.85f, 0.7f), colours[k], isStatic: false);
            Piece(bunch, $"String {k + 1}", WhiteBox.Value, at * 0.5f - new Vector3(0, 0.2f, 0), new Vector3(0.02f, at.Y + 0.4f, 0.02f), Rgba.Hex("#e6e6e6"), isStatic: false);
        }
        b.Add(new BalloonPickup { bunch = bunch });
    }

    /// <summary>A sign board on a pole whose face changes colour every two seconds.</summary>
    private static void BoardSign(SceneObject root, string name, Placement p, Vector3 board, float timer)
    {
        var s = Placed(root, name, p);
        float h = 3.2f;
        Piece(s, "Pole", WhiteBox.Value, new Vector3(0, h / 2, 0), new Vector3(0.12f, h, 0.12f), Pole, isStatic: true);
        s.AddChild("Pole volume").Add(new BoxCollider { Size = new Vector3(0.3f, h, 0.3f), Center = new Vector3(0, h / 2, 0) });
        Piece(s, "Frame", WhiteBox.Value, new Vector3(0, h + board.Y / 2, 0), board + new Vector3(0.14f, 0.14f, 0), Rgba.Hex("#2f3b45"), isStatic: true);
        var face = Piece(s, "Face", WhiteBox.Value, new Vector3(0, h + board.Y / 2, 0), board + new Vector3(0, 0, 0.06f), Rgba.Hex("#f2b705"), isStatic: false, unlit: true);
        face.Add(new ColorChange { timer = timer });
    }

    // ------------------------------------------------------------------ fuel

    /// <summary>The fuel gauge on the driving screen under the stop counter, hidden until a level with an energy bar shows it.</summary>
    private static UiSlider FuelGaugeUi(CityContext city)
    {
        var play = RadarHud.FindDeep(city.Canvas, "Game Play") ?? city.Canvas;
        var card = UiBuild.Card(play, GaugeName, new Vector2(0, 0), new Vector2(210, 44), new Vector2(20, 216), new Rgba(0.08f, 0.1f, 0.14f, 0.88f), pivot: new Vector2(0, 0));
        UiBuild.Image(card, "Fuel Icon", new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(24, 0), RadarHud.FuelColor, "icon:fuel");
        var bar = UiBuild.Slider(card, "Fuel Bar", new Vector2(0, 0.5f), new Vector2(150, 16), new Vector2(120, 0), 0f, 1f, 1f,
            new Rgba(1, 1, 1, 0.18f), RadarHud.FuelColor, interactable: false);
        card.SetActive(false);
        return bar;
    }

    private static void FuelLevel(CityContext city, SceneObject level, UiSlider bar, IReadOnlyList<Placement> cans, RadarHud.Icons icons)
    {
        var hud = city.Manager.hud;
        var fuel = level.AddChild("Fuel");
        var energy = fuel.Add(new Energy_Bar
        {
            energybar = bar,
            levelfailed = hud.levelfailed_panel,
            gameplay = hud.gamePlay,
            drive_canvas = RadarHud.FindDeep(hud.gamePlay, "Bus Controls") ?? hud.gamePlay,
        });
        fuel.Add(new FuelGauge { gauge = bar.Object.Parent! });
        for (int i = 0; i < cans.Count; i++)
        {
            var can = fuel.AddChild($"Fuel can {i + 1}");
            can.Layer = PlayerOnlyLayer;
            can.Position = cans[i].Position;
            can.Rotation = MathUtil.Yaw(cans[i].Yaw);
            can.Add(new BoxCollider { Size = new Vector3(RoadHalf, 3f, 2f), Center = new Vector3(0, 1.5f, 0), IsTrigger = true });
            can.Add(new FuelPickup { bar = energy });
            var look = can.AddChild("Can");
            look.LocalPosition = new Vector3(0, 1.4f, 0);
            look.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
            look.Add(new MeshRenderer { Mesh = FuelCanMesh.Value, Unlit = true });
            look.Add<Rotate_coin>();
            RadarHud.Mark(can, icons.Fuel, "icon:fuel", RadarHud.FuelColor, 14);
        }
    }
}
