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

    /// <summary>Not an ad: the network's own inspector of its ad units.</summary>
    Inspector,
}

/// <summary>What an ad on the screen is: which network and unit it comes from and how it behaves.</summary>
/// <param name="Network">the network's name, shown on the ad</param>
/// <param name="Unit">the ad unit or placement it was asked for</param>
/// <param name="CloseAfter">real seconds before its close button can be used</param>
/// <param name="WatchFor">rewarded kinds: real seconds the ad runs before it counts as watched to the end (0: not rewarded)</param>
/// <param name="Lines">the inspector: the lines it lists in place of the picture</param>
public sealed record AdCreative(string Network, AdFormat Format, string Unit, double CloseAfter, double WatchFor = 0, int Picture = 0,
    IReadOnlyList<string>? Lines = null);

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
    void ShowFullScreen(AdCreative creative, Action<double> onClosed);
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

    public void ShowFullScreen(AdCreative creative, Action<double> onClosed)
    {
        var root = UiBuild.Panel(Canvas(), FullScreenName, Colors.Backdrop);
        var card = Place.Image(root, "Card", UiBuild.Center, new Vector2(1040, 600), Vector2.Zero, Colors.Card).Object;
        Place.Image(card, "Header", UiBuild.Top, new Vector2(1040, 64), Vector2.Zero, Colors.Header, "rect");
        bool inspector = creative.Format == AdFormat.Inspector;
        Place.Text(card, "TestAdMark", UiBuild.TopLeft, new Vector2(700, 64), new Vector2(28, 0),
            $"{(inspector ? "AD INSPECTOR" : "TEST AD")} · {creative.Network}", 26, Rgba.White, UiTextAlign.Left, bold: true);
        Place.Text(card, "Kind", UiBuild.TopRight, new Vector2(420, 64), new Vector2(-28, 0), Describe(creative.Format), 22, Colors.Muted, UiTextAlign.Right);

        var picture = Place.Box(card, "Picture", UiBuild.Top, new Vector2(960, 340), new Vector2(0, 84));
        if (inspector)
        {
            UiBuild.Paint(picture, Colors.Backdrop, "rect");
            var lines = creative.Lines ?? Array.Empty<string>();
            for (int i = 0; i < lines.Count && i < 10; i++)
                Place.Text(picture, "Line", UiBuild.TopLeft, new Vector2(920, 32), new Vector2(20, 12 + 32 * i), lines[i], 19, Colors.Muted, UiTextAlign.Left);
        }
        else
        {
            UiBuild.Paint(picture, Colors.Sky, "rect");
            AdPicture.Draw(picture, creative.Picture);
        }

        var bus = BusModels.Specs[Math.Abs(creative.Picture) % BusModels.Specs.Length];
        Place.Text(card, "Headline", UiBuild.Top, new Vector2(960, 48), new Vector2(0, 436), Headline(creative.Format, bus.Name), 32, Rgba.White, bold: true);
        var note = Place.Text(card, "Note", UiBuild.Top, new Vector2(960, 34), new Vector2(0, 486), Note(creative, 0), 21, Colors.Muted);
        Place.Text(card, "Unit", UiBuild.BottomLeft, new Vector2(560, 30), new Vector2(28, -22), creative.Unit, 16, Colors.Faint, UiTextAlign.Left);

        var close = Place.Button(card, CloseButton, UiBuild.BottomRight, new Vector2(230, 56), new Vector2(-24, -20), "", Colors.Close, Rgba.White,
            CloseButton, null);
        var label = UiBuild.Caption(close.Object, "Label", "", 24, Rgba.White);
        close.Interactable = false;
        var shown = root.Add(new ShownFullScreen { Creative = creative, Label = label, Note = note, Button = close, Screen = this });
        close.OnClick = () => shown.Close(onClosed);
        shown.Tick(0);
        FullScreenCount++;
        Changed();
        _runtime.Log.Line($"Ad on screen: {creative.Network} {Describe(creative.Format).ToLowerInvariant()} ({creative.Unit})");
    }

    internal void Closed(ShownFullScreen ad)
    {
        FullScreenCount--;
        Changed();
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
        AdFormat.Inspector => "Ad units",
        _ => "Banner",
    };

    private static string Headline(AdFormat f, string bus) => f switch
    {
        AdFormat.AppOpen => "Welcome back to Kerbside",
        AdFormat.Inspector => "The network's ad units and their last requests",
        AdFormat.Rewarded or AdFormat.VideoRewarded or AdFormat.RewardedInterstitial => $"Watch the {bus} do its round",
        _ => $"The {bus} is waiting at the next stop",
    };

    internal static string Note(AdCreative c, double watched)
    {
        if (c.Format == AdFormat.Inspector) return "A tool of the simulated network: nothing here is an ad.";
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
        float h = size.Y * BannerScale;
        var o = Place.Image(BannerCanvas(), BannerName, anchor, size * BannerScale, Vector2.Zero, Colors.Card, "rect").Object;
        o.Add(new UiButton { OnClick = tapped, OperationName = BannerName, NormalTint = Rgba.White, HoverTint = Rgba.White });
        Place.Image(o, "Mark", UiBuild.Left, new Vector2(92, h), Vector2.Zero, Colors.Header, "rect");
        Place.Text(o, "TestAdMark", UiBuild.Left, new Vector2(92, 40), Vector2.Zero, "TEST AD", 17, Rgba.White, bold: true);
        var pic = Place.Box(o, "Picture", UiBuild.Left, new Vector2(120, h - 10), new Vector2(98, 0));
        UiBuild.Paint(pic, Colors.Sky, "rect");
        AdPicture.Draw(pic, creative.Picture);
        Place.Text(o, "Headline", UiBuild.Left, new Vector2(250, 30), new Vector2(228, -12), creative.Network, 18, Rgba.White, UiTextAlign.Left, bold: true);
        Place.Text(o, "Note", UiBuild.Left, new Vector2(250, 26), new Vector2(228, 14), "banner · grants nothing", 15, Colors.Muted, UiTextAlign.Left);
        Changed();
        return new ShownBanner(o, Changed);
    }

    // A host that draws only when the picture changes must draw the frames where an ad comes or goes.
    private void Changed() => _runtime.Service<ScreenChanges>().Mark();

    private sealed class ShownBanner : IShownBanner
    {
        private readonly SceneObject _o;
        private readonly Action _changed;

        public ShownBanner(SceneObject o, Action changed)
        {
            _o = o;
            _changed = changed;
        }

        public void Remove()
        {
            if (_o.IsGone) return;
            _o.SetActive(false);
            _changed();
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
            float bw = MathF.Min(w * rnd.Range(0.06f, 0.12f), w - x), bh = h * rnd.Range(0.35f, 0.75f);
            var shade = (i++ % 2 == 0) ? Rgba.Hex("#5b6f84") : Rgba.Hex("#71869b");
            Place.Image(box, "Block", UiBuild.BottomLeft, new Vector2(bw, bh), new Vector2(x, -h * 0.22f), shade, "rect", new Vector2(0, 1));
            x += bw + w * 0.01f;
        }
        Place.Image(box, "Road", UiBuild.Bottom, new Vector2(w, h * 0.24f), Vector2.Zero, Rgba.Hex("#3a3f45"), "rect");
        Place.Image(box, "Kerb", UiBuild.Bottom, new Vector2(w, h * 0.03f), new Vector2(0, -h * 0.22f), Rgba.Hex("#c8c3b8"), "rect");
        for (float dx = w * 0.05f; dx < w; dx += w * 0.16f)
            Place.Image(box, "Line", UiBuild.BottomLeft, new Vector2(w * 0.07f, h * 0.02f), new Vector2(dx, -h * 0.1f), Rgba.Hex("#e8e2c8"), "rect", new Vector2(0, 1));

        // The bus, side on: body, roof, a livery band, windows and two wheels.
        float bl = w * 0.5f, bhgt = h * (bus.Style == BusStyle.DoubleDecker ? 0.52f : 0.38f);
        var body = Place.Image(box, "Bus", UiBuild.Bottom, new Vector2(bl, bhgt), new Vector2(0, -h * 0.14f), bus.Body).Object;
        Place.Image(body, "Roof", UiBuild.Top, new Vector2(bl * 0.96f, bhgt * 0.08f), Vector2.Zero, bus.Roof);
        Place.Image(body, "Livery", UiBuild.Bottom, new Vector2(bl, bhgt * 0.12f), new Vector2(0, -bhgt * 0.2f), bus.Livery, "rect");
        int rows = bus.Style == BusStyle.DoubleDecker ? 2 : 1;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < 6; k++)
                Place.Image(body, "Window", UiBuild.TopLeft, new Vector2(bl * 0.12f, bhgt * (rows == 2 ? 0.2f : 0.3f)),
                    new Vector2(bl * (0.05f + 0.155f * k), bhgt * (0.14f + 0.34f * r)), Rgba.Hex("#bfe3f5"), "rounded", Vector2.Zero);
        foreach (float fx in new[] { 0.2f, 0.8f })
            Place.Image(box, "Wheel", UiBuild.BottomLeft, new Vector2(h * 0.16f, h * 0.16f), new Vector2(w * 0.25f + bl * fx, -h * 0.08f),
                Rgba.Hex("#15181c"), "circle", new Vector2(0.5f, 1));
    }
}

/// <summary>The engine's UI builders with the pivot at the anchor, so offsets run inwards from the anchored edge.</summary>
internal static class Place
{
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null) =>
        UiBuild.Box(parent, name, anchor, size, offset, pivot ?? anchor);

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Rgba color,
        string sprite = "rounded", Vector2? pivot = null) =>
        UiBuild.Image(parent, name, anchor, size, offset, color, sprite, pivot ?? anchor);

    public static UiText Text(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string text, float fontSize, Rgba color,
        UiTextAlign align = UiTextAlign.Center, bool bold = false) =>
        UiBuild.Text(parent, name, anchor, size, offset, text, fontSize, color, align, bold, anchor);

    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string label, Rgba face, Rgba labelColor,
        string operation, Action? onClick) =>
        UiBuild.Button(parent, name, anchor, size, offset, label, face, labelColor, operation, onClick, pivot: anchor);
}
