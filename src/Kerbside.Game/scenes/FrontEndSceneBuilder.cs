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
using static Kerbside.Game.Scenes.FrontEnd.MenuKit;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Builds scene 0, the front end: the ad policy, the menu audio, the 3D garage with its showcase, and the
/// canvas with the main menu, garage, level selection, settings, quit confirmation, claim panel and loading screen.
/// </summary>
public static class FrontEndSceneBuilder
{
    /// <summary>
    /// Bus prices, decimal integer texts by bus number. A level pays 500 and the welcome gift 100, so a player
    /// who completes the levels in order can buy bus 1 after two levels, bus 2 three levels later and bus 3 four
    /// levels after that (after levels 2, 5 and 9).
    /// </summary>
    public static readonly string[] VehiclePrices = { "0", "1000", "1500", "2000" };

    /// <summary>Names of the four buses as the garage shows them.</summary>
    public static readonly string[] BusNames = BusModels.Specs.Select(b => b.Name.ToUpperInvariant()).ToArray();

    /// <summary>How far one arrow press scrolls the level list (about one level card).</summary>
    public const float ScrollStep = 0.125f;


    public static void Build(Scene scene)
    {
        scene.CreateObject("AdManager").Add(new AdManager());

        var audio = scene.CreateObject("Menu audio");
        audio.Add(new MyAudioSettings());
        var click = audio.AddChild("BtnSound").Add(new AudioSource { Clip = AudioSynth.Click(), Volume = 0.8f });
        Audio.SoundPlayers.BuildFrontEnd(scene);
        var music = audio.AddChild("Menu music").Add(new AudioSource { Clip = AudioSynth.MenuMusic(), Loop = true, PlayOnSwitchOn = true, Volume = 0.45f });

        var (showcase, buses) = GarageStage.Build(scene, bus => BusModels.BuildModel(bus));

        var menuObject = scene.CreateObject("Menumanager");
        var menu = new Menumanager
        {
            BtnSound = click,
            musicSource = music,
            planemodel = showcase,
            planes = buses,
            vehiclePrices = (string[])VehiclePrices.Clone(),
        };

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.Add(new UiCanvas { ReferenceSize = new Vector2(1280, 720) });

        BuildMainMenu(canvasObject, menu);
        BuildGarage(canvasObject, menu);
        BuildLevelSelection(canvasObject, menu);
        BuildSettings(canvasObject, menu);
        BuildQuit(canvasObject, menu);
        BuildClaim(canvasObject, menu);
        BuildLoading(canvasObject, menu);

        menuObject.Add(menu);
    }

    // ---------------------------------------------------------------- main menu

    private static void BuildMainMenu(SceneObject canvas, Menumanager menu)
    {
        var p = Screen(canvas, "MainMenu", shown: true);
        menu.mainmenu = p;
        Image(Fill(p, "Backdrop"), Shade.WithAlpha(0.2f), "rect").BlocksPointer = false;

        var side = Box(p, "Side", new Vector2(0, 0.5f), new Vector2(520, 720), new Vector2(0, 0), new Vector2(0, 0.5f));
        Image(side, Panel, "rect");
        Label(side, "Title", "KERBSIDE", 78, Accent, new Vector2(0.5f, 0), new Vector2(480, 100), new Vector2(0, 120), bold: true);
        Label(side, "Subtitle", "CITY BUS DRIVER", 26, TextDim, new Vector2(0.5f, 0), new Vector2(480, 40), new Vector2(0, 185));
        var icon = Box(side, "Logo", new Vector2(0.5f, 0), new Vector2(90, 90), new Vector2(0, 262));
        icon.Add(new UiImage { Sprite = "icon:bus", Color = Accent, PreserveAspect = true });

        var size = new Vector2(320, 70);
        Button(side, "Play", "PLAY", Go, new Vector2(0.5f, 0), size, "Play", menu.Play, offset: new Vector2(0, 375), textSize: 32);
        Button(side, "Settings", "SETTINGS", Calm, new Vector2(0.5f, 0), size, "Setting", menu.Setting, offset: new Vector2(0, 465));
        Button(side, "Quit", "QUIT", Stop, new Vector2(0.5f, 0), size, "Exit", menu.Exit, offset: new Vector2(0, 555));

        // Row for the link buttons (rate, share, more games, privacy) along the bottom right.
        Box(p, "LinkButtons", new Vector2(1, 1), new Vector2(640, 90), new Vector2(-20, -20), new Vector2(1, 1));
    }

    // ---------------------------------------------------------------- garage

