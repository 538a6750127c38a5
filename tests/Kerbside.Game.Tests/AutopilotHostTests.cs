using System.Globalization;
using Kerbside.Game.Autopilot;

namespace Kerbside.Game.Tests;

/// <summary>The autopilot in the built game (a child process, headless): its exit codes and its quit.</summary>
public class AutopilotHostTests
{
    private static string Temp(string name) => Path.Combine(Directory.CreateTempSubdirectory("kerbside-ap-").FullName, name);

    private static double QuitDelay(string[] log)
    {
        var line = log.Single(l => l.StartsWith("Autopilot: quitting ", StringComparison.Ordinal));
        return double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_completed_level_ends_the_run_with_exit_0_five_seconds_of_game_time_after_its_panel()
    {
        var log = Temp("log.txt");
        var (code, _, err) = GameProcess.Run("--headless", "--autopilot", "--level", "9", "--data-dir", Temp("data"), "--log", log);
        var lines = File.ReadAllLines(log);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("Autopilot: level 9 completed", string.Join('\n', lines));
        Assert.InRange(QuitDelay(lines), 5.0, 5.1);
    }

    [Fact]
    public void A_failed_level_ends_the_run_with_exit_3()
    {
        // The buttons of the briefing and the steering choice pressed as the autopilot presses them, then no
        // input at all: the bus stands while the countdown runs out. The autopilot rides along, overruled by
        // the recording, and ends the run when the failure panel has shown.
        var tapeFile = Temp("start.txt");
        var (code0, _, err0) = GameProcess.Run("--headless", "--autopilot", "--level", "10", "--frames", "120", "--data-dir", Temp("data"), "--record", tapeFile);
        Assert.True(code0 == 0, $"exit {code0}: {err0}");
        var tape = InputTape.Load(tapeFile);
        for (int i = 0; i < 60 * 120; i++) tape.Frames.Add(new InputFrame(1f / 60f, new float[InputTape.AxisNames.Length], Array.Empty<string>(), default, false, false, false));
        var stand = Temp("stand.txt");
        tape.Save(stand);

        var log = Temp("log.txt");
        var (code, _, err) = GameProcess.Run("--headless", "--autopilot", "--replay", stand, "--log", log, "--data-dir", Temp("data"));
        var lines = File.ReadAllLines(log);
        Assert.True(code == 3, $"exit {code}: {err}");
        Assert.Contains("TimeFinished", lines);
        Assert.Contains("Autopilot: level 10 failed", string.Join('\n', lines));
        Assert.InRange(QuitDelay(lines), 5.0, 5.1);
    }

    [Fact]
    public void Without_a_level_or_a_script_a_headless_autopilot_run_is_refused()
    {
        var (code, _, _) = GameProcess.Run("--headless", "--autopilot", "--data-dir", Temp("data"));
        Assert.Equal(2, code);
    }
}
