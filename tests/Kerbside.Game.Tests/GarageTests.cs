/*
 * Covers the garage, where Menumanager browses four buses, sells them, selects one for the level
 * and blends its statistic bars, and the gift panel that may lie over it. Most tests enter through
 * InGarage, then press buttons or call planeselection, whose argument 0 steps back, 1 steps
 * forward, 2 selects and 3 returns to the menu. Results are read from the store's cash and vehicle
 * keys and from the objects shown. The last part projects the bus meshes through the camera and
 * compares them with the laid-out interface at several window shapes.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.FrontEnd;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests;

public class GarageTests
{
    /// <summary>
    /// The gift is marked as claimed first, since its panel would otherwise cover the Play button.
    /// The caller's seed runs after that and may override it.
    /// </summary>
    private static FrontEndFixture InGarage(Action<MemoryPreferences>? seed = null)
    {
        var f = new FrontEndFixture(s =>
        {
            s.SetInt("claimcar", 1);
            seed?.Invoke(s);
        });
        Assert.True(f.Click("Play"));
        return f;
    }

    /// <summary>
    /// Gives the first active bus, or -1 when none is shown. A second active bus would go unnoticed
    /// here, so the browsing test also asserts that there is a single one.
    /// </summary>
    private static int ShownBus(Menumanager m) => Array.FindIndex(m.planes, p => p.ActiveSelf);

    [Fact]
    public void Browsing_wraps_both_ways_and_shows_one_bus_at_a_time()
    {
        var f = InGarage();
        var m = f.Menu;
        Assert.Equal(0, ShownBus(m));

        (string arg, int bus)[] steps = { ("0", 3), ("0", 2), ("1", 3), ("1", 0), ("1", 1) };
        // Each step continues from the last: from bus 0 the path is 3, 2, 3, 0, 1, which crosses
        // the wrap once in each direction.
        foreach (var (arg, bus) in steps)
        {
            Assert.True(f.Click("planeselection", arg));
            Assert.Equal(bus, m.vehicleCounter);
            Assert.Equal(bus, ShownBus(m));
            Assert.Single(m.planes, p => p.ActiveSelf);
            Assert.Equal(FrontEndSceneBuilder.VehiclePrices[bus], m.vehiclePricePlaceHolder.Text);
        }
    }

    [Fact]
    public void The_buy_button_shows_only_for_buses_for_sale()
    {
        var f = InGarage(s => s.SetInt("Vehicle 2", 1));
        var m = f.Menu;
        var forSale = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // The state is read before stepping on, so entry i belongs to bus i. Bus 0 is never
            // for sale and bus 2 is already owned, which leaves 1 and 3.
            forSale.Add(m.buyButton.ActiveSelf);
            Assert.Equal(m.buyButton.ActiveSelf, m.priceBG.ActiveSelf);
            m.planeselection(1);
        }
        Assert.Equal(new[] { false, true, false, true }, forSale);
    }

    /// <summary>
    /// The first two rows sit on either side of the limit: exactly 1000 buys and leaves 0, while
    /// 999 is refused and keeps the cash.
    /// </summary>
    [Theory]
    // Cash against the price of bus 1 → bought, cash after, funds notice
    [InlineData(1000, true, 0, false)]
    [InlineData(999, false, 999, true)]
    [InlineData(4321, true, 3321, false)]
    public void Buying_needs_at_least_the_price(int cash, bool bought, int cashAfter, bool notice)
    {
        var f = InGarage(s => s.SetInt("Cash", cash));
        var m = f.Menu;
        m.planeselection(1);
        Assert.Equal("1000", m.vehiclePrices[1]);

        Assert.True(f.Click("buyVehicle"));

        Assert.Equal(bought ? 1 : 0, f.Store.GetInt("Vehicle 1"));
        Assert.Equal(cashAfter, f.Store.GetInt("Cash"));
        Assert.Equal(cashAfter.ToString(), m.cashPlaceHolder.Text);
        Assert.Equal(!bought, m.buyButton.ActiveSelf);
        Assert.Equal(notice, m.displayMessageText.ActiveSelf);
        Assert.Equal(1, m.vehicleCounter);

        f.Seconds(3.1f);
        Assert.False(m.displayMessageText.ActiveSelf);
    }

    [Fact]
    public void A_bought_bus_is_selected_for_the_level_and_an_unowned_one_shows_the_cash_notice()
    {
        var f = InGarage(s => s.SetInt("Cash", 1500));
        var m = f.Menu;
        m.planeselection(1);
        m.planeselection(1);

        Assert.True(f.Click("planeselection", "2"));
        Assert.True(m.displayCashText.ActiveSelf);
        Assert.Equal("garage", f.Screens());
        // The key's absence is checked, not its value, because an unset key reads as 0 and would
        // look like bus 0.
        Assert.False(f.Store.HasKey("SelectedVehicle"));
        f.Seconds(3.1f);
        Assert.False(m.displayCashText.ActiveSelf);

        Assert.True(f.Click("buyVehicle"));
        Assert.True(f.Click("planeselection", "2"));
        Assert.Equal("levels", f.Screens());
        Assert.False(m.planemodel.ActiveSelf);
        // The whole 1500 went on this bus, and selecting it is what finally writes its index.
        Assert.Equal(2, f.Store.GetInt("SelectedVehicle"));
        Assert.Equal(0, f.Store.GetInt("Cash"));
    }

    [Fact]
    public void Select_on_bus_0_opens_the_level_selection_without_the_not_owned_notice()
    {
        var f = InGarage();
        Assert.True(f.Click("planeselection", "2"));
        Assert.Equal("levels", f.Screens());
        Assert.Equal(0, f.Store.GetInt("SelectedVehicle"));
        Assert.True(f.Store.HasKey("SelectedVehicle"));
        Assert.False(f.Menu.displayCashText.ActiveSelf);
        // Bus 0 counts as owned without a saved purchase, so selecting it must not create one.
        Assert.False(f.Store.HasKey("Vehicle 0"));
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("1,000")]
    public void A_price_that_does_not_parse_buys_nothing(string price)
    {
        var f = InGarage(s => s.SetInt("Cash", 5000));
        var m = f.Menu;
        m.vehiclePrices[1] = price;
        m.planeselection(1);
        int clicks = m.BtnSound.PlayCount;
        f.Store.Writes.Clear();

        // The click is still heard, but a price that is no plain whole number ends the purchase
        // there: no write and no funds notice, although the cash would be enough.
        m.buyVehicle();

        Assert.Equal(clicks + 1, m.BtnSound.PlayCount);
        Assert.Empty(f.Store.Writes);
        Assert.False(m.displayMessageText.ActiveSelf);
    }

    [Fact]
    public void The_gift_adds_100_once_and_the_panel_closes_a_second_after_the_claim()
    {
        var f = new FrontEndFixture(s => s.SetInt("Cash", 600));
        var m = f.Menu;
        f.Store.Writes.Clear();
        Assert.True(f.Click("claim_car"));
        f.Seconds(0.5f);
        // The panel is still open after half a second and the button still takes the press, but
        // the gift must not be paid twice: the cash stays at 700 and the writes below appear once.
        Assert.True(f.Click("claim_car"));

        Assert.Equal(700, f.Store.GetInt("Cash"));
        Assert.Equal(1, f.Store.GetInt("claimcar"));
        Assert.Equal(1, f.Store.GetInt("get_claim"));
        Assert.True(m.claimsound.ActiveSelf);
        Assert.Equal("claim menu", f.Screens());

        // This passes one second since the first claim but not since the second, so the repeated
        // press must not restart the wait.
        f.Seconds(0.55f);
        Assert.Equal("menu", f.Screens());
        Assert.Equal(new[] { ("claimcar", 1), ("get_claim", 1), ("Cash", 700) }, f.Store.Writes);
    }

    [Theory]
    // What covers the claim panel, how it is closed → the screens a moment later
    [InlineData("next", "claim_car", "garage")]
    [InlineData("next", "Notnow", "garage")]
    [InlineData("start", "claim_car", "menu")]
    [InlineData("start", "claim, not now, play", "garage")]
    [InlineData("next", "claim, not now, back home", "menu")]
    public void Closing_the_claim_panel_returns_to_the_screen_it_covered_and_a_late_close_changes_nothing(
        string under, string close, string screens)
    {
        // To start in the garage the first frame is held back until the flag is raised.
        var f = new FrontEndFixture(start: under != "next");
        if (under == "next")
        {
            Menumanager.next = true;
            f.Frame();
            Assert.Equal("claim garage", f.Screens());
        }
        switch (close)
        {
            case "claim_car":
            case "Notnow":
                Assert.True(f.Click(close));
                break;
            default:
                // The claim leaves a close waiting for a second. Not now shuts the panel early and
                // the player moves on, so when the waiting close comes due it must not bring back
                // the screen the panel once covered.
                Assert.True(f.Click("claim_car"));
                f.Frame(5);
                Assert.True(f.Click("Notnow"));
                f.Frame(5);
                // Within the second the claim waits: the player moves on to another screen.
                if (close.EndsWith("play")) Assert.True(f.Click("Play"));
                else Assert.True(f.Click("planeselection", "3"));
                break;
        }
        f.Seconds(1.5f);
        Assert.Equal(screens, f.Screens());
    }

    [Fact]
    public void Not_now_closes_the_panel_and_it_is_offered_again_next_time()
    {
        var f = new FrontEndFixture();
        Assert.True(f.Click("Notnow"));
        Assert.Equal("menu", f.Screens());
        Assert.False(f.Store.HasKey("claimcar"));

        f.Runtime.Scenes.Load(KerbsideGame.FrontEndScene);
        f.Frame(2);
        Assert.Equal("claim menu", f.Screens());
    }

    [Fact]
    public void The_bars_blend_toward_the_bus_statistics_and_stand_still_while_time_is_frozen()
    {
        var f = InGarage();
        var m = f.Menu;
        f.Frame();
        float first = m.Speed.FillAmount;
        // After a frame or two the bar has only begun to move toward 0.5; a value in this range
        // rules out a jump straight to the target.
        Assert.InRange(first, 0.01f, 0.1f);

        f.Seconds(2f);
        Assert.Equal(0.5f, m.Speed.FillAmount, 2);
        Assert.Equal(0.6f, m.Handling.FillAmount, 2);
        Assert.Equal(0.4f, m.Acceleration.FillAmount, 2);

        // Stepping back from bus 0 wraps to bus 3 and sets new targets, and DeleyMethod then stops
        // game time, so the bar must hold 0.5 until the scale is 1 again.
        m.planeselection(0);
        m.DeleyMethod();
        f.Seconds(1f);
        Assert.Equal(0.5f, m.Speed.FillAmount, 2);

        f.Runtime.Time.Scale = 1f;
        f.Seconds(2f);
        Assert.Equal(0.85f, m.Speed.FillAmount, 2);
        Assert.Equal(0.8f, m.Handling.FillAmount, 2);
        Assert.Equal(0.85f, m.Acceleration.FillAmount, 2);
    }

    [Fact]
    public void Prices_let_a_player_buy_each_bus_after_levels_2_5_and_9()
    {
        // Replays the economy at 500 a level with at most one purchase after each. The gift's 100
        // and two levels make 1100, which buys the bus for 1000 and leaves 100; level 5 brings
        // 1600 and level 9 brings 2100 for the next two.
        int cash = Menumanager.GiftCash, owned = 0;
        var boughtAfter = new List<int>();
        for (int level = 1; level <= 12 && owned < 3; level++)
        {
            cash += 500;
            int price = int.Parse(FrontEndSceneBuilder.VehiclePrices[owned + 1]);
            if (cash < price) continue;
            cash -= price;
            owned++;
            boughtAfter.Add(level);
        }
        Assert.Equal(new[] { 2, 5, 9 }, boughtAfter);
    }

    [Fact]
    public void The_bars_show_the_figures_the_buses_drive_with()
    {
        for (int bus = 0; bus < 4; bus++)
        {
            // The garage's table and the driving specification are separate data, so changing one
            // without the other fails here.
            var spec = Vehicle.BusModels.Spec(bus);
            Assert.Equal((spec.SpeedStat, spec.HandlingStat, spec.AccelerationStat), Menumanager.Statistics[bus]);
        }
    }
    /// <summary>Where a bus model is drawn on a window of a size: the box round its meshes' points as the camera
    /// projects them (the camera looks along +Z, +X to its right, its field of view vertical).</summary>
    private static ScreenRect OnScreen(SceneObject bus, CameraView cam, Vector2 window)
    {
        var c = cam.Object;
        // Dividing by 360 and not 180 halves the angle while turning it to radians: a field of
        // view of 60 gives the tangent of 30 degrees, about 0.577.
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), aspect = window.X / window.Y;
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        // Inactive renderers are included because the garage shows one bus at a time, yet each of
        // them is measured.
        foreach (var mr in bus.GetAllInTree<MeshRenderer>(includeInactive: true))
        {
            if (mr.Mesh is not { } mesh) continue;
            var world = mr.Object.WorldMatrix;
            foreach (var point in mesh.Positions)
            {
                var d = Vector3.Transform(point, world) - c.Position;
                float z = Vector3.Dot(d, c.Forward);
                // The depth is a divisor below; a point at or behind the camera would give an
                // infinite or mirrored position.
                Assert.True(z > cam.Near, $"{bus.Name} reaches behind the camera");
                // A point on the camera's axis lands in the middle, 640 of 1280, and one at the
                // edge of the view at 0 or 1280. The vertical formula subtracts because window
                // coordinates grow downward.
                float x = window.X / 2 * (1 + Vector3.Dot(d, c.Right) / (z * tan * aspect));
                float y = window.Y / 2 * (1 - Vector3.Dot(d, c.Up) / (z * tan));
                (l, t, r, b) = (MathF.Min(l, x), MathF.Min(t, y), MathF.Max(r, x), MathF.Max(b, y));
            }
        }
        return new ScreenRect(l, t, r - l, b - t);
    }

    /// <summary>The bus lies wholly on the window and nothing of the screen but its backdrop is drawn across it.</summary>
    private static void AssertInView(FrontEndFixture f, SceneObject screen, SceneObject bus, Vector2 window, string what)
    {
        var cam = f.Runtime.Scenes.Current!.Find("Main Camera")!.Get<CameraView>()!;
        var at = OnScreen(bus, cam, window);
        Assert.True(at.Left >= 0 && at.Top >= 0 && at.Right <= window.X && at.Bottom <= window.Y, $"{window}: {what} {at} runs off the screen");
        // The interface is laid out for the same window as the projection, or the rectangles
        // compared below would belong to different sizes.
        f.Ui.Layout(window);
        foreach (var g in screen.GetAllInTree<UiGraphic>())
        {
            if (!g.IsShown || g.Object.Name == "Backdrop" || f.Ui.RectOf(g.Object) is not { } r) continue;
            var over = r.Intersect(at);
            // An overlap of less than one square pixel is allowed, so edges that merely touch do
            // not fail.
            Assert.True(over.Width * over.Height < 1, $"{window}: '{g.Object.Name}' {r} covers {what} {at}");
        }
    }

    [Theory]
    // The window sizes the settings page offers are 16:9; a full screen may be 4:3, 16:10 or 21:9.
    [InlineData(1024, 576)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    public void Every_bus_is_in_full_view_behind_the_main_menu_and_all_round_the_garages_turntable_and_the_bars_reach_the_edges(int width, int height)
    {
        var window = new Vector2(width, height);
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        var m = f.Menu;
        var parked = f.Runtime.Scenes.Current!.Find("Parked bus")!;
        Assert.Equal("menu", f.Screens());
        foreach (var bus in parked.Children)
            AssertInView(f, m.mainmenu, bus, window, $"the main menu's {bus.Name}");
        // The side bar runs from the top of the window to its bottom, the garage's top bar from edge to edge.
        var side = f.Ui.RectOf(m.mainmenu.FindInTree("SidePlate")!)!.Value;
        Assert.Equal((0f, (float)height), (side.Top, side.Bottom));

        Assert.True(f.Click("Play"));
        f.Ui.Layout(window);
        var bar = f.Ui.RectOf(m.planeSelection.FindInTree("TopBar")!)!.Value;
        Assert.Equal((0f, (float)width), (bar.Left, bar.Right));
        for (int i = 0; i < m.planes.Length; i++)
        {
            // Twenty-four steps of 15 degrees make a full turn. The turntable is set directly, and
            // the bus follows through its world matrix.
            for (int step = 0; step < 24; step++)
            {
                m.planemodel.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), step * MathF.PI / 12);
                AssertInView(f, m.planeSelection, m.planes[i], window, $"bus {i} turned {step * 15}°");
            }
        }
    }
}
