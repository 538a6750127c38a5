using Kerbside.Desktop.Audio;
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Input;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Tests;

public class InputTests
{
    private sealed class Probe : Component
    {
        public readonly List<(float v, float h, bool jump, bool back, bool c, bool p)> Seen = new();
        protected override void OnFrame() =>
            Seen.Add((Input.Axis("Vertical"), Input.Axis("Horizontal"), Input.ButtonPressed("Jump"), Input.BackPressed, Input.ButtonPressed("C"), Input.ButtonPressed("P")));
    }

    [Fact]
    public void Keyboard_axes_move_gradually_snap_through_zero_and_fall_back()
    {
        var axis = new KeyAxis();
        Assert.Equal(0.3f, axis.Update(true, false, 0.1f), 3);
        Assert.Equal(1f, axis.Update(true, false, 1f), 3);
        // The opposite key starts from 0, not from +1.
        Assert.Equal(-0.3f, axis.Update(false, true, 0.1f), 3);
        Assert.Equal(-0.15f, axis.Update(false, false, 0.05f), 3);
        Assert.Equal(0f, axis.Update(false, false, 1f), 3);
        Assert.Equal(0f, axis.Update(true, true, 0.5f), 3);
    }

    [Theory]
    // Bus speed km/h, sensitivity, inverted → wheel after 0.1 s and 1.5 s of Right, seconds back to centre after it
    [InlineData(5f, 1f, false, 0.35f, 1f, 0.17f)]
    [InlineData(22f, 1f, false, 0.12f, 1f, 0.17f)]
    [InlineData(50f, 1f, false, 0.03f, 0.44f, 0.08f)]
    [InlineData(50f, 2f, false, 0.06f, 0.87f, 0.15f)]
    [InlineData(5f, 1f, true, -0.35f, -1f, 0.17f)]
    public void Steering_keys_turn_the_wheel_quickly_at_parking_speed_gently_at_speed_and_return_briskly(
        float kmh, float sensitivity, bool invert, float after01, float after15, float back)
    {
        var input = new InputState();
        var mapper = new InputMapper { BusSpeedKmh = kmh, SteeringSensitivity = sensitivity, InvertSteering = invert };
        var keys = new HashSet<string> { "Right" };
        const float dt = 1f / 60;
        var curve = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            mapper.Apply(input, keys, default, dt);
            curve.Add(input.Axis("Horizontal"));
        }
        Assert.Equal(after01, curve[5], 2);
        Assert.Equal(after15, curve[^1], 2);
        // Never back and forth: the wheel only ever turns one way while the key is held.
        Assert.True(curve.Zip(curve.Skip(1)).All(p => MathF.Abs(p.Second) >= MathF.Abs(p.First)));
        keys.Clear();
        int frames = 0;
        while (input.Axis("Horizontal") != 0 && frames < 600)
        {
            mapper.Apply(input, keys, default, dt);
            frames++;
        }
        Assert.Equal(back, frames * dt, 1);
    }

    [Fact]
    public void Keys_reach_the_game_as_axes_buttons_and_the_back_key_in_the_same_frame()
    {
        var probe = new Probe();
        var w = TestWorld.With(s => s.CreateObject("probe").Add(probe));
        var mapper = new InputMapper();
        var keys = new HashSet<string>();
        void Frame()
        {
            mapper.Apply(w.Input, keys, default, 0.1f);
            w.Run(1);
        }
        keys.Add("W");
        keys.Add("D");
        keys.Add("Space");
        keys.Add("Escape");
        keys.Add("C");
        Frame();
        Frame();
        keys.Clear();
        keys.Add("Down");
        keys.Add("P");
        Frame();
        var (v1, h1, jump1, back1, c1, _) = probe.Seen[0];
        Assert.Equal((0.3f, 0.4f, true, true, true), (v1, h1, jump1, back1, c1));
        var (v2, _, jump2, back2, c2, _) = probe.Seen[1];
        Assert.Equal((0.6f, false, false, false), (MathF.Round(v2, 3), jump2, back2, c2));
        var (v3, h3, _, _, _, p3) = probe.Seen[2];
        Assert.Equal((-0.3f, 0.2f, true), (MathF.Round(v3, 3), MathF.Round(h3, 3), p3));
    }

    [Fact]
    public void Gamepad_stick_and_triggers_drive_and_A_B_confirm_and_go_back()
    {
        var input = new InputState();
        var mapper = new InputMapper();
        mapper.Apply(input, null, new PadState { StickX = 0.1f, RightTrigger = 1f, Confirm = true, Back = true }, 0.016f);
        Assert.Equal(1f, input.Axis("Vertical"));
        Assert.Equal(0f, input.Axis("Horizontal"));
        Assert.True(input.Button("Jump"));
        Assert.True(input.Button(UiKeys.Submit));
        mapper.Apply(input, null, new PadState { StickX = -1f, LeftTrigger = 0.5f }, 0.016f);
        Assert.Equal(-0.5f, input.Axis("Vertical"));
        Assert.Equal(-1f, input.Axis("Horizontal"));
    }

    [Fact]
    public void A_script_axis_overrides_the_devices_until_set_back_to_zero()
    {
        var input = new InputState();
        var mapper = new InputMapper();
        var keys = new HashSet<string> { "Up" };
        mapper.SetAxisOverride("Vertical", -0.7f);
        mapper.Apply(input, keys, default, 0.1f);
        Assert.Equal(-0.7f, input.Axis("Vertical"));
        mapper.SetAxisOverride("Vertical", 0);
        mapper.Apply(input, keys, default, 0.1f);
        Assert.True(input.Axis("Vertical") > 0);
    }

    [Fact]
    public void Script_keys_and_pause_go_through_the_session_in_headless_mode()
    {
        var probe = new Probe();
        var paused = new List<bool>();
        var dir = Directory.CreateTempSubdirectory("kerbside-input");
        var script = Path.Combine(dir.FullName, "s.txt");
        File.WriteAllText(script, "key Space down\nframes 1\nkey Space up\npause true\nframes 1\npause false\nframes 1\n");
        var o = CommandLine.Parse(new[] { "--headless", "--script", script, "--data-dir", dir.FullName });
        using var session = new GameSession(o, new MemoryPreferences(), rt =>
        {
            rt.Scenes.Register(0, "probe", s =>
            {
                s.CreateObject("probe").Add(probe);
                s.CreateObject("pause").Add(new PauseProbe { Into = paused });
            });
        });
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        Assert.True(probe.Seen[0].jump);
        Assert.Equal(new[] { true, false }, paused);
        Assert.Equal(3, session.FrameCount);
    }

    /// <summary>
    /// Keys held while the level is paused, through the full-screen ad the pause brings and the resume (the ad and
    /// the pause panel's menus answer to the arrows meanwhile): the bus drives with them from the first step the
    /// level runs again, whether the keys went down before the pause or during it, without being pressed anew.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Driving_keys_held_through_a_pause_and_its_ad_drive_from_the_first_step_after_resuming(bool heldBeforePause)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-resume");
        var script = Path.Combine(dir.FullName, "s.txt");
        string keys = "key Up down\nkey Left down\n";
        File.WriteAllText(script, "wait 5\nclick SkipObjectives\nframes 3\nclick Control_options 1\nframes 30\n"
            + (heldBeforePause ? keys : "") + "key P down\nframes 1\nkey P up\n" + (heldBeforePause ? "" : keys)
            + "wait 3.3\nclick AdClose\nframes 5\nclick Resume\nframes 20\nquit\n");
        var o = CommandLine.Parse(new[] { "--headless", "--level", "1", "--script", script, "--data-dir", dir.FullName, "--fixed-dt", "0.0166" });
        using var session = new GameSession(o, new MemoryPreferences());
        var log = new List<string>();
        session.Log.AddSink(log.Add);
        bool driven = false, paused = false;
        var after = new List<(float throttle, float steer, float kmh)>();
        session.AfterFrame += f =>
        {
            var bus = Game.Common.GameRun.Of(f.Runtime).Level.car?.Get<Game.Vehicle.BusController>();
            if (bus == null) return;
            // Driven after the briefing (whose time stands still too), then paused, then running again.
            if (f.Runtime.Time.Scale < 1) paused = driven;
            else if (paused) after.Add((bus.Throttle, bus.Steer, bus.SpeedKmh));
            else driven = true;
        };
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        Assert.Contains(log, l => l.StartsWith("Ad on screen", StringComparison.Ordinal));
        Assert.True(after.Count >= 10, "the level never resumed");
        // The pedals and the wheel are taken at the physics steps (every 20 ms; a 16.6 ms frame may have none): from
        // the first frame that has one, the keys drive, and go on driving.
        int first = after.FindIndex(a => a.kmh != after[0].kmh);
        Assert.InRange(first, 0, 2);
        Assert.All(after.Skip(first), a => Assert.Equal((1f, -1f), (a.throttle, a.steer)));
        Assert.True(after[^1].kmh > after[0].kmh + 1, $"the bus did not speed up: {after[0].kmh:0.0} -> {after[^1].kmh:0.0} km/h");
    }

    private sealed class PauseProbe : Component
    {
        public List<bool> Into = null!;
        protected override void OnApplicationPause(bool paused) => Into.Add(paused);
    }

    [Theory]
    [InlineData(735, 0, 0, 1759)]       // empty queue: topped up by at most one buffer more
    [InlineData(735, 2048, 4096, 735)]  // at the target, the device's buffers full: as suggested
    [InlineData(735, 5000, 0, 367)]     // running long: slow down
    [InlineData(735, 9000, 0, 0)]       // far too long (device stalled): nothing more
    [InlineData(735, 0, 8000, 192)]     // a device that drains at once: no further ahead of the clock than eight buffers
    [InlineData(735, 0, 9000, 0)]
    public void Sound_queue_is_steered_to_two_buffers_and_never_far_ahead_of_the_clock(int suggested, int queued, long ahead, int wanted) =>
        Assert.Equal(wanted, AudioBridge.FramesWanted(suggested, queued, ahead));

    [Fact]
    public void Sample_queue_keeps_order_across_wrap_and_growth()
    {
        var q = new SampleQueue();
        var outBuf = new float[40000];
        float next = 0, expect = 0;
        for (int round = 0; round < 5; round++)
        {
            var chunk = Enumerable.Range(0, 30000).Select(_ => next++).ToArray();
            q.Write(chunk);
            int n = q.Read(outBuf.AsSpan(0, 20000));
            for (int i = 0; i < n; i++) Assert.Equal(expect++, outBuf[i]);
        }
        for (int rest; (rest = q.Read(outBuf)) > 0;)
        {
            for (int i = 0; i < rest; i++) Assert.Equal(expect++, outBuf[i]);
        }
        Assert.Equal(next, expect);
    }
}
