/*
 * Drives the front-end scene through FrontEndFixture, which fills a memory store, loads the scene
 * and normally runs the first frame. The tests then press buttons where they are drawn, call
 * Menumanager directly or send keys, and compare the shown screens, the store's keys and the
 * recorded calls. Passing start: false holds the first frame back, so that a test can set the
 * static return flags or disturb the listener before the menu starts. After the menu's own tests
 * come those of the level list's arrows, the layout at several window sizes and keyboard
 * navigation. Code that reads rectangles after moving the list has to run Ui.Layout first.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.FrontEnd;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests;

public class FrontEndTests
{
    [Fact]
    public void First_start_on_a_fresh_store_writes_the_defaults_offers_the_gift_and_locks_levels_2_to_12()
    {
        var f = new FrontEndFixture();

        // Writes is compared as a sequence, so the order of the defaults matters as well as their
        // values. LockLevel is not among them: an absent key counts as 0 and leaves 11 levels
        // locked.
        Assert.Equal(new[] { ("FirstTime", 1), ("Sound", 0), ("Music", 0) }, f.Store.Writes);
        Assert.Equal("claim menu", f.Screens());
        Assert.Equal(11, f.ShownLocks());
        Assert.Equal("Main_Hide_Banner", Assert.Single(AdManager.instance!.Calls));
        Assert.Equal(1f, f.Runtime.Time.Scale);
        Assert.False(f.Listener.Paused);
        Assert.Equal(1f, f.Listener.Volume);
        Assert.True(f.Menu.musicSource.IsPlaying);
    }

    [Fact]
    public void A_later_start_with_the_gift_claimed_shows_the_main_menu_and_writes_nothing()
    {
        var f = new FrontEndFixture(s =>
        {
            s.SetInt("FirstTime", 1);
            s.SetInt("Sound", 0);
            s.SetInt("Music", 0);
            s.SetInt("claimcar", 1);
            // Seeding goes through the same store and is recorded too; clearing here leaves only
            // what the start itself writes.
            s.Writes.Clear();
        });
        Assert.Equal("menu", f.Screens());
        Assert.Empty(f.Store.Writes);
    }

    [Fact]
    public void The_start_unpauses_the_listener_and_sets_time_running_again()
    {
        // The scene is loaded but no frame has run, so the pause and the frozen time set here are
        // what the menu finds when it starts.
        var f = new FrontEndFixture(start: false);
        f.Listener.Paused = true;
        f.Runtime.Time.Scale = 0f;
        f.Frame();
        Assert.False(f.Listener.Paused);
        Assert.Equal(1f, f.Runtime.Time.Scale);
    }

    /// <summary>
    /// A saved 0 means on and 1 means off. The music source needs both switches on, while the
    /// listener volume follows the sound switch alone: with 0 and 1 the music is silent but the
    /// volume is still 1.
    /// </summary>
    [Theory]
    // "Sound", "Music" → music source on, sound indicator, music indicator, listener volume
    [InlineData(0, 0, true, "on", "on", 1f)]
    [InlineData(1, 0, false, "off", "on", 0f)]
    [InlineData(0, 1, false, "on", "off", 1f)]
    [InlineData(1, 1, false, "off", "off", 0f)]
    public void The_start_restores_the_saved_switches_and_the_sound_switch_sets_the_listener_volume(
        int sound, int music, bool musicOn, string soundShows, string musicShows, float volume)
    {
        var f = new FrontEndFixture(s =>
        {
            s.SetInt("FirstTime", 1);
            s.SetInt("Sound", sound);
            s.SetInt("Music", music);
            s.SetInt("claimcar", 1);
        }, start: false);
        // A level may have left the listener anywhere.
        f.Listener.Volume = 0.5f;
        f.Frame();

        Assert.Equal(musicOn, f.Menu.musicSource.Enabled);
        Assert.Equal(soundShows, Indicator(f.Menu.soundOnOff));
        Assert.Equal(musicShows, Indicator(f.Menu.musicOnOff));
        Assert.Equal(volume, f.Listener.Volume);
    }

    /// <summary>
    /// Index 0 holds the object shown for on and index 1 the one for off. If both or neither are
    /// active the result starts with "broken", so the failing assert prints the actual pair.
    /// </summary>
    internal static string Indicator(SceneObject[] onOff) => (onOff[0].ActiveSelf, onOff[1].ActiveSelf) switch
    {
        (true, false) => "on",
        (false, true) => "off",
        var other => $"broken {other}",
    };

    [Theory]
    [InlineData(true, false, "claim garage")]
    [InlineData(false, true, "claim menu")]
    [InlineData(false, false, "claim menu")]
    public void A_return_flag_routes_in_the_first_frame_and_is_consumed(bool next, bool main, string screens)
    {
        // The flags are static, so they are set after the scene is loaded and before its first
        // frame, the moment at which the menu reads them. The gift is unclaimed here, which is why
        // "claim" appears in each row.
        var f = new FrontEndFixture(start: false);
        Menumanager.next = next;
        Menumanager.main = main;
        f.Frame();

        Assert.Equal(screens, f.Screens());
        Assert.Equal(next, f.Menu.planemodel.ActiveSelf);
        Assert.False(Menumanager.next);
        Assert.False(Menumanager.main);
        if (next) Assert.True(f.Menu.planes[0].ActiveSelf);
    }

    [Fact]
    public void Each_routing_runs_once_per_start_of_the_front_end()
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1), start: false);
        Menumanager.next = true;
        f.Frame();
        Assert.Equal("garage", f.Screens());

        // Argument 3 leaves the garage for the main menu. Raising the flag again within the same
        // run must not route a second time, so the menu stays after two more frames.
        f.Menu.planeselection(3);
        Menumanager.next = true;
        f.Frame(2);
        Assert.Equal("menu", f.Screens());

        // A later start without a newly raised flag opens the main menu.
        Menumanager.next = false;
        f.Runtime.Scenes.Load(KerbsideGame.FrontEndScene);
        f.Frame(2);
        Assert.Equal("menu", f.Screens());
    }

    /// <summary>
    /// LockLevel counts completed levels, so level LockLevel + 1 is the newest open one and 11 -
    /// LockLevel locks remain. With 5, level 6 is open, 7 is the first locked and 6 locks show.
    /// Values from 12 up, such as 40, show none and end at level 12.
    /// </summary>
    [Theory]
    // "LockLevel" → locks shown; the newest open level, and the first locked one (0: none)
    [InlineData(0, 11, 1, 2)]
    [InlineData(5, 6, 6, 7)]
    [InlineData(12, 0, 12, 0)]
    [InlineData(40, 0, 12, 0)]
    public void Lock_icons_cover_the_levels_that_are_not_open(int lockLevel, int locks, int newestOpen, int firstLocked)
    {
        var f = new FrontEndFixture(s =>
        {
            s.SetInt("claimcar", 1);
            s.SetInt("LockLevel", lockLevel);
        });
        Assert.Equal(locks, f.ShownLocks());

        f.Menu.levelSelection.SetActive(true);
        f.Frame();

        // Keyboard navigation reaches the open levels in view and never a locked one.
        if (firstLocked > 0)
        {
            ScrollTo(f, firstLocked);
            Assert.DoesNotContain(firstLocked, NavigableLevels(f));
            // Button arguments are zero-based, so level 7 is "6". Click returns false because the
            // press does not reach the level button, and the missing LevelLoad key confirms that
            // nothing was chosen.
            Assert.False(f.Click("levelselection", (firstLocked - 1).ToString()));
            Assert.False(f.Store.HasKey("LevelLoad"));
        }
        ScrollTo(f, newestOpen);
        Assert.Contains(newestOpen, NavigableLevels(f));
        Assert.All(NavigableLevels(f), level => Assert.True(level <= newestOpen));
        Assert.True(f.Click("levelselection", (newestOpen - 1).ToString()));
        Assert.Equal(newestOpen, f.Store.GetInt("LevelLoad"));
    }

    /// <summary>
    /// Collects the level buttons that keyboard focus can reach now, as level numbers from 1. The
    /// list depends on the scroll position, so callers bring the wanted level into view with
    /// ScrollTo first.
    /// </summary>
    private static List<int> NavigableLevels(FrontEndFixture f) =>
        f.Ui.NavigableButtons().Where(b => b.OperationName == "levelselection").Select(b => int.Parse(b.Argument) + 1).ToList();

    /// <summary>Moves the level list so that a level's card is in view.</summary>
    private static void ScrollTo(FrontEndFixture f, int level)
    {
        var bar = f.Menu.levelSelection.FindInTree("LevelScrollbar")!.Get<UiScrollbar>()!;
        // Twelve cards have 11 gaps between them, so level 1 maps to 0, level 7 to 6/11 and level
        // 12 to 1. The layout afterwards moves the cards; without it, clicks would go to their old
        // places.
        bar.Value = (level - 1) / 11f;
        f.Ui.Layout();
    }

    [Fact]
    public void The_cards_show_the_completed_levels_and_a_pressed_lock_says_which_level_opens_it()
    {
        var f = new FrontEndFixture(s =>
        {
            s.SetInt("claimcar", 1);
            s.SetInt("LockLevel", 3);
        });
        f.Menu.levelSelection.SetActive(true);
        f.Frame();
        var completed = Enumerable.Range(1, 12).Where(n => f.Menu.levelSelection.FindInTree("Level " + n)!.FindInTree("Completed")!.ActiveSelf);
        Assert.Equal(new[] { 1, 2, 3 }, completed);

        ScrollTo(f, 6);
        // Level 1 has no entry in LockLevels, so a level's lock sits at its number less 2. The
        // argument "5" pressed below is the zero-based index of level 6 and also the number of the
        // level that opens it.
        var caption = f.Menu.LockLevels[4].FindInTree("LockText")!.Get<UiText>()!; // level 6
        Assert.True(f.Click("LockedLevel", "5"));
        Assert.Equal("complete level 5 to open", caption.Text);
        Assert.False(f.Store.HasKey("LevelLoad"));
        // The hint is temporary: the caption has to be back to its resting text within this time.
        f.Seconds(3.5f);
        Assert.Equal("LOCKED", caption.Text);
    }

    [Fact]
    public void A_locked_card_names_its_level_beside_the_lock_and_nothing_of_the_card_shows_through()
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        f.Menu.levelSelection.SetActive(true);
        f.Frame();
        f.Ui.Layout(new System.Numerics.Vector2(1280, 720));
        for (int n = 2; n <= 12; n++)
        {
            var card = f.Menu.levelSelection.FindInTree("Level " + n)!;
            var plate = card.FindInTree("Lock")!.Get<UiImage>()!;
            Assert.True(plate.IsShown);
            // The card's own caption, number and star lie under a plate that hides them whole.
            Assert.Equal(1f, plate.Color.A);
            // Full opacity alone would not hide the card; the plate must also have exactly the
            // card's rectangle. The texts are then read in tree order, so the level's name has to
            // come before the lock's word.
            Assert.Equal(f.Ui.RectOf(card), f.Ui.RectOf(plate.Object));
            var said = plate.Object.GetAllInTree<UiText>().Where(t => t.IsShown).Select(t => t.Text);
            Assert.Equal(new[] { $"LEVEL {n}", "LOCKED" }, said);
        }
        // This passes both when level 1 has no lock object and when it has one that is inactive.
        Assert.False(f.Menu.levelSelection.FindInTree("Level 1")!.FindInTree("Lock") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void A_level_button_asks_for_the_interstitial_writes_the_level_and_loads_the_city_behind_the_loading_screen()
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        f.Menu.levelSelection.SetActive(true);
        int clicks = f.Menu.BtnSound.PlayCount;

        f.Menu.levelselection(0);

        // Calls holds everything since the ad manager began, so the banner request from the menu's
        // start comes first and the level button adds just the interstitial.
        Assert.Equal(new[] { "Main_Hide_Banner", "Interstitial_Video_First" }, AdManager.instance!.Calls);
        Assert.Equal(clicks + 1, f.Menu.BtnSound.PlayCount);
        Assert.Equal(1, f.Store.GetInt("LevelLoad"));
        Assert.Equal("menu loading", f.Screens());
        // The load does not finish inside the call, so the loading screen can be checked above
        // before these frames bring in the city.
        f.Frame(20);
        Assert.Equal(KerbsideGame.CityScene, f.Runtime.Scenes.Current!.Index);
    }

    /// <summary>
    /// Valid indices run from 0 to 11 and are saved as index + 1; these two rows lie just outside
    /// either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    public void A_level_index_out_of_range_keeps_the_saved_level(int index)
    {
        var f = new FrontEndFixture(s => s.SetInt("LevelLoad", 7));
        f.Menu.levelselection(index);
        Assert.Equal(7, f.Store.GetInt("LevelLoad"));
    }

    [Theory]
    // The screen the back key is pressed on → the screens after it
    [InlineData("menu", "quit")]
    [InlineData("garage", "garage")]
    [InlineData("levels", "levels")]
    [InlineData("settings", "settings")]
    [InlineData("quit", "quit")]
    public void The_back_key_opens_the_quit_confirmation_from_the_main_menu_only(string screen, string after)
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        var m = f.Menu;
        // "menu" needs no case, since the fixture already stands there. For "levels", argument 2
        // selects the bus on show, which at this point is bus 0 and needs no purchase.
        switch (screen)
        {
            case "garage": m.Play(); break;
            case "levels": m.Play(); m.planeselection(2); break;
            case "settings": m.Setting(); break;
            case "quit": m.Exit(); break;
        }
        f.Frame();
        f.Runtime.InputState.PressBack();
        f.Frame();
        Assert.Equal(after, f.Screens());
    }

    [Fact]
    public void The_menu_buttons_move_between_the_screens_and_quit_ends_the_application()
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        (string op, string screens)[] steps =
        {
            ("Setting", "settings"), ("BackSettings", "menu"),
            ("Exit", "quit"), ("No", "menu"),
            ("Play", "garage"), ("planeselection 2", "levels"),
            ("BackToSelection", "garage"), ("planeselection 2", "levels"),
            ("BackLevel", "menu"),
            ("Exit", "quit"),
        };
        // Each step starts on the screen the previous one left, so the order of the list is part
        // of the test. Click throws if the button is not shown there, which also checks that each
        // screen offers its way out.
        foreach (var (op, screens) in steps)
        {
            var parts = op.Split(' ');
            Assert.True(f.Click(parts[0], parts.Length > 1 ? parts[1] : null), op);
            Assert.Equal(screens, f.Screens());
        }
        Assert.False(f.Runtime.App.QuitRequested);
        Assert.True(f.Click("Yes"));
        Assert.True(f.Runtime.App.QuitRequested);
    }

    [Theory]
    // Buttons that click, and those that don't
    [InlineData("Play", true)]
    [InlineData("Setting", true)]
    [InlineData("Exit", true)]
    [InlineData("BackToSelection", false)]
    [InlineData("Steering", false)]
    [InlineData("Notnow", false)]
    public void Clicks_come_from_the_buttons_that_click(string operation, bool clicks)
    {
        var f = new FrontEndFixture();
        int before = f.Menu.BtnSound.PlayCount;
        // Reflection calls the method whether or not its button is on the current screen. The
        // names are plain strings, so renaming a method breaks these rows at run time and not at
        // compile time.
        typeof(Menumanager).GetMethod(operation)!.Invoke(f.Menu, null);
        Assert.Equal(clicks ? before + 1 : before, f.Menu.BtnSound.PlayCount);
    }

    [Fact]
    public void The_steering_choice_made_last_is_the_one_in_force_and_the_settings_mark_it()
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        Assert.True(f.Click("Setting"));
        var marks = f.Menu.SettingsPanel.GetInTree<SteeringModeMarks>()!;
        // Each sequence of choices → the flags (wheel, tilt, buttons) and the mark shown
        foreach (var (choices, wheel, tilt, buttons, mark) in new[]
        {
            ("Manual Tilt", false, true, false, 1),
            ("Manual Steering", true, false, false, 0),
            ("Tilt Steering Manual", false, false, true, 2),
            ("Steering Tilt", false, true, false, 1),
        })
        {
            foreach (var c in choices.Split(' ')) typeof(Menumanager).GetMethod(c)!.Invoke(f.Menu, null);
            f.Frame();
            Assert.Equal((wheel, tilt, buttons), (G_manager.isSteering, G_manager.isTilt, G_manager.isButtons));
            for (int i = 0; i < 3; i++) Assert.Equal(i == mark, marks.Marks[i]!.ActiveSelf);
        }

        f.Menu.DeleyMethod();
        Assert.Equal(0f, f.Runtime.Time.Scale);
    }
}

/// <summary>
/// Checks the two arrows beside the level list: how they move the bar and disable themselves at its
/// ends, and the list's one jump to the player's progress when it opens.
/// </summary>
public class ScrollbarIncrementerTests
{
    [Fact]
    public void Arrows_step_the_list_and_switch_themselves_off_at_the_ends()
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        f.Menu.levelSelection.SetActive(true);
        f.Frame();
        var left = f.Menu.levelSelection.FindInTree("ScrollLeft")!;
        var right = f.Menu.levelSelection.FindInTree("ScrollRight")!;
        var inc = right.Get<ScrollbarIncrementer>()!;
        var bar = inc.Target!;
        Assert.Equal(0f, bar.Value);

        int presses = 0;
        // The limit of 20 ends the loop if the arrow never switches itself off, and the asserts
        // below then fail in place of a hang.
        while (right.Get<UiButton>()!.IsUsable && presses < 20)
        {
            Assert.True(f.Click("ScrollRight"));
            presses++;
        }
        Assert.Equal(1f, bar.Value);
        // The last press may be cut short at 1, hence the rounding up: a step of 0.3, for example,
        // would take 4 presses.
        Assert.Equal((int)MathF.Ceiling(1f / inc.Step), presses);
        Assert.True(left.Get<UiButton>()!.IsUsable);

        while (left.Get<UiButton>()!.IsUsable) Assert.True(f.Click("ScrollLeft"));
        Assert.Equal(0f, bar.Value);
        Assert.True(right.Get<UiButton>()!.IsUsable);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.111f)]
    [InlineData(5, 0.555f)]
    [InlineData(9, 1f)]
    [InlineData(10, 0f)]
    public void The_list_jumps_once_to_the_newest_open_level(int lockLevel, float value)
    {
        var f = new FrontEndFixture(s => s.SetInt("LockLevel", lockLevel));
        f.Menu.levelSelection.SetActive(true);
        f.Frame();
        var bar = f.Menu.levelSelection.FindInTree("LevelScrollbar")!.Get<UiScrollbar>()!;
        Assert.Equal(value, bar.Value, 3);

        // A value the player could have scrolled to must survive the next frame; a jump repeated
        // each frame would pull the list back.
        bar.Value = 0.3f;
        f.Frame();
        Assert.Equal(0.3f, bar.Value, 3);
    }

    [Fact]
    public void An_arrow_without_its_scroll_bar_reports_the_setup_and_changes_nothing()
    {
        var w = Engine.Headless.TestWorld.With(scene =>
        {
            // The bar given as Target belongs to no scene object. With this setup both directions
            // must log the message, one line each, and leave the bar's value and the button alone.
            var o = scene.CreateObject("Arrow");
            o.Add(new UiButton());
            o.Add(new ScrollbarIncrementer { Target = new UiScrollbar() });
        });
        w.Run();
        var inc = w.Find<ScrollbarIncrementer>("Arrow");
        inc.Increment();
        inc.Decrement();
        Assert.Equal(2, w.Log.Lines.Count(l => l == "Setup ScrollbarIncrementer first!"));
        Assert.Equal(0f, inc.Target!.Value);
        Assert.True(inc.Object.Get<UiButton>()!.Interactable);
    }
}

/// <summary>
/// Checks that what a player may press can actually be pressed: each usable button is inside a 1280
/// by 720 window and not covered by something else.
/// </summary>
public class FrontEndLayoutTests
{
    [Theory]
    [InlineData("claim")]
    [InlineData("menu")]
    [InlineData("garage")]
    [InlineData("levels")]
    [InlineData("settings")]
    [InlineData("quit")]
    public void Every_usable_button_of_a_screen_lies_inside_the_window_and_can_be_pressed(string screen)
    {
        var f = new FrontEndFixture(s =>
        {
            if (screen != "claim") s.SetInt("claimcar", 1);
            // All levels are opened so that no level button drops out of the check for being
            // locked.
            s.SetInt("LockLevel", 12);
        });
        var m = f.Menu;
        SceneObject panel = m.Claim_panel;
        switch (screen)
        {
            case "menu": panel = m.mainmenu; break;
            // Stepping on to bus 1, which is not owned, brings up the buy button so that it is
            // measured too.
            case "garage": m.Play(); m.planeselection(1); panel = m.planeSelection; break;
            case "levels": m.Play(); m.planeselection(2); panel = m.levelSelection; break;
            case "settings": m.Setting(); panel = m.SettingsPanel; break;
            case "quit": m.Exit(); panel = m.QuitOptions; break;
        }
        f.Frame();
        f.Ui.Layout();
        var window = new ScreenRect(0, 0, 1280, 720);
        var view = m.levelSelection.FindInTree("LevelList")!;
        var buttons = panel.AllDescendants().Select(o => o.Get<UiButton>()).Where(b => b != null && b.IsUsable).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = f.Ui.RectOf(b!.Object)!.Value;
            // A card's button sits two levels below the list. Those whose centre is scrolled out
            // of the list are skipped, because they are meant to be out of reach.
            bool inList = b.Object.Parent?.Parent == view;
            if (inList && !f.Ui.RectOf(view)!.Value.Contains(r.Center)) continue;
            // The overlap with the window equals the button's own rectangle only when no part of
            // it sticks out.
            Assert.True(window.Intersect(r) == r, $"{b.Object.Name} at {r} leaves the window");
            Assert.True(f.Ui.IsReachable(b), $"{b.Object.Name} is covered");
        }
    }
}

/// <summary>
/// Checks that scrolling never leaves a card cut at the edge of the list, for three window shapes.
/// </summary>
public class LevelListLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_level_list_shows_whole_cards_wherever_it_is_scrolled_to(int width, int height)
    {
        var window = new Vector2(width, height);
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        f.Menu.Play();
        f.Menu.planeselection(2);
        f.Frame();
        var list = f.Menu.levelSelection.FindInTree("LevelList")!;
        var bar = f.Menu.levelSelection.FindInTree("LevelScrollbar")!.Get<UiScrollbar>()!;
        // The ends, arrow steps, the one-time jumps and where a wheel or a drag may leave it.
        foreach (float value in new[] { 0f, 1f, 3 * FrontEndSceneBuilder.ScrollStep, 0.111f, 0.555f, 0.888f, 0.3f, 0.05f, 0.95f })
        {
            bar.Value = value;
            f.Ui.Layout(window);
            var view = f.Ui.RectOf(list)!.Value;
            int whole = 0;
            for (int n = 1; n <= 12; n++)
            {
                var card = f.Ui.RectOf(list.FindInTree("Level " + n)!)!.Value;
                var seen = card.Intersect(view);
                // A card counts as in view when its full width is visible and as hidden when less
                // than half a pixel is; anything between fails. Counting the whole cards also
                // catches a position that would leave a gap.
                bool inView = MathF.Abs(seen.Width - card.Width) < 0.5f;
                Assert.True(inView || seen.Width < 0.5f, $"{window} at {value}: level {n}'s card {card} is cut by the list {view}");
                if (inView) whole++;
            }
            Assert.Equal(FrontEndSceneBuilder.CardsInView, whole);
        }
    }
}

public class FrontEndKeyboardTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second press of the same
    /// key counts as new.
    /// </summary>
    private static void Key(FrontEndFixture f, string key)
    {
        f.Runtime.InputState.SetButton(key, true);
        f.Frame();
        f.Runtime.InputState.SetButton(key, false);
        f.Frame();
    }

    [Fact]
    public void The_keys_alone_claim_the_gift_and_walk_to_the_level_selection()
    {
        var f = new FrontEndFixture();
        Key(f, UiKeys.Down);
        Assert.Equal("claim_car", f.Ui.Focused!.OperationName);
        Key(f, UiKeys.Submit);
        Assert.Equal(100, f.Store.GetInt("Cash"));
        // The claim closes its panel a second later, so the menu is free only after this wait.
        f.Seconds(1.1f);
        Assert.Equal("menu", f.Screens());

        Key(f, UiKeys.Down);
        Assert.Equal("Play", f.Ui.Focused!.OperationName);
        Key(f, UiKeys.Submit);
        Assert.Equal("garage", f.Screens());

        // From any garage button, moving right and down reaches select.
        Key(f, UiKeys.Down);
        // Right and down alternate for at most 8 keys and stop once the select button, argument
        // "2", has the focus. If it is never reached, the assert below reports where the focus
        // ended.
        for (int i = 0; i < 8 && f.Ui.Focused?.Argument != "2"; i++) Key(f, i % 2 == 0 ? UiKeys.Right : UiKeys.Down);
        Assert.Equal(("planeselection", "2"), (f.Ui.Focused!.OperationName, f.Ui.Focused.Argument));
        Key(f, UiKeys.Submit);
        Assert.Equal("levels", f.Screens());
    }
}
