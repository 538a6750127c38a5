using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.AdNetworks.Video;

namespace Kerbside.Game.Ads;

/// <summary>
/// Connects the game to the video ad network: initialises it, answers whether its two placements are ready, shows
/// them when the placement policy asks (raising the policy's <c>isAdShow</c>), and writes the network's
/// notifications to the log when <see cref="debug"/> is set. Loading and refilling are the network's own business.
/// The notifications only write log lines, so they are right on whichever thread the network delivers them.
/// </summary>
public sealed class VideoAds : Component, IVideoAdsListener
{
    /// <summary>The controller of the run: the first one created while no live controller exists.</summary>
    public static VideoAds? Instance
    {
        get => GameRun.Current.videoAds;
        set => GameRun.Current.videoAds = value;
    }

    public bool testMode;
    public bool debug;
    public string gameId = "";
    public string videoPlacement = "Interstitial_Android";
    public string rewardVideoPlacement = "Rewarded_Android";

    private VideoAdNetwork _net = null!;

    protected override void OnCreate()
    {
        if (Gone.Is(Instance)) Instance = this;
        _net = VideoAdNetwork.Of(Runtime);
    }

    protected override void OnStart()
    {
        _net.AddListener(this);
        _net.Initialize(gameId, testMode);
    }

    public bool isloadedVideoAd() => _net.IsReady(videoPlacement);

    public bool isloadedRewardedAd() => _net.IsReady(rewardVideoPlacement);

    public void ShowVideoAd() => Show(videoPlacement);

    public void ShowRewardedAd() => Show(rewardVideoPlacement);

    private void Show(string placement)
    {
        if (!_net.IsReady(placement)) return;
        _net.Show(placement);
        if (AdManager.instance is { } policy) policy.isAdShow = true;
    }

    private void Say(string line)
    {
        if (debug) Log.Line(line);
    }

    public void OnVideoReady(string placementId) =>
        Say(placementId == rewardVideoPlacement ? "Video : RewardedAd Loaded." : "Video : VideoAd Loaded.");

    public void OnVideoStarted(string placementId) => Say("VideoAdDidStart ....");

    public void OnVideoError(string message) => Say("OnVideoDidError : " + message);

    /// <summary>How the video ended only picks the log line: nothing is granted.</summary>
    public void OnVideoFinished(string placementId, ShowResult result)
    {
        if (placementId != rewardVideoPlacement) return;
        Say(result switch
        {
            ShowResult.Failed => "Video :  Ad did not finish due to an error.",
            ShowResult.Skipped => "Video : Player skip the ad.",
            _ => "Video : player is rewarded.",
        });
    }
}
