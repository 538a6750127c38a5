/*
 * Checks the audio system without a sound card: a headless world advances in steps of 1/60 s, and
 * small fake devices record the mix they are handed or fail on purpose. Results are read from two
 * sides, the state of the sources (IsPlaying, PlaybackTime) and the samples that reached the
 * device. Expected times are frame counts over 60, so Run(30) means half a second. The last tests
 * need no world and examine the synthesized clips and the WAV writer directly.
 */
using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public class AudioTests
{
    private sealed class CaptureOutput : IAudioOutput
    {
        public int SampleRate => 8000;
        /// <summary>
        /// Counts stereo frames over the whole life of the device; one frame is two floats, left
        /// then right.
        /// </summary>
        public long Frames;
        public float Peak;
        public void Submit(ReadOnlySpan<float> stereo)
        {
            Frames += stereo.Length / 2;
            // Starts again with each block, so Peak tells only about the latest one and an earlier
            // loud or silent block cannot hide a change of volume.
            Peak = 0;
            foreach (var v in stereo) Peak = MathF.Max(Peak, MathF.Abs(v));
        }
    }

    /// <summary>
    /// Fails only when samples are handed over, not when the rate is asked for, so it can be
    /// attached normally.
    /// </summary>
    private sealed class BrokenOutput : IAudioOutput
    {
        public int SampleRate => 8000;
        public void Submit(ReadOnlySpan<float> stereo) => throw new InvalidOperationException("device unplugged");
    }

    /// <summary>
    /// The tone has an amplitude of 0.5, so the peak at the device directly shows the gain that was
    /// applied.
    /// </summary>
    private static AudioClip Beep(float seconds) => new("beep", AudioSynth.Tone(440, seconds, Wave.Square, 0.5f));

    [Fact]
    public void Listener_volume_and_pause_hold_across_a_scene_load_and_govern_every_source()
    {
        AudioSource music = null!;
        var w = TestWorld.WithScenes(new Dictionary<int, Action<Scene>>
        {
            [0] = s => s.CreateObject("menu"),
            [1] = s => music = s.CreateObject("music").Add(new AudioSource { Clip = Beep(2f), Loop = true, PlayOnSwitchOn = true }),
        });
        var audio = AudioSystem.Of(w.Runtime);
        var device = new CaptureOutput();
        audio.Output = device;
        // Set while scene 0 is still loaded, so that finding both values after the load proves
        // they belong to the runtime and not to a scene.
        audio.Volume = 0f;
        audio.Paused = true;
        w.Runtime.Scenes.Load(1);
        // The variable music is filled in only when scene 1 is built, which must have happened by
        // the end of these two frames.
        w.Run(2);

        Assert.Same(audio, AudioSystem.Of(w.Runtime));
        Assert.Equal((0f, true), (audio.Volume, audio.Paused));
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.PlaybackTime); // held by the pause

        audio.Paused = false;
        w.Run(30);
        Assert.InRange(music.PlaybackTime, 0.45f, 0.55f);
        Assert.Equal(0f, device.Peak); // volume 0: silence, though the source plays

        audio.Volume = 1.5f;
        Assert.Equal(1f, audio.Volume);
        w.Run(1);
        // At full volume the 0.5 tone clears 0.3 easily, and one frame is enough because Peak
        // covers just the last block.
        Assert.True(device.Peak > 0.3f);
        // 2 + 30 + 1 = 33 frames have run, which makes 8000 * 33 / 60 = 4400. The paused and the
        // silent frames count too: the device is fed throughout.
        Assert.InRange(device.Frames, 8000 * 33 / 60 - 2, 8000 * 33 / 60 + 2); // frames follow real time
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public int SampleRate => 8000;
        public readonly List<float> Left = new();
        public void Submit(ReadOnlySpan<float> stereo)
        {
            // Steps over the right channel, so one list entry is one stereo frame.
            for (int i = 0; i < stereo.Length; i += 2) Left.Add(stereo[i]);
        }
    }

    [Fact]
    public void Sounds_that_pile_up_are_turned_down_under_the_ceiling_and_a_lone_sound_passes_untouched()
    {
        var w = TestWorld.With(s => s.CreateObject("stop"));
        var audio = AudioSystem.Of(w.Runtime);
        var device = new RecordingOutput();
        audio.Output = device;
        var tone = Beep(1f);
        AudioSource Play(string name, float seconds)
        {
            // Cuts the clip from the start of the shared one-second tone, so seconds must not
            // exceed 1 or the range throws.
            var src = w.Scene.CreateObject(name).Add(new AudioSource { Clip = new AudioClip(name, tone.Samples[..(int)(seconds * tone.SampleRate)], tone.SampleRate) });
            src.Play();
            return src;
        }

        // Alone, a half-scale tone comes out sample for sample.
        Play("alone", 0.25f);
        // 12 frames are 0.2 s, less than the 0.25 s tone, so its tail runs on into the next stage.
        w.Run(12);
        var alone = device.Left.ToArray();
        Assert.Equal(0.5f, alone.Max(MathF.Abs), 3);

        // Three at once would sum to 1.5: held under the ceiling, yet still loud.
        device.Left.Clear();
        for (int i = 0; i < 3; i++) Play($"loud {i}", 0.25f);
        w.Run(15);
        float loudPeak = device.Left.Max(MathF.Abs);
        // The lower bound matters as much as the upper: a mix turned down further than needed
        // fails as well.
        Assert.InRange(loudPeak, AudioSystem.Ceiling - 0.01f, AudioSystem.Ceiling);

        // Half a second after they ended, a lone tone is back at its own level.
        device.Left.Clear();
        // These 30 quiet frames give the gain time to come back up; without them the next tone
        // could still be turned down.
        w.Run(30);
        Play("after", 0.25f);
        w.Run(12);
        Assert.Equal(0.5f, device.Left.Max(MathF.Abs), 2);
    }

    [Fact]
    public void A_clip_played_at_a_point_sounds_on_a_temporary_source_removed_when_the_clip_ends()
    {
        var w = TestWorld.With(s => s.CreateObject("stop"));
        var clip = Beep(0.5f);
        var src = AudioSource.PlayClipAtPoint(w.Scene, clip, new Vector3(3, 0, 4));
        var obj = src.Object;
        Assert.True(src.IsPlaying);
        Assert.Equal(new Vector3(3, 0, 4), obj.Position);

        AudioSystem.Of(w.Runtime).Paused = true; // a paused listener keeps it
        // 60 frames are twice the length of the clip, so removal must follow the playback position
        // and not the time since the call.
        w.Run(60);
        Assert.False(obj.IsGone);
        AudioSystem.Of(w.Runtime).Paused = false;

        w.Time.Scale = 0f; // game time frozen: sound still runs in real time
        // 25 frames are 0.42 s of the 0.5 s clip; the 8 that follow bring it to 0.55 s, just past
        // the end.
        w.Run(25);
        Assert.False(obj.IsGone);
        w.Run(8);
        Assert.True(obj.IsGone);
        Assert.Null(w.Scene.Find("One shot audio"));
    }

    [Fact]
    public void A_source_plays_ends_loops_layers_one_shots_and_stops_when_switched_off()
    {
        AudioSource src = null!;
        var w = TestWorld.With(s => src = s.CreateObject("bus").Add(new AudioSource { Clip = Beep(0.25f) }));
        w.Run(1);
        Assert.False(src.IsPlaying);

        src.Play();
        src.PlayOneShot(Beep(1f), 0.5f);
        w.Run(20); // 0.33 s: the main clip ended, the one-shot goes on
        // IsPlaying speaks of the main clip alone, while IsSounding also covers one-shots.
        Assert.False(src.IsPlaying);
        Assert.True(src.IsSounding);

        src.Loop = true;
        src.Play();
        w.Run(20);
        Assert.True(src.IsPlaying);
        // 20 frames are 0.333 s, and 0.333 - 0.25 leaves 0.083 s in the second round.
        Assert.InRange(src.PlaybackTime, 0.07f, 0.1f); // 0.333 s into a 0.25 s loop

        src.Pause();
        float at = src.PlaybackTime;
        w.Run(10);
        Assert.Equal(at, src.PlaybackTime);
        Assert.True(src.IsPaused);
        src.UnPause();

        src.PlayOnSwitchOn = true;
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        // The one-shot has had at most 50 frames, 0.83 s of its 1 s, so it is silent because of
        // the switch and not because it ran out.
        Assert.False(src.IsSounding);
        src.Play(); // ignored while off
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        Assert.True(src.IsPlaying);
        // Switching on starts the clip from its beginning instead of resuming where it was.
        Assert.Equal(0f, src.PlaybackTime);

        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_failing_device_is_switched_off_with_a_log_line_and_the_sources_carry_on()
    {
        AudioSource src = null!;
        var w = TestWorld.With(s => src = s.CreateObject("radio").Add(new AudioSource { Clip = Beep(1f), PlayOnSwitchOn = true }));
        var audio = AudioSystem.Of(w.Runtime);
        audio.Output = new BrokenOutput();
        w.Run(30);
        Assert.Null(audio.Output);
        Assert.Contains(w.Log.Lines, l => l.Contains("Audio output failed"));
        // 30 frames give 0.5 s, so playback time advances even though no device takes the samples.
        Assert.InRange(src.PlaybackTime, 0.45f, 0.55f);
    }

    [Fact]
    public void The_synthesized_sounds_are_repeatable_audible_and_in_range()
    {
        var makers = new Func<AudioClip>[]
        {
            AudioSynth.Click, AudioSynth.Chime, AudioSynth.EngineHum, AudioSynth.Splash, AudioSynth.Explosion,
            AudioSynth.Collect, AudioSynth.FuelGained, AudioSynth.BalloonGained, AudioSynth.MissionComplete,
            AudioSynth.MissionFailed, () => AudioSynth.RadioChatter(3), AudioSynth.MenuMusic,
        };
        foreach (var make in makers)
        {
            var a = make();
            var b = make();
            Assert.Equal(a.Samples, b.Samples);
            Assert.InRange(a.Length, 0.03f, 8f);
            // The lower bound catches a silent clip, the upper one a clip that would be cut off at
            // full scale.
            Assert.InRange(a.Peak(), 0.05f, 1f);
            Assert.All(a.Samples, v => Assert.False(float.IsNaN(v)));
        }
        Assert.NotEqual(AudioSynth.RadioChatter(1).Samples, AudioSynth.RadioChatter(2).Samples);

        // The engine loop joins up: its last sample leads smoothly into its first.
        var hum = AudioSynth.EngineHum().Samples;
        // A large step between the last and the first sample would be heard as a click at each
        // turn of the loop.
        Assert.True(MathF.Abs(hum[^1] - hum[0]) < 0.15f);
    }

    [Fact]
    public void Each_sound_is_made_once_and_shared_and_equals_a_fresh_synthesis()
    {
        var pairs = new (Func<AudioClip> shared, Func<AudioClip> fresh)[]
        {
            (AudioSynth.Click, AudioSynth.MakeClick), (AudioSynth.Chime, AudioSynth.MakeChime),
            (AudioSynth.EngineHum, AudioSynth.MakeEngineHum), (AudioSynth.Splash, AudioSynth.MakeSplash),
            (AudioSynth.Explosion, AudioSynth.MakeExplosion), (AudioSynth.Collect, AudioSynth.MakeCollect),
            (AudioSynth.FuelGained, AudioSynth.MakeFuelGained), (AudioSynth.BalloonGained, AudioSynth.MakeBalloonGained),
            (AudioSynth.MissionComplete, AudioSynth.MakeMissionComplete), (AudioSynth.MissionFailed, AudioSynth.MakeMissionFailed),
            (AudioSynth.MenuMusic, AudioSynth.MakeMenuMusic),
            (() => AudioSynth.RadioChatter(4, 2.8f), () => AudioSynth.MakeRadioChatter(4, 2.8f)),
        };
        foreach (var (shared, fresh) in pairs)
        {
            var a = shared();
            // Callers receive the same instance, so writing into its Samples would change the
            // sound for all of them.
            Assert.Same(a, shared());
            var f = fresh();
            Assert.NotSame(a, f);
            Assert.Equal(f.Name, a.Name);
            Assert.Equal(f.Samples, a.Samples);
        }
        // Different chatter is a different clip.
        Assert.NotSame(AudioSynth.RadioChatter(4, 2.8f), AudioSynth.RadioChatter(4, 2.5f));
    }

    /// <summary>A seekable stream that fails once more than <see cref="Room"/> bytes were written (a full disk).</summary>
    private sealed class FillingStream : MemoryStream
    {
        /// <summary>
        /// Compared with the end position of a write, not with a running total, so going back to
        /// rewrite earlier bytes still works when the disk is full.
        /// </summary>
        public long Room = long.MaxValue;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Throws before storing anything, so a refused block leaves no partial bytes behind.
            if (Position + count > Room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Position + buffer.Length > Room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void The_wav_writer_keeps_the_mix_sample_for_sample_and_a_full_disk_stops_the_file_not_the_device()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-wav");
        try
        {
            // Round trip through a real file, beside a device that gets the same samples.
            var device = new CaptureOutput();
            // The folder "sub" does not exist yet; the writer has to create it.
            var path = Path.Combine(dir.FullName, "sub", "mix.wav");
            // 6000 values make 3000 frames. The channels differ in size and sign, so swapped or
            // merged channels would show.
            var samples = Enumerable.Range(0, 2 * 3000).Select(i => MathF.Sin(i * 0.01f) * (i % 2 == 0 ? 0.9f : -0.4f)).ToArray();
            using (var w = new WavWriter(path, 44100, device))
            {
                Assert.Equal(8000, w.SampleRate); // the device's rate rules
                w.Submit(samples.AsSpan(0, 2000));
                w.Submit(samples.AsSpan(2000));
                Assert.Equal(3000, w.Frames);
            }
            Assert.Equal(3000, device.Frames);
            var file = WavFile.Read(path);
            Assert.Equal((8000, 2, 16, 3000), (file.SampleRate, file.Channels, file.BitsPerSample, file.Left.Length));
            for (int i = 0; i < 3000; i++)
            {
                // One step of a 16-bit sample is about 0.00003, so the tolerance allows roughly
                // three steps of rounding.
                Assert.InRange(file.Left[i] - samples[2 * i], -1e-4f, 1e-4f);
                Assert.InRange(file.Right[i] - samples[2 * i + 1], -1e-4f, 1e-4f);
            }

            // The disk fills up after the header and a little sound: the device plays on, the writer says why.
            var stream = new FillingStream { Room = 44 + 4 * 1000 };
            var later = new CaptureOutput();
            var full = new WavWriter(stream, 8000, later);
            // Each call brings 500 frames: two calls fit in the file and the third fails, while
            // the device receives all four, 2000 frames.
            for (int k = 0; k < 4; k++) full.Submit(samples.AsSpan(0, 1000));
            full.Dispose();
            Assert.Equal(2000, later.Frames);
            Assert.Equal(1000, full.Frames);
            Assert.Equal("No space left on device", full.Failure);
            var cut = Path.Combine(dir.FullName, "cut.wav");
            // ToArray still works on a MemoryStream that has been disposed.
            File.WriteAllBytes(cut, stream.ToArray());
            Assert.Equal(1000, WavFile.Read(cut).Left.Length); // what was written still plays
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
