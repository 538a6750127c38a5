using System.Numerics;

namespace Kerbside.Engine.Audio;

/// <summary>
/// A sound device, implemented by the host. The runtime mixes every source into interleaved stereo samples
/// (−1 … 1) once a frame and hands them over; the host queues them on its device.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Output sample rate (for example 44 100).</summary>
    int SampleRate { get; }

    /// <summary>
    /// How many sample frames to mix now. The runtime suggests what the frame's real time is worth; a host may
    /// return more or fewer to keep its device queue at the level it wants.
    /// </summary>
    int FramesWanted(int suggested) => suggested;

    /// <summary>Takes the frame's mix: <c>frames × 2</c> samples, left and right interleaved.</summary>
    void Submit(ReadOnlySpan<float> stereo);
}

/// <summary>
/// The runtime-wide audio: the listener's global volume and pause (both hold across scene loads), the switched-on
/// sources, and the mixer that moves them on every frame by real time and feeds <see cref="Output"/> when a device
/// is attached. Without a device every source keeps its state (time, playing, ended) just the same.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioSource> _finished = new();
    private float _volume = 1f;
    private GameRuntime? _runtime;
    private float[] _mix = Array.Empty<float>();
    private double _owedFrames;

    /// <summary>The audio of a runtime, set up to run every frame on first use.</summary>
    public static AudioSystem Of(GameRuntime runtime)
    {
        var a = runtime.Service<AudioSystem>();
        a.Bind(runtime);
        return a;
    }

    private void Bind(GameRuntime runtime)
    {
        if (_runtime == runtime) return;
        _runtime = runtime;
        runtime.Audio = this;
    }

    /// <summary>How far to the side a spatial source is panned: 1 would leave the other ear silent.</summary>
    public const float PanWidth = 0.75f;

    /// <summary>The listener's global volume, 0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener's pause: sources hold where they are (except those that ignore it).</summary>
    public bool Paused { get; set; }

    /// <summary>The sound device; null plays nothing (headless).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Switched-on sources.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Peak level (0 … 1) of the last mix, for meters and tests.</summary>
    public float LastPeak { get; private set; }

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>A scene was unloaded: nothing of it is kept here.</summary>
    internal void SceneUnloaded()
    {
        _sources.RemoveAll(s => s.IsGone);
        _finished.RemoveAll(s => s.IsGone);
        _listeners.RemoveAll(l => l.IsGone);
    }

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private AudioListener? Listener
    {
        get
        {
            for (int i = 0; i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (!l.IsGone && l.IsActiveAndEnabled) return l;
            }
            return null;
        }
    }

    /// <summary>The loudest the mix may get (−1 dBFS): louder moments are turned down to it, never clipped.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>How long the limiter takes to give back most (63 %) of a cut, in seconds.</summary>
    public const float LimiterRelease = 0.12f;

    private float _limiterGain = 1f;

    /// <summary>
    /// Applies the listener's volume and the limiter to the mix in place and returns its peak. The limiter cuts at
    /// once to what keeps a sample pair under <see cref="Ceiling"/> and lets the cut go smoothly, so many sounds
    /// at one moment (a crash over the horn over the engines) come out a little quieter for a moment instead
    /// of flattened at full scale.
    /// </summary>
    private float Limit(int frames, int rate)
    {
        float master = _volume;
        float release = 1f - MathF.Exp(-1f / (LimiterRelease * rate));
        float g = _limiterGain;
        float peak = 0;
        for (int f = 0; f < frames; f++)
        {
            float l = _mix[2 * f] * master, r = _mix[2 * f + 1] * master;
            if (float.IsNaN(l)) l = 0;
            if (float.IsNaN(r)) r = 0;
            float loud = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            g += (1f - g) * release;
            if (loud * g > Ceiling) g = Ceiling / loud;
            l *= g;
            r *= g;
            _mix[2 * f] = l;
            _mix[2 * f + 1] = r;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
        }
        _limiterGain = g;
        return peak;
    }

    /// <summary>Moves every source on by <paramref name="realSeconds"/> and mixes that time to the device.</summary>
    public void Advance(float realSeconds)
    {
        if (!(realSeconds > 0)) return;
        var output = Output;
        int frames = 0;
        int rate = 0;
        if (output != null)
        {
            try
            {
                rate = output.SampleRate;
                _owedFrames += realSeconds * (double)rate;
                int suggested = (int)_owedFrames;
                _owedFrames -= suggested;
                frames = Math.Max(0, output.FramesWanted(suggested));
            }
            catch (Exception e)
            {
                DropOutput(e);
                output = null;
            }
        }

        if (output != null && rate > 0)
        {
            if (_mix.Length < frames * 2) _mix = new float[frames * 2];
            Array.Clear(_mix, 0, frames * 2);
            double seconds = frames / (double)rate;
            var listener = Listener;
            for (int i = 0; i < _sources.Count; i++) MixSource(_sources[i], listener, frames, rate, seconds);
            LastPeak = Limit(frames, rate);
            try { output.Submit(new ReadOnlySpan<float>(_mix, 0, frames * 2)); }
            catch (Exception e) { DropOutput(e); }
        }
        else
        {
            LastPeak = 0;
            for (int i = 0; i < _sources.Count; i++) MoveOn(_sources[i], realSeconds);
        }

        // Temporary sources go when their clip has played.
        _finished.Clear();
        foreach (var s in _sources) if (s.RemoveWhenDone && !s.IsPlaying && !s.IsPaused && s.OneShots.Count == 0) _finished.Add(s);
        foreach (var s in _finished)
        {
            _sources.Remove(s);
            if (!s.IsGone && s.Object.Scene is { IsUnloaded: false } scene) scene.Destroy(s.Object);
        }
    }

    private bool Holds(AudioSource s) => s.IsGone || !s.IsActiveAndEnabled || (Paused && !s.IgnoreListenerPause);

    private void MoveOn(AudioSource s, double realSeconds)
    {
        if (Holds(s)) return;
        double dt = realSeconds * s.Pitch;
        s.AdvanceMain(dt);
        for (int k = s.OneShots.Count - 1; k >= 0; k--)
        {
            var v = s.OneShots[k];
            v.Time += dt;
            if (v.Time >= v.Clip.Length) s.OneShots.RemoveAt(k);
        }
    }

    private void MixSource(AudioSource s, AudioListener? listener, int frames, int rate, double seconds)
    {
        if (Holds(s)) return;
        float gain = s.Volume, left = 1f, right = 1f;
        if (s.Spatial && listener != null)
        {
            var d = s.Object.Position - listener.Object.Position;
            float dist = d.Length();
            float min = MathF.Max(0, s.MinDistance), max = MathF.Max(min + 1e-3f, s.MaxDistance);
            gain *= dist <= min ? 1f : dist >= max ? 0f : 1f - (dist - min) / (max - min);
            if (dist > 1e-4f)
            {
                // A sound at the side stays faintly heard in the other ear, as it would be.
                float pan = Math.Clamp(Vector3.Dot(d / dist, listener.Object.Right), -1f, 1f) * PanWidth;
                float angle = (pan + 1f) * MathF.PI / 4f; // equal-power pan
                left = MathF.Cos(angle) * MathF.Sqrt(2f);
                right = MathF.Sin(angle) * MathF.Sqrt(2f);
            }
        }
        double step = s.Pitch / (double)rate;
        if (s.IsPlaying && s.Clip != null && gain > 0)
            Render(s.Clip, s.MainTime, step, s.Loop, frames, gain * left, gain * right);
        foreach (var v in s.OneShots)
        {
            if (gain * v.Volume > 0) Render(v.Clip, v.Time, step, false, frames, gain * v.Volume * left, gain * v.Volume * right);
        }
        MoveOn(s, seconds);
    }

    private void Render(AudioClip clip, double start, double step, bool loop, int frames, float gl, float gr)
    {
        var src = clip.Samples;
        int n = src.Length;
        if (n == 0) return;
        double len = clip.Length;
        double t = start;
        for (int i = 0; i < frames; i++)
        {
            if (t >= len)
            {
                if (!loop) break;
                t %= len;
            }
            double pos = t * clip.SampleRate;
            int a = Math.Min((int)pos, n - 1);
            float frac = (float)(pos - a);
            int b = a + 1 < n ? a + 1 : (loop ? 0 : a);
            float v = src[a] + (src[b] - src[a]) * frac;
            _mix[2 * i] += v * gl;
            _mix[2 * i + 1] += v * gr;
            t += step;
        }
    }

    private void DropOutput(Exception e)
    {
        _runtime?.Log.Line($"Audio output failed and was switched off: {e.Message}");
        Output = null;
    }
}

