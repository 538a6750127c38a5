namespace Kerbside.Game.AdNetworks.Main;

/// <summary>Where an ad of the main network is in its life.</summary>
public enum AdState
{
    Created,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
    Destroyed,
}

/// <summary>What every ad of the main network has: its network, its unit and its state (safe to read from any thread).</summary>
public abstract class MainAdBase
{
    private protected readonly MainAdNetwork Net;
    private protected readonly object Gate = new();
    private AdState _state;

    private protected MainAdBase(MainAdNetwork net, string unit, AdState state = AdState.Created)
    {
        Net = net;
        Unit = unit;
        _state = state;
    }

    public string Unit { get; }

    public AdState State
    {
        get { lock (Gate) return _state; }
        private protected set { lock (Gate) _state = value; }
    }

    public bool IsDestroyed => State == AdState.Destroyed;

    /// <summary>Moves from one state to another if it is still in the first; false otherwise.</summary>
    private protected bool Move(AdState from, AdState to)
    {
        lock (Gate)
        {
            if (_state != from) return false;
            _state = to;
            return true;
        }
    }

    private protected static void Raise(EventHandler<EventArgs>? handler, object sender) => handler?.Invoke(sender, EventArgs.Empty);

    /// <summary>Loads once; the outcome comes on the delivery thread, unless the ad was destroyed or replaced meanwhile.</summary>
    private protected void LoadOnce(AdRequest request, Action loaded, Action<LoadAdError> failed)
    {
        if (!Move(AdState.Created, AdState.Loading)) return;
        Net.Load(Unit, request, error =>
        {
            if (!Move(AdState.Loading, error == null ? AdState.Loaded : AdState.Failed)) return;
            if (error == null) loaded();
            else failed(error);
        });
    }
}

/// <summary>A banner: shown by itself when its load fills, until it is destroyed.</summary>
public sealed class BannerAd : MainAdBase
{
    private readonly AdSize _size;
    private readonly AdPosition _position;
    private IShownBanner? _shown;

    internal BannerAd(MainAdNetwork net, string unit, AdSize size, AdPosition position) : base(net, unit)
    {
        _size = size;
        _position = position;
    }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;

    public AdSize Size => _size;
    public AdPosition Position => _position;

    public void Load(AdRequest request)
    {
        if (!Move(AdState.Created, AdState.Loading)) return;
        Net.Load(Unit, request, error =>
        {
            if (IsDestroyed) return;
            State = error == null ? AdState.Loaded : AdState.Failed;
            if (error == null) Raise(Loaded, this);
            else FailedToLoad?.Invoke(this, new AdFailedEventArgs(error));
        }, onMain: () =>
        {
            if (IsDestroyed || _shown != null) return;
            _shown = Net.Screen.ShowBanner(new AdCreative(MainAdNetwork.Name, AdFormat.Banner, Unit, 0, 0, Net.Dice.Picture()),
                _size.AsVector, _position == AdPosition.Top, Tapped);
        });
    }

    public void Destroy()
    {
        State = AdState.Destroyed;
        Net.Delivery.OnMain(() =>
        {
            _shown?.Remove();
            _shown = null;
        });
    }

    /// <summary>A tap on a banner opens its advertiser's page; a test banner's opens nothing, so the game gets the
    /// opening and the closed events straight after each other.</summary>
    private void Tapped()
    {
        if (IsDestroyed) return;
        Net.Delivery.Post(0, null, () => Raise(Opening, this));
        Net.Delivery.Post(0, null, () => Raise(Closed, this));
    }
}

/// <summary>An interstitial: load, ask whether loaded, show once, destroy.</summary>
public sealed class InterstitialAd : MainAdBase
{
    internal InterstitialAd(MainAdNetwork net, string unit) : base(net, unit) { }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;

    public void Load(AdRequest request) =>
        LoadOnce(request, () => Raise(Loaded, this), error => FailedToLoad?.Invoke(this, new AdFailedEventArgs(error)));

    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Shows it if it is loaded; otherwise nothing happens.</summary>
    public void Show()
    {
        if (!Move(AdState.Loaded, AdState.Showing)) return;
        Net.ShowFullScreen(AdFormat.Interstitial, Unit, 0, () => Raise(Opening, this), _ =>
        {
            if (!Move(AdState.Showing, AdState.Closed)) return;
            Raise(Closed, this);
        });
    }

    public void Destroy()
    {
        AdState was;
        lock (Gate)
        {
            was = State;
            State = AdState.Destroyed;
        }
        if (was == AdState.Showing) Net.Log.Line("The main network: an interstitial was destroyed while it was on the screen");
    }
}

