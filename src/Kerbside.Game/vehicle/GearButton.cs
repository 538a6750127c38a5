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

    /// <summary>A large "REVERSE" shown at the top of the screen while reverse is engaged (or about to be).</summary>
    public SceneObject? reverseBanner;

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
        var bus = Bus();
        bool r = bus?.reverse ?? false;
        // A held pedal about to change gear: the button blinks the coming gear, faster as the change nears.
        float pending = bus?.GearChangeProgress ?? 0;
        bool showOther = pending > 0 && MathF.Sin((float)Time.RealNow * (8f + 16f * pending)) > 0;
        bool shown = r != showOther;
        if (label != null) label.Text = shown ? "R" : "D";
        if (background != null) background.Color = shown ? ReverseColor : DriveColor;
        reverseBanner?.SetActive(r || (bus?.ReversePending ?? false) && showOther);
    }
}
