using System.Numerics;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Tests;

public class FramePacingTests
{
    /// <summary>A clock that only moves when told to; its sleeps wake late by a set amount, as a real one's do.</summary>
    private sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }
        public double Oversleep { get; init; }
        public double Slept { get; private set; }

        public void Sleep(double seconds)
        {
            // Whole milliseconds, at least one, like the system clock's sleep.
            double s = Math.Max(1, Math.Floor(seconds * 1000)) / 1000 + Oversleep;
            Now += s;
            Slept += s;
        }
    }

    /// <summary>Frames started in each whole simulated second of a run of <paramref name="seconds"/>.</summary>
    private static List<int> FramesPerSecond(double fps, Func<int, double> work, double oversleep, int seconds, out FakeClock clock)
    {
        clock = new FakeClock { Now = 1000, Oversleep = oversleep };
        var pacer = new FramePacer(clock, fps);
        var counts = new int[seconds];
        for (int frame = 0; ; frame++)
        {
            pacer.Wait();
            int second = (int)(clock.Now - 1000);
            if (second >= seconds) break;
            counts[second]++;
            clock.Now += work(frame);
        }
        return counts.ToList();
    }

    [Theory]
    [InlineData(60, 0.0, 0.0)]      // an idle menu: the frame itself takes no time
    [InlineData(60, 0.004, 0.0003)] // a light frame, sleeps waking 0.3 ms late
    [InlineData(60, 0.0155, 0.0009)] // a frame close to the period, coarse sleeps
    [InlineData(144, 0.003, 0.0008)]
    [InlineData(30, 0.010, 0.002)]
    public void The_cap_holds_its_rate_every_second_whatever_the_frame_and_the_sleeps_cost(double fps, double work, double oversleep)
    {
        // Work that varies from frame to frame: every fifth frame 40 % longer (past the period for the heaviest case).
        var counts = FramesPerSecond(fps, f => f % 5 == 0 ? work * 1.4 : work * 0.9, oversleep, 10, out _);
        // The first second may begin mid-period; every one after holds the rate to a frame.
        Assert.All(counts.Skip(1), n => Assert.InRange(n, fps - 1, fps + 1));
        Assert.InRange(counts.Skip(1).Average(), fps * 0.98, fps * 1.02);
    }

    [Fact]
    public void Frames_slower_than_the_cap_run_at_their_own_pace_without_a_burst_to_catch_up()
    {
        // 25 ms frames against a 60 fps cap, with one 300 ms hitch: 40 a second, and no frames bunched after the hitch.
        var counts = FramesPerSecond(60, f => f == 100 ? 0.3 : 0.025, 0.0005, 6, out var clock);
        Assert.All(counts.Where((_, i) => i != 2), n => Assert.InRange(n, 39, 41));
        Assert.True(clock.Slept < 0.01, $"slept {clock.Slept:0.000} s");
    }

    [Fact]
    public void No_cap_and_a_display_that_holds_the_frame_never_wait()
    {
        var clock = new FakeClock { Now = 5 };
        var free = new FramePacer(clock, 0);
        var held = new FramePacer(clock, 60);
        for (int i = 0; i < 100; i++)
        {
            free.Wait();
            held.Wait(heldByDisplay: true);
            clock.Now += 0.001;
        }
        Assert.Equal(0, clock.Slept);
    }

    [Fact]
    public void Vsync_is_found_not_to_hold_after_a_run_of_fast_frames_but_not_after_one()
    {
        var watch = new VsyncWatch(60, requested: true);
        // The first swap after a pause may come fast; steady frames a period apart: it holds.
        foreach (var gap in new[] { 0.002, 0.0166, 0.0167, 0.003, 0.004, 0.0168, 0.0166 }) Assert.False(watch.Presented(gap));
        Assert.True(watch.Holds);
        for (int i = 1; i < VsyncWatch.FastFramesInARow; i++) Assert.False(watch.Presented(0.003));
        Assert.True(watch.Presented(0.003));
        Assert.False(watch.Holds);
        Assert.False(new VsyncWatch(60, requested: false).Holds);

        // A heavier scene: frames of 12 to 20 ms, never five fast ones in a row, yet faster than 60 a second on average.
        var heavy = new VsyncWatch(60, requested: true);
        int found = Enumerable.Range(0, 60).First(i => heavy.Presented(i % 3 == 0 ? 0.020 : 0.012));
        Assert.InRange(found, VsyncWatch.Window - 1, VsyncWatch.Window + 1);
        // Held frames, with a missed refresh now and then: never found fast.
        var held = new VsyncWatch(60, requested: true);
        Assert.DoesNotContain(Enumerable.Range(0, 300), i => held.Presented(i % 10 == 0 ? 1 / 30.0 : i % 10 == 1 ? 0.004 : 1 / 60.0));
    }
}

