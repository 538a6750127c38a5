using Raylib_cs;
using Xunit.Abstractions;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The minimap lays the static city from pictures of it drawn once and draws only the moving things itself. Level 1
/// is driven twice in a real window, the same way frame for frame, once so and once with the city's tiles drawn
/// for every map picture: the screens must be the same pixel for pixel while the bus drives across several of the
/// pictures, with the traffic, the people and the bus itself on the map. Both draw the map into a picture of its own
/// (<c>--direct-map off</c>); a third run draws it straight into the window, at the screen's own pixels: the rest of
/// the screen, the corners of the map's square with it, must be the same pixel for pixel, and the map the same
/// picture at a finer grain.
/// </summary>
public class MinimapPictureTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-map");

    public MinimapPictureTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _dir.Delete(recursive: true);

    private string P(string name) => Path.Combine(_dir.FullName, name);

    // The round map in the top right corner of a 1280 × 720 window.
    private const int MapX = 1045, MapY = 105, MapSide = 210;

    private static readonly int[] ShotFrames = { 40, 240, 420, 600 };

    [Fact]
    public void The_map_laid_from_its_pictures_is_the_map_drawn_from_the_tiles()
    {
        var (ok, _, why) = GameProcess.Display();
        if (!ok)
        {
            _out.WriteLine($"skipped: {why}");
            return;
        }
        var env = GameProcess.QuietHome(_dir.FullName);
        foreach (var mode in new[] { "on", "off", "direct" })
        {
            var script = new System.Text.StringBuilder("frames 5\nclick SkipObjectives\nframes 3\nclick Control_options 1\nframes 3\nkey Up down\n");
            int at = 11;
            foreach (int f in ShotFrames)
            {
                script.Append($"frames {f - at}\nscreenshot {P($"{mode}-{f}.png")}\n");
                at = f + 1;
            }
            script.Append("quit\n");
            File.WriteAllText(P($"{mode}.txt"), script.ToString());
            var run = GameProcess.Run(new[]
            {
                "--level", "1", "--fixed-dt", "0.033", "--vsync", "off", "--fps", "0", "--rest", "off", "--stats", "--ads", "off",
                "--map-pictures", mode == "on" ? "on" : "off", "--direct-map", mode == "direct" ? "on" : "off", "--script", P($"{mode}.txt"), "--data-dir", P($"data-{mode}"), "--log", P($"{mode}.log"),
            }, window: true, env, timeoutSeconds: 240);
            var log = File.ReadAllText(P($"{mode}.log"));
            Assert.True(run.ExitCode == 0, run + "\n--- log\n" + log);
            var pieces = System.Text.RegularExpressions.Regex.Match(log, @"(\d+) pieces of the map seen from above drawn");
            Assert.True(pieces.Success, log);
            _out.WriteLine($"{mode}: {pieces.Value}");
            // Drawn from the pictures: at least the four under the view at the start and more as the bus drives on.
            if (mode == "on") Assert.True(int.Parse(pieces.Groups[1].Value) > 4, pieces.Value);
            else Assert.Equal("0", pieces.Groups[1].Value);
        }

        int[]? before = null;
        foreach (int f in ShotFrames)
        {
            var on = Pixels(P($"on-{f}.png"));
            var off = Pixels(P($"off-{f}.png"));
            Assert.Equal(off.Length, on.Length);
            // The stats line (its frame rate) differs; everything under it must not.
            int differ = 0, firstX = -1, firstY = -1;
            for (int i = 1280 * 32; i < on.Length; i++)
            {
                if (on[i] == off[i]) continue;
                if (differ++ == 0) (firstX, firstY) = (i % 1280, i / 1280);
            }
            Assert.True(differ == 0, $"frame {f}: {differ} pixels differ, the first at ({firstX}, {firstY})");

            var map = Map(on);
            int colours = map.Distinct().Count();
            _out.WriteLine($"frame {f}: {colours} colours on the map");
            Assert.True(colours > 30, $"frame {f}: only {colours} colours on the map: it looks blank");
            // The map moves with the bus.
            if (before != null) Assert.NotEqual(before, map);
            before = map;

            // Drawn straight into the window: everything but the round map's inside is as before, and the map shows
            // the same things where they were (compared in squares of 7 pixels, which the picture's scaling blurs alike, each with the
            // picture's square nearest to it within three pixels).
            var direct = Pixels(P($"direct-{f}.png"));
            int outside = 0, blocks = 0, unlike = 0;
            for (int i = 1280 * 32; i < direct.Length; i++)
            {
                float dx = i % 1280 + 0.5f - (MapX + MapSide / 2f), dy = i / 1280 + 0.5f - (MapY + MapSide / 2f);
                if (dx * dx + dy * dy < (MapSide / 2f + 2) * (MapSide / 2f + 2)) continue;
                if (direct[i] != off[i]) outside++;
            }
            Assert.True(outside == 0, $"frame {f}: {outside} pixels outside the round map differ when it is drawn straight into the window");
            const int Block = 7;
            for (int by = 0; by + Block <= MapSide; by += Block)
            {
                for (int bx = 0; bx + Block <= MapSide; bx += Block)
                {
                    float cx = bx + Block / 2f - MapSide / 2f, cy = by + Block / 2f - MapSide / 2f;
                    if (cx * cx + cy * cy > (MapSide / 2f - Block) * (MapSide / 2f - Block)) continue;
                    blocks++;
                    // The picture is drawn every third frame, shown from the frame after, and held to its own coarser
                    // texels: up to three pixels behind at this frame length.
                    int best = int.MaxValue;
                    for (int sy = -3; sy <= 3; sy++)
                        for (int sx = -3; sx <= 3; sx++)
                            best = Math.Min(best, BlockDifference(direct, MapX + bx, MapY + by, off, MapX + bx + sx, MapY + by + sy, Block));
                    if (best > 24) unlike++;
                }
            }
            _out.WriteLine($"frame {f}: {unlike} of {blocks} squares of the map unlike its picture");
            Assert.True(unlike * 20 < blocks, $"frame {f}: {unlike} of {blocks} squares of the map drawn straight into the window are unlike its picture");
        }
    }

    /// <summary>The largest difference of a colour channel's mean over a square of one screen and one of another.</summary>
    private static int BlockDifference(int[] a, int ax, int ay, int[] b, int bx, int by, int side)
    {
        int worst = 0;
        for (int shift = 0; shift <= 16; shift += 8)
        {
            int sa = 0, sb = 0;
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                {
                    sa += a[(ay + y) * 1280 + ax + x] >> shift & 255;
                    sb += b[(by + y) * 1280 + bx + x] >> shift & 255;
                }
            }
            worst = Math.Max(worst, Math.Abs(sa - sb) / (side * side));
        }
        return worst;
    }

    private static int[] Map(int[] screen)
    {
        var map = new int[MapSide * MapSide];
        for (int y = 0; y < MapSide; y++)
            Array.Copy(screen, (MapY + y) * 1280 + MapX, map, y * MapSide, MapSide);
        return map;
    }

    private static int[] Pixels(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width == 1280 && image.Height == 720, $"{png} is {image.Width} × {image.Height}");
            var pixels = new int[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = c.R << 16 | c.G << 8 | c.B;
                }
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
