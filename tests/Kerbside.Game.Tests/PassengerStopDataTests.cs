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
    public void Every_bay_lies_in_a_lane_away_from_the_junctions_with_its_passenger_on_the_pavement()
    {
        var levels = LevelData.LoadEmbedded();
        foreach (var l in levels)
        {
            foreach (var (e, i) in l.List("stops").Select((e, i) => (e, i)))
            {
                var p = LevelData.ReadPlacement(e, "stop");
                var rot = MathUtil.Yaw(p.Yaw);
                string where = $"level {l.Level} stop {i + 1}";
                foreach (float along in new[] { -StopParts.BayLength / 2, 0, StopParts.BayLength / 2 })
                {
                    var at = p.Position + Vector3.Transform(new Vector3(0, 0, along), rot);
                    Assert.True(CityLayout.OnRoad(at.X, at.Z), $"{where}: bay off the road at {at}");
                    Assert.True(CityLayout.Junctions().All(j => MathF.Max(MathF.Abs(j.X - at.X), MathF.Abs(j.Y - at.Z)) > CityLayout.RoadHalf + 1),
                        $"{where}: bay reaches into a junction at {at}");
                }
                // The kerb runs just beyond the bay's right-hand edge.
                var inside = p.Position + Vector3.Transform(new Vector3(StopParts.KerbOffset - 0.2f, 0, 0), rot);
                var beyond = p.Position + Vector3.Transform(new Vector3(StopParts.KerbOffset + 0.2f, 0, 0), rot);
                var pavement = p.Position + Vector3.Transform(new Vector3(StopParts.PassengerOffset, 0, 0), rot);
                Assert.True(CityLayout.OnRoad(inside.X, inside.Z) && !CityLayout.OnRoad(beyond.X, beyond.Z), $"{where}: the bay is not in the kerb lane");
                Assert.False(CityLayout.OnRoad(pavement.X, pavement.Z), $"{where}: the passenger would stand on the carriageway");
            }
        }
        foreach (int airport in new[] { 3, 9 })
            Assert.Contains(levels[airport - 1].List("stops"), e => LevelData.ReadPlacement(e, "stop").Position.Z < CityLayout.AirportRoadZ);
        Assert.Equal(6, levels.Count(l => l.List("finish").Count == 1));
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "[]", "levels.json: level 2: needs at least one entry in \"stops\"" },
        { "[{ \"position\": [1, 0] }]", "levels.json: level 2: stops[0].position: must be three numbers [x, y, z]" },
        { "[{ \"position\": [1, 0, 5], \"bystanders\": 9 }]", "levels.json: level 2: stops[0].bystanders must be a whole number from 0 to 4" },
        { "[{ \"yaw\": 90 }]", "levels.json: level 2: stops[0]: needs a \"position\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_wrong_stop_entry_stops_the_build_with_an_error_naming_the_file_the_level_and_the_entry(string stops, string message)
    {
        using var s = typeof(LevelData).Assembly.GetManifestResourceStream("Kerbside.Game.levels.json")!;
        var root = JsonNode.Parse(new StreamReader(s).ReadToEnd())!;
        root["levels"]!.AsArray()[1]!["stops"] = JsonNode.Parse(stops);
        var levels = LevelData.Load(root.ToJsonString(), "levels.json");
        var world = TestWorld.With(_ => { });
        var city = new CityContext(world.Scene, levels) { Manager = new G_manager { drive_cam = new SceneObject("drive cam") } };
        var e = Assert.Throws<LevelDataException>(() => StopContentBuilder.BuildLevel(city, levels[1], new SceneObject("Level 2")));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Two_finish_lines_are_refused()
    {
        using var s = typeof(LevelData).Assembly.GetManifestResourceStream("Kerbside.Game.levels.json")!;
        var root = JsonNode.Parse(new StreamReader(s).ReadToEnd())!;
        root["levels"]!.AsArray()[3]!["finish"] = JsonNode.Parse("[{ \"position\": [1, 0, 1] }, { \"position\": [2, 0, 2] }]");
        var levels = LevelData.Load(root.ToJsonString(), "levels.json");
        var city = new CityContext(TestWorld.With(_ => { }).Scene, levels) { Manager = new G_manager { drive_cam = new SceneObject("drive cam") } };
        var e = Assert.Throws<LevelDataException>(() => StopContentBuilder.BuildLevel(city, levels[3], new SceneObject("Level 4")));
        Assert.Equal("levels.json: level 4: \"finish\" holds at most one entry", e.Message);
    }
}
