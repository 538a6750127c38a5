using System.Text.RegularExpressions;
using Kerbside.Engine;

namespace Kerbside.Game.AdNetworks.Video;

/// <summary>How a shown video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What the video network tells its listeners, on its delivery thread.</summary>
public interface IVideoAdsListener
{
    void OnVideoReady(string placementId);
    void OnVideoStarted(string placementId);
    void OnVideoError(string message);
    void OnVideoFinished(string placementId, ShowResult result);
}

/// <summary>
/// The video ad network, simulated: a game identifier and a test switch at initialisation, placements (configured
/// for the game at the network) that the network fills by itself after a latency and refills after each show,
/// readiness per placement, show, and notifications to its listeners on its own delivery thread (see
/// <see cref="AdDelivery"/>). One network per runtime: <see cref="Of"/>.
/// </summary>
public sealed partial class VideoAdNetwork : IFrameListener
{
    public const string Name = "Kerbside video test network";

    /// <summary>Real seconds after which a placement that did not fill tries again.</summary>
    public const double RetryAfter = 15.0;

    /// <summary>Real seconds an interstitial video runs (closing it earlier skips it).</summary>
    public const double InterstitialLength = 5.0;

    private readonly GameRuntime _runtime;
    private readonly object _gate = new();
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private IVideoAdsListener[] _listeners = Array.Empty<IVideoAdsListener>();
    private bool _initStarted;
    private volatile bool _initialized;

    private VideoAdNetwork(GameRuntime runtime)
    {
        _runtime = runtime;
        Options = AdNetworkOptions.Of(runtime);
        Delivery = new AdDelivery(runtime, "video", Options.Mode);
        Dice = new NetworkDice(runtime, 7002, Options, main: false);
    }

    public static VideoAdNetwork Of(GameRuntime runtime)
    {
        var n = runtime.TryService<VideoAdNetwork>();
        if (n != null) return n;
        n = new VideoAdNetwork(runtime);
        runtime.SetService(n);
        return n;
    }

    public AdNetworkOptions Options { get; }
    public AdDelivery Delivery { get; }
    private NetworkDice Dice { get; }

    public bool IsInitialized => _initialized;
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    void IFrameListener.EndOfFrame() => Delivery.EndOfFrame();

    /// <summary>A placement as the game's page at the network configures it (the game's ads set-up does this).</summary>
    public void ConfigurePlacement(string id, bool rewarded)
    {
        lock (_gate)
            if (!_placements.ContainsKey(id)) _placements[id] = new Placement(id, rewarded);
    }

    public void AddListener(IVideoAdsListener listener)
    {
        lock (_gate) _listeners = _listeners.Append(listener).ToArray();
    }

    [GeneratedRegex(@"^\d{7}$")]
    private static partial Regex GameIdForm();

    /// <summary>Starts the network for a game; the placements begin to fill once it is ready. A second call does nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        lock (_gate)
        {
            if (_initStarted) return;
            _initStarted = true;
            GameId = gameId;
            TestMode = testMode;
        }
        if (!GameIdForm().IsMatch(gameId ?? ""))
        {
            Delivery.Post(0, null, () => Tell(l => l.OnVideoError($"Initialisation failed: '{gameId}' is not a game identifier of this network")));
            return;
        }
        Delivery.Post(Dice.Latency() * 0.5, null, () =>
        {
            _initialized = true;
            Placement[] all;
            lock (_gate) all = _placements.Values.ToArray();
            foreach (var p in all) Fill(p);
        });
    }

    /// <summary>The placement has a video ready to show.</summary>
    public bool IsReady(string placementId)
    {
        lock (_gate) return _initialized && _placements.TryGetValue(placementId, out var p) && p.Ready && !p.Showing;
    }

    /// <summary>Shows the placement's video if it is ready; otherwise the listeners hear of an error and a failed finish.</summary>
    public void Show(string placementId)
    {
        Placement? p;
        lock (_gate)
        {
            _placements.TryGetValue(placementId, out p);
            if (p == null || !_initialized || !p.Ready || p.Showing) p = null;
            else
            {
                p.Ready = false;
                p.Showing = true;
            }
        }
        if (p == null)
        {
            Delivery.Post(0, null, () =>
            {
                Tell(l => l.OnVideoError($"Placement '{placementId}' is not ready"));
                Tell(l => l.OnVideoFinished(placementId, ShowResult.Failed));
            });
            return;
        }
        var shown = p;
        Delivery.OnMain(() =>
        {
            double length = shown.Rewarded ? Options.RewardedLength : InterstitialLength;
            var screen = AdScreen.Of(_runtime);
            var creative = new AdCreative(Name, shown.Rewarded ? AdFormat.VideoRewarded : AdFormat.VideoInterstitial, placementId,
                Options.CloseAfter, shown.Rewarded ? length : 0, Dice.Picture());
            screen.ShowFullScreen(creative, watched =>
            {
                var result = watched >= length ? ShowResult.Finished : ShowResult.Skipped;
                Delivery.Post(0, null, () =>
                {
                    lock (_gate) shown.Showing = false;
                    Tell(l => l.OnVideoFinished(placementId, result));
                    Fill(shown);
                });
                Delivery.Post(0, () => screen.Cover(-1), null);
            });
            Delivery.Post(0, () => screen.Cover(+1), () => Tell(l => l.OnVideoStarted(placementId)));
        });
    }

    /// <summary>Fills a placement after a latency (on the delivery thread), or says it could not and tries again later.</summary>
    private void Fill(Placement p)
    {
        bool fills = Dice.Fills();
        double latency = Dice.Latency();
        Delivery.Post(latency, null, () =>
        {
            if (fills)
            {
                lock (_gate) p.Ready = true;
                Tell(l => l.OnVideoReady(p.Id));
            }
            else
            {
                Tell(l => l.OnVideoError($"No fill for placement '{p.Id}'"));
                Delivery.Post(RetryAfter, null, () => Fill(p));
            }
        });
    }

    private void Tell(Action<IVideoAdsListener> say)
    {
        IVideoAdsListener[] ls;
        lock (_gate) ls = _listeners;
        foreach (var l in ls) say(l);
    }

    private sealed class Placement
    {
        public Placement(string id, bool rewarded)
        {
            Id = id;
            Rewarded = rewarded;
        }

        public string Id { get; }
        public bool Rewarded { get; }
        public bool Ready;
        public bool Showing;
    }
}
