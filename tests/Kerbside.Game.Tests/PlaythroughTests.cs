using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>Every level of the city, driven headless by the autopilot with nothing but the player's controls.</summary>
public class PlaythroughTests
{
    private readonly ITestOutputHelper _out;

    public PlaythroughTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Levels => Enumerable.Range(1, PrefKeys.LevelCount).Select(n => new object[] { n });

    /// <summary>Bus 1 from level 3, bus 2 from level 5, bus 3 from level 10 (the prices against 500 a level and the gift).</summary>
    private static int BusFor(int level) => level >= 10 ? 3 : level >= 5 ? 2 : level >= 3 ? 1 : 0;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_won_in_time_with_every_stop_served_in_order(int level)
    {
        // As if the levels before it were just completed in order, with some cash saved.
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LockLevel, level - 1);
        for (int n = 1; n < level; n++) store.SetInt(PrefKeys.FirstCompletionOf(n), 1);
        store.SetInt(PrefKeys.Cash, 350);
        // The bus a player completing the levels in order can have bought by then.
        store.SetInt(PrefKeys.SelectedVehicle, BusFor(level));

        // Where the bus's wheels touch the ground: on the carriageway all the way, corners and bays included.
        var offRoad = new List<string>();
        var hidden = new List<string>();
        int sightChecks = 0, boardingViews = 0, highViews = 0, viewTurn = -1;
        var run = LevelRun.Play(level, store, seed: 11, setup: rt => rt.FrameEnded += () =>
        {
            var bus = G_manager.car;
            if (bus == null || bus.IsGone) return;
            var spec = bus.Get<BusController>()!.Spec;
            for (int i = 0; i < 4 && offRoad.Count <= 20; i++)
            {
                var w = bus.TransformPoint(BusModels.WheelPosition(spec, i));
                if (!CityLayout.OnRoad(w.X, w.Z)) offRoad.Add($"{BusModels.WheelNames[i]} at ({w.X:0.0}, {w.Z:0.0}), {rt.Time.Now:0.0} s");
            }
            // The chase view and the high view by turns, twelve seconds each, so both are watched in every run: a
            // player's press of C at each turn (the tunnel's own switches are left as they come; it is not driven
            // into in the high view, whose roof would hide the bus from above).
            if (G_manager.instance?.drive_cam.Get<BusCamera>() is { IsActiveAndEnabled: true } view)
            {
                int turn = (int)(rt.Time.Now / 12);
                bool nearTunnel = MathF.Abs(bus.Position.X - CityLayout.TunnelStreetX) < 20
                    && bus.Position.Z > CityLayout.TunnelSouth - 40 && bus.Position.Z < CityLayout.TunnelNorth + 40;
                var wanted = turn % 2 == 1 && !nearTunnel ? BusCameraView.HighAbove : BusCameraView.Behind;
                if (turn != viewTurn || (nearTunnel && view.View == BusCameraView.HighAbove))
                {
                    viewTurn = turn;
                    while (view.View != wanted) view.SwitchToNextView();
                }
                if (view.View == BusCameraView.HighAbove) highViews++;
            }
            if (hidden.Count <= 20 && SightBlocked(bus, rt.Time.Now, ref boardingViews) is { } what) hidden.Add(what);
            sightChecks++;
        });
        _out.WriteLine($"level {level}: {run.Outcome}, {run.DrivingSeconds:0.0} s of {run.Countdown:0} s, {run.TimeLeft:0} s left");
        foreach (var s in run.Stops) _out.WriteLine($"  {s.Name}: arrived {s.ArrivedAt:0.0}, boarded {s.BoardedAt:0.0}");
        _out.WriteLine($"  traffic: up to {run.MostTrafficNear} cars within 60 m, {run.FramesWithTraffic} of {run.Frames} frames; contacts: {string.Join("; ", run.Contacts)}");
        foreach (var l in run.Log.Where(l => l.StartsWith(BusAutopilot.LogPrefix))) _out.WriteLine("  " + l);

