using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.AdNetworks;
using Kerbside.Game.AdNetworks.Main;

namespace Kerbside.Game.Ads;

/// <summary>
/// Connects the game to the main ad network: configures and initialises it, loads an interstitial, a rewarded ad
/// and a rewarded interstitial once it is ready, shows banners, interstitials and rewarded ads when the placement
/// policy asks, reloads after a close, runs the app-open ads and their resume rule, and writes the network's
/// events to the log when <see cref="debug"/> is set.
///
/// Threads: the network delivers its events on a thread of its own. The banner, interstitial and rewarded handlers
/// (and the app-open load callback and event halves marked so) do their small work there; the rewarded
/// interstitial's, the inspector's and the initialisation's work is handed to the main thread through the network's
/// executor. The ad handles are only read and replaced under one lock, and the flags the two threads share are
/// volatile.
/// </summary>
public sealed class MainAdsController : Component
{
    /// <summary>The controller of the run: the first one created while no live controller exists.</summary>
    public static MainAdsController? Instance
    {
        get => GameRun.Current.mainAdsController;
        set => GameRun.Current.mainAdsController = value;
    }

    private AppOpenAd? appOpenAd;
    private BannerAd? bannerView;
    private InterstitialAd? interstitialAd;
    private RewardedAd? rewardedAd;
    private RewardedInterstitialAd? rewardedInterstitialAd;
    private volatile bool isShowingAppOpenAd;

    public bool debug;
    public bool test;
    public string bannerId = "";
    public string interstitialId = "";
    public string rewardedId = "";
    public string rewardedInterstitialId = "";
    public string appOpenId = "";
    public bool useAppOpenAd;

    private bool firstTime;
    private volatile bool earnReward;
    private volatile bool interstitialReward;
    private volatile bool loadingAppOpenAd;

    /// <summary>Settings of the build: the test device (32 upper-case hexadecimal digits) and the request's one keyword.</summary>
    public string testDeviceId = "";
    public string keyword = "";

    private readonly object _gate = new();
    private MainAdNetwork _net = null!;

    protected override void OnCreate()
    {
        if (Gone.Is(Instance)) Instance = this;
        _net = MainAdNetwork.Of(Runtime);
    }

    protected override void OnStart()
    {
        _net.PauseOnBackground = true;
        if (test)
        {
            bannerId = MainAdNetwork.TestUnits.Banner;
            interstitialId = MainAdNetwork.TestUnits.Interstitial;
            rewardedId = MainAdNetwork.TestUnits.Rewarded;
            rewardedInterstitialId = MainAdNetwork.TestUnits.RewardedInterstitial;
            appOpenId = MainAdNetwork.TestUnits.AppOpen;
        }
        var devices = new List<string> { MainAdNetwork.SimulatorDeviceId, testDeviceId };
        _net.SetRequestConfiguration(new RequestConfiguration { ChildDirected = ChildDirectedTreatment.Unspecified, TestDeviceIds = devices });
        _net.Initialize(HandleInitCompleteAction);
    }

    private void Say(string line)
    {
        if (debug) Log.Line(line);
    }

    /// <summary>The network is ready (delivery thread): the first loads are handed to the main thread.</summary>
    public void HandleInitCompleteAction(InitializationStatus status)
    {
        _net.ExecuteInUpdate(() =>
        {
            Say("Initialization complete");
            if (interstitialId != "") RequestAndLoadInterstitialAd();
            if (rewardedId != "") RequestAndLoadRewardedAd();
            if (rewardedInterstitialId != "") RequestAndLoadRewardedInterstitialAd();
            if (useAppOpenAd) RequestAndLoadAppOpenAd(ScreenOrientation.LandscapeLeft);
        });
    }

    /// <summary>A fresh request carrying the one keyword of the build.</summary>
    public AdRequest CreateAdRequest() => new AdRequest().AddKeyword(keyword);

    // ---------------------------------------------------------------- banner

