/*
 * Builds small vector-style pictures of promoted games out of anchored UI shapes, and holds the
 * tables saying which games appear where. Draw lays a picture down back to front: sky, sun or
 * moon, buildings or hills, ground, then the vehicle, with a road under it where one is needed.
 * Each helper adds children to the same art object through P, and later children cover earlier
 * ones, so call order is part of the picture. Coordinates are fractions of the box with y growing
 * downwards. LevelButtons picks from Cards by position, so reordering Cards changes the level's
 * buttons.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes;

/// <summary>What a promoted game's picture shows: its vehicle in its setting.</summary>
public enum PromoVehicle { Ferry, Taxi, Train, DoubleDecker, Shuttle, Bike }

/// <summary>One promoted game: its promotion number (from 1), its name, a line about it and its picture.</summary>
public sealed record PromoGame(int Number, string Title, string Tagline, PromoVehicle Vehicle, Rgba Sky, Rgba Ground, bool Night, bool Skyline, Rgba Body);

/// <summary>
/// The pictures of the promoted games, drawn from the UI's own shapes in a 16:9 box, so one picture serves a large
/// card and a small button alike.
/// </summary>
public static class PromoArt
{
    /// <summary>The maker's other games that the menu's promotion panel shows, one card each.</summary>
    public static readonly PromoGame[] Cards =
    {
        new(1, "HARBOUR FERRY", "Sail the morning crossings", PromoVehicle.Ferry, Rgba.Hex("#7ec8e3"), Rgba.Hex("#1f5f8b"), false, false, Rgba.Hex("#c0392b")),
        new(7, "NIGHT TAXI", "The city never sleeps", PromoVehicle.Taxi, Rgba.Hex("#141b3a"), Rgba.Hex("#2b2b33"), true, true, Rgba.Hex("#f2b705")),
        new(9, "CARGO TRAIN", "Haul freight across the valley", PromoVehicle.Train, Rgba.Hex("#f6b26b"), Rgba.Hex("#6aa84f"), false, false, Rgba.Hex("#2e86c1")),
        new(15, "DOUBLE DECKER", "Two floors of city sights", PromoVehicle.DoubleDecker, Rgba.Hex("#cfe2f3"), Rgba.Hex("#6d6d73"), false, true, Rgba.Hex("#d62d20")),
    };

    /// <summary>The games behind the main menu's two promotion links (12 and 21).</summary>
    public static readonly PromoGame[] MenuLinks =
    {
        new(12, "AIRPORT SHUTTLE", "", PromoVehicle.Shuttle, Rgba.Hex("#9fc5e8"), Rgba.Hex("#7f8c8d"), false, false, Rgba.Hex("#ecf0f1")),
        new(21, "BIKE COURIER", "", PromoVehicle.Bike, Rgba.Hex("#d9ead3"), Rgba.Hex("#8e7cc3"), false, true, Rgba.Hex("#e67e22")),
    };

    /// <summary>The games of the level's three promotion buttons (7, 9 and 15).</summary>
    public static PromoGame[] LevelButtons => new[] { Cards[1], Cards[2], Cards[3] };

    /// <summary>Draws <paramref name="game"/>'s picture filling <paramref name="box"/> (best with a 16:9 box).</summary>
    public static void Draw(SceneObject box, PromoGame game)
    {
        // Nothing already under the box is removed here, so the caller should pass a box that has
        // no picture yet.
        var art = box.AddChild("Art");
        // Stretched with no margin so that the fractions used by the shapes below are fractions of
        // the box itself.
        art.Add<UiRect>().Stretch(0);
        P(art, "Sky", 0, 0, 1, 1, game.Sky);
        // Sun or moon, top right.
        Disc(art, game.Night ? "Moon" : "Sun", 0.78f, 0.1f, 0.22f, game.Night ? Rgba.Hex("#f4f1de") : Rgba.Hex("#ffd966"));
        // The setting must come before the ground, which hides the lower ends of hills and
        // buildings.
        if (game.Skyline) Skyline(art, game.Night);
        else Hills(art, game);
        P(art, "Ground", 0, 0.72f, 1, 0.28f, game.Ground);
        // There is no default case: a new PromoVehicle needs its own line here, or its picture
        // shows the setting with no vehicle and no error. Road goes before the vehicle so that the
        // wheels cover it.
        switch (game.Vehicle)
        {
            case PromoVehicle.Ferry: Ferry(art, game.Body); break;
            case PromoVehicle.Taxi: Road(art); Car(art, game.Body, chequer: true); break;
            case PromoVehicle.Train: Train(art, game.Body); break;
            case PromoVehicle.DoubleDecker: Road(art); DoubleDecker(art, game.Body); break;
            case PromoVehicle.Shuttle: Road(art); Shuttle(art, game.Body); break;
            case PromoVehicle.Bike: Road(art); Bike(art, game.Body); break;
        }
    }

    // ------------------------------------------------------------ settings

    private static void Skyline(SceneObject art, bool night)
    {
        // One building per entry. Keep heights below 0.72, since each is subtracted from that
        // ground line to get the roof: 0.6 puts the roof at 0.12.
        float[] heights = { 0.38f, 0.52f, 0.3f, 0.6f, 0.44f, 0.34f, 0.56f };
        var wall = night ? Rgba.Hex("#232b55") : Rgba.Hex("#a9b7c6");
        var window = night ? Rgba.Hex("#ffd966") : Rgba.Hex("#e8f1f8");
        for (int i = 0; i < heights.Length; i++)
        {
            // Each building gets an equal slot less a gap of 0.01; with seven, the slot is about
            // 0.143 and the wall about 0.133 wide.
            float x = i / (float)heights.Length, w = 1f / heights.Length - 0.01f, top = 0.72f - heights[i];
            P(art, $"Building {i + 1}", x, top, w, heights[i], wall);
            // Windows form a checkerboard: the first building (i = 0) gets rows 0 and 2, the next
            // only row 1. Row 2 ends 0.31 below the roof, so on the 0.3 high building it reaches
            // 0.73, and the ground drawn later covers the part below 0.72.
            for (int row = 0; row < 3; row++)
                if ((i + row) % 2 == 0) P(art, $"Window {i + 1}.{row + 1}", x + w * 0.25f, top + 0.06f + row * 0.1f, w * 0.5f, 0.05f, window);
        }
    }

    private static void Hills(SceneObject art, PromoGame game)
    {
        // Hills take the ground colour moved a quarter of the way to white, so they stand out from
        // the ground yet suit any card's palette.
        var hill = Mix(game.Ground, Rgba.Hex("#ffffff"), 0.25f);
        // Both hills are whole discs reaching well below 0.72 (this one to 0.98); only their caps
        // show once the ground is drawn.
        Disc(art, "Hill 1", 0.02f, 0.42f, 0.56f, hill);
        Disc(art, "Hill 2", 0.3f, 0.5f, 0.46f, Mix(hill, Rgba.Hex("#000000"), 0.1f));
    }

    private static void Road(SceneObject art)
    {
        P(art, "Road", 0, 0.8f, 1, 0.14f, Rgba.Hex("#3a3a40"));
        // Marks are 0.1 long at a pitch of 0.2, so the last runs from 0.84 to 0.94 and stays
        // inside the box.
        for (int i = 0; i < 5; i++) P(art, $"Lane Mark {i + 1}", 0.04f + i * 0.2f, 0.865f, 0.1f, 0.015f, Rgba.Hex("#f4f4f4"));
    }

    // ------------------------------------------------------------ vehicles

    private static void Ferry(SceneObject art, Rgba hull)
    {
        for (int i = 0; i < 4; i++) P(art, $"Wave {i + 1}", 0.05f + i * 0.25f, 0.82f + (i % 2) * 0.07f, 0.14f, 0.025f, Rgba.Hex("#d6eaf8"), "rounded");
        // Funnel, cabin and hull each overlap the next by 0.02 in height and are drawn in that
        // order, so the lower part hides the seam.
        P(art, "Funnel", 0.5f, 0.34f, 0.07f, 0.14f, Rgba.Hex("#f2b705"));
        P(art, "Cabin", 0.3f, 0.46f, 0.42f, 0.16f, Rgba.Hex("#fdfefe"), "rounded");
        for (int i = 0; i < 5; i++) P(art, $"Porthole {i + 1}", 0.33f + i * 0.075f, 0.5f, 0.04f, 0.06f, Rgba.Hex("#2e4053"));
        P(art, "Hull", 0.2f, 0.6f, 0.62f, 0.16f, hull, "rounded");
    }

    private static void Car(SceneObject art, Rgba body, bool chequer)
    {
        P(art, "Roof", 0.36f, 0.58f, 0.24f, 0.1f, body, "rounded");
        P(art, "Window", 0.39f, 0.6f, 0.18f, 0.06f, Rgba.Hex("#5dade2"));
        P(art, "Body", 0.26f, 0.66f, 0.46f, 0.13f, body, "rounded");
        if (chequer)
        {
            P(art, "Sign", 0.45f, 0.53f, 0.07f, 0.05f, Rgba.Hex("#fdfefe"), "rounded");
            // The six squares run from 0.3 to 0.657, inside the body's 0.26 to 0.72; check that
            // span when changing the count or pitch.
            for (int i = 0; i < 6; i++) P(art, $"Chequer {i + 1}", 0.3f + i * 0.065f, 0.7f, 0.032f, 0.03f, Rgba.Hex("#1b1b1b"));
        }
        Wheel(art, "Front Wheel", 0.34f, 0.76f, 0.1f);
        Wheel(art, "Rear Wheel", 0.6f, 0.76f, 0.1f);
        Disc(art, "Headlight", 0.7f, 0.69f, 0.04f, Rgba.Hex("#fff2b3"));
    }

    private static void Train(SceneObject art, Rgba body)
    {
        P(art, "Rail", 0, 0.82f, 1, 0.02f, Rgba.Hex("#5d4037"));
        for (int i = 0; i < 10; i++) P(art, $"Sleeper {i + 1}", 0.02f + i * 0.1f, 0.84f, 0.05f, 0.03f, Rgba.Hex("#795548"));
        var wagons = new[] { Rgba.Hex("#a04000"), Rgba.Hex("#1e8449"), Rgba.Hex("#7d3c98") };
        // The count must not exceed the wagons array, which is indexed by it. Wagons 0.18 wide at
        // a pitch of 0.2 leave couplings of 0.02, and the third ends at 0.62, short of the
        // locomotive at 0.65.
        for (int i = 0; i < 3; i++)
        {
            P(art, $"Wagon {i + 1}", 0.04f + i * 0.2f, 0.58f, 0.18f, 0.2f, wagons[i], "rounded");
            Wheel(art, $"Wagon {i + 1} Wheel", 0.07f + i * 0.2f, 0.76f, 0.06f);
            Wheel(art, $"Wagon {i + 1} Wheel 2", 0.15f + i * 0.2f, 0.76f, 0.06f);
        }
        P(art, "Locomotive", 0.65f, 0.5f, 0.3f, 0.28f, body, "rounded");
        P(art, "Cab Window", 0.83f, 0.55f, 0.08f, 0.08f, Rgba.Hex("#d6eaf8"));
        P(art, "Chimney", 0.7f, 0.4f, 0.05f, 0.1f, Rgba.Hex("#2c3e50"));
        // Puffs drift left and up while growing: the first is 0.07 high at (0.66, 0.3), the third
        // 0.11 high at (0.52, 0.18).
        for (int i = 0; i < 3; i++) Disc(art, $"Smoke {i + 1}", 0.66f - i * 0.07f, 0.3f - i * 0.06f, 0.07f + i * 0.02f, Rgba.Hex("#ecf0f1").WithAlpha(0.85f));
        Wheel(art, "Driving Wheel", 0.7f, 0.76f, 0.08f);
        Wheel(art, "Driving Wheel 2", 0.86f, 0.76f, 0.08f);
    }

    private static void DoubleDecker(SceneObject art, Rgba body)
    {
        P(art, "Body", 0.22f, 0.42f, 0.56f, 0.38f, body, "rounded");
        for (int deck = 0; deck < 2; deck++)
            for (int i = 0; i < 5; i++)
                P(art, $"Window {deck + 1}.{i + 1}", 0.25f + i * 0.1f, 0.46f + deck * 0.16f, 0.08f, 0.1f, Rgba.Hex("#d6eaf8"));
        // Sits between the decks: upper windows end at 0.56 and lower ones start at 0.62.
        P(art, "Stripe", 0.22f, 0.58f, 0.56f, 0.015f, Rgba.Hex("#fdfefe"));
        Wheel(art, "Front Wheel", 0.3f, 0.76f, 0.11f);
        Wheel(art, "Rear Wheel", 0.64f, 0.76f, 0.11f);
    }

    private static void Shuttle(SceneObject art, Rgba body)
    {
        // A plane climbing away behind the shuttle bus.
        P(art, "Plane", 0.1f, 0.2f, 0.22f, 0.05f, Rgba.Hex("#fdfefe"), "rounded");
        P(art, "Plane Wing", 0.17f, 0.16f, 0.06f, 0.14f, Rgba.Hex("#d5dbdb"), "rounded");
        P(art, "Body", 0.24f, 0.52f, 0.52f, 0.26f, body, "rounded");
        P(art, "Band", 0.24f, 0.66f, 0.52f, 0.04f, Rgba.Hex("#2e86c1"));
        for (int i = 0; i < 4; i++) P(art, $"Window {i + 1}", 0.27f + i * 0.11f, 0.56f, 0.09f, 0.08f, Rgba.Hex("#5dade2"));
        Wheel(art, "Front Wheel", 0.31f, 0.76f, 0.1f);
        Wheel(art, "Rear Wheel", 0.61f, 0.76f, 0.1f);
    }

    private static void Bike(SceneObject art, Rgba body)
    {
        Ring(art, "Back Wheel", 0.32f, 0.6f, 0.22f, Rgba.Hex("#1b1b1b"));
        Ring(art, "Front Wheel", 0.58f, 0.6f, 0.22f, Rgba.Hex("#1b1b1b"));
        // Spans the wheels' centres: rings 0.22 high are about 0.124 wide, which puts the centres
        // near 0.382 and 0.642.
        P(art, "Frame", 0.38f, 0.66f, 0.26f, 0.03f, body);
        P(art, "Seat Post", 0.42f, 0.56f, 0.03f, 0.12f, body);
        P(art, "Parcel", 0.3f, 0.44f, 0.12f, 0.12f, Rgba.Hex("#a0522d"), "rounded");
        Disc(art, "Rider Head", 0.47f, 0.3f, 0.1f, Rgba.Hex("#f5cba7"));
        P(art, "Rider", 0.45f, 0.4f, 0.08f, 0.18f, Rgba.Hex("#1f618d"), "rounded");
    }

    // ------------------------------------------------------------ shapes in fractions of the box

    /// <summary>A shape over the part of the box from (x, y) of size (w, h), in fractions of the box.</summary>
    private static UiImage P(SceneObject art, string name, float x, float y, float w, float h, Rgba color, string sprite = "rect")
    {
        var o = art.AddChild(name);
        var r = o.Add<UiRect>();
        // Both anchors carry the whole placement and the offsets stay zero, so a shape scales with
        // the box and has no fixed pixel size. Values are not clamped: x + w above 1 reaches past
        // the box.
        r.AnchorMin = new Vector2(x, y);
        r.AnchorMax = new Vector2(x + w, y + h);
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
        return o.Add(new UiImage { Sprite = sprite, Color = color });
    }

    /// <summary>A round shape <paramref name="h"/> of the box high, round in a 16:9 box.</summary>
    private static void Disc(SceneObject art, string name, float x, float y, float h, Rgba color) =>
        P(art, name, x, y, h * 9f / 16f, h, color, "circle");

    /// <summary>
    /// Width is a fraction of the box's width and h of its height, hence the 9/16: in a 320 by 180
    /// box, h = 0.2 gives 36 high and 0.1125 × 320 = 36 wide. Other box shapes turn the circle into
    /// an ellipse.
    /// </summary>
    private static void Ring(SceneObject art, string name, float x, float y, float h, Rgba color) =>
        P(art, name, x, y, h * 9f / 16f, h, color, "ring");

    /// <summary>
    /// Here y is the wheel's centre, while x is still its left edge, so wheels of different sizes
    /// given the same y share an axle height. With y = 0.76 and h = 0.1 the tyre spans 0.71 to
    /// 0.81.
    /// </summary>
    private static void Wheel(SceneObject art, string name, float x, float y, float h)
    {
        Disc(art, name, x, y - h / 2, h, Rgba.Hex("#1b1b1b"));
        // The hub is 0.4 of the tyre's size and inset by 0.3 on each side, which keeps it
        // concentric; the horizontal inset needs the same 9/16 as the width.
        Disc(art, name + " Hub", x + h * 9f / 16f * 0.3f, y - h / 2 + h * 0.3f, h * 0.4f, Rgba.Hex("#bdc3c7"));
    }

    /// <summary>
    /// Blends each colour channel linearly, with t = 0 giving a and t = 1 giving b, and keeps a's
    /// alpha. A channel of 0.4 mixed 0.25 towards white becomes 0.55. t is not clamped, so keep it
    /// within 0 to 1.
    /// </summary>
    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);
}
