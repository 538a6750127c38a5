using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Vehicle;

/// <summary>The driving screen's speedometer: the speed in km/h of what the player drives (the bus, or the free drive's car) as a number and a dial.</summary>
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
        float kmh;
        // In the free drive the player may be in the small car instead: its speed along its heading.
        if (Common.GameRun.Current.Level.driving is { IsGone: false } car && car.Get<Engine.Physics.RigidBody>() is { } body)
            kmh = MathF.Abs(System.Numerics.Vector3.Dot(body.Velocity, car.Forward)) * 3.6f;
        else
            kmh = _player.Controller(this)?.SpeedKmh ?? 0;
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
