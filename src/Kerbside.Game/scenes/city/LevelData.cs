using System.Numerics;
using System.Text.Json;

namespace Kerbside.Game.Scenes.City;

/// <summary>A wrong or missing entry of the levels file; the message names the file and the entry.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string message) : base(message) { }
}

/// <summary>A position and a heading in the levels file: <c>{ "position": [x, y, z], "yaw": degrees }</c>.</summary>
public readonly record struct Placement(Vector3 Position, float Yaw);

/// <summary>A bus stop of a level: where its bay lies and how many people wait beside the passenger (0 to 4).</summary>
public sealed record StopEntry(Placement At, int Bystanders);

/// <summary>One level of the levels file, every value checked when the file is read.</summary>
public sealed record LevelEntry
{
    /// <summary>The file (or resource) the entry came from.</summary>
    public required string Source { get; init; }
    public required int Level { get; init; }

    /// <summary>Name of the level object in the scene.</summary>
    public required string ObjectName { get; init; }

    /// <summary>Seconds on the countdown when the level starts.</summary>
    public required float Countdown { get; init; }

    /// <summary>The briefing's text; none keeps the scene's own text.</summary>
    public string? Briefing { get; init; }

    public required Placement Spawn { get; init; }

    /// <summary>The stops in the order they are served (at least one).</summary>
    public required IReadOnlyList<StopEntry> Stops { get; init; }

    /// <summary>The finish line after the last stop, if the level ends at one (else the last stop completes it).</summary>
    public Placement? Finish { get; init; }

    /// <summary>An error about this entry: "levels.json: level 3: …".</summary>
    public LevelDataException Fail(string what) => new($"{Source}: level {Level}: {what}");
}

/// <summary>
/// The levels file: one entry per level, levels 1 to 12 in order.
/// <code>
/// { "levels": [ { "level": 2, "object": "Level 2", "countdown": 150, "briefing": "…",
///                 "spawn": { "position": [-170, 0.3, 94.75], "yaw": 90 },
///                 "stops": [{ "position": [-135, 0, 94.75], "yaw": 90, "bystanders": 1 }, …],
///                 "finish": [{ "position": [-25, 0, -3.5], "yaw": 90 }] }, … ] }
/// </code>
/// A key an entry does not know is an error, so a misspelt one is never quietly left out. The city's props are in
/// the props file and its traffic in the traffic file. It is embedded in the game; <see cref="Load"/> reads any
/// text for tests and tools.
/// </summary>
public static class LevelData
{
    public const string FileName = "levels.json";

    /// <summary>The keys a level's entry may hold.</summary>
    private static readonly string[] EntryKeys = { "level", "object", "countdown", "briefing", "spawn", "stops", "finish" };

    /// <summary>The levels file that ships with the game.</summary>
    public static IReadOnlyList<LevelEntry> LoadEmbedded()
    {
        return Load(Common.GameResources.Text(FileName, m => new LevelDataException(m)), FileName);
    }

