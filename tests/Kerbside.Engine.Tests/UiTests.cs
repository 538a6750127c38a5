/*
 * These tests build UI scenes in a headless world and check hit testing, anchored layout, value
 * limits, keyboard focus, scrolling and when the layout is recomputed. Most follow one path: a
 * scene callback creates the canvas and its children, a first frame gives them rectangles, then
 * input is set and another frame lets the UI act on it. Results are read from callbacks, from the
 * components and from the UiSystem of the world's runtime. Input changes and the frames after them
 * must keep their order, because a click or a moved value takes effect only when a frame runs.
 * Unless a test changes the size, positions are in a 1280 × 720 window with Y growing downwards.
 */
using System.Numerics;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests;

public class UiTests
{
    /// <summary>A canvas at the reference size with a level button and, drawn after it, a lock icon over it.</summary>
    private sealed class LevelScreen
    {
        public TestWorld World = null!;
        public UiButton Level = null!;
        public UiImage Lock = null!;
        public UiButton Other = null!;
        public int Pressed;
        public UiSystem Ui => UiSystem.Of(World.Runtime);

        /// <summary>
        /// The order of creation matters: the lock comes after the button, so it lies on top of it.
        /// The frame run at the end gives the objects their rectangles, so callers can click
        /// straight away.
        /// </summary>
        public static LevelScreen Build(bool lockAsChild = false)
        {
            var s = new LevelScreen();
            s.World = TestWorld.With(scene =>
            {
                var canvas = scene.CreateObject("Canvas");
                canvas.Add<UiCanvas>();
                var panel = canvas.AddChild("levelSelection");
                panel.Add<UiRect>().Stretch();
                var btn = panel.AddChild("Level2");
                btn.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
                btn.Add<UiImage>();
                s.Level = btn.Add<UiButton>().Bind("levelselection", () => s.Pressed++, "1");
                var lockObj = (lockAsChild ? btn : panel).AddChild("Lock2");
                lockObj.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
                // Replaces the placement just made, so as a child the lock fills its button. Both
                // variants therefore cover the same 200 × 100 area.
                if (lockAsChild) lockObj.Get<UiRect>()!.Stretch();
                // As a child, the image must not hand its press up to the button it sits in, so
                // the flag is off. As a sibling it has no button above it, so the flag may be on
                // and the lock must still block the press.
                s.Lock = lockObj.Add(new UiImage { Sprite = "icon:lock", PassesToButton = !lockAsChild });
                var other = panel.AddChild("Back");
                other.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(100, 50), pivot: Vector2.Zero);
                other.Add<UiImage>();
                s.Other = other.Add<UiButton>();
            });
            s.World.Run(1);
            return s;
        }

