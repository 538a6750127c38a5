using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The dashboard's gear button: shows "D" or "R" for the player bus and changes gear when pressed. The game
/// switches it on when the level starts; switched off, a press does nothing.
/// </summary>
public sealed class GearButton : Component
{
    public UiText? label;
    public UiImage? background;

    public static readonly Engine.Rendering.Rgba DriveColor = Engine.Rendering.Rgba.Hex("#2ecc71");
    public static readonly Engine.Rendering.Rgba ReverseColor = Engine.Rendering.Rgba.Hex("#e74c3c");

    private PlayerBus _player;

    private BusController? Bus() => _player.Controller(this);

    /// <summary>The button's press: drive ↔ reverse.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled) return;
        Bus()?.ToggleGear();
        Refresh();
    }

    protected override void OnSwitchOn()
    {
        var b = Object.Get<UiButton>();
        if (b != null) b.OnClick = Press;
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        bool r = Bus()?.reverse ?? false;
        if (label != null) label.Text = r ? "R" : "D";
        if (background != null) background.Color = r ? ReverseColor : DriveColor;
    }
}
