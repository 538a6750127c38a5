using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Traffic;

/// <summary>A wrong entry of the traffic file; the message names the file and the entry.</summary>
public sealed class TrafficDataException : Exception
{
    public TrafficDataException(string message) : base(message) { }
}

/// <summary>The traffic file (<c>traffic.json</c>, embedded in the game): what each level holds of traffic.</summary>
public sealed class TrafficFile
{
    [JsonPropertyName("levels")] public List<LevelTraffic> Levels { get; set; } = new();
}

public sealed class LevelTraffic
{
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("paths")] public List<TrafficPathData> Paths { get; set; } = new();
    [JsonPropertyName("placed")] public List<PlacedCarData> Placed { get; set; } = new();
}

/// <summary>
/// A path of checkpoints: the lanes (0 centre, 1 kerb) through <see cref="Points"/> in driving order, a checkpoint
/// every <see cref="Spacing"/> metres; <see cref="Cars"/> is its spawner's budget. With <see cref="Roadworks"/> the
/// path ends at road works closing its lane: the last checkpoint is tagged "Charye".
/// </summary>
public sealed class TrafficPathData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "Path";
    [JsonPropertyName("lane")] public int Lane { get; set; } = 1;
    [JsonPropertyName("cars")] public int Cars { get; set; } = 8;
    [JsonPropertyName("spacing")] public float Spacing { get; set; } = 6f;
    [JsonPropertyName("points")] public List<float[]> Points { get; set; } = new();
    [JsonPropertyName("roadworks")] public bool Roadworks { get; set; }
}

/// <summary>A car placed at a side street: where it stands, its heading, how far its ray to the left is turned
/// towards the road it waits at (degrees), and its route (x, z in the lanes).</summary>
public sealed class PlacedCarData
{
    [JsonPropertyName("model")] public int Model { get; set; }
    [JsonPropertyName("position")] public float[] Position { get; set; } = Array.Empty<float>();
    [JsonPropertyName("yaw")] public float Yaw { get; set; }
    [JsonPropertyName("look")] public float Look { get; set; }
    [JsonPropertyName("speed")] public int Speed { get; set; } = 4;
    [JsonPropertyName("route")] public List<float[]> Route { get; set; } = new();
}

/// <summary>The traffic file's reader, made at build time so the trimmed release build keeps every field.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(TrafficFile))]
internal sealed partial class TrafficJson : JsonSerializerContext { }

/// <summary>
/// Puts the traffic into the city scene from the traffic file: under each level object a "Traffic" object with its
/// paths (each a path object whose children are the checkpoints, with its <see cref="Car_Instantiate"/> and
/// <see cref="TrafficArea"/>), the cars placed at side streets and the road works; and the layers the traffic uses.
/// One spawner per path of the level that is on: traffic lives and dies with its level.
/// </summary>
public static class TrafficContent
{
    public const string FileName = "traffic.json";

    public static TrafficFile LoadEmbedded() =>
        Load(GameResources.Text(FileName, m => new TrafficDataException(m)), FileName);

