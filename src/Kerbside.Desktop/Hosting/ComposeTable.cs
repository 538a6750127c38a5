using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// On X the window library opens the X input method, which reads the locale's whole table of compose sequences
/// (thousands of lines, 30-40 ms of a start here) for turning dead keys and compose keys into typed text. The game
/// reads keys, never typed text, so the table is pointed at an empty file for the window's opening and the
/// setting taken away again at once: a program the game starts (the browser for a link) gets the player's own.
/// A player's own XCOMPOSEFILE is left as it is.
/// </summary>
public static class ComposeTable
{
    private const string Name = "XCOMPOSEFILE";
    private static bool _set;

    /// <summary>At the very start of the process, before its other threads read the environment.</summary>
    public static void SkipForWindow()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Name) != null) return;
        try { _set = setenv(Name, "/dev/null", 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Once the window is open.</summary>
    public static void Restore()
    {
        if (!_set) return;
        _set = false;
        try { unsetenv(Name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = false)]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