    public void RequestBannerAd(AdSize size, AdPosition position)
    {
        Say("Requesting Banner Ad.");
        lock (_gate)
        {
            bannerView?.Destroy();
            var b = _net.CreateBanner(bannerId, size, position);
            bannerView = b;
            b.Loaded += (_, _) => OnBannerLoaded();
            b.FailedToLoad += (_, _) => OnBannerFailedToLoad();
            b.Opening += (_, _) => OnBannerOpening();
            b.Closed += (_, _) => OnBannerClose();
            b.Load(CreateAdRequest());
        }
    }

    public void DestroyBannerAd()
    {
        lock (_gate)
        {
            bannerView?.Destroy();
            bannerView = null;
        }
    }

    // ---------------------------------------------------------------- interstitial

    public void RequestAndLoadInterstitialAd()
    {
        Say("Requesting Interstitial Ad.");
        lock (_gate)
        {
            interstitialAd?.Destroy();
            var ad = _net.CreateInterstitial(interstitialId);
            interstitialAd = ad;
            ad.Loaded += (_, _) => OnInterstitialsLoaded();
            ad.FailedToLoad += (_, _) => OnInterstitialFailedToLoad();
            ad.Opening += (_, _) => OnInterstitialOpening();
            ad.Closed += (_, _) => OnInterstitialClose();
            ad.Load(CreateAdRequest());
        }
    }

    public bool IsLoadedInterstitialAd()
    {
        lock (_gate) return interstitialAd != null && interstitialAd.IsLoaded();
    }

    public void ShowInterstitialAd()
    {
        lock (_gate)
        {
            if (interstitialAd != null && interstitialAd.IsLoaded())
            {
                interstitialAd.Show();
                RaiseAdShow();
                return;
            }
        }
        Say("Interstitial ad is not ready yet");
        RequestAndLoadInterstitialAd();
    }

    public void DestroyInterstitialAd()
    {
        lock (_gate)
        {
            interstitialAd?.Destroy();
            interstitialAd = null;
        }
    }

    // ---------------------------------------------------------------- rewarded ad

    public void RequestAndLoadRewardedAd()
    {
        Say("Requesting Rewarded Ad.");
        lock (_gate)
        {
            // The previous rewarded ad is let go without a destroy call.
            var ad = _net.CreateRewarded(rewardedId);
            rewardedAd = ad;
            ad.Loaded += (_, _) => OnRewardedAdLoaded();
            ad.FailedToLoad += (_, _) => OnRewardedAdFailedToLoad();
            ad.Opening += (_, _) => OnRewardedAdOpening();
            ad.FailedToShow += (_, _) => OnRewardedAdFailedToShow();
            ad.Closed += (_, _) => OnRewardedAdClose();
            ad.EarnedReward += (_, _) => OnRewardedAdEarnedReward();
            ad.Load(CreateAdRequest());
        }
    }

    public bool IsLoadedRewardedAd()
    {
        lock (_gate) return rewardedAd != null && rewardedAd.IsLoaded();
    }

    /// <summary>Shows the rewarded ad if one exists, loaded or not (the network reports a failure to show for one still loading).</summary>
    public void ShowRewardedAd()
    {
        lock (_gate)
        {
            if (rewardedAd != null)
            {
                rewardedAd.Show();
                RaiseAdShow();
                return;
            }
        }
        Say("Rewarded ad is not ready yet.");
        RequestAndLoadRewardedAd();
    }

    private static void RaiseAdShow()
    {
        if (AdManager.instance is { } policy) policy.isAdShow = true;
    }

    // ---------------------------------------------------------------- handlers (delivery thread)

    public void OnBannerLoaded() => Say("OnBannerLoaded: Banner Loaded.");
    public void OnBannerFailedToLoad() => Say("OnBannerFailedToLoad: Banner Failed to Load.");
    public void OnBannerOpening() => Say("OnBannerOpening: Banner Opening.");
    public void OnBannerClose() => Say("OnBannerClose: Banner Close.");

    public void OnInterstitialsLoaded() => Say("OnInterstitialLoaded: Interstitial Ad Loaded.");
    public void OnInterstitialFailedToLoad() => Say("OnInterstitialFailedToLoad: Interstitial Ad Failed to Load.");
    public void OnInterstitialOpening() => Say("OnInterstitialOpening: Interstitial Ad Opening.");

    public void OnInterstitialClose()
    {
        Say("OnInterstitialClose: Interstitial Ad Close.");
        RequestAndLoadInterstitialAd();
    }

