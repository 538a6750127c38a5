using Kerbside.Desktop.Hosting;

namespace Kerbside.Desktop.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// A window on a simulated clock: a game frame, drawing and copying cost set times, and the rasteriser finishes
    /// a picture a set time after it was handed over; showing it waits for that. Keys arrive at set times and are
    /// gathered by the polls (the loop's, those of the pacer's sleeps and the one after each present) and handed
    /// to the next game frame, as the window's device events are.
    /// </summary>
    private sealed class SimWindow : IWindowFrames, IFrameClock
    {
        public double Now { get; set; } = 100;
        public double Game = 0.001, DrawCost = 0.004, Raster = 0.003, Copy = 0.0002;
        public int Frames = 200;
        public Func<int, FrameOutcome>? Outcome;
        public readonly List<double> KeyTimes = new();
        public readonly List<string> Steps = new();
        public readonly List<(int frame, double start, List<double> keys)> Games = new();
        public readonly List<int> Shown = new();
        public int? Pending;
        public bool SleptWhilePending;
        public bool Closed;

        private readonly List<double> _gathered = new();
        private int _polledUpTo;
        private double _rasterDone;

        public bool CloseRequested => Closed;

        public void Sleep(double seconds)
        {
            if (Pending != null) SleptWhilePending = true;
            Now += Math.Max(1, Math.Floor(seconds * 1000)) / 1000 + 0.0002;
            Poll();
        }

        public void Poll()
        {
            KeyTimes.Sort();
            while (_polledUpTo < KeyTimes.Count && KeyTimes[_polledUpTo] <= Now) _gathered.Add(KeyTimes[_polledUpTo++]);
        }

        public FrameOutcome RunGame(float dt, double now)
        {
            int frame = Games.Count + 1;
            Games.Add((frame, Now, new List<double>(_gathered)));
            _gathered.Clear();
            Steps.Add($"game {frame}");
            Now += Game;
            if (Outcome?.Invoke(frame) is { } o) return o;
            return frame >= Frames ? FrameOutcome.DrawLast : FrameOutcome.Draw;
        }

        public void Draw(bool last)
        {
            Assert.Null(Pending);
            int frame = Games.Count;
            Steps.Add($"draw {frame}");
            Now += DrawCost;
            _rasterDone = Now + Raster;
            Pending = frame;
        }

        public void Present()
        {
            Assert.NotNull(Pending);
            Steps.Add($"present {Pending}");
            Shown.Add(Pending!.Value);
            Now = Math.Max(Now, _rasterDone) + Copy;
            Pending = null;
            Poll();
        }
    }

    private static FrameLoop Loop(SimWindow w, double fps, bool vsync = false) =>
        new(w, 60, vsync) { Fps = _ => fps };

    [Theory]
    [InlineData("no cap", 0, false, 0.001, true)]
    [InlineData("a cap the frames keep under", 60, false, 0.001, false)]
    [InlineData("a cap the frames are slower than", 60, false, 0.015, true)]
    [InlineData("vsync asked for (found not to hold here, then capped)", 60, true, 0.001, false)]
    public void Every_picture_is_shown_once_in_order_and_every_key_reaches_the_first_game_frame_after_it(string what, double fps, bool vsync, double game, bool overlaps)
    {
        var w = new SimWindow { Game = game };
        var random = new Random(7);
        for (int i = 0; i < 300; i++) w.KeyTimes.Add(100 + random.NextDouble() * 1.5);
        var loop = Loop(w, fps, vsync);
        loop.Run(w);

        Assert.True(w.Pending == null, $"{what}: the last picture was never shown");
        Assert.Equal(Enumerable.Range(1, w.Frames), w.Shown);
        Assert.Equal(w.Frames, loop.Drawn);
        // The first picture is shown at once; after it, the next game frame runs before the picture is shown only
        // when nothing would hold the frame anyway, and never while the loop sleeps.
        Assert.Equal(new[] { "game 1", "draw 1", "present 1", "game 2" }, w.Steps.Take(4));
        int before = w.Steps.IndexOf("present 50"), after = w.Steps.IndexOf("game 51");
        Assert.True(overlaps == after < before, $"{what}: {string.Join(", ", w.Steps.Skip(before - 3).Take(6))}");
        Assert.Equal(overlaps ? w.Frames - 2 : 0, loop.Overlapped);
        Assert.False(w.SleptWhilePending, $"{what}: a finished picture waited for the cap's sleep");

        // No key is lost or held back: each reaches the first game frame started after it came.
        foreach (var (frame, start, keys) in w.Games)
        {
            double from = frame == 1 ? 0 : w.Games[frame - 2].start;
            var due = w.KeyTimes.Where(t => t > from && t <= start).ToList();
            Assert.True(due.SequenceEqual(keys), $"{what}: frame {frame} got {keys.Count} keys, {due.Count} came before it");
        }
        if (fps > 0 && game < 0.01)
        {
            // The cap holds its rate.
            double seconds = w.Games[^1].start - w.Games[0].start;
            Assert.InRange((w.Games.Count - 1) / seconds, fps - 1, fps + 1);
        }
    }

    [Fact]
    public void A_picture_waiting_to_be_shown_is_shown_after_a_resting_frame_the_last_frame_and_a_closed_window()
    {
        // Frames 3 and 4 rest; frame 6 ends the run without being drawn.
        var w = new SimWindow { Outcome = f => f is 3 or 4 ? FrameOutcome.Rest : f == 6 ? FrameOutcome.End : FrameOutcome.Draw };
        Loop(w, 0).Run(w);
        Assert.Equal(
            new[] { "game 1", "draw 1", "present 1", "game 2", "draw 2", "game 3", "present 2", "game 4", "game 5", "draw 5", "game 6", "present 5" },
            w.Steps);

        var closing = new SimWindow();
        closing.Outcome = f =>
        {
            closing.Closed = f == 4;
            return FrameOutcome.Draw;
        };
        Loop(closing, 0).Run(closing);
        Assert.Equal(new[] { 1, 2, 3, 4 }, closing.Shown);
        Assert.Null(closing.Pending);
    }
}

