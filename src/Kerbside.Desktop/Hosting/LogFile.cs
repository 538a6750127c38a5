using System.Text;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// The diagnostic log a player can find and send: "kerbside.log" in the data folder for this run, the run before
/// kept beside it as "kerbside.previous.log". The file stops growing at <see cref="Cap"/> bytes with one closing
/// line; a write error ends the file and never the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "kerbside.log";
    public const string PreviousFileName = "kerbside.previous.log";

    /// <summary>Bytes one run's log may take (a normal run writes a few kilobytes).</summary>
    public const long DefaultCap = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _written;

    private LogFile(string path, long cap, StreamWriter writer)
    {
        Path = path;
        Cap = cap;
        _writer = writer;
    }

    public string Path { get; }
    public long Cap { get; }

    /// <summary>Why the file stopped taking lines (full, or a write error), or null while it takes them.</summary>
    public string? StoppedBecause { get; private set; }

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
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            failure = null;
            return new LogFile(path, cap, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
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
            if (_writer == null) return;
            long bytes = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            try
            {
                if (_written + bytes > Cap)
                {
                    StoppedBecause = $"full at {Cap / 1024} KB";
                    _writer.WriteLine($"The log file is full ({Cap / 1024} KB): later lines of this run are not kept in it.");
                    Close();
                    return;
                }
                _writer.WriteLine(line);
                _written += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                StoppedBecause = $"write failed: {e.Message}";
                Close();
            }
        }
    }

    private void Close()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
