/*
 * Drives the main ad network's controller through a fixture that joins simulated networks, a
 * screen and a game world. Settle brings the start to its end; after that the tests call the
 * controller directly or through the ad policy, let world frames or real seconds pass, and read
 * the log. Each log line carries a mark for the thread that wrote it, which is how the tests tell
 * work done on delivery from work handed to the main thread. Settings and simulator options are
 * changed when the fixture is built, since the controller loads its ads during the start.
 */
using Kerbside.Game.AdNetworks;
using Kerbside.Game.AdNetworks.Main;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests;

/// <summary>The main network's controller: start, loading and reloading by format, the log lines, and which work
/// runs on the network's delivery thread and which on the main thread.</summary>
public class MainAdsControllerTests
{
    /// <summary>
    /// Takes the first line that matches exactly and tells whether it was written on the delivery
    /// thread. First throws when there is no such line, so a call also proves that the line was
    /// logged.
    /// </summary>
    private static bool OnThread(AdsFixture f, string line) => f.Lines.First(l => l.Line == line).OnThread;

    [Fact]
    public void The_start_loads_every_format_and_the_work_lands_on_the_thread_the_design_gives_it()
    {
        // Settling lets the initialisation and the loads it starts run to their end, so the loaded
        // checks below see final states.
        var f = new AdsFixture().Settle();
        var log = f.Log();
        // The order matters here: the completion line comes first, then one request per format.
        // Other lines are filtered out, because when the loads finish is not part of this check.
        Assert.Equal(new[] { "Initialization complete", "Requesting Interstitial Ad.", "Requesting Rewarded Ad.", "Requesting Rewarded Interstitial Ad.", "Requesting App Open Ad." },
            log.Where(l => l.StartsWith("Requesting", StringComparison.Ordinal) || l == "Initialization complete"));
        // Handed over to the main thread: the initialisation's steps and the rewarded interstitial's and app-open's log lines.
        foreach (var line in new[] { "Initialization complete", "Requesting Interstitial Ad.", "RewardedInterstitialAd loaded", "AppOpenAd loaded. Please background the app and return." })
            Assert.False(OnThread(f, line), line);
        // Done where the event is delivered: the interstitial and rewarded handlers.
        foreach (var line in new[] { "OnInterstitialLoaded: Interstitial Ad Loaded.", "OnRewardedAdLoaded: Rewarded Ad Loaded." })
            Assert.True(OnThread(f, line), line);
        Assert.True(f.Main.IsLoadedInterstitialAd());
        Assert.True(f.Main.IsLoadedRewardedAd());
        Assert.True(f.Main.IsLoadedRewardInterstitial());
        Assert.True(f.Main.IsLoadedAppOpenAd());
        Assert.False(f.Main.LoadingAppOpenAd);
        var config = f.MainNet.RequestConfiguration;
        Assert.Equal(ChildDirectedTreatment.Unspecified, config.ChildDirected);
        // The simulator's identifier comes first and the one from the settings second; the
        // comparison depends on that order.
        Assert.Equal(new[] { MainAdNetwork.SimulatorDeviceId, AdSettings.Embedded.Main.TestDeviceId }, config.TestDeviceIds);
        Assert.True(f.MainNet.PauseOnBackground);
        Assert.Equal(new[] { "city bus simulator" }, f.Main.CreateAdRequest().Keywords);
    }

    [Fact]
    public void With_every_identifier_empty_and_no_app_open_ads_the_start_loads_nothing()
    {
        // The app-open format is turned off by its switch as well as by its empty identifier.
        var f = new AdsFixture(settings: s => s with
        {
            Main = s.Main with { BannerId = "", InterstitialId = "", RewardedId = "", RewardedInterstitialId = "", AppOpenId = "", UseAppOpenAd = false },
        }).Settle();
        Assert.Contains("Initialization complete", f.Log());
        Assert.DoesNotContain(f.Log(), l => l.StartsWith("Requesting", StringComparison.Ordinal));
        Assert.False(f.Main.IsLoadedInterstitialAd());
        Assert.False(f.Main.IsLoadedRewardedAd());
        // Null shows that no ad object was ever made, which is stricter than the loaded checks
        // above: those would also be false for an ad still loading.
        Assert.Null(f.Main.Interstitial);
        Assert.Null(f.Main.Rewarded);
    }

