using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// The lock icon over a level button. While the icon is shown the button cannot be used: the icon covers it
/// for the pointer, and the button leaves keyboard navigation and script presses as well. Pressing the lock
/// itself says what opens the level ("complete level N to open") for a few seconds.
/// </summary>
public sealed class LevelLock : Component
{
    /// <summary>The level button under the icon.</summary>
    public UiButton? Button;

    /// <summary>The lock's caption, and the number of the level whose completion opens this one.</summary>
    public UiText? Caption;
    public int OpenedBy;

    public string LockedText = "LOCKED";

    /// <summary>Real seconds the lock's answer stays.</summary>
    public float SayFor = 3f;

    private double _saidAt = double.NegativeInfinity;

    /// <summary>The lock was pressed: say which level opens it.</summary>
    public void Pressed()
    {
        if (Caption == null) return;
        Caption.Text = $"complete level {OpenedBy} to open";
        _saidAt = Time.RealNow;
    }

    protected override void OnFrame()
    {
        if (Caption != null && Caption.Text != LockedText && Time.RealNow - _saidAt > SayFor) Caption.Text = LockedText;
    }

    protected override void OnSwitchOn()
    {
        if (Caption != null) Caption.Text = LockedText;
        if (Button != null) Button.Interactable = false;
    }

    protected override void OnSwitchOff()
    {
        if (Button != null) Button.Interactable = true;
    }
}
