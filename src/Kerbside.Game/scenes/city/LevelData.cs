using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kerbside.Game.Scenes.City;

/// <summary>A wrong or missing entry of the levels file; the message names the file and the entry.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string message) : base(message) { }
}

/// <summary>A position and a heading in the levels file: <c>{ "position": [x, y, z], "yaw": degrees }</c>.</summary>
public readonly record struct Placement(Vector3 Position, float Yaw);

/// <summary>
/// One level of the levels file. The spawn point is read here; the lists "stops", "finish" and "props" are kept
/// as they stand for the content builders, which read them with <see cref="Placement"/>, <see cref="Fail"/> and
/// the helpers of <see cref="LevelData"/>, so that every error names the file and the entry.
/// </summary>
public sealed class LevelEntry
{
    internal LevelEntry(string source, int level, string objectName, Placement spawn, JsonElement raw)
    {
        Source = source;
        Level = level;
        ObjectName = objectName;
        Spawn = spawn;
        Raw = raw;
    }

    /// <summary>The file (or resource) the entry came from.</summary>
    public string Source { get; }
    public int Level { get; }

    /// <summary>Name of the level object in the scene.</summary>
    public string ObjectName { get; }
    public Placement Spawn { get; }

    /// <summary>The whole entry as written.</summary>
    public JsonElement Raw { get; }

    /// <summary>The list under <paramref name="name"/> ("stops", "finish", "props"); empty when the entry has none.</summary>
    public IReadOnlyList<JsonElement> List(string name)
    {
        if (!Raw.TryGetProperty(name, out var v)) return Array.Empty<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"{name}\" must be a list");
        return v.EnumerateArray().ToList();
    }

    /// <summary>An error about this entry: "levels.json: level 3: …".</summary>
    public LevelDataException Fail(string what) => new($"{Source}: level {Level}: {what}");
}

/// <summary>
/// The levels file: one entry per level, levels 1 to 12 in order.
/// <code>
/// { "levels": [ { "level": 1, "object": "Level 1", "spawn": { "position": [5.25, 0.3, 20], "yaw": 0 },
///                 "stops": [], "finish": [], "props": [] }, … ] }
/// </code>
/// It is embedded in the game; <see cref="Load"/> reads any text for tests and tools.
/// </summary>
public static class LevelData
{
    public const string FileName = "levels.json";
    private const string ResourceName = "Kerbside.Game.levels.json";

    /// <summary>The levels file that ships with the game.</summary>
    public static IReadOnlyList<LevelEntry> LoadEmbedded()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new LevelDataException($"{FileName}: missing from the game's resources");
        using var reader = new StreamReader(stream);
        return Load(reader.ReadToEnd(), FileName);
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
            if (!e.TryGetProperty("object", out var on) || on.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(on.GetString()))
                throw new LevelDataException($"{where}: needs the name of its level object in \"object\"");
            string objectName = on.GetString()!;
            if (!names.Add(objectName)) throw new LevelDataException($"{where}: level object name \"{objectName}\" is used twice");
            if (!e.TryGetProperty("spawn", out var sp)) throw new LevelDataException($"{where}: needs a \"spawn\"");
            var spawn = ReadPlacement(sp, $"{where}: spawn");
            var entry = new LevelEntry(source, level, objectName, spawn, e.Clone());
            foreach (var listName in new[] { "stops", "finish", "props" }) entry.List(listName);
            list.Add(entry);
        }
        if (list.Count != Common.PrefKeys.LevelCount)
            throw new LevelDataException($"{source}: has {list.Count} levels, needs {Common.PrefKeys.LevelCount}");
        return list;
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
