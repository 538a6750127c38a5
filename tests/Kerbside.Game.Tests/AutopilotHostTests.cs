/*
 * Runs the built game as a child process and judges it from outside, by exit code, log file and
 * error output. The exit codes pinned here are 0 for a completed level or a finished replay, 1 for
 * a level that can't start under --strict, 2 for refused arguments, and 3 for a level that failed
 * or could not start. Several tests first make a recording, by a short run or by building an
 * InputTape, then alter it and replay it to reach a state that normal play would not give.
 */
using System.Globalization;
using Kerbside.Game.Autopilot;

namespace Kerbside.Game.Tests;

/// <summary>The autopilot in the built game (a child process, headless): its exit codes and its quit.</summary>
public class AutopilotHostTests
{
    /// <summary>
    /// Makes a new directory on each call, so two calls with the same name give different paths and
    /// no run sees another's data or log.
    /// </summary>
    private static string Temp(string name) => Path.Combine(Directory.CreateTempSubdirectory("kerbside-ap-").FullName, name);

    /// <summary>
    /// The delay is the third word of the quitting line, as in "Autopilot: quitting 5.0 ...".
    /// Single also fails the test if the line is missing or logged twice, and the invariant culture
    /// keeps the decimal point readable on any machine.
    /// </summary>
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
        // The delay can overshoot 5 seconds a little, as the quit falls on a whole frame.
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
        // Adds 7200 frames of 1/60 s, which is 120 s of game time with all axes at zero and
        // nothing pressed, long enough for the countdown to run out.
        for (int i = 0; i < 60 * 120; i++) tape.Frames.Add(new InputFrame(1f / 60f, new float[InputTape.AxisNames.Length], Array.Empty<string>(), default, false, false, false));
        var stand = Temp("stand.txt");
        tape.Save(stand);

        var log = Temp("log.txt");
        // No --level is given, since the recording carries it; the log must still name level 10.
        var (code, _, err) = GameProcess.Run("--headless", "--autopilot", "--replay", stand, "--log", log, "--data-dir", Temp("data"));
        var lines = File.ReadAllLines(log);
        Assert.True(code == 3, $"exit {code}: {err}");
        Assert.Contains("TimeFinished", lines);
        Assert.Contains("Autopilot: level 10 failed", string.Join('\n', lines));
        Assert.InRange(QuitDelay(lines), 5.0, 5.1);
    }

    [Fact]
    public void A_recording_cut_by_a_kill_replays_its_whole_frames_and_a_contradicting_level_seed_or_traffic_is_refused()
    {
        var tapeFile = Temp("run.txt");
        var (code0, _, err0) = GameProcess.Run("--headless", "--autopilot", "--level", "4", "--seed", "3", "--frames", "90", "--data-dir", Temp("data"), "--record", tapeFile);
        Assert.True(code0 == 0, $"exit {code0}: {err0}");
        // What a kill in the middle of writing a frame leaves: every line flushed so far and half of the next.
        var bytes = File.ReadAllBytes(tapeFile);
        // Dropping 12 bytes damages only the last frame's line, so 90 recorded frames leave 89 to
        // replay.
        File.WriteAllBytes(tapeFile, bytes[..^12]);

        // Options that repeat what the recording says must be accepted just as if they had been
        // left out.
        foreach (var agreeing in new[] { Array.Empty<string>(), new[] { "--level", "4", "--seed", "3" } })
        {
            var log = Temp("log.txt");
            var (code, _, err) = GameProcess.Run(new[] { "--headless", "--replay", tapeFile, "--log", log }.Concat(agreeing).ToArray());
            var text = File.ReadAllText(log);
            Assert.True(code == 0, $"exit {code}: {err}\n{text}");
            Assert.Contains(": the last frame was cut short (the recording ended mid-line) and is left out", text);
            Assert.Contains("Replaying 89 recorded frames", text);
        }

        // Each row contradicts one recorded setting. The game must refuse with exit 2 and name
        // both values, rather than let either win silently.
        foreach (var (args, says) in new[]
        {
            (new[] { "--level", "7" }, "--level 7 contradicts the recording, which starts at level 4"),
            (new[] { "--seed", "9" }, "--seed 9 contradicts the recording, made with seed 3"),
            (new[] { "--traffic", "off" }, "--traffic off contradicts the recording, made with traffic on"),
        })
        {
            var (code, _, err) = GameProcess.Run(args.Concat(new[] { "--headless", "--replay", tapeFile }).ToArray());
            Assert.Equal(2, code);
            Assert.Contains(says, err);
            // Trim removes the closing line break, which would otherwise count as a second line.
            Assert.Single(err.Trim().Split('\n'));
        }
    }

    [Fact]
    public void A_level_that_cannot_start_ends_an_autopilot_run_with_exit_3_and_one_line()
    {
        // A recording plays its store in memory as recorded: a bus number no garage writes.
        var tape = new InputTape { Level = 2 };
        // The number is used as an index when the level starts, hence the IndexOutOfRangeException
        // expected in the log.
        tape.Store.Add(new("SelectedVehicle", 7));
        for (int i = 0; i < 600; i++) tape.Frames.Add(new InputFrame(1f / 60f, new float[InputTape.AxisNames.Length], Array.Empty<string>(), default, false, false, false));
        var file = Temp("broken.txt");
        tape.Save(file);
        var log = Temp("log.txt");
        var (code, _, err) = GameProcess.Run("--headless", "--autopilot", "--replay", file, "--log", log);
        var lines = File.ReadAllLines(log);
        Assert.True(code == 3, $"exit {code}: {err}");
        Assert.Single(lines, l => l.StartsWith("Autopilot: level 2 cannot start (IndexOutOfRangeException", StringComparison.Ordinal));
        Assert.Contains("exit 3", err);

        // The same recording under --strict ends with 1 instead of 3, so a caller can tell the two
        // modes apart.
        var (strict, _, _) = GameProcess.Run("--headless", "--autopilot", "--strict", "--replay", file, "--log", Temp("log.txt"));
        Assert.Equal(1, strict);
    }

    [Fact]
    public void Without_a_level_or_a_script_a_headless_autopilot_run_is_refused()
    {
        // Exit 2 is the code for contradicting arguments too: the command line is turned down
        // before any level is played.
        var (code, _, _) = GameProcess.Run("--headless", "--autopilot", "--data-dir", Temp("data"));
        Assert.Equal(2, code);
    }
}