    private static void BuildGarage(SceneObject canvas, Menumanager menu)
    {
        var p = Screen(canvas, "Garage", shown: false);
        menu.planeSelection = p;

        // Top bar: back, title, cash.
        var top = Box(p, "TopBar", new Vector2(0.5f, 0), new Vector2(1280, 86), new Vector2(0, 43));
        Image(top, Panel, "rect");
        IconButton(top, "GarageBack", "icon:home", Muted, new Vector2(0, 0.5f), new Vector2(62, 62), "planeselection", () => menu.planeselection(3), "3", new Vector2(52, 0));
        Label(top, "Title", "GARAGE", 40, Text, new Vector2(0, 0.5f), new Vector2(300, 60), new Vector2(250, 0), UiTextAlign.Left, bold: true);
        var cash = Box(top, "Cash", new Vector2(1, 0.5f), new Vector2(250, 56), new Vector2(-150, 0));
        Image(cash, Track);
        Box(cash, "CashIcon", new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(30, 0)).Add(new UiImage { Sprite = "icon:cash", Color = Accent, PreserveAspect = true });
        menu.cashPlaceHolder = Label(cash, "CashText", "0", 32, Text, new Vector2(0, 0.5f), new Vector2(180, 50), new Vector2(150, 0), UiTextAlign.Left, bold: true);

        // Bus name under the top bar.
        var nameBox = Box(p, "BusName", new Vector2(0.5f, 0), new Vector2(600, 80), new Vector2(0, 135));
        var label = nameBox.Add(new GarageBusLabel { Menu = menu, Names = (string[])BusNames.Clone() });
        label.Name = Label(nameBox, "Name", BusNames[0], 38, Text, new Vector2(0.5f, 0), new Vector2(600, 46), new Vector2(0, 23), bold: true);
        label.Number = Label(nameBox, "Number", "BUS 1 OF 4", 20, TextDim, new Vector2(0.5f, 0), new Vector2(600, 30), new Vector2(0, 62));

        // Arrows either side of the showcase.
        IconButton(p, "Previous", "arrow-left", Accent, new Vector2(0, 0.5f), new Vector2(84, 84), "planeselection", () => menu.planeselection(0), "0", new Vector2(70, -10));
        IconButton(p, "Next", "arrow-right", Accent, new Vector2(1, 0.5f), new Vector2(84, 84), "planeselection", () => menu.planeselection(1), "1", new Vector2(-70, -10));

        // Statistics, bottom left.
        var stats = Box(p, "Statistics", new Vector2(0, 1), new Vector2(430, 190), new Vector2(20, -20), new Vector2(0, 1));
        Image(stats, Panel);
        string[] names = { "SPEED", "HANDLING", "ACCELERATION" };
        var bars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 42 + i * 52;
            Label(stats, names[i] + "Label", names[i], 20, TextDim, new Vector2(0, 0), new Vector2(170, 30), new Vector2(100, y), UiTextAlign.Left, bold: true);
            var track = Box(stats, names[i] + "Track", new Vector2(0, 0), new Vector2(220, 22), new Vector2(300, y));
            Image(track, Track);
            var fill = Fill(track, names[i] + "Bar", 3);
            bars[i] = fill.Add(new UiImage { Sprite = "rounded", Color = i == 0 ? Accent : i == 1 ? Calm : Go, Kind = UiImageKind.Filled, FillMethod = UiFillMethod.Horizontal, FillAmount = 0f });
        }
        (menu.Speed, menu.Handling, menu.Acceleration) = (bars[0], bars[1], bars[2]);

        // Purchase, bottom right: an "owned" badge that the buy button and its price cover while the bus is for sale.
        var shop = Box(p, "Shop", new Vector2(1, 1), new Vector2(400, 190), new Vector2(-20, -20), new Vector2(1, 1));
        Image(shop, Panel);
        var owned = Box(shop, "Owned", new Vector2(0.5f, 0), new Vector2(360, 70), new Vector2(0, 50));
        Image(owned, Track);
        Caption(owned, "OWNED", 28, Go);
        var priceBg = Box(shop, "PriceBG", new Vector2(0.5f, 0), new Vector2(360, 70), new Vector2(0, 50));
        Image(priceBg, Track.WithAlpha(1f));
        Box(priceBg, "PriceIcon", new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(40, 0)).Add(new UiImage { Sprite = "icon:cash", Color = Accent, PreserveAspect = true });
        menu.vehiclePricePlaceHolder = Label(priceBg, "Price", VehiclePrices[0], 34, Accent, new Vector2(0.5f, 0.5f), new Vector2(220, 60), new Vector2(20, 0), bold: true);
        menu.priceBG = priceBg;
        menu.buyButton = Button(shop, "Buy", "BUY", Accent, new Vector2(0, 1), new Vector2(170, 66), "buyVehicle", menu.buyVehicle, offset: new Vector2(105, -50)).Object;
        Button(shop, "Select", "SELECT", Go, new Vector2(1, 1), new Vector2(170, 66), "planeselection", () => menu.planeselection(2), "2", new Vector2(-105, -50));

