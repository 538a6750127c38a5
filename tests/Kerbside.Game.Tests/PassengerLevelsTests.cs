/*
 * Drives levels 2 to 12 from their start to the completion panel and compares each run with the
 * embedded levels data. The test starts a level through Level1PlaythroughTests, counts arrivals in
 * a hook that runs before each frame, and stops at whichever end panel shows first or at the
 * countdown. The checks after the run read the state it left: the position in the service, the
 * sounds logged, the cash stored and the time taken.
 */
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes.City;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>Every level's stops and finish, as the levels file has them, driven through with scripted input.</summary>
public class PassengerLevelsTests
{
    private readonly ITestOutputHelper _out;

    public PassengerLevelsTests(ITestOutputHelper output) => _out = output;

    /// <summary>Countdowns of the level table, level 1 first.</summary>
    private static readonly int[] Countdown = { 180, 150, 160, 120, 150, 140, 120, 150, 120, 100, 150, 120 };

    [Theory]
    [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)]
    public void Every_stop_of_the_level_is_served_in_order_and_the_level_completes_well_within_its_countdown(int level)
    {
        var (rt, runner, driver) = Level1PlaythroughTests.StartLevel(level);
        var gm = G_manager.Instance;
        var stops = BusStop.instance!;
        var entry = LevelData.LoadEmbedded()[level - 1];
        int stopCount = entry.Stops.Count;
        bool finish = entry.Finish != null;
        Assert.Equal(stopCount + (finish ? 1 : 0), stops.points.Length);

        int arrivals = 0;
        // Holds isAnimation as the previous frame saw it: only the change from false to true
        // counts, so an animation lasting many frames is one arrival.
        bool was = false;
        runner.BeforeFrame += () =>
        {
            if (gm.isAnimation && !was) arrivals++;
            was = gm.isAnimation;
        };
        // The failed panel ends the run as well, so a lost level is reported by the next assertion
        // without playing on to the time limit.
        runner.RunUntil(() => gm.levelcomplete_panel.ActiveSelf || gm.levelfailed_panel.ActiveSelf, Countdown[level - 1]);
        double took = rt.Time.Now;
        Assert.True(gm.levelcomplete_panel.ActiveSelf, $"level {level} not completed: driving to target {driver.Target} at {G_manager.car!.Position}");

        Assert.Equal(stopCount, arrivals);
        // The finish, if there is one, is the last entry of points, so the last index means the
        // service got through all its entries.
        Assert.Equal(stops.points.Length - 1, stops.current_point);
        // A level that ends at its last stop logs "complete" once and no "LevelComplete"; with a
        // finish line the two counts swap.
        Assert.Equal(finish ? 0 : 1, rt.Log.Count("complete"));
        Assert.Equal(finish ? 1 : 0, rt.Log.Count("LevelComplete"));
        Assert.Equal(500, rt.Store.GetInt(PrefKeys.Cash));
        // A careful first-time player may take well over half as long again as this driver.
        Assert.True(took * 1.6 < Countdown[level - 1], $"level {level} took {took:0} s of its {Countdown[level - 1]} s");
        _out.WriteLine($"level {level}: {stopCount} stops{(finish ? " and a finish line" : "")}, completion panel after {took:0.0} s of {Countdown[level - 1]} s");
    }
}
