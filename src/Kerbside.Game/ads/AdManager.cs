using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.AdNetworks.Main;

namespace Kerbside.Game.Ads;

/// <summary>
/// The one entry point through which the screens ask for ads. Each operation names the kind of ad and, for the
/// full-screen kinds, the network tried first; when that one has nothing ready the other is asked at once, without a
/// readiness test of its own (its show operation tests by itself). Banners come from the main network only.
/// One policy object serves the whole run: the first one created keeps its object across scene loads, every later
/// copy switches its object off (so the controllers beside it are never created) and removes it.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The policy of the run; set by the first policy object created.</summary>
    public static AdManager? instance
    {
        get => GameRun.Current.adManager;
        set => GameRun.Current.adManager = value;
    }

    /// <summary>Raised from the moment a controller puts one of the game's own full-screen ads in front until the
    /// app-open resume rule next sees the game come back.</summary>
    public bool isAdShow;

    /// <summary>Placement calls, oldest first (names of the operations).</summary>
    public List<string> Calls { get; } = new();

    protected override void OnCreate()
    {
        if (!Gone.Is(instance) && instance != this)
        {
            Object.SetActive(false);
            Destroy(Object);
            Enabled = false;
            return;
        }
        instance = this;
        if (Object.Parent == null) Scenes.KeepAcrossLoads(Object);
    }

    private static MainAdsController? Main => Gone.Is(MainAdsController.Instance) ? null : MainAdsController.Instance;
    private static VideoAds? Video => Gone.Is(VideoAds.Instance) ? null : VideoAds.Instance;

    public void Interstitial_Main_First()
    {
        Calls.Add(nameof(Interstitial_Main_First));
        if (Main is { } main && main.IsLoadedInterstitialAd()) main.ShowInterstitialAd();
        else Video?.ShowVideoAd();
    }

    public void Interstitial_Video_First()
    {
        Calls.Add(nameof(Interstitial_Video_First));
        if (Video is { } video && video.isloadedVideoAd()) video.ShowVideoAd();
        else Main?.ShowInterstitialAd();
    }

    public void RewardedAd_Main_First()
    {
        Calls.Add(nameof(RewardedAd_Main_First));
        if (Main is { } main && main.IsLoadedRewardedAd()) main.ShowRewardedAd();
        else Video?.ShowRewardedAd();
    }

    public void RewardedAd_Video_First()
    {
        Calls.Add(nameof(RewardedAd_Video_First));
        if (Video is { } video && video.isloadedRewardedAd()) video.ShowRewardedAd();
        else Main?.ShowRewardedAd();
    }

    /// <summary>A new standard banner at the top; it shows by itself once loaded.</summary>
    public void Main_Show_Banner()
    {
        Calls.Add(nameof(Main_Show_Banner));
        Main?.RequestBannerAd(MainAdNetwork.StandardBanner, AdPosition.Top);
    }

    public void Main_Hide_Banner()
    {
        Calls.Add(nameof(Main_Hide_Banner));
        Main?.DestroyBannerAd();
    }
}