        /// <summary>
        /// The click is only recorded here; the frame that follows delivers it, so callers can
        /// assert right after.
        /// </summary>
        public void ClickAt(Vector2 p)
        {
            World.Input.Click(p);
            World.Run(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_a_lock_image_over_a_button_does_not_press_the_button(bool lockAsChild)
    {
        var s = LevelScreen.Build(lockAsChild);
        // The middle of the 1280 × 720 window, where the button and the lock both lie.
        var centre = new Vector2(640, 360);

        s.ClickAt(centre);
        Assert.Equal(0, s.Pressed);
        // Checked beside the callback's counter, so a press that is counted but not delivered
        // would fail as well.
        Assert.Equal(0, s.Level.PressCount);

        // Hiding the lock opens the button.
        s.Lock.Object.SetActive(false);
        s.ClickAt(centre);
        Assert.Equal(1, s.Pressed);
    }

    [Fact]
    public void An_unusable_button_is_not_pressed_and_does_not_pass_the_press_to_what_lies_below()
    {
        var s = LevelScreen.Build();
        // The lock has to go first, or it would catch the click and the test would pass without
        // reaching the button.
        s.Lock.Object.SetActive(false);
        s.Level.Interactable = false;
        s.ClickAt(new Vector2(640, 360));
        Assert.Equal(0, s.Pressed);

        s.Level.Interactable = true;
        // Now usable but switched off: an inactive object must take no press either.
        s.Level.Object.SetActive(false);
        s.ClickAt(new Vector2(640, 360));
        Assert.Equal(0, s.Pressed);

        s.Level.Object.SetActive(true);
        s.ClickAt(new Vector2(640, 360));
        // Exactly one press also shows that the two earlier clicks were not kept and delivered
        // late.
        Assert.Equal(1, s.Pressed);
    }

    [Fact]
    public void A_higher_canvas_wins_over_a_later_sibling_and_a_text_lets_the_press_through()
    {
        int low = 0, high = 0;
        var w = TestWorld.With(scene =>
        {
            // Created first, so by order alone the other canvas would lie on top. Only SortOrder 5
            // against 0 puts this one in front.
            var top = scene.CreateObject("Top");
            top.Add(new UiCanvas { SortOrder = 5 });
            var hb = top.AddChild("HighButton");
            hb.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
            hb.Add<UiImage>();
            hb.Add<UiButton>().OnClick = () => high++;
            // Added after the button and therefore above it. If a text caught presses, the click
            // at the centre would not reach HighButton.
            var label = top.AddChild("Label");
            label.Add<UiText>().Text = "over everything";

            var bottom = scene.CreateObject("Bottom");
            bottom.Add(new UiCanvas { SortOrder = 0 });
            // No rectangle is placed for this button, and the click at (10, 10) has to hit it, so
            // it must fill its canvas. HighButton covers 590 to 690 by 310 to 410 and leaves that
            // point free.
            var lb = bottom.AddChild("LowButton");
            lb.Add<UiImage>();
            lb.Add<UiButton>().OnClick = () => low++;
        });
        w.Run(1);
        w.Input.Click(new Vector2(640, 360));
        w.Run(1);
        w.Input.Click(new Vector2(10, 10));
        w.Run(1);
        Assert.Equal((1, 1), (high, low));
    }

    [Fact]
    public void Anchored_layout_follows_the_window_size()
    {
        SceneObject corner = null!, bar = null!, icon = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add<UiCanvas>(); // 1280 × 720, fit
            corner = canvas.AddChild("Pause");
            // Anchor and pivot are both the top right corner, so the right edge sits 20 in from
            // the window's edge and the left edge 80 further, which gives the window.X - 100
            // checked below.
            corner.Add<UiRect>().Place(new Vector2(1, 0), new Vector2(80, 80), new Vector2(-20, 20), pivot: new Vector2(1, 0));
            // Stretched along the bottom edge: the anchors span the full width at the bottom, and
            // the offsets inset it by 10 at the left and right and run from 60 to 10 above the
            // bottom, so the height is 50.
            bar = canvas.AddChild("Bar");
            bar.Add<UiRect>() .AnchorMin = new Vector2(0, 1);
            var r = bar.Get<UiRect>()!;
            r.AnchorMax = new Vector2(1, 1);
            r.OffsetMin = new Vector2(10, -60);
            r.OffsetMax = new Vector2(-10, -10);
            icon = bar.AddChild("Icon");
            icon.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(20, 20));
            icon.LocalPosition = new Vector3(30, 10, 0); // +Y is up
        });
        var ui = UiSystem.Of(w.Runtime);

