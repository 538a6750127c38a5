using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Game.Audio;
using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>The bus's sounds on a big flat ground with a sound player: crash, tyres, brakes, reverse, horn.</summary>
public class BusSoundsTests
{
    private readonly ITestOutputHelper _out;

    public BusSoundsTests(ITestOutputHelper output) => _out = output;

    private sealed class Rig
    {
        public TestWorld World = null!;
        public SceneObject Bus = null!;
        public BusController Controller => Bus.Get<BusController>()!;
        public BusSounds Sounds => Bus.GetInTree<BusSounds>()!;
        public BusCrashSound Crash => Bus.GetInTree<BusCrashSound>()!;
        public InputState Input => World.Input;

        /// <summary>Temporary sources that played the crash clip so far.</summary>
        public int CrashesHeard;

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                World.Run();
                foreach (var s in AudioSystem.Of(World.Runtime).Sources)
                    if (s.Object.Name == "One shot audio" && s.Clip == SoundBank.Crash() && s.PlaybackTime < 0.02f) CrashesHeard++;
            }
        }

        public void DriveTo(float kmh, float limit = 30)
        {
            Input.SetAxis("Vertical", 1);
            World.RunUntil(() => Controller.SpeedKmh >= kmh, limit, $"{kmh} km/h");
            Input.SetAxis("Vertical", 0);
        }
    }

    private static Rig OnFlatGround(int sfx = 1)
    {
        var rig = new Rig();
        rig.World = TestWorld.With(s =>
        {
            MyAudioSettings.soundEffects = sfx; // this run's flag, before its sound player is created
            s.CreateObject("ground").Add(new BoxCollider { Size = new Vector3(3000, 2, 3000), Center = new Vector3(0, -1, 0) });
            s.CreateObject("Sound Player").Add(new PlaySound { explosionSound = SoundBank.Crash() });
            rig.Bus = s.AddRoot(BusTemplates.Build(0));
            rig.Bus.Position = new Vector3(0, 0.2f, -1200);
        });
        rig.World.RunGameSeconds(2); // settle on the springs
        return rig;
    }

    [Theory]
    [InlineData(30f, 1)] // a hard hit: one crash, however long the bus stays against the wall
    [InlineData(50f, 1)]
    [InlineData(5f, 0)]  // a nudge at walking pace
    public void Hitting_a_wall_sounds_the_crash_once_when_fast_enough(float kmh, int crashes)
    {
        var r = OnFlatGround();
        r.DriveTo(kmh);
        var front = r.Bus.Position + r.Bus.Forward * 9f;
        var wall = r.World.Scene.CreateObject("wall");
        wall.Position = front + new Vector3(0, 1.5f, 0);
        wall.Rotation = r.Bus.Rotation;
        wall.Add(new BoxCollider { Size = new Vector3(20, 3, 1) });
        // Coast into it, then keep pushing against it.
        r.Run(3f);
        r.Input.SetAxis("Vertical", 1);
        r.Run(2f);
        _out.WriteLine($"{kmh} km/h: {r.Crash.Hits} hits, {r.CrashesHeard} heard, now {r.Controller.SpeedKmh:0.0} km/h");
        Assert.Equal((crashes, crashes), (r.Crash.Hits, r.CrashesHeard));
    }

    [Fact]
    public void Hard_driving_never_crashes_an_emergency_stop_squeals_and_the_stop_after_braking_hisses_once()
    {
        var r = OnFlatGround();
        r.DriveTo(50);
        r.Input.SetAxis("Vertical", 0.3f);
        r.Run(0.5f);
        float cruising = r.Sounds.Squeal;
        r.Input.SetAxis("Horizontal", 1);
        r.Run(1.5f);
        r.Input.SetAxis("Horizontal", 0);
        r.Input.SetAxis("Vertical", -1); // full brake to a standstill
        float squealBraking = 0;
        for (int i = 0; i < 60 * 6 && r.Controller.SpeedKmh > 0.5f; i++)
        {
            r.Run(1f / 60);
            squealBraking = MathF.Max(squealBraking, r.Sounds.Squeal);
        }
        r.Input.SetAxis("Vertical", 0);
        r.Run(0.2f);
        _out.WriteLine($"squeal cruising {cruising:0.00}, braking {squealBraking:0.00}");
        Assert.Equal(0, r.Crash.Hits);
        Assert.Equal(0, cruising);
        Assert.True(squealBraking > 0.3f, $"an emergency stop from 50 km/h hardly squeals ({squealBraking:0.00})");
        Assert.Equal("brake hiss", r.Sounds.cues.LastOneShot?.clip.Name);
        r.Run(1.5f);
        Assert.Null(r.Sounds.cues.LastOneShot); // once, not again while standing
    }

    [Theory]
    // Gear at the start, the key held at a standstill → beeper steady after the change
    [InlineData(false, -1f, true)] // down into reverse
    [InlineData(true, 1f, false)] // up out of reverse
    public void A_held_key_changing_gear_beeps_with_the_blink_either_way(bool reverse, float vertical, bool beepsAfter)
    {
        var r = OnFlatGround();
        r.Controller.reverse = reverse;
        r.Run(0.1f);
        r.Input.SetAxis("Vertical", vertical);
        bool on = false, off = false;
        for (int i = 0; i < 50; i++)
        {
            r.Run(0.02f);
            Assert.Equal(reverse, r.Controller.reverse);
            (r.Sounds.beeper.IsPlaying ? ref on : ref off) = true;
        }
        Assert.True(on && off, $"while the change is coming the beeper beeps on and off (on {on}, off {off})");
        r.Run(0.6f);
        r.Input.SetAxis("Vertical", 0);
        r.Run(0.5f);
        Assert.Equal(!reverse, r.Controller.reverse);
        Assert.Equal(beepsAfter, r.Sounds.beeper.IsPlaying);
    }

    [Theory]
    [InlineData(1, "beeper on", "horn on")]
    [InlineData(0, "beeper off", "horn off")] // effects off: neither starts
    public void Reverse_beeps_and_the_horn_sounds_while_held_with_effects_on(int sfx, string beeper, string horn)
    {
        var r = OnFlatGround(sfx);
        r.Controller.reverse = true;
        r.Input.SetButton("Horn", true);
        r.Run(0.1f);
        Assert.Equal((beeper, horn), ($"beeper {(r.Sounds.beeper.IsPlaying ? "on" : "off")}", $"horn {(r.Sounds.horn.IsPlaying ? "on" : "off")}"));
        r.Controller.reverse = false;
        r.Input.SetButton("Horn", false);
        r.Run(0.1f);
        Assert.False(r.Sounds.beeper.IsPlaying || r.Sounds.horn.IsPlaying);
    }

    [Theory]
    // road speed (m/s), pedal: the gear and the revs they settle at
    [InlineData(0f, 0f, 1, 700f)]    // idling
    [InlineData(0f, 1f, 1, 1420f)]   // pulling away: the engine runs up against the clutch
    [InlineData(4f, 1f, 1, 2122f)]   // top of first
    [InlineData(6f, 1f, 2, 1829f)]   // changed up: the revs drop
    [InlineData(10f, 0f, 3, 1980f)]  // off the throttle the engine turns with the wheels
    [InlineData(16f, 1f, 4, 2206f)]
    public void The_engine_changes_gear_with_the_speed_and_its_revs_follow_the_road_and_the_pedal(float speed, float pedal, int gear, float rpm)
    {
        var e = new EngineSound();
        // Come up through the gears the way a bus does, then hold the speed.
        for (float v = 0; v < speed; v += 0.05f) e.Step(v, 1f, 1f / 60);
        for (int i = 0; i < 180; i++) e.Step(speed, pedal, 1f / 60);
        Assert.Equal(gear, e.Gear + 1);
        Assert.InRange(e.Rpm, rpm - 5, rpm + 5);
        Assert.InRange(e.Load, pedal - 0.01f, pedal + 0.01f);
    }

    [Fact]
    public void A_traffic_cars_engine_reads_its_body_and_guesses_the_throttle_from_how_it_speeds_up()
    {
        EngineSound engine = null!;
        RigidBody body = null!;
        var w = TestWorld.With(s =>
        {
            var car = s.CreateObject("car");
            body = car.Add(new RigidBody { UseGravity = false });
            engine = EngineSound.Fit(car, spatial: true);
        });
        w.Run(30);
        Assert.Equal((0, 700f), (engine.Gear, engine.Rpm));
        for (int i = 0; i < 240; i++)
        {
            body.Velocity = new Vector3(0, 0, MathF.Min(10f, i * 0.08f)); // 4.8 m/s² up to 10 m/s
            w.Run();
        }
        Assert.True(engine.Gear >= 2 && engine.Rpm > 1200, $"at 10 m/s: gear {engine.Gear + 1}, {engine.Rpm:0} rpm");
        for (int i = 0; i < 120; i++) // cruising: the guess settles at a light throttle
        {
            body.Velocity = new Vector3(0, 0, 10f);
            w.Run();
        }
        Assert.InRange(engine.Load, 0.2f, 0.3f);
    }
}