    [Fact]
    public void With_test_set_the_published_test_units_replace_the_scenes_for_the_whole_run()
    {
        // Only the Test switch changes, so the scene's own identifiers are still in the settings
        // and have to be overridden by the controller.
        var f = new AdsFixture(settings: s => s with { Main = s.Main with { Test = true } }).Settle();
        Assert.Equal(new[] { MainAdNetwork.TestUnits.Banner, MainAdNetwork.TestUnits.Interstitial, MainAdNetwork.TestUnits.Rewarded,
                MainAdNetwork.TestUnits.RewardedInterstitial, MainAdNetwork.TestUnits.AppOpen },
            new[] { f.Main.bannerId, f.Main.interstitialId, f.Main.rewardedId, f.Main.rewardedInterstitialId, f.Main.appOpenId });
        Assert.Equal(MainAdNetwork.TestUnits.Interstitial, f.Main.Interstitial!.Unit);
        // No banner is asked for at the start, so it is requested here through the policy. Its
        // unit shows that the replacement still holds after the start.
        f.Policy.Main_Show_Banner();
        Assert.Equal(MainAdNetwork.TestUnits.Banner, f.Main.Banner!.Unit);
    }

    [Fact]
    public void An_interstitial_shows_behind_a_close_button_that_waits_and_its_close_starts_the_next_load_also_without_debug()
    {
        var f = new AdsFixture(settings: s => s with { Main = s.Main with { Debug = false } }).Settle();
        // With Debug off the controller has to stay silent. Lines starting with Video or OnVideo
        // are let through, as they do not count against it.
        Assert.DoesNotContain(f.Log(), l => !l.StartsWith("Video", StringComparison.Ordinal) && !l.StartsWith("OnVideo", StringComparison.Ordinal));
        var first = f.Main.Interstitial!;
        // The timeline from here is 2.5 real seconds, then 0.6 more, 3.1 in all and just past the
        // three-second wait. The first back press falls before that limit and the second after it.
        f.Main.ShowInterstitialAd();
        Assert.True(f.Policy.isAdShow);
        f.World.Run(2);
        var close = f.CloseButton!;
        Assert.False(close.IsUsable);
        // A full-screen ad covers the game without counting as the window being away; the two
        // states are kept apart.
        Assert.True(f.Runtime.Covered);
        Assert.False(f.Runtime.WindowAway);
        f.RunReal(2.5);
        Assert.False(close.IsUsable); // three seconds
        f.World.Input.PressBack(); // the back key goes to the ad: too early, it stays
        f.World.Run(2);
        Assert.NotNull(f.CloseButton);
        f.RunReal(0.6);
        f.World.Input.PressBack(); // now it closes it, as the button would
        f.World.Run(2);

        Assert.Null(f.CloseButton);
        Assert.False(f.Runtime.Covered);
        var next = f.Main.Interstitial!;
        // Closing destroys the shown ad and puts a new object in its place, already loading, so
        // the next interstitial needs no separate request.
        Assert.NotSame(first, next);
        Assert.True(first.IsDestroyed);
        Assert.Equal(AdState.Loading, next.State);
        Assert.DoesNotContain(f.Log(), l => l.StartsWith("OnInterstitial", StringComparison.Ordinal) || l.StartsWith("Requesting", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_an_interstitial_still_loading_replaces_it_with_a_fresh_load_and_shows_nothing()
    {
        var f = new AdsFixture().Settle();
        // Settle has already left a loaded ad, so this request swaps it for one that is still
        // loading, which is the state the test needs.
        f.Main.RequestAndLoadInterstitialAd();
        var loading = f.Main.Interstitial!;
        int from = f.LineCount;
        f.Main.ShowInterstitialAd();
        f.World.Run(2);
        Assert.True(loading.IsDestroyed);
        Assert.Equal(AdState.Loading, f.Main.Interstitial!.State);
        // The refusal is logged before the new request. A change that loads first and reports
        // afterwards fails here.
        Assert.Equal(new[] { "Interstitial ad is not ready yet", "Requesting Interstitial Ad." }, f.LogSince(from));
        Assert.Equal(0, f.Screen.FullScreenCount);
        Assert.False(f.Policy.isAdShow);
        f.RunReal(1);
        // Two loads were under way within this second, the destroyed one and its replacement, yet
        // one completion line is expected.
        Assert.Equal(1, f.LogSince(from).Count(l => l == "OnInterstitialLoaded: Interstitial Ad Loaded.")); // the destroyed one reports nothing
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_reports_its_reward_then_closes_grants_nothing_and_loads_the_next()
    {
        // The ad lasts 4 seconds and is watched for 4.2, so the reward is due before the close.
        var f = new AdsFixture(o => o.RewardedLength = 4).Settle();
        int cash = f.Runtime.Store.GetInt("Cash");
        var first = f.Main.Rewarded!;
        int from = f.LineCount;
        f.Main.ShowRewardedAd();
        f.RunReal(4.2);
        f.CloseAd();
        // The order is opening, reward, close, then the next request. The screen's own line and
        // the pause line are filtered out because they do not come from the rewarded handlers.
        Assert.Equal(new[] { "OnRewardedAdOpening: Rewarded Ad Opening.", "OnRewardedAdEarnedReward: Rewarded Ad Reward Earned.", "OnRewardedAdClose: Rewarded Ad Close.", "Requesting Rewarded Ad." },
            f.LogSince(from).Where(l => !l.StartsWith("Ad on screen", StringComparison.Ordinal) && l != "App Paused ..."));
        Assert.True(OnThread(f, "OnRewardedAdEarnedReward: Rewarded Ad Reward Earned."));
        // The flag must be down again once the ad has closed, or the reward would still look
        // pending.
        Assert.False(f.Main.EarnReward);
        Assert.NotSame(first, f.Main.Rewarded);
        Assert.Equal(AdState.Loading, f.Main.Rewarded!.State);
        Assert.False(first.IsDestroyed); // let go without a destroy call
        // The controller reports the reward but leaves the stored cash as it was.
        Assert.Equal(cash, f.Runtime.Store.GetInt("Cash"));
    }

    [Fact]
    public void A_rewarded_ad_shown_before_its_load_completes_raises_the_flag_and_only_logs_the_failure()
    {
        // A video fill rate of 0 leaves the video network without an ad, so the policy's
        // video-first call ends at the main network's rewarded ad.
        var f = new AdsFixture(o => o.VideoFillRate = 0).Settle();
        // Starts a new load so that the ad is not ready when the policy asks for it a moment
        // later.
        f.Main.RequestAndLoadRewardedAd();
        int from = f.LineCount;
        f.Policy.RewardedAd_Video_First();
        Assert.True(f.Policy.isAdShow);
        f.World.Run(2);
        Assert.Contains("OnRewardedAdFailedToShow: Rewarded Ad Failed to Show.", f.LogSince(from));
        Assert.Equal(0, f.Screen.FullScreenCount);
    }

    /// <summary>
    /// Each row gives the run's name, the seconds watched and the exact log lines. The value -1
    /// stands for no ad at all. With a length of 2 seconds, 2.2 earns the reward and 0.5 does not.
    /// </summary>
    public static TheoryData<string, double, string[]> RewardedInterstitialRuns => new()
    {
        { "none loaded", -1, new[] { "Requesting Rewarded Interstitial Ad.", "Rewarded ad is not ready yet." } },
        { "watched to the end", 2.2, new[] { "Rewarded Interstitial presented.", "User Rewarded: 1", "Rewarded Interstitial : Player Rewarded.", "Rewarded Interstitial dismissed." } },
        { "skipped", 0.5, new[] { "Rewarded Interstitial presented.", "Rewarded Interstitial : Ad Skipped.", "Rewarded Interstitial dismissed." } },
    };

    [Theory]
    [MemberData(nameof(RewardedInterstitialRuns))]
    public void The_rewarded_interstitial_writes_its_lines_on_the_main_thread_in_order(string run, double watch, string[] expected)
    {
        var f = new AdsFixture(o =>
        {
            o.RewardedLength = 2;
            // Closing is allowed after 0.3 seconds, so the skipped run, which watches for 0.5, can
            // close the ad before its reward is due.
            o.CloseAfter = 0.3;
            // Its show leaves isAdShow alone, so the return from it would bring an app-open ad: kept out of this test.
        }, settings: s => s with { Main = s.Main with { UseAppOpenAd = false, RewardedInterstitialId = watch < 0 ? "" : s.Main.RewardedInterstitialId } }).Settle();
        int from = f.LineCount;
        f.Main.ShowRewardedInterstitialAd();
        // Without a loaded ad nothing reaches the screen, so there is nothing to watch or close
        // and a few frames are enough for the log lines.
        if (watch >= 0)
        {
            f.RunReal(watch);
            f.CloseAd();
            f.World.Run(2);
        }
        else
        {
            f.World.Run(2);
        }
        var lines = f.LogSince(from).Where(l => !l.StartsWith("Ad on screen", StringComparison.Ordinal) && l != "App Paused ...").ToList();
        // The whole sequence is compared, so an extra or swapped line fails too. The message names
        // the run and prints the lines that came.
        Assert.True(expected.SequenceEqual(lines), $"{run}: {string.Join(" | ", lines)}");
        Assert.All(f.Lines.Skip(from).Where(l => l.Line.StartsWith("Rewarded Interstitial", StringComparison.Ordinal) || l.Line.StartsWith("User", StringComparison.Ordinal)),
            l => Assert.False(l.OnThread, l.Line));
        // Holds after a shown ad as well: unlike the interstitial and the rewarded ad, this format
        // does not load its successor on closing, and no request line follows the dismissal.
        Assert.False(f.Main.IsLoadedRewardInterstitial());
        Assert.False(f.Main.InterstitialReward);
        Assert.False(f.Policy.isAdShow);
    }

    [Fact]
    public void The_ad_inspector_reports_on_the_main_thread_and_cannot_open_before_the_network_is_ready()
    {
        // Not settled on purpose: the network has to be still starting when the inspector is first
        // asked for.
        var f = new AdsFixture();
        f.Main.OpenAdInspector();
        f.World.Run(3);
        // Single also demands that the early attempt writes exactly one such line. The line "Open
        // Ad Inspector." starts differently and is not counted.
        var early = f.Log().Single(l => l.StartsWith("Ad Inspector", StringComparison.Ordinal));
        Assert.Equal("Ad Inspector failed to open, error: the network is not initialised yet", early);
        f.Settle();
        f.Main.OpenAdInspector();
        f.World.Run(2);
        // On the screen: every unit asked for so far, how its last request went and with what keywords; it closes at once.
        Assert.Contains("Ad on screen: Kerbside test network ad units ()", f.Log());
        var lines = f.MainNet.InspectorLines();
        Assert.Contains($"{AdSettings.Embedded.Main.InterstitialId}: filled · keywords: city bus simulator", lines);
        // Four units were requested by the start. The banner is missing because no test step has
        // shown one.
        Assert.Equal(4, lines.Count);
        Assert.True(f.CloseButton!.IsUsable);
        Assert.DoesNotContain("Ad Inspector closed.", f.Log());
        f.CloseAd();
        // The opening line is written at each attempt, also at the one that failed, which makes
        // two.
        Assert.Equal(2, f.Count("Open Ad Inspector."));
        Assert.False(OnThread(f, "Ad Inspector closed."));
    }
}