        // The canvas scale is the smaller of width / 1280 and height / 720. For 1920 × 720 that is
        // min(1.5, 1) = 1, for 640 × 720 it is min(0.5, 1) = 0.5.
        var cases = new[]
        {
            (window: new Vector2(1280, 720), scale: 1f),
            (window: new Vector2(1920, 720), scale: 1f),   // wider: height limits
            (window: new Vector2(640, 720), scale: 0.5f),   // narrower: width limits
        };
        foreach (var (window, scale) in cases)
        {
            // Laying out directly with a given size needs no frame, so one world serves all three
            // windows.
            ui.Layout(window);
            // In the 640 wide window at scale 0.5 this gives X = 640 - 50 = 590, Y = 10 and a size
            // of 40 × 40.
            Assert.Equal(new ScreenRect(window.X - 100 * scale, 20 * scale, 80 * scale, 80 * scale), ui.RectOf(corner));
            var b = ui.RectOf(bar)!.Value;
            Assert.Equal(new ScreenRect(10 * scale, window.Y - 60 * scale, window.X - 20 * scale, 50 * scale), b);
            var i = ui.RectOf(icon)!.Value;
            // LocalPosition counts Y upwards and screen rectangles count it downwards, so the
            // icon's +10 turns into -10 here, and the scale applies to the offset too.
            Assert.Equal(b.Center + new Vector2(30, -10) * scale, i.Center);
        }
    }

    [Fact]
    public void Fill_amount_colour_slider_and_scroll_bar_values_stay_in_range()
    {
        var img = new UiImage { Kind = UiImageKind.Filled };
        // NaN needs a rule of its own, because it fails every comparison and would slip through a
        // plain clamp. It must become 0, while positive infinity clamps to 1 like any value that
        // is too large.
        foreach (var (set, expect) in new[] { (0.5f, 0.5f), (1.7f, 1f), (-0.2f, 0f), (float.NaN, 0f), (float.PositiveInfinity, 1f) })
        {
            img.FillAmount = set;
            Assert.Equal(expect, img.FillAmount);
        }

        // Channels run from 0 to 1, so an alpha written on a 0 to 255 scale ends as fully opaque.
        img.Color = new Rgba(0, 0, 0, 255);
        Assert.Equal(new Rgba(0, 0, 0, 1), img.Color);
        img.Color = new Rgba(-1, 0.5f, float.NaN, 0.25f);
        Assert.Equal(new Rgba(0, 0.5f, 0, 0.25f), img.Color);

        var slider = new UiSlider { Min = 0, Max = 10 };
        slider.Value = 12;
        Assert.Equal(10, slider.Value);
        slider.Value = -3;
        Assert.Equal(0, slider.Value);
        slider.Value = 7;
        // Lowering the upper limit must pull the stored 7 down to 5 without the value being set
        // again.
        slider.Max = 5;
        Assert.Equal(5, slider.Value);
        slider.WholeNumbers = true;
        // 2.6 rounds to 3, and the normalized value follows the rounded one: 3 / 5 = 0.6.
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        Assert.Equal(0.6f, slider.Normalized, 5);

        var bar = new UiScrollbar();
        // Overshoots the end, as repeated scroll increments can. A scroll bar's value is held
        // between 0 and 1.
        bar.Value = 0.111f + 1f;
        Assert.Equal(1f, bar.Value);
        bar.Value = -0.1f;
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void Keyboard_navigation_moves_among_the_usable_buttons_of_the_front_panel()
    {
        var pressed = new List<string>();
        UiButton b1 = null!, b2 = null!, b3 = null!, behind = null!;
        SceneObject popup = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var menu = canvas.AddChild("mainmenu");
            UiButton Make(SceneObject parent, string name, float x)
            {
                var o = parent.AddChild(name);
                o.Add<UiRect>().Place(new Vector2(x, 0.5f), new Vector2(100, 60));
                o.Add<UiImage>();
                return o.Add<UiButton>().Bind(name, () => pressed.Add(name));
            }
            b1 = Make(menu, "play", 0.2f);
            b2 = Make(menu, "garage", 0.4f);
            // Not kept in a variable, since the test only needs it to be skipped: the lock icon
            // added next covers its centre.
            Make(menu, "level3", 0.6f);
            var lockIcon = menu.AddChild("Lock3");
            lockIcon.Add<UiRect>().Place(new Vector2(0.6f, 0.5f), new Vector2(60, 60));
            lockIcon.Add(new UiImage { Sprite = "icon:lock" });
            b3 = Make(menu, "settings", 0.8f);
            popup = canvas.AddChild("QuitOptions");
            // Switched off before its button is made, so it takes no part in navigation until the
            // test turns it on.
            popup.SetActive(false);
            behind = Make(popup, "yes", 0.5f);
        });
        w.Run(1);

        // One frame down and one frame up make a single fresh key press. Without the release, a
        // second call with the same key would look like a held key.
        void Key(string k)
        {
            w.Input.SetButton(k, true);
            w.Run(1);
            w.Input.SetButton(k, false);
            w.Run(1);
        }

        Key(UiKeys.Right); // first key only picks a button
        Assert.Same(b1, UiSystem.Of(w.Runtime).Focused);
        b2.Interactable = false;
        Key(UiKeys.Right); // skips the unusable one and the one under a lock
        Assert.Same(b3, UiSystem.Of(w.Runtime).Focused);
        // The focus has to stay on "settings", because the Submit that follows presses whatever is
        // focused.
        Key(UiKeys.Right); // nothing further right: stays
        Key(UiKeys.Submit);
        Assert.Equal(new[] { "settings" }, pressed);

        // A panel switched on over the menu takes the keys.
        popup.SetActive(true);
        // As on the menu, the first arrow key only picks a button. The popup has just "yes", so
        // Submit then presses that and leaves the menu's buttons alone.
        Key(UiKeys.Left);
        Key(UiKeys.Submit);
        Assert.Equal(new[] { "settings", "yes" }, pressed);
        Assert.Equal(0, b1.PressCount);

        // A panel that keys may not enter is passed over for the one behind it.
        popup.Add(new UiPanel { Navigable = false });
        // Focus starts afresh in the menu, so the first arrow key picks "play" again.
        Key(UiKeys.Right);
        Assert.Same(b1, UiSystem.Of(w.Runtime).Focused);
    }

    [Fact]
    public void A_panel_s_default_cancel_and_shortcut_buttons_answer_to_Enter_the_back_key_and_their_keys()
    {
        var pressed = new List<string>();
        UiPanel panel = null!;
        UiButton start = null!, back = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var card = canvas.AddChild("briefing");
            // Kept so that the test can assign the default and cancel buttons later and compare
            // the behaviour before and after.
            panel = card.Add<UiPanel>();
            UiButton Make(string name, float x)
            {
                var o = card.AddChild(name);
                o.Add<UiRect>().Place(new Vector2(x, 0.5f), new Vector2(100, 60));
                o.Add<UiImage>();
                return o.Add<UiButton>().Bind(name, () => pressed.Add(name));
            }
            back = Make("back", 0.2f);
            Make("one", 0.4f).Shortcut = "1";
            start = Make("start", 0.6f);
        });
        w.Run(1);
        var ui = UiSystem.Of(w.Runtime);
        void Key(string k)
        {
            w.Input.SetButton(k, true);
            w.Run(1);
            w.Input.SetButton(k, false);
            w.Run(1);
        }

        Key(UiKeys.Submit); // no default: Enter only picks the first button
        Assert.Empty(pressed);
        // The first Enter left a button focused, and a focused button would take the next Enter.
        // Clearing the focus creates the case where the panel's default applies.
        ui.SetFocus(null);
        panel.DefaultButton = start;
        Key(UiKeys.Submit); // Enter with nothing chosen presses the panel's own choice
        Key("1");           // a shortcut presses its button and leaves the focus where it was
        Assert.Equal(new[] { "start", "one" }, pressed);
        // Pressing the default button also focused it, and the shortcut for "one" did not move
        // that focus.
        Assert.Same(start, ui.Focused);

        panel.CancelButton = back;
        w.Input.PressBack();
        w.Run(1);
        Assert.Equal(2, pressed.Count); // off unless the host asks for it
        // From here the UI takes the back key for itself. The probe added next shows whether the
        // game's own components still see it.
        ui.BackPressesCancel = true;
        bool gameSawBack = false;
        w.Runtime.Scenes.Current!.CreateObject("probe").Add(new BackProbe { Seen = () => gameSawBack = true });
        w.Input.PressBack();
        w.Run(1);
        Assert.Equal("back", pressed[^1]);
        // The UI has to use up the back press before the components' OnFrame runs, or the same key
        // would both cancel the panel and act in the game.
        Assert.False(gameSawBack);
    }

    /// <summary>
    /// Stands for game code that listens for the back key: it reports any frame in which
    /// Input.BackPressed is still true.
    /// </summary>
    private sealed class BackProbe : Component
    {
        public Action Seen = null!;
        protected internal override void OnFrame()
        {
            if (Input.BackPressed) Seen();
        }
    }

    [Fact]
    public void Scripts_find_buttons_by_name_or_operation_and_click_their_centre()
    {
        var s = LevelScreen.Build();
        var ui = s.Ui;
        Assert.Same(s.Level, ui.FindButton("Level2"));
        // The pair given to Bind serves as a second key: the operation "levelselection" with the
        // argument "1". Both have to match, so argument "2" finds nothing.
        Assert.Same(s.Level, ui.FindButton("levelselection", "1"));
        Assert.Null(ui.FindButton("levelselection", "2"));
        Assert.Equal(new Vector2(640, 360), ui.CenterOf(s.Level.Object));
        // The button starts at the top left corner and measures 100 × 50, so its centre is half of
        // that.
        Assert.Equal(new Vector2(50, 25), ui.CenterOf(s.Other.Object));
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_the_scroll_bar_and_clips_presses()
    {
        UiScrollbar bar = null!;
        var presses = new int[6];
        SceneObject content = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var view = canvas.AddChild("List");
            view.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(400, 100), pivot: Vector2.Zero);
            view.Add<UiImage>();
            content = view.AddChild("Content");
            content.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(1200, 100), pivot: Vector2.Zero);
            for (int i = 0; i < 6; i++)
            {
                // The handlers need their own copy, because a for loop has one variable for all
                // its rounds. Capturing i would leave them all with 6 after the loop, outside the
                // array.
                int k = i;
                var b = content.AddChild($"L{i}");
                b.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(200, 100), new Vector2(200 * i, 0), Vector2.Zero);
                b.Add<UiImage>();
                b.Add<UiButton>().OnClick = () => presses[k]++;
            }
            var barObj = canvas.AddChild("Scrollbar");
            barObj.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(400, 20), new Vector2(0, 120), Vector2.Zero);
            bar = barObj.Add<UiScrollbar>();
            // Added last because it links the content's rectangle and the bar, which must exist by
            // then.
            view.Add(new UiScrollView { Content = content.Get<UiRect>(), Scrollbar = bar });
        });
        w.Run(1);
        var ui = UiSystem.Of(w.Runtime);
        // The handle shows the visible share of the content: 400 of 1200.
        Assert.Equal(1f / 3f, bar.Size, 4);

        // Button 2 lies outside the view at the start: a press there hits nothing of the list.
        w.Input.Click(new Vector2(450, 50));
        w.Run(1);
        Assert.Equal(0, presses[2]);

        // The full travel is content minus view, 1200 - 400 = 800. Button 4 starts at 800 and so
        // lands at 0 to 200, under the next click, while button 0 moves out to the left.
        bar.Value = 1f; // content moved left by 800
        w.Run(1);
        Assert.Equal(-800, ui.RectOf(content)!.Value.X);
        w.Input.Click(new Vector2(50, 50));
        w.Run(1);
        Assert.Equal(1, presses[4]);
        Assert.Equal(0, presses[0]);
    }

    [Fact]
    public void A_press_counts_only_when_released_over_the_same_button_and_a_slider_follows_the_pointer()
    {
        var log = new List<string>();
        UiSlider slider = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var pedal = canvas.AddChild("Accelerator");
            pedal.Add<UiRect>().Place(Vector2.Zero, new Vector2(100, 100), pivot: Vector2.Zero);
            pedal.Add<UiImage>();
            var b = pedal.Add<UiButton>();
            b.OnClick = () => log.Add("click");
            b.OnPointerDown = () => log.Add("down");
            b.OnPointerUp = () => log.Add("up");
            var track = canvas.AddChild("Volume");
            track.Add<UiRect>().Place(Vector2.Zero, new Vector2(200, 20), new Vector2(200, 0), Vector2.Zero);
            track.Add<UiImage>();
            slider = track.Add(new UiSlider { Min = 0, Max = 10, WholeNumbers = true });
        });
        w.Run(1);
        var ui = UiSystem.Of(w.Runtime);

        // Sets the raw pointer state and runs one frame, so a test can hold, slide and release in
        // separate frames, which a plain click cannot do.
        void Pointer(Vector2 at, bool held)
        {
            w.Input.Pointer = at;
            w.Input.PointerHeld = held;
            w.Run(1);
        }

        Pointer(new Vector2(50, 50), true);
        Assert.True(ui.FindButton("Accelerator")!.Held);
        Assert.True(ui.PointerOverUi);
        Pointer(new Vector2(150, 150), true); // slid off: no longer held, nothing pressed on release
        Assert.False(ui.FindButton("Accelerator")!.Held);
        Assert.False(ui.PointerOverUi);
        // The release happens away from the button, so this first press leaves "down" and "up" in
        // the log but no "click".
        Pointer(new Vector2(150, 150), false);
        Pointer(new Vector2(50, 50), true);
        Pointer(new Vector2(50, 50), false);
        // The second press, released in place, adds all three entries, and "up" comes before
        // "click".
        Assert.Equal(new[] { "down", "up", "down", "up", "click" }, log);

        // The track runs from 200 to 400, so 210 is 10 / 200 of it, or 0.5 on the 0 to 10 range.
        // The half goes up to 1 here, where rounding half to even would give 0.
        Pointer(new Vector2(210, 10), true);
        Assert.Equal(1, slider.Value); // 5 % of the track, rounded to a whole number
        // 160 / 200 of the track is 0.8, which gives 8.
        Pointer(new Vector2(360, 10), true);
        Assert.Equal(8, slider.Value);
        // The pointer is far outside the track, but the slider keeps following while the press
        // that began on it is held, and the value stops at Max.
        Pointer(new Vector2(900, 10), true); // dragged past the end
        Assert.Equal(10, slider.Value);
        Pointer(new Vector2(900, 10), false);
    }

    /// <summary>
    /// A frame lasts about 16.67 ms. For "14:5" the press at 14 ms falls in frame 1 and the release
    /// at 19 ms in frame 2, so the button looks held after one frame. For "3:80" the release at 83
    /// ms falls in frame 5, just before 83.33, so it looks held after frames 1 to 4.
    /// </summary>
    [Theory]
    // Clicks as (start ms, held ms) after the first frame, frames of 1/60 s → clicks counted, frames the button looked held
    [InlineData("3:0", 1, 0)]          // press and release in one report (a touchpad tap)
    [InlineData("3:5", 1, 0)]          // within one frame
    [InlineData("14:5", 1, 1)]         // across a frame boundary
    [InlineData("3:80", 1, 4)]         // a deliberate press, held over several frames
    [InlineData("2:1,6:1,9:2", 3, 0)]  // three quick clicks within one frame: each is its own click
    public void Every_press_the_host_reports_counts_however_short(string clicks, int counted, int heldFrames)
    {
        int pressed = 0;
        UiButton button = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = UiBuild.Canvas(scene, "Canvas").Object;
            var o = canvas.AddChild("Play");
            o.Add<UiRect>().Place(Vector2.Zero, new Vector2(100, 100), pivot: Vector2.Zero);
            o.Add<UiImage>();
            button = o.Add<UiButton>();
            button.OnClick = () => pressed++;
        });
        w.Run(1);
        // The press is listed before its release, and filtering keeps that order. This matters for
        // "3:0", where both have the same time.
        var events = new List<(double at, bool down)>();
        foreach (var c in clicks.Split(','))
        {
            var p = c.Split(':').Select(double.Parse).ToArray();
            events.Add((p[0], true));
            events.Add((p[0] + p[1], false));
        }
        w.Input.Pointer = new Vector2(50, 50);
        int held = 0;
        double frameMs = 1000.0 / 60;
        // Twelve frames cover 200 ms, well past the latest release at 83 ms.
        for (int frame = 1; frame <= 12; frame++)
        {
            // The host hands over, before each frame, what happened since the one before.
            foreach (var e in events.Where(e => e.at < frame * frameMs && e.at >= (frame - 1) * frameMs)) w.Input.PointerEvent(e.down);
            w.Run(1);
            // Read after the frame, so a press and release handed over together count as a click
            // without the button ever being seen as held.
            if (button.Held) held++;
        }
        Assert.Equal(counted, pressed);
        Assert.Equal(heldFrames, held);
        Assert.False(w.Input.PointerHeld);
    }

    [Fact]
    public void A_list_built_with_the_short_hands_scrolls_by_wheel_and_by_dragging_its_bar()
    {
        UiScrollbar bar = null!;
        UiScrollView view = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = UiBuild.Canvas(scene, "Canvas").Object;
            var panel = UiBuild.Panel(canvas, "levelSelection", new Rgba(0, 0, 0, 0.6f));
            bar = UiBuild.Scrollbar(panel, "Scrollbar", UiBuild.Bottom, new Vector2(1000, 30), new Vector2(0, -40), Rgba.White, Rgba.Black, pivot: UiBuild.Bottom);
            // The content is 12 × 250 = 3000 long in a view of 1000, so the handle takes a third
            // of the bar and the list can travel 2000.
            SceneObject content;
            (view, content) = UiBuild.ScrollView(panel, "List", UiBuild.Center, new Vector2(1000, 300), default, 12 * 250, bar: bar);
            // Buttons are 200 wide at a pitch of 250, with 25 free on either side. Names and
            // labels count from 1 but the bound argument from 0, so "Level1" answers to argument
            // "0" below.
            for (int i = 0; i < 12; i++)
                UiBuild.Button(content, $"Level{i + 1}", UiBuild.Left, new Vector2(200, 200), new Vector2(25 + 250 * i, 0), $"{i + 1}", Rgba.Black, Rgba.White, "levelselection", null, $"{i}", pivot: UiBuild.Left);
        });
        w.Run(1);
        var ui = UiSystem.Of(w.Runtime);
        Assert.Equal(1000f / 3000f, bar.Size, 4);

        // The pointer rests on a button inside the list, so the wheel movement has to reach the
        // scroll view around that button.
        w.Input.Pointer = ui.CenterOf(ui.FindButton("levelselection", "0")!.Object)!.Value;
        w.Input.SetAxis(UiKeys.Scroll, -1f); // one notch towards the end
        w.Run(1);
        // The axis keeps its value until it is changed, so it is reset before more frames run and
        // scroll further.
        w.Input.SetAxis(UiKeys.Scroll, 0f);
        Assert.Equal(0.1f, bar.Value, 4);

        // Dragging the handle to the bar's right end shows the end of the list.
        var track = ui.RectOf(bar.Object)!.Value;
        // One pixel inside the right edge, so the press still lands on the bar. The handle is a
        // third of the track long and reaches its end before the pointer does, hence a value of
        // exactly 1.
        w.Input.Pointer = new Vector2(track.Right - 1, track.Center.Y);
        w.Input.PointerHeld = true;
        w.Run(2);
        w.Input.PointerHeld = false;
        w.Run(2);
        Assert.Equal(1f, bar.Value);
        // With the list moved by 2000, Level12 runs from 775 to 975 inside the 1000 wide view,
        // while Level1 lies wholly to the left of it.
        Assert.True(ui.IsReachable(ui.FindButton("Level12")!));
        Assert.False(ui.IsReachable(ui.FindButton("Level1")!)); // scrolled out of the view
        Assert.Equal("5", ui.FindButton("Level5")!.Object.Child("Label")!.Get<UiText>()!.Text);
    }
}

