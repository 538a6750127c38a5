using System.Numerics;
using System.Text.RegularExpressions;
using Kerbside.Engine;

namespace Kerbside.Game.AdNetworks.Main;

/// <summary>
/// The main ad network, simulated: initialisation, banners, interstitials, rewarded ads, rewarded interstitials and
/// app-open ads that load after a latency drawn from the run's seed and fill at the options' rate, a request
/// configuration, an ad inspector and a main-thread executor. Every event and callback comes on the network's own
/// delivery thread (see <see cref="AdDelivery"/>). One network per runtime: <see cref="Of"/>.
/// </summary>
public sealed partial class MainAdNetwork : IFrameListener
{
    /// <summary>The network's name, as its ads show it.</summary>
    public const string Name = "Kerbside test network";

    /// <summary>Ad units look like "ksim-app-" + 16 digits (publisher) + "/" + 10 digits (unit).</summary>
    public const string UnitPrefix = "ksim-app-";

    /// <summary>The published test units, one per format: they always serve test ads.</summary>
    public static class TestUnits
    {
        public const string Banner = "ksim-app-0000000000000000/0000000101";
        public const string Interstitial = "ksim-app-0000000000000000/0000000102";
        public const string Rewarded = "ksim-app-0000000000000000/0000000103";
        public const string RewardedInterstitial = "ksim-app-0000000000000000/0000000104";
        public const string AppOpen = "ksim-app-0000000000000000/0000000105";
    }

    /// <summary>The reserved test-device identifier that stands for every simulator.</summary>
    public const string SimulatorDeviceId = "KSIM-SIMULATOR";

    /// <summary>The standard banner size in banner points.</summary>
    public static readonly AdSize StandardBanner = new(320, 50);

    private readonly GameRuntime _runtime;
    private readonly object _gate = new();
    private double _initDoneAt = -1;
    private bool _initStarted;
    private volatile bool _initialized;

    private MainAdNetwork(GameRuntime runtime)
    {
        _runtime = runtime;
        Options = AdNetworkOptions.Of(runtime);
        Delivery = new AdDelivery(runtime, "main", Options.Mode);
        Dice = new NetworkDice(runtime, 7001, Options, main: true);
    }

    /// <summary>The network of a runtime, made on first use (it then hears of every frame's end).</summary>
    public static MainAdNetwork Of(GameRuntime runtime)
    {
        var n = runtime.TryService<MainAdNetwork>();
        if (n != null) return n;
        n = new MainAdNetwork(runtime);
        runtime.SetService(n);
        return n;
    }

    public AdNetworkOptions Options { get; }
    public AdDelivery Delivery { get; }
    internal NetworkDice Dice { get; }
    internal IAdScreen Screen => AdScreen.Of(_runtime);
    internal GameLog Log => _runtime.Log;

    /// <summary>Asks for the application to be paused while a full-screen ad covers it; kept, but on the desktop it has no effect (the game is told it went to the background instead).</summary>
    public bool PauseOnBackground { get; set; }

    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    public bool IsInitialized => _initialized;

    /// <summary>Starts the network; <paramref name="completed"/> comes on the delivery thread once it is ready.</summary>
    public void Initialize(Action<InitializationStatus> completed)
    {
        double at;
        lock (_gate)
        {
            if (!_initStarted)
            {
                _initStarted = true;
                _initDoneAt = Delivery.Clock + Dice.Latency() * 0.5;
            }
            at = _initDoneAt;
        }
        Delivery.Post(Math.Max(0, at - Delivery.Clock), null, () =>
        {
            _initialized = true;
            completed(new InitializationStatus(Name));
        });
    }

    /// <summary>The main-thread executor: <paramref name="action"/> runs on the main thread during the next frame.</summary>
    public void ExecuteInUpdate(Action action) => Delivery.ExecuteOnMainThread(action);

    void IFrameListener.EndOfFrame() => Delivery.EndOfFrame();

    public BannerAd CreateBanner(string unit, AdSize size, AdPosition position) => new(this, unit, size, position);

    public InterstitialAd CreateInterstitial(string unit) => new(this, unit);

    public RewardedAd CreateRewarded(string unit) => new(this, unit);

    /// <summary>Loads a rewarded interstitial; <paramref name="loaded"/> gets the ad or the failure, on the delivery thread.</summary>
    public void LoadRewardedInterstitial(string unit, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> loaded)
    {
        var ad = new RewardedInterstitialAd(this, unit);
        Load(unit, request, error => loaded(error == null ? ad : null, error));
    }

    /// <summary>Loads an app-open ad; <paramref name="loaded"/> gets the ad or the failure, on the delivery thread.</summary>
    public void LoadAppOpen(string unit, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, LoadAdError?> loaded)
    {
        var ad = new AppOpenAd(this, unit, orientation);
        Load(unit, request, error => loaded(error == null ? ad : null, error));
    }

