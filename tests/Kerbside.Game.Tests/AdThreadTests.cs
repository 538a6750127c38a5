using Kerbside.Engine;
using Kerbside.Game.AdNetworks;
using Kerbside.Game.AdNetworks.Main;

namespace Kerbside.Game.Tests;

/// <summary>The two threads: repeatable deliveries at fixed frames, and the controllers' shared fields under free, fast deliveries.</summary>
public class AdThreadTests
{
    /// <summary>A busy player (something about every tenth frame): every placement, the banner, the other formats and the window going and coming, with
    /// every ad closed as soon as its button works.</summary>
    private static void Play(AdsFixture f, int frames, int seed)
    {
        var dice = new GameRandom(seed);
        for (int i = 0; i < frames; i++)
        {
            switch (dice.Range(0, 100))
            {
                case 0: f.Policy.Interstitial_Main_First(); break;
                case 1: f.Policy.Interstitial_Video_First(); break;
                case 2: f.Policy.RewardedAd_Main_First(); break;
                case 3: f.Policy.RewardedAd_Video_First(); break;
                case 4: f.Policy.Main_Show_Banner(); break;
                case 5: f.Policy.Main_Hide_Banner(); break;
                case 6: f.Main.ShowRewardedInterstitialAd(); break;
                case 7: f.Runtime.NotifyApplicationPause(dice.Range(0, 2) == 0); break;
                case 8: f.Main.OpenAdInspector(); break;
                // After a failed load nothing else would bring one back.
                case 9 when f.Main.Rewarded?.State == AdState.Failed: f.Main.RequestAndLoadRewardedAd(); break;
                case 10: f.Main.IsLoadedRewardInterstitial(); f.Main.IsLoadedAppOpenAd(); break;
                case 11 when f.Main.Interstitial?.State == AdState.Failed: f.Main.RequestAndLoadInterstitialAd(); break;
                default: break;
            }
            if (f.CloseButton is { IsUsable: true } close) close.Press();
            f.World.Run(1);
            if (f.MainNet.Delivery.Mode == DeliveryMode.Free) Thread.Yield();
        }
        f.Runtime.NotifyApplicationPause(false);
    }

    [Fact]
    public void Deliveries_at_fixed_frames_repeat_exactly_from_run_to_run()
    {
        List<string> Run(int seed)
        {
            var f = new AdsFixture(o =>
            {
                o.MinLatency = 0.2;
                o.MaxLatency = 2;
                o.FillRate = 0.7;
                o.CloseAfter = 0.5;
            }, seed: seed);
            Play(f, 3000, 5);
            return f.Log();
        }
        var a = Run(1);
        Assert.Equal(a, Run(1));
        Assert.NotEqual(a, Run(2)); // the latencies and fills come from the seed
        Assert.Contains("OnInterstitialClose: Interstitial Ad Close.", a);
        Assert.Contains("AppOpenAd dismissed.", a);
    }

    [Fact]
    public void Under_free_fast_deliveries_the_shared_fields_stay_sound_and_every_line_comes_from_its_own_thread()
    {
        var f = new AdsFixture(o =>
        {
            o.Mode = DeliveryMode.Free;
            o.MinLatency = 0;
            o.MaxLatency = 0.02;
            o.FillRate = 0.8;
            o.CloseAfter = 0;
            o.RewardedLength = 0.05;
        });
        // Play on until every kind of full-screen ad has come and gone a few times (the threads decide how soon).
        string[] closes = { "OnInterstitialClose: Interstitial Ad Close.", "OnRewardedAdClose: Rewarded Ad Close.", "AppOpenAd dismissed.", "Rewarded Interstitial dismissed." };
        for (int round = 0; round < 20 && closes.Any(c => f.Count(c) < 4); round++) Play(f, 2000, 9 + round);
        // Let the last deliveries come in.
        for (int i = 0; i < 600 && (f.MainNet.Delivery.PendingCount > 0 || f.VideoNet.Delivery.PendingCount > 0 || f.Screen.FullScreenCount > 0); i++)
        {
            if (f.CloseButton is { IsUsable: true } close) close.Press();
            Thread.Sleep(1);
            f.World.Run(1);
        }
        f.World.Run(5);

        Assert.Empty(f.MainNet.Delivery.Errors);
        Assert.Empty(f.VideoNet.Delivery.Errors);
        Assert.Empty(f.Runtime.Errors);
        var log = f.Log();
        Assert.All(closes, c => Assert.True(log.Count(l => l == c) >= 4, c));

        // Each line from the thread the design gives its work.
        string[] main = { "Initialization complete", "RewardedInterstitialAd loaded", "Rewarded Interstitial dismissed.", "AppOpenAd presented.", "AppOpenAd dismissed.", "Ad Inspector closed." };
        string[] delivery = { "OnInterstitialClose: Interstitial Ad Close.", "OnRewardedAdClose: Rewarded Ad Close.", "OnBannerLoaded: Banner Loaded.", "OnRewardedAdEarnedReward: Rewarded Ad Reward Earned." };
        lock (f.Lines)
        {
            Assert.All(f.Lines.Where(l => main.Contains(l.Line)), l => Assert.False(l.OnThread, l.Line));
            Assert.All(f.Lines.Where(l => delivery.Contains(l.Line)), l => Assert.True(l.OnThread, l.Line));
        }

        // Quiet again: nothing on the screen, nothing showing, the game in front, every handle in a state it can be in.
        Assert.Equal(0, f.Screen.FullScreenCount);
        Assert.False(f.Runtime.Covered);
        Assert.False(f.Main.IsShowingAppOpenAd);
        Assert.Contains(f.Main.Interstitial!.State, new[] { AdState.Loaded, AdState.Failed });
        Assert.Contains(f.Main.Rewarded!.State, new[] { AdState.Loaded, AdState.Failed });
        Assert.False(f.Main.EarnReward);
        Assert.False(f.Main.InterstitialReward);
        Assert.True(f.Main.AppOpenAdHeld is null or { State: AdState.Loaded } || f.Main.LoadingAppOpenAd);
    }
}
