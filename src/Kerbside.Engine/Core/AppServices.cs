using System.Diagnostics;
using System.Text;

namespace Kerbside.Engine;

/// <summary>What the game may ask of the application and the system.</summary>
public interface IAppServices
{
    /// <summary>Asks the host to end the application after this frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Opens an http, https or mailto link with the system; any other link (or an empty one) opens nothing.</summary>
    bool OpenUrl(string url);

    /// <summary>Percent-encodes the UTF-8 bytes of a text for a link; a blank becomes "+".</summary>
    string EscapeUrl(string text);

    string DeviceModel { get; }
    string OperatingSystem { get; }

    /// <summary>The game's version as the host knows it ("0.1.0"), or "" when it knows none (tests).</summary>
    string Version { get; }
}

/// <summary>Application services; the link opener is replaceable so tests record instead of opening.</summary>
public class AppServices : IAppServices
{
    private readonly GameLog _log;

    public AppServices(GameLog log, Action<string>? opener = null)
    {
        _log = log;
        Opener = opener ?? OpenWithSystem;
    }

    /// <summary>What actually opens a checked link (the system by default).</summary>
    public Action<string> Opener { get; set; }

    public string Version { get; init; } = "";

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Links handed to the opener, in order (for tests and the log).</summary>
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!IsOpenable(url)) return false;
        Opened.Add(url);
        try
        {
            Opener(url);
            return true;
        }
        catch (Exception e)
        {
            _log.Line($"Could not open link {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>Only absolute http, https and mailto links are handed to the system.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return url.Length > 7 && !url.Any(char.IsControl);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        return (u.Scheme is "http" or "https") && u.Host.Length > 0 && !url.Any(char.IsControl);
    }

    public string EscapeUrl(string text) => Escape(text);

    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length * 2);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (c == ' ') sb.Append('+');
            else if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    public string DeviceModel => Environment.MachineName is { Length: > 0 } m ? $"Desktop ({m})" : "Desktop";

    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Starts the system's opener with the link as a single argument, never through a shell.</summary>
    public static void OpenWithSystem(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (System.OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (System.OperatingSystem.IsMacOS())
        {
            psi.FileName = "open";
        }
        else
        {
            psi.FileName = "xdg-open";
        }
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}
