namespace Kerbside.Desktop.Hosting;

/// <summary>
/// Decides frame by frame whether the window draws. A window that is away (hidden or minimised) draws nothing;
/// otherwise a frame is drawn when the picture would differ from the one drawn last (see
/// <see cref="Kerbside.Engine.Rendering.ScreenLook"/>), and at least every <see cref="Heartbeat"/> seconds (a
/// window uncovered by another gets its picture back). A frame that must be drawn (a screenshot, the last frame)
/// always is. While the game's clock stands (the pause screen) a changing picture (people walking on, an ad's
/// animation) is drawn at most <see cref="StandingRate"/> times a second. The game runs every frame either way:
/// only the drawing rests.
/// </summary>
public sealed class DrawPolicy
{
    private long _drawnLook;
    private double _drawnAt = double.NegativeInfinity;
    private bool _drawnAny;

    /// <summary>Seconds between drawings of an unchanged picture.</summary>
    public double Heartbeat { get; set; } = 1.0;

    /// <summary>Drawings a second at most of a changing picture while the game's clock stands.</summary>
    public double StandingRate { get; set; } = 12;

    public bool ShouldDraw(bool away, bool forced, long look, double now, bool standing = false)
    {
        if (forced) return true;
        if (away) return false;
        if (!_drawnAny || now - _drawnAt >= Heartbeat) return true;
        if (look == _drawnLook) return false;
        // A hair under the period, so that a frame pacer's 60 a second gives 12, not 10.
        return !standing || now - _drawnAt >= 0.95 / StandingRate;
    }

    /// <summary>The frame with <paramref name="look"/> was drawn at <paramref name="now"/>.</summary>
    public void Drawn(long look, double now)
    {
        _drawnAny = true;
        _drawnLook = look;
        _drawnAt = now;
    }
}

/// <summary>
/// Finds out whether vsync holds the presented frames to the display's refresh. A display that holds frames lets
/// at most one through early as its queue fills and never runs faster than its refresh on average, so vsync is
/// found not to hold after <see cref="FastFramesInARow"/> presented frames in a row each less than half a period
/// after the one before (a fast menu), or when the last <see cref="Window"/> presented frames came more than 5 %
/// faster than the refresh on average (a heavier scene). From then on the frame pacer caps the rate.
/// </summary>
public sealed class VsyncWatch
{
    private readonly double _period;
    private readonly double[] _gaps = new double[Window];
    private int _count, _fast;
    private double _sum;

    /// <summary>Fast frames in a row that show vsync does not hold.</summary>
    public const int FastFramesInARow = 5;

    /// <summary>Presented frames whose average rate is compared with the refresh.</summary>
    public const int Window = 30;

    public VsyncWatch(double refreshRate, bool requested)
    {
        _period = 1.0 / refreshRate;
        Holds = requested;
    }

    /// <summary>Vsync may be holding the frames (false once found otherwise, or when it was never asked for).</summary>
    public bool Holds { get; private set; }

    /// <summary>A presented frame came <paramref name="gapSeconds"/> after the previous presented one, with no wait of
    /// ours between. Returns true the moment vsync is found not to hold.</summary>
    public bool Presented(double gapSeconds)
    {
        if (!Holds) return false;
        _fast = gapSeconds < _period * 0.5 ? _fast + 1 : 0;
        int slot = _count++ % Window;
        _sum += gapSeconds - _gaps[slot];
        _gaps[slot] = gapSeconds;
        bool tooFast = _count >= Window && _sum / Window < _period * 0.95;
        if (_fast < FastFramesInARow && !tooFast) return false;
        Holds = false;
        return true;
    }
}