/// <summary>
/// Checks how much layout work a change causes by watching three counters of the UI system: whole
/// layouts, partial ones and skipped ones.
/// </summary>
public class UiLayoutWhenChangedTests
{
    [Fact]
    public void The_ui_is_laid_out_again_only_when_something_that_moves_it_changed()
    {
        UiText label = null!;
        SceneObject dot = null!, panel = null!;
        UiRect box = null!;
        UiSlider gauge = null!;
        var w = TestWorld.With(scene =>
        {
            var canvas = UiBuild.Canvas(scene, "hud");
            gauge = UiBuild.Slider(canvas.Object, "fuel", UiBuild.BottomLeft, new Vector2(200, 20), Vector2.Zero, 0, 1, 1,
                Rgba.Black, Rgba.White);
            panel = UiBuild.Panel(canvas.Object, "panel");
            label = UiBuild.Text(panel, "label", UiBuild.Center, new Vector2(200, 40), Vector2.Zero, "0", 20, Rgba.White);
            box = UiBuild.Box(panel, "radar", UiBuild.TopLeft, new Vector2(100, 100)).Get<UiRect>()!;
            dot = UiBuild.Image(box.Object, "dot", UiBuild.Center, new Vector2(6, 6), Vector2.Zero, Rgba.White).Object;
        });
        var ui = UiSystem.Of(w.Runtime);
        // Lets the first layouts settle, so that the "nothing" case really measures a frame
        // without changes.
        w.Run(3);
        var size = ui.WindowSize;
        // The cases share one world and run in this order, and some depend on the one before:
        // setting the same position again needs the earlier move, and switching the panel on needs
        // it to be off. Moving an object by LocalPosition should cost a partial layout, while
        // changes to anchoring, to the tree or to the window cost a whole one.
        var cases = new (string what, Action change, string expect)[]
        {
            ("nothing", () => { }, "skipped"),
            ("a text", () => label.Text = "12", "skipped"),
            ("a dot moving on the radar", () => dot.LocalPosition = new Vector3(10, -4, 0), "partial"),
            // A gauge moving every frame lays out only itself, and once: its fill and handle follow in that pass.
            ("a gauge's value", () => gauge.Value = 0.7f, "partial"),
            ("the frame after", () => { }, "skipped"),
            ("the same position again", () => dot.LocalPosition = new Vector3(10, -4, 0), "skipped"),
            ("an anchor", () => box.OffsetMin += new Vector2(5, 0), "whole"),
            ("a panel switched off", () => panel.SetActive(false), "whole"),
            ("and on", () => panel.SetActive(true), "whole"),
            ("a new child", () => UiBuild.Box(panel, "new", UiBuild.Center, new Vector2(10, 10)), "whole"),
            ("the window's size", () => ui.WindowSize = size + new Vector2(100, 0), "whole"),
        };
        foreach (var (what, change, expect) in cases)
        {
            // Taken before the change, because a change could cause layout work at once as well as
            // in the frame that follows.
            long whole = ui.Layouts, partial = ui.LayoutsPartial, skipped = ui.LayoutsSkipped;
            change();
            w.Run(1);
            // The costliest kind is tested first, so a case that caused both a whole and a partial
            // layout is reported as whole.
            string got = ui.Layouts > whole ? "whole" : ui.LayoutsPartial > partial ? "partial" : ui.LayoutsSkipped > skipped ? "skipped" : "none";
            Assert.True(got == expect, $"{what}: {got}, not {expect}");
            if (what == "a gauge's value")
            {
                // Proves that the single partial pass was enough: the gauge runs from 0 to 1, so
                // at 0.7 the fill must already cover 70 % of the track.
                var fill = ui.RectOf(gauge.Fill!.Object)!.Value;
                var track = ui.RectOf(gauge.Object)!.Value;
                Assert.True(MathF.Abs(fill.Width / track.Width - 0.7f) < 0.01f, $"the fill is {fill.Width} of {track.Width}");
                // Leaves out the settling frames below, so that "the frame after" measures the
                // very next frame and would catch a delayed second pass.
                continue;
            }
            // What stands afterwards is what a fresh layout gives (VerifySkippedLayouts checks every kept one in these tests).
            w.Run(2);
        }
        // Window pixels are divided by the canvas scale to get back to canvas units, so the result
        // does not depend on the new window size. The dot is anchored at the box's centre, so what
        // remains is its own LocalPosition (10, -4) with Y turned downwards: (10, 4).
        var moved = (ui.RectOf(dot)!.Value.Center - ui.RectOf(box.Object)!.Value.Center) / panel.Parent!.Get<UiCanvas>()!.Scale;
        Assert.True(Vector2.Distance(new Vector2(10, 4), moved) < 0.01f, $"the dot sits at {moved}");
    }
}
