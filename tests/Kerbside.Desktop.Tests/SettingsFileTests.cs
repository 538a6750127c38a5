/*
 * Checks how the desktop's settings are saved, loaded and combined with the command line. Tests of
 * the file work in a temporary folder of their own: they save or write a file, load it again, and
 * compare the settings, the files left in the folder and the lines in the log. A single bad value
 * costs only that value, while a file that cannot be read as settings is moved aside whole and the
 * defaults are used. The folder rules are tested with a made-up environment, and the last test
 * starts whole sessions from a saved file.
 */
using System.Text;
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Settings;
using Kerbside.Engine;

namespace Kerbside.Desktop.Tests;

/// <summary>The desktop's settings file: what goes in comes back, a damaged one is set aside, names it does not know survive.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files or
    /// log lines.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-config-").FullName;
    private readonly GameLog _log = new();

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not fail a test that has
        // already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    [Fact]
    public void Every_setting_comes_back_as_it_was_saved_and_the_write_leaves_no_temporary_file()
    {
        // A setting lost on the way would come back as its default, so the size here is 1600 by
        // 900 and not the default 1280 by 720.
        var s = new HostSettings
        {
            Fullscreen = true, Width = 1600, Height = 900, VSync = false, FpsCap = 144, Shadows = true, ViewDistance = 800, Msaa = true,
            SteeringSensitivity = 1.75f, InvertSteering = true, InvertStickY = true, PauseOnFocusLoss = false,
        };
        // Setting a key takes it from the action that held it and returns that action: H belonged
        // to the horn.
        Assert.Equal(GameAction.Horn, s.Bindings.SetKey(GameAction.Accelerate, 0, "H"));
        s.Bindings.SetKey(GameAction.Accelerate, 1, "Keypad8");
        s.Bindings.SetKey(GameAction.Horn, 0, "LeftShift");
        // This leaves the handbrake with no pad button. That empty binding must survive the save
        // too, or the default would come back on loading.
        Assert.Equal(GameAction.Handbrake, s.Bindings.SetPad(GameAction.Camera, PadButton.A));

        // Loading from a folder with no file yet still gives an object that can save, and writes
        // nothing to the log.
        Assert.True(SettingsFile.Load(_dir, _log).Save(s));
        var back = SettingsFile.Load(_dir, _log).Settings;

        Assert.Equal((true, 1600, 900, false, (int?)144, true, 800, true), (back.Fullscreen, back.Width, back.Height, back.VSync, back.FpsCap, back.Shadows, back.ViewDistance, back.Msaa));
        Assert.Equal((1.75f, true, true, false), (back.SteeringSensitivity, back.InvertSteering, back.InvertStickY, back.PauseOnFocusLoss));
        Assert.True(back.Bindings.SameAs(s.Bindings));
        Assert.Equal(new[] { "H", "Keypad8" }, back.Bindings.KeysOf(GameAction.Accelerate));
        Assert.Equal(PadButton.None, back.Bindings.Pad(GameAction.Handbrake));
        Assert.Equal(QualityPreset.High, back.Preset);
        Assert.Equal(new[] { SettingsFile.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Names_it_does_not_know_are_kept_through_a_save_and_a_bad_value_keeps_its_default_with_one_line()
    {
        // The file mixes known names, two unknown ones and one value that is not a number.
        File.WriteAllText(FilePath, "# written by a later version\nwindow.width = 1024\nhud.scale = 1.25\nwindow.height = lots\nkey.horn = B\nkey.accelerate = I\nkey.brake = K\naudio.device = USB Headset\n");
        var file = SettingsFile.Load(_dir, _log);
        // The width is still read although the height is bad: one wrong value falls back to its
        // own default, 720, and does not make the file count as damaged.
        Assert.Equal((1024, 720), (file.Settings.Width, file.Settings.Height));
        Assert.Equal(new[] { "B" }, file.Settings.Bindings.KeysOf(GameAction.Horn));
        // The up and down keys' names in the file stay what earlier versions wrote, whatever the controls screen calls them.
        Assert.Equal(("I", "K"), (string.Join(' ', file.Settings.Bindings.KeysOf(GameAction.Accelerate)), string.Join(' ', file.Settings.Bindings.KeysOf(GameAction.Brake))));
        // Unknown names keep their order and their text, and the comment line is not among them.
        Assert.Equal(new[] { ("hud.scale", "1.25"), ("audio.device", "USB Headset") }, file.Unknown);
        Assert.Single(_log.Lines, l => l.Contains("'window.height' holds 'lots'") && l.Contains("uses 720"));

        var s = file.Settings.Clone();
        // The save now has a change to write, and rewriting the file is the moment when unknown
        // names could be lost.
        s.VSync = false;
        Assert.True(file.Save(s));
        string text = File.ReadAllText(FilePath);
        Assert.Contains("hud.scale = 1.25\n", text);
        Assert.Contains("audio.device = USB Headset\n", text);
        var again = SettingsFile.Load(_dir, _log);
        Assert.False(again.Settings.VSync);
        Assert.Equal(file.Unknown, again.Unknown);
    }

    /// <summary>
    /// Each row pairs a problem with bytes that cause it. The bytes 0xff and 0xfe cannot occur in
    /// UTF-8. The last row holds only comment lines, so its size alone is wrong: 7000 lines of 10
    /// bytes are 70,000, above 65,536.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "not UTF-8 text", new byte[] { 0x77, 0x69, 0xff, 0xfe, 0x3d, 0x31 } },
        { "NUL bytes", Encoding.UTF8.GetBytes("window.width = 1024\n\0\0\0\0") },
        { "line 2 is not 'name = value'", Encoding.UTF8.GetBytes("window.width = 1024\nthis is not a setting\n") },
        { "line 1 is not 'name = value'", Encoding.UTF8.GetBytes("<key name=\"x\"/>\n") },
        { "larger than 64 KB", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("# padding\n", 7000))) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_with_one_line_and_the_defaults_are_used_and_saved_fresh(string problem, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        var file = SettingsFile.Load(_dir, _log);

        // Two of the rows hold a good "window.width = 1024", yet the width is the default: nothing
        // is taken from a damaged file, not even the lines before the damage.
        Assert.Equal(1280, file.Settings.Width);
        var line = Assert.Single(_log.Lines);
        Assert.Contains("damaged (", line);
        // Only the problem's first word is looked for, for example "line" for both of the 'name =
        // value' rows.
        Assert.Contains(problem.Split(' ')[0], line);
        string aside = Path.Combine(_dir, "settings.damaged-1.ini");
        // The file is moved, not rewritten, so the player's text can still be rescued byte for
        // byte.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));

        Assert.True(file.Save(file.Settings));
        Assert.Empty(SettingsFile.Load(_dir, _log).Unknown);
        // Still the one line from before, so the newly saved file loads without a complaint.
        Assert.Single(_log.Lines);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllText(FilePath, "garbage");
        // Loading is enough to move the file away, which frees its name for the second one. The
        // number then counts up to the first free name.
        SettingsFile.Load(_dir, _log);
        File.WriteAllText(FilePath, "more garbage");
        SettingsFile.Load(_dir, _log);
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(_dir, "settings.damaged-1.ini")));
        Assert.Equal("more garbage", File.ReadAllText(Path.Combine(_dir, "settings.damaged-2.ini")));
    }

    [Fact]
    public void A_save_that_changes_nothing_does_not_touch_the_file_and_a_failed_one_keeps_the_old_file()
    {
        var file = SettingsFile.Load(_dir, _log);
        var s = new HostSettings { Width = 1000 };
        Assert.True(file.Save(s));
        // A date long past shows a write of any kind, even one that would leave the same text
        // behind.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(FilePath, stamp);
        // The copy is another object with equal values, so it is the values that decide whether to
        // write.
        Assert.True(file.Save(s.Clone()));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));

        // The temporary file's name taken by a folder: the write fails, the old file stands, one line says why.
        Directory.CreateDirectory(FilePath + ".tmp");
        s.Width = 1100;
        Assert.False(file.Save(s));
        // The second failure returns false as well but adds no line to the log, so repeated saves
        // do not fill it.
        Assert.False(file.Save(s));
        Assert.Equal(1000, SettingsFile.Load(_dir, _log).Settings.Width);
        Assert.Single(_log.Lines, l => l.StartsWith("Settings could not be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// The option is used exactly as given, while the other two get "kerbside" added. A relative
    /// XDG_CONFIG_HOME is passed over as if it were not set.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ann/.xdg", "linux", "/home/ann/.xdg/kerbside")]
    [InlineData(null, null, "linux", "/home/ann/.config/kerbside")]
    [InlineData(null, "relative/dir", "linux", "/home/ann/.config/kerbside")]
    [InlineData("/srv/ci/cfg", "/home/ann/.xdg", "linux", "/srv/ci/cfg")]
    public void The_config_folder_follows_the_option_then_XDG_CONFIG_HOME_then_the_home_folder(string? option, string? xdg, string platform, string expected)
    {
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => "/home/ann", _ => null };
        Assert.Equal(expected, SettingsFile.ResolveFolder(option, Env, platform));
    }

    [Theory]
    [InlineData("/srv/ci/cache", "/srv/ci/cache/kerbside")]
    [InlineData("relative/cache", "/home/ann/.cache/kerbside")]
    [InlineData(null, "/home/ann/.cache/kerbside")]
    public void The_list_of_what_a_start_compiles_lives_in_the_user_s_cache_folder_and_nowhere_without_a_home(string? xdg, string expected)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, StartupProfile.Folder(n => n switch { "XDG_CACHE_HOME" => xdg, "HOME" => "/home/ann", _ => null }));
        Assert.Null(StartupProfile.Folder(_ => null));
    }

    [Fact]
    public void The_session_starts_from_the_file_with_the_command_line_winning_for_the_run_only()
    {
        var s = new HostSettings { Width = 1600, Height = 900, ViewDistance = 250, Msaa = true, InvertSteering = true, PauseOnFocusLoss = false };
        s.Bindings.SetKey(GameAction.Horn, 0, "J");
        SettingsFile.Load(_dir, _log).Save(s);
        var data = Path.Combine(_dir, "data");

        using (var session = new GameSession(CommandLine.Parse(new[] { "--headless", "--data-dir", data, "--config-dir", _dir, "--msaa", "off" })))
        {
            var o = session.Options;
            Assert.Equal((1600, 900, 250, false), (o.Width, o.Height, o.ViewDistance, o.Msaa));
            // The options hold what this run uses and the settings what the player saved, so
            // "--msaa off" changes the first and leaves the second alone.
            Assert.True(session.Settings.Msaa);
            Assert.Equal(new[] { "J" }, session.Settings.Bindings.KeysOf(GameAction.Horn));
            // The file's values must also reach the game's own settings object, not just the
            // desktop's.
            var player = Kerbside.Game.Common.GameRun.Of(session.Runtime).settings;
            Assert.Equal((true, false), (player.InvertSteering, player.PauseOnFocusLoss));
        }
        // Headless without the option: the player's file is not read.
        using (var session = new GameSession(CommandLine.Parse(new[] { "--headless", "--data-dir", data })))
        {
            Assert.Null(session.SettingsFile);
            Assert.Equal(1280, session.Options.Width);
        }
    }
}
