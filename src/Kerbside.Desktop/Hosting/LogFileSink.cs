using System.Text;
using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// The diagnostic log's file. Lines go to the system as they are written (no buffer to lose in a crash). A line
/// that cannot be written (a full disk, a file taken away) never reaches the game: the first such failure is
/// said once on standard error and the game carries on; later lines are tried again as they come.
/// </summary>
public sealed class LogFileSink : IDisposable
{
    private readonly FileStream _file;
    private readonly TextWriter _complaints;
    private readonly object _gate = new();
    private bool _failing;
    private bool _complained;
    private bool _closed;

    private LogFileSink(string path, FileStream file, TextWriter complaints)
    {
        Path = path;
        _file = file;
        _complaints = complaints;
    }

    public string Path { get; }

    /// <summary>Lines that did not reach the file.</summary>
    public int Dropped { get; private set; }

    /// <summary>Opens <paramref name="path"/> (emptied, or added to with <paramref name="append"/>); throws when it cannot be opened at all.</summary>
    public static LogFileSink Open(string path, bool append = false, TextWriter? complaints = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var file = new FileStream(full, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        return new LogFileSink(full, file, complaints ?? Console.Error);
    }

    /// <summary>Sends the log's lines here.</summary>
    public void Attach(GameLog log) => log.AddSink(Write);

    public void Write(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (_gate)
        {
            if (_closed) return;
            try
            {
                _file.Write(bytes, 0, bytes.Length);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
            {
                Dropped++;
                if (_failing) return;
                _failing = true;
                if (_complained) return;
                _complained = true;
                try { _complaints.WriteLine($"Kerbside: the log file '{Path}' cannot be written ({FileProbe.Cause(e, Path)}); the game carries on without those lines."); }
                catch (IOException) { }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            try { _file.Dispose(); }
            catch (IOException) { }
        }
    }
}
