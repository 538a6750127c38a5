using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>Writes the picture in the back buffer as a PNG where asked (not into the start-up folder).</summary>
public static class Screenshots
{
    /// <summary>Call after everything is drawn and before the frame is presented.</summary>
    public static string Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return full;
    }

    /// <summary>A fresh file name in a folder, from the wall clock (the F12 key).</summary>
    public static string NewName(string folder)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, "screenshots", $"kerbside-{stamp}.png");
    }
}
