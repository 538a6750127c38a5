/*
 * Starts the built game as a separate process through GameProcess.Run and judges it by its exit
 * code, its output streams and the files it leaves behind. The headless tests cover stored
 * preferences, scripts, written sound and refused arguments. The window tests check picture sizes,
 * colour counts and log lines, and those that need a display ask CanOpenWindow first and return
 * early without one. Every test case works in its own temp folder, deleted afterwards; runs within
 * one test may share a data folder so that a later run sees what an earlier one stored.
 */
using Xunit.Abstractions;

namespace Kerbside.Desktop.Tests;

/// <summary>The built game run as a player or a CI job runs it, without a window.</summary>
public class HeadlessProcessTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-headless");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Gives a path in the test's folder and writes the file when text is given; with null nothing
    /// is created, which suits outputs and folders the game should make itself. The method's name
    /// hides System.IO.File inside this class, hence the full names below.
    /// </summary>
    private string File(string name, string? text = null)
    {
        var p = Path.Combine(_dir.FullName, name);
        if (text != null) System.IO.File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void Runs_the_front_end_then_prints_the_stored_keys_sorted()
    {
        var data = File("data");
        var run = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data, "--log", File("log.txt") }, window: false);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Uses the same data folder as the run before, so the preferences printed next hold what
        // both runs stored; starting level 7 must leave LevelLoad at 7.
        var level = GameProcess.Run(new[] { "--headless", "--frames", "5", "--level", "7", "--data-dir", data }, window: false);
        Assert.True(level.ExitCode == 0, level.ToString());

        var prefs = GameProcess.Run(new[] { "--print-prefs", "--data-dir", data }, window: false);
        Assert.Equal(0, prefs.ExitCode);
        // Trimming the carriage return lets the same checks hold where lines end in CR LF.
        var lines = prefs.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains("LevelLoad\t7", lines);
        Assert.All(lines, l => Assert.Matches(@"^[^\t]+\t-?\d+$", l));
        // Sorts by the key before the tab, by character code and not by culture, so the expected
        // order is the same on any machine.
        Assert.Equal(lines.OrderBy(l => l.Split('\t')[0], StringComparer.Ordinal), lines);
    }

    [Theory]
    [InlineData("frames 3\nclick NoSuchButton\n", 3, "script line 2: click NoSuchButton: no button 'NoSuchButton' is shown")]
    [InlineData("frames 3\n\nfly away\n", 3, "script line 3: unknown command 'fly'")]
    [InlineData("# menu\nframes 10\nclick Claim\nwait 1.5\nclick Play\nframes 10\nscreenshot x.png\nquit\n", 0, "Screenshot skipped: headless mode draws no picture")]
    public void Scripts_end_with_their_exit_code_and_a_line_that_says_why(string script, int exit, string line)
    {
        var log = File("log.txt");
        var run = GameProcess.Run(new[] { "--headless", "--script", File("s.txt", script), "--data-dir", File("data"), "--log", log }, window: false);
        Assert.True(run.ExitCode == exit, run.ToString());
        Assert.Contains(line, System.IO.File.ReadAllText(log));
    }

    [Fact]
    public void Audio_out_writes_what_the_speakers_would_get_as_a_wav_file_and_a_path_that_cannot_be_written_is_an_error()
    {
        // Into level 1, then 4 s on the accelerator: 3 + 2 + 240 frames of 1/60 s.
        var script = File("drive.txt", "frames 3\nclick SkipObjectives\nclick Control_options 1\nkey W down\nframes 240\nquit\n");
        // The folder "out" does not exist yet, so the game has to make it before it can write the
        // file.
        var wav = File("out/level1.wav");
        var run = GameProcess.Run(new[] { "--headless", "--level", "1", "--script", script, "--audio-out", wav, "--data-dir", File("data"), "--log", File("log.txt") }, window: false);
        // Read before the exit code is checked, so that a failure message can show the log.
        var log = System.IO.File.ReadAllText(File("log.txt"));
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + log);
        Assert.Contains("Audio out: 4.08 s written to", log);
        var file = Kerbside.Engine.Audio.WavFile.Read(wav);
        Assert.Equal((44100, 2, 16), (file.SampleRate, file.Channels, file.BitsPerSample));
        // One frame of 1/60 s at 44100 samples a second is 735 samples, so 245 frames give 180075
        // in each channel, or 4.08 s. An exact match shows that no frame's sound was lost or
        // written twice.
        Assert.Equal(245 * 735, file.Left.Length);
        // The length alone would also fit a silent file; the loudness bound rules that out.
        Assert.True(file.Rms(1, 4) > 0.02f, $"the drive is hardly heard: RMS {file.Rms(1, 4):0.000}");

        // The script is a regular file, so using it as the parent folder gives a path that cannot
        // be made on any system.
        var bad = GameProcess.Run(new[] { "--headless", "--frames", "5", "--audio-out", Path.Combine(script, "x.wav"), "--data-dir", File("data") }, window: false);
        // Every path the command line names is looked at before the start: a usage error in one line.
        Assert.Equal(2, bad.ExitCode);
        // Equality with the whole trimmed error stream also shows that nothing else, such as a
        // stack trace, was printed.
        Assert.Equal($"Kerbside: --audio-out '{Path.Combine(script, "x.wav")}' cannot be made: '{script}' is a file, not a folder", bad.Err.Trim());
    }

    [Fact]
    public void A_wrong_level_number_is_refused_before_anything_starts()
    {
        // 13 is the first number past the upper end of the range 1 to 12.
        var run = GameProcess.Run(new[] { "--headless", "--level", "13", "--data-dir", File("data") }, window: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--level takes a level number from 1 to 12", run.Err);
        // The data folder was named but not created by the test, so its absence shows the refusal
        // came before the game made anything.
        Assert.False(Directory.Exists(File("data")));
    }
}

