/*
 * Plays level 1 of the real city in a headless runner and checks what the run leaves behind: stops
 * served, cash paid, level recorded and time used. StartLevel opens the scene on a prepared store
 * and hooks a PassengerDriver, fed by Targets, into BeforeFrame, so its input is in place ahead of
 * each frame. The test adds an observer to the same event, runs until the completion panel shows,
 * then runs on before it compares the counts.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests;

/// <summary>Level 1 of the real city played from its spawn to its completion with scripted input.</summary>
public class Level1PlaythroughTests
{
    /// <summary>Starts a level of the real city as the level button does, and presses the briefing's buttons.</summary>
    internal static (GameRuntime rt, HeadlessRunner runner, PassengerDriver driver) StartLevel(int level, int bus = 0, int cash = 0)
    {
        var store = LevelSceneKit.Store(level, (PrefKeys.SelectedVehicle, bus), (PrefKeys.Cash, cash));
        var (rt, runner) = LevelSceneKit.DriveCity(store);
        var driver = new PassengerDriver(rt, Targets(level));
        runner.BeforeFrame += driver.Drive;
        return (rt, runner, driver);
    }

    /// <summary>The level's stops and finish lines in order, as the scripted driver heads for them.</summary>
    internal static IEnumerable<(System.Numerics.Vector3, float, bool)> Targets(int level)
    {
        // Levels count from 1 and the list from 0. Stops carry true and a finish line false; a
        // level without a finish yields just its stops.
        var entry = LevelData.LoadEmbedded()[level - 1];
        return entry.Stops.Select(s => (s.At.Position, s.At.Yaw, true))
            .Concat(entry.Finish is { } f ? new[] { (f.Position, f.Yaw, false) } : Array.Empty<(System.Numerics.Vector3, float, bool)>());
    }

    /// <summary>Clicks the shown button bound to an operation where it is drawn.</summary>
    internal static void Press(GameRuntime rt, HeadlessRunner runner, string operation, string? argument = null)
    {
        var ui = UiSystem.Of(rt);
        // The layout is brought up to date first, because the click position is taken from where
        // the button lies.
        ui.Layout();
        var b = (argument == null ? ui.FindButton(operation) : ui.FindButton(operation, argument))
            ?? throw new InvalidOperationException($"no shown button for {operation} {argument}");
        rt.InputState.Click(ui.CenterOf(b.Object)!.Value);
        runner.Frame();
    }

    [Fact]
    public void Level_1_is_driven_from_its_spawn_through_every_stop_to_its_completion()
    {
        var (rt, runner, driver) = StartLevel(1);
        var gm = G_manager.Instance;
        Assert.Equal(1f, rt.Time.Scale);
        Assert.True(gm.gamePlay.ActiveSelf);
        Assert.False(gm.controlSelection.ActiveSelf);
        var stops = BusStop.instance!;
        Assert.Equal(3, stops.points.Length);
        // Read before the drive, so the payout is checked as a difference of 500 and not as a
        // fixed sum.
        int cash = rt.Store.GetInt(PrefKeys.Cash);

        // Watch every stop's arrival, boarding and drop-off as they happen.
        var arrivals = new List<double>();
        // Sets, because the observer meets the same passenger on many frames and must count each
        // one once.
        var boarded = new HashSet<Character_Animation>();
        var alighted = new HashSet<DropCharacter>();
        var leftAgain = new HashSet<DropCharacter>();
        bool wasAnimating = false;
        runner.BeforeFrame += () =>
        {
            var scene = rt.Scenes.Current!;
            // Counts the change from false to true, so an animation that lasts many frames is one
            // arrival.
            if (gm.isAnimation && !wasAnimating) arrivals.Add(rt.Time.Now);
            wasAnimating = gm.isAnimation;
            foreach (var d in scene.ComponentsOf<DropCharacter>()) alighted.Add(d);
            // The set keeps hold of passengers the scene no longer lists, so their removal can
            // still be noticed.
            foreach (var d in alighted) if (d.IsGone) leftAgain.Add(d);
            // The second bound keeps the index in range should current_point move past the last
            // stop.
            for (int i = 0; i <= stops.current_point && i < stops.points.Length; i++)
            {
                var c = stops.points[i].GetInTree<Character_Animation>(includeInactive: true);
                if (c != null && c.FadeStarted) boarded.Add(c);
            }
        };

        runner.RunUntil(() => gm.levelcomplete_panel.ActiveSelf, 180);
        double took = rt.Time.Now;
        Assert.True(gm.levelcomplete_panel.ActiveSelf, $"not completed; driving to target {driver.Target}, at {G_manager.car!.Position}, {rt.Time.Now:0.0} s");
        // The last passengers may still be walking off when the panel appears, and these ten
        // seconds let them finish. They come after the time is taken, so they don't count towards
        // it.
        runner.RunSeconds(10);

        Assert.Equal(3, arrivals.Count);
        Assert.Equal(3, boarded.Count);
        Assert.Equal(3, alighted.Count);
        Assert.Equal(3, leftAgain.Count);
        Assert.Equal(1, rt.Log.Count("complete")); // the final stop completes the level directly
        Assert.Equal(cash + 500, rt.Store.GetInt(PrefKeys.Cash));
        Assert.Equal(1, rt.Store.GetInt(PrefKeys.LockLevel));
        // Leaves a margin of 60 s: the scripted drive must finish in under 120 s.
        Assert.True(took < 180 - 60, $"level 1 took {took:0} s of its 180 s");
        Console.WriteLine($"level 1: completion panel after {took:0.0} s of game time");
    }
}
