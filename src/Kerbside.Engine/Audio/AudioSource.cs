using System.Numerics;

namespace Kerbside.Engine.Audio;

/// <summary>
/// Plays clips at its object. One main clip (<see cref="Play"/>, <see cref="Pause"/>, <see cref="Stop"/>, looped or
/// not) and any number of one-shots on top (<see cref="PlayOneShot"/>). Playback runs in real time, whatever the
/// time scale; the listener's pause holds it. Switching the source or its object off stops it; switching it on
/// again starts the clip from the beginning when <see cref="PlayOnSwitchOn"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private bool _paused;
    private double _time;
    internal readonly List<Voice> OneShots = new();
    internal bool RemoveWhenDone;
    private AudioSystem? _system;

    public AudioClip? Clip;
    public bool Loop;

    /// <summary>Starts the clip whenever the source is switched on (and when its scene starts).</summary>
    public bool PlayOnSwitchOn;

    /// <summary>Heard louder near the listener and from its side (otherwise the same everywhere).</summary>
    public bool Spatial;

    /// <summary>Full volume up to this distance (metres); silent from <see cref="MaxDistance"/> on, linear between.</summary>
    public float MinDistance = 2f;
    public float MaxDistance = 60f;

    /// <summary>Keeps playing while the listener is paused (menu clicks).</summary>
    public bool IgnoreListenerPause;

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (and pitch), 0.05 … 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f);
    }

    /// <summary>The main clip is playing (not paused, not stopped, not at its end).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>The main clip or a one-shot can be heard.</summary>
    public bool IsSounding => (IsPlaying || OneShots.Count > 0) && IsActiveAndEnabled;

    /// <summary>The newest one-shot still playing on this source and its volume (for tests and diagnostics).</summary>
    public (AudioClip clip, float volume)? LastOneShot => OneShots.Count > 0 ? (OneShots[^1].Clip, OneShots[^1].Volume) : null;

    /// <summary>Seconds into the main clip.</summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set => _time = Clip == null ? 0 : Math.Clamp(value, 0, Clip.Length);
    }

    /// <summary>Times <see cref="Play"/> started the clip (for tests and diagnostics).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the clip from the beginning (again if it was playing). Nothing happens while the source is off.</summary>
    public void Play()
    {
        if (Clip == null || !IsReady()) return;
        _playing = true;
        _paused = false;
        _time = 0;
        PlayCount++;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        OneShots.Clear();
    }

    /// <summary>Plays a clip once on top of whatever plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsReady()) return;
        OneShots.Add(new Voice(clip, Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f)));
    }

    /// <summary>
    /// Plays a clip once at a point on a temporary source (an object named "One shot audio" in the scene) that is
    /// removed when the clip has played.
    /// </summary>
    public static AudioSource PlayClipAtPoint(Scene scene, AudioClip clip, Vector3 position, float volume = 1f)
    {
        var o = scene.CreateObject("One shot audio");
        o.Position = position;
        var s = o.Add(new AudioSource { Clip = clip, Volume = volume, Spatial = true, PlayOnSwitchOn = true, RemoveWhenDone = true });
        if (!s.IsPlaying) s.Play();
        return s;
    }

    private bool IsReady() => !IsGone && Object != null && IsActiveAndEnabled;

    protected internal override void OnSwitchOn()
    {
        _system = AudioSystem.Of(Runtime);
        _system.Add(this);
        if (PlayOnSwitchOn && Clip != null) Play();
    }

    protected internal override void OnSwitchOff()
    {
        Stop();
        _system?.Remove(this);
    }

    protected internal override void OnRemoved() => _system?.Remove(this);

    /// <summary>Moves the main clip on by <paramref name="seconds"/> of clip time; false when a non-looped clip ended.</summary>
    internal void AdvanceMain(double seconds)
    {
        if (!IsPlaying || Clip == null) return;
        _time += seconds;
        double len = Clip.Length;
        if (_time < len) return;
        if (Loop && len > 0)
        {
            _time %= len;
        }
        else
        {
            _playing = false;
            _time = 0;
        }
    }

    internal double MainTime => _time;
    internal bool Waiting => _paused;
}

/// <summary>A one-shot clip playing on a source.</summary>
internal sealed class Voice
{
    public Voice(AudioClip clip, float volume)
    {
        Clip = clip;
        Volume = volume;
    }

    public AudioClip Clip { get; }
    public float Volume { get; }
    public double Time;
}

/// <summary>Where sounds are heard from: the active listener nearest the top of the scene (usually on the main camera).</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnSwitchOn() => AudioSystem.Of(Runtime).AddListener(this);
    protected internal override void OnSwitchOff() => AudioSystem.Of(Runtime).RemoveListener(this);
}
