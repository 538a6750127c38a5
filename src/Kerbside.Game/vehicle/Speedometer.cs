using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Vehicle;

/// <summary>The driving screen's speedometer: the player bus's speed in km/h as a number and a dial.</summary>
public sealed class Speedometer : Component
{
    public UiText readout = null!;

    /// <summary>A filled radial image: its fill shows the speed against <see cref="fullScale"/>.</summary>
    public UiImage? dial;

    public float fullScale = 100f;

    private PlayerBus _player;
    private float _shownValue = float.NaN;
    private string? _shownText;

    protected override void OnFrame()
    {
        var bus = _player.Controller(this);
        float kmh = bus?.SpeedKmh ?? 0;
        // Formatted again only when the whole number shown changes (or something else wrote the readout).
        float whole = MathF.Round(kmh);
        if (whole != _shownValue || !ReferenceEquals(readout.Text, _shownText))
        {
            _shownValue = whole;
            _shownText = readout.Text = whole.ToString("0", CultureInfo.InvariantCulture);
        }
        if (dial != null) dial.FillAmount = kmh / fullScale * 0.75f;
    }
}
