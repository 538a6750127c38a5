using System.Text;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// The diagnostic log a player can find and send: "kerbside.log" in the data folder for this run, the run before
/// kept beside it as "kerbside.previous.log". The file stops growing at <see cref="Cap"/> bytes with one closing
/// line; writing goes through <see cref="LogFileSink"/>, so a write error never reaches the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "kerbside.log";
    public const string PreviousFileName = "kerbside.previous.log";

    /// <summary>Bytes one run's log may take (a normal run writes a few kilobytes).</summary>
    public const long DefaultCap = 4 * 1024 * 1024;

    private readonly LogFileSink _sink;
    private readonly object _gate = new();
    private long _written;
    private bool _full;

    private LogFile(LogFileSink sink, long cap)
    {
        _sink = sink;
        Cap = cap;
    }

    public string Path => _sink.Path;
    public long Cap { get; }

    /// <summary>The cap was reached: later lines of this run are not kept in the file.</summary>
    public bool Full
    {
        get { lock (_gate) return _full; }
    }

    /// <summary>
    /// Moves last run's log aside (replacing the one before it) and starts a new one. Returns null, with the reason,
    /// when the folder takes no file.
    /// </summary>
    public static LogFile? Open(string folder, out string? failure, long cap = DefaultCap)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            failure = null;
            return new LogFile(LogFileSink.Open(path), cap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"The log file {path} could not be opened: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes one line (the log's sink); safe from any thread.</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            if (_full) return;
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_written + bytes > Cap)
            {
                _full = true;
                _sink.Write($"The log file is full ({Cap / 1024} KB): later lines of this run are not kept in it.");
                return;
            }
            _written += bytes;
            _sink.Write(line);
        }
    }

    public void Dispose() => _sink.Dispose();
}
