/*
 * Fades and lifts a text by the real time elapsed since the component was last switched on.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.FrontEnd;

/// <summary>A text that rises and fades once each time it is shown (the gift's "+100").</summary>
public sealed class RisingBurst : Component
{
    public UiText? Text;
    public float Seconds = 1.8f;
    public float Rise = 90f;

    private float _age;
    private Rgba _color;

    /// <summary>
    /// Captured once, because OnFrame overwrites the text's alpha.
    /// </summary>
    protected override void OnCreate() => _color = Text?.Color ?? Rgba.White;

    protected override void OnSwitchOn() => _age = 0f;

    protected override void OnFrame()
    {
        if (Text == null) return;
        _age += Time.RealFrameTime;
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        // Squaring holds the fade back: at t = 0.5, 75% of the alpha remains.
        Text.Color = _color.WithAlpha(_color.A * (1f - t * t));
        // Replaces the whole local position, so any offset set on the text is lost.
        Text.Object.LocalPosition = new Vector3(0, Rise * t, 0);
    }
}
