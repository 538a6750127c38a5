/*
 * Tests which clips PlaySound plays, when its delayed start sets the two source lists, how it
 * reads its flags from the store and how it treats single sources. Most tests build a Rig, a small
 * world with one player and three looping sources, run it for some frames or seconds, and then
 * read the audio system or the sources. The on/off flags are static fields of MyAudioSettings and
 * outlast a test, so Rig.Make sets them anew for each rig. The last test uses the real front end
 * and city instead.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Headless;
using Kerbside.Game.Audio;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests;

public class PlaySoundTests
{
    /// <summary>
    /// Short enough to play out within the 0.2 s that the one-shot test waits; a longer clip would
    /// break that test.
    /// </summary>
    private static readonly AudioClip Beep = new("beep", Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray());

    /// <summary>A scene with a sound player: two background and two effect sources (one entry of each list missing).</summary>
    private sealed class Rig
    {
        public TestWorld World = null!;
        public PlaySound Player = null!;
        /// <summary>
        /// Bg is in the background list and Fx in the effect list. Gone is in the effect list too,
        /// but its object is destroyed before Make returns.
        /// </summary>
        public AudioSource Bg = null!, Fx = null!, Gone = null!;
        public AudioSystem Audio => AudioSystem.Of(World.Runtime);

        /// <summary>Temporary sources playing a clip at a point, by clip name.</summary>
        public string[] OneShots() => Audio.Sources.Where(s => s.Object.Name == "One shot audio" && s.IsSounding).Select(s => s.Clip!.Name).ToArray();

        /// <summary>
        /// The keys are written before the world is built, because the player reads the store when
        /// it is created. With emptyClips the eight clip fields are left unset.
        /// </summary>
        public static Rig Make(int sfx = 1, int background = 1, Action<MemoryPreferences>? keys = null, bool emptyClips = false)
        {
            var store = new MemoryPreferences();
            keys?.Invoke(store);
            var r = new Rig();
            r.World = TestWorld.With(scene =>
            {
                // The flags of this run, set before its sound player is created.
                MyAudioSettings.soundEffects = sfx;
                // A "BackgroundSound" key in the store replaces this value when the player is
                // created, while soundEffects stays as set above.
                MyAudioSettings.background = background;
                var o = scene.CreateObject("Sound Player");
                o.Position = new Vector3(10, 0, 0);
                AudioSource Loop(string name) => scene.CreateObject(name).Add(new AudioSource { Clip = Beep, Loop = true });
                r.Bg = Loop("bg");
                r.Fx = Loop("fx");
                r.Gone = Loop("gone");
                r.Player = o.Add(new PlaySound
                {
                    awakeAudioSources = new AudioSource?[] { null, r.Bg },
                    PlaneAudioSources = new AudioSource?[] { r.Fx, r.Gone, null },
                });
                if (!emptyClips)
                {
                    var p = r.Player;
                    p.buttonClickSound = Named("click");
                    p.explosionSound = Named("crash");
                    p.splashSound = Named("splash");
                    p.collectSound = Named("collect");
                    p.Gain_fuel = Named("fuel");
                    p.Gain_baloon = Named("balloon");
                    p.mission_complete = Named("complete");
                    p.mission_failed = Named("failed");
                }
            }, new RuntimeOptions { Store = store });
            // Destroyed only after the player has it in its list, so the list holds a reference to
            // a destroyed source beside its null entry: two kinds of missing entry to skip.
            r.World.Scene.Destroy(r.Gone.Object);
            return r;
        }

        /// <summary>
        /// All named clips share the samples of Beep, so they last equally long and only the name
        /// tells them apart.
        /// </summary>
        private static AudioClip Named(string name) => new(name, Beep.Samples);
    }

    /// <summary>
    /// Pairs each operation with the name Rig.Make gives to its clip; the names here and there must
    /// match.
    /// </summary>
    private static readonly (string name, Action<PlaySound> play)[] ClipOperations =
    {
        ("click", p => p.PlayButtonSound()), ("crash", p => p.PlayCrashSound()), ("splash", p => p.PlaysplashSound()),
        ("collect", p => p.PlayCollectSound()), ("fuel", p => p.PlayFuelGainSound()), ("balloon", p => p.PlayBaloonGainSound()),
        ("failed", p => p.PlayFailedSound()), ("complete", p => p.PlayCompleteSound()),
    };

    [Fact]
    public void Each_clip_operation_plays_its_own_clip_once_at_the_player_on_a_temporary_source_that_goes_when_it_ends()
    {
        var r = Rig.Make();
        r.World.Run();
        foreach (var (name, play) in ClipOperations)
        {
            play(r.Player);
            r.World.Run();
            // The search goes by object name alone, not by whether the source sounds, so a
            // finished source left over from the previous operation would make this fail.
            var shot = Assert.Single(r.Audio.Sources, s => s.Object.Name == "One shot audio");
            Assert.Equal(name, shot.Clip!.Name);
            Assert.Equal((new Vector3(10, 0, 0), 1f), (shot.Object.Position, shot.Volume));
            r.World.RunRealSeconds(0.2);
            Assert.Empty(r.OneShots());
        }
    }

    [Theory]
    // sfx, background, empty clips: what plays
    [InlineData(1, 1, false, true)]
    [InlineData(1, 1, true, false)]  // clip fields left empty: nothing, and nothing reported
    [InlineData(0, 1, false, false)] // effects off: nothing
    [InlineData(2, 1, false, false)] // only 1 means on
    public void Clip_operations_play_only_with_effects_on_and_a_clip_set(int sfx, int background, bool emptyClips, bool plays)
    {
        var r = Rig.Make(sfx, background, emptyClips: emptyClips);
        r.World.Run();
        foreach (var (_, play) in ClipOperations) play(r.Player);
        // The direct call goes through the same two conditions: effects on and a clip that is not
        // null.
        r.Player.PlayClipAtPoint(emptyClips ? null : Beep, new Vector3(0, 0, 50), 0.5f);
        r.World.Run();
        // Eight operations and the direct call make nine; one frame is too short for any of them
        // to have ended.
        Assert.Equal(plays ? 9 : 0, r.OneShots().Length);
        Assert.DoesNotContain(r.World.Log.Lines, l => l.Contains("Error", StringComparison.Ordinal));
    }

    [Theory]
    // sfx, background: the background source and the effect source 0.3 s after the start
    [InlineData(1, 1, "playing", "playing")]
    [InlineData(0, 1, "playing", "paused")]
    [InlineData(1, 0, "paused", "playing")]
    [InlineData(0, 0, "paused", "paused")]
    public void The_start_sets_both_lists_by_their_flags_skipping_missing_entries_and_raises_the_listener(int sfx, int background, string bg, string fx)
    {
        var r = Rig.Make(sfx, background);
        // Both sources already play, so a pause shows.
        r.Bg.Play();
        r.Fx.Play();
        // Any value below 1 would do: it lets the rise to full volume show.
        r.Audio.Volume = 0.2f;
        r.World.RunGameSeconds(0.25);
        // At 0.25 s nothing may have changed yet; 0.1 s later the flags must be applied and the
        // volume raised. The two checks enclose the delay from both sides.
        Assert.Equal((0.2f, true, true), (r.Audio.Volume, r.Bg.IsPlaying, r.Fx.IsPlaying));
        r.World.RunGameSeconds(0.1);
        static string State(AudioSource s) => s.IsPlaying ? "playing" : s.IsPaused ? "paused" : "stopped";
        Assert.Equal((bg, fx, 1f), (State(r.Bg), State(r.Fx), r.Audio.Volume));

        // In the rows with background 0 the source is paused already, so this also covers pausing
        // twice.
        r.Player.PauseBgMusic();
        Assert.True(r.Bg.IsPaused || !r.Bg.IsPlaying);
    }

    [Fact]
    public void The_start_waits_for_game_time_and_stands_still_at_time_scale_zero()
    {
        var r = Rig.Make();
        r.Audio.Volume = 0f;
        r.World.Time.Scale = 0f;
        // Two real seconds at scale 0 add no game time, so a delay measured in real time would
        // have ended here and failed the check below.
        r.World.RunRealSeconds(2);
        Assert.Equal((0f, false), (r.Audio.Volume, r.Bg.IsPlaying));
        r.World.Time.Scale = 1f;
        r.World.RunGameSeconds(0.35);
        Assert.Equal((1f, true), (r.Audio.Volume, r.Bg.IsPlaying));
    }

    [Fact]
    public void Creation_reads_only_the_background_key_and_the_reload_reads_both()
    {
        var r = Rig.Make(keys: s =>
        {
            s.SetInt("BackgroundSound", 0);
            s.SetInt("SFX", 0);
        });
        // Make set both flags to 1 and the store holds 0 for both, so the pair (1, 0) shows that
        // only the background key was read.
        Assert.Equal((1, 0), (MyAudioSettings.soundEffects, MyAudioSettings.background));
        MyAudioSettings.background = 1;
        r.World.Store.SetInt("BackgroundSound", 1);
        // The effects flag now takes the 0 that has been in the store since before creation.
        r.Player.UpdateValuesFromPrefs();
        Assert.Equal((0, 1), (MyAudioSettings.soundEffects, MyAudioSettings.background));
        Assert.Same(r.Player, PlaySound.instance);
        // Neither the creation nor the reload may write a "Sound" key.
        Assert.False(r.World.Store.HasKey("Sound"));
    }

    [Theory]
    // sfx, loop, clip given, source has a clip: how the source plays afterwards
    [InlineData(1, true, false, true, "main")]     // loop: the source's own clip, even with no clip given
    [InlineData(1, false, true, true, "shot:beep2@0.4")] // the given clip on top
    [InlineData(1, false, false, true, "shot:beep@0.4")] // else the source's own
    [InlineData(1, false, false, false, "nothing")]  // neither: nothing
    [InlineData(0, true, true, true, "nothing")]     // effects off: nothing
    [InlineData(0, false, true, true, "nothing")]
    public void PlayEffect_and_PlayOneShot_follow_the_loop_rule(int sfx, bool loop, bool clipGiven, bool sourceClip, string expected)
    {
        // Both operations must obey the same table. Each gets a rig of its own, so nothing played
        // by the first can be taken for a result of the second.
        foreach (var op in new Action<AudioSource, AudioClip?, float, bool>[] { PlaySound.PlayEffect, PlaySound.PlayOneShot })
        {
            var r = Rig.Make(sfx);
            r.World.Run();
            var src = r.World.Scene.CreateObject("src").Add(new AudioSource { Clip = sourceClip ? Beep : null });
            r.World.Run();
            op(src, clipGiven ? new AudioClip("beep2", Beep.Samples) : null, 0.4f, loop);
            string got = src.IsPlaying ? (src.Loop ? "main" : "main once")
                : src.LastOneShot is var (clip, volume) ? $"shot:{clip.Name}@{volume:0.0}"
                : "nothing";
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void Effect_sources_that_arrive_later_join_the_list_and_follow_the_flag_at_once()
    {
        var r = Rig.Make(sfx: 0);
        // Lets the delayed start pass first, so the pause seen below must come from
        // AddEffectSource itself.
        r.World.RunGameSeconds(0.4);
        var engine = r.World.Scene.CreateObject("engine").Add(new AudioSource { Clip = Beep, Loop = true, PlayOnSwitchOn = true });
        r.World.Run();
        r.Player.AddEffectSource(engine);
        // The second call must change nothing: the list below holds the engine once.
        r.Player.AddEffectSource(engine);
        Assert.True(engine.IsPaused);
        Assert.Equal(new AudioSource?[] { r.Fx, engine }, r.Player.PlaneAudioSources); // the gone and the missing entries dropped
        MyAudioSettings.soundEffects = 1;
        // Applies the changed flag to the listed sources, resuming both the one from the start and
        // the one added later.
        r.Player.PlaneSoundCheck();
        Assert.True(engine.IsPlaying && r.Fx.IsPlaying);
    }

    [Fact]
    public void Both_scenes_carry_a_sound_player_whose_start_brings_in_their_ambience()
    {
        // The front end with the sound switch off: the room tone starts but stays quiet until the switch is on.
        var f = new FrontEndFixture(s =>
        {
            s.SetInt("FirstTime", 1);
            s.SetInt("claimcar", 1);
            // A stored 1 means muted here: the tone plays at volume 0, and switchSoundStatus
            // brings it to 0.3.
            s.SetInt("Sound", 1);
        });
        f.Seconds(0.4f);
        var player = PlaySound.Current!;
        var tone = Assert.Single(player.awakeAudioSources)!;
        Assert.Equal((true, 0f), (tone.IsPlaying, tone.Volume));
        f.Menu.switchSoundStatus();
        f.Frame();
        Assert.Equal(0.3f, tone.Volume);

        // The city: every ambience source plays 0.3 s after the briefing is left, the bus's engine among the effects.
        var (rt, runner, _) = Level1PlaythroughTests.StartLevel(1);
        runner.RunSeconds(0.4f);
        var city = PlaySound.Current!;
        // The city's player has taken over as PlaySound.Current, so the checks below do not look
        // at the front end's player again.
        Assert.NotSame(player, city);
        Assert.Equal(11, city.awakeAudioSources.Length); // street, three parks, five river banks, aircraft, the carousel
        Assert.All(city.awakeAudioSources, s => Assert.True(s!.IsPlaying, s.Object.Name));
        Assert.Contains(city.PlaneAudioSources, s => s!.Object.Name == "Engine Sound" && s.IsPlaying);
        // Its eight clips all set, each a sound of its own.
        var eight = new[] { city.buttonClickSound, city.explosionSound, city.splashSound, city.collectSound, city.Gain_fuel, city.Gain_baloon, city.mission_complete, city.mission_failed };
        // Two fields sharing a clip name would bring the count below 8, and an unset field would
        // throw on reading its name.
        Assert.Equal(8, eight.Select(c => c!.Name).Distinct().Count());
    }
}
