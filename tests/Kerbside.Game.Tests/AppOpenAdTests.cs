using Kerbside.Game.AdNetworks;
using Kerbside.Game.AdNetworks.Main;

namespace Kerbside.Game.Tests;

/// <summary>App-open ads: the resume rule on the platform's pause notification, and the ad's life across the two threads.</summary>
public class AppOpenAdTests
{
    private const string AppOpenOnScreen = "Ad on screen: Kerbside test network app open";

    private static int AppOpensShown(AdsFixture f) => f.Log().Count(l => l.StartsWith(AppOpenOnScreen, StringComparison.Ordinal));

    /// <summary>The window goes away and comes back (the first notification of the run is used up beforehand).</summary>
    private static List<string> Notify(AdsFixture f, bool paused)
    {
        int from = f.LineCount;
        f.Runtime.NotifyApplicationPause(paused);
        f.World.Run(2);
        return f.LogSince(from);
    }

    private static AdsFixture Ready(Action<AdNetworkOptions>? options = null)
    {
        var f = new AdsFixture(options).Settle();
        f.Runtime.NotifyApplicationPause(false); // the first notification only sets firstTime
        return f;
    }

    [Fact]
    public void The_first_notification_only_notes_that_it_came_whichever_way_it_says()
    {
        foreach (bool paused in new[] { true, false })
        {
            var f = new AdsFixture().Settle();
            Assert.False(f.Main.FirstTime);
            Assert.Empty(Notify(f, paused));
            Assert.True(f.Main.FirstTime);
            Assert.Equal(0, AppOpensShown(f));
        }
    }

    [Fact]
    public void Switched_off_nothing_loads_every_notification_is_ignored_and_the_flag_stays_raised()
    {
        var f = new AdsFixture(settings: s => s with { Main = s.Main with { UseAppOpenAd = false } }).Settle();
        f.Policy.isAdShow = true;
        foreach (bool paused in new[] { true, false, true, false }) Assert.Empty(Notify(f, paused));
        Assert.True(f.Policy.isAdShow);
        Assert.DoesNotContain("Requesting App Open Ad.", f.Log());
        Assert.False(f.Main.FirstTime);
    }

