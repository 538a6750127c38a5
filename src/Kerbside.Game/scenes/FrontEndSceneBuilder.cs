/*
 * Assembles the whole front-end scene in code in one pass, so its screens exist from the start and
 * are later shown or hidden instead of being built on demand. Build creates one Menumanager, hands
 * it to a private builder for each screen, and attaches it to the scene only when they have all
 * run. Each builder hangs its panel under the shared canvas, stores the objects the manager must
 * reach in the manager's fields, and binds button presses to its methods. Only the main menu and
 * the loading panel start active. Sizes and positions are in the canvas's 1280 by 720 reference
 * units, with y growing downwards and negative offsets measured back from a right or bottom
 * anchor.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Game.FrontEnd;
using Kerbside.Game.Scenes.FrontEnd;
using Kerbside.Game.Vehicle;
using static Kerbside.Engine.UI.UiBuild;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Builds scene 0, the front end: the ad policy, the menu audio, the 3D garage with its showcase, and the
/// canvas with the main menu, garage, level selection, settings, quit confirmation, claim panel and loading screen.
/// </summary>
public static class FrontEndSceneBuilder
{
    /// <summary>Bus prices as the garage's price texts (decimal integers) by bus number, from the bus specifications.</summary>
    public static readonly string[] VehiclePrices = BusModels.Specs.Select(b => b.Price.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Names of the four buses as the garage shows them.</summary>
    public static readonly string[] BusNames = BusModels.Specs.Select(b => b.Name.ToUpperInvariant()).ToArray();

    /// <summary>Whole level cards the level list shows at once.</summary>
    public const int CardsInView = 4;

    /// <summary>How far one arrow press scrolls the level list: one level card.</summary>
    public const float ScrollStep = 1f / (PrefCount - CardsInView);

    /// <summary>
    /// Shared by all the builders, so a colour changed in the theme reaches each screen that uses
    /// it; only the locked card's plate has a colour defined here.
    /// </summary>
    private static readonly UiTheme T = UiTheme.Kerbside;


    /// <summary>
    /// Runs the steps in dependency order: the menu needs the click sound, the music and the bus
    /// models, the screens need the menu and the canvas, and the menu joins the scene after the
    /// screens have filled its fields.
    /// </summary>
    public static void Build(Scene scene)
    {
        AdsSetup.Build(scene);

        // Keeps the settings component, the click and the music under one object; the two sources
        // are kept in variables because the menu is given direct references to them below.
        var audio = scene.CreateObject("Menu audio");
        audio.Add(new MyAudioSettings());
        var click = audio.AddChild("BtnSound").Add(new AudioSource { Clip = AudioSynth.Click(), Volume = 0.8f });
        Audio.SoundPlayers.BuildFrontEnd(scene);
        // Nothing in this method starts the music: PlayOnSwitchOn ties its start to the object
        // being switched on, and Loop keeps it going.
        var music = audio.AddChild("Menu music").Add(new AudioSource { Clip = AudioSynth.MenuMusic(), Loop = true, PlayOnSwitchOn = true, Volume = 0.45f });

        // The stage receives the model builder as a delegate and returns the showcase object
        // together with the buses standing in it; both go straight into the menu.
        var (showcase, buses) = GarageStage.Build(scene, bus => BusModels.BuildModel(bus));

        var menuObject = scene.CreateObject("Menumanager");
        // The prices are cloned because VehiclePrices is a public static array: if the menu wrote
        // to its own copy, the shared table would stay as the specifications gave it. Buses and
        // prices are matched by index, so both must keep the bus number order.
        var menu = new Menumanager
        {
            BtnSound = click,
            musicSource = music,
            planemodel = showcase,
            planes = buses,
            vehiclePrices = (string[])VehiclePrices.Clone(),
        };
        // Comes before the screens are built because BuildMainMenu reads menu.promoUrls while
        // building and passes on whatever the field holds at that moment.
        menu.UseLinks(Common.LinkSettings.Embedded);

        var canvasObject = scene.CreateObject("Canvas");
        // Fixes the unit for all the coordinates below. Changing this size means revisiting the
        // literal positions, such as the scroll arrows at 570 either side of the centre, which
        // only just fit a half width of 640.
        canvasObject.Add(new UiCanvas { ReferenceSize = new Vector2(1280, 720) });

        // May be null. The main menu and the settings screen then leave out the buttons that open
        // the host's own pages.
        var pages = Common.HostPages.Of(scene.Runtime);
        // The order of these calls is the order of the panels under the canvas, and later siblings
        // cover earlier ones, as the lock plates and the price box also rely on. Loading therefore
        // comes last, so that it lies over the main menu, which is active at the same time.
        BuildMainMenu(canvasObject, menu, scene.Runtime.App.Version, pages);
        BuildGarage(canvasObject, menu);
        BuildLevelSelection(canvasObject, menu);
        BuildSettings(canvasObject, menu, pages);
        BuildQuit(canvasObject, menu);
        BuildClaim(canvasObject, menu);
        BuildLoading(canvasObject, menu);

        // Attached last, when the builders have stored their objects. Moving this up would put a
        // manager into the scene whose panel, text and button fields are still empty.
        menuObject.Add(menu);
    }

    // ---------------------------------------------------------------- main menu

    private static void BuildMainMenu(SceneObject canvas, Menumanager menu, string version, Common.HostPages? pages)
    {
        // Starts active, unlike the garage, the level selection and the dialogs; the loading panel
        // lies over it at first.
        var p = Panel(canvas, "MainMenu", active: true);
        menu.mainmenu = p;
        // The tint fills the whole panel, so it must let the pointer through; otherwise it would
        // catch presses and drags meant for whatever is behind it.
        Paint(Fill(p, "Backdrop"), T.Shade.WithAlpha(0.2f), "rect").BlocksPointer = false;

        // The side bar's plate runs the window's whole height, whatever its shape; its content keeps the middle.
        var plate = p.AddChild("SidePlate");
        // Both x anchors are 0, so the right offset of 520 is the width in units; the y anchors
        // run from 0 to 1 with zero offsets, so the height follows the window.
        var plateRect = plate.Add<UiRect>();
        (plateRect.AnchorMin, plateRect.AnchorMax, plateRect.OffsetMin, plateRect.OffsetMax) = (Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(520, 0));
        Paint(plate, T.Panel, "rect");
        // Has the plate's width but a fixed height of 720, anchored at the left middle. In a
        // taller window the plate grows while the title and buttons keep their spacing around the
        // centre.
        var side = Box(p, "Side", new Vector2(0, 0.5f), new Vector2(520, 720), new Vector2(0, 0), new Vector2(0, 0.5f));
        Text(side, "Title", new Vector2(0.5f, 0), new Vector2(480, 100), new Vector2(0, 120), "KERBSIDE", 78, T.Accent, bold: true);
        Text(side, "Subtitle", new Vector2(0.5f, 0), new Vector2(480, 40), new Vector2(0, 185), "CITY BUS DRIVER", 26, T.TextDim);
        var icon = Box(side, "Logo", new Vector2(0.5f, 0), new Vector2(90, 90), new Vector2(0, 262));
        icon.Add(new UiImage { Sprite = "icon:bus", Color = T.Accent, PreserveAspect = true });

        var size = new Vector2(320, 70);
        // The panel's default button is set from the same expression that creates PLAY. The three
        // main buttons are 70 high and 90 apart (375, 465, 555), which leaves 20 between them.
        p.Get<UiPanel>()!.DefaultButton =
            Button(side, "Play", new Vector2(0.5f, 0), size, new Vector2(0, 375), "PLAY", T.Go, T.Text, "Play", menu.Play, fontSize: 32);
        Button(side, "Settings", new Vector2(0.5f, 0), size, new Vector2(0, 465), "SETTINGS", T.Calm, T.Text, "Setting", menu.Setting, fontSize: 26);
        Button(side, "Quit", new Vector2(0.5f, 0), size, new Vector2(0, 555), "QUIT", T.Stop, T.Text, "Exit", menu.Exit, fontSize: 26);
        // Needs both a host and a ShowControls action from it; if either is missing the button is
        // not created, and nothing else moves because it is the last in the column.
        if (pages?.ShowControls is { } showControls)
            Button(side, "Controls", new Vector2(0.5f, 0), new Vector2(320, 50), new Vector2(0, 635), "CONTROLS", T.Muted, T.Text, "ShowControls", showControls, fontSize: 22);
        // An empty version string gives no label at all, rather than a lone "v".
        if (version.Length > 0)
            Text(side, "Version", new Vector2(0, 1), new Vector2(200, 24), new Vector2(124, -22), $"v{version}", 16, T.TextDim, UiTextAlign.Left);

        BuildLinkButtons(p, menu);
        BuildPromotions(p, menu.promoUrls);
    }

    /// <summary>
    /// The row of links along the bottom right: two of the maker's games as small pictures, then rate, share, more
    /// games and the privacy policy as icon buttons.
    /// </summary>
    private static void BuildLinkButtons(SceneObject menuPanel, Menumanager menu)
    {
        var row = Box(menuPanel, "LinkButtons", BottomRight, new Vector2(720, 96), new Vector2(-20, -20), BottomRight);
        Paint(row, T.Panel);
        // Read by index together with promoNames and PromoArt.MenuLinks, so the three must keep
        // the same order and MenuLinks needs at least two entries.
        Action[] promoOps = { menu.AdLink1, menu.AdLink2 };
        string[] promoNames = { "AdLink1", "AdLink2" };
        for (int i = 0; i < 2; i++)
        {
            var game = PromoArt.MenuLinks[i];
            // The tiles start at x 10 and 160 and are 140 wide, so the second ends at 300, just
            // short of the icon buttons that begin at 318. The button has no text of its own; the
            // picture and the name strip are added on top of it.
            var tile = Button(row, promoNames[i], Left, new Vector2(140, 79), new Vector2(10 + i * 150, 0), "", T.Ink, T.Text, promoNames[i], promoOps[i], pivot: Left);
            PromoArt.Draw(tile.Object, game);
            var tag = Box(tile.Object, "Name", Bottom, new Vector2(140, 20), default, Bottom);
            Paint(tag, T.Ink, "rect");
            Caption(tag, "Label", game.Title, 12, T.Text);
        }
        (string name, string label, string icon, string op, Action act)[] links =
        {
            ("Rate", "RATE", "icon:star", nameof(Menumanager.Rateus), menu.Rateus),
            ("Share", "SHARE", "icon:share", nameof(Menumanager.Share), menu.Share),
            ("MoreApps", "MORE GAMES", "icon:grid", nameof(Menumanager.MoreApps), menu.MoreApps),
            ("Privacy", "PRIVACY", "icon:shield", nameof(Menumanager.privicy), menu.privicy),
        };
        for (int i = 0; i < links.Length; i++)
        {
            // Four buttons of 96 at a pitch of 100 start at 318, 418, 518 and 618, so the last
            // ends at 714 inside the 720 wide row. A fifth would need a wider row or narrower
            // buttons.
            var b = Button(row, links[i].name, Left, new Vector2(96, 79), new Vector2(318 + i * 100, 0), "", T.PanelLight, T.Text, links[i].op, links[i].act, pivot: Left);
            Box(b.Object, "Icon", Top, new Vector2(38, 38), new Vector2(0, 26)).Add(new UiImage { Sprite = links[i].icon, Color = T.Accent, PreserveAspect = true });
            Text(b.Object, "Label", Bottom, new Vector2(96, 24), new Vector2(0, -16), links[i].label, 15, T.Text, bold: true);
        }
    }

    /// <summary>
    /// The promotion panel at the top right of the main menu: one of the maker's games at a time, with its picture,
    /// name and a button to its store page; the close button swaps to another game drawn at random. A low strip
    /// above the parked bus, which stands in the open floor between the menu, this panel and the row of links.
    /// </summary>
    private static void BuildPromotions(SceneObject menuPanel, string[] promoUrls)
    {
        // Part of the main menu's own panel (not a panel of its own), so the keys move between it and the menu.
        var panel = Box(menuPanel, "PromotionPanel", TopRight, new Vector2(620, 180), new Vector2(-20, 20), TopRight);
        Paint(panel, T.Panel);
        Text(panel, "Header", TopLeft, new Vector2(300, 30), new Vector2(20, 10), "MORE GAMES FROM US", 18, T.TextDim, UiTextAlign.Left, bold: true, pivot: TopLeft);
        // Created before the cards because each card's buttons take their action from it, but
        // filled and attached after the loop, when the cards and the close button exist.
        var manager = new Ad_Manager { promoUrls = promoUrls };
        var ads = new SceneObject[PromoArt.Cards.Length];
        for (int i = 0; i < ads.Length; i++)
        {
            var game = PromoArt.Cards[i];
            // The number is padded to two digits, so game 3 gives "OpenPromo03". It comes from the
            // game's own Number and not from the loop index, so reordering the cards does not
            // change which game a button opens.
            string op = $"OpenPromo{game.Number:00}";
            // The cards all fill the same area, so only the first starts active; two active at
            // once would be drawn over each other.
            var card = Fill(panel, $"Promo {game.Number:00}", active: i == 0);
            // The picture and the GET button below carry the same operation name and the same
            // action, so pressing either has the same result.
            var picture = Button(card, "Picture", TopLeft, new Vector2(220, 124), new Vector2(20, 42), "", T.Ink, T.Text, op, manager.PromoOperation(game.Number), pivot: TopLeft);
            PromoArt.Draw(picture.Object, game);
            Text(card, "Title", TopLeft, new Vector2(344, 34), new Vector2(258, 52), game.Title, 26, T.Text, UiTextAlign.Left, bold: true, pivot: TopLeft);
            Text(card, "Tagline", TopLeft, new Vector2(344, 24), new Vector2(258, 88), game.Tagline, 17, T.TextDim, UiTextAlign.Left, pivot: TopLeft);
            Button(card, "Get", BottomRight, new Vector2(100, 48), new Vector2(-20, -14), "GET", T.Go, T.Text, op, manager.PromoOperation(game.Number), fontSize: 22, pivot: BottomRight);
            ads[i] = card;
        }
        // Sits on the panel and not on a card, so it stays in place when the cards are swapped.
        var close = IconButton(panel, "CloseAd", TopRight, new Vector2(40, 40), new Vector2(-8, 6), "icon:close", T.Muted, T.Text, nameof(Ad_Manager.CloseAd), manager.CloseAd, pivot: TopRight);
        // The array keeps the order of PromoArt.Cards, with the card that starts visible at index
        // 0.
        manager.ads = ads;
        manager.cancelBtn = close.Object;
        panel.Add(manager);
    }

    // ---------------------------------------------------------------- garage

    private static void BuildGarage(SceneObject canvas, Menumanager menu)
    {
        var p = Panel(canvas, "Garage", active: false);
        menu.planeSelection = p;

        // Top bar: back, title, cash.
        // Across the window's whole width, whatever its shape.
        var top = p.AddChild("TopBar");
        // The side plate's anchoring turned on its side: the x anchors span 0 to 1, so the width
        // follows the window, while both y anchors are 0 and the lower offset of 86 is the height.
        var topRect = top.Add<UiRect>();
        (topRect.AnchorMin, topRect.AnchorMax, topRect.OffsetMin, topRect.OffsetMax) = (Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 86));
        Paint(top, T.Panel, "rect");
        // The garage's four navigation buttons share planeselection and differ by its argument: 0
        // for previous, 1 for next, 2 for select and 3 for home. The text argument at the end
        // repeats the number passed in the lambda, so change both together.
        var home = IconButton(top, "GarageBack", new Vector2(0, 0.5f), new Vector2(62, 62), new Vector2(52, 0), "icon:home", T.Muted, T.Text, "planeselection", () => menu.planeselection(3), "3");
        Text(top, "Title", new Vector2(0, 0.5f), new Vector2(300, 60), new Vector2(250, 0), "GARAGE", 40, T.Text, UiTextAlign.Left, bold: true);
        var cash = Box(top, "Cash", new Vector2(1, 0.5f), new Vector2(250, 56), new Vector2(-150, 0));
        Paint(cash, T.Track);
        Box(cash, "CashIcon", new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(30, 0)).Add(new UiImage { Sprite = "icon:cash", Color = T.Accent, PreserveAspect = true });
        // The "0" is only a starting text; the menu keeps the reference so that it can write the
        // player's cash here.
        menu.cashPlaceHolder = Text(cash, "CashText", new Vector2(0, 0.5f), new Vector2(180, 50), new Vector2(150, 0), "0", 32, T.Text, UiTextAlign.Left, bold: true);

        // Bus name under the top bar.
        var nameBox = Box(p, "BusName", new Vector2(0.5f, 0), new Vector2(600, 80), new Vector2(0, 135));
        // Takes a copy of the names, so the static table is not shared with the component. The two
        // texts are created next and assigned afterwards, because they are children of the same
        // box.
        var label = nameBox.Add(new GarageBusLabel { Menu = menu, Names = (string[])BusNames.Clone() });
        label.Name = Text(nameBox, "Name", new Vector2(0.5f, 0), new Vector2(600, 46), new Vector2(0, 23), BusNames[0], 38, T.Text, bold: true);
        label.Number = Text(nameBox, "Number", new Vector2(0.5f, 0), new Vector2(600, 30), new Vector2(0, 62), "BUS 1 OF 4", 20, T.TextDim);

        // Arrows either side of the showcase.
        // The Left and Right keys browse the buses whatever has the focus.
        IconButton(p, "Previous", new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(70, -10), "arrow-left", T.Accent, T.Text, "planeselection", () => menu.planeselection(0), "0").Shortcut = UiKeys.Left;
        IconButton(p, "Next", new Vector2(1, 0.5f), new Vector2(84, 84), new Vector2(-70, -10), "arrow-right", T.Accent, T.Text, "planeselection", () => menu.planeselection(1), "1").Shortcut = UiKeys.Right;

        // Statistics, bottom left.
        var stats = Box(p, "Statistics", new Vector2(0, 1), new Vector2(430, 190), new Vector2(20, -20), new Vector2(0, 1));
        Paint(stats, T.Panel);
        string[] names = { "SPEED", "HANDLING", "ACCELERATION" };
        // Filled in the order of names and then handed to the menu's Speed, Handling and
        // Acceleration by position. Reordering names without changing that assignment would show a
        // value under the wrong label.
        var bars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            // Row centres at 42, 94 and 146 inside the 190 high box, used for both the label and
            // its track so that they line up.
            float y = 42 + i * 52;
            Text(stats, names[i] + "Label", new Vector2(0, 0), new Vector2(170, 30), new Vector2(100, y), names[i], 20, T.TextDim, UiTextAlign.Left, bold: true);
            var track = Box(stats, names[i] + "Track", new Vector2(0, 0), new Vector2(220, 22), new Vector2(300, y));
            Paint(track, T.Track);
            var fill = Fill(track, names[i] + "Bar", 3);
            // Starts empty at a fill of 0; the menu receives the image itself and can set the
            // bar's length through it.
            bars[i] = fill.Add(new UiImage { Sprite = "rounded", Color = i == 0 ? T.Accent : i == 1 ? T.Calm : T.Go, Kind = UiImageKind.Filled, FillMethod = UiFillMethod.Horizontal, FillAmount = 0f });
        }
        (menu.Speed, menu.Handling, menu.Acceleration) = (bars[0], bars[1], bars[2]);

        // Purchase, bottom right: an "owned" badge that the buy button and its price cover while the bus is for sale.
        var shop = Box(p, "Shop", new Vector2(1, 1), new Vector2(400, 190), new Vector2(-20, -20), new Vector2(1, 1));
        Paint(shop, T.Panel);
        var owned = Box(shop, "Owned", new Vector2(0.5f, 0), new Vector2(360, 70), new Vector2(0, 50));
        Paint(owned, T.Track);
        Caption(owned, "Label", "OWNED", 28, T.Go);
        // Has the same size and place as the "owned" badge and is created after it, so it hides
        // the badge while active. Switching this one object off is enough to reveal "OWNED".
        var priceBg = Box(shop, "PriceBG", new Vector2(0.5f, 0), new Vector2(360, 70), new Vector2(0, 50));
        // Forced to full opacity, since the badge underneath would otherwise show through the
        // price.
        Paint(priceBg, T.Track.WithAlpha(1f));
        Box(priceBg, "PriceIcon", new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(40, 0)).Add(new UiImage { Sprite = "icon:cash", Color = T.Accent, PreserveAspect = true });
        menu.vehiclePricePlaceHolder = Text(priceBg, "Price", new Vector2(0.5f, 0.5f), new Vector2(220, 60), new Vector2(20, 0), VehiclePrices[0], 34, T.Accent, bold: true);
        menu.priceBG = priceBg;
        // The menu is given the button's object and not the button, so it can switch the whole
        // thing off, face and label included.
        menu.buyButton = Button(shop, "Buy", new Vector2(0, 1), new Vector2(170, 66), new Vector2(105, -50), "BUY", T.Accent, T.Text, "buyVehicle", menu.buyVehicle, fontSize: 26).Object;
        var select = Button(shop, "Select", new Vector2(1, 1), new Vector2(170, 66), new Vector2(-105, -50), "SELECT", T.Go, T.Text, "planeselection", () => menu.planeselection(2), "2", fontSize: 26);
        // The panel's default button is SELECT, and cancelling does the same as the home button in
        // the top bar.
        var garage = p.Get<UiPanel>()!;
        (garage.DefaultButton, garage.CancelButton) = (select, home);

        // Notices over the showcase.
        menu.displayMessageText = Notice(p, "FundsNotice", "Not enough cash! Complete levels to earn more.");
        // Go by the texts and not by the field names: displayCashText holds the notice about a bus
        // that is not owned, and displayMessageText the one about too little cash.
        menu.displayCashText = Notice(p, "CashNotice", "You don't own this bus yet. Buy it first!");
    }

    /// <summary>
    /// Builds a message strip that starts hidden and returns it for the caller to store. Both
    /// notices use the same spot at y 215, so showing the two together would make them overlap.
    /// </summary>
    private static SceneObject Notice(SceneObject parent, string name, string text)
    {
        var o = Box(parent, name, new Vector2(0.5f, 0), new Vector2(700, 64), new Vector2(0, 215));
        // A notice lies over the showcase, so it lets the pointer through and does not get in the
        // way of input while it is shown.
        Paint(o, T.Stop.WithAlpha(0.92f)).BlocksPointer = false;
        Caption(o, "Label", text, 24, T.Text);
        o.SetActive(false);
        return o;
    }

    // ---------------------------------------------------------------- level selection

    private static void BuildLevelSelection(SceneObject canvas, Menumanager menu)
    {
        var p = Panel(canvas, "LevelSelection", active: false);
        menu.levelSelection = p;
        Paint(Fill(p, "Backdrop"), T.Shade, "rect");
        Text(p, "Title", new Vector2(0.5f, 0), new Vector2(800, 70), new Vector2(0, 90), "SELECT LEVEL", 48, T.Text, bold: true);
        Text(p, "Hint", new Vector2(0.5f, 0), new Vector2(800, 36), new Vector2(0, 140), "Complete a level to open the next one", 22, T.TextDim);

        // The list is as wide as four cards with their gaps and an arrow press scrolls one card, so no card is shown
        // cut at the list's edge; where the one-time jump to the newest open level, the wheel or a drag of the
        // scroll bar stops between two cards, the content snaps to the nearer.
        const float card = 220, gap = 24, listWidth = gap + CardsInView * (card + gap);
        // The width works out as 24 + 4 * (220 + 24) = 1000, which shows four whole cards with a
        // gap at both ends.
        var view = Box(p, "LevelList", new Vector2(0.5f, 0.5f), new Vector2(listWidth, 280), new Vector2(0, 10));
        // The snap step must equal the distance from one card to the next, 244; any other value
        // would let the list come to rest with a card cut at the edge.
        var scroll = view.Add(new UiScrollView { Horizontal = true, SnapStep = card + gap });
        var content = view.AddChild("Content");
        // One leading gap plus 244 for each level. With 10 levels, for example, this is 2464,
        // which is 1464 or six cards more than the view; ScrollStep is then 1/6 of that range,
        // exactly 244.
        float width = gap + PrefCount * (card + gap);
        // Pinned to the left edge and stretched to the view's height, so OffsetMax.x alone decides
        // how wide the content is.
        var contentRect = content.Add(new UiRect());
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.OffsetMin = Vector2.Zero;
        contentRect.OffsetMax = new Vector2(width, 0);
        scroll.Content = contentRect;

        // Has one entry fewer than the other two lists, because the first card gets no lock:
        // locks[0] belongs to level 2, while stars[0] and completed[0] belong to level 1.
        var locks = new List<SceneObject>();
        var stars = new List<UiImage>();
        var completed = new List<SceneObject>();
        for (int i = 0; i < PrefCount; i++)
        {
            // A for loop shares one variable between its rounds, so a lambda using i directly
            // would see its final value, PrefCount, whichever card was pressed. The copy gives
            // each card its own index.
            int index = i;
            string number = (i + 1).ToString(CultureInfo.InvariantCulture);
            // The action takes the index counted from 0, while the card shows the number counted
            // from 1: "LEVEL 4" calls levelselection(3). The first card's centre is at 24 + 110 =
            // 134 and the next at 378.
            var b = Button(content, "Level " + number, new Vector2(0, 0.5f), new Vector2(card, 250), new Vector2(gap + card / 2 + i * (card + gap), 0), "", T.PanelLight, T.Text, "levelselection", () => menu.levelselection(index), i.ToString(CultureInfo.InvariantCulture), fontSize: 26);
            Text(b.Object, "Caption", new Vector2(0.5f, 0), new Vector2(card, 30), new Vector2(0, 40), "LEVEL", 22, T.TextDim, bold: true);
            Text(b.Object, "Number", new Vector2(0.5f, 0.5f), new Vector2(card, 110), new Vector2(0, 5), number, 84, T.Accent, bold: true);
            stars.Add(Box(b.Object, "Star", new Vector2(0.5f, 1), new Vector2(36, 36), new Vector2(0, -36)).Add(new UiImage { Sprite = "icon:star", Color = T.Accent, PreserveAspect = true }));
            var done = Text(b.Object, "Completed", new Vector2(0.5f, 1), new Vector2(card, 24), new Vector2(0, -72), "COMPLETED", 16, T.Go, bold: true).Object;
            // Hidden to begin with; the LevelCards component added after the loop holds these
            // labels and the stars, so it can show which levels are done.
            done.SetActive(false);
            completed.Add(done);
            // The first level is open from the start, so its card is finished here and has no
            // lock.
            if (i == 0) continue;
            // The lock covers the card on a plate of its own, so nothing of the card shows faintly through it, and
            // names the level above the lock; pressing it says which level opens this one.
            var lockObject = Fill(b.Object, "Lock");
            lockObject.Add(new UiImage { Sprite = "rounded", Color = LockedCard });
            Text(lockObject, "LockTitle", new Vector2(0.5f, 0), new Vector2(card, 30), new Vector2(0, 40), "LEVEL " + number, 22, T.TextDim, bold: true);
            Box(lockObject, "LockIcon", new Vector2(0.5f, 0.5f), new Vector2(86, 86), new Vector2(0, -10)).Add(new UiImage { Sprite = "icon:lock", Color = T.TextDim, PreserveAspect = true });
            var lockText = Text(lockObject, "LockText", new Vector2(0.5f, 1), new Vector2(card - 16, 56), new Vector2(0, -50), "LOCKED", 20, T.TextDim, bold: true);
            // OpenedBy is a level number counted from 1, and i is already that number for the
            // level before: the card at index 3 is level 4, and level 3 opens it.
            var levelLock = lockObject.Add(new LevelLock { Button = b, Caption = lockText, OpenedBy = i });
            // The lock has a button of its own above the card's, so a press on a locked card goes
            // to LevelLock and not to levelselection. Both tints are white, so the plate does not
            // change under the pointer.
            lockObject.Add(new UiButton { NormalTint = Rgba.White, HoverTint = Rgba.White }).Bind("LockedLevel", levelLock.Pressed, i.ToString(CultureInfo.InvariantCulture));
            locks.Add(lockObject);
        }
        // The array keeps the shift by one: the lock of the card at index i is at i - 1.
        menu.LockLevels = locks.ToArray();
        p.Add(new LevelCards { Stars = stars.ToArray(), Completed = completed.ToArray(), Lit = T.Accent, Dim = T.TextDim.WithAlpha(0.3f) });

        var bar = Box(p, "LevelScrollbar", new Vector2(0.5f, 0.5f), new Vector2(listWidth, 14), new Vector2(0, 175));
        Paint(bar, T.Track);
        var handle = Fill(bar, "Handle");
        Paint(handle, T.Accent);
        var scrollbar = bar.Add(new UiScrollbar { Direction = UiDirection.LeftToRight, Handle = handle.Get<UiRect>() });
        // Joins the bar to the list. The arrows below act only on the scroll bar, so without this
        // link they would move the handle but not the cards.
        scroll.Scrollbar = scrollbar;

        // Both arrows start with an empty action because each incrementer needs a reference to the
        // other arrow's button. The real actions are set once both buttons and both incrementers
        // exist.
        var left = IconButton(p, "ScrollLeft", new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(-570, 10), "arrow-left", T.Accent, T.Text, "Decrement", () => { });
        var right = IconButton(p, "ScrollRight", new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(570, 10), "arrow-right", T.Accent, T.Text, "Increment", () => { });
        var dec = left.Object.Add(new ScrollbarIncrementer { Target = scrollbar, TheOtherButton = right, Step = ScrollStep });
        var inc = right.Object.Add(new ScrollbarIncrementer { Target = scrollbar, TheOtherButton = left, Step = ScrollStep });
        left.OnClick = dec.Decrement;
        right.OnClick = inc.Increment;

        Button(p, "BackLevel", new Vector2(0, 1), new Vector2(200, 64), new Vector2(130, -60), "MENU", T.Muted, T.Text, "BackLevel", menu.BackLevel, fontSize: 26);
        // Cancelling goes back one step to the garage, not to the main menu; MENU beside it is the
        // longer way back.
        p.Get<UiPanel>()!.CancelButton =
            Button(p, "BackToSelection", new Vector2(0, 1), new Vector2(200, 64), new Vector2(350, -60), "GARAGE", T.Calm, T.Text, "BackToSelection", menu.BackToSelection, fontSize: 26);
    }

    /// <summary>
    /// The level count that sets the number of cards, the content's width and the scroll step. It
    /// must stay above CardsInView: at 4 the step would divide by zero, and below that it would be
    /// negative.
    /// </summary>
    private const int PrefCount = Common.PrefKeys.LevelCount;

    /// <summary>The plate of a locked level card: opaque, darker than an open card.</summary>
    public static readonly Rgba LockedCard = Rgba.Hex("#0f1729");

    /// <summary>A hidden screen that shades what is behind it, with a card of <paramref name="size"/> in its centre.</summary>
    private static (SceneObject screen, SceneObject card) Dialog(SceneObject canvas, string name, Vector2 size)
    {
        // Returns the screen and the card separately because callers need both: the screen goes
        // into the menu's field and holds the UiPanel, while the content is placed on the card.
        // The backdrop is made before the card so that it lies behind it.
        var p = Panel(canvas, name, active: false);
        Paint(Fill(p, "Backdrop"), T.Shade, "rect");
        var card = Box(p, "Card", new Vector2(0.5f, 0.5f), size);
        Paint(card, T.Panel);
        return (p, card);
    }

    // ---------------------------------------------------------------- settings

    private static void BuildSettings(SceneObject canvas, Menumanager menu, Common.HostPages? pages)
    {
        var (p, card) = Dialog(canvas, "Settings", new Vector2(720, 560));
        menu.SettingsPanel = p;
        Text(card, "Title", new Vector2(0.5f, 0), new Vector2(600, 64), new Vector2(0, 50), "SETTINGS", 44, T.Text, bold: true);

        // Each call returns the ON face at index 0 and the OFF face at index 1, and the menu
        // stores the pair so that it can show one and hide the other.
        menu.soundOnOff = SwitchRow(card, "Sound", "SOUND", "icon:sound", 140, menu.switchSoundStatus, "switchSoundStatus");
        menu.musicOnOff = SwitchRow(card, "Music", "MUSIC", "icon:music", 230, menu.switchMusicStatus, "switchMusicStatus");

        Text(card, "SteeringTitle", new Vector2(0.5f, 0), new Vector2(600, 40), new Vector2(0, 310), "STEERING", 26, T.TextDim, bold: true);
        // Indexed like modes: 0 wheel, 1 tilt, 2 arrows. The shortcut keys run the other way, so
        // index 0 has key 3.
        var marks = new SceneObject?[3];
        // Named, ordered and keyed as in the level's own steering choice: 1 arrows, 2 tilt, 3 wheel, left to right
        // (the marks keep the order wheel, tilt, arrows).
        (string name, string label, string op, Action act, string key)[] modes =
        {
            ("SteeringWheel", "WHEEL", "Steering", menu.Steering, "3"),
            ("SteeringTilt", "TILT", "Tilt", menu.Tilt, "2"),
            ("SteeringButtons", "ARROWS", "Manual", menu.Manual, "1"),
        };
        for (int i = 0; i < 3; i++)
        {
            // The factor 1 - i places the entries from right to left, at 210, 0 and -210, so the
            // screen reads ARROWS, TILT, WHEEL although the array starts with the wheel.
            var b = Button(card, modes[i].name, new Vector2(0.5f, 0), new Vector2(190, 64), new Vector2((1 - i) * 210, 370), modes[i].label, T.Calm, T.Text, modes[i].op, modes[i].act, fontSize: 24);
            b.Shortcut = modes[i].key;
            // Only the printed key hint depends on a host being present; the shortcut itself is
            // set either way.
            if (pages != null)
                Text(b.Object, "Key", new Vector2(0, 1), new Vector2(30, 24), new Vector2(18, -14), modes[i].key, 16, T.TextDim, bold: true);
            var mark = Box(b.Object, "Chosen", new Vector2(1, 0), new Vector2(30, 30), new Vector2(-6, 6));
            mark.Add(new UiImage { Sprite = "circle", Color = T.Accent });
            // No mode is marked while building; SteeringModeMarks receives the three marks and is
            // what can show the chosen one.
            mark.SetActive(false);
            marks[i] = mark;
        }
        card.Add(new SteeringModeMarks { Marks = marks });

        p.Get<UiPanel>()!.CancelButton =
            Button(card, "BackSettings", new Vector2(0.5f, 1), new Vector2(220, 64), new Vector2(0, -60), "BACK", T.Muted, T.Text, "BackSettings", menu.BackSettings, fontSize: 26);
        // Shown only when the host offers a settings page of its own, in the same way as the main
        // menu's CONTROLS button.
        if (pages?.ShowSettings is { } more)
            Button(card, "MoreSettings", new Vector2(1, 1), new Vector2(200, 52), new Vector2(-130, -60), "KEYS & DISPLAY", T.Calm, T.Text, "ShowSettings", more, fontSize: 18);
        // A rewarded test ad on request, video network first; like every ad of the game it grants nothing.
        Button(card, "RewardedTestAd", new Vector2(0, 1), new Vector2(200, 52), new Vector2(130, -60), "WATCH AN AD", T.Calm, T.Text,
            nameof(AdManager.RewardedAd_Video_First), () => AdManager.instance?.RewardedAd_Video_First(), fontSize: 20);
    }

    /// <summary>A labelled switch whose face shows "ON" (entry 0) or "OFF" (entry 1).</summary>
    private static SceneObject[] SwitchRow(SceneObject card, string name, string label, string icon, float y, Action toggle, string operation)
    {
        var row = Box(card, name + "Row", new Vector2(0.5f, 0), new Vector2(600, 76), new Vector2(0, y));
        Paint(row, T.Track);
        Box(row, "Icon", new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(50, 0)).Add(new UiImage { Sprite = icon, Color = T.Accent, PreserveAspect = true });
        Text(row, "Label", new Vector2(0, 0.5f), new Vector2(240, 50), new Vector2(210, 0), label, 30, T.Text, UiTextAlign.Left, bold: true);
        // Carries no text, because its face is whichever of the two plates below is active. The
        // button is the same in both states, so toggle has to work out the new state itself.
        var sw = Button(row, name + "Switch", new Vector2(1, 0.5f), new Vector2(160, 56), new Vector2(-100, 0), "", T.Muted, T.Text, operation, toggle, fontSize: 26);
        var on = Fill(sw.Object, name + "On", 4);
        Paint(on, T.Go);
        Caption(on, "Label", "ON", 26, T.Text);
        var off = Fill(sw.Object, name + "Off", 4);
        Paint(off, T.Stop);
        Caption(off, "Label", "OFF", 26, T.Text);
        // ON and OFF fill the same space, so exactly one should be active. The row starts as ON
        // until the menu sets it from its own state.
        off.SetActive(false);
        return new[] { on, off };
    }

    // ---------------------------------------------------------------- quit confirmation

    private static void BuildQuit(SceneObject canvas, Menumanager menu)
    {
        var (p, card) = Dialog(canvas, "QuitOptions", new Vector2(600, 300));
        menu.QuitOptions = p;
        Text(card, "Question", new Vector2(0.5f, 0), new Vector2(560, 60), new Vector2(0, 80), "Do you really want to quit?", 34, T.Text, bold: true);
        Text(card, "Note", new Vector2(0.5f, 0), new Vector2(560, 36), new Vector2(0, 130), "Your buses and progress are kept.", 22, T.TextDim);
        Button(card, "Yes", new Vector2(0.5f, 1), new Vector2(200, 66), new Vector2(-120, -70), "YES", T.Stop, T.Text, "Yes", menu.Yes, fontSize: 26);
        var no = Button(card, "No", new Vector2(0.5f, 1), new Vector2(200, 66), new Vector2(120, -70), "NO", T.Go, T.Text, "No", menu.No, fontSize: 26);
        // NO is both the default and the cancel button, so neither of those shortcuts can quit the
        // game; YES has to be chosen on purpose.
        var quit = p.Get<UiPanel>()!;
        (quit.DefaultButton, quit.CancelButton) = (no, no);
    }

    // ---------------------------------------------------------------- claim panel

    private static void BuildClaim(SceneObject canvas, Menumanager menu)
    {
        var (p, card) = Dialog(canvas, "ClaimPanel", new Vector2(620, 420));
        menu.Claim_panel = p;
        Text(card, "Title", new Vector2(0.5f, 0), new Vector2(560, 64), new Vector2(0, 60), "WELCOME GIFT", 44, T.Accent, bold: true);
        Box(card, "Icon", new Vector2(0.5f, 0), new Vector2(100, 100), new Vector2(0, 150)).Add(new UiImage { Sprite = "icon:cash", Color = T.Accent, PreserveAspect = true });
        // Display text only: no amount is passed to the menu from here. This line and the "+100
        // CASH" burst must be kept in step by hand with what claim_car grants.
        Text(card, "Amount", new Vector2(0.5f, 0), new Vector2(560, 50), new Vector2(0, 232), "100 CASH", 36, T.Text, bold: true);
        Text(card, "Text", new Vector2(0.5f, 0), new Vector2(560, 36), new Vector2(0, 275), "A gift to start your bus company.", 22, T.TextDim);
        var claim = Button(card, "Claim", new Vector2(0.5f, 1), new Vector2(220, 66), new Vector2(-125, -60), "CLAIM", T.Go, T.Text, "claim_car", menu.claim_car, fontSize: 26);
        var notNow = Button(card, "NotNow", new Vector2(0.5f, 1), new Vector2(220, 66), new Vector2(125, -60), "NOT NOW", T.Muted, T.Text, "Notnow", menu.Notnow, fontSize: 26);
        // Here the two roles differ: the default button claims the gift, and cancelling counts as
        // NOT NOW.
        var gift = p.Get<UiPanel>()!;
        (gift.DefaultButton, gift.CancelButton) = (claim, notNow);

        // The gift's sound and a rising "+100"; it lives beside the panel so it outlasts the panel closing. It has
        // risen and faded by the time the panel closes, a second after the claim, so it never drifts across the
        // main menu's promotion strip.
        var burst = Box(canvas, "ClaimSound", new Vector2(0.5f, 0.5f), new Vector2(500, 90), new Vector2(0, -250));
        // Switching the object on is what starts the sound, so the menu needs only this one
        // reference. IgnoreListenerPause lets it be heard even while the listener is paused.
        burst.Add(new AudioSource { Clip = AudioSynth.Collect(), PlayOnSwitchOn = true, IgnoreListenerPause = true });
        var text = Text(burst, "Burst", new Vector2(0.5f, 0.5f), new Vector2(500, 90), default, "+100 CASH", 56, T.Accent, bold: true);
        burst.Add(new RisingBurst { Text = text, Seconds = 1f });
        // Must be off when the scene starts, or the sound and the rising text would play without a
        // claim.
        burst.SetActive(false);
        menu.claimsound = burst;
    }

    // ---------------------------------------------------------------- loading

    private static void BuildLoading(SceneObject canvas, Menumanager menu)
    {
        // Active from the start, so the scene opens with this panel in front of the main menu; the
        // menu holds the reference it needs to switch it off and on.
        var p = Panel(canvas, "Loading", active: true);
        menu.Loading = p;
        Paint(Fill(p, "Backdrop"), T.Ink, "rect");
        Box(p, "Icon", new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, -110)).Add(new UiImage { Sprite = "icon:bus", Color = T.Accent, PreserveAspect = true });
        // Drawn around the bus icon: both are centred at y -110, and the ring's 170 leaves room
        // for the 120 wide icon inside it.
        var wheel = Box(p, "Wheel", new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, -110))
            .Add(new UiImage { Sprite = "ring", Color = T.Accent, Kind = UiImageKind.Filled, FillMethod = UiFillMethod.Radial });
        Text(p, "Text", new Vector2(0.5f, 0.5f), new Vector2(600, 60), new Vector2(0, 30), "LOADING...", 40, T.Text, bold: true);
        var track = Box(p, "Track", new Vector2(0.5f, 0.5f), new Vector2(600, 24), new Vector2(0, 90));
        Paint(track, T.Track);
        var bar = Fill(track, "Bar", 3).Add(new UiImage { Sprite = "rounded", Color = T.Accent, Kind = UiImageKind.Filled, FillAmount = 0f });
        // Gets the menu as well as the two images, so it can follow the menu's state and animate
        // the bar and the ring without the menu knowing about either.
        p.Add(new LoadingIndicator { Menu = menu, Bar = bar, Wheel = wheel });
    }
}
