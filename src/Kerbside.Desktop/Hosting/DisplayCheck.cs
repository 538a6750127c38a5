namespace Kerbside.Desktop.Hosting;

/// <summary>
/// Opening a window without a display ends the process on the spot, inside the native library, with no
/// exception to catch. So the host looks for a display first and refuses with a clear message.
/// </summary>
public static class DisplayCheck
{
    public static bool Available(out string reason) => Available(Environment.GetEnvironmentVariable, File.Exists, out reason);

    public static bool Available(Func<string, string?> env, Func<string, bool> socketExists, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? wayland = env("WAYLAND_DISPLAY");
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            reason = "no display: DISPLAY is not set. Run under a desktop session, under xvfb-run, or with --headless.";
            return false;
        }
        if (string.IsNullOrEmpty(display)) return true;
        // A local display ":N" or ":N.S" has a socket; a remote one ("host:N") is taken on trust.
        if (display.StartsWith(':'))
        {
            var num = display[1..].Split('.')[0];
            if (int.TryParse(num, out _) && !socketExists($"/tmp/.X11-unix/X{num}") && string.IsNullOrEmpty(wayland))
            {
                reason = $"no display: DISPLAY is {display} but no X server listens there. Start one (xvfb-run) or use --headless.";
                return false;
            }
        }
        return true;
    }
}
