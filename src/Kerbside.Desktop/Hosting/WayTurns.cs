using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// Two ways of drawing taking turns every <see cref="Every"/> drawn frames in one run, each frame's time (from its
/// draw to the next) and the process's processor time over it (every thread: the rasteriser's with the game's)
/// counted to the way it was drawn with. On a shared machine, whose load swings between runs, only this shows
/// changes of a few per cent.
/// </summary>
public sealed class WayTurns
{
    public const int Every = 40;

    /// <summary>Frames left out at the start (the level's first picture, the briefing).</summary>
    public int WarmUp { get; init; } = 120;

    private readonly List<double>[] _ms = { new(), new() };
    private readonly double[] _cpu = new double[2];
    private long _frame = -1, _at;
    private TimeSpan _cpuAt;
    private int _way;

    /// <summary>Counts the frame before to its way and gives the way of the frame about to be drawn (0 or 1).</summary>
    public int Next()
    {
        long now = Stopwatch.GetTimestamp();
        var cpu = Environment.CpuUsage.TotalTime;
        if (_frame >= WarmUp)
        {
            _ms[_way].Add(Stopwatch.GetElapsedTime(_at, now).TotalMilliseconds);
            _cpu[_way] += (cpu - _cpuAt).TotalMilliseconds;
        }
        _frame++;
        (_at, _cpuAt) = (now, cpu);
        _way = (int)(_frame / Every % 2);
        return _way;
    }

    public string Summary()
    {
        string Way(int w)
        {
            var s = _ms[w].Order().ToList();
            if (s.Count == 0) return "no frames";
            return string.Create(CultureInfo.InvariantCulture, $"{s.Count} frames, median {s[s.Count / 2]:0.00} ms, processor {_cpu[w] / s.Count:0.00} ms a frame");
        }
        string ratio = _ms[0].Count > 0 && _ms[1].Count > 0
            ? string.Create(CultureInfo.InvariantCulture, $"; the first against the second: median {Median(_ms[0]) / Median(_ms[1]) - 1:+0.0%;-0.0%}, processor {_cpu[0] / _ms[0].Count / (_cpu[1] / _ms[1].Count) - 1:+0.0%;-0.0%}")
            : "";
        return $"{Way(0)} / {Way(1)}{ratio}";
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }
}