/// <summary>The frame loop in a real window, uncapped, so that pictures are shown after the next game frame ran.</summary>
public class OverlappedWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-overlap");

    public void Dispose() => _dir.Delete(recursive: true);

    private string P(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>The share of pixels (every second one of every second row) that differ between two pictures.</summary>
    private static double Differing(string a, string b)
    {
        var x = Raylib_cs.Raylib.LoadImage(a);
        var y = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            Assert.True(x.Width == y.Width && x.Height == y.Height && x.Width > 0, $"{a} and {b} differ in size");
            int differ = 0, all = 0;
            for (int j = 0; j < x.Height; j += 2)
            {
                for (int i = 0; i < x.Width; i += 2)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(x, i, j);
                    var q = Raylib_cs.Raylib.GetImageColor(y, i, j);
                    all++;
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) differ++;
                }
            }
            return differ / (double)all;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(x);
            Raylib_cs.Raylib.UnloadImage(y);
        }
    }

    [Fact]
    public void A_screenshot_shows_the_frame_it_was_asked_for_although_the_next_frame_runs_before_it_is_shown()
    {
        if (!GameProcess.Display().ok) return;
        // The controls page opens on the frame its key goes down: the shot asked for just before must not show it.
        var script = P("shots.txt");
        File.WriteAllText(script, $"frames 20\nscreenshot {P("before.png")}\nscreenshot {P("menu.png")}\nkey F1 down\nscreenshot {P("page.png")}\nkey F1 up\nframes 3\nquit\n");
        var run = GameProcess.Run(new[] { "--script", script, "--fixed-dt", "0.033", "--vsync", "off", "--fps", "0", "--rest", "off", "--stats", "--ads", "off", "--data-dir", P("data"), "--log", P("log.txt") },
            window: true, GameProcess.QuietHome(_dir.FullName));
        var log = File.ReadAllText(P("log.txt"));
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + log);
        Assert.Matches(@"Pictures shown after the next frame ran \(while the rasteriser finished them\): [1-9]\d* of \d+", log);
        double still = Differing(P("before.png"), P("menu.png")), opened = Differing(P("menu.png"), P("page.png"));
        Assert.True(still < 0.02, $"the menu changed on {still:P1} of the picture between two frames: the shot shows a later frame");
        Assert.True(opened > 0.2, $"the controls page changed only {opened:P1} of the picture");
    }
}
