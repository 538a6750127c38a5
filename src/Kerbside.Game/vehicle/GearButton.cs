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
        bool shown = r != ShowsComingGear(bus, Time.RealNow);
        if (label != null) label.Text = shown ? "R" : "D";
        if (background != null) background.Color = shown ? ReverseColor : DriveColor;
        // The banner blinks with the button: in while reverse is coming, out while drive is.
        reverseBanner?.SetActive(shown);
    }

    /// <summary>
    /// A held key about to change gear, either way (only once the hold has lasted long enough to be meant, so an
    /// ordinary stop on the brake never blinks): the blink's phase in which the gear display shows the coming
    /// gear, faster as the change nears. The beeper beeps in the same phase, so entering and leaving reverse look
    /// and sound alike.
    /// </summary>
    public static bool ShowsComingGear(BusController? bus, double now)
    {
        if (bus is not { GearChangePending: true }) return false;
        return MathF.Sin((float)now * (8f + 16f * bus.GearChangeProgress)) > 0;
    }
}
