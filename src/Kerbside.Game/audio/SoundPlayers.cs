using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Audio;

/// <summary>
/// The sound player of each scene, with its sources and clips. The city's background is its ambience: a
/// street hum heard everywhere, birds in each park, the river along its banks and aircraft near the airport,
/// each of the last three louder as the bus nears it. The front end's background is the garage's room tone, quiet
/// while the player's sound switch is off.
/// The effect sources are the engines, which join as their vehicles appear.
/// </summary>
public static class SoundPlayers
{
    /// <summary>The clips both scenes give their sound player.</summary>
    private static PlaySound WithClips(PlaySound p)
    {
        p.buttonClickSound = AudioSynth.Click();
        p.explosionSound = SoundBank.Crash();
        p.splashSound = AudioSynth.Splash();
        p.collectSound = AudioSynth.Collect();
        p.Gain_fuel = AudioSynth.FuelGained();
        p.Gain_baloon = AudioSynth.BalloonGained();
        p.mission_complete = SoundBank.StopBell();
        p.mission_failed = SoundBank.TimeUp();
        return p;
    }

    /// <summary>Scene 1's sound player and the city's ambience.</summary>
    public static PlaySound BuildCity(Scene scene)
    {
        var root = scene.CreateObject("Sound Player");
        var ambience = root.AddChild("Ambience");
        var sources = new List<AudioSource?>();

        AudioSource Loop(string name, AudioClip clip, float volume, Vector3? at = null, float min = 0, float max = 0)
        {
            var o = ambience.AddChild(name);
            var s = new AudioSource { Clip = clip, Loop = true, Volume = volume };
            if (at is Vector3 p)
            {
                o.Position = p;
                s.Spatial = true;
                s.MinDistance = min;
                s.MaxDistance = max;
            }
            o.Add(s);
            sources.Add(s);
            return s;
        }

        Loop("Street Hum", SoundBank.StreetHum(), 0.22f);
        for (int i = 0; i < CityLayout.ParkBlocks.Length; i++)
        {
            var (x, z) = CityLayout.ParkBlocks[i];
            Loop($"Park Birds {i + 1}", SoundBank.Birds(), 0.5f, new Vector3(x + 50, 6, z + 50), 15, 75);
        }
        for (int x = -250; x <= 250; x += 125)
            Loop($"River {x}", SoundBank.River(), 0.35f, new Vector3(x, 0, -215), 25, 90);
        Loop("Aircraft", SoundBank.Aircraft(), 0.6f, new Vector3(0, 15, CityLayout.AirportRoadZ - 90), 60, 320);

        var player = root.Add(WithClips(new PlaySound { awakeAudioSources = sources.ToArray() }));
        root.Add<OutcomeCues>();
        return player;
    }

    /// <summary>
    /// The city's props that make music join the city's ambience: each carousel plays its organ, heard within
    /// 60 m. Called once the props stand.
    /// </summary>
    public static void AddFairground(PlaySound player, Scene scene)
    {
        var organs = new List<AudioSource?>(player.awakeAudioSources);
        foreach (var root in scene.Roots)
        {
            foreach (var o in root.AllDescendants())
            {
                if (o.Name != "Carousel") continue;
                var organ = o.AddChild("Fairground Organ");
                organ.LocalPosition = new Vector3(0, 2.5f, 0);
                organs.Add(organ.Add(new AudioSource { Clip = SoundBank.FairgroundOrgan(), Loop = true, Volume = 0.45f, Spatial = true, MinDistance = 8, MaxDistance = 60 }));
            }
        }
        player.awakeAudioSources = organs.ToArray();
    }

    /// <summary>Scene 0's sound player: the garage's room tone under the menu music.</summary>
    public static PlaySound BuildFrontEnd(Scene scene)
    {
        var root = scene.CreateObject("Sound Player");
        var tone = root.AddChild("Garage Ambience");
        var garage = tone.Add(new AudioSource { Clip = SoundBank.Garage(), Loop = true, Volume = 0.3f });
        tone.Add(new SoundSwitchVolume { volume = 0.3f });
        return root.Add(WithClips(new PlaySound { awakeAudioSources = new AudioSource?[] { garage } }));
    }
}