        // Notices over the showcase.
        menu.displayMessageText = Notice(p, "FundsNotice", "Not enough cash! Complete levels to earn more.");
        menu.displayCashText = Notice(p, "CashNotice", "You don't own this bus yet. Buy it first!");
    }

    private static SceneObject Notice(SceneObject parent, string name, string text)
    {
        var o = Box(parent, name, new Vector2(0.5f, 0), new Vector2(700, 64), new Vector2(0, 215));
        Image(o, Stop.WithAlpha(0.92f)).BlocksPointer = false;
        Caption(o, text, 24, Text);
        o.SetActive(false);
        return o;
    }

    // ---------------------------------------------------------------- level selection

    private static void BuildLevelSelection(SceneObject canvas, Menumanager menu)
    {
        var p = Screen(canvas, "LevelSelection", shown: false);
        menu.levelSelection = p;
        Image(Fill(p, "Backdrop"), Shade, "rect");
        Label(p, "Title", "SELECT LEVEL", 48, Text, new Vector2(0.5f, 0), new Vector2(800, 70), new Vector2(0, 90), bold: true);
        Label(p, "Hint", "Complete a level to open the next one", 22, TextDim, new Vector2(0.5f, 0), new Vector2(800, 36), new Vector2(0, 140));

        const float card = 190, gap = 24;
        var view = Box(p, "LevelList", new Vector2(0.5f, 0.5f), new Vector2(1000, 280), new Vector2(0, 10));
        var scroll = view.Add(new UiScrollView { Horizontal = true });
        var content = view.AddChild("Content");
        float width = gap + PrefCount * (card + gap);
        var contentRect = content.Add(new UiRect());
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.OffsetMin = Vector2.Zero;
        contentRect.OffsetMax = new Vector2(width, 0);
        scroll.Content = contentRect;

        var locks = new List<SceneObject>();
        for (int i = 0; i < PrefCount; i++)
        {
            int index = i;
            string number = (i + 1).ToString(CultureInfo.InvariantCulture);
            var b = Button(content, "Level " + number, "", PanelLight, new Vector2(0, 0.5f), new Vector2(card, 250), "levelselection",
                () => menu.levelselection(index), i.ToString(CultureInfo.InvariantCulture), new Vector2(gap + card / 2 + i * (card + gap), 0));
            Label(b.Object, "Caption", "LEVEL", 22, TextDim, new Vector2(0.5f, 0), new Vector2(card, 30), new Vector2(0, 40), bold: true);
            Label(b.Object, "Number", number, 84, Accent, new Vector2(0.5f, 0.5f), new Vector2(card, 110), new Vector2(0, 5), bold: true);
            Box(b.Object, "Star", new Vector2(0.5f, 1), new Vector2(36, 36), new Vector2(0, -36)).Add(new UiImage { Sprite = "icon:star", Color = Accent, PreserveAspect = true });
            if (i == 0) continue;
            var lockObject = Fill(b.Object, "Lock");
            lockObject.Add(new UiImage { Sprite = "rounded", Color = new Rgba(0.02f, 0.03f, 0.06f, 0.78f), PassesToButton = false });
            Box(lockObject, "LockIcon", new Vector2(0.5f, 0.5f), new Vector2(86, 86), new Vector2(0, -10)).Add(new UiImage { Sprite = "icon:lock", Color = TextDim, PreserveAspect = true, PassesToButton = false });
            Label(lockObject, "LockText", "LOCKED", 20, TextDim, new Vector2(0.5f, 1), new Vector2(card, 30), new Vector2(0, -40), bold: true);
            lockObject.Add(new LevelLock { Button = b });
            locks.Add(lockObject);
        }
        menu.LockLevels = locks.ToArray();

        var bar = Box(p, "LevelScrollbar", new Vector2(0.5f, 0.5f), new Vector2(1000, 14), new Vector2(0, 175));
        Image(bar, Track);
        var handle = Fill(bar, "Handle");
        Image(handle, Accent);
        var scrollbar = bar.Add(new UiScrollbar { Direction = UiDirection.LeftToRight, Handle = handle.Get<UiRect>() });
        scroll.Scrollbar = scrollbar;

        var left = IconButton(p, "ScrollLeft", "arrow-left", Accent, new Vector2(0.5f, 0.5f), new Vector2(70, 70), "Decrement", () => { }, offset: new Vector2(-570, 10));
        var right = IconButton(p, "ScrollRight", "arrow-right", Accent, new Vector2(0.5f, 0.5f), new Vector2(70, 70), "Increment", () => { }, offset: new Vector2(570, 10));
        var dec = left.Object.Add(new ScrollbarIncrementer { Target = scrollbar, TheOtherButton = right, Step = ScrollStep });
        var inc = right.Object.Add(new ScrollbarIncrementer { Target = scrollbar, TheOtherButton = left, Step = ScrollStep });
        left.OnClick = dec.Decrement;
        right.OnClick = inc.Increment;

        Button(p, "BackLevel", "MENU", Muted, new Vector2(0, 1), new Vector2(200, 64), "BackLevel", menu.BackLevel, offset: new Vector2(130, -60));
        Button(p, "BackToSelection", "GARAGE", Calm, new Vector2(0, 1), new Vector2(200, 64), "BackToSelection", menu.BackToSelection, offset: new Vector2(350, -60));
    }

    private const int PrefCount = Common.PrefKeys.LevelCount;

    /// <summary>A hidden screen that shades what is behind it, with a card of <paramref name="size"/> in its centre.</summary>
    private static (SceneObject screen, SceneObject card) Dialog(SceneObject canvas, string name, Vector2 size)
    {
        var p = Screen(canvas, name, shown: false);
        Image(Fill(p, "Backdrop"), Shade, "rect");
        var card = Box(p, "Card", new Vector2(0.5f, 0.5f), size);
        Image(card, Panel);
        return (p, card);
    }

    // ---------------------------------------------------------------- settings

    private static void BuildSettings(SceneObject canvas, Menumanager menu)
    {
        var (p, card) = Dialog(canvas, "Settings", new Vector2(720, 560));
        menu.SettingsPanel = p;
        Label(card, "Title", "SETTINGS", 44, Text, new Vector2(0.5f, 0), new Vector2(600, 64), new Vector2(0, 50), bold: true);

        menu.soundOnOff = SwitchRow(card, "Sound", "SOUND", "icon:sound", 140, menu.switchSoundStatus, "switchSoundStatus");
        menu.musicOnOff = SwitchRow(card, "Music", "MUSIC", "icon:music", 230, menu.switchMusicStatus, "switchMusicStatus");

        Label(card, "SteeringTitle", "STEERING", 26, TextDim, new Vector2(0.5f, 0), new Vector2(600, 40), new Vector2(0, 310), bold: true);
        var marks = new SceneObject?[3];
        (string name, string label, string op, Action act)[] modes =
        {
            ("SteeringWheel", "WHEEL", "Steering", menu.Steering),
            ("SteeringTilt", "TILT", "Tilt", menu.Tilt),
            ("SteeringButtons", "BUTTONS", "Manual", menu.Manual),
        };
        for (int i = 0; i < 3; i++)
        {
            var b = Button(card, modes[i].name, modes[i].label, Calm, new Vector2(0.5f, 0), new Vector2(190, 64), modes[i].op, modes[i].act, offset: new Vector2((i - 1) * 210, 370), textSize: 24);
            var mark = Box(b.Object, "Chosen", new Vector2(1, 0), new Vector2(30, 30), new Vector2(-6, 6));
            mark.Add(new UiImage { Sprite = "circle", Color = Accent });
            mark.SetActive(false);
            marks[i] = mark;
        }
        card.Add(new SteeringModeMarks { Marks = marks });

        Button(card, "BackSettings", "BACK", Muted, new Vector2(0.5f, 1), new Vector2(220, 64), "BackSettings", menu.BackSettings, offset: new Vector2(0, -60));
    }

    /// <summary>A labelled switch whose face shows "ON" (entry 0) or "OFF" (entry 1).</summary>
    private static SceneObject[] SwitchRow(SceneObject card, string name, string label, string icon, float y, Action toggle, string operation)
    {
        var row = Box(card, name + "Row", new Vector2(0.5f, 0), new Vector2(600, 76), new Vector2(0, y));
        Image(row, Track);
        Box(row, "Icon", new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(50, 0)).Add(new UiImage { Sprite = icon, Color = Accent, PreserveAspect = true });
        Label(row, "Label", label, 30, Text, new Vector2(0, 0.5f), new Vector2(240, 50), new Vector2(210, 0), UiTextAlign.Left, bold: true);
        var sw = Button(row, name + "Switch", "", Muted, new Vector2(1, 0.5f), new Vector2(160, 56), operation, toggle, offset: new Vector2(-100, 0));
        var on = Fill(sw.Object, name + "On", 4);
        Image(on, Go);
        Caption(on, "ON", 26, Text);
        var off = Fill(sw.Object, name + "Off", 4);
        Image(off, Stop);
        Caption(off, "OFF", 26, Text);
        off.SetActive(false);
        return new[] { on, off };
    }

    // ---------------------------------------------------------------- quit confirmation

    private static void BuildQuit(SceneObject canvas, Menumanager menu)
    {
        var (p, card) = Dialog(canvas, "QuitOptions", new Vector2(600, 300));
        menu.QuitOptions = p;
        Label(card, "Question", "Do you really want to quit?", 34, Text, new Vector2(0.5f, 0), new Vector2(560, 60), new Vector2(0, 80), bold: true);
        Label(card, "Note", "Your buses and progress are kept.", 22, TextDim, new Vector2(0.5f, 0), new Vector2(560, 36), new Vector2(0, 130));
        Button(card, "Yes", "YES", Stop, new Vector2(0.5f, 1), new Vector2(200, 66), "Yes", menu.Yes, offset: new Vector2(-120, -70));
        Button(card, "No", "NO", Go, new Vector2(0.5f, 1), new Vector2(200, 66), "No", menu.No, offset: new Vector2(120, -70));
    }

    // ---------------------------------------------------------------- claim panel

    private static void BuildClaim(SceneObject canvas, Menumanager menu)
    {
        var (p, card) = Dialog(canvas, "ClaimPanel", new Vector2(620, 420));
        menu.Claim_panel = p;
        Label(card, "Title", "WELCOME GIFT", 44, Accent, new Vector2(0.5f, 0), new Vector2(560, 64), new Vector2(0, 60), bold: true);
        Box(card, "Icon", new Vector2(0.5f, 0), new Vector2(100, 100), new Vector2(0, 150)).Add(new UiImage { Sprite = "icon:cash", Color = Accent, PreserveAspect = true });
        Label(card, "Amount", "100 CASH", 36, Text, new Vector2(0.5f, 0), new Vector2(560, 50), new Vector2(0, 232), bold: true);
        Label(card, "Text", "A gift to start your bus company.", 22, TextDim, new Vector2(0.5f, 0), new Vector2(560, 36), new Vector2(0, 275));
        Button(card, "Claim", "CLAIM", Go, new Vector2(0.5f, 1), new Vector2(220, 66), "claim_car", menu.claim_car, offset: new Vector2(-125, -60));
        Button(card, "NotNow", "NOT NOW", Muted, new Vector2(0.5f, 1), new Vector2(220, 66), "Notnow", menu.Notnow, offset: new Vector2(125, -60));

        // The gift's sound and a rising "+100"; it lives beside the panel so it outlasts the panel closing.
        var burst = Box(canvas, "ClaimSound", new Vector2(0.5f, 0.5f), new Vector2(500, 90), new Vector2(0, -250));
        burst.Add(new AudioSource { Clip = AudioSynth.Collect(), PlayOnSwitchOn = true, IgnoreListenerPause = true });
        var text = Label(burst, "Burst", "+100 CASH", 56, Accent, new Vector2(0.5f, 0.5f), new Vector2(500, 90), bold: true);
        burst.Add(new RisingBurst { Text = text });
        burst.SetActive(false);
        menu.claimsound = burst;
    }

    // ---------------------------------------------------------------- loading

    private static void BuildLoading(SceneObject canvas, Menumanager menu)
    {
        var p = Screen(canvas, "Loading", shown: true);
        menu.Loading = p;
        Image(Fill(p, "Backdrop"), Ink, "rect");
        Box(p, "Icon", new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, -110)).Add(new UiImage { Sprite = "icon:bus", Color = Accent, PreserveAspect = true });
        var wheel = Box(p, "Wheel", new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, -110))
            .Add(new UiImage { Sprite = "ring", Color = Accent, Kind = UiImageKind.Filled, FillMethod = UiFillMethod.Radial });
        Label(p, "Text", "LOADING...", 40, Text, new Vector2(0.5f, 0.5f), new Vector2(600, 60), new Vector2(0, 30), bold: true);
        var track = Box(p, "Track", new Vector2(0.5f, 0.5f), new Vector2(600, 24), new Vector2(0, 90));
        Image(track, Track);
        var bar = Fill(track, "Bar", 3).Add(new UiImage { Sprite = "rounded", Color = Accent, Kind = UiImageKind.Filled, FillAmount = 0f });
        p.Add(new LoadingIndicator { Menu = menu, Bar = bar, Wheel = wheel });
    }
}