/// <summary>A rewarded ad: load, ask whether loaded, show; watched to the end it reports a reward (which grants nothing).</summary>
public sealed class RewardedAd : MainAdBase
{
    internal RewardedAd(MainAdNetwork net, string unit) : base(net, unit) { }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<EventArgs>? Closed;
    public event EventHandler<RewardEventArgs>? EarnedReward;

    public void Load(AdRequest request) =>
        LoadOnce(request, () => Raise(Loaded, this), error => FailedToLoad?.Invoke(this, new AdFailedEventArgs(error)));

    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Shows it if it is loaded; an ad not loaded (still loading, failed, shown) reports a failure to show.</summary>
    public void Show()
    {
        if (!Move(AdState.Loaded, AdState.Showing))
        {
            var why = new AdError(State switch
            {
                AdState.Loading or AdState.Created => "the ad has not finished loading",
                AdState.Failed => "the ad failed to load",
                _ => "the ad was already shown",
            });
            Net.Delivery.Post(0, null, () => FailedToShow?.Invoke(this, new AdErrorEventArgs(why)));
            return;
        }
        double length = Net.Options.RewardedLength;
        Net.ShowFullScreen(AdFormat.Rewarded, Unit, length, () => Raise(Opening, this), watched =>
        {
            if (!Move(AdState.Showing, AdState.Closed)) return;
            if (watched >= length) EarnedReward?.Invoke(this, new RewardEventArgs(new Reward("test", 1)));
            Raise(Closed, this);
        });
    }
}

/// <summary>A loaded rewarded interstitial (it comes from the network's load callback): shown once.</summary>
public sealed class RewardedInterstitialAd : MainAdBase
{
    internal RewardedInterstitialAd(MainAdNetwork net, string unit) : base(net, unit, AdState.Loaded) { }

    public event EventHandler<EventArgs>? Presented;
    public event EventHandler<EventArgs>? Dismissed;
    public event EventHandler<AdErrorEventArgs>? FailedToPresent;

    /// <summary>Shows it; <paramref name="rewarded"/> comes on the delivery thread when it was watched to the end.</summary>
    public void Show(Action<Reward> rewarded)
    {
        if (!Move(AdState.Loaded, AdState.Showing))
        {
            Net.Delivery.Post(0, null, () => FailedToPresent?.Invoke(this, new AdErrorEventArgs(new AdError("the ad was already shown"))));
            return;
        }
        double length = Net.Options.RewardedLength;
        Net.ShowFullScreen(AdFormat.RewardedInterstitial, Unit, length, () => Raise(Presented, this), watched =>
        {
            if (!Move(AdState.Showing, AdState.Closed)) return;
            if (watched >= length) rewarded(new Reward("test", 1));
            Raise(Dismissed, this);
        });
    }
}

/// <summary>A loaded app-open ad (from the network's load callback): shown once, then destroyed.</summary>
public sealed class AppOpenAd : MainAdBase
{
    internal AppOpenAd(MainAdNetwork net, string unit, ScreenOrientation orientation) : base(net, unit, AdState.Loaded) =>
        Orientation = orientation;

    public ScreenOrientation Orientation { get; }

    public event EventHandler<EventArgs>? Dismissed;
    public event EventHandler<AdErrorEventArgs>? FailedToPresent;
    public event EventHandler<EventArgs>? Presented;
    public event EventHandler<EventArgs>? ImpressionRecorded;
    public event EventHandler<AdValueEventArgs>? Paid;

    /// <summary>Test ads pay nothing real; the paid event carries this made-up value in micros.</summary>
    public static readonly AdValue TestValue = new("XTS", 1250);

    /// <summary>Shown once: after that, or once destroyed, a show reports a failure to present.</summary>
    public void Show()
    {
        if (!Move(AdState.Loaded, AdState.Showing))
        {
            var why = new AdError(IsDestroyed ? "the ad was destroyed" : "the ad was already shown");
            Net.Delivery.Post(0, null, () => FailedToPresent?.Invoke(this, new AdErrorEventArgs(why)));
            return;
        }
        Net.ShowFullScreen(AdFormat.AppOpen, Unit, 0, () =>
        {
            Raise(Presented, this);
            Raise(ImpressionRecorded, this);
            Paid?.Invoke(this, new AdValueEventArgs(TestValue));
        }, _ =>
        {
            if (!Move(AdState.Showing, AdState.Closed)) return;
            Raise(Dismissed, this);
        });
    }

    public void Destroy() => State = AdState.Destroyed;
}
