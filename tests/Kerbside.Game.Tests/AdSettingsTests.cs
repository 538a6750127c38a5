/*
 * Checks that the ads settings are read from the embedded file and from a JSON text, and that a
 * wrong text is refused with a message naming the file and the setting. Each fault is made by
 * replacing one piece of a single good text, so that text must stay valid as a whole for the
 * message to be due to the change alone.
 */
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests;

public class AdSettingsTests
{
    /// <summary>
    /// The fault rows search for pieces of this text exactly as spelled and spaced here, so an edit
    /// must be carried over to them. It also sits on the limits the rows step over: the ids have 16
    /// and 10 digits, the keyword has 18 characters and the two placements differ.
    /// </summary>
    private const string Good = """
        { "main": { "debug": true, "test": false, "useAppOpenAd": true,
            "bannerId": "ksim-app-1234567890123456/1234567890", "interstitialId": "", "rewardedId": "ksim-app-1234567890123456/0000000001",
            "rewardedInterstitialId": "", "appOpenId": "", "testDeviceId": "0123456789ABCDEF0123456789ABCDEF", "keyword": "city bus simulator" },
          "video": { "debug": false, "testMode": true, "gameId": "1234567", "videoPlacement": "A", "rewardVideoPlacement": "B" } }
        """;

    [Fact]
    public void The_shipped_file_and_a_good_one_read_back_their_values()
    {
        var shipped = AdSettings.Embedded;
        Assert.Equal(18, shipped.Main.Keyword.Length);
        Assert.Equal("Interstitial_Android", shipped.Video.VideoPlacement);
        var s = AdSettings.Parse(Good, "test.json");
        Assert.Equal("ksim-app-1234567890123456/1234567890", s.Main.BannerId);
        // An id left empty is accepted and comes back as an empty text, unlike a missing setting,
        // which is an error.
        Assert.Equal("", s.Main.InterstitialId);
        Assert.False(s.Video.Debug);
        Assert.Equal("B", s.Video.RewardVideoPlacement);
    }

    /// <summary>A change to the good file and the start of the message it must give.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "\"debug\": true, \"test\"", "\"debug\": 1, \"test\"", "test.json: main.debug: must be true or false" },
        { "ksim-app-1234567890123456/1234567890", "ca-app-1234567890123456/1234567890", "test.json: main.bannerId: 'ca-app-" },
        { "ksim-app-1234567890123456/1234567890", "ksim-app-123456789012345/1234567890", "test.json: main.bannerId:" },
        { "ksim-app-1234567890123456/0000000001", "ksim-app-1234567890123456/00000000012", "test.json: main.rewardedId:" },
        { "0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef", "test.json: main.testDeviceId:" },
        { "city bus simulator", "city bus", "test.json: main.keyword: 'city bus' is not a text of 18 characters" },
        { "\"gameId\": \"1234567\"", "\"gameId\": 1234567", "test.json: video.gameId: must be a text" },
        { "\"rewardVideoPlacement\": \"B\"", "\"rewardVideoPlacement\": \"A\"", "test.json: video.rewardVideoPlacement: must differ" },
        { "\"videoPlacement\": \"A\"", "\"videoPlacement\": \" \"", "test.json: video.videoPlacement:" },
        { "\"useAppOpenAd\": true,", "", "test.json: main.useAppOpenAd: missing" },
        { "\"keyword\": \"city bus simulator\"", "\"keyword\": \"city bus simulator\", \"debugg\": true", "test.json: main.debugg: not a setting of the ads" },
        { "{ \"main\"", "[ \"main\"", "test.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_wrong_value_stops_the_load_with_a_message_naming_it(string from, string to, string message)
    {
        // Replace returns the text unchanged when it finds nothing, so a stale row is caught here
        // and not as a puzzling missing exception.
        Assert.Contains(from, Good);
        var e = Assert.Throws<AdSettingsException>(() => AdSettings.Parse(Good.Replace(from, to), "test.json"));
        // Only the start is compared, so a row may stop after the setting's name and leave the
        // rest of the wording free.
        Assert.StartsWith(message, e.Message);
    }
}
