/*
 * Drives the AudioSource on its own object each frame from the speed and throttle of the
 * BusController found among its parents.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Vehicle;

/// <summary>The engine's hum: pitch and loudness rise with speed and throttle.</summary>
public sealed class EngineSound : Component
{
    private AudioSource? _source;
    private BusController? _bus;

    protected override void OnStart()
    {
        _source = Object.Get<AudioSource>();
        _bus = Object.GetInParents<BusController>();
    }

    protected override void OnFrame()
    {
        if (_source == null || _bus == null) return;
        // The floor of 1 keeps a zero top speed from dividing by zero.
        float v = _bus.SpeedKmh / MathF.Max(1, _bus.Spec.TopSpeedKmh);
        _source.Pitch = 0.7f + 0.9f * v + 0.15f * _bus.Throttle;
        _source.Volume = 0.22f + 0.2f * _bus.Throttle + 0.1f * v;
    }
}
