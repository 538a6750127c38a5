using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Level;

/// <summary>
/// The countdown's low-time warning: in the last <see cref="warnSeconds"/> seconds of a level being driven the
/// timer turns red and pulses (its size swells and its red brightens about twice a second); otherwise it shows
/// as built. The pulse follows real time, so it beats the same whatever the frame rate.
/// </summary>
public sealed class CountdownWarning : Component
{
    public static readonly Rgba WarnColor = Rgba.Hex("#ff4d4d");

    public UiText? timer;

    /// <summary>Seconds left from which the timer warns.</summary>
    public float warnSeconds = 20f;

    private Rgba _color;
    private float _size;
    private bool _captured;

    /// <summary>The timer is warning now.</summary>
    public bool Warning { get; private set; }

    protected override void OnLateFrame()
    {
        if (timer == null) return;
        if (!_captured)
        {
            _color = timer.Color;
            _size = timer.Size;
            _captured = true;
        }
        var gm = G_manager.instance;
        // The timer shows the seconds left before each tick: a shown 0:20 is set_time below 20.
        bool warn = gm is { IsGone: false } && gm.isPlaying && !gm.countdownStopped && gm.set_time < warnSeconds
            && gm.set_time > -1 && !gm.islevel_failed;
        if (warn)
        {
            float beat = 0.5f + 0.5f * MathF.Sin((float)Time.RealNow * MathF.PI * 4f);
            timer.Size = _size * (1f + 0.12f * beat);
            timer.Color = new Rgba(WarnColor.R, WarnColor.G * (0.6f + 0.4f * beat), WarnColor.B * (0.6f + 0.4f * beat), 1f);
        }
        else if (Warning)
        {
            timer.Size = _size;
            timer.Color = _color;
        }
        Warning = warn;
    }
}
