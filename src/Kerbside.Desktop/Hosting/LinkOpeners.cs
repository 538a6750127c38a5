using System.ComponentModel;
using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// Hands links to the system's opener. A system that has none, or whose opener finds no browser or mail program,
/// breaks nothing: the log says so in one line, the first time.
/// </summary>
public sealed class SystemLinkOpener(GameLog log, Func<string, System.Diagnostics.Process?>? start = null)
{
    private readonly Func<string, System.Diagnostics.Process?> _start = start ?? AppServices.StartSystemOpener;
    private int _said;

    /// <summary>Told of every link that could not be handed on (the window shows a notice); it may be called from
    /// another thread, when the opener ends with an error after the game went on.</summary>
    public Action<string>? Failed { get; init; }

    public void Open(string url)
    {
        System.Diagnostics.Process? p;
        try { p = _start(url); }
        catch (Win32Exception e)
        {
            // The runtime's own message names the working folder; the system's reason is what counts here.
            Once($"Links cannot be opened on this system: {AppServices.SystemOpener} could not be started ({new Win32Exception(e.NativeErrorCode).Message})");
            Failed?.Invoke(url);
            return;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            Once($"Links cannot be opened on this system: {e.Message}");
            Failed?.Invoke(url);
            return;
        }
        if (p != null) _ = Watch(p, url);
    }

    private async Task Watch(System.Diagnostics.Process p, string url)
    {
        using (p)
        {
            await p.WaitForExitAsync().ConfigureAwait(false);
            if (p.ExitCode != 0)
            {
                Once($"Links cannot be opened on this system: {p.StartInfo.FileName} ended with exit code {p.ExitCode} (no browser or mail program?)");
                Failed?.Invoke(url);
            }
        }
    }

    private void Once(string line)
    {
        if (Interlocked.Exchange(ref _said, 1) == 0) log.Line(line);
    }
}

/// <summary>
/// <c>--links-to FILE</c>: every link the game opens is appended to FILE, one a line, as it would have been handed to
/// the system, instead of being opened. Each line is on the disk when the call returns; a file that stops taking
/// lines is said once in the log and the game goes on.
/// </summary>
public sealed class LinkFile
{
    private readonly string _path;
    private readonly GameLog _log;
    private bool _broken;

    public LinkFile(string path, GameLog log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    public void Append(string url)
    {
        if (_broken) return;
        try { File.AppendAllText(_path, url + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            _log.Line($"Links: cannot write to {_path} ({e.Message}); no more links are written");
        }
    }
}