        Assert.Equal(AutopilotOutcome.Completed, run.Outcome);
        Assert.True(run.TimeLeft > 0, $"completed with {run.TimeLeft} s left");
        Assert.True(run.DrivingSeconds < run.Countdown, $"took {run.DrivingSeconds:0.0} s of a {run.Countdown} s countdown");
        Assert.Equal(0, run.Count("TimeFinished"));

        // Every stop: the bus arrived, then its passenger boarded, then the next stop; a finish line comes last.
        double last = -1;
        foreach (var s in run.Stops)
        {
            Assert.True(s.ArrivedAt > last, $"{s.Name} reached at {s.ArrivedAt:0.00}, after the step before at {last:0.00}");
            last = s.ArrivedAt;
            if (s.IsFinish) continue;
            Assert.True(s.BoardedAt >= s.ArrivedAt, $"{s.Name}: boarded at {s.BoardedAt:0.00}, arrived at {s.ArrivedAt:0.00}");
            last = s.BoardedAt;
        }
        Assert.True(run.Stops.Count >= 2);

        // A level that ends at a finish line is completed through the request flag, which logs "LevelComplete";
        // one that ends at its last stop is completed by the stop directly ("complete"). Either way once.
        bool finish = run.Stops[^1].IsFinish;
        Assert.Equal(finish ? 1 : 0, run.Count("LevelComplete"));
        Assert.Equal(finish ? 0 : 1, run.Count("complete"));
        Assert.Equal(level == 1 ? 1 : 0, run.Count("level1"));

