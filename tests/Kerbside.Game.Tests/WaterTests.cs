/*
 * Checks that a bus entering the water fails the level, and that the zones detecting this are
 * placed and layered correctly. The driving tests start a real level, leave the briefing, and let
 * DriveThrough steer by keyboard axes until the failure panel appears. One test instead calls a
 * zone's trigger handler directly, to catch the case where the briefing is still open. The tests
 * reach the running game through the static G_manager.instance and G_manager.car, so a level must
 * be started before either is read.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Game.Camera;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

public class WaterTests
{
    /// <summary>Drives the bus with the keyboard axes toward each point in turn, slowly, like a careless driver.</summary>
    internal static void DriveThrough(TestWorld w, params Vector2[] points)
    {
        var rt = w.Runtime;
        int next = 0;
        // The handler is not removed, so it steers for as long as the runner lives; call this once
        // per world. At least one point is needed, because points[next] is read on every frame
        // that has a bus.
        w.Runner.BeforeFrame += () =>
        {
            var bus = G_manager.car;
            if (bus == null || bus.IsGone) return;
            var p = new Vector2(bus.Position.X, bus.Position.Z);
            // A point counts as reached within 6 units. The last one is never passed, so the bus
            // keeps heading for it until the test stops running frames.
            if (next < points.Length - 1 && Vector2.Distance(p, points[next]) < 6f) next++;
            var to = points[next] - p;
            // Taking X before Z gives a heading where 0 degrees is +Z and 90 is +X. Going from
            // (238, -104) to (230, -150) gives about -170.
            float want = MathF.Atan2(to.X, to.Y) * 180f / MathF.PI;
            // Wraps the difference into -180 up to 180 so the bus takes the shorter turn. With
            // want -170 and yaw 170, the difference is -340; adding 540 gives 200, and subtracting
            // 180 gives 20 degrees. The 540 is needed because % keeps the sign of a negative
            // number in C#.
            float err = ((want - bus.Yaw) % 360f + 540f) % 360f - 180f;
            // Steering is proportional up to 25 degrees of error and full beyond that, so 10
            // degrees gives 0.4.
            rt.InputState.SetAxis("Horizontal", Math.Clamp(err / 25f, -1f, 1f));
            float speed = bus.Get<RigidBody>()!.Velocity.Length();
            // At 6 or faster the throttle is released but no brake is applied, so the bus coasts
            // over the edge.
            rt.InputState.SetAxis("Vertical", speed < 6f ? 0.7f : 0f);
        };
    }

    [Fact]
    public void A_bus_driven_over_the_harbour_quay_splashes_sinks_and_fails_the_level_with_nothing_paid_or_unlocked()
    {
        var (rt, run, store) = CitySceneTests.StartLevel(11);
        // Known starting values, so that the checks at the end can show that failing changed
        // neither the cash nor the level lock.
        store.SetInt(PrefKeys.Cash, 120);
        store.SetInt(PrefKeys.LockLevel, 10);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        var splash = Water_collision.playsound!;
        bool foam = false;
        // Latches on any frame where the object exists, so the later check still holds if the foam
        // has gone by then.
        rt.FrameEnded += () => foam |= rt.Scenes.Current?.Find("Splash") != null;
        // Where the driving camera stood from the bus when it began to trail it.
        Vector3? trailFrom = null;
        rt.FrameEnded += () =>
        {
            // The null test keeps the first offset only; later frames must not overwrite it, as it
            // is the reference for the trailing check.
            if (trailFrom == null && gm.drive_cam.Get<CameraFollow>() is { Enabled: true })
                trailFrom = gm.drive_cam.Position - G_manager.car!.Position;
        };

        // From the spawn, heading west, across the oncoming lanes and the pavement into the harbour.
        var w = TestWorld.Over(rt);
        DriveThrough(w, new Vector2(238, -104), new Vector2(230, -150));
        w.RunUntil(() => gm.levelfailed_panel.ActiveInHierarchy, 40, "the failure panel after the bus went into the harbour");

        Assert.Same(splash.Clip, splash.LastOneShot?.clip);
        Assert.Equal("The bus went into the water", gm.hud.levelFailReason.Text);
        Assert.True(foam, "no foam on the water");
        Assert.False(gm.drive_cam.Get<BusCamera>()!.Enabled);
        Assert.Equal(0, w.Log.Lines.Count(l => l == "TimeFinished"));
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("Error in ", StringComparison.Ordinal));

        // It goes down to the bottom of the harbour, clear of the quay, under the surface, watched by the driving
        // camera, which keeps its height and trails the bus.
        var cam = gm.drive_cam;
        var follow = cam.Get<CameraFollow>()!;
        Assert.True(follow.Enabled);
        float height = cam.Position.Y;
        w.RunGameSeconds(5);
        // The bus sinks while the camera's height has to stay the same to three decimals.
        Assert.Equal(height, cam.Position.Y, 3);
        var trail = cam.Position - G_manager.car!.Position;
        // Compares X and Z only. The vertical offset grows as the bus goes down under a camera of
        // fixed height, so including Y would fail a correct run.
        Assert.True(new Vector2(trail.X - trailFrom!.Value.X, trail.Z - trailFrom.Value.Z).Length() < 0.3f,
            $"camera {trail} from the bus, {trailFrom} when it began to trail it");
        var bus = G_manager.car!;
        var spec = bus.Get<BusController>()!.Spec;
        // Transforms the roof point from the bus's local space, so pitch and roll after the fall
        // are taken into account.
        var roof = bus.TransformPoint(new Vector3(0, spec.Height, 0)).Y;
        Assert.True(roof < CityLayout.WaterLevel, $"the bus's roof at {roof:0.00}, above the water");
        Assert.True(Waterfront.Basins.Single(b => b.Name == "Harbour").Contains(bus.Position.X, bus.Position.Z));
        Assert.Equal(120, store.GetInt(PrefKeys.Cash));
        Assert.Equal(10, store.GetInt(PrefKeys.LockLevel));
        Assert.False(gm.levelcomplete_panel.ActiveInHierarchy);
    }

    /// <summary>
    /// Each name must match exactly one entry in Waterfront.Basins, since the test looks it up with
    /// Single, which throws on none or on several.
    /// </summary>
    public static IEnumerable<object[]> OtherQuays => new[]
    {
        // level, the open water beside its route, a careless line from the spawn into it
        new object[] { 3, "Boat slip", new[] { new Vector2(-104, -96), new Vector2(-124, -104), new Vector2(-126, -135) } },
        new object[] { 9, "Ferry landing", new[] { new Vector2(-32, -334), new Vector2(-5, -295) } },
    };

    [Theory]
    [MemberData(nameof(OtherQuays))]
    public void The_boat_slip_and_the_ferry_landing_take_a_careless_bus_too(int level, string basin, Vector2[] line)
    {
        var (rt, _, _) = CitySceneTests.StartLevel(level);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        var w = TestWorld.Over(rt);
        DriveThrough(w, line);
        w.RunUntil(() => gm.levelfailed_panel.ActiveInHierarchy, 60, $"the failure panel after the bus went into the {basin}");
        var bus = G_manager.car!;
        Assert.True(Waterfront.Basins.Single(b => b.Name == basin).Contains(bus.Position.X, bus.Position.Z), $"the bus at {bus.Position}");
        Assert.True(bus.Position.Y < CityLayout.WaterLevel, $"the bus at {bus.Position}, above the water");
    }

    [Fact]
    public void Falling_in_behind_the_briefing_fails_the_level_as_soon_as_the_briefing_is_left()
    {
        var (rt, run, _) = CitySceneTests.StartLevel(3);
        var gm = G_manager.instance!;
        var zone = rt.Scenes.Current!.Find("Boat slip water")!.Get<Water_collision>()!;
        // Enters the zone by hand with the bus's tagged body collider, so the bus itself stays
        // where it spawned and the briefing remains open.
        zone.OnVolumeEnter(G_manager.car!.AllDescendants().First(o => o.Tag == Traffic.TrafficTags.PlayerBody).Get<BoxCollider>()!);
        var w = TestWorld.Over(rt);
        w.Run(30);
        // While the briefing is open the failure is only pending: the flag is set, but the panel
        // stays hidden and the bus camera stays on.
        Assert.True(gm.isLevelFailed);
        Assert.False(gm.levelfailed_panel.ActiveInHierarchy);
        Assert.True(gm.drive_cam.Get<BusCamera>()!.Enabled);

        gm.SkipObjectives();
        w.Run();
        // Leaving the briefing consumes the pending flag and switches the bus camera off at once;
        // the panel is up by 1.1 game seconds later.
        Assert.False(gm.isLevelFailed);
        Assert.False(gm.drive_cam.Get<BusCamera>()!.Enabled);
        w.RunGameSeconds(1.1);
        Assert.True(gm.levelfailed_panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_water_zones_lie_below_the_surface_and_see_only_the_players_layer()
    {
        var (rt, _, _) = CitySceneTests.StartLevel(9);
        var scene = rt.Scenes.Current!;
        var physics = scene.Physics();
        var zones = scene.ComponentsOf<Water_collision>().ToList();
        // One zone for each basin and one more besides them.
        Assert.Equal(1 + Waterfront.Basins.Length, zones.Count);
        // One splash for all of them: the source of the zone that started last.
        Assert.Same(zones[^1].Object.Get<Kerbside.Engine.Audio.AudioSource>(), Water_collision.playsound);
        foreach (var z in zones)
        {
            var box = z.Object.Get<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            // The top of the box is its centre plus half its height, and it must stay under the
            // surface so that a bus has to drop into the water to touch it.
            Assert.True(z.Object.Position.Y + box.Size.Y / 2 < CityLayout.WaterLevel, $"{z.Object.Name} reaches the surface");
            Assert.Equal(Waterfront.WaterLayer, z.Object.Layer);
        }
        Assert.True(physics.LayersCollide(Waterfront.WaterLayer, G_manager.car!.Layer));
        // Together with the check above, this leaves layer 0 as the one the bus must be on: a bus
        // on any of layers 1 to 31 would fail one check or the other.
        for (int layer = 1; layer < 32; layer++) Assert.False(physics.LayersCollide(Waterfront.WaterLayer, layer), $"water sees layer {layer}");

        // The quays are open: nothing stands between the pavement and the water of a basin.
        foreach (var b in Waterfront.Basins)
        {
            var mid = new Vector3((b.X0 + b.X1) / 2, 1f, (b.Z0 + b.Z1) / 2);
            // The ray starts at height 6 and runs 5.5 down to 0.5 over the middle of the basin.
            // Triggers are left out so that a water zone cannot count as a cover.
            Assert.False(physics.RayCast(mid + new Vector3(0, 5, 0), new Vector3(0, -1, 0), 5.5f, out _, hitTriggers: false), $"{b.Name} is covered");
        }
    }
}