/// <summary>The real window under a virtual display: the front end and a level are drawn, not left blank.</summary>
public class WindowProcessTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-window");

    public WindowProcessTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _dir.Delete(recursive: true);

    private string P(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>A home folder whose sound settings give a null device, so the sound code runs for real.</summary>
    private Dictionary<string, string> QuietHome() => GameProcess.QuietHome(_dir.FullName);

    /// <summary>The sound library the device needs (CI installs it; the null device in <see cref="QuietHome"/> needs no card).</summary>
    private static bool SoundLibraryPresent()
    {
        // The library looked for below belongs to Linux; elsewhere the answer is yes without a
        // look.
        if (!OperatingSystem.IsLinux()) return true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var h)) return false;
        // The load was just a probe, so its handle is given back at once.
        System.Runtime.InteropServices.NativeLibrary.Free(h);
        return true;
    }

    /// <summary>
    /// Callers return when this is false, so the test counts as passed; the reason written to the
    /// test output is the sole sign that it checked nothing.
    /// </summary>
    private bool CanOpenWindow()
    {
        var (ok, _, why) = GameProcess.Display();
        if (!ok) _out.WriteLine($"skipped: {why}");
        return ok;
    }

    [Fact]
    public void The_window_opens_at_the_size_the_settings_file_keeps_and_a_size_chosen_on_the_settings_page_is_kept()
    {
        if (!CanOpenWindow()) return;
        var config = Directory.CreateDirectory(P("config")).FullName;
        // The file is in place before the start, so the first picture shows whether its size was
        // read; 1024 by 576 differs from the 1280 by 720 expected after the click.
        System.IO.File.WriteAllText(Path.Combine(config, "settings.ini"), "window.width = 1024\nwindow.height = 576\n");
        var script = P("size.txt");
        // F1 is held for two frames and then released, so that the game sees both changes, and the
        // frames between clicks let the page appear before the next button is looked for. The 15
        // frames after the size is chosen give the window time to change before the second
        // picture.
        System.IO.File.WriteAllText(script, $"frames 10\nscreenshot {P("small.png")}\nkey F1 down\nframes 2\nkey F1 up\nframes 2\nclick SettingsTab\nframes 2\nclick window_size\nframes 15\nscreenshot {P("large.png")}\nquit\n");
        var run = GameProcess.Run(new[] { "--script", script, "--fixed-dt", "0.033", "--vsync", "off", "--ads", "off", "--data-dir", P("data"), "--config-dir", config, "--log", P("size.log") }, window: true, QuietHome());
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + System.IO.File.ReadAllText(P("size.log")));
        Assert.Equal((1024, 576), GameProcess.PictureSize(P("small.png")));
        Assert.Equal((1280, 720), GameProcess.PictureSize(P("large.png")));
        // Read after the process has ended: the new size must be in the file, not just on the
        // screen.
        var text = System.IO.File.ReadAllText(Path.Combine(config, "settings.ini"));
        Assert.Contains("window.width = 1280\n", text);
        Assert.Contains("window.height = 720\n", text);
    }

    [Fact]
    public void Front_end_and_level_are_drawn_in_a_real_window()
    {
        if (!CanOpenWindow()) return;
        var env = QuietHome();
        var script = P("menu.txt");
        // Claim is clicked first and given 1.5 s before Play, the same path the headless script
        // test takes; the second picture is taken 20 frames after Play.
        System.IO.File.WriteAllText(script, "frames 20\nscreenshot " + P("front.png") + "\nclick Claim\nwait 1.5\nclick Play\nframes 20\nscreenshot " + P("garage.png") + "\nquit\n");
        var menu = GameProcess.Run(new[] { "--script", script, "--fixed-dt", "0.033", "--vsync", "off", "--data-dir", P("data"), "--log", P("menu.log") }, window: true, env);
        var menuLog = System.IO.File.ReadAllText(P("menu.log"));
        Assert.True(menu.ExitCode == 0, menu + "\n--- log\n" + menuLog);
        // Ending with 0 does not show that a picture reached the window; this log line does.
        Assert.Contains("First frame presented", menuLog);

        Assert.DoesNotContain("Error in ", menuLog);

        var level = GameProcess.Run(new[] { "--level", "1", "--frames", "120", "--fixed-dt", "0.033", "--vsync", "off", "--screenshot", P("level.png"), "--audio-out", P("level.wav"), "--data-dir", P("data"), "--log", P("level.log") }, window: true, env);
        var levelLog = System.IO.File.ReadAllText(P("level.log"));
        Assert.True(level.ExitCode == 0, level + "\n--- log\n" + levelLog);
        // A component that failed is logged and the game goes on; in this run none may fail.
        Assert.DoesNotContain("Error in ", levelLog);

        // The sound goes to the (null) device and, the same samples, to the file: the idling bus is heard.
        if (SoundLibraryPresent()) Assert.Contains("Sound device ready", levelLog);
        else _out.WriteLine("no libasound here: the sound device cannot open, the file is written alone");
        var wav = Kerbside.Engine.Audio.WavFile.Read(P("level.wav"));
        _out.WriteLine($"level.wav: {wav.Seconds:0.00} s, RMS {wav.Rms(1, wav.Seconds):0.000}");
        // 120 frames of 0.033 s are about 3.96 s of game time, so the bound of 2 s leaves room for
        // a late start of the sound.
        Assert.True(wav.Seconds > 2, $"only {wav.Seconds:0.00} s of sound were written");
        Assert.True(wav.Rms(1, wav.Seconds) > 0.02f, "the level is silent");

        // A window that was opened but left undrawn would give a picture of one or a few colours;
        // 40 distinct ones is a low bar that a drawn scene clears.
        foreach (var (shot, least) in new[] { ("front.png", 40), ("garage.png", 40), ("level.png", 40) })
        {
            Assert.True(System.IO.File.Exists(P(shot)), $"{shot} was not written");
            int colours = GameProcess.DistinctColours(P(shot));
            _out.WriteLine($"{shot}: {colours} colours");
            Assert.True(colours >= least, $"{shot} has only {colours} distinct colours: it looks blank");
        }
    }

    [Fact]
    public void A_hidden_window_tells_the_game_it_went_to_the_background_and_draws_nothing_while_its_clock_runs()
    {
        if (!CanOpenWindow()) return;
        // 30 frames of 0.05 s make the 1.50 s expected below. The frame count and the clock must
        // both advance while the count of drawn frames stays at 0.
        var run = GameProcess.Run(new[] { "--hidden", "--frames", "30", "--fixed-dt", "0.05", "--stats", "--data-dir", P("data"), "--log", P("hidden.log") }, window: true, QuietHome());
        var log = System.IO.File.ReadAllText(P("hidden.log"));
        Assert.True(run.ExitCode == 0, run + "\n--- log\n" + log);
        Assert.Contains("Window in the background: telling the game it is paused", log);
        Assert.Contains("Drew 0 frames", log);
        Assert.Contains("(30 frames run", log);
        Assert.Contains("the game's clock at 1.50 s", log);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_message_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The added variables replace the display settings inherited from the machine, so the
        // result does not depend on whether the test itself runs on a desktop.
        var run = GameProcess.Run(new[] { "--frames", "5", "--data-dir", P("data") }, window: false,
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(4, run.ExitCode);
        // The message may come on either stream, so both are searched.
        Assert.Contains("no display", run.Out + run.Err);
    }
}
