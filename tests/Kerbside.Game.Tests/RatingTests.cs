/*
 * Plays level 1 to completion on a LevelFixture and checks what follows: the rating prompt, the
 * mail or store page a star opens, and the completion panel's promotions. Start builds a run whose
 * links land in a list instead of being opened; AtRatingPanel goes on from there to the second
 * completion, since the first brings no prompt. The tests then click operations by name and read
 * the lit stars, the recorded links, the stored keys and which of the two panels is active.
 * Completions and scene loads alternate, and the static G_manager.levelCount runs on across the
 * loads.
 */
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Game.Tests;

/// <summary>The level's rating panel, the feedback mail and the completion panel's promotions.</summary>
public class RatingTests
{
    private static readonly LinkSettings L = LinkSettings.Embedded;

    private sealed record Run(LevelFixture F, List<string> Opened)
    {
        /// <summary>
        /// Asked of the fixture at each use rather than kept, because the tests load the scene
        /// again in mid-run.
        /// </summary>
        public G_manager Gm => F.Gm;

        /// <summary>Which of the five stars are lit, star 1 first ("11000").</summary>
        public string Lit => string.Concat(Gm.stars.Select(s => s.ActiveSelf ? '1' : '0'));

        /// <summary>One more completion of the level, then back into it (as the completion panel's restart does).</summary>
        public void CompleteAndReload()
        {
            Complete();
            F.Runtime.Scenes.Load(1);
            F.World.Run(2);
        }

        /// <summary>Completes the level and waits past the completion steps and the prompt's half second.</summary>
        public void Complete()
        {
            F.Skip();
            // Sets the outcome flag directly, so no stop has to be driven to; the game acts on it
            // during the seconds run next.
            Gm.isComplete = true;
            F.RunSeconds(3.8);
        }
    }

    /// <summary>A fresh run of level 1 whose links are recorded and whose device says <paramref name="model"/> and <paramref name="os"/>.</summary>
    private static Run Start(string model = "Test Rig 3000", string os = "Linux 6.8", params (string key, int value)[] keys)
    {
        // The app's link opener is this list's Add, so Run.Opened holds the links in the order
        // they were asked for.
        var opened = new List<string>();
        var app = new AppServices(new GameLog(), opened.Add) { DeviceModel = model, OperatingSystem = os };
        return new Run(LevelFixture.Start(1, app, keys), opened);
    }

    /// <summary>A fresh run at the rating panel: the second completion of the run has brought it.</summary>
    private static Run AtRatingPanel(string model = "Test Rig 3000", string os = "Linux 6.8", params (string key, int value)[] keys)
    {
        var r = Start(model, os, keys);
        r.CompleteAndReload();
        r.Complete();
        // Checks the starting state, so that a later failure can be laid to the click under test:
        // prompt showing, completion panel hidden, no star lit.
        Assert.True(r.Gm.rateUsPanel.ActiveSelf);
        Assert.False(r.Gm.levelcomplete_panel.ActiveSelf);
        Assert.Equal("00000", r.Lit);
        return r;
    }

