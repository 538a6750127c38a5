/*
 * Checks the embedded level and traffic data in two ways: the shipped files must pass as they are,
 * and damaged copies must be reported with the right message. Edited makes a damaged copy by
 * applying a one-line command to the shipped JSON, so a case differs from good data in one place.
 * Damage to the structure must make LevelData.Load throw, while data that loads but is badly
 * placed must be named by LevelsLint. The theories take their commands and expected message starts
 * from the Misplaced and Broken tables.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Traffic;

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
        // Compares the sequence, so a missing, repeated or swapped level fails as well as a wrong
        // count.
        Assert.Equal(Enumerable.Range(1, 12), levels.Select(l => l.Level));
        Assert.All(levels, l => Assert.True(CityLayout.OnRoad(l.Spawn.Position.X, l.Spawn.Position.Z), $"level {l.Level} spawns off the road"));
        Assert.Equal(12, levels.Select(l => l.ObjectName).Distinct().Count());
    }

    /// <summary>The level table: each level's countdown and briefing text (level 1 keeps the scene's own).</summary>
    private static readonly (float time, string? intro)[] LevelTable =
    {
        (180, null),
        (150, "You have done well in your first level.Now there are some chalanges awaiting for you.Try to improve your driving skills."),
        (160, "Pick and drop the passengers from airport to different locations in the city."),
        (120, "You are doing a great job till now.In this level prepare yourself for some amazing driving challanges."),
        (150, "Take a good look at your watch.Students and office staff must reach on time."),
        (140, "Pick and drop the passengers to different locations in the city.Obey the traffic rules."),
        (120, "You are doing well. Explore different bus stops in th city. "),
        (150, "Use Different buses to fully enjoy you driving.Pick and drop the passengers to different locations in the city."),
        (120, "Take another tour of airport.Passengers are waiting for you."),
        (100, "Pick and drop the passengers to different locations in the city."),
        (150, "You are doing well.Explore different bus stops in th city. "),
        (120, "Pick and drop the passengers to different locations in the city."),
    };

    [Fact]
    public void The_levels_file_has_each_level_s_countdown_and_briefing_of_the_level_table()
    {
        // Row order is level order. The null in the first row means that level 1 must carry no
        // briefing in the file, not an empty one.
        Assert.Equal(LevelTable, LevelData.LoadEmbedded().Select(l => (l.Countdown, l.Briefing)).ToArray());
    }

    /// <summary>
    /// Each row is an edit for Edited and the start of the problem it must cause. The first two
    /// rows expect the same message for different faults: one changes the place (x 207), the other
    /// has x 205.25 with a heading of 180.
    /// </summary>
    public static TheoryData<string, string> Misplaced => new()
    {
        { "$set 4 spawn {\"position\": [207, 0.3, 130], \"yaw\": 0}", "level 4: the spawn point is not on a lane's centre line" },
        { "$set 4 spawn {\"position\": [205.25, 0.3, 130], \"yaw\": 180}", "level 4: the spawn point is not on a lane's centre line" },
        { "$set 1 stops [{\"position\": [1.75, 0, 60], \"yaw\": 0}]", "level 1 stop 1: the bay is not in the kerb lane" },
        { "$set 1 stops [{\"position\": [5.25, 0, 95], \"yaw\": 0}]", "level 1 stop 1: the bay reaches into a junction" },
        { "$set 2 finish [{\"position\": [-25, 0, 30], \"yaw\": 90}]", "level 2: the finish line does not lie across the lanes of its heading" },
    };

    [Theory]
    [MemberData(nameof(Misplaced))]
    public void The_lint_names_a_spawn_bay_or_finish_in_the_wrong_place(string edit, string problem)
    {
        var levels = LevelData.Load(Edited(edit), "levels.json");
        // One matching problem is enough, since a moved spawn or bay may break further rules of
        // the lint too.
        Assert.Contains(LevelsLint.Problems(levels), p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// The row of nulls checks the shipped file unchanged and allows no problem at all. The other
    /// rows replace one path and look for a message that starts with the given text.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("[[-1.75, 295], [-1.75, -95]]", "level 1 path 'Oncoming' point 1 (-1.75, 295): not on lane 1 (3.5 m beside it)")]
    // The other side of the street, whose kerb lane runs the other way.
    [InlineData("[[5.25, 295], [5.25, -95]]", "level 1 path 'Oncoming' point 1 (5.25, 295): not on lane 1")]
    public void Every_traffic_path_point_of_the_shipped_traffic_file_lies_on_its_lane(string? level1Oncoming, string? problem)
    {
        using var s = typeof(TrafficContent).Assembly.GetManifestResourceStream("Kerbside.Game.traffic.json")!;
        // The parser rejects comments unless told to skip them, so this option lets the traffic
        // file contain some.
        var root = JsonNode.Parse(new StreamReader(s).ReadToEnd(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Changes the first path of the first level in the parsed copy only. The result goes
        // through the same loader as the shipped text.
        if (level1Oncoming != null) root["levels"]![0]!["paths"]![0]!["points"] = JsonNode.Parse(level1Oncoming);
        var found = LevelsLint.TrafficProblems(TrafficContent.Load(root.ToJsonString(), TrafficContent.FileName));
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(found, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// Applies "$verb level key value" to the shipped levels and returns the new JSON. For example
    /// "$set 3 countdown 0" puts 0 under "countdown" in the entry at index 2. An unknown verb would
    /// return the levels unchanged.
    /// </summary>
    private static string Edited(string edit)
    {
        var root = JsonNode.Parse(Shipped())!;
        var list = root["levels"]!.AsArray();
        // Cuts off the "$" and splits into four parts at most, so spaces inside the JSON value
        // stay in the last part.
        var parts = edit[1..].Split(' ', 4);
        int i = int.Parse(parts[1]) - 1;
        switch (parts[0])
        {
            // Removes the entry itself, so "$drop 12" leaves 11 levels.
            case "drop": list.RemoveAt(i); break;
            case "remove": list[i]!.AsObject().Remove(parts[2]); break;
            // Adds the key when the entry lacks it, which is how the unknown keys "props" and
            // "Countdown" get in.
            case "set": list[i]![parts[2]] = JsonNode.Parse(parts[3]); break;
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Rows that start with "$" are edits, the others are whole files. A countdown of 0 must give
    /// the same message as a missing one, and "Countdown" must be refused as unknown, so keys are
    /// matched by case. Where the level number itself is wrong, the message names the entry by its
    /// place in the list.
    /// </summary>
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
        { "$remove 6 countdown", "levels.json: level 6: needs the seconds of its countdown in \"countdown\"" },
        { "$set 3 countdown 0", "levels.json: level 3: needs the seconds of its countdown in \"countdown\"" },
        { "$set 8 briefing 5", "levels.json: level 8: \"briefing\" must be a text" },
        { "$set 2 props []", "levels.json: level 2: unknown key \"props\"" },
        { "$set 6 Countdown 90", "levels.json: level 6: unknown key \"Countdown\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_wrong_or_missing_entry_stops_with_an_error_naming_the_file_and_the_entry(string edit, string message)
    {
        string json = edit.StartsWith('$') ? Edited(edit) : edit;
        // Throws accepts exactly this exception type, so a raw JSON or cast error escaping from
        // the loader fails the test.
        var e = Assert.Throws<LevelDataException>(() => LevelData.Load(json, "levels.json"));
        Assert.StartsWith(message, e.Message);
    }
}