    /// <summary>Reads and checks a levels file; <paramref name="source"/> names it in error messages.</summary>
    public static IReadOnlyList<LevelEntry> Load(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelDataException($"{source}: not valid JSON: {e.Message}");
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            throw new LevelDataException($"{source}: needs a list \"levels\"");
        var list = new List<LevelEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var e in levels.EnumerateArray())
        {
            index++;
            string where = $"{source}: entry {index}";
            if (e.ValueKind != JsonValueKind.Object) throw new LevelDataException($"{where}: must be an object");
            if (!e.TryGetProperty("level", out var lv) || lv.ValueKind != JsonValueKind.Number || !lv.TryGetInt32(out int level))
                throw new LevelDataException($"{where}: needs a whole number \"level\"");
            if (level != index) throw new LevelDataException($"{where}: is level {level}, expected level {index} (levels 1 to 12 in order)");
            where = $"{source}: level {level}";
            foreach (var key in e.EnumerateObject())
                if (Array.IndexOf(EntryKeys, key.Name) < 0)
                    throw new LevelDataException($"{where}: unknown key \"{key.Name}\" (an entry has {string.Join(", ", EntryKeys.Select(k => $"\"{k}\""))})");
            if (!e.TryGetProperty("object", out var on) || on.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(on.GetString()))
                throw new LevelDataException($"{where}: needs the name of its level object in \"object\"");
            string objectName = on.GetString()!;
            if (!names.Add(objectName)) throw new LevelDataException($"{where}: level object name \"{objectName}\" is used twice");
            if (!e.TryGetProperty("countdown", out var cd) || cd.ValueKind != JsonValueKind.Number || !cd.TryGetDouble(out double countdown)
                || !double.IsFinite(countdown) || countdown <= 0 || countdown > 3600)
                throw new LevelDataException($"{where}: needs the seconds of its countdown in \"countdown\" (more than 0, at most 3600)");
            string? briefing = null;
            if (e.TryGetProperty("briefing", out var br) && br.ValueKind != JsonValueKind.Null)
            {
                if (br.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(br.GetString()))
                    throw new LevelDataException($"{where}: \"briefing\" must be a text (or left out to keep the scene's own)");
                briefing = br.GetString();
            }
            if (!e.TryGetProperty("spawn", out var sp)) throw new LevelDataException($"{where}: needs a \"spawn\"");
            var spawn = ReadPlacement(sp, $"{where}: spawn");

            var stops = List(e, "stops", where).Select((s, i) =>
            {
                string at = $"{where}: stops[{i}]";
                return new StopEntry(ReadPlacement(s, at), ReadCount(s, "bystanders", at, 1));
            }).ToList();
            if (stops.Count == 0) throw new LevelDataException($"{where}: needs at least one entry in \"stops\"");
            var finish = List(e, "finish", where);
            if (finish.Count > 1) throw new LevelDataException($"{where}: \"finish\" holds at most one entry");
            list.Add(new LevelEntry
            {
                Source = source,
                Level = level,
                ObjectName = objectName,
                Countdown = (float)countdown,
                Briefing = briefing,
                Spawn = spawn,
                Stops = stops,
                Finish = finish.Count == 1 ? ReadPlacement(finish[0], $"{where}: finish[0]") : null,
            });
        }
        if (list.Count != Common.PrefKeys.LevelCount)
            throw new LevelDataException($"{source}: has {list.Count} levels, needs {Common.PrefKeys.LevelCount}");
        return list;
    }

    /// <summary>The list under <paramref name="name"/>; empty when the entry has none.</summary>
    private static List<JsonElement> List(JsonElement entry, string name, string where)
    {
        if (!entry.TryGetProperty(name, out var v)) return new List<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array) throw new LevelDataException($"{where}: \"{name}\" must be a list");
        return v.EnumerateArray().ToList();
    }

    private static int ReadCount(JsonElement e, string property, string where, int fallback)
    {
        if (!e.TryGetProperty(property, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 0 || n > 4)
            throw new LevelDataException($"{where}.{property} must be a whole number from 0 to 4");
        return n;
    }

    /// <summary>Reads <c>{ "position": [x, y, z], "yaw": degrees }</c> (yaw optional, 0); <paramref name="where"/> prefixes errors.</summary>
    public static Placement ReadPlacement(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelDataException($"{where}: must be an object with \"position\" and \"yaw\"");
        if (!e.TryGetProperty("position", out var p)) throw new LevelDataException($"{where}: needs a \"position\"");
        var pos = ReadVector(p, $"{where}.position");
        float yaw = 0;
        if (e.TryGetProperty("yaw", out var y)) yaw = ReadNumber(y, $"{where}.yaw");
        return new Placement(pos, yaw);
    }

    public static Vector3 ReadVector(JsonElement p, string where)
    {
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3)
            throw new LevelDataException($"{where}: must be three numbers [x, y, z]");
        var v = p.EnumerateArray().Select(x => ReadNumber(x, where)).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    public static float ReadNumber(JsonElement x, string where)
    {
        if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e5)
            throw new LevelDataException($"{where}: must be a number");
        return (float)d;
    }

    public static string ReadString(JsonElement e, string property, string where)
    {
        if (!e.TryGetProperty(property, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new LevelDataException($"{where}: needs a text \"{property}\"");
        return v.GetString()!;
    }
}
