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

    /// <summary>The computer's model as the system reports it (empty when it says nothing).</summary>
    public string DeviceModel { get; init; } = SystemDescription.Model();

    /// <summary>The operating system's description (empty when it says nothing).</summary>
    public string OperatingSystem { get; init; } = SystemDescription.OperatingSystem();

    /// <summary>Starts the system's opener with the link as a single argument, never through a shell.</summary>
    public static void OpenWithSystem(string url)
    {
        using var p = StartSystemOpener(url);
    }

    /// <summary>The program that hands links to the browser or mail program on this system.</summary>
    public static string SystemOpener =>
        System.OperatingSystem.IsWindows() ? "rundll32" : System.OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts the system's opener on the link (one argument, no shell) and hands back its process.</summary>
    public static Process? StartSystemOpener(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, FileName = SystemOpener };
        if (System.OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        psi.ArgumentList.Add(url);
        return Process.Start(psi);
    }
}

/// <summary>What the system says about the computer it runs on.</summary>
public static class SystemDescription
{
    /// <summary>Where Linux puts the firmware's product name.</summary>
    public const string LinuxProductName = "/sys/class/dmi/id/product_name";

    /// <summary>
    /// The computer's model: on Linux the firmware's product name, on Windows the firmware's system product name,
    /// on macOS the hardware model; empty when the system does not say (or says only blanks).
    /// </summary>
    public static string Model()
    {
        try
        {
            string? model = null;
            if (System.OperatingSystem.IsLinux()) return ProductName(LinuxProductName);
            else if (System.OperatingSystem.IsWindows())
                model = Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\HARDWARE\DESCRIPTION\System\BIOS", "SystemProductName", null) as string;
            else if (System.OperatingSystem.IsMacOS()) model = MacModel();
            return Clean(model);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>The product name in a firmware file such as <see cref="LinuxProductName"/>: empty when it is missing or unreadable.</summary>
    public static string ProductName(string file)
    {
        try
        {
            var info = new FileInfo(file);
            // The firmware's texts are short; anything else there is not a product name.
            return info.Exists && info.Length <= 4096 ? Clean(File.ReadAllText(file)) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return "";
        }
    }

    public static string OperatingSystem() => Clean(System.Runtime.InteropServices.RuntimeInformation.OSDescription);

    /// <summary>One line of printable text, trimmed.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString().Trim();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sysctlbyname")]
    private static extern int SysctlByName(string name, byte[]? value, ref nint length, nint newValue, nint newLength);

    private static string? MacModel()
    {
        nint length = 0;
        if (SysctlByName("hw.model", null, ref length, 0, 0) != 0 || length <= 0 || length > 256) return null;
        var buffer = new byte[length];
        if (SysctlByName("hw.model", buffer, ref length, 0, 0) != 0) return null;
        return Encoding.ASCII.GetString(buffer, 0, (int)Math.Max(0, length - 1));
    }
}
