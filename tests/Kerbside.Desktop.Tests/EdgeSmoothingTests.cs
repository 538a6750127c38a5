using Raylib_cs;
using Xunit.Abstractions;

namespace Kerbside.Desktop.Tests;

/// <summary>The anti-aliasing option, seen in the pictures the window draws.</summary>
public class EdgeSmoothingTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-smoothing");

    public EdgeSmoothingTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _dir.Delete(recursive: true);

    private string P(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>The same frame of the renderer's test scene, with anti-aliasing on or off.</summary>
    private string Shot(string smoothing)
    {
        var env = GameProcess.QuietHome(_dir.FullName);
        string shot = P($"demo-{smoothing}.png"), log = P($"demo-{smoothing}.log");
        var run = GameProcess.Run(new[] { "--demo", "--msaa", smoothing, "--frames", "20", "--fixed-dt", "0.05", "--vsync", "off", "--screenshot", shot, "--data-dir", P("data-" + smoothing), "--log", log }, window: true, env);
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + File.ReadAllText(log));
        return shot;
    }

    /// <summary>Brightness of each pixel, 0 … 255.</summary>
    private static int[,] Luma(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var l = new int[image.Width, image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    l[x, y] = (299 * c.R + 587 * c.G + 114 * c.B) / 1000;
                }
            }
            return l;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Pixels on a ramp across an edge: the pixels on either side of it (left and right, or above and below)
    /// differ by 48 or more, and its own brightness lies well between theirs (in the middle half). An edge drawn
    /// without smoothing jumps from one side's colour to the other's, so its stair steps have few such pixels.
    /// </summary>
    private static int RampPixels(int[,] l)
    {
        int count = 0;
        for (int y = 1; y < l.GetLength(1) - 1; y++)
        {
            for (int x = 1; x < l.GetLength(0) - 1; x++)
            {
                if (OnRamp(l[x - 1, y], l[x, y], l[x + 1, y]) || OnRamp(l[x, y - 1], l[x, y], l[x, y + 1])) count++;
            }
        }
        return count;
    }

    private static bool OnRamp(int a, int m, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b), quarter = (hi - lo) / 4;
        return hi - lo >= 48 && m > lo + quarter && m < hi - quarter;
    }

    [Fact]
    public void Anti_aliasing_turns_the_stair_steps_of_edges_into_ramps_and_leaves_the_rest_of_the_picture_alone()
    {
        var (ok, _, why) = GameProcess.Display();
        if (!ok)
        {
            _out.WriteLine($"skipped: {why}");
            return;
        }
        var off = Luma(Shot("off"));
        var on = Luma(Shot("on"));
        Assert.Equal((off.GetLength(0), off.GetLength(1)), (on.GetLength(0), on.GetLength(1)));
        int rampsOff = RampPixels(off), rampsOn = RampPixels(on);
        int changed = 0, pixels = off.Length;
        foreach (var (a, b) in off.Cast<int>().Zip(on.Cast<int>()))
        {
            if (Math.Abs(a - b) > 12) changed++;
        }
        _out.WriteLine($"pixels on ramps across edges: {rampsOff} without, {rampsOn} with; pixels changed by more than 12: {changed} of {pixels}");
        Assert.True(rampsOn > rampsOff * 2 + 1000, $"{rampsOn} pixels on ramps with smoothing, {rampsOff} without");
        // Only the pixels along edges change: the picture is not blurred as a whole.
        Assert.True(changed < pixels / 10, $"{changed} of {pixels} pixels changed");
    }
}
