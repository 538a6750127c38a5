using System.Globalization;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>The last lines of the log, kept in memory for a crash report.</summary>
public sealed class RecentLines
{
    private readonly string[] _ring;
    private readonly object _gate = new();
    private int _next, _count;

    public RecentLines(int capacity = 200) => _ring = new string[capacity];

    public void Add(string line)
    {
        lock (_gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public string[] Snapshot()
    {
        lock (_gate)
        {
            var lines = new string[_count];
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) lines[i] = _ring[(start + i) % _ring.Length];
            return lines;
        }
    }
}

/// <summary>
/// A report of an unhandled error, written to the data folder as "crash-&lt;time&gt;.txt": the version, the system,
/// the command line, the last log lines and the stack. A note beside it lets the next start say where it is.
/// </summary>
public static class CrashReport
{
    /// <summary>Holds the name of the newest report until the next start has told the log about it.</summary>
    public const string NoteFileName = "kerbside.crashed";

    /// <summary>Writes the report and the note for the next start; returns the report's path.</summary>
    public static string Write(string folder, Exception error, IReadOnlyList<string> arguments, IReadOnlyList<string> lastLines, DateTime now)
    {
        Directory.CreateDirectory(folder);
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"crash-{stamp}.txt");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");

        var text = new StringBuilder();
        text.AppendLine("Kerbside crash report");
        text.AppendLine($"Version: {AppVersion.Title}");
        text.AppendLine($"System: {AppVersion.Platform}");
        text.AppendLine($"Time: {now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        text.AppendLine($"Command line: {CommandLineText(arguments)}");
        text.AppendLine($"Error: {error.GetType().FullName}: {error.Message}");
        text.AppendLine();
        text.AppendLine($"Last {lastLines.Count} log lines:");
        foreach (var line in lastLines) text.AppendLine("  " + line);
        text.AppendLine();
        text.AppendLine("Stack:");
        text.AppendLine(error.ToString());
        File.WriteAllText(path, text.ToString());
        File.WriteAllText(Path.Combine(folder, NoteFileName), Path.GetFileName(path));
        return path;
    }

    /// <summary>At start: one log line naming the report the last run left, once.</summary>
    public static void AnnouncePrevious(string folder, GameLog log)
    {
        string note = Path.Combine(folder, NoteFileName);
        try
        {
            if (!File.Exists(note)) return;
            string name = File.ReadAllText(note).Trim();
            File.Delete(note);
            string report = Path.Combine(folder, Path.GetFileName(name));
            if (name.Length > 0 && File.Exists(report)) log.Line($"The last run ended on an error; its crash report is {report}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line($"Could not read the note of the last crash: {e.Message}");
        }
    }

    /// <summary>The program's name and its arguments, quoted where a space or a quote would make them ambiguous.</summary>
    public static string CommandLineText(IReadOnlyList<string> arguments)
    {
        var parts = new List<string> { "Kerbside" };
        foreach (var a in arguments)
            parts.Add(a.Length == 0 || a.Any(c => char.IsWhiteSpace(c) || c == '"') ? "\"" + a.Replace("\"", "\\\"") + "\"" : a);
        return string.Join(' ', parts);
    }
}