    /// <summary>
    /// The second row has an empty model and system: the labels stay, each ending in its escaped
    /// blank.
    /// </summary>
    [Theory]
    [InlineData("Test Rig 3000", "Linux 6.8",
        "Please%20Enter%20your%20message%20here%0A%0A%0A%0A________%0A%0APlease%20Do%20Not%20Modify%20This%0A%0AModel%3A%20Test%20Rig%203000%0A%0AOS%3A%20Linux%206.8%0A%0A________")]
    [InlineData("", "",
        "Please%20Enter%20your%20message%20here%0A%0A%0A%0A________%0A%0APlease%20Do%20Not%20Modify%20This%0A%0AModel%3A%20%0A%0AOS%3A%20%0A%0A________")]
    public void Two_stars_light_two_and_open_the_feedback_mail_and_the_completion_panel_at_once(string model, string os, string body)
    {
        var r = AtRatingPanel(model, os);
        r.F.Click("RateOptions", "2");

        // No time is run after the click, so everything checked from here on has to have happened
        // within it.
        Assert.Equal("11000", r.Lit);
        var mail = Assert.Single(r.Opened);
        Assert.Equal("mailto:" + L.FeedbackAddress + "?subject=FEEDBACK%2FSUGGESTION&body=" + body, mail);
        // Decoding gives the message line, three empty lines, the rule at index 4, the notice at
        // 6, the model at 8, the system at 10 and the closing rule at 12: 13 lines.
        var lines = Uri.UnescapeDataString(body).Split('\n');
        Assert.Equal(13, lines.Length);
        Assert.Equal(("Model: " + model, "OS: " + os, "________"), (lines[8], lines[10], lines[12]));
        Assert.Equal(1, r.F.Store.GetInt(PrefKeys.RateCarFirst));
        Assert.Equal(1, r.F.Store.GetInt(PrefKeys.ratenow));
        Assert.False(r.Gm.rateUsPanel.ActiveSelf);
        Assert.True(r.Gm.levelcomplete_panel.ActiveSelf);
    }

    [Fact]
    public void Four_stars_open_the_store_page_and_the_completion_panel_a_second_later()
    {
        var r = AtRatingPanel();
        r.F.Click("RateOptions", "4");
        Assert.Equal("11110", r.Lit);
        Assert.Equal(new[] { L.StorePageUrl }, r.Opened);
        // Compares the filtered writes as a sequence, so a second write of either key, or the
        // reverse order, fails too.
        Assert.Equal(new[] { (PrefKeys.RateCarFirst, 1), (PrefKeys.ratenow, 1) },
            r.F.Store.Writes.Where(w => w.key is PrefKeys.RateCarFirst or PrefKeys.ratenow));

        // 0.9 s and then 0.15 s more bracket the one-second wait: the prompt still shows at 0.9 s
        // and is gone by 1.05 s.
        r.F.RunSeconds(0.9);
        Assert.True(r.Gm.rateUsPanel.ActiveSelf);
        r.F.RunSeconds(0.15);
        Assert.False(r.Gm.rateUsPanel.ActiveSelf);
        Assert.True(r.Gm.levelcomplete_panel.ActiveSelf);
    }

    [Fact]
    public void Five_stars_twice_within_the_second_light_the_stars_again_and_do_nothing_more()
    {
        var r = AtRatingPanel();
        r.F.Click("RateOptions", "5");
        r.F.RunSeconds(0.4);
        // Put out by hand, so that the five lit stars below can only come from the second click.
        foreach (var s in r.Gm.stars) s.SetActive(false);
        r.F.Click("RateOptions", "5");

        Assert.Equal("11111", r.Lit);
        Assert.Equal(new[] { L.StorePageUrl }, r.Opened);
        Assert.Single(r.F.Store.Writes, w => w.key == PrefKeys.RateCarFirst);
        // 0.4 + 0.65 = 1.05 s after the first click but only 0.65 s after the second, so a wait
        // begun anew by the second click would fail here.
        r.F.RunSeconds(0.65);
        Assert.True(r.Gm.levelcomplete_panel.ActiveSelf);
        Assert.False(r.Gm.rateUsPanel.ActiveSelf);
    }

