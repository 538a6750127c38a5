using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Headless;
using Kerbside.Game.Audio;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>
/// What the speakers would get in level 1 of the real city, written to a WAV file as <c>--audio-out</c> writes
/// it and read back: heard while driving, the engine rising with the speed, silence under the "off" sound switch,
/// and the outcome sounds at their moments, each once.
/// </summary>
public sealed class SoundCheckTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kerbside-sound");

    public SoundCheckTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>Level 1 started as the level button does, its briefing and steering choice pressed, recorded from the first frame.</summary>
    private (GameRuntime rt, HeadlessRunner runner, WavWriter wav) Level1(params (string key, int value)[] keys) => Start(1, keys);

    private (GameRuntime rt, HeadlessRunner runner, WavWriter wav) Start(int level, params (string key, int value)[] keys)
    {
        var store = LevelSceneKit.Store(level, keys);
        var (rt, runner) = LevelSceneKit.OpenCity(store);
        var wav = new WavWriter(Path.Combine(_dir.FullName, "level1.wav"), 44100);
        AudioSystem.Of(rt).Output = wav;
        runner.RunFrames(2);
        Level1PlaythroughTests.Press(rt, runner, nameof(G_manager.SkipObjectives));
        Level1PlaythroughTests.Press(rt, runner, nameof(G_manager.Control_options), "1");
        return (rt, runner, wav);
    }

    private static WavFile Close(WavWriter wav)
    {
        wav.Dispose();
        var file = WavFile.Read(wav.Path);
        Assert.Equal((44100, 2, 16), (file.SampleRate, file.Channels, file.BitsPerSample));
        return file;
    }

    /// <summary>Measured on level 1: about 0.09 RMS idling, 0.19 pulling away; a quarter of idling is clearly not silence.</summary>
    private const float AudibleRms = 0.02f;

    [Fact]
    public void Driving_is_heard_and_the_engine_gets_louder_and_higher_as_the_bus_speeds_up()
    {
        var (rt, runner, wav) = Level1();
        var engine = G_manager.car!.GetInTree<EngineSound>()!;
        var bus = G_manager.car!.Get<BusController>()!;
        runner.RunSeconds(2f);
        double idleAt = wav.Seconds;
        // Full throttle; note when the bus passes 15 and 35 km/h.
        rt.InputState.SetAxis("Vertical", 1);
        double slowAt = 0, fastAt = 0;
        for (int i = 0; i < 60 * 12 && fastAt == 0; i++)
        {
            runner.Frame();
            if (slowAt == 0 && bus.SpeedKmh > 15) slowAt = wav.Seconds;
            if (bus.SpeedKmh > 35) fastAt = wav.Seconds;
        }
        Assert.True(fastAt > 0, $"the bus reached only {bus.SpeedKmh:0} km/h");
        _out.WriteLine($"engine at 35 km/h: {engine.Rpm:0} rpm in gear {engine.Gear + 1}");
        var file = Close(wav);

        var idle = (rms: file.Rms(idleAt - 1, idleAt), hz: Spectrum.Dominant(file.Mono(idleAt - 1, idleAt), 44100, 25, 160));
        var slow = (rms: file.Rms(slowAt - 0.5, slowAt), hz: Spectrum.Dominant(file.Mono(slowAt - 0.5, slowAt), 44100, 25, 160));
        var fast = (rms: file.Rms(fastAt - 0.5, fastAt), hz: Spectrum.Dominant(file.Mono(fastAt - 0.5, fastAt), 44100, 25, 160));
        _out.WriteLine($"idle {idle}, 15 km/h {slow}, 35 km/h {fast}");
        Assert.True(idle.rms > AudibleRms, $"idling is too quiet: RMS {idle.rms:0.000}");
        // The engine's firing note: 35 Hz at idle, and the revs of the gear the bus is in.
        Assert.InRange(idle.hz, 32, 38);
        foreach (var (rms, hz) in new[] { slow, fast })
        {
            Assert.True(rms > idle.rms * 1.2f, $"driving ({rms:0.000}) is not louder than idling ({idle.rms:0.000})");
            Assert.True(hz > idle.hz * 1.4f, $"the engine's note ({hz:0} Hz) is not higher than at idle ({idle.hz:0} Hz)");
        }
    }

    [Fact]
    public void With_the_sound_switch_off_the_output_is_silent_however_the_bus_is_driven()
    {
        var (rt, runner, wav) = Level1((PrefKeys.Sound, 1));
        rt.InputState.SetAxis("Vertical", 1);
        runner.RunSeconds(4f);
        rt.InputState.SetAxis("Vertical", -1);
        runner.RunSeconds(2f);
        Level1PlaythroughTests.Press(rt, runner, nameof(G_manager.Pause));
        runner.RunSeconds(0.5f);
        var file = Close(wav);
        Assert.True(file.Seconds > 6, $"only {file.Seconds:0.0} s were written");
        Assert.Equal(0f, file.Peak(0, file.Seconds));
    }

    [Theory]
    [InlineData("completed", 1)]
    [InlineData("completed at the finish line", 2)]
    [InlineData("timed out", 1)]
    public void Each_outcome_sounds_its_cue_at_its_moment_and_its_jingle_when_the_panel_shows_each_once(string outcome, int level)
    {
        bool completes = outcome.StartsWith("completed", StringComparison.Ordinal);
        bool finishLine = outcome.EndsWith("finish line", StringComparison.Ordinal);
        var (rt, runner, wav) = Start(level);
        var gm = G_manager.Instance;
        if (completes)
        {
            var driver = new PassengerDriver(rt, Level1PlaythroughTests.Targets(level));
            runner.BeforeFrame += driver.Drive;
        }
        else
        {
            runner.RunSeconds(1f);
            gm.set_time = 0;
        }
        var panel = completes ? gm.levelcomplete_panel : gm.levelfailed_panel;
        var cues = G_manager.car!.GetInTree<BusSounds>()!.cues;
        var doors = new List<string>();
        var fares = new HashSet<AudioSource>();
        double cueAt = 0, jingleAt = 0;
        for (int i = 0; i < 60 * 240 && jingleAt == 0; i++)
        {
            double before = wav.Seconds;
            var last = cues.LastOneShot?.clip;
            runner.Frame();
            if (cues.LastOneShot?.clip is { } now && now != last && now.Name.StartsWith("door", StringComparison.Ordinal)) doors.Add(now.Name);
            foreach (var src in AudioSystem.Of(rt).Sources)
                if (src.Object.Name == "One shot audio" && src.Clip == AudioSynth.Collect()) fares.Add(src);
            if (cueAt == 0 && (completes ? gm.countdownStopped : gm.islevel_failed)) cueAt = before;
            if (panel.ActiveSelf) jingleAt = before;
        }
        Assert.True(jingleAt > 0, $"the level was not {outcome}");
        runner.RunSeconds(1.5f);
        var file = Close(wav);
        _out.WriteLine($"{outcome}: cue at {cueAt:0.00} s, jingle at {jingleAt:0.00} s");
        Assert.InRange(jingleAt - cueAt, completes ? 2.95 : 0.95, completes ? 3.1 : 1.1);
        // The doors open at each of the three stops and close when its passenger has boarded; at the last one
        // the passengers only get off.
        // The fare goes into the till once for each passenger who boarded.
        if (level == 1 && completes)
        {
            Assert.Equal("door open, door close, door open, door close, door open", string.Join(", ", doors));
            Assert.Equal(2, fares.Count);
        }

        // Each sound against itself played alone: its key note's strength in the mix right after its moment,
        // nothing of it just before, and as strong as one copy (two copies would be twice as strong).
        // At a finish line its own chime is the cue, and the stop's bell stays silent.
        var sounds = finishLine
            ? new[] { (AudioSynth.Chime(), cueAt, 1046.5f), (AudioSynth.MissionComplete(), jingleAt, 523.25f) }
            : completes
            ? new[] { (SoundBank.StopBell(), cueAt, 1318.5f), (AudioSynth.MissionComplete(), jingleAt, 523.25f) }
            : new[] { (SoundBank.TimeUp(), cueAt, 660f), (AudioSynth.MissionFailed(), jingleAt, 659.25f) };
        if (finishLine)
        {
            float bell = Spectrum.Magnitude(file.Mono(cueAt, cueAt + 0.12), 44100, 1318.5f);
            Assert.True(bell < 0.1f * Spectrum.Magnitude(Resampled(SoundBank.StopBell(), 0, 0.12), 44100, 1318.5f), "the stop's bell rang at the finish line too");
        }
        foreach (var (clip, at, hz) in sounds)
        {
            float alone = Spectrum.Magnitude(Resampled(clip, 0, 0.12), 44100, hz);
            float mixed = Spectrum.Magnitude(file.Mono(at, at + 0.12), 44100, hz);
            float earlier = Spectrum.Magnitude(file.Mono(at - 0.3, at - 0.18), 44100, hz);
            // The cue may still sound just before the jingle (the time-up buzzer's falling tone passes the failure
            // jingle's note): that much of the note there is the cue's own.
            float cueThere = at > cueAt ? Spectrum.Magnitude(Resampled(sounds[0].Item1, at - 0.3 - cueAt, at - 0.18 - cueAt), 44100, hz) : 0f;
            _out.WriteLine($"{clip.Name}: {hz} Hz alone {alone:0.0000}, in the mix {mixed:0.0000}, before {earlier:0.0000} (the cue's {cueThere:0.0000})");
            Assert.InRange(mixed / alone, 0.75f, 1.3f);
            Assert.True(earlier < alone * 0.2f + cueThere * 1.3f, $"{clip.Name}'s note is already there before its moment");
        }
    }

    [Fact]
    public void The_splash_is_heard_once_at_the_moment_the_bus_falls_into_the_harbour()
    {
        var (rt, _, _) = CitySceneTests.StartLevel(11);
        var wav = new WavWriter(Path.Combine(_dir.FullName, "splash.wav"), 44100);
        AudioSystem.Of(rt).Output = wav;
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        var splash = Camera.Water_collision.playsound!;
        var w = TestWorld.Over(rt);
        WaterTests.DriveThrough(w, new System.Numerics.Vector2(238, -104), new System.Numerics.Vector2(230, -150));
        long at = -1;
        for (int i = 0; i < 60 * 40 && at < 0; i++)
        {
            long before = wav.Frames;
            w.Run();
            if (splash.LastOneShot != null) at = before;
        }
        Assert.True(at >= 0, "the bus never reached the water");
        // The level is lost with the splash as its cue: no buzzer on top of it.
        bool buzzed = false;
        for (int i = 0; i < 30; i++)
        {
            w.Run();
            buzzed |= AudioSystem.Of(rt).Sources.Any(s => s.Clip == SoundBank.TimeUp());
        }
        Assert.True(gm.islevel_failed, "the water did not fail the level");
        Assert.False(buzzed, "the failure's buzzer sounded over the splash");
        w.RunRealSeconds(1);
        var file = Close(wav);

        // How many copies of the splash (at its source's volume) the mix holds from a sample on: about 1 from the
        // splash's first sample, about 0 a little earlier.
        var clip = Resampled(splash.Clip!, 0, splash.Clip!.Length);
        double Copies(long start)
        {
            double dot = 0, self = 0;
            for (int i = 0; i < clip.Length; i++)
            {
                float m = 0.5f * (file.Left[start + i] + file.Right[start + i]);
                dot += m * (double)clip[i];
                self += clip[i] * (double)clip[i];
            }
            return dot / self / splash.Volume;
        }
        double now = Copies(at), earlier = Copies(at - 22050);
        _out.WriteLine($"splash at {at / 44100.0:0.00} s: {now:0.000} copies, half a second earlier {earlier:0.000}");
        Assert.InRange(now, 0.9, 1.1);
        Assert.InRange(earlier, -0.1, 0.1);
    }

    [Theory]
    // where the traffic car is (x right, z ahead of the listener): which side is louder, and how loud
    [InlineData(8f, 0f, "right", 0.02f)]
    [InlineData(-8f, 0f, "left", 0.02f)]
    [InlineData(0f, 30f, "both", 0.008f)]
    [InlineData(0f, 80f, "none", 0f)]  // beyond hearing
    public void A_traffic_cars_engine_is_heard_louder_near_and_from_its_side(float x, float z, string side, float least)
    {
        var w = TestWorld.With(scene =>
        {
            var ears = scene.CreateObject("ears");
            ears.Add<AudioListener>();
            var car = scene.CreateObject("car");
            car.Position = new System.Numerics.Vector3(x, 0, z);
            car.Add(new Engine.Physics.RigidBody { UseGravity = false });
            EngineSound.Fit(car, spatial: true);
        });
        var wav = new WavWriter(Path.Combine(_dir.FullName, "car.wav"), 44100);
        AudioSystem.Of(w.Runtime).Output = wav;
        w.RunRealSeconds(1.2);
        var file = Close(wav);
        float left = Rms(file.Left, 0.2, 1.2), right = Rms(file.Right, 0.2, 1.2);
        _out.WriteLine($"car at ({x}, {z}): left {left:0.0000}, right {right:0.0000}");
        string louder = left + right == 0 ? "none" : right > left * 2 ? "right" : left > right * 2 ? "left" : "both";
        Assert.Equal(side, louder);
        Assert.True(MathF.Max(left, right) >= least, $"too quiet: {MathF.Max(left, right):0.0000}");

        static float Rms(float[] c, double from, double to)
        {
            int a = (int)(from * 44100), b = (int)(to * 44100);
            double sum = 0;
            for (int i = a; i < b; i++) sum += c[i] * (double)c[i];
            return (float)Math.Sqrt(sum / (b - a));
        }
    }

    /// <summary>The clip's samples between two times, at 44.1 kHz (its own rate is lower).</summary>
    private static float[] Resampled(AudioClip clip, double from, double to)
    {
        int n = (int)((to - from) * 44100);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            double pos = (from + i / 44100.0) * clip.SampleRate;
            int a = Math.Min((int)pos, clip.Samples.Length - 1);
            int b = Math.Min(a + 1, clip.Samples.Length - 1);
            o[i] = clip.Samples[a] + (clip.Samples[b] - clip.Samples[a]) * (float)(pos - a);
        }
        return o;
    }
}

/// <summary>Single-frequency strengths of a stretch of sound (Hann-windowed), enough to find a note in a mix.</summary>
internal static class Spectrum
{
    /// <summary>Amplitude of the component at <paramref name="hz"/>.</summary>
    public static float Magnitude(float[] x, int rate, float hz)
    {
        double w = 2 * Math.PI * hz / rate, re = 0, im = 0, norm = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, x.Length - 1));
            re += x[i] * hann * Math.Cos(w * i);
            im += x[i] * hann * Math.Sin(w * i);
            norm += hann;
        }
        return (float)(2 * Math.Sqrt(re * re + im * im) / Math.Max(1e-9, norm));
    }

    /// <summary>The strongest frequency between two bounds, in 0.5 Hz steps.</summary>
    public static float Dominant(float[] x, int rate, float lo, float hi)
    {
        float best = lo, strongest = -1;
        for (float f = lo; f <= hi; f += 0.5f)
        {
            float m = Magnitude(x, rate, f);
            if (m > strongest) (best, strongest) = (f, m);
        }
        return best;
    }
}
