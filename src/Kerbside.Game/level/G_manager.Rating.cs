using Kerbside.Game.Common;

namespace Kerbside.Game.Level;

/// <summary>
/// The rating prompt and the feedback mail: after every second completion of a run the rating panel offers five
/// stars; one or two open a feedback mail to the maker, three to five the game's store page. Either is done once
/// per install and switches the prompt off for good. Also the completion panel's three promotion buttons.
/// </summary>
public partial class G_manager
{
    /// <summary>The game's own store page.</summary>
    public string storePageUrl = "";

    /// <summary>The promotion links, promotion 1 first.</summary>
    public string[] promoUrls = Array.Empty<string>();

    /// <summary>The address that receives the feedback mails.</summary>
    public string feedbackAddress = "";

    public const string FeedbackSubject = "FEEDBACK/SUGGESTION";

    /// <summary>Sets the link fields from the links of the build.</summary>
    public void UseLinks(LinkSettings links)
    {
        storePageUrl = links.StorePageUrl;
        promoUrls = links.PromoUrls.ToArray();
        feedbackAddress = links.FeedbackAddress;
    }

    /// <summary>Shows the rating panel (the completion steps have hidden the completion panel).</summary>
    public void rateus() => rateUsPanel.SetActive(true);

    /// <summary>Star button <paramref name="opt"/> (1 … 5): lights stars 1 to opt, then mails (1, 2) or rates (3 … 5).</summary>
    public void RateOptions(int opt)
    {
        for (int i = 0; i < opt && i < stars.Length; i++) stars[i].SetActive(true);
        if (opt is 1 or 2) SendEmail();
        else if (opt is >= 3 and <= 5) RateUs();
    }

    /// <summary>The store page, once per install; the panel goes a second later.</summary>
    public void RateUs()
    {
        if (Store.HasKey(PrefKeys.RateCarFirst)) return;
        Store.SetInt(PrefKeys.RateCarFirst, 1);
        Store.SetInt(PrefKeys.ratenow, 1);
        israte = true;
        App.OpenUrl(storePageUrl);
        if (israte) After(nameof(DisappearRateus), 1f, DisappearRateus);
    }

    /// <summary>The feedback mail, once per install; the panel goes at once in any case.</summary>
    public void SendEmail()
    {
        if (!Store.HasKey(PrefKeys.RateCarFirst))
        {
            Store.SetInt(PrefKeys.RateCarFirst, 1);
            Store.SetInt(PrefKeys.ratenow, 1);
            App.OpenUrl(FeedbackMail(feedbackAddress, App.DeviceModel, App.OperatingSystem, MyEscapeURL));
        }
        DisappearRateus();
    }

    /// <summary>The unescaped body of the feedback mail: 13 lines, the device's model and system in the middle.</summary>
    public static string FeedbackBody(string model, string os) =>
        "Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: " + model + "\n\nOS: " + os + "\n\n________";

    /// <summary>The feedback mail link: scheme, address as it is, escaped subject and escaped body.</summary>
    public static string FeedbackMail(string address, string model, string os, Func<string, string> escape) =>
        "mailto:" + address + "?subject=" + escape(FeedbackSubject) + "&body=" + escape(FeedbackBody(model, os));

    /// <summary>The system's link escape with every blank written "%20" (the escape writes it "+").</summary>
    public string MyEscapeURL(string url) => App.EscapeUrl(url).Replace("+", "%20", StringComparison.Ordinal);

    public void DisappearRateus()
    {
        rateUsPanel.SetActive(false);
        levelcomplete_panel.SetActive(true);
    }

    /// <summary>The rating panel's dismiss button: back to the completion panel; the prompt comes again later.</summary>
    public void Notnow()
    {
        Click();
        rateUsPanel.SetActive(false);
        levelcomplete_panel.SetActive(true);
    }

    public void AdLink2() => App.OpenUrl(promoUrls[6]);

    public void AdLink3() => App.OpenUrl(promoUrls[8]);

    public void AdLink4() => App.OpenUrl(promoUrls[14]);
}
