/*
 * Exercises the video ad controller in three ways: by calling its listener methods directly, by
 * showing ads through a simulated network, and by building it with no fixture at all. The
 * fixture-based tests build an AdsFixture, let it settle, and read the results from the log and
 * from the policy's isAdShow flag. Log positions are taken before an action so that start-up lines
 * are not counted with it.
 */
using Kerbside.Game.AdNetworks.Video;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests;

/// <summary>The video network's controller: readiness, show, the flag, and its notification lines.</summary>
public class VideoAdsTests
{
    /// <summary>Notification, placement, result (for finished), the line written (null: none).</summary>
    public static TheoryData<string, string, ShowResult, string?> Notifications => new()
    {
        { "ready", "Rewarded_Android", ShowResult.Finished, "Video : RewardedAd Loaded." },
        { "ready", "Interstitial_Android", ShowResult.Finished, "Video : VideoAd Loaded." },
        { "ready", "Some_Other", ShowResult.Finished, "Video : VideoAd Loaded." },
        { "ready", "rewarded_android", ShowResult.Finished, "Video : VideoAd Loaded." },
        { "started", "Interstitial_Android", ShowResult.Finished, "VideoAdDidStart ...." },
        { "error", "", ShowResult.Finished, "OnVideoDidError : no connection" },
        { "finished", "Rewarded_Android", ShowResult.Failed, "Video :  Ad did not finish due to an error." },
        { "finished", "Rewarded_Android", ShowResult.Skipped, "Video : Player skip the ad." },
        { "finished", "Rewarded_Android", ShowResult.Finished, "Video : player is rewarded." },
        { "finished", "Interstitial_Android", ShowResult.Failed, null },
        { "finished", "Interstitial_Android", ShowResult.Skipped, null },
        { "finished", "Interstitial_Android", ShowResult.Finished, null },
    };

    /// <summary>
    /// The two oddly spelt "ready" rows pin the matching rule: just the exact, case-sensitive
    /// rewarded name gives the RewardedAd line, and other names fall through to the VideoAd line. A
    /// finished interstitial writes nothing whatever its result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Notifications))]
    public void Each_notification_writes_its_line_only_with_debug_and_changes_nothing(string kind, string placement, ShowResult result, string? line)
    {
        foreach (bool debug in new[] { true, false })
        {
            // The nested with-expressions change Debug alone and keep the other settings. A new
            // fixture per pass stops lines from the debug pass reaching the silent one.
            var f = new AdsFixture(o => o.AdsOn = false, s => s with { Video = s.Video with { Debug = debug } }).Settle();
            int from = f.LineCount;
            IVideoAdsListener v = f.Video;
            switch (kind)
            {
                case "ready": v.OnVideoReady(placement); break;
                case "started": v.OnVideoStarted(placement); break;
                case "error": v.OnVideoError("no connection"); break;
                default: v.OnVideoFinished(placement, result); break;
            }
            var lines = f.LogSince(from);
            // Assert.Single fails on zero lines and on two or more, so a notification that logs
            // twice is caught as well as one that logs nothing.
            if (debug && line != null) Assert.Equal(line, Assert.Single(lines));
            else Assert.Empty(lines);
            Assert.False(f.Policy.isAdShow);
        }
    }

    [Fact]
    public void Show_does_nothing_while_not_ready_and_a_ready_rewarded_video_raises_the_flag_at_once_however_it_ends()
    {
        // With a fill rate of zero the load ends in an error, so both show calls below meet a
        // controller that has nothing ready.
        var f = new AdsFixture(o => o.VideoFillRate = 0).Settle();
        Assert.False(f.Video.isloadedVideoAd());
        f.Video.ShowVideoAd();
        f.Video.ShowRewardedAd();
        // Time has to pass before the checks, otherwise an ad that opened late would go unnoticed.
        f.World.Run(2);
        Assert.False(f.Policy.isAdShow);
        Assert.Equal(0, f.Screen.FullScreenCount);
        Assert.Contains("OnVideoDidError : No fill for placement 'Interstitial_Android'", f.Log());

        var g = new AdsFixture(o => o.MainFillRate = 0).Settle();
        Assert.True(g.Video.isloadedRewardedAd());
        g.Video.ShowRewardedAd();
        // The world has not run since ShowRewardedAd, so the flag must have been raised inside
        // that call and not by a later "started" notification.
        Assert.True(g.Policy.isAdShow);
        Assert.False(g.Video.isloadedRewardedAd());
        int from = g.LineCount;
        g.CloseAd(); // after three seconds: skipped
        Assert.Contains("Video : Player skip the ad.", g.LogSince(from));
        g.Settle();
        Assert.True(g.Video.isloadedRewardedAd()); // the network refills it by itself
        // Two loads are the first fill plus the refill after closing; the test never asks for a
        // load itself.
        Assert.Equal(2, g.Count("Video : RewardedAd Loaded."));
    }

    [Fact]
    public void The_placements_default_to_the_shipped_names_and_a_wrong_game_identifier_is_reported()
    {
        // Built without settings, so these names come from the object itself.
        var v = new VideoAds();
        Assert.Equal("Interstitial_Android", v.videoPlacement);
        Assert.Equal("Rewarded_Android", v.rewardVideoPlacement);

        var f = new AdsFixture(settings: s => s with { Video = s.Video with { GameId = "12" } });
        f.Settle();
        Assert.Contains("OnVideoDidError : Initialisation failed: '12' is not a game identifier of this network", f.Log());
        Assert.False(f.Video.isloadedVideoAd());
    }
}
