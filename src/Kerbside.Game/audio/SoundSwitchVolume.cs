using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Common;
using Kerbside.Game.FrontEnd;

namespace Kerbside.Game.Audio;

/// <summary>
/// Keeps a background source quiet while the player's "Sound" switch is off: at a fresh start with the switch
/// off the listener stays at full volume (so the menus click), but the garage's room tone should not hum under a
/// switch that says the sound is off. It sets the source's volume every frame from the switch.
/// </summary>
public sealed class SoundSwitchVolume : Component
{
    /// <summary>The source's volume while the switch is on.</summary>
    public float volume = 0.3f;

    private AudioSource? _source;

    protected override void OnStart() => _source = Object.Get<AudioSource>();

    protected override void OnFrame()
    {
        if (_source != null) _source.Volume = Store.GetInt(PrefKeys.Sound) == Menumanager.OFF ? 0f : volume;
    }
}
