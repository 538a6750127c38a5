using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// The real window under a virtual display: frames per second of level 1 while driving, beside a bare window
/// (clear and present only) measured in the same run; time from process start to the first presented frame;
/// peak memory of the game process.
/// </summary>
public sealed class DesktopBench : IBenchmark
{
    public string Name => "desktop";
    public string Description => "level fps at 1280x720 under xvfb-run while driving (median of >= 10 s) vs a bare window; first frame; peak memory";

    private const string DriveScript = """
        # Dismiss the briefing, choose the arrow buttons, then drive.
        frames 5
        click SkipObjectives
        frames 3
        click Control_options 1
        frames 3
        key Up down
        wait 13
        quit
        """;

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-bench");
        try
        {
            var runs = WindowRuns.Prepare(dir.FullName);
            if (runs == null) return 2;
            var uncapped = new[] { "--vsync", "off", "--fps", "0" };
            var bare = runs.Run("bare", uncapped.Concat(new[] { "--bare", "--frames", "4000" }));
            var level = runs.Run("level", uncapped.Concat(new[] { "--level", "1", "--script", runs.WriteScript("drive.txt", DriveScript) }).Concat(args));
            if (bare == null || level == null) return 1;

            // Driving starts about a second in; measure from 1.5 s to the end.
            var driving = WindowRuns.After(level.FrameTimes, 1.5);
            var bareFrames = WindowRuns.After(bare.FrameTimes, 0.5);
            double bareFps = 1000.0 / WindowRuns.Median(bareFrames);
            double levelFps = 1000.0 / WindowRuns.Median(driving);
            double worst = WindowRuns.WorstSecond(driving);
            double seconds = driving.Sum() / 1000.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window:  {bareFps,7:0.0} fps (median frame {WindowRuns.Median(bareFrames):0.000} ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level 1:      {levelFps,7:0.0} fps (median over {seconds:0.0} s of driving, {driving.Count} frames; slowest second {worst:0.0} fps)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio:        {levelFps / bareFps,7:0.000} (goal >= 0.2; level goal >= 120 fps, never under 60)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame:  {level.FirstFrame,7:0.000} s after process start (goal < 0.8 s)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory:  {level.PeakMb,7:0} MB (goal < 250 MB)"));
            Console.WriteLine($"setting:      {level.Setting()}");
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
