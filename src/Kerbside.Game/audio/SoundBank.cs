using Kerbside.Engine.Audio;
using static Kerbside.Engine.Audio.AudioSynth;

namespace Kerbside.Game.Audio;

/// <summary>
/// The city's and the bus's sounds beyond the runtime's stock ones, synthesized from the runtime's tones, noise
/// and envelopes: the ambience loops, the bus's engine, tyres, brakes, doors, horn and reverse beeper, and the two
/// outcome cues. Each is made once per run and shared (clips are immutable). Loops join up without a click: tones
/// run whole periods over the loop, and noise loops fade their tail into their head.
/// </summary>
public static class SoundBank
{
    // A clip being made on one thread (made ahead at a start) is waited for by another that asks for it meanwhile.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Made = new();

    private static AudioClip Once(string name, Func<float[]> make) =>
        Made.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, make()))).Value;

    /// <summary>Every clip of the bank, by name (for the tests and the bench).</summary>
    public static IReadOnlyList<Func<AudioClip>> All { get; } = new Func<AudioClip>[]
    {
        Engine, EngineLoad, Crash, KerbBump, TyreSqueal, BrakeHiss, DoorOpen, DoorClose, Horn, ReverseBeep, StopBell, TimeUp,
        StreetHum, Birds, River, Aircraft, Garage, FairgroundOrgan,
    };

    /// <summary>
    /// Makes the clips a bus plays from the moment it is spawned (its engine's two loops, the tyres, the reverse
    /// beeper, the horn): about 100 ms of synthesis that a level's first frame would otherwise spend spawning the
    /// player's bus. A host calls it on a thread of its own while the first scene is built; the clips are the same
    /// whichever thread makes them.
    /// </summary>
    public static void MakeBusClips()
    {
        Engine();
        EngineLoad();
        TyreSqueal();
        ReverseBeep();
        Horn();
    }

    // ---------------------------------------------------------------- the bus

    /// <summary>Firing frequency of the engine loop at pitch 1 (a six-cylinder diesel idling at 700 rpm).</summary>
    public const float EngineFiringHz = 35f;

    /// <summary>
    /// The diesel at idle, as a 2 s loop: the firing frequency and its harmonics (a buzzy pulse train), a half-order
    /// lope and a dark rumble. Played looped; the pitch follows the revs (pitch 1 = idle).
    /// </summary>
    public static AudioClip Engine() => Once("engine", () =>
    {
        const float seconds = 2f; // 17.5 Hz and every harmonic of 35 Hz fit whole periods
        var s = new float[(int)(seconds * DefaultRate)];
        float[] partials = { 17.5f, 35f, 70f, 105f, 140f, 175f, 210f, 280f, 350f };
        float[] levels = { 0.10f, 0.42f, 0.30f, 0.22f, 0.16f, 0.11f, 0.08f, 0.05f, 0.03f };
        for (int p = 0; p < partials.Length; p++) MixInto(s, Tone(partials[p], seconds, Wave.Sine, levels[p]), 0);
        MixInto(s, Loop(Noise(seconds + 0.2f, 0.12f, seed: 21, smoothing: 0.96f), 0.2f), 0);
        return SoftClip(s);
    });

    /// <summary>
    /// The engine working hard, layered over <see cref="Engine"/> as the throttle opens: a raspier pulse train (more
    /// and stronger upper harmonics) with a breath of intake noise beating at the firing frequency. Same 2 s loop
    /// and the same pitch rule.
    /// </summary>
    public static AudioClip EngineLoad() => Once("engine load", () =>
    {
        const float seconds = 2f;
        var s = new float[(int)(seconds * DefaultRate)];
        for (int k = 1; k <= 16; k++) MixInto(s, Tone(EngineFiringHz * k, seconds, Wave.Sine, 0.3f / MathF.Pow(k, 0.7f)), 0);
        var breath = Loop(Noise(seconds + 0.2f, 0.25f, seed: 23, smoothing: 0.5f), 0.2f);
        for (int i = 0; i < breath.Length; i++) breath[i] *= 0.5f + 0.5f * MathF.Sin(i / (float)DefaultRate * EngineFiringHz * MathF.Tau);
        MixInto(s, breath, 0);
        return SoftClip(s);
    });

    /// <summary>A tyre scrubbing on tarmac: a wavering high squeal over hiss, 1.5 s loop.</summary>
    public static AudioClip TyreSqueal() => Once("tyre squeal", () =>
    {
        const float seconds = 1.5f;
        var s = new float[(int)(seconds * DefaultRate)];
        // 1.5 s holds whole periods of 1100 and 1650 Hz and of the 2 Hz waver.
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)DefaultRate;
            float waver = 0.8f + 0.2f * MathF.Sin(t * 2f * MathF.Tau);
            s[i] = waver * (0.22f * MathF.Sin(t * 1100f * MathF.Tau) + 0.12f * MathF.Sin(t * 1650f * MathF.Tau));
        }
        MixInto(s, Loop(Noise(seconds + 0.15f, 0.12f, seed: 31, smoothing: 0.2f), 0.15f), 0);
        return SoftClip(s);
    });

    /// <summary>The bus hitting something hard: a heavy thud, bent metal ringing, and rattling debris.</summary>
    public static AudioClip Crash() => Once("crash", () =>
    {
        var s = Decay(Tone(75, 0.9f, Wave.Sine, 0.9f, endFrequency: 40), 0.12f);
        MixInto(s, Decay(Noise(0.9f, 0.8f, seed: 111, smoothing: 0.5f), 0.08f), 0);
        // Inharmonic partials of a struck panel.
        foreach (var (f, v) in new[] { (347f, 0.2f), (913f, 0.14f), (1481f, 0.1f), (2267f, 0.07f) })
            MixInto(s, Decay(Tone(f, 0.9f, Wave.Sine, v), 0.18f), 200);
        // A few bits falling after it.
        foreach (var at in new[] { 0.22f, 0.31f, 0.45f })
            MixInto(s, Envelope(Noise(0.05f, 0.3f, seed: (int)(at * 100)), 0.001f, 0, 1, 0.04f), (int)(at * DefaultRate));
        return SoftClip(s);
    });

    /// <summary>A wheel pair going over a kerb: a short, dull thump of the tyres and the suspension with a knock of the
    /// body, far quieter than <see cref="Crash"/>.</summary>
    public static AudioClip KerbBump() => Once("kerb bump", () =>
    {
        var s = Decay(Tone(62, 0.35f, Wave.Sine, 0.45f, endFrequency: 44), 0.07f);
        MixInto(s, Decay(Noise(0.35f, 0.18f, seed: 121, smoothing: 0.85f), 0.04f), 0);
        MixInto(s, Decay(Tone(190, 0.35f, Wave.Sine, 0.08f), 0.03f), 120);
        return SoftClip(s);
    });

    /// <summary>The air brake letting go when the bus comes to rest: a sharp hiss dying away.</summary>
    public static AudioClip BrakeHiss() => Once("brake hiss", () =>
        SoftClip(Envelope(Noise(0.9f, 0.55f, seed: 41), 0.01f, 0.25f, 0.35f, 0.5f)));

    /// <summary>The door opening: an air puff and a rising slide.</summary>
    public static AudioClip DoorOpen() => Once("door open", () =>
    {
        var s = Envelope(Noise(0.7f, 0.4f, seed: 51, smoothing: 0.5f), 0.01f, 0.15f, 0.4f, 0.35f);
        MixInto(s, Envelope(Tone(180, 0.5f, Wave.Triangle, 0.2f, endFrequency: 260), 0.05f, 0, 1, 0.2f), 3000);
        return SoftClip(s);
    });

    /// <summary>The door closing: a slide down and a thump.</summary>
    public static AudioClip DoorClose() => Once("door close", () =>
    {
        var s = Envelope(Tone(260, 0.4f, Wave.Triangle, 0.2f, endFrequency: 160), 0.03f, 0, 1, 0.1f);
        var thump = Decay(Tone(85, 0.25f, Wave.Sine, 0.7f, endFrequency: 55), 0.05f);
        var all = new float[s.Length + thump.Length];
        MixInto(all, s, 0);
        MixInto(all, thump, s.Length - 800);
        return SoftClip(all);
    });

    /// <summary>A city bus's two-tone horn, 1 s loop (held as long as the key).</summary>
    public static AudioClip Horn() => Once("horn", () =>
    {
        var s = Chord(new[] { 311f, 370f, 622f, 740f }, 1f, Wave.Saw, 0.55f);
        return SoftClip(s);
    });

    /// <summary>The reverse warning: a 1 kHz beep, half a second on, half off, as a 1 s loop.</summary>
    public static AudioClip ReverseBeep() => Once("reverse beep", () =>
        Concat(Envelope(Tone(1000, 0.45f, Wave.Square, 0.22f), 0.005f, 0, 1, 0.01f), new float[(int)(0.55f * DefaultRate)]));

    /// <summary>The last stop reached: the bus's bell rung twice over a small cheer.</summary>
    public static AudioClip StopBell() => Once("stop bell", () =>
    {
        var ding = Decay(Chord(new[] { 1318.5f, 2637f, 3950f }, 0.5f, Wave.Sine, 0.5f), 0.08f);
        var s = new float[(int)(1.4f * DefaultRate)];
        MixInto(s, ding, 0);
        MixInto(s, ding, (int)(0.22f * DefaultRate));
        MixInto(s, Envelope(Noise(1.1f, 0.18f, seed: 61, smoothing: 0.7f), 0.25f, 0.3f, 0.6f, 0.5f), (int)(0.3f * DefaultRate));
        return SoftClip(s);
    });

    /// <summary>A level lost: a harsh falling buzzer.</summary>
    public static AudioClip TimeUp() => Once("time up", () =>
        SoftClip(Concat(
            Envelope(Tone(220, 0.35f, Wave.Square, 0.35f), 0.01f, 0, 1, 0.03f),
            Envelope(Tone(165, 0.6f, Wave.Square, 0.35f, endFrequency: 120), 0.01f, 0, 1, 0.2f))));

    // ---------------------------------------------------------------- the city's ambience

    /// <summary>The city's far-off traffic: a soft low roar with a faint hum, 4 s loop.</summary>
    public static AudioClip StreetHum() => Once("street hum", () =>
    {
        var s = Loop(Noise(4.3f, 0.35f, seed: 71, smoothing: 0.985f), 0.3f);
        MixInto(s, Tone(50, 4f, Wave.Sine, 0.05f), 0);
        MixInto(s, Loop(Noise(4.3f, 0.05f, seed: 72, smoothing: 0.6f), 0.3f), 0);
        return SoftClip(s);
    });

    /// <summary>Birds in a park: chirps and trills scattered over a 6 s loop.</summary>
    public static AudioClip Birds() => Once("birds", () =>
    {
        const float seconds = 6f;
        var s = new float[(int)(seconds * DefaultRate)];
        uint x = 0x9E3779B9u;
        for (int k = 0; k < 22; k++)
        {
            x = x * 1664525u + 1013904223u;
            int at = (int)((x >> 8) % (uint)(s.Length - DefaultRate / 2));
            float f = 2600f + ((x >> 4) & 0x7FF) / 2047f * 2200f;
            int notes = 1 + (int)(x >> 29);
            for (int n = 0; n < notes; n++)
            {
                var chirp = Envelope(Tone(f, 0.07f, Wave.Sine, 0.22f, endFrequency: f * (n % 2 == 0 ? 1.25f : 0.8f)), 0.005f, 0.03f, 0.5f, 0.02f);
                MixInto(s, chirp, at + n * (int)(0.09f * DefaultRate));
            }
        }
        return s;
    });

    /// <summary>Running water along the river: a bright, shifting wash, 4 s loop.</summary>
    public static AudioClip River() => Once("river", () =>
    {
        var s = Loop(Noise(4.3f, 0.3f, seed: 81, smoothing: 0.75f), 0.3f);
        // Slow swells (whole periods over 4 s) so it does not sound like a fan.
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)DefaultRate;
            s[i] *= 0.7f + 0.2f * MathF.Sin(t * 0.5f * MathF.Tau) + 0.1f * MathF.Sin(t * 1.75f * MathF.Tau);
        }
        return SoftClip(s);
    });

    /// <summary>Aircraft at the airport: the distant roar of jet engines with a high whine, 5 s loop.</summary>
    public static AudioClip Aircraft() => Once("aircraft", () =>
    {
        var s = Loop(Noise(5.3f, 0.4f, seed: 91, smoothing: 0.99f), 0.3f);
        MixInto(s, Tone(2400, 5f, Wave.Sine, 0.03f), 0);
        MixInto(s, Tone(3200, 5f, Wave.Sine, 0.015f), 0);
        for (int i = 0; i < s.Length; i++) s[i] *= 0.75f + 0.25f * MathF.Sin(i / (float)DefaultRate * 0.2f * MathF.Tau);
        return SoftClip(s);
    });

    /// <summary>The garage: a quiet room tone with a ventilation hum and a far-off clank now and then, 8 s loop.</summary>
    public static AudioClip Garage() => Once("garage", () =>
    {
        var s = Loop(Noise(8.3f, 0.12f, seed: 101, smoothing: 0.97f), 0.3f);
        MixInto(s, Tone(100, 8f, Wave.Sine, 0.04f), 0);
        MixInto(s, Tone(150, 8f, Wave.Triangle, 0.015f), 0);
        var clank = Decay(Chord(new[] { 523f, 1390f, 2270f }, 0.5f, Wave.Sine, 0.12f), 0.06f);
        MixInto(s, clank, (int)(2.1f * DefaultRate));
        MixInto(s, clank, (int)(6.4f * DefaultRate));
        return SoftClip(s);
    });

    /// <summary>
    /// The carousel's organ: a waltz of eight bars (oom-pah-pah under a reedy tune), 9.6 s that loop on the bar.
    /// </summary>
    public static AudioClip FairgroundOrgan() => Once("fairground organ", () =>
    {
        const float beat = 0.4f;
        int[] roots = { -9, -9, -4, -4, -2, -2, -9, -4 }; // C C F F G G C F (semitones from A4)
        int[][] tune =
        {
            new[] { 3, 7, 10 }, new[] { 12, 10, 7 }, new[] { 8, 12, 15 }, new[] { 17, 15, 12 },
            new[] { 10, 14, 17 }, new[] { 19, 17, 14 }, new[] { 15, 12, 10 }, new[] { 8, 7, 5 },
        };
        int beatLen = (int)(beat * DefaultRate);
        var s = new float[beatLen * 3 * roots.Length];
        for (int bar = 0; bar < roots.Length; bar++)
        {
            for (int b = 0; b < 3; b++)
            {
                int at = (bar * 3 + b) * beatLen;
                // Oom on the first beat, pah-pah on the others (the chord an octave up).
                var low = b == 0
                    ? Tone(Note(roots[bar] - 24), beat * 0.9f, Wave.Triangle, 0.32f)
                    : Chord(new[] { Note(roots[bar] - 12), Note(roots[bar] - 8), Note(roots[bar] - 5) }, beat * 0.5f, Wave.Square, 0.12f);
                MixInto(s, Envelope(low, 0.005f, 0.05f, 0.7f, 0.04f), at);
                float f = Note(tune[bar][b]);
                var reed = Chord(new[] { f, f * 2.001f }, beat * 0.95f, Wave.Square, 0.14f);
                MixInto(reed, Tone(f, beat * 0.95f, Wave.Sine, 0.1f), 0);
                MixInto(s, Envelope(reed, 0.01f, 0.1f, 0.75f, 0.05f), at);
            }
        }
        return SoftClip(s);
    });

    /// <summary>
    /// Makes a seamless loop of <paramref name="s"/>: its last <paramref name="fadeSeconds"/> are faded into its
    /// start and cut off, so the loop's end runs on into its beginning.
    /// </summary>
    public static float[] Loop(float[] s, float fadeSeconds)
    {
        int fade = Math.Min(s.Length / 2, (int)(fadeSeconds * DefaultRate));
        int n = s.Length - fade;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            o[i] = s[n + i] * (1 - k) + s[i] * k;
        }
        return o;
    }
}
