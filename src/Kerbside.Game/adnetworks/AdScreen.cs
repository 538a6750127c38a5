using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.AdNetworks;

/// <summary>The kinds of ad the simulated networks put on the screen.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
    VideoInterstitial,
    VideoRewarded,
}

/// <summary>What an ad on the screen is: which network and unit it comes from and how it behaves.</summary>
/// <param name="Network">the network's name, shown on the ad</param>
/// <param name="Unit">the ad unit or placement it was asked for</param>
/// <param name="CloseAfter">real seconds before its close button can be used</param>
/// <param name="WatchFor">rewarded kinds: real seconds the ad runs before it counts as watched to the end (0: not rewarded)</param>
public sealed record AdCreative(string Network, AdFormat Format, string Unit, double CloseAfter, double WatchFor = 0, int Picture = 0);

/// <summary>A full-screen ad in front of the game.</summary>
public interface IShownAd
{
    /// <summary>Real seconds it has been on the screen.</summary>
    double Watched { get; }

    /// <summary>Takes it off the screen without the player (its network destroyed it).</summary>
    void Remove();
}

/// <summary>A banner on the screen.</summary>
public interface IShownBanner
{
    void Remove();
}

/// <summary>
/// Where the simulated networks show their ads. Called on the main thread. <c>onClosed</c> gets the real seconds the
/// ad was watched, on the main thread, when the player closes it.
/// </summary>
public interface IAdScreen
{
    IShownAd ShowFullScreen(AdCreative creative, Action<double> onClosed);
    IShownBanner ShowBanner(AdCreative creative, Vector2 size, bool top, Action? tapped);

    /// <summary>The networks say a full-screen ad came in front (+1) or went (−1); the game hears of the first and the last.</summary>
    void Cover(int change);
}

/// <summary>
/// The on-screen ads: full-screen overlays on a canvas above everything, and a banner strip, both among the objects
/// kept across loads. Every ad is marked as a test ad of the simulated network; its picture is the game's own (one of
/// its buses in its city), made of UI shapes. The close button is named "AdClose" (operation "AdClose") and can be
/// used once the ad's close delay has passed; until then it counts down.
/// </summary>
public sealed class AdScreen : IAdScreen
{
    public const string CloseButton = "AdClose";
    public const string FullScreenName = "FullScreenAd";
    public const string BannerName = "BannerAd";

    /// <summary>Banner pixels per banner point (a 320 × 50 banner is 480 × 75 of the 1280 × 720 reference screen).</summary>
    public const float BannerScale = 1.5f;

    private readonly GameRuntime _runtime;
    private SceneObject? _canvas, _bannerCanvas;
    private int _covers;

