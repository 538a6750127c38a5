using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>The colours of the game's screens: the level's HUD and panels, and the front end's menus.</summary>
public sealed record UiTheme
{
    /// <summary>The one theme both scenes are built with.</summary>
    public static readonly UiTheme Kerbside = new();

    // The level: dark cards, yellow buttons with dark labels.
    public Rgba HudPanel { get; init; } = new(0.08f, 0.1f, 0.14f, 0.88f);
    public Rgba HudButton { get; init; } = Rgba.Hex("#f2b705");
    public Rgba HudButtonText { get; init; } = Rgba.Hex("#1b1b1b");
    public Rgba HudText { get; init; } = Rgba.Hex("#f4f4f4");

    /// <summary>The plate of a secondary button on a HUD card (CONTROLS, SETTINGS): lighter than the card it sits on.</summary>
    public Rgba HudQuiet { get; init; } = Rgba.Hex("#46505f");

    // The front end: navy panels, an amber accent, green, red and blue buttons.
    public Rgba Ink { get; init; } = Rgba.Hex("#101828");
    public Rgba Panel { get; init; } = Rgba.Hex("#14213dee");
    public Rgba PanelLight { get; init; } = Rgba.Hex("#23355cf0");
    public Rgba Shade { get; init; } = Rgba.Hex("#05070db0");
    public Rgba Accent { get; init; } = Rgba.Hex("#fcb91a");
    public Rgba Go { get; init; } = Rgba.Hex("#2fb35a");
    public Rgba Stop { get; init; } = Rgba.Hex("#d64545");
    public Rgba Calm { get; init; } = Rgba.Hex("#3f7fd6");
    public Rgba Muted { get; init; } = Rgba.Hex("#51607a");
    public Rgba Text { get; init; } = Rgba.Hex("#f4f6fb");
    public Rgba TextDim { get; init; } = Rgba.Hex("#b9c3d6");
    public Rgba Track { get; init; } = Rgba.Hex("#0b1222d0");
}
