using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Graphics;

/// <summary>The one GL call the drawing library does not offer.</summary>
internal static partial class Gl
{
    private static bool _broken;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void glFlush();

    /// <summary>
    /// Hands what was drawn so far to the GL: in software GL the rasterizer threads then start on it while
    /// this thread goes on with the rest of the frame, instead of everything waiting for the frame's end.
    /// </summary>
    public static void Flush()
    {
        if (_broken || !OperatingSystem.IsLinux()) return;
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _broken = true; }
    }
}
