/*
 * Exercises the level manager in the small LevelFixture scene: briefing, countdown, failure,
 * completion, payment, unlocking, ads, sound and the energy bar. A typical test starts the
 * fixture, calls Skip to leave the briefing, and raises a request such as isComplete or
 * isLevelFailed on the manager. The manager acts on the request in a later frame, so the test runs
 * frames or game seconds before it reads panels, store, log and ad calls. During the briefing the
 * time scale is almost zero, so the countdown hardly moves until Skip sets it to 1. Many waits are
 * chosen to fall just before and just after a delayed step.
 */
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

public class LevelPlayTests
{
    /// <summary>
    /// Level, countdown in seconds, briefing and the first text of the timer. Level 1 expects the
    /// scene's own text because its data has no briefing. The timer text is the full countdown: 160
    /// s is 2 minutes and 40 seconds, so "02:40".
    /// </summary>
    public static TheoryData<int, float, string, string> LevelRows => new()
    {
        { 1, 180, LevelFixture.SceneIntro, "03:00" },
        { 2, 150, "You have done well in your first level.Now there are some chalanges awaiting for you.Try to improve your driving skills.", "02:30" },
        { 3, 160, "Pick and drop the passengers from airport to different locations in the city.", "02:40" },
        { 4, 120, "You are doing a great job till now.In this level prepare yourself for some amazing driving challanges.", "02:00" },
        { 5, 150, "Take a good look at your watch.Students and office staff must reach on time.", "02:30" },
        { 6, 140, "Pick and drop the passengers to different locations in the city.Obey the traffic rules.", "02:20" },
        { 7, 120, "You are doing well. Explore different bus stops in th city. ", "02:00" },
        { 8, 150, "Use Different buses to fully enjoy you driving.Pick and drop the passengers to different locations in the city.", "02:30" },
        { 9, 120, "Take another tour of airport.Passengers are waiting for you.", "02:00" },
        { 10, 100, "Pick and drop the passengers to different locations in the city.", "01:40" },
        { 11, 150, "You are doing well.Explore different bus stops in th city. ", "02:30" },
        { 12, 120, "Pick and drop the passengers to different locations in the city.", "02:00" },
    };

    [Theory]
    [MemberData(nameof(LevelRows))]
    public void Each_level_starts_behind_its_briefing_with_its_countdown_and_the_first_tick_after_the_briefing_shows_it(int level, float time, string intro, string firstTick)
    {
        var f = LevelFixture.Start(level);
        var gm = f.Gm;
        Assert.Equal(time, gm.set_time);
        Assert.Equal(intro, gm.introText.Text);
        // Nearly stopped but not zero, so a little game time still passes in each frame behind the
        // briefing.
        Assert.Equal(0.00001f, f.Runtime.Time.Scale);
        // Only the chosen level object is on, and the bus stands on its spawn point.
        Assert.Equal(Enumerable.Range(1, 12).Select(n => n == level), gm.levels.Select(l => l.ActiveSelf));
        Assert.Equal(gm.levels[level - 1].Child(0).Position.X, G_manager.car!.Position.X, 3);

        f.Skip();
        // Just over one second, enough for one tick and no second one. That tick shows the full
        // time, so 180 s gives "03:00" and not "02:59".
        f.RunSeconds(1.02);
        Assert.Equal(firstTick, gm.timer.Text);
    }

    /// <summary>
    /// Level 0 matches no level object, so the countdown stays 0 and the text is the one the scene
    /// was built with.
    /// </summary>
    [Fact]
    public void Without_a_level_to_load_nothing_is_switched_on_and_the_scene_keeps_its_values()
    {
        var f = LevelFixture.Start(0);
        Assert.All(f.Gm.levels, l => Assert.False(l.ActiveSelf));
        Assert.Equal(0f, f.Gm.set_time);
        Assert.Equal(LevelFixture.SceneIntro, f.Gm.introText.Text);
    }

