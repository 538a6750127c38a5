/*
 * Tests the level's menu actions by calling the level manager's button methods, or by sending keys
 * and application events, and then reading the panels, time scale, volume and ad calls.
 * PassengerFixture.Start builds a running level and by default goes past the briefing; two tests
 * keep the briefing to check how it ends. Click counts and ad calls are compared with a starting
 * point taken just before the action, because starting the level may already have added some.
 * Leaving the level reloads a scene, so those tests hold on to the old manager and then let frames
 * run.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Common;
using Kerbside.Game.FrontEnd;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>The level's buttons: briefing, steering choice, pause, resume, restart, next level and main menu.</summary>
public class MenusTests
{
    /// <summary>
    /// Reads the count from the manager that is current at the time of the call. Tests compare it
    /// before and after an action, never as an absolute number.
    /// </summary>
    private static int Clicks(PassengerFixture f) => f.Manager.BtnSound.PlayCount;

    /// <summary>
    /// Pausing gives volume 1 only when both keys are 1, and in that same case resuming gives 0.
    /// The other three pairs are silent while paused and at full volume afterwards.
    /// </summary>
    [Theory]
    // "Sound", "Music" → listener volume while paused, after resuming.
    [InlineData(0, 0, 0f, 1f)]
    [InlineData(1, 1, 1f, 0f)]
    [InlineData(0, 1, 0f, 1f)]
    [InlineData(1, 0, 0f, 1f)]
    public void Pause_and_resume_apply_the_volume_rules_the_time_scales_the_ads_and_the_panels(int sound, int music, float paused, float resumed)
    {
        var f = PassengerFixture.Start(keys: new[] { (PrefKeys.Sound, sound), (PrefKeys.Music, music) });
        int clicks = Clicks(f);
        // Cleared so that the list compared at the end holds the calls of this pause and resume
        // alone.
        f.AdCalls.Clear();

        f.Manager.Pause();
        Assert.Equal(paused, f.Audio.Volume);
        Assert.Equal(G_manager.PausedTimeScale, f.Runtime.Time.Scale);
        Assert.True(f.Manager.levelpause_panel.ActiveSelf);
        Assert.False(f.Manager.gamePlay.ActiveSelf);
        Assert.Equal(clicks + 1, Clicks(f));

        f.Manager.Resume();
        Assert.Equal(resumed, f.Audio.Volume);
        Assert.Equal(1f, f.Runtime.Time.Scale);
        Assert.False(f.Manager.levelpause_panel.ActiveSelf);
        Assert.True(f.Manager.gamePlay.ActiveSelf);
        Assert.Equal(clicks + 1, Clicks(f)); // resuming makes no click
        // The first two calls belong to the pause, the last to the resume, which takes away the
        // banner the pause put up.
        Assert.Equal(new[] { "Interstitial_Main_First", "Main_Show_Banner", "Main_Hide_Banner" }, f.AdCalls);
    }

    [Theory]
    [InlineData("back")]
    [InlineData(LevelBackKey.PauseKey)]
    public void Escape_or_P_on_the_driving_screen_pauses_and_on_the_pause_panel_resumes(string key)
    {
        var f = PassengerFixture.Start();
        // The back key and P reach the input state by different calls, but both have to lead to
        // the same toggle.
        void Press()
        {
            if (key == "back") f.Runtime.InputState.PressBack();
            else f.Runtime.InputState.Tap(key);
        }
        Press();
        f.Frames(1);
        Assert.True(f.Manager.levelpause_panel.ActiveSelf);
        Assert.Equal(G_manager.PausedTimeScale, f.Runtime.Time.Scale);
        f.Frames(1); // the key is let go before it is pressed again
        Assert.True(f.Manager.levelpause_panel.ActiveSelf);
        Press();
        f.Frames(1);
        Assert.False(f.Manager.levelpause_panel.ActiveSelf);
        Assert.Equal(1f, f.Runtime.Time.Scale);
    }

    /// <summary>
    /// The first row's 0.006 game seconds in 60 real ones amounts to a time scale of 0.0001. The
    /// check rounds to two decimals, so 0.006 becomes 0.01 and still differs from a full stop.
    /// </summary>
    [Theory]
    // What happens → the level paused, the game seconds that went by in 60 real seconds
    [InlineData("focus lost", true, 0.006)]
    [InlineData("focus lost, setting off", false, 60)]
    [InlineData("full-screen ad", false, 60)]
    public void A_real_focus_loss_pauses_the_level_as_the_pause_button_and_game_time_stands_still(string what, bool pauses, double gameSeconds)
    {
        var f = PassengerFixture.Start();
        f.Seconds(1);
        // Off in the second row only. In the full-screen ad row the setting is on, so there it is
        // the kind of notification, not the setting, that spares the level.
        GameRun.Current.settings.PauseOnFocusLoss = !what.EndsWith("setting off");
        f.AdCalls.Clear();
        int clicks = Clicks(f);
        float left = f.Manager.set_time;
        double before = f.Runtime.Time.Now;
        if (what == "full-screen ad") f.Runtime.NotifyCovered(true);
        else f.Runtime.NotifyApplicationPause(true);
        f.World.RunRealSeconds(60);

        Assert.Equal(pauses, f.Manager.levelpause_panel.ActiveSelf);
        Assert.Equal(!pauses, f.Manager.gamePlay.ActiveSelf);
        Assert.Equal(gameSeconds, f.Runtime.Time.Now - before, 2);
        if (pauses)
        {
            // An exact comparison: the level's remaining time must not move at all during the
            // minute away.
            Assert.Equal(left, f.Manager.set_time);
            Assert.Equal(clicks + 1, Clicks(f));
            Assert.Equal(new[] { "Interstitial_Main_First", "Main_Show_Banner" }, f.AdCalls.Take(2));
            // Coming back leaves the pause panel up: the player resumes when ready.
            f.Runtime.NotifyApplicationPause(false);
            f.Frames(2);
            Assert.True(f.Manager.levelpause_panel.ActiveSelf);
        }
    }

    /// <summary>
    /// Both endings are covered: completion is set through the flag, failure through the manager's
    /// own method. Each way of pausing is tried on a completed level, and P on a failed one as
    /// well.
    /// </summary>
    [Theory]
    // The seconds between the level's end and its result panel: a pause there opened the pause panel over the fade,
    // and its RESTART or MAIN MENU threw the finished level's completion (cash, the next level) away.
    [InlineData("P", true)]
    [InlineData("pause button", true)]
    [InlineData("focus lost", true)]
    [InlineData("P", false)]
    public void Nothing_pauses_a_level_that_has_ended_so_its_result_always_comes(string how, bool completed)
    {
        var f = PassengerFixture.Start();
        f.Seconds(1);
        GameRun.Current.settings.PauseOnFocusLoss = true;
        if (completed) f.Manager.isComplete = true;
        else f.Manager.LevelFailed();
        // Gives the level a moment to act on its end, so that the pause attempt falls between the
        // end and the result panel.
        f.Frames(2);

        switch (how)
        {
            case "P": f.Runtime.InputState.Tap(LevelBackKey.PauseKey); break;
            case "pause button": f.Manager.Pause(); break;
            default: f.Runtime.NotifyApplicationPause(true); break;
        }
        f.Frames(2);
        Assert.False(f.Manager.levelpause_panel.ActiveSelf);
        // An unchanged time scale matters as much as the hidden panel, since the wait for the
        // result runs on game time.
        Assert.Equal(1f, f.Runtime.Time.Scale);

        f.Seconds(3.5);
        var result = completed ? f.Manager.levelcomplete_panel : f.Manager.levelfailed_panel;
        Assert.True(result.ActiveSelf);
        // The first-completion key of level 1 must exist after a completion and must be absent
        // after a failure.
        Assert.Equal(completed, f.Store.HasKey(PrefKeys.FirstCompletionOf(1)));
    }

    [Fact]
    public void The_briefing_button_starts_time_and_the_countdown_and_opens_the_steering_choice()
    {
        var f = PassengerFixture.Start(skipBriefing: false);
        // Game time all but stands still behind the briefing, so the countdown cannot run down
        // while the player reads.
        Assert.Equal(0.00001f, f.Runtime.Time.Scale);
        int clicks = Clicks(f);
        f.Manager.SkipObjectives();
        Assert.Equal(1f, f.Runtime.Time.Scale);
        Assert.False(f.Manager.objectives.ActiveSelf);
        Assert.True(f.Manager.controlSelection.ActiveSelf);
        Assert.True(f.Manager.gamePlay.ActiveSelf);
        Assert.True(f.Manager.isPlaying);
        // Unlike the pause button and the steering options, this button makes no click.
        Assert.Equal(clicks, Clicks(f));
        // Waits just over one second, enough for the countdown to have written its text.
        f.Seconds(1.05);
        Assert.Equal("03:00", f.Manager.timer.Text);
    }

    /// <summary>
    /// Option 1 turns both switches off, 2 leaves tilt alone on and 3 the wheel alone. For 7 and 0
    /// neither the switches nor the panel change.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, true, false, false)]
    [InlineData(7, true, true, true)]
    [InlineData(0, true, true, true)]
    public void A_steering_option_sets_the_two_switches_and_hides_the_panel_and_any_other_value_only_clicks(int option, bool wheel, bool tilt, bool panelStays)
    {
        var f = PassengerFixture.Start(skipBriefing: false);
        f.Manager.SkipObjectives();
        // Both switches start on, so option 1 has to clear them actively, and an unknown option is
        // recognised by both still being on.
        BusSettings.steeringWheelSteering = true;
        BusSettings.accelerometerSteering = true;
        int clicks = Clicks(f);
        f.Manager.Control_options(option);
        Assert.Equal(clicks + 1, Clicks(f));
        Assert.Equal(wheel, BusSettings.steeringWheelSteering);
        Assert.Equal(tilt, BusSettings.accelerometerSteering);
        Assert.Equal(panelStays, f.Manager.controlSelection.ActiveSelf);
        Assert.False(G_manager.isSteering || G_manager.isTilt || G_manager.isButtons);
    }

    [Fact]
    public void Restart_from_the_pause_panel_loads_the_same_level_again_behind_its_briefing()
    {
        var f = PassengerFixture.Start();
        f.Seconds(2);
        f.Manager.Pause();
        f.AdCalls.Clear();
        // Kept because the fixture's Manager refers to a new object once the level has loaded
        // again.
        var old = f.Manager;
        f.Manager.Restart();
        // These three checks come before any frame has run: Restart itself undoes the pause on the
        // old level, without waiting for the load.
        Assert.Equal(1f, f.Runtime.Time.Scale);
        Assert.True(old.drive_cam.Get<BusCamera>()!.Enabled);
        Assert.False(old.levelpause_panel.ActiveSelf);
        f.Frames(2);

        Assert.NotSame(old, f.Manager);
        // Time is slowed once more, this time by the new level's briefing and not by the earlier
        // pause.
        Assert.Equal(0.00001f, f.Runtime.Time.Scale);
        Assert.True(f.Manager.objectives.ActiveSelf);
        Assert.True(f.Manager.levels[0].ActiveSelf);
        Assert.Equal(1, f.Store.GetInt(PrefKeys.LevelLoad));
        Assert.Equal("Main_Hide_Banner", f.AdCalls[0]);
    }

    [Fact]
    public void Next_level_opens_the_garage_of_the_front_end_and_main_menu_its_main_menu()
    {
        foreach (var (next, screen) in new[] { (true, "garage"), (false, "menu") })
        {
            var f = PassengerFixture.Start(realFrontEnd: true);
            var gm = f.Manager;
            // With the real front end the calls are read from the ad manager itself and cleared
            // first, so the list starts with the button's own.
            var calls = Ads.AdManager.instance!.Calls;
            calls.Clear();
            if (next) gm.Nextclick(); else gm.Mainmenu();
            Assert.True(gm.loading_bar.ActiveSelf);
            // The choice crosses the scene change in two static flags, of which exactly one is set
            // here.
            Assert.Equal(next, Menumanager.next);
            Assert.Equal(!next, Menumanager.main);
            Assert.Equal(new[] { "Interstitial_Main_First", "Main_Hide_Banner" }, calls.Take(2));
            Assert.NotNull(gm.FrontEndLoad);
            // The front end loads over several frames, so the test waits for the load to finish,
            // up to a limit of 5. The two frames after it let the new menu open its screen.
            f.World.Runner.RunUntil(() => gm.FrontEndLoad!.IsDone, 5);
            f.Frames(2);
            Assert.Equal(KerbsideGame.FrontEndScene, f.Runtime.Scenes.Current!.Index);
            var menu = f.Runtime.Scenes.Current.FirstComponentOf<Menumanager>()!;
            Assert.Equal(screen == "garage", menu.planeSelection.ActiveSelf);
            Assert.Equal(screen == "menu", menu.mainmenu.ActiveSelf);
            Assert.False(menu.levelSelection.ActiveSelf);
            // The menu has to clear both flags after reading them; a flag left set would carry
            // over into a later visit.
            Assert.False(Menumanager.next || Menumanager.main);
        }
    }
}
