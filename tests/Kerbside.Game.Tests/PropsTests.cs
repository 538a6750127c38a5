/*
 * Runs the game headless and checks the street props, the follow camera, the tunnel's view switch,
 * the props file and the fuel gauge. Small cases build a scene through TestWorld.With and step it,
 * while city cases start a numbered level with CitySceneTests.StartLevel and wrap its runtime with
 * TestWorld.Over. City tests work on the static G_manager.instance and G_manager.car, which refer
 * to the level just started, so StartLevel has to come before any use of them. Tests that drive
 * first skip the objectives and pick a control option, then place the bus near the prop and run
 * frames until the prop reacts.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Camera;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

public class PropsTests
{
    // ------------------------------------------------------------------ cameras

    [Theory]
    [InlineData(1f / 60f, 1f / 3f)]
    [InlineData(1f / 120f, 1f / 6f)]
    [InlineData(0.05f, 1f)]
    [InlineData(0.2f, 1f)]
    public void A_follow_camera_keeps_its_height_and_closes_on_its_offset_by_twenty_times_the_frame_time(float frame, float share)
    {
        SceneObject cam = null!, target = null!;
        var w = TestWorld.With(s =>
        {
            target = s.CreateObject("target");
            target.Position = new Vector3(10, 0, 0);
            cam = s.CreateObject("camera");
            cam.Position = new Vector3(4, 12, -6);
            cam.Rotation = MathUtil.Yaw(30);
            cam.Add(new CameraFollow { target = target });
        });
        // The target rests during these frames, so the camera must stay where it was placed; the
        // offset it keeps from here on, (-6, -6) in X and Z, is the one it started with.
        w.Run(2);
        Assert.Equal(new Vector3(4, 12, -6), cam.Position);

        target.Position = new Vector3(40, -5, 30); // offsets (-6, -6): the goal is (34, 12, 24)
        w.Runtime.Frame(frame);
        // The share is 20 times the frame time, capped at 1. A frame of 1/60 s gives 1/3 and moves
        // the camera to (14, 12, 4); a frame of 0.2 s would give 4, and the cap stops it at the
        // goal instead of flying past. The target's drop to -5 must not show in Y.
        var expected = Vector3.Lerp(new Vector3(4, 12, -6), new Vector3(34, 12, 24), share);
        Assert.True(Vector3.Distance(expected, cam.Position) < 1e-3f, $"at {cam.Position}, expected {expected}");
        Assert.Equal(12, cam.Position.Y);
        Assert.Equal(30, cam.Yaw, 3);
    }

    [Fact]
    public void The_tunnel_switches_the_players_view_at_each_mouth_and_nothing_else_sets_it_off()
    {
        var (rt, run, _) = CitySceneTests.StartLevel(12);
        var gm = G_manager.instance!;
        // Skipping the objectives and then choosing a control option brings the level to the point
        // where the bus can be driven; the other driving tests take the same two steps in this
        // order.
        gm.SkipObjectives();
        gm.Control_options(1);
        var camera = gm.drive_cam.Get<BusCamera>()!;
        var physics = rt.Scenes.Current!.Physics();
        // Checks the whole row of 32 layers: the player-only layer may collide with the bus's
        // layer and no other, which is what keeps other bodies from setting off the tunnel's
        // volumes.
        for (int layer = 0; layer < 32; layer++)
            Assert.Equal(layer == G_manager.car!.Layer, physics.LayersCollide(CityProps.PlayerOnlyLayer, layer));

        // Another body (a car on a layer of its own) dropped into the south mouth's volume changes nothing.
        var car = rt.Scenes.Current!.CreateObject("a car");
        // Must differ from the bus's layer, or the body would count as the player and the check
        // below would mean nothing.
        car.Layer = 9;
        car.Position = new Vector3(CityLayout.TunnelStreetX + 3.5f, 2f, CityLayout.TunnelSouth - 4f);
        car.Add(new RigidBody { Mass = 1200 });
        car.Add(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f) });
        var w = TestWorld.Over(rt);
        w.RunGameSeconds(1);
        Assert.Equal(0, camera.Switches);
        // Taken away before the drive, as it stands in the stretch the bus is about to pass.
        rt.Scenes.Current!.Destroy(car);

        // The bus driven north through the tunnel: one switch at each mouth.
        var bus = G_manager.car!;
        // Yaw 0 faces +Z, which is north here; 25 units short of the mouth leaves the bus outside
        // the tunnel at the start.
        bus.SetPositionAndRotation(new Vector3(CityLayout.TunnelStreetX + 1.75f, 0.3f, CityLayout.TunnelSouth - 25f), MathUtil.Yaw(0));
        w.Input.SetAxis("Vertical", 0.6f);
        w.RunUntil(() => bus.Position.Z > CityLayout.TunnelSouth + 10, 20, "the bus in the tunnel");
        // The count is checked as well as the view, because an even number of extra switches at
        // one mouth could leave the right view showing.
        Assert.Equal(1, camera.Switches);
        Assert.Equal(BusCameraView.DriverSeat, camera.View);
        w.RunUntil(() => bus.Position.Z > CityLayout.TunnelNorth + 8, 30, "the bus out of the tunnel");
        Assert.Equal(2, camera.Switches);
    }

    // ------------------------------------------------------------------ props

    public static IEnumerable<object[]> ArrowSteps => new[]
    {
        // steps, height after them
        new object[] { 1, 2.19 },
        new object[] { 10, 2.10 },
        new object[] { 100, 1.20 },
        new object[] { 101, 1.19 },
        new object[] { 102, 1.19 }, // the step after the lowest point only resets the height it will move to
        new object[] { 103, 2.19 },
        new object[] { 204, 1.19 }, // a cycle is 102 steps
        new object[] { 205, 2.19 },
    };

    [Theory]
    [MemberData(nameof(ArrowSteps))]
    public void An_arrow_sinks_a_centimetre_a_physics_step_and_jumps_back_up(int steps, double height)
    {
        SceneObject arrow = null!;
        var w = TestWorld.With(s =>
        {
            arrow = s.CreateObject("arrow");
            arrow.Position = new Vector3(3, 2.2f, 4);
            arrow.Add<Arrow_Updown>();
        });
        var physics = w.Scene.Physics();
        w.Run();
        // Steps are counted as a difference from here, so the test does not rely on the counter
        // being zero after the first frame.
        long start = physics.Steps;
        w.RunUntil(() => physics.Steps - start >= steps, 10, $"{steps} physics steps");
        // RunUntil stops at the requested count or beyond it. A frame with two steps could
        // overshoot and make the expected height wrong, so the exact count is confirmed first.
        Assert.Equal(steps, physics.Steps - start);
        // From 2.2 the arrow loses 0.01 a step: 100 steps give 1.20 and 101 give 1.19. Step 102
        // leaves it there, and step 103 shows 2.19 because the reset height is lowered once before
        // it is seen.
        Assert.Equal(height, arrow.Position.Y, 3);
        Assert.Equal(3, arrow.Position.X);
        Assert.Equal(4, arrow.Position.Z);
    }

    [Fact]
    public void A_colour_changer_set_to_one_and_a_half_seconds_changes_after_half_a_second_then_every_two_and_stops_with_the_clock()
    {
        MeshRenderer rend = null!;
        SceneObject coin = null!;
        var w = TestWorld.With(s =>
        {
            var o = s.CreateObject("sign");
            rend = o.Add(new MeshRenderer { Color = Rgba.White });
            // The timer counts up to 2, so starting at 1.5 leaves half a second to the first
            // change, and later rounds from 0 take the full two.
            o.Add(new ColorChange { timer = 1.5f });
            coin = s.CreateObject("coin");
            coin.Add<Rotate_coin>();
        });
        var changes = new List<double>();
        var last = rend.Color;
        w.Runtime.FrameEnded += () =>
        {
            // Comparing with the last colour seen records a change once, at the end of the frame
            // in which it happened.
            if (rend.Color == last) return;
            last = rend.Color;
            changes.Add(w.Time.Now);
            Assert.Equal(1f, rend.Color.A);
        };
        // Changes fall near 0.5, 2.5 and 4.5 s. Each may come up to a frame late, so the third is
        // due by about 4.55 s, and 4.6 s covers it while staying well short of a fourth.
        w.RunGameSeconds(4.6);
        Assert.Equal(3, changes.Count);
        // On the first frame the timer reaches its mark; the timer starts again from 0, so the frame's overshoot is
        // not carried over.
        const double frame = 1.0 / 60;
        Assert.InRange(changes[0], 0.5 - 1e-3, 0.5 + frame + 1e-3);
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 2 - 1e-3, 2 + frame + 1e-3);

        // Stopped clock: the colour keeps, the coin's target still turns 2° a frame, the coin itself does not.
        w.Time.Scale = 0;
        var rotation = coin.Rotation;
        var target = coin.Get<Rotate_coin>()!.Target;
        // Frames go on while game time stands still, which separates work done per frame from work
        // scaled by the clock.
        w.Run(60);
        Assert.Equal(3, changes.Count);
        Assert.Equal(rotation, coin.Rotation);
        // The angle between two rotations is twice the arccosine of their dot product. The
        // absolute value is needed because q and -q are the same rotation, and the clamp keeps
        // rounding above 1 from yielding NaN. Sixty frames at 2° make 120°, below the 180° where
        // this measure would fold back.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(target, coin.Get<Rotate_coin>()!.Target)), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(120f, turned, 1);
    }

    [Fact]
    public void Every_stop_has_its_arrow_over_the_kerb_and_the_city_its_turning_coins_and_changing_colours()
    {
        var (rt, run, _) = CitySceneTests.StartLevel(5);
        var scene = rt.Scenes.Current!;
        var arrows = scene.ComponentsOf<Arrow_Updown>().ToList();
        Assert.Single(arrows); // the current stop's; the others wait in switched-off stops
        Assert.Equal(2.2f, arrows[0].Object.Position.Y, 2);
        Assert.True(scene.ComponentsOf<Rotate_coin>().Count() >= 3);
        Assert.True(scene.ComponentsOf<ColorChange>().Count() >= 8);
        // These renderers change colour while the game runs, so none may be marked static.
        foreach (var c in scene.ComponentsOf<ColorChange>()) Assert.False(c.Object.Get<MeshRenderer>()!.IsStatic);
    }

    // ------------------------------------------------------------------ the props file

    [Fact]
    public void The_shipped_props_stand_beside_the_streets_and_the_fuel_cans_and_balloons_over_them()
    {
        var props = CityProps.LoadEmbedded();
        Assert.NotEmpty(props.City);
        foreach (var p in props.City)
        {
            var at = p.At.Position;
            // Balloons float over the carriageway for the bus to drive through; everything else stands beside it.
            bool overRoad = p.Kind == "balloons";
            // One comparison tests both rules: balloons fail when off the carriageway, and any
            // other kind fails when on it.
            Assert.True(CityLayout.OnRoad(at.X, at.Z) == overRoad, $"the {p.Kind} at {at} is {(overRoad ? "off" : "on")} a carriageway");
            Assert.False(Waterfront.InBasin(at.X, at.Z, 1f), $"the {p.Kind} at {at} stands in the water");
        }
        // Also keeps the loop below from passing merely because no level has a can.
        Assert.True(props.Levels.Count(l => l.Cans.Count > 0) >= 2);
        foreach (var l in props.Levels)
            foreach (var can in l.Cans)
                Assert.True(CityLayout.OnRoad(can.Position.X, can.Position.Z), $"level {l.Level}'s fuel can at {can.Position} is off the street");
    }

    /// <summary>
    /// Pairs a faulty JSON text with the start of the error it must raise. The entry's path and
    /// index are part of the message, so the second of two entries for level 5 is reported as
    /// levels[1].
    /// </summary>
    public static TheoryData<string, string> BrokenProps => new()
    {
        { "[1, 2]", "props.json: must be an object" },
        { "{ \"city\": [ ", "props.json: not valid JSON" },
        { "{ \"city\": {} }", "props.json: \"city\" must be a list" },
        { "{ \"city\": [{ \"position\": [0, 0, 0] }] }", "props.json: city[0]: needs a text \"kind\"" },
        { "{ \"city\": [{ \"kind\": \"ferris wheel\", \"position\": [0, 0, 0] }] }", "props.json: city[0]: unknown kind \"ferris wheel\"" },
        { "{ \"city\": [{ \"kind\": \"carousel\", \"position\": [0, 0] }] }", "props.json: city[0].position: must be three numbers" },
        { "{ \"fuel\": { \"secondsPerTank\": 0 } }", "props.json: fuel.secondsPerTank must be positive" },
        { "{ \"fuel\": { \"seconds\": 90 } }", "props.json: \"fuel\" needs \"secondsPerTank\"" },
        { "{ \"levels\": [{ \"level\": 13 }] }", "props.json: levels[0]: needs the number of a level (1 to 12)" },
        { "{ \"levels\": [{ \"level\": 5 }, { \"level\": 5 }] }", "props.json: levels[1]: level 5 is listed twice" },
        { "{ \"levels\": [{ \"level\": 5, \"fuel\": [{ \"yaw\": 0 }] }] }", "props.json: levels[0].fuel[0]: needs a \"position\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenProps))]
    public void A_wrong_or_missing_prop_entry_stops_with_an_error_naming_the_file_and_the_entry(string json, string message)
    {
        // Read is given bare text and no file name, so the "props.json" in the message comes from
        // the reader itself.
        var e = Assert.Throws<LevelDataException>(() => CityProps.Read(json));
        Assert.StartsWith(message, e.Message);
    }

    // ------------------------------------------------------------------ fuel

    [Fact]
    public void A_fuel_can_fills_the_bar_and_an_empty_bar_stops_the_game_on_the_failure_panel()
    {
        var (rt, run, store) = CitySceneTests.StartLevel(11);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        var w = TestWorld.Over(rt);
        w.Run();
        var bar = rt.Scenes.Current!.ComponentsOf<Energy_Bar>().Single();
        Assert.True(bar.energybar.Object.Parent!.ActiveInHierarchy, "the fuel gauge is not shown");
        Assert.Equal(100f, Energy_Bar.energybartimer);
        w.RunGameSeconds(10);
        // The slider runs from 0 to 1. A tenth used in 10 seconds means a full tank lasts 100
        // seconds on this level.
        Assert.Equal(0.9f, bar.energybar.Value, 2);

        // Through the first can: full again, the can gone.
        var can = rt.Scenes.Current!.ComponentsOf<FuelPickup>().First();
        var bus = G_manager.car!;
        // Starts 6 units south of the can, facing north at it, and slightly raised above the can's
        // own height.
        bus.SetPositionAndRotation(can.Object.Position + new Vector3(0, 0.3f, -6), MathUtil.Yaw(0));
        w.Input.SetAxis("Vertical", 0.5f);
        w.RunUntil(() => can.IsGone, 10, "the bus through the fuel can");
        // With a 100-second tank this holds for just under a second after the refill, so it is
        // read straight after the can goes.
        Assert.True(bar.energybar.Value > 0.99f);
        w.Input.SetAxis("Vertical", 0);

        // At 100 seconds a tank, 0.002 is 0.2 seconds of fuel, so the bar runs out well within the
        // next second.
        bar.energybar.Value = 0.002f;
        w.RunGameSeconds(1);
        Assert.Equal(0, rt.Time.Scale);
        Assert.True(gm.levelfailed_panel.ActiveInHierarchy);
        Assert.False(gm.gamePlay.ActiveInHierarchy);
        Assert.Equal(0, store.GetInt(Common.PrefKeys.Cash));
    }

    [Fact]
    public void The_bus_driving_through_balloons_sets_them_free_once_with_the_balloon_sound_and_they_fly_off()
    {
        var (rt, _, _) = CitySceneTests.StartLevel(5);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        var w = TestWorld.Over(rt);
        w.RunGameSeconds(0.5);
        var bunches = rt.Scenes.Current!.ComponentsOf<BalloonPickup>().ToList();
        Assert.Equal(2, bunches.Count);
        // Takes the southernmost bunch. The bus is set 8 units north of it and turned 180° to
        // drive south, away from the other bunch, which must stay tied.
        var b = bunches.OrderBy(p => p.Object.Position.Z).First();
        float startHeight = b.bunch!.Position.Y;

        // The sources are looked at on every poll, and one sound can last many frames; a set
        // counts each source once.
        var heard = new HashSet<Engine.Audio.AudioSource>();
        var bus = G_manager.car!;
        bus.SetPositionAndRotation(b.Object.Position + new Vector3(0, 0.3f, 8), MathUtil.Yaw(180));
        w.Input.SetAxis("Vertical", 0.5f);
        w.RunUntil(() =>
        {
            foreach (var src in Engine.Audio.AudioSystem.Of(rt).Sources)
                if (src.Object.Name == "One shot audio" && src.Clip == Engine.Audio.AudioSynth.BalloonGained()) heard.Add(src);
            // Returned after the scan, so a sound that starts in the same frame as the release is
            // still collected.
            return b.Freed;
        }, 10, "the bus through the balloons");
        w.Input.SetAxis("Vertical", 0);
        w.RunGameSeconds(1);
        Assert.Single(heard);
        Assert.True(b.bunch.Position.Y > startHeight + 3, "the balloons did not rise");
        Assert.False(bunches.Single(p => p != b).Freed);
        // Together with the second above, this gives the freed balloons 3.5 seconds to rise and be
        // removed.
        w.RunGameSeconds(2.5);
        Assert.True(b.IsGone);
    }

    [Fact]
    public void The_bar_stands_still_once_the_level_is_completed()
    {
        var (rt, run, _) = CitySceneTests.StartLevel(5);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        var w = TestWorld.Over(rt);
        var bar = rt.Scenes.Current!.ComponentsOf<Energy_Bar>().Single();
        gm.isComplete = true;
        w.RunGameSeconds(4); // the completion panel is up and the request lowered again
        // The same nearly empty value that ends the game within a second in the fuel can test;
        // here it must stay as set.
        bar.energybar.Value = 0.002f;
        w.RunGameSeconds(2);
        Assert.Equal(0.002f, bar.energybar.Value, 4);
        // The clock still runs, so the bar stands still because of the completed level and not
        // because time has stopped.
        Assert.Equal(1, rt.Time.Scale);
        Assert.False(gm.levelfailed_panel.ActiveInHierarchy);
        Assert.True(gm.levelcomplete_panel.ActiveInHierarchy || gm.rateUsPanel.ActiveInHierarchy);
    }
}
