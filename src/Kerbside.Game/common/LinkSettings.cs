using System.Text.Json;
using System.Text.RegularExpressions;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>A wrong links settings file: the message names the file and the setting.</summary>
public sealed class LinkSettingsException : Exception
{
    public LinkSettingsException(string message) : base(message) { }
}

/// <summary>
/// The links of the build (the file "links.json" among the game's resources): the privacy policy, the game's own
/// store page, its share link, the maker's developer page, the 23 promotion links and the feedback address. Every
/// value is checked when the file is read (its form: scheme, path and query). The shipped values are placeholders
/// under reserved example domains (example.com, example.org, example.net or a name ending in ".example"; a test
/// holds them there) that a publisher replaces in that file.
/// </summary>
public sealed partial record LinkSettings(
    string PrivacyPolicyUrl,
    string StorePageUrl,
    string ShareUrl,
    string DeveloperPageUrl,
    IReadOnlyList<string> PromoUrls,
    string FeedbackAddress)
{
    public const string FileName = "links.json";

    /// <summary>Entries of the promotion list.</summary>
    public const int PromoCount = 23;

    /// <summary>The promotion (counted from 1) that is the game's own store page.</summary>
    public const int OwnPagePromo = 11;

    /// <summary>The promotion (counted from 1) that is empty.</summary>
    public const int EmptyPromo = 23;

    /// <summary>The promotion (counted from 1) whose store page also carries "hl=en".</summary>
    public const int EnglishPromo = 1;

    public const string StorePagePath = "/store/apps/details";
    public const string DeveloperPagePath = "/store/apps/developer";
    public const string SharePath = "/sharer/sharer.php";

    private static readonly Lazy<LinkSettings> _embedded =
        new(() => Parse(GameResources.Text(FileName, m => new LinkSettingsException(m)), FileName));

    /// <summary>The links shipped with the game (read and checked once).</summary>
    public static LinkSettings Embedded => _embedded.Value;

    /// <summary>Promotion <paramref name="n"/>, counted from 1 as the promotion buttons are.</summary>
    public string Promo(int n) => PromoUrls[n - 1];

    /// <summary>What a share link carries for a page: the page with the colon after its scheme written "%3A".</summary>
    public static string SharedForm(string page)
    {
        int colon = page.IndexOf(':');
        return colon < 0 ? page : page[..colon] + "%3A" + page[(colon + 1)..];
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageForm();

    [GeneratedRegex(@"^[A-Za-z0-9._-]+(%20[A-Za-z0-9._-]+)*$")]
    private static partial Regex DeveloperForm();

    [GeneratedRegex(@"^[A-Za-z0-9._%+-]+@([A-Za-z0-9-]+\.)*[A-Za-z0-9-]+$")]
    private static partial Regex AddressForm();

    /// <summary>A reserved example domain, or a name under one.</summary>
    public static bool IsExampleHost(string host)
    {
        host = host.ToLowerInvariant();
        foreach (var d in new[] { "example.com", "example.org", "example.net" })
            if (host == d || host.EndsWith("." + d, StringComparison.Ordinal)) return true;
        return host.EndsWith(".example", StringComparison.Ordinal) && host.Length > ".example".Length;
    }

    public static LinkSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new LinkSettingsException($"{source}: not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LinkSettingsException($"{source}: must be an object of link settings");
            LinkSettingsException Fail(string key, string what) => new($"{source}: {key}: {what}");

            string Text(string key)
            {
                if (!root.TryGetProperty(key, out var v)) throw Fail(key, "missing");
                if (v.ValueKind != JsonValueKind.String) throw Fail(key, "must be a text");
                return v.GetString()!;
            }

            var privacy = Text("privacyPolicyUrl");
            Web(privacy, "privacyPolicyUrl", Fail);

            var store = Text("storePageUrl");
            StorePage(store, "storePageUrl", Fail, english: false);

            var share = Text("shareUrl");
            var shareUri = Web(share, "shareUrl", Fail);
            string wanted = "u=" + SharedForm(store);
            if (shareUri.AbsolutePath != SharePath || Query(share) != wanted)
                throw Fail("shareUrl", $"'{share}' must be a page {SharePath} with the query \"{wanted}\" (storePageUrl with the colon after its scheme written %3A)");

            var developer = Text("developerPageUrl");
            var devUri = Web(developer, "developerPageUrl", Fail);
            var devQuery = Query(developer);
            if (devUri.AbsolutePath != DeveloperPagePath || !devQuery.StartsWith("id=", StringComparison.Ordinal) || !devQuery.EndsWith("&hl=en", StringComparison.Ordinal)
                || !DeveloperForm().IsMatch(devQuery[3..^"&hl=en".Length]))
                throw Fail("developerPageUrl", $"'{developer}' must be a page {DeveloperPagePath} with the query \"id=<developer>&hl=en\" (the developer's blanks written %20)");

            if (!root.TryGetProperty("promoUrls", out var list)) throw Fail("promoUrls", "missing");
            if (list.ValueKind != JsonValueKind.Array) throw Fail("promoUrls", "must be a list of texts");
            if (list.GetArrayLength() != PromoCount) throw Fail("promoUrls", $"must hold {PromoCount} entries, not {list.GetArrayLength()}");
            var promos = new List<string>(PromoCount);
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                n++;
                string key = $"promoUrls[{n}]";
                if (e.ValueKind != JsonValueKind.String) throw Fail(key, "must be a text");
                var url = e.GetString()!;
                if (n == EmptyPromo)
                {
                    if (url.Length != 0) throw Fail(key, "must be empty");
                }
                else if (n == OwnPagePromo)
                {
                    if (url != store) throw Fail(key, $"'{url}' must be storePageUrl ('{store}')");
                }
                else
                {
                    StorePage(url, key, Fail, english: n == EnglishPromo);
                }
                promos.Add(url);
            }

            var address = Text("feedbackAddress");
            if (!AddressForm().IsMatch(address))
                throw Fail("feedbackAddress", $"'{address}' must be a plain mail address (name@host)");

            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("privacyPolicyUrl" or "storePageUrl" or "shareUrl" or "developerPageUrl" or "promoUrls" or "feedbackAddress"))
                    throw Fail(p.Name, "not a link setting");

            return new LinkSettings(privacy, store, share, developer, promos, address);
        }
    }

    /// <summary>An http or https link the system may open, without a blank or a fragment.</summary>
    private static Uri Web(string url, string key, Func<string, string, LinkSettingsException> fail)
    {
        if (!AppServices.IsOpenable(url) || url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)
            || !Uri.TryCreate(url, UriKind.Absolute, out var u))
            throw fail(key, $"'{url}' is not an http or https link");
        if (url.Contains('#') || url.Contains(' ')) throw fail(key, $"'{url}' must have no blank and no '#'");
        return u;
    }

    /// <summary>A store page: the store's details page with the query "id=&lt;package&gt;" (and "&amp;hl=en" when asked for).</summary>
    private static void StorePage(string url, string key, Func<string, string, LinkSettingsException> fail, bool english)
    {
        var u = Web(url, key, fail);
        var q = Query(url);
        string tail = english ? "&hl=en" : "";
        bool ok = u.AbsolutePath == StorePagePath && q.StartsWith("id=", StringComparison.Ordinal) && q.EndsWith(tail, StringComparison.Ordinal)
            && PackageForm().IsMatch(q[3..^tail.Length]);
        if (!ok) throw fail(key, $"'{url}' must be a store page {StorePagePath} with the query \"id=<package>{tail}\"");
    }

    /// <summary>Everything after the first '?' (the query as written, not decoded).</summary>
    private static string Query(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? "" : url[(q + 1)..];
    }
}
