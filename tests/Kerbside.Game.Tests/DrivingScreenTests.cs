using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>What the driving screen tells the player besides the speed: the clock's warning, the stop counter,
/// the bus's heading on the minimap, and the driver's seat with its dashboard and mirrors.</summary>
public class DrivingScreenTests
{
    [Theory]
    // Stop number (0: the finish), stops, metres → the counter
    [InlineData(2, 3, 120.4f, "Stop 2 / 3 · 120 m")]
    [InlineData(1, 2, 47.6f, "Stop 1 / 2 · 48 m")]
    [InlineData(1, 2, 1234f, "Stop 1 / 2 · 1230 m")]
    [InlineData(0, 2, 80f, "Finish · 80 m")]
    public void The_stop_counter_reads_which_stop_of_how_many_and_how_far(int number, int total, float metres, string text)
    {
        Assert.Equal(text, StopCounter.Format(number, total, metres));
    }

    [Fact]
    public void The_counter_follows_the_stops_to_the_finish_line_and_the_clock_warns_in_its_last_20_seconds()
    {
        var f = PassengerFixture.Start(stops: 1, final: false);
        var counter = f.Scene.Find("Stop Counter")!.Get<UiText>()!;
        f.Frames(2);
        // The bus starts at the origin, the first stop's bay 40 m up the road.
        Assert.Equal("Stop 1 / 1 · 40 m", counter.Text);

        f.Park(1);
        f.Seconds(8); // arrival, boarding, the finish line switched on
        Assert.False(f.Manager.isAnimation);
        Assert.Equal(StopCounter.Format(0, 1, 50), counter.Text);

        var timer = f.Manager.timer;
        var warning = f.Scene.Find("Timer Box")!.Get<CountdownWarning>()!;
        var normal = timer.Color;
        Assert.False(warning.Warning);
        f.Manager.set_time = 19;
        var sizes = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            sizes.Add(timer.Size);
        }
        Assert.True(warning.Warning);
        Assert.True(timer.Color.R > 0.9f && timer.Color.G < 0.4f, $"{timer.Color}");
        Assert.True(sizes.Max() - sizes.Min() > 2, "the timer pulses");
        // Paused by the level's end, it is the plain timer again.
        f.Manager.Levelcomplete();
        f.Frames(2);
        Assert.False(warning.Warning);
        Assert.Equal(normal, timer.Color);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 90)]
    [InlineData(200, -160)]
    public void The_minimap_arrow_points_where_the_bus_heads(float yaw, float arrow)
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        G_manager.instance!.SkipObjectives();
        G_manager.instance.Control_options(1);
        run.RunFrames(2);
        var bus = G_manager.car!;
        bus.Rotation = MathUtil.Yaw(yaw);
        run.RunFrames(1);
        var icon = rt.Scenes.Current!.Find("Bus Marker")!.Get<UiImage>()!;
        // Clockwise from north (+Z) on the north-up map; the bus settles on its wheels meanwhile.
        Assert.InRange(icon.Rotation, arrow - 2, arrow + 2);
    }

    [Fact]
    public void The_drivers_seat_shows_a_dashboard_and_two_mirrors_looking_back_along_the_sides()
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        run.RunFrames(2);
        var scene = rt.Scenes.Current!;
        var camera = gm.drive_cam.Get<BusCamera>()!;
        var seat = scene.FindIncludingInactive("Driver Seat")!.Get<DriverSeatView>()!;
        Assert.Null(scene.Find("Dashboard"));
        Assert.False(seat.leftMirror!.Object.ActiveSelf);

        camera.SwitchToNextView();
        Assert.Equal(BusCameraView.DriverSeat, camera.View);
        rt.InputState.SetAxis("Vertical", 1);
        run.RunSeconds(3);
        Assert.NotNull(scene.Find("Dashboard"));
        var bus = G_manager.car!;
        int kmh = (int)MathF.Round(bus.Get<BusController>()!.SpeedKmh);
        Assert.Equal($"{kmh} km/h", scene.Find("Dashboard Speed")!.Get<UiText>()!.Text);
        Assert.Equal("D", scene.Find("Dashboard Gear")!.Get<UiText>()!.Text);
        foreach (var (mirror, side) in new[] { (seat.leftMirror!, -1), (seat.rightMirror, 1) })
        {
            Assert.True(mirror!.IsActiveAndEnabled);
            var local = bus.InverseTransformPoint(mirror.Object.Position);
            Assert.Equal(side, MathF.Sign(local.X));
            Assert.True(MathF.Abs(local.X) > bus.Get<BusController>()!.Spec.Width / 2, "outside the body");
            // Looking back along the bus and a little outward.
            var look = Vector3.Transform(mirror.Object.Forward, Quaternion.Inverse(bus.Rotation));
            Assert.True(look.Z < -0.95f && MathF.Sign(look.X) == side, $"{look}");
        }
        var glass = scene.Find("Right Mirror Glass")!.Get<UiImage>()!;
        Assert.True(glass.MirrorX);
        Assert.Same(seat.rightMirror, glass.CameraPicture);

        // The next view: the extras and their cameras go.
        camera.SwitchToNextView();
        run.RunFrames(1);
        Assert.Null(scene.Find("Dashboard"));
        Assert.False(seat.rightMirror!.Object.ActiveSelf);
    }
    [Theory]
    // Steering mode: 1 the arrows, 2 tilt, 3 the wheel (each puts its own controls on the driving screen)
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_arrow_keys_only_drive_on_the_driving_screen_and_move_among_the_pause_panels_buttons_again(int mode)
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(mode);
        run.RunFrames(2);
        var ui = UiSystem.Of(rt);
        void Key(string key)
        {
            rt.InputState.SetButton(key, true);
            run.Frame();
            rt.InputState.SetButton(key, false);
            run.Frame();
        }
        void Drive()
        {
            // The same keys steer and brake: no focus ring wanders over the pedals, and Enter presses nothing.
            foreach (var key in new[] { UiKeys.Up, UiKeys.Down, UiKeys.Left, UiKeys.Right, UiKeys.Submit, UiKeys.Down })
            {
                Key(key);
                Assert.True(ui.Focused is not { } f || !f.Object.ActiveInHierarchy, $"{key} focused {ui.Focused?.Object.Name}");
                Assert.Empty(ui.NavigableButtons());
            }
            Assert.False(gm.levelpause_panel.ActiveSelf);
        }
        Drive();

        // The pause panel takes the keys: Down picks a button, Up comes back to RESUME, Enter presses it.
        gm.Pause();
        run.RunFrames(2);
        Assert.Contains(ui.NavigableButtons(), b => b.OperationName == nameof(G_manager.Resume));
        Key(UiKeys.Down);
        Assert.NotNull(ui.Focused);
        while (ui.Focused!.OperationName != nameof(G_manager.Resume))
        {
            var before = ui.Focused;
            Key(UiKeys.Up);
            Assert.NotSame(before, ui.Focused);
        }
        Key(UiKeys.Submit);
        run.RunFrames(2);
        Assert.False(gm.levelpause_panel.ActiveSelf);

        // Back on the road the focus left on RESUME neither shows nor moves, and Enter does not pause again.
        Drive();
    }
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    public void The_driving_screens_cards_do_not_cover_one_another(int level)
    {
        // Levels 5 and 11 add the fuel gauge to the cards of every level (clock, cash, stop counter, minimap, speed).
        var (rt, run, _) = CitySceneTests.StartLevel(level);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        run.RunFrames(2);
        var ui = UiSystem.Of(rt);
        ui.Layout(new Vector2(1280, 720));
        var cards = gm.gamePlay.Children.Where(c => c.ActiveSelf && c.Get<UiPanel>() != null && c.Get<UiImage>() != null)
            .Select(c => (c.Name, Rect: ui.RectOf(c)!.Value)).ToList();
        Assert.Contains(cards, c => c.Name == "Stop Box");
        if (level != 1) Assert.Contains(cards, c => c.Name == "Fuel Gauge");
        for (int a = 0; a < cards.Count; a++)
            for (int b = a + 1; b < cards.Count; b++)
            {
                var overlap = cards[a].Rect.Intersect(cards[b].Rect);
                Assert.True(overlap.Width * overlap.Height < 1, $"level {level}: '{cards[a].Name}' {cards[a].Rect} covers '{cards[b].Name}' {cards[b].Rect}");
            }
    }
    [Theory]
    // Steering mode (1 arrows, 2 tilt, 3 wheel), the driver's seat
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void Nothing_of_the_driving_screen_is_drawn_across_the_reverse_banner(int mode, bool driverSeat)
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(mode);
        if (driverSeat) gm.drive_cam.Get<BusCamera>()!.SwitchToNextView();
        G_manager.car!.Get<BusController>()!.ToggleGear();
        run.RunFrames(3);
        var ui = UiSystem.Of(rt);
        ui.Layout(new Vector2(1280, 720));
        var banner = rt.Scenes.Current!.Find("Reverse Banner")!;
        var at = ui.RectOf(banner)!.Value;
        bool InBanner(SceneObject o) => o == banner || o.Parent is { } p && InBanner(p);
        foreach (var g in gm.hud.canvas.GetAllInTree<UiGraphic>())
        {
            if (!g.IsShown || InBanner(g.Object) || ui.RectOf(g.Object) is not { } r) continue;
            var overlap = r.Intersect(at);
            Assert.True(overlap.Width * overlap.Height < 1, $"'{g.Object.Name}' {r} is drawn across the banner {at}");
        }
    }
    [Theory]
    // Steering mode (1 arrows, 2 tilt, 3 wheel), the gear, the window: 16:9 as the window sizes are, and a 4:3
    // and a 16:10 full screen, where the bottom row stands further below the cards
    [InlineData(1, false, 1280, 720)]
    [InlineData(2, false, 1280, 720)]
    [InlineData(3, false, 1280, 720)]
    [InlineData(1, true, 1280, 720)]
    [InlineData(3, true, 1024, 768)]
    [InlineData(2, false, 1920, 1200)]
    public void The_drivers_seat_dashboard_and_mirrors_cover_nothing_and_lie_wholly_on_the_screen(int mode, bool reverse, int width, int height)
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(mode);
        gm.drive_cam.Get<BusCamera>()!.SwitchToNextView();
        if (reverse) G_manager.car!.Get<BusController>()!.ToggleGear();
        run.RunFrames(3);
        var ui = UiSystem.Of(rt);
        ui.Layout(new Vector2(width, height));
        var scene = rt.Scenes.Current!;
        var seatPanel = scene.Find("Driver Seat Panel")!;
        bool Inside(SceneObject o, SceneObject root) => o == root || o.Parent is { } p && Inside(p, root);
        var parts = new[] { "Dashboard", "Left Mirror", "Right Mirror" }.Select(n => (Name: n, Rect: ui.RectOf(scene.Find(n)!)!.Value)).ToList();
        foreach (var (name, r) in parts)
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height, $"{width}×{height}: '{name}' {r} runs off the screen");
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
            {
                var both = parts[a].Rect.Intersect(parts[b].Rect);
                Assert.True(both.Width * both.Height < 1, $"'{parts[a].Name}' {parts[a].Rect} covers '{parts[b].Name}'");
            }
        // The pedals, the gear button, the steering of the mode, the cards, the minimap and the banner.
        var others = gm.hud.canvas.GetAllInTree<UiGraphic>()
            .Where(g => g.IsShown && !Inside(g.Object, seatPanel) && ui.RectOf(g.Object) is { Width: > 0 }).ToList();
        Assert.Contains(others, g => g.Object.Name == "Gear Button");
        Assert.Contains(others, g => g.Object.Name == (mode switch { 1 => "Steer Left", 2 => "Tilt Bar", _ => "Steering Wheel" }));
        foreach (var g in others)
        {
            var r = ui.RectOf(g.Object)!.Value;
            foreach (var (name, at) in parts)
            {
                var overlap = r.Intersect(at);
                Assert.True(overlap.Width * overlap.Height < 1, $"mode {mode}, {width}×{height}: '{g.Object.Name}' {r} is drawn across the {name} {at}");
            }
        }
    }
}