    /// <summary>
    /// Minutes and seconds are both cut toward zero, so -61 gives -1 and -1, shown as "-01:-01";
    /// rounding down would give -2 minutes. The padding applies to the digits after the sign, and
    /// minutes may grow past two digits, as 6000 s does with "100:00".
    /// </summary>
    [Theory]
    [InlineData(7.5f, "00:07")]
    [InlineData(-1f, "00:-01")]
    [InlineData(-61f, "-01:-01")]
    [InlineData(3599f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void Countdown_text_cuts_toward_zero_and_pads_to_two_digits(float secondsLeft, string shown) =>
        Assert.Equal(shown, G_manager.FormatCountdown(secondsLeft));

    [Fact]
    public void Running_out_of_time_fails_the_level_once_with_one_ad_request_and_the_failure_panel_a_second_later()
    {
        var f = LevelFixture.Start(10, (PrefKeys.Sound, 0), (PrefKeys.Music, 0));
        var gm = f.Gm;
        var shown = new List<string>();
        // Notes the timer text only when it changes. The first entry is the text from before the
        // first tick, so the countdown itself begins at index 1.
        f.World.Runner.BeforeFrame += () => { if (shown.Count == 0 || shown[^1] != gm.timer.Text) shown.Add(gm.timer.Text); };
        f.Skip();
        // Level 10 counts down from 100 s; the limit of 110 leaves room for the last tick.
        f.World.RunUntil(() => f.Log.Contains("TimeFinished"), 110, "the time-out");

        Assert.Equal("01:40", shown[1]);
        // The time-out comes in place of a "00:00" display, so the last text stays on "00:01".
        Assert.Equal("00:01", gm.timer.Text);
        Assert.Equal(100, shown.Count - 1); // 01:40 down to 00:01, every second shown once
        Assert.False(gm.levelfailed_panel.ActiveSelf);
        Assert.False(gm.drive_cam.Get<BusCamera>()!.Enabled);

        // 0.9 s and then 0.2 s more close in on the one-second delay of the panel.
        f.RunSeconds(0.9);
        Assert.False(gm.levelfailed_panel.ActiveSelf);
        f.RunSeconds(0.2);
        Assert.True(gm.levelfailed_panel.ActiveSelf);
        Assert.Equal("Time is up", gm.hud.levelFailReason.Text);
        Assert.True(gm.levelFailSound.ActiveSelf);
        Assert.False(gm.gamePlay.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.FreezeAll, G_manager.car!.Get<RigidBody>()!.Constraints);
        // The first hide belongs to the level start. On a failure the interstitial is asked for
        // before the banner returns; a completion does it the other way round.
        Assert.Equal(new[] { "Main_Hide_Banner", "Interstitial_Video_First", "Main_Show_Banner" }, f.AdCalls);

        // The volume is still up just after the panel appears and is down by about 4.2 s after the
        // time-out, so the failure sound has time to play.
        Assert.Equal(1f, f.Audio.Volume);
        f.RunSeconds(3.1);
        Assert.Equal(0f, f.Audio.Volume); // the silence volume
        // A long extra run shows that neither the time-out nor the ad requests repeat while the
        // failed level stays open.
        f.RunSeconds(20);
        Assert.Equal(1, f.Log.Count("TimeFinished"));
        Assert.Equal(3, f.AdCalls.Count);
    }

    [Fact]
    public void A_second_failure_repeats_the_failure_steps_without_a_second_ad()
    {
        var f = LevelFixture.Start(10);
        f.Skip();
        Assert.Equal("", f.Gm.hud.levelFailReason.Text);
        f.Gm.SayWhyFailed(G_manager.FailedInWater); // a fall into the water, as the water zone reports it
        f.Gm.isLevelFailed = true;
        f.RunSeconds(1.5);
        Assert.True(f.Gm.levelfailed_panel.ActiveSelf);
        // Hidden by hand, so that the panel being on again can only come from the second failure.
        f.Gm.levelfailed_panel.SetActive(false);
        f.Gm.set_time = 0; // then the time-out
        f.RunSeconds(1.5);
        Assert.True(f.Gm.levelfailed_panel.ActiveSelf);
        Assert.Equal(new[] { "Main_Hide_Banner", "Interstitial_Video_First", "Main_Show_Banner" }, f.AdCalls);
        Assert.Equal("The bus went into the water", f.Gm.hud.levelFailReason.Text); // the first reason stays
    }

    [Fact]
    public void A_fail_request_during_the_briefing_waits_until_the_briefing_is_left()
    {
        var f = LevelFixture.Start(2);
        f.Gm.isLevelFailed = true;
        // isLevelFailed is the request and islevel_failed tells that it was carried out. Thirty
        // frames behind the briefing leave the request waiting; one frame after Skip is enough to
        // take it.
        f.World.Run(30);
        Assert.False(f.Gm.islevel_failed);
        f.Skip();
        f.World.Run(1);
        Assert.True(f.Gm.islevel_failed);
    }

    [Fact]
    public void A_completion_pays_once_opens_the_next_level_and_stops_the_countdown()
    {
        var f = LevelFixture.Start(3, (PrefKeys.Cash, 250));
        var gm = f.Gm;
        f.Skip();
        f.RunSeconds(5);
        Assert.Equal("250", gm.d_coins.Text); // the cash box shows the player's cash, not the scene's count
        gm.isComplete = true;
        f.World.Run(1);
        Assert.Equal(1, f.Log.Count("LevelComplete"));
        // The time left at completion, compared again much later to show that the countdown has
        // stopped for good.
        float frozenAt = gm.set_time;
        // The bus is still free after 0.5 s and frozen after 0.7 s, so it rolls on briefly before
        // it is held.
        f.RunSeconds(0.5);
        Assert.Equal(RigidBodyConstraints.None, G_manager.car!.Get<RigidBody>()!.Constraints);
        f.RunSeconds(0.2);
        Assert.Equal(RigidBodyConstraints.FreezeAll, G_manager.car!.Get<RigidBody>()!.Constraints);
        gm.isComplete = true; // further requests change nothing
        // Calls the completion directly as well, to show that the payment is guarded in more ways
        // than by the request flag alone.
        gm.Levelcomplete();
        f.RunSeconds(3);
        Assert.True(gm.levelcomplete_panel.ActiveSelf);
        Assert.True(gm.levelCompleteSound.ActiveSelf);
        Assert.False(gm.gamePlay.ActiveSelf);
        // 250 in the store plus one payment of 500. A second payment would make it 1250.
        Assert.Equal(750, f.Store.GetInt(PrefKeys.Cash));
        Assert.Equal("750", gm.d_coins.Text);
        Assert.Equal(3, f.Store.GetInt(PrefKeys.LockLevel));
        Assert.Equal(new[] { "Main_Hide_Banner", "Main_Show_Banner", "Interstitial_Video_First" }, f.AdCalls);

        // The completed level no longer runs out of time behind its panel.
        f.RunSeconds(200);
        // 200 s is longer than the whole 160 s countdown of level 3, so a countdown still running
        // would have failed the level by now.
        Assert.Equal(frozenAt, gm.set_time);
        Assert.False(f.Log.Contains("TimeFinished"));
        Assert.False(gm.levelfailed_panel.ActiveSelf);
        Assert.Equal(750, f.Store.GetInt(PrefKeys.Cash));
    }

    /// <summary>
    /// With 100 left below the cap, the payment of 500 is cut to 100. With int.MaxValue in the
    /// store, a plain addition would overflow to a negative sum, yet the result must be the cap.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.CashCap - 100)]
    [InlineData(int.MaxValue)]
    public void A_completion_near_the_cash_cap_pays_up_to_the_cap_instead_of_wrapping_round(int cash)
    {
        var f = LevelFixture.Start(3, (PrefKeys.Cash, cash));
        f.Skip();
        f.RunSeconds(1);
        f.Gm.isComplete = true;
        f.RunSeconds(5);
        Assert.Equal(1, f.Log.Count("LevelComplete"));
        Assert.Equal(PrefKeys.CashCap, f.Store.GetInt(PrefKeys.Cash));
    }

    /// <summary>
    /// Unlike a failure request, this one doesn't wait for Skip: a single frame behind the briefing
    /// carries it out.
    /// </summary>
    [Fact]
    public void A_completion_asked_for_during_the_briefing_is_still_carried_out()
    {
        var f = LevelFixture.Start(1);
        f.Gm.isComplete = true;
        f.World.Run(1);
        Assert.Equal(1, f.Log.Count("LevelComplete"));
    }

    [Fact]
    public void A_completion_after_a_failure_is_ignored()
    {
        var f = LevelFixture.Start(4, (PrefKeys.Cash, 100));
        f.Skip();
        f.Gm.isLevelFailed = true;
        // This frame lets the failure be taken first. The completion raised after it must then
        // leave the cash, the lock, the first-completion key and the completion panel untouched.
        f.World.Run(1);
        f.Gm.isComplete = true;
        f.RunSeconds(5);
        Assert.Equal(100, f.Store.GetInt(PrefKeys.Cash));
        Assert.False(f.Store.HasKey(PrefKeys.LockLevel));
        Assert.False(f.Store.HasKey("forthFirstTime"));
        Assert.False(f.Gm.levelcomplete_panel.ActiveSelf);
        Assert.True(f.Gm.levelfailed_panel.ActiveSelf);
    }

    /// <summary>
    /// Plays one completion to its end and loads the level scene again. The reload keeps the
    /// statics and the store, which the completion count relies on. Gm reads the current manager
    /// each time, so callers get the new scene's manager afterwards.
    /// </summary>
    private static void CompleteAndReload(LevelFixture f)
    {
        f.Skip();
        f.Gm.isComplete = true;
        f.RunSeconds(3.7);
        f.Runtime.Scenes.Load(1);
        f.World.Run(2);
    }

    /// <summary>
    /// A stored ratenow of 0 allows the prompt and 1 turns it off. The prompt takes the place of
    /// the completion panel on the second completion, not on the first or the third.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Every_second_completion_of_a_run_shows_the_rating_panel_unless_rating_is_off(int ratenow, bool prompts)
    {
        var f = LevelFixture.Start(1, (PrefKeys.ratenow, ratenow));
        CompleteAndReload(f);
        Assert.Equal(1, G_manager.levelCount);

        f.Skip();
        f.Gm.isComplete = true;
        // After 3.2 s the completion panel is already decided, but the rating panel is not checked
        // until 3.8 s because it opens later.
        f.RunSeconds(3.2);
        Assert.Equal(2, G_manager.levelCount);
        Assert.Equal(prompts, f.Log.Contains("2"));
        Assert.Equal(!prompts, f.Gm.levelcomplete_panel.ActiveSelf);
        f.RunSeconds(0.6);
        Assert.Equal(prompts, f.Gm.rateUsPanel.ActiveSelf);
        // Both completions pay 500, even though the level is the same.
        Assert.Equal(1000, f.Store.GetInt(PrefKeys.Cash));
        // Level 1 twice: its first-completion key and the lock are written once, at the first completion.
        Assert.Equal(1, f.Store.Writes.Count(w => w.key == "oneFirstTime"));
        // Replaying level 1 pays again but writes no second lock, so the list of lock writes holds
        // a single 1.
        Assert.Equal(new[] { 1 }, f.Store.Writes.Where(w => w.key == PrefKeys.LockLevel).Select(w => w.value));

        // The third completion goes straight to the completion panel again.
        f.Runtime.Scenes.Load(1);
        f.World.Run(2);
        f.Skip();
        f.Gm.isComplete = true;
        f.RunSeconds(3.7);
        Assert.Equal(3, G_manager.levelCount);
        Assert.True(f.Gm.levelcomplete_panel.ActiveSelf);
        Assert.False(f.Gm.rateUsPanel.ActiveSelf);
    }

    /// <summary>
    /// A stored Sound of 1 pauses the listener and 0 leaves it on. The check is repeated after 30 s
    /// of play to show that nothing in the level switches it back.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_sound_switch_pauses_the_listener_for_the_whole_level(int sound, bool paused)
    {
        var f = LevelFixture.Start(2, (PrefKeys.Sound, sound));
        Assert.Equal(paused, f.Audio.Paused);
        f.Skip();
        f.RunSeconds(30);
        Assert.Equal(paused, f.Audio.Paused);
    }

    /// <summary>
    /// The columns are the three flags, the two switches before, and the two after. Flags are
    /// applied in the order steering, tilt, buttons: steering leaves just the wheel on, tilt just
    /// the accelerometer, and buttons turn both off. With steering and tilt raised, tilt is applied
    /// later, so the result is false and true.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, false, true, false)] // none raised: the switches keep their values
    [InlineData(true, false, false, false, false, true, false)]
    [InlineData(false, true, false, false, false, false, true)]
    [InlineData(false, false, true, true, true, false, false)]
    [InlineData(true, true, false, false, false, false, true)]
    [InlineData(true, false, true, false, true, false, false)]
    [InlineData(false, true, true, true, true, false, false)]
    [InlineData(true, true, true, false, true, false, false)]
    public void Steering_flags_from_the_front_end_set_the_package_switches_and_the_last_raised_wins(
        bool steering, bool tilt, bool buttons, bool wheelBefore, bool tiltBefore, bool wheelAfter, bool tiltAfter)
    {
        _ = new GameRuntime(); // a fresh run: the flags below are its own
        BusSettings.steeringWheelSteering = wheelBefore;
        BusSettings.accelerometerSteering = tiltBefore;
        G_manager.isSteering = steering;
        G_manager.isTilt = tilt;
        G_manager.isButtons = buttons;
        G_manager.ApplySteeringFlags();
        Assert.Equal((wheelAfter, tiltAfter), (BusSettings.steeringWheelSteering, BusSettings.accelerometerSteering));
    }

    [Fact]
    public void The_level_start_switches_on_the_camera_gear_button_and_minimap_and_asks_to_hide_the_banner()
    {
        var f = LevelFixture.Start(6);
        Assert.True(f.Gm.drive_cam.Get<BusCamera>()!.Enabled);
        Assert.True(f.Gm.gearbtn.Get<GearButton>()!.Enabled);
        Assert.True(f.Gm.miniMap.Object.Get<Camera.followCar>()!.Enabled);
        Assert.Equal(new[] { "Main_Hide_Banner" }, f.AdCalls);
        Assert.Equal(0, f.Store.GetInt(PrefKeys.Score));
        // Reading 0 can't tell a stored zero from a missing key, so this shows that the level
        // start really wrote the score.
        Assert.True(f.Store.HasKey(PrefKeys.Score));
        Assert.Equal("Player", G_manager.car!.Tag);
    }

    [Fact]
    public void Radio_messages_play_every_twenty_seconds_from_ten_seconds_in()
    {
        var f = LevelFixture.Start(2);
        f.Skip();
        // Summed over all the radio sources, so it doesn't matter which of them plays a message.
        int Plays() => f.Gm.radioMessage.Sum(r => r.PlayCount);
        // Messages fall at 10, 30 and 50 s. The checks at 9.9, 10.1 and 50.1 s therefore expect 0,
        // 1 and 3 plays.
        f.RunSeconds(9.9);
        Assert.Equal(0, Plays());
        f.RunSeconds(0.2);
        Assert.Equal(1, Plays());
        f.RunSeconds(40);
        Assert.Equal(3, Plays());
    }

    /// <summary>
    /// Level, key already stored, lock before, key expected to be written, lock after. A first
    /// completion of level 8 moves the lock from 7 to 8; a repeated one leaves a lock of 10 alone,
    /// so replaying an early level takes nothing away. Levels 0 and 13 lie outside the twelve and
    /// write nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "", 0, "oneFirstTime", 1)]
    [InlineData(1, "oneFirstTime", 1, null, 1)]
    [InlineData(8, "", 7, "eightFirstTime", 8)]
    [InlineData(8, "eightFirstTime", 10, null, 10)]
    [InlineData(3, "thirdFirstTime", 7, null, 7)]
    [InlineData(4, "", 3, "forthFirstTime", 4)]
    [InlineData(11, "", 10, "11FirstTime", 11)]
    [InlineData(12, "", 11, "12FirstTime", 12)]
    [InlineData(0, "", 5, null, 5)]
    [InlineData(13, "", 5, null, 5)]
    public void Unlocking_records_a_first_completion_only_and_sets_the_lock_to_that_level(int levelLoad, string alreadyDone, int lockBefore, string? written, int lockAfter)
    {
        var f = LevelFixture.Start(levelLoad, (PrefKeys.LockLevel, lockBefore));
        if (alreadyDone.Length > 0) f.Store.SetInt(alreadyDone, 1);
        // Drops the writes of the level start and of the line above, so the list holds only what
        // L_unlock writes.
        f.Store.Writes.Clear();
        f.Gm.L_unlock();
        // The order counts: the first-completion key is written before the lock.
        var expected = written == null ? new (string, int)[0] : new[] { (written, 1), (PrefKeys.LockLevel, levelLoad) };
        Assert.Equal(expected, f.Store.Writes);
        Assert.Equal(lockAfter, f.Store.GetInt(PrefKeys.LockLevel));
        // The "level1" entry is logged for level 1 even when it was completed before, so it
        // doesn't depend on the stored key.
        Assert.Equal(levelLoad == 1 ? 1 : 0, f.Log.Count("level1"));
    }

    [Theory]
    [InlineData(null, "Bus 0")]
    [InlineData(2, "Bus 2")]
    [InlineData(3, "Bus 3")]
    public void The_saved_bus_is_the_one_created_and_a_missing_choice_means_bus_0(int? selected, string created)
    {
        // A null choice leaves the key out of the store altogether, which is a different case from
        // a stored 0.
        var f = selected is int b ? LevelFixture.Start(1, (PrefKeys.SelectedVehicle, b)) : LevelFixture.Start(1);
        Assert.Equal(created, G_manager.car!.Name);
        // One tagged object in the scene means that the other three bus templates were not created
        // as well.
        Assert.Single(f.Runtime.Scenes.Current!.FindAllWithTag(Tags.Player));
    }

    [Fact]
    public void The_ad_policy_outlives_a_reload_and_a_later_copy_removes_itself()
    {
        var f = LevelFixture.Start(1);
        var first = Ads.AdManager.instance!;
        // The reload builds the scene again, including a second AdManager. The first one has to
        // survive it and the new one has to go.
        f.Runtime.Scenes.Load(1);
        f.World.Run(2);
        Assert.Same(first, Ads.AdManager.instance);
        Assert.False(first.Object.IsGone);
        // The surviving manager is not part of the reloaded scene, so finding nothing here shows
        // that the new copy is gone.
        Assert.Null(f.Runtime.Scenes.Current!.Find("AdManager"));
        // Both level starts reached the same manager: one hide request came before the reload and
        // one after it.
        Assert.Equal(new[] { "Main_Hide_Banner", "Main_Hide_Banner" }, first.Calls);
    }

    [Fact]
    public void A_finish_line_completes_the_level_when_something_enters_and_is_gone_two_seconds_later()
    {
        var f = LevelFixture.Start(2);
        var scene = f.Runtime.Scenes.Current!;
        var line = scene.CreateObject("Finish line");
        line.Position = new System.Numerics.Vector3(60, 1.5f, 0);
        // The trigger is 3 high around y 1.5, so it reaches from the ground to y 3. The crate
        // starts above it at y 5 and falls in.
        line.Add(new BoxCollider { Size = new System.Numerics.Vector3(14, 3, 2), IsTrigger = true });
        var chime = line.Add(new Engine.Audio.AudioSource { Clip = Engine.Audio.AudioClip.Silence("chime", 0.3f) });
        line.Add<Finishpoint>();
        var crate = scene.CreateObject("crate");
        crate.Position = new System.Numerics.Vector3(60, 5, 0);
        // The crate has no player tag, so the finish line responds to a body other than the bus.
        crate.Add(new RigidBody { Mass = 20 });
        crate.Add(new BoxCollider());
        f.Skip();
        f.World.RunUntil(() => f.Log.Contains("LevelComplete"), 5, "the finish");
        Assert.Equal(1, chime.PlayCount);
        Assert.False(line.IsGone);
        f.RunSeconds(2.1);
        Assert.True(line.IsGone);
        // Together with the 2.1 s above this passes the delay of the completion panel, which must
        // still open after the line has been removed.
        f.RunSeconds(1.5);
        Assert.True(f.Gm.levelcomplete_panel.ActiveSelf);
    }

    /// <summary>
    /// Adds an energy bar to the running scene, full at 1 on a range of 0 to 1, and returns the
    /// parts it should change. The failure object starts switched off, so seeing it on later is
    /// proof that the bar ran empty.
    /// </summary>
    private static (Energy_Bar bar, UiSlider slider, SceneObject failed, SceneObject controls) EnergyBar(LevelFixture f)
    {
        var scene = f.Runtime.Scenes.Current!;
        var o = scene.CreateObject("energy", parent: f.Gm.gamePlay);
        var slider = o.Add(new UiSlider());
        slider.Min = 0;
        slider.Max = 1;
        slider.Value = 1;
        var failed = scene.CreateObject("energy failed");
        failed.SetActive(false);
        var controls = scene.CreateObject("bus controls");
        var bar = scene.CreateObject("energy bar").Add(new Energy_Bar { energybar = slider, levelfailed = failed, gameplay = f.Gm.gamePlay, drive_canvas = controls });
        return (bar, slider, failed, controls);
    }

    [Fact]
    public void An_empty_energy_bar_stops_the_game_without_the_failure_steps()
    {
        var f = LevelFixture.Start(5);
        Assert.True(Energy_Bar.energybartimer > 0);
        // The seconds a full bar lasts. It is static and is set after Start, which resets the
        // statics for a fresh run. With 4 s, the slider should be near 0.5 after 2 s.
        Energy_Bar.energybartimer = 4;
        f.Skip();
        var (_, slider, failed, controls) = EnergyBar(f);
        f.RunSeconds(2);
        Assert.InRange(slider.Value, 0.45f, 0.55f);
        f.World.RunUntil(() => f.Runtime.Time.Scale == 0, 3, "the empty bar");
        Assert.Equal(0f, slider.Value);
        Assert.True(failed.ActiveSelf);
        Assert.Equal("Out of fuel", f.Gm.hud.levelFailReason.Text);
        Assert.False(f.Gm.gamePlay.ActiveSelf);
        Assert.False(controls.ActiveSelf);
        // Counted in frames, because the time scale is now 0 and no game seconds would pass.
        f.World.Run(30);
        // Just the request from the level start: an empty bar asks for no ad and opens neither the
        // usual failure panel nor its sound.
        Assert.Equal(new[] { "Main_Hide_Banner" }, f.AdCalls);
        Assert.False(f.Gm.levelfailed_panel.ActiveSelf);
        Assert.False(f.Gm.levelFailSound.ActiveSelf);
    }

    [Fact]
    public void An_empty_energy_bar_after_a_completion_fails_nothing()
    {
        var f = LevelFixture.Start(5);
        Energy_Bar.energybartimer = 1;
        f.Skip();
        var (_, _, failed, _) = EnergyBar(f);
        f.Gm.isComplete = true;
        f.Gm.isCompleteOnce = false; // the request stays raised, as before it is taken
        // Twice the time the bar needs to run empty, so a bar that ignored the completion would
        // have stopped the game by now.
        f.RunSeconds(2);
        Assert.False(failed.ActiveSelf);
        Assert.Equal(1f, f.Runtime.Time.Scale);
    }

    /// <summary>
    /// StopSound normally gives volume 0 and ApplyPlayVolume gives 1. When both stored values are
    /// non-zero the two swap; one alone changes nothing. The row with 5 and -2 shows that any
    /// non-zero value counts, not only 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 1f)]
    [InlineData(1, 0, 0f, 1f)]
    [InlineData(0, 1, 0f, 1f)]
    [InlineData(1, 1, 1f, 0f)]
    [InlineData(5, -2, 1f, 0f)]
    public void The_volume_rules_invert_when_sound_and_music_are_both_off(int sound, int music, float silence, float play)
    {
        var f = LevelFixture.Start(2, (PrefKeys.Sound, sound), (PrefKeys.Music, music));
        f.Gm.StopSound();
        Assert.Equal(silence, f.Audio.Volume);
        f.Gm.ApplyPlayVolume();
        Assert.Equal(play, f.Audio.Volume);
    }
}
