using Kerbside.Engine;

namespace Kerbside.Game.AdNetworks;

/// <summary>
/// How the simulated networks behave in a run (a runtime service, set before the game starts): whether they fill at
/// all, how often, how long their loads take, how they deliver, and where they show their ads.
/// </summary>
public sealed class AdNetworkOptions
{
    /// <summary>false (<c>--ads off</c>): neither network ever fills, so every placement falls through and shows nothing.</summary>
    public bool AdsOn { get; set; } = true;

    /// <summary>Share of the main network's loads that fill (when ads are on).</summary>
    public double MainFillRate { get; set; } = 0.9;

    /// <summary>Share of the video network's fills that succeed (when ads are on).</summary>
    public double VideoFillRate { get; set; } = 0.9;

    /// <summary>Sets both fill rates.</summary>
    public double FillRate
    {
        set => MainFillRate = VideoFillRate = value;
    }

    /// <summary>Real seconds a load or an initialisation takes, drawn evenly between the two.</summary>
    public double MinLatency { get; set; } = 0.4;
    public double MaxLatency { get; set; } = 2.5;

    /// <summary>Real seconds before a full-screen ad's close button can be used.</summary>
    public double CloseAfter { get; set; } = 3.0;

    /// <summary>Real seconds a rewarded ad runs before it counts as watched to the end.</summary>
    public double RewardedLength { get; set; } = 8.0;

    public DeliveryMode Mode { get; set; } = DeliveryMode.AtFrames;

    /// <summary>Where the ads are shown (null: the on-screen overlays, made on first use).</summary>
    public IAdScreen? Screen { get; set; }

    /// <summary>Share of a network's loads that fill in this run.</summary>
    public double EffectiveFillRate(bool main) => AdsOn ? Math.Clamp(main ? MainFillRate : VideoFillRate, 0, 1) : 0;

    public static AdNetworkOptions Of(GameRuntime runtime) => runtime.Service<AdNetworkOptions>();
}

/// <summary>The latency and fill draws of one network: a random stream of its own, seeded from the game's seed, so the
/// game's other random numbers are the same with and without ads.</summary>
public sealed class NetworkDice
{
    private readonly GameRandom _random;
    private readonly AdNetworkOptions _options;

    private readonly bool _main;

    public NetworkDice(GameRuntime runtime, int salt, AdNetworkOptions options, bool main)
    {
        _random = new GameRandom(runtime.Random.Seed * 31 + salt);
        _options = options;
        _main = main;
    }

    public double Latency()
    {
        lock (_random) return _options.MinLatency + (_options.MaxLatency - _options.MinLatency) * _random.Value();
    }

    public bool Fills()
    {
        double rate = _options.EffectiveFillRate(_main);
        lock (_random) return _random.Value() < rate;
    }

    public int Picture()
    {
        lock (_random) return _random.Range(0, 4);
    }
}
