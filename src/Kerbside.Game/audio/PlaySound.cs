using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Common;

namespace Kerbside.Game.Audio;

/// <summary>
/// A scene's sound player: starts (or pauses) the scene's background sources and its continuous effect sources
/// 0.3 s of game time after the scene starts, as the flags of <see cref="MyAudioSettings"/> say, then raises the
/// listener's volume to full; and plays the scene's effect clips once when sound effects are on.
/// <para>
/// The eight clip operations play at this object's position on a temporary source that goes when the clip ends;
/// that source is heard the same everywhere (the effects are the player's own: a click, the bus's crash, a pick-up).
/// <see cref="PlayClipAtPoint"/> plays a clip at a place in the world instead, louder near the listener and
/// panned by side. Empty clip fields and missing list entries are passed over without a word.
/// </para>
/// <para>
/// Sources that come and go with the scene (the bus's engine, a traffic car's) join
/// <see cref="PlaneAudioSources"/> through <see cref="AddEffectSource"/>.
/// </para>
/// </summary>
public sealed class PlaySound : Component
{
    /// <summary>The most recently created sound player.</summary>
    public static PlaySound? instance
    {
        get => GameRun.Current.playSound;
        set => GameRun.Current.playSound = value;
    }

    /// <summary>Background sources (ambience), started when the scene starts if background sound is on.</summary>
    public AudioSource?[] awakeAudioSources = Array.Empty<AudioSource?>();

    /// <summary>Continuous effect sources (engines), started when the scene starts if sound effects are on.</summary>
    public AudioSource?[] PlaneAudioSources = Array.Empty<AudioSource?>();

    public AudioClip? buttonClickSound;
    public AudioClip? explosionSound;
    public AudioClip? splashSound;
    public AudioClip? collectSound;
    public AudioClip? Gain_fuel;
    public AudioClip? Gain_baloon;
    public AudioClip? mission_complete;
    public AudioClip? mission_failed;

    /// <summary>Where a clip played at a point is heard at full volume, and from where on it is silent (metres).</summary>
    public float pointMinDistance = 6f;
    public float pointMaxDistance = 90f;

    private bool _started;

    private static bool EffectsOn => MyAudioSettings.soundEffects == 1;

    protected override void OnCreate()
    {
        GameRun.Of(Runtime).playSound = this;
        if (Store.HasKey(PrefKeys.BackgroundSound)) MyAudioSettings.background = Store.GetInt(PrefKeys.BackgroundSound);
    }

    protected override void OnStart() => After(nameof(startDelay), 0.3f, startDelay);

    /// <summary>The delayed part of the start: both lists as the flags say, then the listener at full volume.</summary>
    public void startDelay()
    {
        BgMusicCheck();
        PlaneSoundCheck();
        AudioSystem.Of(Runtime).Volume = 1f;
        _started = true;
    }

    /// <summary>Starts the background sources when background sound is on, else pauses them.</summary>
    public void BgMusicCheck() => StartOrPause(awakeAudioSources, MyAudioSettings.background == 1);

    /// <summary>Starts the effect sources when sound effects are on, else pauses them.</summary>
    public void PlaneSoundCheck() => StartOrPause(PlaneAudioSources, EffectsOn);

    /// <summary>Pauses the background sources, whatever the flags say.</summary>
    public void PauseBgMusic() => StartOrPause(awakeAudioSources, false);

    /// <summary>Reloads both flags from the store (each only when its key exists).</summary>
    public void UpdateValuesFromPrefs()
    {
        if (Store.HasKey(PrefKeys.BackgroundSound)) MyAudioSettings.background = Store.GetInt(PrefKeys.BackgroundSound);
        if (Store.HasKey(PrefKeys.SFX)) MyAudioSettings.soundEffects = Store.GetInt(PrefKeys.SFX);
    }

    private static void StartOrPause(AudioSource?[] sources, bool start)
    {
        foreach (var s in sources)
        {
            if (Gone.Is(s)) continue;
            if (start) s!.Play();
            else s!.Pause();
        }
    }

    // ---------------------------------------------------------------- the eight clips

    public void PlayButtonSound() => PlayHere(buttonClickSound);
    public void PlayCrashSound() => PlayHere(explosionSound);
    public void PlaysplashSound() => PlayHere(splashSound);
    public void PlayCollectSound() => PlayHere(collectSound);
    public void PlayFuelGainSound() => PlayHere(Gain_fuel);
    public void PlayBaloonGainSound() => PlayHere(Gain_baloon);
    public void PlayFailedSound() => PlayHere(mission_failed);
    public void PlayCompleteSound() => PlayHere(mission_complete);

    private void PlayHere(AudioClip? clip)
    {
        if (!EffectsOn || clip == null) return;
        AudioSource.PlayClipAtPoint(Scene, clip, Object.Position).Spatial = false;
    }

    /// <summary>Plays a clip once at a point of the world at <paramref name="volume"/>, when sound effects are on.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume)
    {
        if (!EffectsOn || clip == null) return;
        var s = AudioSource.PlayClipAtPoint(Scene, clip, position, volume);
        s.MinDistance = pointMinDistance;
        s.MaxDistance = pointMaxDistance;
    }

    // ---------------------------------------------------------------- on a given source

    /// <summary>
    /// When sound effects are on: with <paramref name="loop"/>, starts the source's own clip looping
    /// (<paramref name="clip"/> and <paramref name="volume"/> unused); otherwise plays <paramref name="clip"/>, or
    /// else the source's own clip, once on top of whatever the source plays.
    /// </summary>
    public static void PlayEffect(AudioSource? audioSrc, AudioClip? clip, float volume, bool loop)
    {
        if (!EffectsOn || Gone.Is(audioSrc)) return;
        if (loop)
        {
            audioSrc!.Loop = true;
            audioSrc.Play();
            return;
        }
        var chosen = clip ?? audioSrc!.Clip;
        if (chosen == null) return;
        audioSrc!.PlayOneShot(chosen, volume);
    }

    /// <summary>The same as <see cref="PlayEffect"/>.</summary>
    public static void PlayOneShot(AudioSource? audioSrc, AudioClip? clip, float volume, bool loop) => PlayEffect(audioSrc, clip, volume, loop);

    // ---------------------------------------------------------------- sources that come and go

    /// <summary>
    /// Adds a continuous effect source that arrived after the scene was built (an engine on a spawned vehicle) to
    /// <see cref="PlaneAudioSources"/>, dropping entries whose objects are gone. Once the start has run, the
    /// source is started or paused at once as the effect flag says; before that the start takes care of it.
    /// </summary>
    public void AddEffectSource(AudioSource source)
    {
        int live = 0;
        foreach (var s in PlaneAudioSources)
        {
            if (ReferenceEquals(s, source)) return;
            if (!Gone.Is(s)) live++;
        }
        var list = new AudioSource?[live + 1];
        int i = 0;
        foreach (var s in PlaneAudioSources) if (!Gone.Is(s)) list[i++] = s;
        list[i] = source;
        PlaneAudioSources = list;
        if (!_started) return;
        if (!EffectsOn) source.Pause();
        else if (!source.IsPlaying) source.Play();
    }

    /// <summary>The scene's sound player, or null when the scene has none (or it went with its scene).</summary>
    public static PlaySound? Current => Gone.Is(instance) ? null : instance;

}
