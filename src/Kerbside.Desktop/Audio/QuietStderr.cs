using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// Sends the process's standard error to nowhere for a moment: the sound system's native libraries print a
/// screenful of complaints on a machine without a sound card, where our own single log line says it all.
/// </summary>
internal static partial class QuietStderr
{
    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        int saved = -1, nul = -1;
        try
        {
            saved = Dup(2);
            nul = Open("/dev/null", 1);
            if (saved >= 0 && nul >= 0) Dup2(nul, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, 2);
                Close(saved);
            }
            if (nul >= 0) Close(nul);
        }
    }
}