    public static TrafficFile Load(string json, string source)
    {
        TrafficFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, TrafficJson.Default.TrafficFile);
        }
        catch (JsonException e)
        {
            throw new TrafficDataException($"{source}: not valid: {e.Message}");
        }
        if (file == null) throw new TrafficDataException($"{source}: empty");
        foreach (var l in file.Levels)
        {
            foreach (var p in l.Paths)
            {
                if (p.Points.Count < 2 || p.Points.Any(x => x.Length != 2)) throw new TrafficDataException($"{source}: level {l.Level}: path '{p.Name}' needs two [x, z] points at least");
                if (p.Lane is < 0 or > 1) throw new TrafficDataException($"{source}: level {l.Level}: path '{p.Name}': lane must be 0 or 1");
                if (!(p.Spacing >= 2f)) throw new TrafficDataException($"{source}: level {l.Level}: path '{p.Name}': spacing must be 2 m or more");
            }
            foreach (var c in l.Placed)
            {
                if (c.Position.Length != 2 || c.Route.Count == 0 || c.Route.Any(x => x.Length != 2))
                    throw new TrafficDataException($"{source}: level {l.Level}: a placed car needs a [x, z] position and a route of [x, z] points");
            }
        }
        return file;
    }

    /// <summary>Builds the traffic of every level of the file into the city (after its level objects exist).</summary>
    public static void Build(CityContext city) => Build(city, LoadEmbedded());

    public static void Build(CityContext city, TrafficFile file)
    {
        var scene = city.Scene;
        var physics = scene.Physics();
        // The bus's outline touches nothing; only the traffic's rays see it.
        physics.SetLayerMask(TrafficLayers.Outline, 0);
        var templates = TrafficCars.Spawned();
        var nav = scene.Navigation().Graph;
        var closed = new List<(Vector3 from, Vector3 to)>();
        bool on = TrafficOptions.Of(scene.Runtime).On;
        foreach (var lt in file.Levels)
        {
            if (!on) break;
            if (lt.Level < 1 || lt.Level > city.LevelObjects.Length) continue;
            var level = city.LevelObjects[lt.Level - 1];
            var root = level.AddChild("Traffic");
            foreach (var p in lt.Paths)
            {
                var pathObject = root.AddChild(p.Name + " Path");
                var points = Checkpoints(city.Lanes, p);
                for (int k = 0; k < points.Count; k++)
                {
                    var cp = pathObject.AddChild($"Checkpoint {k + 1}");
                    cp.Position = points[k].position;
                    cp.Rotation = MathUtil.Yaw(points[k].yaw);
                }
                if (p.Roadworks && points.Count > 0)
                {
                    var last = pathObject.Child(pathObject.ChildCount - 1);
                    last.Tag = TrafficTags.Blocked;
                    var (pos, yaw) = points[^1];
                    Roadworks(root, pos, yaw, closed);
                }
                // No budget until the bus comes near (the area gives it).
                var spawner = pathObject.Add(new Car_Instantiate { PathParent = pathObject, Car = templates, totalCars = 0 });
                pathObject.Add(new TrafficArea { spawner = spawner, budget = p.Cars });
            }
            int n = 0;
            foreach (var c in lt.Placed)
            {
                n++;
                var car = TrafficCars.BuildPlaced(c.Model);
                car.Name = $"Side Street Car {n}";
                var at = new Vector3(c.Position[0], CityLayout.RoadHeight(c.Position[0], c.Position[1]) + TrafficCars.RootHeight, c.Position[1]);
                car.Position = at;
                car.Rotation = MathUtil.Yaw(c.Yaw);
                root.Add(car);
                var script = car.Get<NavigationScript_1>()!;
                script.speed = c.Speed;
                script.raycastPoint!.LocalRotation = MathUtil.Yaw(c.Look);
                var route = root.AddChild($"Side Street Car {n} Route");
                var list = new List<SceneObject>();
                int k = 0;
                foreach (var r in c.Route)
                {
                    var o = route.AddChild($"Point {++k}");
                    o.Position = new Vector3(r[0], CityLayout.RoadHeight(r[0], r[1]), r[1]);
                    list.Add(o);
                }
                script.checkPoints = list.ToArray();
            }
        }
        if (closed.Count > 0) CloseLanes(scene, city.Lanes, closed);
        MovingProps.Build(city);
        // The free drive's small car, parked ahead of the bus's free-drive spawn (there only with no level on).
        var driveCamera = city.Manager?.drive_cam;
        if (driveCamera != null) FreeDriveCar.Build(scene, new Vector3(LaneGraph.LaneOffsets[1], 0, 58), 0, driveCamera);
    }

    /// <summary>Checkpoints along the lanes through a path's points: positions on the lane (road height) and headings.</summary>
    public static List<(Vector3 position, float yaw)> Checkpoints(LaneGraph lanes, TrafficPathData p)
    {
        var chain = new List<Vector3>();
        for (int k = 0; k + 1 < p.Points.Count; k++)
        {
            var a = new Vector3(p.Points[k][0], 0, p.Points[k][1]);
            var b = new Vector3(p.Points[k + 1][0], 0, p.Points[k + 1][1]);
            float heading = Heading(b - a);
            int na = NearestInLane(lanes, a, heading, p.Lane);
            int nb = NearestInLane(lanes, b, heading, p.Lane);
            if (na < 0 || nb < 0) continue;
            var nodes = lanes.Path(na, nb);
            foreach (var n in nodes)
            {
                var q = lanes.Nodes[n].Position;
                if (chain.Count == 0 || Vector3.Distance(chain[^1], q) > 0.01f) chain.Add(q);
            }
        }
        var result = new List<(Vector3, float)>();
        if (chain.Count < 2) return result;
        // Resampled along the chain every `spacing` metres.
        float carry = 0;
        result.Add((chain[0], Heading(chain[1] - chain[0])));
        for (int i = 1; i < chain.Count; i++)
        {
            var a = chain[i - 1];
            var b = chain[i];
            float len = Vector3.Distance(a, b);
            float at = p.Spacing - carry;
            while (at <= len)
            {
                result.Add((Vector3.Lerp(a, b, at / len), Heading(b - a)));
                at += p.Spacing;
            }
            carry = len - (at - p.Spacing);
        }
        return result;
    }

    private static int NearestInLane(LaneGraph lanes, Vector3 p, float heading, int lane)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < lanes.Count; i++)
        {
            var n = lanes.Nodes[i];
            if (n.Lane != lane) continue;
            float d = (n.Heading - heading) % 360f;
            if (d > 180) d -= 360;
            if (d < -180) d += 360;
            if (MathF.Abs(d) > 30f) continue;
            float dist = MathUtil.Flat(n.Position - p).LengthSquared();
            if (dist < bestD)
            {
                bestD = dist;
                best = i;
            }
        }
        return best;
    }

    private static float Heading(Vector3 d)
    {
        float h = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return h < 0 ? h + 360 : h;
    }

    // ------------------------------------------------------------------ road works

    private static readonly Rgba ConeColor = Rgba.Hex("#ff7b00");
    private static readonly Rgba Stripe = Rgba.Hex("#f2f2f2");
    private static Mesh? _cone, _board;

    /// <summary>Road works just past a path's last checkpoint: a barrier board across the lane and cones along it for 18 m.</summary>
    private static void Roadworks(SceneObject parent, Vector3 at, float yaw, List<(Vector3, Vector3)> closed)
    {
        var works = parent.AddChild("Road Works");
        var rot = MathUtil.Yaw(yaw);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var start = at + fwd * 3f;
        _cone ??= new MeshBuilder().Cylinder(new Vector3(0, 0.02f, 0), 0.28f, 0.04f, ConeColor, 8).Cylinder(new Vector3(0, 0.35f, 0), 0.13f, 0.65f, ConeColor, 8)
            .Cylinder(new Vector3(0, 0.45f, 0), 0.135f, 0.1f, Stripe, 8).Build("cone");
        _board ??= new MeshBuilder().Box(new Vector3(0, 1.0f, 0), new Vector3(3.2f, 0.35f, 0.08f), ConeColor).Box(new Vector3(-0.8f, 1.0f, 0.045f), new Vector3(0.6f, 0.35f, 0.01f), Stripe)
            .Box(new Vector3(0.8f, 1.0f, 0.045f), new Vector3(0.6f, 0.35f, 0.01f), Stripe)
            .Box(new Vector3(-1.5f, 0.5f, 0), new Vector3(0.1f, 1.0f, 0.1f), Stripe).Box(new Vector3(1.5f, 0.5f, 0), new Vector3(0.1f, 1.0f, 0.1f), Stripe).Build("roadworks board");
        var board = works.AddChild("Barrier Board");
        board.Position = start;
        board.Rotation = rot;
        board.Add(new MeshRenderer { Mesh = _board, IsStatic = true });
        board.Add(new BoxCollider { Size = new Vector3(3.2f, 1.2f, 0.2f), Center = new Vector3(0, 0.6f, 0) });
        for (int k = 0; k < 7; k++)
        {
            var c = works.AddChild($"Cone {k + 1}");
            c.Position = start + fwd * (k * 3f) - right * 1.7f;
            c.Add(new MeshRenderer { Mesh = _cone, IsStatic = true });
            c.Add(new BoxCollider { Size = new Vector3(0.5f, 0.7f, 0.5f), Center = new Vector3(0, 0.35f, 0) });
        }
        closed.Add((start - fwd * 2f, start + fwd * 20f));
    }

    /// <summary>The navigation graph without the closed lane pieces: cars find their way round the road works.</summary>
    private static void CloseLanes(Scene scene, LaneGraph lanes, List<(Vector3 from, Vector3 to)> closed)
    {
        bool Closed(Vector3 p)
        {
            foreach (var (a, b) in closed)
            {
                var ab = MathUtil.Flat(b - a);
                float t = Vector3.Dot(MathUtil.Flat(p - a), ab) / ab.LengthSquared();
                if (t < 0 || t > 1) continue;
                var q = a + ab * t;
                if (MathUtil.Flat(p - q).Length() < 1.0f) return true;
            }
            return false;
        }
        var g = new NavGraph();
        for (int i = 0; i < lanes.Count; i++) g.AddNode(lanes.Nodes[i].Position);
        for (int i = 0; i < lanes.Count; i++)
        {
            foreach (var j in lanes.Next(i))
            {
                var a = lanes.Nodes[i].Position;
                var b = lanes.Nodes[j].Position;
                if (Closed(a) || Closed(b) || Closed((a + b) / 2)) continue;
                g.AddEdge(i, j);
            }
        }
        scene.Navigation().Graph = g;
    }
}