    /// <summary>
    /// The resume rule's steps: what a set-up leaves, the notification, the lines it writes and whether an app-open ad
    /// then shows.
    /// </summary>
    public static TheoryData<string, bool, string[], bool> Steps => new()
    {
        // step 3: back from one of the game's own full-screen ads: the flag is used up, nothing else happens
        { "own ad", false, Array.Empty<string>(), false },
        // step 4 and 5: going away writes the line only, also with the flag raised
        { "own ad", true, new[] { "App Paused ..." }, false },
        { "ready", true, new[] { "App Paused ..." }, false },
        // step 6: an ad is ready: it shows
        { "ready", false, new[] { "App Paused ...", AppOpenOnScreen + " (ksim-app-4719033826150294/3306928154)", "App Paused ...", "AppOpenAd presented.", "AppOpenAd recorded an impression.", "AppOpenAd received a paid event. (currency: XTS, value: 1250" }, true },
        // step 7: no ad and no load (the last load failed): a load starts, nothing shows now
        { "failed", false, new[] { "App Paused ...", "Requesting App Open Ad." }, false },
        // step 8: no ad, a load under way: the wait line
        { "loading", false, new[] { "App Paused ...", "AppOpenAd : Wait Loading ...." }, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_resume_rule_takes_its_steps_in_order(string setup, bool paused, string[] lines, bool shows)
    {
        var f = Ready(o =>
        {
            if (setup is "failed" or "loading") o.MainFillRate = 0;
        });
        if (setup == "own ad") f.Policy.isAdShow = true;
        if (setup == "loading") f.Main.RequestAndLoadAppOpenAd(ScreenOrientation.LandscapeLeft);

        var seen = Notify(f, paused);
        Assert.Equal(lines, seen.Where(l => !l.StartsWith("OnInterstitial", StringComparison.Ordinal)));
        Assert.Equal(shows, AppOpensShown(f) == 1);
        if (setup == "own ad") Assert.Equal(paused, f.Policy.isAdShow);
        if (setup == "failed") Assert.True(f.Main.LoadingAppOpenAd);
    }

    [Fact]
    public void Back_from_the_games_own_ad_no_app_open_ad_then_the_next_return_shows_it_and_after_a_failed_load_a_return_loads_again()
    {
        var f = Ready();
        f.Policy.Interstitial_Main_First();
        f.World.Run(2);
        Assert.True(f.Runtime.Covered);
        f.CloseAd();
        Assert.False(f.Policy.isAdShow);
        Assert.Equal(0, AppOpensShown(f));
        Notify(f, true);
        Notify(f, false);
        Assert.Equal(1, AppOpensShown(f));

        // After a failed load the next return asks again instead of waiting.
        var g = Ready(o => o.MainFillRate = 0);
        Assert.Contains("Requesting App Open Ad.", Notify(g, false));
        g.Settle();
        Assert.Contains("AppOpenAd load failed, error: code 3: no fill", g.Log());
        Assert.Contains("Requesting App Open Ad.", Notify(g, false));
    }

    [Fact]
    public void A_return_while_the_app_open_ad_is_on_screen_does_not_show_it_again()
    {
        var f = Ready();
        Notify(f, false);
        Assert.Equal(1, AppOpensShown(f));
        Assert.True(f.Main.IsShowingAppOpenAd);
        Notify(f, false);
        Notify(f, true);
        Notify(f, false);
        Assert.Equal(1, AppOpensShown(f));
        Assert.Equal(1, f.Screen.FullScreenCount);
    }

    [Fact]
    public void A_dismissed_app_open_ad_is_followed_at_once_by_the_next_load_which_shows_at_the_next_return_not_now()
    {
        var f = Ready();
        Notify(f, false);
        var shown = f.Main.AppOpenAdHeld!;
        int from = f.LineCount;
        f.CloseAd();
        var after = f.LogSince(from);
        // The close brings the game back at once; the dismissed ad is not shown again, the next one is loading.
        Assert.Equal(new[] { "Requesting App Open Ad.", "App Paused ...", "AppOpenAd : Wait Loading ....", "AppOpenAd dismissed." }, after);
        Assert.True(shown.IsDestroyed);
        Assert.False(f.Main.IsShowingAppOpenAd);
        Assert.True(f.Main.LoadingAppOpenAd);
        Assert.Null(f.Main.AppOpenAdHeld);
        f.Settle();
        Assert.Equal(1, AppOpensShown(f));
        Notify(f, true);
        Notify(f, false);
        Assert.Equal(2, AppOpensShown(f));
    }

    [Fact]
    public void A_fresh_ad_that_arrives_before_the_dismissed_one_is_removed_stays_and_the_dismissed_one_never_shows_again()
    {
        // No latency: the next load comes back in the very frame end of the dismissal, before the handed-over removal.
        var f = Ready(o => o.MinLatency = o.MaxLatency = 0);
        Notify(f, false);
        var dismissed = f.Main.AppOpenAdHeld!;
        f.CloseAd();
        var fresh = f.Main.AppOpenAdHeld;
        Assert.NotNull(fresh);
        Assert.NotSame(dismissed, fresh);
        Assert.Equal(AdState.Loaded, fresh!.State);
        Assert.True(dismissed.IsDestroyed);
        Assert.Equal(1, AppOpensShown(f));

        // Straight after the dismissal, with the dismissed ad still in the handle, a return must not show it.
        var g = Ready(o => o.MinLatency = o.MaxLatency = 0);
        Notify(g, false);
        var old = g.Main.AppOpenAdHeld!;
        g.Screen.Cover(+1); // keep the game covered so the close does not bring it back by itself
        g.CloseAd();
        Assert.True(old.IsDestroyed);
        g.Screen.Cover(-1);
        g.World.Run(2);
        Assert.Equal(2, AppOpensShown(g)); // the fresh ad, never the dismissed one
        Assert.Equal(AdState.Showing, g.Main.AppOpenAdHeld!.State);
        Assert.NotSame(old, g.Main.AppOpenAdHeld);
    }
}
