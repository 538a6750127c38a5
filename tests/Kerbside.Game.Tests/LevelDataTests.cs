using System.Text.Json.Nodes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests;

public class LevelDataTests
{
    private static string Shipped()
    {
        using var s = typeof(LevelData).Assembly.GetManifestResourceStream("Kerbside.Game.levels.json")!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_shipped_levels_file_holds_the_twelve_levels_in_order_each_on_a_road()
    {
        var levels = LevelData.LoadEmbedded();
        Assert.Equal(Enumerable.Range(1, 12), levels.Select(l => l.Level));
        Assert.All(levels, l => Assert.True(CityLayout.OnRoad(l.Spawn.Position.X, l.Spawn.Position.Z), $"level {l.Level} spawns off the road"));
        Assert.Equal(12, levels.Select(l => l.ObjectName).Distinct().Count());
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "not json {", "levels.json: not valid JSON" },
        { "{ \"levelz\": [] }", "levels.json: needs a list \"levels\"" },
        { "$drop 12", "levels.json: has 11 levels, needs 12" },
        { "$set 3 level 4", "levels.json: entry 3: is level 4, expected level 3" },
        { "$set 5 object \"Level 4\"", "levels.json: level 5: level object name \"Level 4\" is used twice" },
        { "$remove 7 spawn", "levels.json: level 7: needs a \"spawn\"" },
        { "$set 2 spawn {\"position\": [1, 2], \"yaw\": 0}", "levels.json: level 2: spawn.position: must be three numbers [x, y, z]" },
        { "$set 9 spawn {\"position\": [1, \"a\", 3]}", "levels.json: level 9: spawn.position: must be a number" },
        { "$set 4 spawn {\"position\": [1, 0, 3], \"yaw\": \"north\"}", "levels.json: level 4: spawn.yaw: must be a number" },
        { "$set 11 stops {}", "levels.json: level 11: \"stops\" must be a list" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_wrong_or_missing_entry_stops_with_an_error_naming_the_file_and_the_entry(string edit, string message)
    {
        string json = edit;
        if (edit.StartsWith('$'))
        {
            var root = JsonNode.Parse(Shipped())!;
            var list = root["levels"]!.AsArray();
            var parts = edit[1..].Split(' ', 4);
            int i = int.Parse(parts[1]) - 1;
            switch (parts[0])
            {
                case "drop": list.RemoveAt(i); break;
                case "remove": list[i]!.AsObject().Remove(parts[2]); break;
                case "set": list[i]![parts[2]] = JsonNode.Parse(parts[3]); break;
            }
            json = root.ToJsonString();
        }
        var e = Assert.Throws<LevelDataException>(() => LevelData.Load(json, "levels.json"));
        Assert.StartsWith(message, e.Message);
    }
}
