using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Desktop.Automation;

/// <summary>Writes the time between presented frames, in milliseconds, one a line.</summary>
public sealed class FrameTimeLog : IDisposable
{
    private readonly StreamWriter _w;
    private readonly string _path;
    private long _last;
    private bool _broken;

    public FrameTimeLog(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _w = new StreamWriter(full);
        _path = full;
    }

    /// <summary>Called once per frame, before it is run and drawn.</summary>
    public void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last != 0 && !_broken)
        {
            try { _w.WriteLine(((now - _last) * 1000.0 / Stopwatch.Frequency).ToString("0.000", CultureInfo.InvariantCulture)); }
            catch (IOException e) { Broke(e); }
        }
        _last = now;
    }

    /// <summary>A measurement aid never ends the game: a write that fails (a full disk) stops the file, said once.</summary>
    private void Broke(IOException e)
    {
        _broken = true;
        Console.Error.WriteLine($"Kerbside: the frame times cannot be written to '{_path}' ({e.Message}); no more are written.");
    }

    public void Dispose()
    {
        try { _w.Dispose(); }
        catch (IOException e) { if (!_broken) Broke(e); }
    }
}
