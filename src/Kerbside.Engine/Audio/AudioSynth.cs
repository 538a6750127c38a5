namespace Kerbside.Engine.Audio;

public enum Wave
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// A small synthesizer that makes the game's sounds from tones, chords, noise and envelopes, so the game needs no
/// sound files. Every sound is deterministic: noise comes from a seeded generator.
/// </summary>
public static class AudioSynth
{
    public const int DefaultRate = 22050;

    // ---------------------------------------------------------------- building blocks

    /// <summary>A tone of one frequency; <paramref name="endFrequency"/> makes it glide.</summary>
    public static float[] Tone(float frequency, float seconds, Wave wave = Wave.Sine, float volume = 0.5f, float? endFrequency = null, int rate = DefaultRate)
    {
        int n = Count(seconds, rate);
        var s = new float[n];
        double phase = 0;
        float f1 = endFrequency ?? frequency;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            double f = frequency + (f1 - frequency) * t;
            phase += f / rate;
            phase -= Math.Floor(phase);
            s[i] = volume * Shape(wave, (float)phase);
        }
        return s;
    }

    /// <summary>Several tones at once, each at <paramref name="volume"/> ÷ count.</summary>
    public static float[] Chord(float[] frequencies, float seconds, Wave wave = Wave.Sine, float volume = 0.5f, int rate = DefaultRate)
    {
        var mix = new float[Count(seconds, rate)];
        foreach (var f in frequencies) MixInto(mix, Tone(f, seconds, wave, volume / frequencies.Length, rate: rate), 0);
        return mix;
    }

    /// <summary>White noise, optionally smoothed (0 = white, towards 1 = darker rumble).</summary>
    public static float[] Noise(float seconds, float volume = 0.5f, int seed = 1, float smoothing = 0f, int rate = DefaultRate)
    {
        var s = new float[Count(seconds, rate)];
        uint x = (uint)seed * 2654435761u + 1u;
        float last = 0;
        smoothing = Math.Clamp(smoothing, 0f, 0.999f);
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            last = last * smoothing + white * (1 - smoothing);
            s[i] = volume * (smoothing > 0 ? last / MathF.Sqrt(1 - smoothing) : white);
        }
        return s;
    }

    /// <summary>Attack, decay, sustain level and release (seconds; release at the end), applied in place.</summary>
    public static float[] Envelope(float[] s, float attack, float decay = 0f, float sustain = 1f, float release = 0f, int rate = DefaultRate)
    {
        int a = Count(attack, rate), d = Count(decay, rate), r = Count(release, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float g;
            if (i < a) g = i / (float)a;
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)d);
            else g = sustain;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < r) g *= fromEnd / (float)r;
            s[i] *= g;
        }
        return s;
    }

    /// <summary>An exponential fade to silence over the whole length, applied in place.</summary>
    public static float[] Decay(float[] s, float halfLifeSeconds, int rate = DefaultRate)
    {
        float k = MathF.Log(2) / MathF.Max(1e-4f, halfLifeSeconds * rate);
        for (int i = 0; i < s.Length; i++) s[i] *= MathF.Exp(-k * i);
        return s;
    }

    /// <summary>Sounds one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at sample <paramref name="offset"/> (what does not fit is cut).</summary>
    public static float[] MixInto(float[] dst, float[] src, int offset)
    {
        for (int i = 0; i < src.Length && offset + i < dst.Length; i++)
        {
            if (offset + i >= 0) dst[offset + i] += src[i];
        }
        return dst;
    }

    /// <summary>Keeps every sample within −1 … 1 with a soft knee.</summary>
    public static float[] SoftClip(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i]);
        return s;
    }

    /// <summary>The frequency of a note n semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static int Count(float seconds, int rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    private static float Shape(Wave w, float p) => w switch
    {
        Wave.Square => p < 0.5f ? 1f : -1f,
        Wave.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
        Wave.Saw => 2f * p - 1f,
        _ => MathF.Sin(p * MathF.Tau),
    };

    // ---------------------------------------------------------------- the game's sounds

    // Each of the game's sounds is synthesized once per run and shared: a clip is immutable, and a level load
    // would otherwise spend most of its time remaking the same samples. Makers racing on two threads make equal clips;
    // the first one stored wins.
    private static AudioClip? _click, _chime, _engineHum, _splash, _explosion, _collect, _fuelGained, _balloonGained,
        _missionComplete, _missionFailed, _menuMusic;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int seed, float seconds), AudioClip> Radio = new();

    private static AudioClip Once(ref AudioClip? slot, Func<AudioClip> make)
    {
        var clip = Volatile.Read(ref slot);
        if (clip != null) return clip;
        clip = make();
        return Interlocked.CompareExchange(ref slot, clip, null) ?? clip;
    }

    /// <summary>A short button click.</summary>
    public static AudioClip Click() => Once(ref _click, MakeClick);

    internal static AudioClip MakeClick() =>
        new("click", Envelope(Concat(Tone(1800, 0.012f, Wave.Square, 0.35f), Tone(900, 0.03f, Wave.Sine, 0.3f)), 0.001f, 0.02f, 0.2f, 0.01f));

    /// <summary>A two-note bell chime (a coin, a stop reached).</summary>
    public static AudioClip Chime() => Once(ref _chime, MakeChime);

    internal static AudioClip MakeChime()
    {
        var a = Decay(Chord(new[] { Note(3), Note(15) }, 0.6f, Wave.Sine, 0.6f), 0.15f);
        var b = Decay(Chord(new[] { Note(10), Note(22) }, 0.9f, Wave.Sine, 0.6f), 0.2f);
        var s = new float[Count(1.05f, DefaultRate)];
        MixInto(s, a, 0);
        MixInto(s, b, Count(0.15f, DefaultRate));
        return new AudioClip("chime", SoftClip(s));
    }

    /// <summary>A seamless loop of an idling diesel engine; play it looped and raise the pitch with the revs.</summary>
    public static AudioClip EngineHum() => Once(ref _engineHum, MakeEngineHum);

    internal static AudioClip MakeEngineHum()
    {
        const float seconds = 1f; // whole periods of every partial: loops without a click
        var s = Chord(new[] { 40f, 80f, 120f, 200f }, seconds, Wave.Saw, 0.5f);
        var rumble = Noise(seconds, 0.15f, seed: 7, smoothing: 0.97f);
        MixInto(s, rumble, 0);
        // A slow throb of 8 firings per second.
        for (int i = 0; i < s.Length; i++) s[i] *= 0.75f + 0.25f * MathF.Sin(i / (float)DefaultRate * 8f * MathF.Tau);
        return new AudioClip("engine hum", SoftClip(s));
    }

    /// <summary>Something falling into water.</summary>
    public static AudioClip Splash() => Once(ref _splash, MakeSplash);

    internal static AudioClip MakeSplash()
    {
        var burst = Envelope(Noise(1.2f, 0.8f, seed: 3, smoothing: 0.6f), 0.005f, 0.25f, 0.3f, 0.8f);
        var plop = Decay(Tone(320, 0.25f, Wave.Sine, 0.5f, endFrequency: 90), 0.06f);
        return new AudioClip("splash", SoftClip(MixInto(burst, plop, 0)));
    }

    /// <summary>A crash.</summary>
    public static AudioClip Explosion() => Once(ref _explosion, MakeExplosion);

    internal static AudioClip MakeExplosion()
    {
        var boom = Decay(Noise(1.5f, 1f, seed: 11, smoothing: 0.9f), 0.3f);
        var thud = Decay(Tone(90, 0.6f, Wave.Sine, 0.8f, endFrequency: 35), 0.15f);
        return new AudioClip("explosion", SoftClip(MixInto(boom, thud, 0)));
    }

    /// <summary>Picking something up: a quick rising arpeggio.</summary>
    public static AudioClip Collect() => Once(ref _collect, MakeCollect);

    internal static AudioClip MakeCollect() =>
        new("collect", Concat(
            Envelope(Tone(Note(7), 0.06f, Wave.Square, 0.25f), 0.002f, 0, 1, 0.02f),
            Envelope(Tone(Note(12), 0.06f, Wave.Square, 0.25f), 0.002f, 0, 1, 0.02f),
            Envelope(Tone(Note(19), 0.12f, Wave.Square, 0.25f), 0.002f, 0, 1, 0.08f)));

    /// <summary>A gulp of fuel: a rising glide.</summary>
    public static AudioClip FuelGained() => Once(ref _fuelGained, MakeFuelGained);

    internal static AudioClip MakeFuelGained() =>
        new("fuel gained", Envelope(Tone(200, 0.4f, Wave.Triangle, 0.5f, endFrequency: 700), 0.01f, 0, 1, 0.1f));

    /// <summary>A balloon pop and a chirp.</summary>
    public static AudioClip BalloonGained() => Once(ref _balloonGained, MakeBalloonGained);

    internal static AudioClip MakeBalloonGained() =>
        new("balloon gained", Concat(Envelope(Noise(0.05f, 0.7f, seed: 5), 0.001f, 0, 1, 0.04f), Envelope(Tone(Note(15), 0.2f, Wave.Sine, 0.4f, endFrequency: Note(22)), 0.01f, 0, 1, 0.1f)));

    /// <summary>A happy four-note fanfare.</summary>
    public static AudioClip MissionComplete() => Once(ref _missionComplete, MakeMissionComplete);

    internal static AudioClip MakeMissionComplete() => Jingle("mission complete", new[] { 3, 7, 10, 15 }, new[] { 0.14f, 0.14f, 0.14f, 0.6f });

    /// <summary>A falling sad phrase.</summary>
    public static AudioClip MissionFailed() => Once(ref _missionFailed, MakeMissionFailed);

    internal static AudioClip MakeMissionFailed() => Jingle("mission failed", new[] { 7, 6, 5, 4 }, new[] { 0.25f, 0.25f, 0.25f, 0.8f }, Wave.Triangle);

    /// <summary>A tune of notes (semitones from A4) with their lengths, each note a soft chord with its octave.</summary>
    public static AudioClip Jingle(string name, int[] notes, float[] lengths, Wave wave = Wave.Square)
    {
        var parts = new float[notes.Length][];
        for (int i = 0; i < notes.Length; i++)
        {
            var n = Chord(new[] { Note(notes[i]), Note(notes[i] - 12) }, lengths[i], wave, 0.35f);
            parts[i] = Envelope(n, 0.005f, lengths[i] * 0.3f, 0.6f, MathF.Min(0.05f, lengths[i] * 0.5f));
        }
        return new AudioClip(name, Concat(parts));
    }

    /// <summary>A burst of radio chatter: band-limited noise with a voice-like warble between squelch clicks.</summary>
    public static AudioClip RadioChatter(int seed = 1, float seconds = 2.5f) =>
        Radio.GetOrAdd((seed, seconds), static k => MakeRadioChatter(k.seed, k.seconds));

    internal static AudioClip MakeRadioChatter(int seed, float seconds)
    {
        var hiss = Noise(seconds, 0.12f, seed, smoothing: 0.3f);
        var voice = new float[hiss.Length];
        uint x = (uint)seed * 747796405u + 2891336453u;
        int at = Count(0.1f, DefaultRate);
        while (at < voice.Length - Count(0.2f, DefaultRate))
        {
            x = x * 1664525u + 1013904223u;
            float len = 0.08f + (x >> 24) / 255f * 0.18f;
            float f = 180f + ((x >> 12) & 0xFF) / 255f * 220f;
            var syl = Envelope(Tone(f, len, Wave.Saw, 0.3f, endFrequency: f * 0.85f), 0.01f, len * 0.3f, 0.7f, 0.02f);
            MixInto(voice, syl, at);
            at += Count(len + 0.03f + ((x >> 4) & 0xF) / 15f * 0.12f, DefaultRate);
        }
        MixInto(hiss, voice, 0);
        var click = Envelope(Noise(0.03f, 0.6f, seed + 1), 0.001f, 0, 1, 0.02f);
        MixInto(hiss, click, 0);
        MixInto(hiss, click, hiss.Length - click.Length);
        return new AudioClip($"radio chatter {seed}", SoftClip(hiss));
    }

    /// <summary>A gentle looping tune for the menus (whole bars, so it loops cleanly).</summary>
    public static AudioClip MenuMusic() => Once(ref _menuMusic, MakeMenuMusic);

    internal static AudioClip MakeMenuMusic()
    {
        int[] bass = { -21, -16, -19, -14 };
        int[][] chords = { new[] { 3, 7, 10 }, new[] { 8, 12, 15 }, new[] { 5, 8, 12 }, new[] { 10, 14, 17 } };
        const float bar = 1.6f;
        var parts = new List<float[]>();
        for (int b = 0; b < 4; b++)
        {
            var s = Envelope(Chord(chords[b].Select(Note).ToArray(), bar, Wave.Triangle, 0.22f), 0.05f, 0.4f, 0.7f, 0.1f);
            MixInto(s, Envelope(Tone(Note(bass[b]), bar, Wave.Sine, 0.35f), 0.02f, 0.3f, 0.6f, 0.1f), 0);
            for (int k = 0; k < 4; k++)
            {
                var pluck = Decay(Tone(Note(chords[b][k % 3] + 12), bar / 4, Wave.Sine, 0.15f), 0.08f);
                MixInto(s, pluck, Count(k * bar / 4, DefaultRate));
            }
            parts.Add(s);
        }
        return new AudioClip("menu music", SoftClip(Concat(parts.ToArray())));
    }
}