    /// <summary>Opens the inspector of the network's ad units (full screen, closable at once); the callback comes on the
    /// delivery thread when it closes, or at once with an error when the network is not ready.</summary>
    public void OpenAdInspector(Action<AdInspectorError?> closed)
    {
        if (!_initialized)
        {
            Delivery.Post(0, null, () => closed(new AdInspectorError("the network is not initialised yet")));
            return;
        }
        Delivery.OnMain(() =>
        {
            var creative = new AdCreative(Name, AdFormat.Inspector, "", 0, Lines: InspectorLines());
            Screen.ShowFullScreen(creative, _ =>
            {
                Delivery.Post(0, null, () => closed(null));
                Delivery.Post(0, () => Screen.Cover(-1), null);
            });
            Delivery.Post(0, () => Screen.Cover(+1), null);
        });
    }

    private readonly Dictionary<string, string> _units = new(StringComparer.Ordinal);

    /// <summary>What the inspector lists: each ad unit asked for, how its last request went and that request's keywords.</summary>
    internal List<string> InspectorLines()
    {
        lock (_units)
        {
            var lines = _units.OrderBy(u => u.Key, StringComparer.Ordinal).Select(u => $"{u.Key}: {u.Value}").ToList();
            if (lines.Count == 0) lines.Add("no ad unit asked for yet");
            return lines;
        }
    }

    private void Note(string unit, string state, AdRequest request)
    {
        string keywords = request.Keywords.Count > 0 ? $" · keywords: {string.Join(", ", request.Keywords)}" : "";
        lock (_units) _units[unit.Length > 0 ? unit : "(empty unit)"] = state + keywords;
    }

    [GeneratedRegex(@"^ksim-app-\d{16}/\d{10}$")]
    private static partial Regex UnitForm();

    /// <summary>An ad-unit identifier of the network's form.</summary>
    public static bool IsUnit(string? unit) => unit != null && UnitForm().IsMatch(unit);

    /// <summary>
    /// One load: after the initialisation and a latency, <paramref name="done"/> on the delivery thread with null
    /// (filled) or the failure; <paramref name="onMain"/> first on the main thread when it filled.
    /// </summary>
    internal void Load(string unit, AdRequest request, Action<LoadAdError?> done, Action? onMain = null)
    {
        LoadAdError? error = null;
        if (!_initStarted) error = new LoadAdError(0, "the network is not initialised");
        else if (!IsUnit(unit)) error = new LoadAdError(1, $"invalid ad unit '{unit}'");
        bool fills = Dice.Fills();
        double latency = Dice.Latency();
        if (error == null && !fills) error = new LoadAdError(3, "no fill");
        double wait;
        lock (_gate) wait = Math.Max(0, _initDoneAt - Delivery.Clock);
        Note(unit, "loading", request);
        Delivery.Post(wait + latency, error == null ? onMain : null, () =>
        {
            Note(unit, error == null ? "filled" : $"failed ({error.Message})", request);
            done(error);
        });
    }

    /// <summary>Shows a full-screen ad: on screen now, the opening event and the covering at this frame's end, and
    /// at its close the closing events, then the game's return. Called on the main thread.</summary>
    internal void ShowFullScreen(AdFormat format, string unit, double watchFor, Action? opened, Action<double> closed)
    {
        void Show()
        {
            var creative = new AdCreative(Name, format, unit, Options.CloseAfter, watchFor, Dice.Picture());
            Screen.ShowFullScreen(creative, watched =>
            {
                Delivery.Post(0, null, () => closed(watched));
                Delivery.Post(0, () => Screen.Cover(-1), null);
            });
            Delivery.Post(0, () => Screen.Cover(+1), opened);
        }
        Delivery.OnMain(Show);
    }
}

public readonly record struct AdSize(int Width, int Height)
{
    public Vector2 AsVector => new(Width, Height);
}

public enum AdPosition
{
    Top,
    Bottom,
}

public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}

public enum ChildDirectedTreatment
{
    Unspecified,
    ChildDirected,
    NotChildDirected,
}

public sealed class RequestConfiguration
{
    public ChildDirectedTreatment ChildDirected { get; init; } = ChildDirectedTreatment.Unspecified;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}

/// <summary>One ad request: the keywords it carries.</summary>
public sealed class AdRequest
{
    private readonly List<string> _keywords = new();

    public IReadOnlyList<string> Keywords => _keywords;

    public AdRequest AddKeyword(string keyword)
    {
        _keywords.Add(keyword);
        return this;
    }
}

public sealed record InitializationStatus(string Network);

public sealed record LoadAdError(int Code, string Message)
{
    public override string ToString() => $"code {Code}: {Message}";
}

public sealed record AdError(string Message);

public sealed record AdInspectorError(string Message);

public sealed record AdValue(string CurrencyCode, long Value);

public sealed record Reward(string Type, double Amount);

public sealed class AdFailedEventArgs : EventArgs
{
    public AdFailedEventArgs(LoadAdError error) => Error = error;
    public LoadAdError Error { get; }
}

public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(AdError error) => Error = error;
    public AdError Error { get; }
}

public sealed class AdValueEventArgs : EventArgs
{
    public AdValueEventArgs(AdValue value) => Value = value;
    public AdValue Value { get; }
}

public sealed class RewardEventArgs : EventArgs
{
    public RewardEventArgs(Reward reward) => Reward = reward;
    public Reward Reward { get; }
}
