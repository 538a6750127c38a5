using System.Diagnostics;
using Raylib_cs;

namespace Kerbside.Desktop.Tests;

/// <summary>Runs the built game as a child process (headless, or in a real window under a virtual display).</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Out, string Err)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Err}";
    }

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Kerbside.dll");

    /// <summary>The folder of the checkout these tests were built from.</summary>
    public static string CheckoutRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"no checkout above {AppContext.BaseDirectory}");
    }

    /// <summary>How a window can be opened here: the display we have, a virtual one, or none (the reason).</summary>
    public static (bool ok, bool xvfb, string why) Display()
    {
        if (!OperatingSystem.IsLinux()) return (true, false, "");
        if (OnPath("xvfb-run")) return (true, true, "");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (true, false, "");
        return (false, false, "no display and no xvfb-run: the window test cannot open a window here");
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Environment for a game run: a home folder under <paramref name="folder"/> whose sound settings give a null
    /// device, so the sound code runs for real on a machine without a sound card.
    /// </summary>
    public static Dictionary<string, string> QuietHome(string folder)
    {
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        return new Dictionary<string, string> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home };
    }

    /// <summary>Runs the built game (or <paramref name="program"/>, a published one) with the arguments.</summary>
    public static Result Run(IEnumerable<string> args, bool window, IDictionary<string, string>? env = null, int timeoutSeconds = 120, string? program = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var (_, xvfb, _) = Display();
        string first = program ?? "dotnet";
        if (window && xvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", first }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = first;
        }
        if (program == null) psi.ArgumentList.Add(GameDll);
        var list = args.ToList();
        // Never the real config folder: a window run of a test would read the player's settings and keep its window size there.
        if (!list.Any(a => a.StartsWith("--config-dir", StringComparison.Ordinal)) && !list.Contains("--help") && !list.Contains("--version"))
        {
            psi.ArgumentList.Add("--config-dir");
            psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), $"kerbside-test-config-{Environment.ProcessId}"));
        }
        foreach (var a in list) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var (code, stdout, stderr) = ChildProcess.Run(psi, TimeSpan.FromSeconds(timeoutSeconds), $"the game did not end within {timeoutSeconds} s");
        return new Result(code, stdout, stderr);
    }

    /// <summary>A PNG's width and height.</summary>
    public static (int W, int H) PictureSize(string png)
    {
        var image = Raylib.LoadImage(png);
        try { return (image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Distinct colours among the pixels of a PNG (every second pixel of every second row).</summary>
    public static int DistinctColours(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{png} is not a readable picture");
            var seen = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
            }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
