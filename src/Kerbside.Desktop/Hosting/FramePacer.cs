using System.Diagnostics;

namespace Kerbside.Desktop.Hosting;

/// <summary>Where the frame pacer reads the time and waits: the real clock, or a test's.</summary>
public interface IFrameClock
{
    /// <summary>Seconds on a steady clock.</summary>
    double Now { get; }

    /// <summary>Waits about <paramref name="seconds"/> (it may wake a little late, never early by much).</summary>
    void Sleep(double seconds);
}

/// <summary>The machine's steady clock; waits by sleeping in whole milliseconds, which costs no processor time.</summary>
public sealed class SystemFrameClock : IFrameClock
{
    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Sleep(double seconds) => Thread.Sleep(Math.Max(1, (int)(seconds * 1000)));
}

/// <summary>
/// Holds frames to a rate. Each frame is due one period after the one before, counted from a fixed start, so a
/// late wake-up is made good by the next frame and the rate is exact on average however coarse the clock's
/// sleep. A frame that falls more than a period behind starts the count afresh (no burst of catch-up frames).
/// A frame the display already held (vsync) restarts the count from now without waiting.
/// </summary>
public sealed class FramePacer
{
    private readonly IFrameClock _clock;
    private double _next = double.NaN;
    private double _fps;

    public FramePacer(IFrameClock clock, double fps = 0)
    {
        _clock = clock;
        Fps = fps;
    }

    /// <summary>Frames a second to hold to (0: no cap). A change applies from the next frame on.</summary>
    public double Fps
    {
        get => _fps;
        set => _fps = double.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Whether <see cref="Wait"/> would sleep now (the next frame is not due yet).</summary>
    public bool WouldWait(bool heldByDisplay = false)
    {
        if (_fps <= 0 || heldByDisplay || double.IsNaN(_next)) return false;
        return _clock.Now < _next;
    }

    /// <summary>Called once before every frame: waits until the frame is due.</summary>
    public void Wait(bool heldByDisplay = false)
    {
        if (_fps <= 0)
        {
            _next = double.NaN;
            return;
        }
        double period = 1.0 / _fps;
        double now = _clock.Now;
        if (heldByDisplay || double.IsNaN(_next) || now - _next > period)
        {
            _next = now + period;
            return;
        }
        // Sleep in steps: each wake-up looks again, so a sleep cut short or a coarse one still lands on time.
        while (now < _next)
        {
            _clock.Sleep(_next - now);
            now = _clock.Now;
        }
        _next += period;
    }
}
