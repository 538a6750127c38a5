/*
 * Tests the loading and checking of the link settings, taking the embedded links.json as the known
 * good input. One test reads the parsed settings through LinkSettings.Embedded and checks their
 * hosts and fixed forms. The others work on text: Shipped() supplies the raw JSON, a test alters
 * it, and LinkSettings.Parse must then either accept the result or throw a LinkSettingsException
 * that begins with the file name it was given. No edit reaches the shipped resource, so the tests
 * can run in any order.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests;

/// <summary>The links file: the shipped one holds only placeholders, and a wrong one is refused at load.</summary>
public class LinkSettingsTests
{
    private static string Shipped()
    {
        // The lookup gives null when no resource has exactly this name, so renaming or moving the
        // file makes the tests that call this throw here.
        using var s = typeof(LinkSettings).Assembly.GetManifestResourceStream("Kerbside.Game.links.json")!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_shipped_links_lie_under_reserved_example_domains_and_have_their_fixed_forms()
    {
        var l = LinkSettings.Embedded;
        // Empty promo entries are left out because new Uri("") throws; entry 23 is one of them.
        var web = new[] { l.PrivacyPolicyUrl, l.StorePageUrl, l.ShareUrl, l.DeveloperPageUrl }.Concat(l.PromoUrls.Where(u => u.Length > 0));
        foreach (var url in web) Assert.True(LinkSettings.IsExampleHost(new Uri(url).Host), url);
        Assert.True(LinkSettings.IsExampleHost(l.FeedbackAddress.Split('@')[1]), l.FeedbackAddress);

        Assert.Equal(23, l.PromoUrls.Count);
        // Promo counts from 1, so 11 is the eleventh entry and 23 the last of the 23.
        Assert.Equal(l.StorePageUrl, l.Promo(11));
        Assert.Equal("", l.Promo(23));
        Assert.EndsWith("&hl=en", l.Promo(1));
        // Rebuilds the link from its own start, up to and including the first '?', plus "u=" and
        // the store page. Only the colon after https is escaped, giving u=https%3A//…, while the
        // slashes and the inner '?' stay as they are.
        Assert.Equal(l.ShareUrl[..(l.ShareUrl.IndexOf('?') + 1)] + "u=" + l.StorePageUrl.Replace("https:", "https%3A"), l.ShareUrl);
        Assert.Matches(@"/store/apps/developer\?id=[^ ]+%20[^ ]+&hl=en$", l.DeveloperPageUrl);
        Assert.Matches(@"/store/apps/details\?id=[a-z.]+$", l.StorePageUrl);
    }

    /// <summary>
    /// Matching ignores case and respects whole labels: "notexample.com" ends in the right letters
    /// but has no dot before them, and ".example" has no name in front.
    /// </summary>
    [Theory]
    [InlineData("example.com", true)]
    [InlineData("Store.Example.ORG", true)]
    [InlineData("social.example", true)]
    [InlineData(".example", false)]
    [InlineData("example.com.evil.test", false)]
    [InlineData("notexample.com", false)]
    public void Example_hosts_are_the_reserved_names_and_what_lies_under_them(string host, bool example) =>
        Assert.Equal(example, LinkSettings.IsExampleHost(host));

    /// <summary>
    /// Rows whose error ends right after the setting's name pin only which setting is blamed, not
    /// the reason given.
    /// </summary>
    [Theory]
    // the setting changed ("promoUrls[n]" counts from 1), its new value as JSON (null: left out), what the error names
    [InlineData("privacyPolicyUrl", "\"ftp://kerbside.example.com/privacy\"", "privacyPolicyUrl: 'ftp://kerbside.example.com/privacy' is not an http or https link")]
    [InlineData("privacyPolicyUrl", "\"javascript:alert(1)\"", "privacyPolicyUrl: 'javascript:alert(1)' is not an http or https link")]
    [InlineData("privacyPolicyUrl", "\"https://kerbside.example.com/privacy#top\"", "privacyPolicyUrl: 'https://kerbside.example.com/privacy#top' must have no blank and no '#'")]
    [InlineData("privacyPolicyUrl", "7", "privacyPolicyUrl: must be a text")]
    [InlineData("privacyPolicyUrl", null, "privacyPolicyUrl: missing")]
    [InlineData("storePageUrl", "\"https://store.example/store/apps/details?id=\"", "storePageUrl: ")]
    [InlineData("shareUrl", "\"https://social.example/sharer/sharer.php?u=https://store.example/store/apps/details?id=com.example.kerbside\"", "shareUrl: ")]
    [InlineData("developerPageUrl", "\"https://store.example/store/apps/developer?id=Kerbside Games&hl=en\"", "developerPageUrl: ")]
    [InlineData("developerPageUrl", "\"https://store.example/store/apps/developer?id=Kerbside%20Games\"", "developerPageUrl: ")]
    [InlineData("promoUrls", "[]", "promoUrls: must hold 23 entries, not 0")]
    [InlineData("promoUrls[1]", "\"https://store.example/store/apps/details?id=com.example.harbourferry\"", "promoUrls[1]: ")]
    [InlineData("promoUrls[11]", "\"https://store.example/store/apps/details?id=com.example.other\"", "promoUrls[11]: 'https://store.example/store/apps/details?id=com.example.other' must be storePageUrl")]
    [InlineData("promoUrls[23]", "\"https://store.example/store/apps/details?id=com.example.more\"", "promoUrls[23]: must be empty")]
    [InlineData("promoUrls[5]", "\"\"", "promoUrls[5]: ")]
    [InlineData("feedbackAddress", "\"feedback@kerbside.example.com?cc=all@example.org\"", "feedbackAddress: ")]
    [InlineData("extraUrl", "\"https://kerbside.example.com\"", "extraUrl: not a link setting")]
    public void A_wrong_links_file_is_refused_naming_the_file_and_the_setting(string key, string? value, string error)
    {
        // Parsed anew for each row, so one row's change can't carry over into the next.
        var root = JsonNode.Parse(Shipped())!.AsObject();
        // "promoUrls[" is ten characters long, so key[10..^1] turns "promoUrls[11]" into "11",
        // stored at array index 10. Plain "promoUrls" lacks the bracket and falls through to
        // replace the whole array.
        if (key.StartsWith("promoUrls[", StringComparison.Ordinal))
            root["promoUrls"]![int.Parse(key[10..^1]) - 1] = JsonNode.Parse(value!);
        else if (value == null) root.Remove(key);
        else root[key] = JsonNode.Parse(value);

        var e = Assert.Throws<LinkSettingsException>(() => LinkSettings.Parse(root.ToJsonString(), "links.json"));
        Assert.StartsWith("links.json: " + error, e.Message);
    }

    [Fact]
    public void A_file_that_is_not_json_is_refused() =>
        Assert.StartsWith("links.json: not valid JSON", Assert.Throws<LinkSettingsException>(() => LinkSettings.Parse("{\"privacyPolicyUrl\": ", "links.json")).Message);

    [Fact]
    public void A_publishers_own_hosts_are_taken()
    {
        // Both hosts are swapped throughout the text, so links that must agree, such as the store
        // page, promo entry 11 and the address inside the share link, still do. The id
        // com.example.kerbside contains neither searched text and stays unchanged.
        var text = Shipped().Replace("store.example", "apps.kerbside.test").Replace("kerbside.example.com", "kerbside.test");
        var l = LinkSettings.Parse(text, "links.json");
        Assert.Equal("https://apps.kerbside.test/store/apps/details?id=com.example.kerbside", l.StorePageUrl);
        Assert.Equal("feedback@kerbside.test", l.FeedbackAddress);
    }
}
