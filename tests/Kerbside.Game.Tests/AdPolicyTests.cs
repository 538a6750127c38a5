/*
 * Drives the ad policy through AdsFixture, which holds the policy and both controllers on
 * simulated networks, and judges the outcome from log lines, the ads on the screen and the
 * policy's own state. Each test settles the fixture first, so the loads of the start have come
 * back before anything is asked for. The placement cases run from one table, the banner tests step
 * real time past the fixture's load latency, and the last test loads a second scene to check that
 * the first instances stay in charge.
 */
using Kerbside.Game.AdNetworks.Main;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests;

/// <summary>The placement policy over both simulated networks: which network shows, the fallbacks, banners, the
/// flag it owns, and the one policy object of a run.</summary>
public class AdPolicyTests
{
    private const string MainInterstitial = "Ad on screen: Kerbside test network interstitial";
    private const string MainRewarded = "Ad on screen: Kerbside test network rewarded";
    private const string VideoInterstitial = "Ad on screen: Kerbside video test network video";
    private const string VideoRewarded = "Ad on screen: Kerbside video test network rewarded video";

    /// <summary>Operation, whether the main and the video network fill, what shows ("" nothing), whether
    /// <c>isAdShow</c> is raised and whether a fresh main load of the format is asked for.</summary>
    public static TheoryData<string, bool, bool, string, bool, string> Placements => new()
    {
        { "Interstitial_Main_First", true, true, MainInterstitial, true, "" },
        { "Interstitial_Main_First", true, false, MainInterstitial, true, "" },
        { "Interstitial_Main_First", false, true, VideoInterstitial, true, "" },
        { "Interstitial_Main_First", false, false, "", false, "" },
        { "Interstitial_Video_First", true, true, VideoInterstitial, true, "" },
        { "Interstitial_Video_First", false, true, VideoInterstitial, true, "" },
        { "Interstitial_Video_First", true, false, MainInterstitial, true, "" },
        { "Interstitial_Video_First", false, false, "", false, "Requesting Interstitial Ad." },
        { "RewardedAd_Main_First", true, true, MainRewarded, true, "" },
        { "RewardedAd_Main_First", true, false, MainRewarded, true, "" },
        { "RewardedAd_Main_First", false, true, VideoRewarded, true, "" },
        { "RewardedAd_Main_First", false, false, "", false, "" },
        { "RewardedAd_Video_First", true, true, VideoRewarded, true, "" },
        { "RewardedAd_Video_First", false, true, VideoRewarded, true, "" },
        { "RewardedAd_Video_First", true, false, MainRewarded, true, "" },
        // The main rewarded ad exists (its load failed): it is handed to the network all the same and raises the flag.
        { "RewardedAd_Video_First", false, false, "", true, "" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_placement_tries_its_network_first_and_falls_through_to_the_other(string operation, bool mainFills, bool videoFills,
        string shown, bool adShow, string mainLoad)
    {
        // The fixture applies these options before it builds the ads object, so the very first
        // loads already meet the chosen fill: rate 1 leaves a network with an ad to show, rate 0
        // with a failed load.
        var f = new AdsFixture(o =>
        {
            o.MainFillRate = mainFills ? 1 : 0;
            o.VideoFillRate = videoFills ? 1 : 0;
        }).Settle();
        // Taken after settling, so a load request found below was caused by the placement and not
        // by the start.
        int from = f.LineCount;

        // The method is found by the name in the table, so renaming a placement still compiles and
        // fails only when the row runs.
        typeof(AdManager).GetMethod(operation)!.Invoke(f.Policy, null);
        f.World.Run(2);

        var lines = f.LogSince(from);
        var onScreen = lines.Where(l => l.StartsWith("Ad on screen: ", StringComparison.Ordinal)).ToList();
        // The added " (" ends the format's name, so "rewarded" cannot match a longer name that
        // merely begins with it.
        if (shown == "") Assert.Empty(onScreen);
        else Assert.StartsWith(shown + " (", Assert.Single(onScreen));
        Assert.Equal(shown != "", f.Screen.FullScreenCount == 1);
        Assert.Equal(adShow, f.Policy.isAdShow);
        Assert.Equal(mainLoad != "", lines.Contains("Requesting Interstitial Ad."));
        // Holds for every row, including the one that raises the flag with nothing on the screen.
        Assert.DoesNotContain("Requesting Rewarded Ad.", lines);
        // Exactly one entry: a fallback that went through another recorded placement would fail
        // here.
        Assert.Equal(operation, Assert.Single(f.Policy.Calls));
    }

    [Fact]
    public void A_banner_shows_once_loaded_two_in_a_row_leave_one_and_hiding_removes_it_once()
    {
        var f = new AdsFixture().Settle();
        f.Policy.Main_Hide_Banner(); // none yet: nothing happens
        f.World.Run(2);
        Assert.Equal(0, f.BannersShown);

        f.Policy.Main_Show_Banner();
        f.World.Run(2);
        Assert.Equal(0, f.BannersShown); // still loading
        // 0.6 s against a latency of 0.5 s, just enough for the load to come back.
        f.RunReal(AdsFixture.Latency + 0.1);
        Assert.Equal(1, f.BannersShown);
        var first = f.Main.Banner!;
        Assert.Equal(new AdSize(320, 50), first.Size);
        Assert.Equal(AdPosition.Top, first.Position);
        var rect = f.Ui.RectOf(f.Runtime.Scenes.Kept.Roots.SelectMany(r => r.ActiveDescendants()).First(o => o.Name == "BannerAd"))!.Value;
        // The last argument is the number of decimal places compared, not a tolerance in units.
        Assert.Equal(0, rect.Top, 1);
        Assert.Equal(640, rect.Center.X, 1);

        f.Policy.Main_Show_Banner();
        // Checked before any frame runs: the old banner must go within the call itself, not when
        // its successor has loaded.
        Assert.True(first.IsDestroyed);
        f.RunReal(AdsFixture.Latency + 0.1);
        Assert.Equal(1, f.BannersShown);
        Assert.Equal(2, f.Count("OnBannerLoaded: Banner Loaded."));

        // Keep the handle before hiding, because the controller's own reference is null
        // afterwards.
        var second = f.Main.Banner!;
        f.Policy.Main_Hide_Banner();
        // A second removal, straight on the controller, must find nothing left to do.
        f.Main.DestroyBannerAd();
        f.World.Run(2);
        Assert.True(second.IsDestroyed);
        Assert.Null(f.Main.Banner);
        Assert.Equal(0, f.BannersShown);
    }

    [Fact]
    public void A_banner_destroyed_before_its_load_completes_never_shows()
    {
        var f = new AdsFixture().Settle();
        f.Policy.Main_Show_Banner();
        f.Policy.Main_Hide_Banner();
        // Waits 1.5 s, three latencies, so a load that survived the removal would have had time to
        // show its banner.
        f.RunReal(AdsFixture.Latency * 3);
        Assert.Equal(0, f.BannersShown);
        Assert.Equal(0, f.Count("OnBannerLoaded: Banner Loaded."));
    }

    [Fact]
    public void A_second_ads_object_removes_itself_and_its_controllers_are_never_made()
    {
        var f = new AdsFixture().Settle();
        var policy = f.Policy;
        var main = f.Main;
        var video = f.Video;
        // The new scene builds its own ads object, while the instances noted above must remain the
        // ones in use.
        f.Runtime.Scenes.Register(1, "again", s => AdsSetup.Build(s));
        f.Runtime.Scenes.Load(1);
        f.World.Run(3);

        Assert.Same(policy, AdManager.instance);
        Assert.Same(main, MainAdsController.Instance);
        Assert.Same(video, VideoAds.Instance);
        Assert.Null(f.Runtime.Scenes.Current!.Find(AdsSetup.ObjectName));
        Assert.Equal(1, f.Count("Initialization complete"));
        f.RunReal(3);
        Assert.Equal(1, f.Count("Video : VideoAd Loaded.")); // one listener only
    }
}
