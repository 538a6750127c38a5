using System.Text.Json;
using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.AdNetworks.Main;
using Kerbside.Game.AdNetworks.Video;
using Kerbside.Game.Common;

namespace Kerbside.Game.Ads;

/// <summary>A wrong ads settings file: the message names the file and the key.</summary>
public sealed class AdSettingsException : Exception
{
    public AdSettingsException(string message) : base(message) { }
}

/// <summary>The main network's settings of the build.</summary>
public sealed record MainAdSettings(bool Debug, bool Test, bool UseAppOpenAd, string BannerId, string InterstitialId, string RewardedId,
    string RewardedInterstitialId, string AppOpenId, string TestDeviceId, string Keyword);

/// <summary>The video network's settings of the build.</summary>
public sealed record VideoAdSettings(bool Debug, bool TestMode, string GameId, string VideoPlacement, string RewardVideoPlacement);

/// <summary>
/// The ads settings of the build (the file "ads.json" among the game's resources): the two controllers' switches, the
/// ad-unit identifiers, the test device, the request keyword, the game identifier and the placements. Every value is
/// checked when the file is read; a wrong one stops the game's start with a message naming it.
/// </summary>
public sealed partial record AdSettings(MainAdSettings Main, VideoAdSettings Video)
{
    public const string FileName = "ads.json";

    /// <summary>Length of the request keyword.</summary>
    public const int KeywordLength = 18;

    private static readonly Lazy<AdSettings> _embedded =
        new(() => Parse(GameResources.Text(FileName, m => new AdSettingsException(m)), FileName));

    /// <summary>The settings shipped with the game (read and checked once).</summary>
    public static AdSettings Embedded => _embedded.Value;

    [GeneratedRegex("^[0-9A-F]{32}$")]
    private static partial Regex DeviceForm();

    public static AdSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new AdSettingsException($"{source}: not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AdSettingsException($"{source}: must be an object with \"main\" and \"video\"");
            var top = new Section(root, source, "");
            var main = top.Object("main");
            var video = top.Object("video");
            top.NoOthers("main", "video");

            var m = new MainAdSettings(
                main.Bool("debug"), main.Bool("test"), main.Bool("useAppOpenAd"),
                main.Unit("bannerId"), main.Unit("interstitialId"), main.Unit("rewardedId"), main.Unit("rewardedInterstitialId"), main.Unit("appOpenId"),
                main.Text("testDeviceId", v => DeviceForm().IsMatch(v), "32 upper-case hexadecimal digits"),
                main.Text("keyword", v => v.Length == KeywordLength, $"a text of {KeywordLength} characters"));
            main.NoOthers("debug", "test", "useAppOpenAd", "bannerId", "interstitialId", "rewardedId", "rewardedInterstitialId", "appOpenId",
                "testDeviceId", "keyword");

            var v = new VideoAdSettings(
                video.Bool("debug"), video.Bool("testMode"),
                video.Text("gameId", t => t.Length == 7 && t.All(char.IsAsciiDigit), "the 7-digit game identifier of the video network"),
                video.Text("videoPlacement", t => t.Trim().Length > 0, "a placement identifier"),
                video.Text("rewardVideoPlacement", t => t.Trim().Length > 0, "a placement identifier"));
            video.NoOthers("debug", "testMode", "gameId", "videoPlacement", "rewardVideoPlacement");
            if (v.VideoPlacement == v.RewardVideoPlacement)
                throw new AdSettingsException($"{source}: video.rewardVideoPlacement: must differ from video.videoPlacement");
            return new AdSettings(m, v);
        }
    }

    private readonly struct Section
    {
        private readonly JsonElement _e;
        private readonly string _source, _path;

        public Section(JsonElement e, string source, string path)
        {
            _e = e;
            _source = source;
            _path = path;
        }

        private AdSettingsException Fail(string key, string what) => new($"{_source}: {_path}{key}: {what}");

        private JsonElement Get(string key) =>
            _e.TryGetProperty(key, out var v) ? v : throw Fail(key, "missing");

        public Section Object(string key)
        {
            var v = Get(key);
            if (v.ValueKind != JsonValueKind.Object) throw Fail(key, "must be an object");
            return new Section(v, _source, _path + key + ".");
        }

        public bool Bool(string key)
        {
            var v = Get(key);
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(key, "must be true or false"),
            };
        }

        public string Text(string key, Func<string, bool> ok, string what)
        {
            var v = Get(key);
            if (v.ValueKind != JsonValueKind.String) throw Fail(key, $"must be a text: {what}");
            var s = v.GetString()!;
            if (!ok(s)) throw Fail(key, $"'{s}' is not {what}");
            return s;
        }

        /// <summary>An ad-unit identifier of the main network, or empty (that format is then not loaded at start).</summary>
        public string Unit(string key) =>
            Text(key, s => s.Length == 0 || MainAdNetwork.IsUnit(s), $"empty or an ad unit \"{MainAdNetwork.UnitPrefix}\" + 16 digits + \"/\" + 10 digits");

        public void NoOthers(params string[] known)
        {
            foreach (var p in _e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) throw Fail(p.Name, "not a setting of the ads");
        }
    }
}

/// <summary>Puts the ads into a scene: the policy with the two controllers on its object, set from the settings file.</summary>
public static class AdsSetup
{
    public const string ObjectName = "AdManager";

    public static SceneObject Build(Scene scene, AdSettings? settings = null)
    {
        var s = settings ?? AdSettings.Embedded;
        var o = scene.CreateObject(ObjectName);
        o.Add(new AdManager());
        o.Add(new MainAdsController
        {
            debug = s.Main.Debug,
            test = s.Main.Test,
            useAppOpenAd = s.Main.UseAppOpenAd,
            bannerId = s.Main.BannerId,
            interstitialId = s.Main.InterstitialId,
            rewardedId = s.Main.RewardedId,
            rewardedInterstitialId = s.Main.RewardedInterstitialId,
            appOpenId = s.Main.AppOpenId,
            testDeviceId = s.Main.TestDeviceId,
            keyword = s.Main.Keyword,
        });
        o.Add(new VideoAds
        {
            debug = s.Video.Debug,
            testMode = s.Video.TestMode,
            gameId = s.Video.GameId,
            videoPlacement = s.Video.VideoPlacement,
            rewardVideoPlacement = s.Video.RewardVideoPlacement,
        });
        // The placements as the game's page at the video network has them.
        var video = VideoAdNetwork.Of(scene.Runtime);
        video.ConfigurePlacement(s.Video.VideoPlacement, rewarded: false);
        video.ConfigurePlacement(s.Video.RewardVideoPlacement, rewarded: true);
        return o;
    }
}
