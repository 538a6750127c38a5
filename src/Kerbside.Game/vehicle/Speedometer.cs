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

    protected override void OnFrame()
    {
        var bus = _player.Controller(this);
        float kmh = bus?.SpeedKmh ?? 0;
        readout.Text = MathF.Round(kmh).ToString("0", CultureInfo.InvariantCulture);
        if (dial != null) dial.FillAmount = kmh / fullScale * 0.75f;
    }
}
