/*
 * Checks that the embedded levels file loads and passes the lint, and that damaged copies of it
 * are refused. Each refusal test parses the embedded JSON, replaces one node in memory and passes
 * the text to LevelData.Load as "levels.json". The rest of the file stays as shipped, so the error
 * has to point at the replaced node.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests;

/// <summary>The stop entries of the levels file: where they put the bays and people, and how a wrong one is told.</summary>
public class PassengerStopDataTests
{
    [Fact]
    public void The_shipped_levels_file_passes_the_lint_and_two_levels_serve_the_airport()
    {
        var levels = LevelData.LoadEmbedded();
        Assert.Empty(LevelsLint.Problems(levels));
        // Levels count from 1 but the list from 0, hence airport - 1. One stop with a Z below the
        // airport road is enough.
        foreach (int airport in new[] { 3, 9 })
            Assert.Contains(levels[airport - 1].Stops, e => e.At.Position.Z < CityLayout.AirportRoadZ);
        Assert.Equal(6, levels.Count(l => l.Finish != null));
    }

    /// <summary>
    /// Each row pairs a replacement for level 2's stops with the start of the error it must cause.
    /// In the messages levels count from 1 and entries from 0, so the first stop is stops[0].
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "[]", "levels.json: level 2: needs at least one entry in \"stops\"" },
        { "[{ \"position\": [1, 0] }]", "levels.json: level 2: stops[0].position: must be three numbers [x, y, z]" },
        { "[{ \"position\": [1, 0, 5], \"bystanders\": 9 }]", "levels.json: level 2: stops[0].bystanders must be a whole number from 0 to 4" },
        { "[{ \"yaw\": 90 }]", "levels.json: level 2: stops[0]: needs a \"position\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_wrong_stop_entry_stops_the_load_with_an_error_naming_the_file_the_level_and_the_entry(string stops, string message)
    {
        using var s = typeof(LevelData).Assembly.GetManifestResourceStream("Kerbside.Game.levels.json")!;
        var root = JsonNode.Parse(new StreamReader(s).ReadToEnd())!;
        // Index 1 is level 2, the level named in all the expected messages; changing one means
        // changing the other.
        root["levels"]!.AsArray()[1]!["stops"] = JsonNode.Parse(stops);
        var e = Assert.Throws<LevelDataException>(() => LevelData.Load(root.ToJsonString(), "levels.json"));
        // Only the beginning is compared, so the message may go on after the expected text.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Two_finish_lines_are_refused()
    {
        using var s = typeof(LevelData).Assembly.GetManifestResourceStream("Kerbside.Game.levels.json")!;
        var root = JsonNode.Parse(new StreamReader(s).ReadToEnd())!;
        // Index 3 is level 4. Both entries have a full position, so it is their number that is
        // refused.
        root["levels"]!.AsArray()[3]!["finish"] = JsonNode.Parse("[{ \"position\": [1, 0, 1] }, { \"position\": [2, 0, 2] }]");
        var e = Assert.Throws<LevelDataException>(() => LevelData.Load(root.ToJsonString(), "levels.json"));
        Assert.Equal("levels.json: level 4: \"finish\" holds at most one entry", e.Message);
    }
}
