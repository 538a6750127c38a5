namespace Kerbside.Desktop.Hosting;

/// <summary>What the window does with a game frame that just ran.</summary>
public enum FrameOutcome
{
    /// <summary>Nothing new to show: the window keeps its picture.</summary>
    Rest,

    /// <summary>Draw it.</summary>
    Draw,

    /// <summary>Draw it, and it is the run's last.</summary>
    DrawLast,

    /// <summary>End the run without drawing it.</summary>
    End,
}

/// <summary>The steps of a window's frame, which <see cref="FrameLoop"/> puts in order.</summary>
public interface IWindowFrames
{
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads the window's events; what they say is kept for the next game frame.</summary>
    void Poll();

    /// <summary>Reads the devices (what the polls gathered) and runs one game frame of <paramref name="dt"/> seconds,
    /// started at <paramref name="now"/>.</summary>
    FrameOutcome RunGame(float dt, double now);

    /// <summary>Draws the frame that just ran and hands it to the rasteriser, without showing it yet.</summary>
    void Draw(bool last);

    /// <summary>Shows the picture drawn last (waits until it is rasterised and copied to the window).</summary>
    void Present();
}

/// <summary>
/// The window's frame loop: pace, read the input, run the game's frame, draw it, show it. With software GL the
/// rasteriser's threads finish a picture well after its last draw command, and showing it waits for them; so
/// when nothing else holds the frame (no cap that would sleep, no vsync) the next game frame runs while they
/// work, and the picture is shown after it: its input is read after the picture was handed over and before it
/// is shown, and reaches the game frame that runs next, as before. A picture is always shown before the loop
/// sleeps, before the next one is drawn, and before the loop ends; the first picture and a capped or vsync-held
/// frame are shown at once.
/// </summary>
public sealed class FrameLoop
{
    private readonly IFrameClock _clock;
    private readonly FramePacer _pacer;
    private readonly VsyncWatch _vsync;
    private readonly double _refresh;

    public FrameLoop(IFrameClock clock, double refreshRate, bool vsyncRequested)
    {
        _clock = clock;
        _pacer = new FramePacer(clock);
        _refresh = refreshRate;
        _vsync = new VsyncWatch(refreshRate, vsyncRequested);
    }

    /// <summary>The cap while drawing (the argument true) and while resting, asked before every frame (it may change
    /// while the game runs); 0 for none.</summary>
    public Func<bool, double> Fps { get; set; } = _ => 0;

    /// <summary>A fixed length of every frame instead of the clock's (--fixed-dt).</summary>
    public float? FixedDt { get; set; }

    /// <summary>Said once when vsync is found not to hold the frames.</summary>
    public Action? VsyncDoesNotHold { get; set; }

    /// <summary>After each picture shown.</summary>
    public Action? AfterPresent { get; set; }

    public long Ran { get; private set; }
    public long Drawn { get; private set; }

    /// <summary>Pictures shown after the next game frame ran.</summary>
    public long Overlapped { get; private set; }

    private bool _pending;
    private double _lastPresent = double.NaN;
    private bool _drewLast;

    // The picture waiting to be shown followed another drawn one, with no resting frame between.
    private bool _followsDrawn;

    public void Run(IWindowFrames window)
    {
        double lastStart = 0;
        try
        {
            while (true)
            {
                _pacer.Fps = Fps(_drewLast);
                bool held = _drewLast && _vsync.Holds;
                // A frame that would sleep (or wait for the display) first shows what it drew: the cap never
                // holds a finished picture back. The first picture is shown at once too.
                if (_pending && !(Drawn > 1 && !held && !_pacer.WouldWait())) Present(window);
                _pacer.Wait(heldByDisplay: held);
                double now = _clock.Now;
                float dt = FixedDt ?? (float)Math.Clamp(Ran == 0 ? 1.0 / _refresh : now - lastStart, 0.0, 0.25);
                lastStart = now;
                if (window.CloseRequested) break;
                // The events since the picture was handed over (showing it would have read them).
                if (_pending) window.Poll();
                var outcome = window.RunGame(dt, now);
                Ran++;
                if (_pending)
                {
                    Overlapped++;
                    Present(window);
                }
                if (outcome == FrameOutcome.End) break;
                if (outcome == FrameOutcome.Rest)
                {
                    window.Poll();
                    _drewLast = false;
                    continue;
                }
                window.Draw(outcome == FrameOutcome.DrawLast);
                _pending = true;
                _followsDrawn = _drewLast;
                _drewLast = true;
                Drawn++;
                if (outcome == FrameOutcome.DrawLast) break;
            }
        }
        finally
        {
            if (_pending) Present(window);
        }
    }

    private void Present(IWindowFrames window)
    {
        _pending = false;
        window.Present();
        double presented = _clock.Now;
        if (_followsDrawn && _vsync.Presented(presented - _lastPresent)) VsyncDoesNotHold?.Invoke();
        _lastPresent = presented;
        AfterPresent?.Invoke();
    }
}