    [Theory]
    // An earlier rating of this install: the mail closes the panel without a mail, the store page leaves it open.
    [InlineData("1", "10000", false)]
    [InlineData("3", "11100", true)]
    public void After_an_earlier_rating_a_star_opens_nothing(string star, string lit, bool panelStays)
    {
        // The key is in the store before the level starts, which is what marks the install as
        // rated already.
        var r = AtRatingPanel(keys: new[] { (PrefKeys.RateCarFirst, 1) });
        r.F.Click("RateOptions", star);
        r.F.RunSeconds(1.5);
        Assert.Equal(lit, r.Lit);
        Assert.Empty(r.Opened);
        Assert.Equal(0, r.F.Store.GetInt(PrefKeys.ratenow));
        Assert.Equal(panelStays, r.Gm.rateUsPanel.ActiveSelf);
        Assert.Equal(!panelStays, r.Gm.levelcomplete_panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "00000")]
    [InlineData(6, "11111")]
    public void A_star_number_outside_one_to_five_lights_what_it_reaches_and_does_nothing_more(int opt, string lit)
    {
        var r = AtRatingPanel();
        // Calls the method itself instead of clicking, to pass numbers no star has: 0 lights none,
        // 6 lights all five.
        r.Gm.RateOptions(opt);
        r.F.RunSeconds(1.5);
        Assert.Equal(lit, r.Lit);
        Assert.Empty(r.Opened);
        // Asks for the key's presence, as a stored 0 would also count as a write.
        Assert.False(r.F.Store.HasKey(PrefKeys.RateCarFirst));
        Assert.True(r.Gm.rateUsPanel.ActiveSelf);
    }

    [Fact]
    public void Not_now_brings_the_prompt_back_two_completions_later_and_a_rating_ends_it_for_good()
    {
        var r = AtRatingPanel();
        // Taken before the click, so the equal count afterwards shows that declining stores
        // nothing.
        int writes = r.F.Store.Writes.Count;
        r.F.Click("Notnow");
        Assert.True(r.Gm.levelcomplete_panel.ActiveSelf);
        Assert.False(r.Gm.rateUsPanel.ActiveSelf);
        Assert.Equal(writes, r.F.Store.Writes.Count);

        r.F.Runtime.Scenes.Load(1);
        r.F.World.Run(2);
        r.CompleteAndReload(); // the third: no prompt
        r.Complete();          // the fourth: the prompt again
        Assert.True(r.Gm.rateUsPanel.ActiveSelf);
        r.F.Click("RateOptions", "3");
        r.F.RunSeconds(1.1);
        Assert.Equal(new[] { L.StorePageUrl }, r.Opened);

        // Completions 5 to 8. The prompt came at 2 and 4, so without the rating it would be due
        // again at 6 and 8; the loop is long enough to pass both.
        for (int i = 0; i < 4; i++)
        {
            r.F.Runtime.Scenes.Load(1);
            r.F.World.Run(2);
            r.Complete();
            Assert.False(r.Gm.rateUsPanel.ActiveSelf, $"completion {5 + i}");
            Assert.True(r.Gm.levelcomplete_panel.ActiveSelf);
        }
        // Two completions in AtRatingPanel, two after declining and four in the loop.
        Assert.Equal(8, G_manager.levelCount);
    }

    [Theory]
    [InlineData("AdLink2", 7)]
    [InlineData("AdLink3", 9)]
    [InlineData("AdLink4", 15)]
    public void The_completion_panels_promotions_open_their_entries(string operation, int entry)
    {
        var r = Start();
        // A single completion, so the completion panel comes up without the rating prompt in front
        // of it.
        r.Complete();
        r.F.Click(operation);
        Assert.Equal(new[] { L.Promo(entry) }, r.Opened);
        Assert.True(r.Gm.levelcomplete_panel.ActiveSelf);
    }

    /// <summary>
    /// Both blanks of a pair must survive, and a plus must become %2B, since a literal one could be
    /// read back as a blank.
    /// </summary>
    [Theory]
    [InlineData("FEEDBACK/SUGGESTION", "FEEDBACK%2FSUGGESTION")]
    [InlineData("two  blanks", "two%20%20blanks")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("Model: Bus\n", "Model%3A%20Bus%0A")]
    public void Text_for_the_mail_has_its_blanks_as_percent_20_and_a_plus_kept_apart(string text, string escaped) =>
        Assert.Equal(escaped, Start().Gm.MyEscapeURL(text));
}