    public void OnRewardedAdLoaded() => Say("OnRewardedAdLoaded: Rewarded Ad Loaded.");
    public void OnRewardedAdFailedToLoad() => Say("OnRewardedAdFailedToLoad: Rewarded Ad Failed to Load.");
    public void OnRewardedAdOpening() => Say("OnRewardedAdOpening: Rewarded Ad Opening.");
    public void OnRewardedAdFailedToShow() => Say("OnRewardedAdFailedToShow: Rewarded Ad Failed to Show.");

    public void OnRewardedAdClose()
    {
        Say("OnRewardedAdClose: Rewarded Ad Close.");
        earnReward = false;
        RequestAndLoadRewardedAd();
    }

    public void OnRewardedAdEarnedReward()
    {
        Say("OnRewardedAdEarnedReward: Rewarded Ad Reward Earned.");
        earnReward = true;
    }

    // ---------------------------------------------------------------- rewarded interstitial

    public void RequestAndLoadRewardedInterstitialAd()
    {
        Say("Requesting Rewarded Interstitial Ad.");
        _net.LoadRewardedInterstitial(rewardedInterstitialId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                _net.ExecuteInUpdate(() => Say("RewardedInterstitialAd load failed, error: " + error));
                return;
            }
            lock (_gate) rewardedInterstitialAd = ad;
            _net.ExecuteInUpdate(() => Say("RewardedInterstitialAd loaded"));
            ad!.Presented += (_, _) => _net.ExecuteInUpdate(() => Say("Rewarded Interstitial presented."));
            ad.Dismissed += (_, _) =>
            {
                _net.ExecuteInUpdate(RewardedInterstitialDismissed);
                DropRewardedInterstitial(ad);
            };
            ad.FailedToPresent += (_, _) =>
            {
                _net.ExecuteInUpdate(() => Say("Rewarded Interstitial failed to present."));
                DropRewardedInterstitial(ad);
            };
        });
    }

    // Empties the handle only if it still holds this ad: a newer one loaded meanwhile stays.
    private void DropRewardedInterstitial(RewardedInterstitialAd ad)
    {
        lock (_gate)
            if (rewardedInterstitialAd == ad) rewardedInterstitialAd = null;
    }

    private void RewardedInterstitialDismissed()
    {
        Say(interstitialReward ? "Rewarded Interstitial : Player Rewarded." : "Rewarded Interstitial : Ad Skipped.");
        interstitialReward = false;
        Say("Rewarded Interstitial dismissed.");
    }

    public void ShowRewardedInterstitialAd()
    {
        RewardedInterstitialAd? ad;
        lock (_gate) ad = rewardedInterstitialAd;
        if (ad != null)
        {
            ad.Show(reward => _net.ExecuteInUpdate(() =>
            {
                interstitialReward = true;
                Say("User Rewarded: " + reward.Amount);
            }));
            return;
        }
        RequestAndLoadRewardedInterstitialAd();
        Say("Rewarded ad is not ready yet.");
    }

    public bool IsLoadedRewardInterstitial()
    {
        lock (_gate) return rewardedInterstitialAd != null;
    }

    // ---------------------------------------------------------------- ad inspector

    public void OpenAdInspector()
    {
        Say("Open Ad Inspector.");
        _net.OpenAdInspector(error =>
        {
            if (error != null)
            {
                string message = error.Message;
                _net.ExecuteInUpdate(() => Say("Ad Inspector failed to open, error: " + message));
            }
            else
            {
                _net.ExecuteInUpdate(() => Say("Ad Inspector closed."));
            }
        });
    }

    // ---------------------------------------------------------------- app-open ads

    /// <summary>The resume rule, on the platform's pause notification.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!useAppOpenAd) return;
        if (!firstTime)
        {
            firstTime = true;
            return;
        }
        var policy = AdManager.instance;
        if (policy != null && policy.isAdShow && !paused)
        {
            policy.isAdShow = false;
            return;
        }
        Log.Line("App Paused ...");
        if (paused) return;
        if (HoldsAppOpenAd())
        {
            ShowAppOpenAd();
            return;
        }
        if (!loadingAppOpenAd)
        {
            RequestAndLoadAppOpenAd(ScreenOrientation.LandscapeLeft);
            return;
        }
        Say("AppOpenAd : Wait Loading ....");
    }

    // A dismissed (or destroyed) ad still in the handle until the main thread removes it counts as none: it is
    // never shown again, and the handle's fresh ad, if one arrived meanwhile, is kept.
    private bool HoldsAppOpenAd()
    {
        lock (_gate) return appOpenAd != null && appOpenAd.State is AdState.Loaded or AdState.Showing;
    }

    public void RequestAndLoadAppOpenAd(ScreenOrientation orientation)
    {
        Say("Requesting App Open Ad.");
        loadingAppOpenAd = true;
        _net.LoadAppOpen(appOpenId, orientation, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                loadingAppOpenAd = false;
                _net.ExecuteInUpdate(() => Say("AppOpenAd load failed, error: " + error));
                return;
            }
            _net.ExecuteInUpdate(() => Say("AppOpenAd loaded. Please background the app and return."));
            lock (_gate) appOpenAd = ad;
            loadingAppOpenAd = false;
        });
    }

    public void ShowAppOpenAd()
    {
        if (isShowingAppOpenAd) return;
        AppOpenAd? ad;
        lock (_gate) ad = appOpenAd != null && appOpenAd.State == AdState.Loaded ? appOpenAd : null;
        if (ad == null) return;
        ad.Dismissed += (_, _) => OnAppOpenDismissed(ad);
        ad.FailedToPresent += (_, e) => OnAppOpenFailedToPresent(ad, e.Error);
        ad.Presented += (_, _) =>
        {
            isShowingAppOpenAd = true;
            _net.ExecuteInUpdate(() => Log.Line("AppOpenAd presented."));
        };
        ad.ImpressionRecorded += (_, _) => _net.ExecuteInUpdate(() => Log.Line("AppOpenAd recorded an impression."));
        ad.Paid += (_, e) =>
        {
            string currency = e.Value.CurrencyCode;
            long amount = e.Value.Value;
            _net.ExecuteInUpdate(() =>
            {
                string text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "{0} (currency: {1}, value: {2}", "AppOpenAd received a paid event.", currency, amount);
                Say(text);
            });
        };
        ad.Show();
    }

    public bool IsLoadedAppOpenAd() => HoldsAppOpenAd();

    private void OnAppOpenDismissed(AppOpenAd dismissed)
    {
        isShowingAppOpenAd = false;
        RequestAndLoadAppOpenAd(ScreenOrientation.LandscapeLeft);
        _net.ExecuteInUpdate(() =>
        {
            Log.Line("AppOpenAd dismissed.");
            RemoveAppOpenAd(dismissed);
        });
    }

    private void OnAppOpenFailedToPresent(AppOpenAd failed, AdError error)
    {
        isShowingAppOpenAd = false;
        string message = error.Message;
        _net.ExecuteInUpdate(() =>
        {
            Say("AppOpenAd present failed, error: " + message);
            RemoveAppOpenAd(failed);
        });
    }

    // Destroys the ad that went and empties the handle only if it still holds that ad.
    private void RemoveAppOpenAd(AppOpenAd gone)
    {
        gone.Destroy();
        lock (_gate)
            if (appOpenAd == gone) appOpenAd = null;
    }

    // ---------------------------------------------------------------- for tests and the autopilot

    internal AppOpenAd? AppOpenAdHeld
    {
        get { lock (_gate) return appOpenAd; }
    }

    internal BannerAd? Banner
    {
        get { lock (_gate) return bannerView; }
    }

    internal InterstitialAd? Interstitial
    {
        get { lock (_gate) return interstitialAd; }
    }

    internal RewardedAd? Rewarded
    {
        get { lock (_gate) return rewardedAd; }
    }

    internal RewardedInterstitialAd? RewardedInterstitial
    {
        get { lock (_gate) return rewardedInterstitialAd; }
    }

    internal bool IsShowingAppOpenAd => isShowingAppOpenAd;
    internal bool LoadingAppOpenAd => loadingAppOpenAd;
    internal bool FirstTime => firstTime;
    internal bool EarnReward => earnReward;
    internal bool InterstitialReward => interstitialReward;
}