        Assert.Equal(850, store.GetInt(PrefKeys.Cash));
        Assert.Equal(1, store.GetInt(PrefKeys.FirstCompletionOf(level)));
        Assert.Equal(level, store.GetInt(PrefKeys.LockLevel));
        Assert.False(run.Log.Any(l => l.StartsWith("Error in ", StringComparison.Ordinal)), "a component failed during the level");
        // Traffic: the level has it, and the bus touches none of it (a trigger 15 cm round the bus's body counts
        // every traffic car that comes that close).
        Assert.True(run.MostTrafficNear >= 2, $"only {run.MostTrafficNear} traffic cars near the bus");
        Assert.True(run.Contacts.Count == 0, "touched traffic: " + string.Join("; ", run.Contacts));
        Assert.True(offRoad.Count == 0, "off the carriageway: " + string.Join("; ", offRoad.Take(4)));
        // The camera never loses the bus: at every frame a ray from it to the middle of the bus's body meets the
        // bus before any solid thing, tree crown or lamp head; at a stop, the boarding view sees the door.
        Assert.True(sightChecks > 1000 && boardingViews > 10 && highViews > 300, $"{sightChecks} frames, {boardingViews} in a boarding view, {highViews} in the high view");
        Assert.True(hidden.Count == 0, "the camera lost sight of the bus: " + string.Join("; ", hidden.Take(4)));
        // Every bus takes each turn and docks at each bay in one go: a back-up means a bay too soon after a
        // corner or something standing in the bus's sweep.
        var stuck = run.Log.FirstOrDefault(l => l.StartsWith(BusAutopilot.LogPrefix + "stuck at", StringComparison.Ordinal));
        Assert.True(stuck == null, stuck);
    }

    /// <summary>What stands between the driving camera and the bus's body now, or null when the view is open
    /// (or the camera is not the bus's: at a stop, at the outcome).</summary>
    private static string? SightBlocked(SceneObject bus, double now, ref int boardingViews)
    {
        var gm = G_manager.instance;
        var body = bus.Get<RigidBody>();
        if (gm == null || body == null) return null;
        var cam = gm.drive_cam;
        var physics = bus.Scene!.Physics();
        var blinds = Camera.ViewBlockers.Of(bus.Scene!)!;
        if (body.Constraints != RigidBodyConstraints.None)
        {
            // At a stop: the boarding view looks at the front door over open ground.
            var spot = bus.FindInTree(Tags.CamPos1)!;
            if (!gm.isAnimation || Vector3.Distance(spot.Position, cam.Position) > 0.05f) return null;
            boardingViews++;
            var door = bus.TransformPoint(BoardingViewpoint.DoorPoint(bus.Get<BusController>()!.Spec));
            var toCam = cam.Position - door;
            if (physics.RayCast(door, Vector3.Normalize(toCam), toCam.Length(), out var block, ignore: body, hitTriggers: false))
                return $"the door hidden by '{block.Object.Name}' ({now:0.0} s)";
            if (Camera.SightBlock.AnyBetween(bus.Scene!, door, cam.Position)) return $"the door hidden by a stop's shelter or sign ({now:0.0} s)";
            return blinds.FirstHit(door, cam.Position, out _, out var what) ? $"the door hidden by a {what} ({now:0.0} s)" : null;
        }
        if (cam.Get<BusCamera>() is not { IsActiveAndEnabled: true } view || view.View == BusCameraView.DriverSeat) return null;
        var hull = bus.Children.First(c => c.Tag == Traffic.TrafficTags.PlayerBody).Get<BoxCollider>()!;
        var target = hull.Object.TransformPoint(hull.Center);
        var from = cam.Position;
        var d = target - from;
        float len = d.Length();
        if (!physics.RayCast(from, d / len, len + 2, out var hit, hitTriggers: false))
            return $"nothing met at {now:0.0} s from {from}";
        if (hit.Body != body) return $"'{hit.Object.Name}' at {hit.Point} ({now:0.0} s, {view.View})";
        if (blinds.FirstHit(from, hit.Point, out _, out var name)) return $"a {name} ({now:0.0} s, {view.View}, camera at {from})";
        // Nor half of it: the middle in sight past a roof edge while the building covers the rest does not count.
        var corners = new List<string>();
        for (int k = 0; k < 8; k++)
        {
            var off = new Vector3((k & 1) * 2 - 1, (k >> 1 & 1) * 2 - 1, (k >> 2 & 1) * 2 - 1) * 0.45f * hull.Size;
            var c = hull.Object.TransformPoint(hull.Center + off) - from;
            if (physics.RayCast(from, Vector3.Normalize(c), c.Length(), out var block, ignore: body, hitTriggers: false))
                corners.Add($"'{block.Object.Name}'");
        }
        if (corners.Count >= 2) return $"{corners.Count} corners hidden by {string.Join(", ", corners.Distinct())} ({now:0.0} s, {view.View}, camera at {from})";
        return null;
    }

    [Fact]
    public void A_replayed_level_pays_again_but_leaves_the_unlocking_alone()
    {
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LockLevel, 7);
        store.SetInt(PrefKeys.FirstCompletionOf(3), 1);
        var run = LevelRun.Play(3, store, seed: 5);
        Assert.Equal(AutopilotOutcome.Completed, run.Outcome);
        Assert.Equal(500, store.GetInt(PrefKeys.Cash));
        Assert.Equal(7, store.GetInt(PrefKeys.LockLevel));
    }

    [Fact]
    public void A_level_driven_from_the_autopilots_recorded_input_plays_the_same_game_without_it()
    {
        var input = new InputTape();
        var piloted = LevelRun.Play(4, new MemoryPreferences(), seed: 3, frameTime: 1f / 60f, record: input);
        Assert.Equal(AutopilotOutcome.Completed, piloted.Outcome);
        Assert.Equal(piloted.Frames, input.Frames.Count);

        var store = new MemoryPreferences();
        var driven = LevelRun.Play(4, store, seed: 3, frameTime: 1f / 60f, drive: input);
        Assert.Equal(AutopilotOutcome.Completed, driven.Outcome);
        Assert.Equal(piloted.Frames, driven.Frames);
        Assert.Equal(piloted.FinalHash, driven.FinalHash);
        Assert.Equal(500, store.GetInt(PrefKeys.Cash));
        Assert.DoesNotContain(driven.Log, l => l.StartsWith("Autopilot: ", StringComparison.Ordinal));
    }
}
