/*
 * Checks the sound and music switches in two places: the front-end menu, driven through
 * FrontEndFixture, and the MyAudioSettings component, run in a TestWorld over a memory store. The
 * menu tests press switches and compare State's one-line summary with the expected text. The two
 * places save opposite flags: the menu's Sound and Music hold 1 for off, while SFX and
 * BackgroundSound hold 1 for on.
 */
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Game.Audio;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests;

public class AudioSettingsTests
{
    /// <summary>What the player hears and sees after each press: listener volume, music source, indicators, saved switches.</summary>
    private static string State(FrontEndFixture f) =>
        $"volume {f.Listener.Volume:0} music {(f.Menu.musicSource.Enabled ? "on" : "off")} " +
        $"sound shows {FrontEndTests.Indicator(f.Menu.soundOnOff)} music shows {FrontEndTests.Indicator(f.Menu.musicOnOff)} " +
        $"saved {f.Store.GetInt("Sound")}{f.Store.GetInt("Music")}";

    /// <summary>
    /// Rows start with both switches on and give one expected state per press. Muting the sound
    /// only drops the listener volume, so "volume 0 music on" is a valid state: the music source
    /// stays enabled, unheard.
    /// </summary>
    [Theory]
    [InlineData("sound music sound",
        "volume 0 music on sound shows off music shows on saved 10",
        "volume 0 music off sound shows off music shows off saved 11",
        "volume 1 music off sound shows on music shows off saved 01")]
    [InlineData("sound music music",
        "volume 0 music on sound shows off music shows on saved 10",
        "volume 0 music off sound shows off music shows off saved 11",
        "volume 0 music on sound shows off music shows on saved 10")]
    [InlineData("music sound sound",
        "volume 1 music off sound shows on music shows off saved 01",
        "volume 0 music off sound shows off music shows off saved 11",
        "volume 1 music off sound shows on music shows off saved 01")]
    public void Switch_sequences_keep_volume_music_and_indicators_in_step(string presses, params string[] after)
    {
        var f = new FrontEndFixture(s => s.SetInt("claimcar", 1));
        f.Menu.Setting();
        f.Frame();
        var steps = presses.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            // Taken before the click, because the press must play the button sound exactly once,
            // even while the sound is switched off.
            int clicks = f.Menu.BtnSound.PlayCount;
            Assert.True(f.Click(steps[i] == "sound" ? "switchSoundStatus" : "switchMusicStatus"));
            Assert.Equal(clicks + 1, f.Menu.BtnSound.PlayCount);
            Assert.Equal(after[i], State(f));
        }
    }

    [Fact]
    public void Switching_the_music_back_on_restarts_the_menu_music()
    {
        // Music saved as 1 means the menu opens with its music off, so the one switch call below
        // has to start playback.
        var f = new FrontEndFixture(s =>
        {
            s.SetInt("FirstTime", 1);
            s.SetInt("Music", 1);
        });
        Assert.False(f.Menu.musicSource.IsPlaying);
        f.Menu.switchMusicStatus();
        Assert.True(f.Menu.musicSource.IsPlaying);
    }

    [Fact]
    public void The_settings_component_loads_saved_flags_and_the_toggles_write_the_store_out_at_once()
    {
        var store = new MemoryPreferences();
        store.SetInt("BackgroundSound", 0);
        var w = TestWorld.With(scene => scene.CreateObject("Audio settings").Add(new MyAudioSettings()), new RuntimeOptions { Store = store });
        w.Run();

        Assert.Equal(1, MyAudioSettings.soundEffects);
        Assert.Equal(0, MyAudioSettings.background);
        Assert.Equal(1f, Engine.Audio.AudioSystem.Of(w.Runtime).Volume);

        // The flags in memory stay as loaded, so toggling twice writes the same value twice.
        Assert.Equal(0, MyAudioSettings.ToggleSaveSoundEffectsSettings());
        Assert.Equal(0, MyAudioSettings.ToggleSaveSoundEffectsSettings());
        Assert.Equal(1, MyAudioSettings.ToggleSaveBackgroundSoundSettings());
        // One write-out per toggle, three in all; loading the flags must not save.
        Assert.Equal(3, store.SaveCount);
        Assert.Equal(1, MyAudioSettings.soundEffects);
        Assert.Equal(0, store.GetInt("SFX"));
        Assert.Equal(1, store.GetInt("BackgroundSound"));
    }
}
