using Kerbside.Game.Common;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// The main menu's links out of the game: the privacy policy, the game's store page (to rate it), a share of that
/// page, the maker's developer page and two promotions. Each hands its link to the system; the game runs on behind it.
/// </summary>
public partial class Menumanager
{
    public string privacyPolicyUrl = "";
    public string storePageUrl = "";
    public string shareUrl = "";
    public string developerPageUrl = "";

    /// <summary>The promotion links, promotion 1 first.</summary>
    public string[] promoUrls = Array.Empty<string>();

    /// <summary>Sets the link fields from the links of the build.</summary>
    public void UseLinks(LinkSettings links)
    {
        privacyPolicyUrl = links.PrivacyPolicyUrl;
        storePageUrl = links.StorePageUrl;
        shareUrl = links.ShareUrl;
        developerPageUrl = links.DeveloperPageUrl;
        promoUrls = links.PromoUrls.ToArray();
    }

    public void privicy() => App.OpenUrl(privacyPolicyUrl);

    /// <summary>Rate: the store page, then the rating prompt of the levels is off for good (whether or not the page opened).</summary>
    public void Rateus()
    {
        App.OpenUrl(storePageUrl);
        Store.SetInt(PrefKeys.ratenow, 1);
    }

    public void Share() => App.OpenUrl(shareUrl);

    public void MoreApps()
    {
        Click();
        App.OpenUrl(developerPageUrl);
    }

    public void AdLink1() => App.OpenUrl(promoUrls[11]);

    public void AdLink2() => App.OpenUrl(promoUrls[20]);

    /// <summary>Opens a link given by the button that calls it.</summary>
    public void OpenUrl(string url) => App.OpenUrl(url);
}