public class ScreenRestTests
{
    private static readonly Mesh Cube = MeshFactory.Box(Vector3.One, Rgba.White);

    [Fact]
    public void A_resting_screen_is_drawn_again_only_when_something_on_it_changed()
    {
        UiText coins = null!;
        UiButton play = null!;
        SceneObject box = null!, camera = null!, wall = null!;
        var w = TestWorld.With(scene =>
        {
            camera = scene.CreateObject("camera");
            camera.Add<CameraView>();
            box = scene.CreateObject("box");
            box.LocalPosition = new Vector3(0, 0, 10);
            box.Add<MeshRenderer>().Mesh = Cube;
            wall = scene.CreateObject("wall");
            wall.Add(new MeshRenderer { Mesh = Cube, IsStatic = true });
            var canvas = UiBuild.Canvas(scene, "menu");
            coins = UiBuild.Text(canvas.Object, "coins", UiBuild.TopRight, new Vector2(200, 60), Vector2.Zero, "100", 28, Rgba.White);
            play = UiBuild.Button(canvas.Object, "Play", UiBuild.Center, new Vector2(300, 80), Vector2.Zero, "PLAY", new Rgba(0.2f, 0.6f, 0.3f), Rgba.White, "Play", () => { });
        });
        var size = new Vector2(1280, 720);
        var policy = new DrawPolicy();
        double now = 0;
        bool Frame()
        {
            w.Run(1);
            now += 1 / 60.0;
            long look = ScreenLook.Of(w.Runtime, size);
            bool draw = policy.ShouldDraw(away: false, forced: false, look, now);
            if (draw) policy.Drawn(look, now);
            return draw;
        }
        int Drawn(int frames) => Enumerable.Range(0, frames).Count(_ => Frame());

        Assert.True(Frame());
        Assert.Equal(0, Drawn(30));
        var ui = UiSystem.Of(w.Runtime);
        var changes = new (string what, Action change, bool redraws)[]
        {
            ("the coin count", () => coins.Text = "110", true),
            ("the same count in a new string", () => coins.Text = string.Concat("11", "0"), false),
            ("the pointer over the button", () => w.Input.Pointer = ui.CenterOf(play.Object)!.Value, true),
            ("the pointer moving on the button", () => w.Input.Pointer += new Vector2(3, 2), false),
            ("a moving box", () => box.LocalPosition += new Vector3(0, 0, 0.1f), true),
            ("a creep too small to see", () => box.LocalPosition += new Vector3(0, 0, 0.0001f), false),
            ("a colour", () => box.Get<MeshRenderer>()!.Color = new Rgba(1, 0, 0), true),
            ("a static piece switched off", () => wall.SetActive(false), true),
            ("the camera turning", () => camera.Yaw = 10, true),
            ("a panel hidden", () => play.Object.SetActive(false), true),
            ("an overlay's mark", () => w.Runtime.Service<ScreenChanges>().Mark(), true),
            ("the window's size", () => size = new Vector2(1000, 600), true),
        };
        foreach (var (what, change, redraws) in changes)
        {
            change();
            Assert.True(Frame() == redraws, $"{what}: {(redraws ? "not drawn" : "drawn again")}");
            Assert.True(Drawn(5) == 0, $"{what}: drawn again after the change");
        }
        // An unchanged picture is still drawn about once a second (a window uncovered by another gets it back).
        Assert.InRange(Drawn(180), 2, 4);
        Assert.False(policy.ShouldDraw(away: true, forced: false, 12345, now + 10));
        Assert.True(policy.ShouldDraw(away: true, forced: true, 0, now));
    }

    [Theory]
    [InlineData(false, 60)] // the game running: every change is drawn
    [InlineData(true, 12)]  // its clock standing (the pause screen): at most 12 a second
    public void A_picture_changing_every_frame_is_drawn_at_most_12_times_a_second_while_the_clock_stands(bool standing, int perSecond)
    {
        var policy = new DrawPolicy();
        int drawn = 0;
        for (int f = 0; f < 600; f++)
        {
            double now = f / 60.0;
            if (!policy.ShouldDraw(away: false, forced: false, look: f, now, standing)) continue;
            policy.Drawn(f, now);
            drawn++;
        }
        Assert.InRange(drawn / 10.0, perSecond - 1, perSecond + 1);
    }
}
