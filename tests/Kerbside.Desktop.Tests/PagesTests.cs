/*
 * Checks the pages' key and pad bindings, saved settings, window sizes and the way back through
 * the menus. Most tests write a script of taps and clicks, run it to its end with
 * HeadlessHost.Run, and then inspect the session and the settings file. What shows only during the
 * run is caught by AfterFrame handlers, which must be hooked up before it. The pad test calls
 * Start and Frame itself to hand in pad states between checks, and the window-size tests call
 * SettingRow without running frames.
 */
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Pages;
using Kerbside.Desktop.Settings;
using Kerbside.Engine.UI;
using Kerbside.Game.FrontEnd;

namespace Kerbside.Desktop.Tests;

/// <summary>The controls screen and the settings page, driven headless through the same input as the window.</summary>
public sealed class PagesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-pages-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Settings are saved under the test's own config folder, where SettingsFile.Load can read them
    /// back. The script has a fixed name, so a second call in one test overwrites the first script.
    /// The caller disposes the session.
    /// </summary>
    private GameSession Session(string script, params string[] extra)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        var args = new[] { "--headless", "--ads", "off", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config"), "--script", path };
        return new GameSession(CommandLine.Parse(args.Concat(extra).ToArray()));
    }

    /// <summary>
    /// Null while no scene is current or the current one has no Menumanager, as in a level, so
    /// callers check for it.
    /// </summary>
    private static Menumanager? Menu(GameSession s) => s.Runtime.Scenes.Current?.ComponentsOf<Menumanager>().FirstOrDefault();

    /// <summary>
    /// The key is up for two frames before the next command, so a second tap of the same key counts
    /// as a new press.
    /// </summary>
    private static string Tap(string key) => $"key {key} down\nframes 2\nkey {key} up\nframes 2\n";

    [Fact]
    public void F1_opens_the_controls_a_slot_takes_the_next_key_it_is_saved_and_Escape_closes_without_the_game_hearing_it()
    {
        // K goes to the waiting slot and ends the capture, so the Escape after it closes the page
        // instead of being taken as a key.
        using var session = Session("frames 5\nclick Claim\nwait 1.5\n" + Tap("F1") + "click horn.key1\nframes 1\n" + Tap("K") + Tap("Escape"));
        bool openAfterF1 = false, sawQuit = false;
        session.AfterFrame += f =>
        {
            // Gathered over all frames, since the page is closed again by the end. An Escape that
            // leaked through to the menu would show up as its quit box.
            openAfterF1 |= session.Pages.IsOpen;
            sawQuit |= Menu(session) is { } m && m.QuitOptions.ActiveSelf;
        };
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        Assert.True(openAfterF1);
        Assert.False(session.Pages.IsOpen);
        Assert.False(sawQuit);
        // The new key must arrive in three places: the run's settings, the file on disk and the
        // bindings the input mapping reads.
        Assert.Equal(new[] { "K" }, session.Settings.Bindings.KeysOf(GameAction.Horn));
        Assert.Equal(new[] { "K" }, SettingsFile.Load(Path.Combine(_dir, "config"), null).Settings.Bindings.KeysOf(GameAction.Horn));
        Assert.Equal(new[] { "K" }, session.Input.Bindings.KeysOf(GameAction.Horn));
    }

    [Fact]
    public void F1_while_driving_pauses_the_level_under_the_controls_screen_and_the_briefing_offers_it_too()
    {
        // The script stops right after the last F1, so the page and the pause beneath it are still
        // there to check.
        using var session = Session("frames 5\nclick ShowControls\nframes 2\nclick PagesBack\nframes 2\n" + Tap("Enter") + Tap("1") + "frames 20\n" + Tap("F1"), "--level", "1");
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        var gm = Kerbside.Game.Level.G_manager.instance!;
        Assert.True(session.Pages.IsOpen);
        Assert.True(gm.levelpause_panel.ActiveSelf);
        Assert.Equal(Kerbside.Game.Level.G_manager.PausedTimeScale, session.Runtime.Time.Scale);
    }

    [Fact]
    public void The_pages_opened_from_the_pause_panel_lie_over_its_banner_ad_and_their_tabs_take_presses()
    {
        // Ads on (seed 2: the banner fills): pausing brings an interstitial, then the banner at the top, where the pages have their tabs.
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, "frames 5\n" + Tap("Enter") + Tap("1") + "frames 20\nclick Pause\nwait 3.5\nclick-if AdClose\nwait 2\n"
            + "click ShowSettings\nframes 2\nclick ControlsTab\nframes 2\n");
        // Built by hand because Session always turns the ads off.
        using var session = new GameSession(CommandLine.Parse(new[] { "--headless", "--seed", "2", "--level", "1", "--data-dir", Path.Combine(_dir, "data"),
            "--config-dir", Path.Combine(_dir, "config"), "--script", path }));
        bool banner = false;
        // Looks among the active objects of the kept scene in every frame, so the banner counts
        // even if it is gone at the end.
        session.AfterFrame += f => banner |= session.Runtime.Scenes.Kept.Roots.SelectMany(r => r.ActiveDescendants()).Any(o => o.Name == Kerbside.Game.AdNetworks.AdScreen.BannerName);
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        Assert.True(banner, "the pause panel's banner came up");
        Assert.True(session.Pages.IsOpen);
        // Had the banner taken the press, the tab would still be the one ShowSettings opened.
        Assert.Equal(PageTab.Controls, session.Pages.Tab);
    }

    [Fact]
    public void A_pad_slot_takes_the_next_pad_button_and_a_page_that_cannot_save_says_so()
    {
        using var session = Session("");
        session.Start();
        void Frames(int n, PadState pad = default)
        {
            // The pad state is set anew before each frame, so a button is held for exactly n
            // frames; with no state given, nothing is held.
            for (int i = 0; i < n; i++)
            {
                session.Pad = pad;
                session.Frame(1 / 60f);
            }
        }
        Frames(3);
        session.Pages.Show(PageTab.Controls);
        Frames(1);
        // Starts the capture: the next pad button pressed becomes the camera's.
        UiSystem.Of(session.Runtime).FindButton("camera.pad")!.Press();
        var lb = new PadState();
        lb.Set(PadButton.LeftBumper, true);
        Frames(2, lb);
        // One frame with nothing held, so the bumper is released before the result is checked.
        Frames(1);
        Assert.Equal(PadButton.LeftBumper, session.Settings.Bindings.Pad(GameAction.Camera));
        Assert.False(session.Pages.Capturing);

        // The config folder's name taken by a file: the change holds for the run and the page says it is not kept.
        Directory.Delete(Path.Combine(_dir, "config"), recursive: true);
        File.WriteAllText(Path.Combine(_dir, "config"), "not a folder");
        UiSystem.Of(session.Runtime).FindButton("DefaultKeys")!.Press();
        // The default comes back in memory, LeftBumper to RightBumper, although nothing could be
        // written.
        Assert.Equal(PadButton.RightBumper, session.Settings.Bindings.Pad(GameAction.Camera));
        Assert.StartsWith("In force for this run only", session.Pages.HintText);
    }

    [Fact]
    public void The_settings_page_cycles_a_value_keeps_it_in_the_file_and_the_game_menus_open_both_pages()
    {
        using var session = Session("frames 5\nclick Claim\nwait 1.5\nclick Setting\nframes 2\nclick ShowSettings\nframes 2\nclick sensitivity\nframes 1\nclick quality\nframes 1\nclick PagesBack\nframes 2\nclick BackSettings\nframes 2\nclick ShowControls\nframes 2\n");
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        var saved = SettingsFile.Load(Path.Combine(_dir, "config"), null).Settings;
        // One click is one step up, from 1 to 1.25. The test with the keys alone goes two steps
        // down from the same start, to 0.5.
        Assert.Equal(1.25f, saved.SteeringSensitivity);
        // In force at once: the run's player settings and the input mapping that reads them every frame.
        Assert.Equal(1.25f, Kerbside.Game.Common.GameRun.Of(session.Runtime).settings.SteeringSensitivity);
        Assert.Equal(1.25f, session.Input.SteeringSensitivity);
        Assert.Equal(QualityPreset.High, saved.Preset);
        Assert.True(session.Pages.IsOpen);
        Assert.Equal(PageTab.Controls, session.Pages.Tab);
    }

    [Theory]
    // monitor, current size, the sizes offered
    [InlineData(1280, 720, 1280, 720, "1024x576 1280x720")]
    [InlineData(1280, 720, 1100, 700, "1024x576 1100x700 1280x720")] // an odd size of the player's stays listed
    [InlineData(1920, 1080, 1280, 720, "1024x576 1280x720 1366x768 1600x900 1920x1080")]
    [InlineData(1366, 768, 1366, 768, "1024x576 1280x720 1366x768")]
    [InlineData(1024, 1280, 1024, 576, "1024x576")] // a portrait screen: the width decides
    [InlineData(0, 0, 1280, 720, "1024x576 1280x720 1366x768 1600x900 1920x1080 2560x1440")] // no monitor known
    public void The_settings_page_offers_only_window_sizes_that_fit_the_monitor(int mw, int mh, int w, int h, string offered)
    {
        (int, int)? monitor = mw > 0 ? (mw, mh) : null;
        Assert.Equal(offered, string.Join(" ", SettingRow.SizesThatFit(monitor, (w, h)).Select(s => $"{s.W}x{s.H}")));

        // Stepping the row both ways reaches every offered size and never one that does not fit; an odd size
        // of the player's is left behind once stepped away from.
        using var session = Session("");
        // The session is never started: the monitor is set by hand and the row's actions are
        // called directly.
        session.MonitorSize = monitor;
        (session.Settings.Width, session.Settings.Height) = (w, h);
        var row = SettingRow.All(session).Single(r => r.Name == "window_size");
        var sizes = offered.Split(' ');
        string Now() => $"{session.Settings.Width}x{session.Settings.Height}";
        row.Next();
        // Next wraps at the end: on a 1366x768 monitor at that size the index is 2 of 3, and (2 +
        // 1) % 3 = 0 gives 1024x576.
        Assert.Equal(sizes[(Array.IndexOf(sizes, $"{w}x{h}") + 1) % sizes.Length], Now());
        // Twice the list's length in steps passes the wrap at least once in each direction.
        foreach (var step in new[] { row.Next, row.Previous! })
        {
            var seen = new HashSet<string>();
            for (int i = 0; i < 2 * sizes.Length; i++)
            {
                step();
                seen.Add(Now());
            }
            Assert.Subset(sizes.ToHashSet(), seen);
            // The first argument is the least that must be seen. It leaves out a starting size
            // that is not in WindowSizes: 1100x700 need not come up again, while 1280x720 must.
            Assert.Superset(sizes.Where(x => x != $"{w}x{h}" || SettingRow.WindowSizes.Any(s => $"{s.W}x{s.H}" == x)).ToHashSet(), seen);
        }
    }

    /// <summary>
    /// Columns are the kept size, the monitor (width 0 for unknown) and the result. On 1440x900 a
    /// width of 1600 is too much, so the largest offered size that fits both ways is taken,
    /// 1366x768. On 800x600 even 1024x576 is too wide.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 1280, 720, 1280, 720)]
    [InlineData(1600, 900, 1440, 900, 1366, 768)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)] // fits exactly: kept
    [InlineData(1100, 700, 1280, 720, 1100, 700)] // smaller and odd: kept
    [InlineData(1280, 720, 800, 600, 800, 600)] // no offered size fits: the monitor's own
    [InlineData(2560, 1440, 0, 0, 2560, 1440)] // no monitor known: kept
    public void A_kept_window_size_larger_than_the_monitor_is_brought_onto_it(int w, int h, int mw, int mh, int fw, int fh)
    {
        (int, int)? monitor = mw > 0 ? (mw, mh) : null;
        Assert.Equal((fw, fh), SettingRow.FitToMonitor((w, h), monitor));
    }

    [Fact]
    public void With_the_keys_alone_Up_and_Down_choose_a_setting_and_Left_and_Right_step_its_value()
    {
        // The other eight taps move down one row each, so sensitivity has to be the ninth row. A
        // row added above it changes this count.
        string downs = string.Concat(Enumerable.Repeat(Tap("Down"), 9)); // the first picks the first row
        using var session = Session("frames 5\nclick Claim\nwait 1.5\nclick Setting\nframes 2\nclick ShowSettings\nframes 2\n" + downs + Tap("Left") + Tap("Left"));
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        // The focused button carries its row's name as its argument, which shows that the taps
        // stopped on the intended row.
        Assert.Equal("sensitivity", UiSystem.Of(session.Runtime).Focused!.Argument);
        Assert.Equal(0.5f, session.Settings.SteeringSensitivity);
    }

    [Fact]
    public void Escape_goes_back_on_the_front_end_screens_and_still_asks_to_quit_on_the_main_menu()
    {
        using var session = Session("frames 5\nclick Claim\nwait 1.5\nclick Play\nframes 2\n" + Tap("Escape") + Tap("Escape"));
        var seen = new List<string>();
        // Notes a screen only when it differs from the last one, so the list is the path taken and
        // not one entry per frame. The quit box is tested first and so counts whatever is active
        // under it.
        session.AfterFrame += _ =>
        {
            if (Menu(session) is not { } m) return;
            string screen = m.QuitOptions.ActiveSelf ? "quit" : m.planeSelection.ActiveSelf ? "garage" : m.mainmenu.ActiveSelf ? "menu" : "?";
            if (seen.Count == 0 || seen[^1] != screen) seen.Add(screen);
        };
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        // Whatever came before the main menu is dropped; from there on, an unknown screen would
        // fail the comparison.
        Assert.Equal(new[] { "menu", "garage", "menu", "quit" }, seen.SkipWhile(s => s != "menu"));
    }
}