    public AdScreen(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The screen of a runtime (made on first use).</summary>
    public static IAdScreen Of(GameRuntime runtime)
    {
        var options = AdNetworkOptions.Of(runtime);
        return options.Screen ??= new AdScreen(runtime);
    }

    /// <summary>Full-screen ads on the screen now.</summary>
    public int FullScreenCount { get; private set; }

    private SceneObject Canvas()
    {
        if (_canvas != null && !_canvas.IsGone) return _canvas;
        _canvas = _runtime.Scenes.Kept.CreateObject("Ad screen");
        _canvas.Add(new UiCanvas { SortOrder = 1000, ReferenceSize = new Vector2(1280, 720) });
        return _canvas;
    }

    // Banners on a canvas of their own under the full-screen ads, left out of keyboard navigation: the keys stay with the game's panels.
    private SceneObject BannerCanvas()
    {
        if (_bannerCanvas != null && !_bannerCanvas.IsGone) return _bannerCanvas;
        _bannerCanvas = _runtime.Scenes.Kept.CreateObject("Ad banner");
        _bannerCanvas.Add(new UiCanvas { SortOrder = 990, ReferenceSize = new Vector2(1280, 720), Navigable = false });
        return _bannerCanvas;
    }

    public void Cover(int change)
    {
        bool was = _covers > 0;
        _covers = Math.Max(0, _covers + change);
        if (was != _covers > 0) _runtime.NotifyCovered(_covers > 0);
    }

    // ---------------------------------------------------------------- full screen

    public IShownAd ShowFullScreen(AdCreative creative, Action<double> onClosed)
    {
        var root = UiBuild.Panel(Canvas(), FullScreenName, Colors.Backdrop);
        var card = UiBuild.Image(root, "Card", UiBuild.Center, new Vector2(1040, 600), Colors.Card, "rounded");
        UiBuild.Image(card.Object, "Header", UiBuild.Top, new Vector2(1040, 64), Colors.Header, "rect");
        UiBuild.Text(card.Object, "TestAdMark", $"TEST AD · {creative.Network}", UiBuild.TopLeft, new Vector2(700, 64), 26, Rgba.White,
            UiTextAlign.Left, bold: true, offset: new Vector2(28, 0));
        UiBuild.Text(card.Object, "Kind", Describe(creative.Format), UiBuild.TopRight, new Vector2(420, 64), 22, Colors.Muted,
            UiTextAlign.Right, offset: new Vector2(-28, 0));

        var picture = UiBuild.Box(card.Object, "Picture", UiBuild.Top, new Vector2(960, 340), new Vector2(0, 84));
        picture.Add(new UiImage { Color = Colors.Sky, Sprite = "rect" });
        AdPicture.Draw(picture, creative.Picture);

        var bus = BusModels.Specs[Math.Abs(creative.Picture) % BusModels.Specs.Length];
        UiBuild.Text(card.Object, "Headline", Headline(creative.Format, bus.Name), UiBuild.Top, new Vector2(960, 48), 32, Rgba.White,
            bold: true, offset: new Vector2(0, 436));
        var note = UiBuild.Text(card.Object, "Note", Note(creative, 0), UiBuild.Top, new Vector2(960, 34), 21, Colors.Muted,
            offset: new Vector2(0, 486));
        UiBuild.Text(card.Object, "Unit", creative.Unit, UiBuild.BottomLeft, new Vector2(560, 30), 16, Colors.Faint, UiTextAlign.Left,
            offset: new Vector2(28, -22));

        var close = UiBuild.Button(card.Object, CloseButton, "", UiBuild.BottomRight, new Vector2(230, 56), null, CloseButton,
            offset: new Vector2(-24, -20), color: Colors.Close, fontSize: 24);
        var label = UiBuild.Label(close.Object, "", 24);
        close.Interactable = false;
        var shown = root.Add(new ShownFullScreen { Creative = creative, Label = label, Note = note, Button = close, Screen = this });
        close.OnClick = () => shown.Close(onClosed);
        shown.Tick(0);
        FullScreenCount++;
        _runtime.Log.Line($"Ad on screen: {creative.Network} {Describe(creative.Format).ToLowerInvariant()} ({creative.Unit})");
        return shown;
    }

    internal void Closed(ShownFullScreen ad)
    {
        FullScreenCount--;
        if (!ad.Object.IsGone) ad.Object.Scene?.Destroy(ad.Object);
        ad.Object.SetActive(false);
    }

    private static string Describe(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "App open",
        AdFormat.VideoInterstitial => "Video",
        AdFormat.VideoRewarded => "Rewarded video",
        _ => "Banner",
    };

    private static string Headline(AdFormat f, string bus) => f switch
    {
        AdFormat.AppOpen => "Welcome back to Kerbside",
        AdFormat.Rewarded or AdFormat.VideoRewarded or AdFormat.RewardedInterstitial => $"Watch the {bus} do its round",
        _ => $"The {bus} is waiting at the next stop",
    };

    internal static string Note(AdCreative c, double watched)
    {
        if (c.WatchFor > 0)
        {
            double left = Math.Ceiling(c.WatchFor - watched);
            return left > 0
                ? string.Create(CultureInfo.InvariantCulture, $"A test ad: it grants nothing. Watched to the end in {left:0} s; closing earlier skips it.")
                : "A test ad: it grants nothing. Watched to the end.";
        }
        return "A test ad of the simulated network: nothing is fetched, nothing is granted.";
    }

    // ---------------------------------------------------------------- banner

    public IShownBanner ShowBanner(AdCreative creative, Vector2 size, bool top, Action? tapped)
    {
        var anchor = top ? UiBuild.Top : UiBuild.Bottom;
        var strip = UiBuild.Image(BannerCanvas(), BannerName, anchor, size * BannerScale, Colors.Card, "rect");
        var o = strip.Object;
        o.Add(new UiButton { OnClick = tapped, OperationName = BannerName, NormalTint = Rgba.White, HoverTint = Rgba.White });
        UiBuild.Image(o, "Mark", UiBuild.Left, new Vector2(92, size.Y * BannerScale), Colors.Header, "rect");
        UiBuild.Text(o, "TestAdMark", "TEST AD", UiBuild.Left, new Vector2(92, 40), 17, Rgba.White, bold: true);
        var pic = UiBuild.Box(o, "Picture", UiBuild.Left, new Vector2(120, size.Y * BannerScale - 10), new Vector2(98, 0));
        pic.Add(new UiImage { Color = Colors.Sky, Sprite = "rect" });
        AdPicture.Draw(pic, creative.Picture);
        UiBuild.Text(o, "Headline", $"{creative.Network} · banner", UiBuild.Left, new Vector2(250, 30), 18, Rgba.White, UiTextAlign.Left,
            bold: true, offset: new Vector2(228, -12));
        UiBuild.Text(o, "Note", "grants nothing", UiBuild.Left, new Vector2(250, 26), 15, Colors.Muted, UiTextAlign.Left, offset: new Vector2(228, 14));
        return new ShownBanner(o);
    }

    private sealed class ShownBanner : IShownBanner
    {
        private readonly SceneObject _o;
        public ShownBanner(SceneObject o) => _o = o;

        public void Remove()
        {
            if (_o.IsGone) return;
            _o.SetActive(false);
            _o.Scene?.Destroy(_o);
        }
    }

    private static class Colors
    {
        public static readonly Rgba Backdrop = new(0.02f, 0.03f, 0.05f, 0.93f);
        public static readonly Rgba Card = Rgba.Hex("#1b2430");
        public static readonly Rgba Header = Rgba.Hex("#c2410c");
        public static readonly Rgba Sky = Rgba.Hex("#8ec5e8");
        public static readonly Rgba Muted = Rgba.Hex("#c9d4df");
        public static readonly Rgba Faint = Rgba.Hex("#7d8a99");
        public static readonly Rgba Close = Rgba.Hex("#3b4b5e");
    }
}

/// <summary>Counts a full-screen ad's real seconds on the screen, opens its close button when the delay has passed, and closes it.</summary>
internal sealed class ShownFullScreen : Component, IShownAd
{
    public AdCreative Creative = null!;
    public UiText Label = null!;
    public UiText Note = null!;
    public UiButton Button = null!;
    public AdScreen Screen = null!;
    private bool _closed;
    private int _shownSecond = -1;
    private int _noteSecond = -1;

