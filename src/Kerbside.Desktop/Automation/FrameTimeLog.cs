using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Desktop.Automation;

/// <summary>Writes the time between presented frames, in milliseconds, one a line.</summary>
public sealed class FrameTimeLog : IDisposable
{
    private readonly StreamWriter _w;
    private long _last;

    public FrameTimeLog(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _w = new StreamWriter(full);
    }

    /// <summary>Called once per frame, before it is run and drawn.</summary>
    public void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last != 0) _w.WriteLine(((now - _last) * 1000.0 / Stopwatch.Frequency).ToString("0.000", CultureInfo.InvariantCulture));
        _last = now;
    }

    public void Dispose() => _w.Dispose();
}
