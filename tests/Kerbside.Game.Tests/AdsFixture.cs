using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.UI;
using Kerbside.Game.AdNetworks;
using Kerbside.Game.AdNetworks.Main;
using Kerbside.Game.AdNetworks.Video;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests;

/// <summary>
/// A scene holding only the ads object (policy and both controllers, from the shipped settings unless changed), on
/// simulated networks with a fixed latency and chosen fill rates. Every log line is kept with whether it was written
/// on a network's delivery thread.
/// </summary>
public sealed class AdsFixture
{
    public const double Latency = 0.5;

    public AdsFixture(Action<AdNetworkOptions>? options = null, Func<AdSettings, AdSettings>? settings = null, int seed = 1)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = seed });
        rt.Log.AddSink(line =>
        {
            lock (Lines) Lines.Add((line, AdDelivery.OnDeliveryThread));
        });
        rt.Scenes.Register(0, "ads", scene =>
        {
            var o = AdNetworkOptions.Of(scene.Runtime);
            o.FillRate = 1;
            o.MinLatency = o.MaxLatency = Latency;
            options?.Invoke(o);
            var s = AdSettings.Embedded;
            AdsSetup.Build(scene, settings != null ? settings(s) : s);
        });
        rt.Start(0);
        World = TestWorld.Over(rt);
    }

    public TestWorld World { get; }
    public GameRuntime Runtime => World.Runtime;
    public List<(string Line, bool OnThread)> Lines { get; } = new();
    public AdManager Policy => AdManager.instance!;
    public MainAdsController Main => MainAdsController.Instance!;
    public VideoAds Video => VideoAds.Instance!;
    public MainAdNetwork MainNet => MainAdNetwork.Of(Runtime);
    public VideoAdNetwork VideoNet => VideoAdNetwork.Of(Runtime);
    public AdScreen Screen => (AdScreen)AdScreen.Of(Runtime);
    public UiSystem Ui => UiSystem.Of(Runtime);

    /// <summary>The log lines, oldest first.</summary>
    public List<string> Log()
    {
        lock (Lines) return Lines.Select(l => l.Line).ToList();
    }

    /// <summary>The log lines written since <paramref name="from"/> (a count of lines), oldest first.</summary>
    public List<string> LogSince(int from) => Log().Skip(from).ToList();

    public int LineCount
    {
        get { lock (Lines) return Lines.Count; }
    }

    public int Count(string line) => Log().Count(l => l == line);

    /// <summary>Runs until the networks are initialised and every load of the start has come back.</summary>
    public AdsFixture Settle(double seconds = 4) => RunReal(seconds);

    public AdsFixture RunReal(double seconds)
    {
        World.RunRealSeconds(seconds);
        return this;
    }

    /// <summary>The close button of the ad on the screen (null when none is shown).</summary>
    public UiButton? CloseButton => Ui.FindButton(AdScreen.CloseButton);

    public int BannersShown => Runtime.Scenes.Kept.Roots.SelectMany(r => r.ActiveDescendants()).Count(o => o.Name == AdScreen.BannerName && !o.IsGone);

    /// <summary>Waits for the close button to become usable and clicks it where a player would, then lets a frame run.</summary>
    public AdsFixture CloseAd()
    {
        World.RunUntil(() => CloseButton is { IsUsable: true }, 10, "the ad's close button becomes usable");
        var at = Ui.CenterOf(CloseButton!.Object)!.Value;
        World.Input.Click(at);
        World.Run(2);
        return this;
    }
}
