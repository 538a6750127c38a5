/*
 * Checks the main menu's outward links and its promotion panel by driving the real front end
 * through a fixture. MainMenu starts each test with stored preferences that lead straight to the
 * menu, and clicks or key presses then go through the fixture's input. Opened links are not
 * followed: they collect in the app services' list, which the tests compare with the entries of
 * the embedded link settings. The promotion tests find the Ad_Manager in the current scene and
 * look at which of its cards are active.
 */
using System.ComponentModel;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.FrontEnd;

namespace Kerbside.Game.Tests;

/// <summary>The main menu's links out of the game and its promotion panel, on the real front end.</summary>
public class LinksTests
{
    private static readonly LinkSettings L = LinkSettings.Embedded;

    /// <summary>The front end of a later start: the gift claimed, the main menu shown.</summary>
    private static FrontEndFixture MainMenu() => new(s =>
    {
        s.SetInt(PrefKeys.FirstTime, 1);
        s.SetInt(PrefKeys.Sound, 0);
        s.SetInt(PrefKeys.Music, 0);
        s.SetInt(PrefKeys.claimcar, 1);
    });

    /// <summary>
    /// Hands back the live list, so a test may hold on to it, clear it between steps and still see
    /// links opened later.
    /// </summary>
    private static List<string> Opened(GameRuntime rt) => ((AppServices)rt.App).Opened;

    public static TheoryData<string, string, bool> MenuButtons => new()
    {
        // operation of the button, the link it opens, whether it clicks first
        { "privicy", L.PrivacyPolicyUrl, false },
        { "Rateus", L.StorePageUrl, false },
        { "Share", L.ShareUrl, false },
        { "MoreApps", L.DeveloperPageUrl, true },
        { "AdLink1", L.Promo(12), false },
        { "AdLink2", L.Promo(21), false },
        { "OpenPromo01", L.Promo(1), false }, // the promotion panel's first card, shown at the start
    };

    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void Each_link_button_of_the_main_menu_opens_its_link(string operation, string url, bool clicks)
    {
        var f = MainMenu();
        // Click gives false when something lies over the button, so this also proves that the
        // promotion panel leaves the menu's links reachable.
        Assert.True(f.Click(operation), $"{operation} is covered");
        Assert.Equal(new[] { url }, Opened(f.Runtime));
        Assert.Equal(clicks, f.Menu.BtnSound.IsPlaying);
        Assert.Equal("menu", f.Screens());
        // The stored rating flag must change for the Rateus row and stay 0 for the others.
        Assert.Equal(operation == "Rateus" ? 1 : 0, f.Store.GetInt(PrefKeys.ratenow));
    }

    [Fact]
    public void Rate_turns_the_rating_prompt_off_even_when_nothing_opens_the_store_page()
    {
        // The opener is replaced by one that throws, so the test passes only if the flag is stored
        // regardless and the exception ends up in the log instead of reaching the click.
        var f = MainMenu();
        ((AppServices)f.Runtime.App).Opener = _ => throw new Win32Exception("no browser");
        Assert.True(f.Click("Rateus"));
        Assert.Equal(1, f.Store.GetInt(PrefKeys.ratenow));
        Assert.Contains(f.Runtime.Log.Lines, l => l.Contains("no browser", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_promotion_opens_its_own_entry_the_eleventh_is_the_games_page_and_the_last_opens_nothing()
    {
        var f = MainMenu();
        var panel = f.Runtime.Scenes.Current!.FirstComponentOf<Ad_Manager>()!;
        var opened = Opened(f.Runtime);
        for (int n = 1; n <= LinkSettings.PromoCount; n++)
        {
            opened.Clear();
            // The method name is built from the number, so 7 calls OpenPromo07. Renaming one of
            // these methods breaks the test at run time, not at compile time.
            typeof(Ad_Manager).GetMethod($"OpenPromo{n:00}")!.Invoke(panel, null);
            Assert.Equal(n == 23 ? Array.Empty<string>() : new[] { L.Promo(n) }, opened);
        }
        Assert.Equal(L.StorePageUrl, L.Promo(11));
    }

    [Fact]
    public void Closing_the_promotion_keeps_exactly_one_shown_drawn_at_random_and_the_close_button_back_after_a_moment()
    {
        var f = MainMenu();
        var panel = f.Runtime.Scenes.Current!.FirstComponentOf<Ad_Manager>()!;
        // Reads the active cards afresh at each call and returns their indexes, so a result with
        // one element means exactly one card is showing.
        int[] Shown() => Enumerable.Range(0, panel.ads.Length).Where(i => panel.ads[i].ActiveSelf).ToArray();
        Assert.Equal(new[] { 0 }, Shown());
        Assert.True(panel.ads.Length >= 3);

        // Card 0 counts as seen because it is showing before the first draw. The 40 closes must
        // bring up the remaining cards.
        var seen = new HashSet<int> { 0 };
        int repeats = 0, last = 0;
        for (int i = 0; i < 40; i++)
        {
            Assert.True(f.Click(nameof(Ad_Manager.CloseAd)));
            Assert.Equal(new[] { panel.Shown }, Shown());
            Assert.False(panel.cancelBtn.ActiveSelf);
            f.Seconds(0.04f);
            Assert.True(panel.cancelBtn.ActiveSelf);
            // A draw that left out the current card would keep this count at zero and fail the
            // check after the loop.
            if (panel.Shown == last) repeats++;
            last = panel.Shown;
            seen.Add(last);
        }
        Assert.Equal(panel.ads.Length, seen.Count);
        Assert.True(repeats > 0, "the same promotion never came up twice in a row");

        // The moment counts game time: with time stopped the close button stays away.
        f.Runtime.Time.Scale = 0;
        Assert.True(f.Click(nameof(Ad_Manager.CloseAd)));
        f.Seconds(1);
        Assert.False(panel.cancelBtn.ActiveSelf);
        Assert.Single(Shown());
        f.Runtime.Time.Scale = 1;
        f.Seconds(0.04f);
        Assert.True(panel.cancelBtn.ActiveSelf);
        Assert.Empty(Opened(f.Runtime));
    }

    [Fact]
    public void The_keys_move_from_the_menu_buttons_to_the_links_and_the_promotion_panel()
    {
        var f = MainMenu();
        var panel = f.Runtime.Scenes.Current!.FirstComponentOf<Ad_Manager>()!;
        // Holds the key for one frame and releases it for another, so that the next call is a new
        // press even for the same key. Returns the focused operation, or an empty string when
        // nothing has focus.
        string Key(string key)
        {
            f.Runtime.InputState.SetButton(key, true);
            f.Frame();
            f.Runtime.InputState.SetButton(key, false);
            f.Frame();
            return f.Ui.Focused?.OperationName ?? "";
        }

        Assert.Equal("Play", Key(UiKeys.Down));
        Assert.Equal("AdLink1", Key(UiKeys.Right));
        Key(UiKeys.Submit);
        Assert.Equal(new[] { L.Promo(12) }, Opened(f.Runtime));
        // Tuple elements are evaluated from left to right, so these are two presses in a row: the
        // first lands on AdLink2, the second on Rateus.
        Assert.Equal(("AdLink2", "Rateus"), (Key(UiKeys.Right), Key(UiKeys.Right)));
        Key(UiKeys.Up);
        Assert.Equal("CloseAd", Key(UiKeys.Up));
        // Pressed by hand, not through Key, because the close button is hidden only briefly and
        // Key would run a second frame before the check.
        f.Runtime.InputState.SetButton(UiKeys.Submit, true);
        f.Frame();
        Assert.False(panel.cancelBtn.ActiveSelf);
    }
}