    public double Watched { get; private set; }

    protected override void OnFrame() => Tick(Time.RealFrameTime);

    internal void Tick(double dt)
    {
        Watched += dt;
        double left = Creative.CloseAfter - Watched;
        int second = left > 0 ? (int)Math.Ceiling(left) : 0;
        if (second != _shownSecond)
        {
            _shownSecond = second;
            Button.Interactable = second == 0;
            Label.Text = second == 0 ? "Close  ×" : string.Create(CultureInfo.InvariantCulture, $"Close in {second}");
        }
        int noteSecond = Creative.WatchFor > 0 ? (int)Math.Ceiling(Math.Max(0, Creative.WatchFor - Watched)) : 0;
        if (noteSecond != _noteSecond)
        {
            _noteSecond = noteSecond;
            Note.Text = AdScreen.Note(Creative, Watched);
        }
    }

    internal void Close(Action<double> onClosed)
    {
        if (_closed) return;
        _closed = true;
        Screen.Closed(this);
        onClosed(Watched);
    }

    public void Remove()
    {
        if (_closed) return;
        _closed = true;
        Screen.Closed(this);
    }
}

/// <summary>The ads' picture: one of the game's buses on a city street, made of UI shapes in the given box.</summary>
internal static class AdPicture
{
    public static void Draw(SceneObject box, int which)
    {
        var bus = BusModels.Specs[Math.Abs(which) % BusModels.Specs.Length];
        var rect = box.Get<UiRect>()!;
        var size = rect.SizeDelta;
        float w = size.X, h = size.Y;
        // Skyline: blocks of the city in two shades, then the road.
        var rnd = new GameRandom(17 + which);
        float x = 0;
        int i = 0;
        while (x < w)
        {
            float bw = w * rnd.Range(0.06f, 0.12f), bh = h * rnd.Range(0.35f, 0.75f);
            var shade = (i++ % 2 == 0) ? Rgba.Hex("#5b6f84") : Rgba.Hex("#71869b");
            UiBuild.Image(box, "Block", UiBuild.BottomLeft, new Vector2(bw, bh), shade, "rect", new Vector2(x, -h * 0.22f), new Vector2(0, 1));
            x += bw + w * 0.01f;
        }
        UiBuild.Image(box, "Road", UiBuild.Bottom, new Vector2(w, h * 0.24f), Rgba.Hex("#3a3f45"), "rect");
        UiBuild.Image(box, "Kerb", UiBuild.Bottom, new Vector2(w, h * 0.03f), Rgba.Hex("#c8c3b8"), "rect", new Vector2(0, -h * 0.22f));
        for (float dx = w * 0.05f; dx < w; dx += w * 0.16f)
            UiBuild.Image(box, "Line", UiBuild.BottomLeft, new Vector2(w * 0.07f, h * 0.02f), Rgba.Hex("#e8e2c8"), "rect", new Vector2(dx, -h * 0.1f), new Vector2(0, 1));

        // The bus, side on: body, roof, a livery band, windows and two wheels.
        float bl = w * 0.5f, bhgt = h * (bus.Style == BusStyle.DoubleDecker ? 0.52f : 0.38f);
        var body = UiBuild.Image(box, "Bus", UiBuild.Bottom, new Vector2(bl, bhgt), bus.Body, "rounded", new Vector2(0, -h * 0.14f)).Object;
        UiBuild.Image(body, "Roof", UiBuild.Top, new Vector2(bl * 0.96f, bhgt * 0.08f), bus.Roof, "rounded");
        UiBuild.Image(body, "Livery", UiBuild.Bottom, new Vector2(bl, bhgt * 0.12f), bus.Livery, "rect", new Vector2(0, -bhgt * 0.2f));
        int rows = bus.Style == BusStyle.DoubleDecker ? 2 : 1;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < 6; k++)
                UiBuild.Image(body, "Window", UiBuild.TopLeft, new Vector2(bl * 0.12f, bhgt * (rows == 2 ? 0.2f : 0.3f)), Rgba.Hex("#bfe3f5"), "rounded",
                    new Vector2(bl * (0.05f + 0.155f * k), bhgt * (0.14f + 0.34f * r)), Vector2.Zero);
        foreach (float fx in new[] { 0.2f, 0.8f })
            UiBuild.Image(box, "Wheel", UiBuild.BottomLeft, new Vector2(h * 0.16f, h * 0.16f), Rgba.Hex("#15181c"), "circle",
                new Vector2(w * 0.25f + bl * fx, -h * 0.08f), new Vector2(0.5f, 1));
    }
}
