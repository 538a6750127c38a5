using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests;

public class DeterminismTests
{
    private static readonly Placement Spawn = new(new Vector3(5.25f, 0.3f, 20), 0);

    private static readonly AutopilotFixture.Bay[] Stops =
    {
        new(new Vector3(60, 0, AutopilotFixture.Block - 5.25f), 90),
    };

    /// <summary>Counts the application's pauses into the store, which the hash covers.</summary>
    private sealed class PauseCounter : Component
    {
        protected override void OnApplicationPause(bool paused)
        {
            if (paused) Store.SetInt("Pauses seen", Store.GetInt("Pauses seen") + 1);
        }
    }

    private static void WithPauseCounter(Scene s) => s.CreateObject("pause counter").Add<PauseCounter>();

    /// <summary>
    /// Runs the little town for some game time with a recorder on, the application going to the background for
    /// half a second once; returns the hash lines and the input.
    /// </summary>
    private static (List<string> hashes, InputTape tape) Drive(double seconds)
    {
        var tape = new InputTape();
        InputTape.PauseWitness? witness = null;
        var f = AutopilotFixture.Start(Spawn, Stops, extra: WithPauseCounter, beforeStart: rt =>
        {
            StateHash.WriteToLog(rt);
            tape.Seed = 7;
            tape.Level = 1;
            tape.Store.AddRange(rt.Store.Snapshot());
            witness = InputTape.PauseWitness.Attach(rt);
            rt.FrameEnded += () => tape.Frames.Add(InputTape.Take(rt.InputState, rt.Time.RealFrameTime, witness.Take()));
        });
        f.World.Runner.BeforeFrame += () =>
        {
            long n = f.Runtime.Time.FrameCount;
            if (n == 600) f.Runtime.NotifyApplicationPause(true);
            if (n == 630) f.Runtime.NotifyApplicationPause(false);
        };
        f.World.RunGameSeconds(seconds);
        Assert.Equal(1, f.Store.GetInt("Pauses seen"));
        return (StateHash.LinesOf(f.Runtime.Log.Lines), tape);
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_hashes_and_a_recording_plays_back_to_them_pauses_included()
    {
        var (first, tape) = Drive(32);
        var (second, _) = Drive(32);
        Assert.True(first.Count >= 6, $"only {first.Count} hash lines");
        Assert.Equal(first, second);

        // Through the text form, into a fresh run that has no autopilot: only the recorded input drives it.
        var sw = new StringWriter();
        tape.Write(sw);
        var back = InputTape.Parse(sw.ToString());
        Assert.Equal(tape.Frames.Count, back.Frames.Count);
        int next = 0;
        Assert.Equal("p", back.Frames[600].Pauses);
        Assert.Equal("r", back.Frames[630].Pauses);
        var f = AutopilotFixture.Start(Spawn, Stops, extra: WithPauseCounter, pilot: false, beforeStart: StateHash.WriteToLog);
        // The fixture's own first frame already ran with empty input, as the recorded first frame did.
        next = 1;
        f.World.Runner.BeforeFrame += () =>
        {
            if (next < back.Frames.Count) f.World.Runner.FrameTime = InputTape.Apply(back.Frames[next++], f.Runtime);
        };
        f.World.Runner.RunFrames(back.Frames.Count - 1);
        Assert.Equal(first, StateHash.LinesOf(f.Runtime.Log.Lines));
    }

    [Fact]
    public void A_hash_changes_when_the_bus_moves_or_a_key_changes()
    {
        var f = AutopilotFixture.Start(Spawn, Stops, pilot: false);
        ulong a = StateHash.Of(f.Runtime);
        f.Bus.Position += new Vector3(0.001f, 0, 0);
        ulong b = StateHash.Of(f.Runtime);
        f.Store.SetInt("Cash", 1);
        ulong c = StateHash.Of(f.Runtime);
        Assert.NotEqual(a, b);
        Assert.NotEqual(b, c);
    }

    [Theory]
    [InlineData("not a recording\nframes\n", "first line")]
    [InlineData("kerbside-input 1\nseed 1\n", "no 'frames'")]
    [InlineData("kerbside-input 1\nframes\n0.01 0 0 0 - 1 2\n", "fields")]
    [InlineData("kerbside-input 1\nframes\n0.01 0 0 0 Fly 1 2 -\n", "unknown button")]
    [InlineData("kerbside-input 1\nframes\n5 0 0 0 - 1 2 -\n", "frame time")]
    [InlineData("kerbside-input 1\nlevel 13\nframes\n", "level must be")]
    [InlineData("kerbside-input 1\ntraffic maybe\nframes\n", "unknown header line")]
    public void A_damaged_recording_is_refused_with_the_line(string text, string message)
    {
        var e = Assert.Throws<InputTapeException>(() => InputTape.Parse(text, "r.txt"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Store_keys_with_blanks_and_the_header_survive_the_text_form()
    {
        var t = new InputTape { Seed = -4, Level = 12, Traffic = false };
        t.Store.Add(new("Vehicle 1", 1));
        t.Store.Add(new(" odd key ", -7));
        t.Frames.Add(new InputFrame(1f / 60f, new[] { 0.5f, -1f, 0f }, new[] { "Jump" }, new Vector2(3.5f, 7), false, true, true));
        var sw = new StringWriter();
        t.Write(sw);
        var back = InputTape.Parse(sw.ToString());
        Assert.Equal(-4, back.Seed);
        Assert.Equal(12, back.Level);
        Assert.False(back.Traffic);
        // A recording from before the traffic line was written had its traffic on; the free drive is a level too.
        var old = InputTape.Parse("kerbside-input 1\nseed 1\nlevel 0\nframes\n");
        Assert.True(old.Traffic);
        Assert.Equal(0, old.Level);
        Assert.Equal(t.Store, back.Store);
        var fr = back.Frames.Single();
        Assert.Equal(t.Frames[0].Axes, fr.Axes);
        Assert.Equal(new[] { "Jump" }, fr.Held);
        Assert.True(fr.Clicked && fr.Back && !fr.PointerHeld);
        Assert.Equal(new Vector2(3.5f, 7), fr.Pointer);
    }
}

public class TriggerReportOrderTests
{
    private sealed class Recorder : Component, Kerbside.Engine.Physics.IVolumeListener
    {
        public readonly List<string> Stays = new();
        public void OnVolumeEnter(Kerbside.Engine.Physics.Collider other) { }
        public void OnVolumeStay(Kerbside.Engine.Physics.Collider other) => Stays.Add(other.Object.Name);
        public void OnVolumeLeave(Kerbside.Engine.Physics.Collider other) { }
    }

    [Fact]
    public void Stay_reports_come_in_the_order_the_colliders_joined_the_world_whatever_the_solver_finds_first()
    {
        // Where the solver meets the pairs first depends on its own bookkeeping, which differs from one process
        // to the next; which of two parking markers sees a full image first must not.
        Recorder rec = null!;
        var names = Enumerable.Range(0, 12).Select(i => $"box {i}").ToArray();
        var w = Kerbside.Engine.Headless.TestWorld.With(s =>
        {
            var vol = s.CreateObject("volume");
            vol.Add(new Kerbside.Engine.Physics.BoxCollider { Size = new Vector3(40, 10, 40), IsTrigger = true });
            rec = vol.Add<Recorder>();
            // Spread out in a shuffled pattern so the solver's spatial order is not the creation order.
            int[] spots = { 7, 2, 11, 0, 5, 9, 3, 10, 1, 6, 8, 4 };
            for (int i = 0; i < names.Length; i++)
            {
                var o = s.CreateObject(names[i]);
                o.Position = new Vector3(-15 + spots[i] * 2.7f, 0, 12 - spots[i] * 2.1f);
                o.Add(new Kerbside.Engine.Physics.RigidBody { IsKinematic = true });
                o.Add(new Kerbside.Engine.Physics.BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
            }
        });
        w.Run(20);
        Assert.NotEmpty(rec.Stays);
        var lastStep = rec.Stays.TakeLast(names.Length).ToArray();
        Assert.Equal(names, lastStep);
    }
}

public class RecordReplayProcessTests
{
    [Theory]
    [InlineData(5, "on")]
    [InlineData(8, "off")]
    public void A_recorded_session_replays_in_another_process_to_the_same_hashes(int level, string traffic)
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-rr-").FullName;
        string tape = Path.Combine(dir, "tape.txt"), played = Path.Combine(dir, "played.txt"), replayed = Path.Combine(dir, "replayed.txt");
        var (c1, _, e1) = GameProcess.Run("--headless", "--autopilot", "--level", $"{level}", "--seed", "23", "--traffic", traffic,
            "--data-dir", Path.Combine(dir, "data"), "--record", tape, "--log", played);
        Assert.True(c1 == 0, $"exit {c1}: {e1}");
        var replayData = Path.Combine(dir, "replay-data");
        var (c2, _, e2) = GameProcess.Run("--headless", "--replay", tape, "--log", replayed, "--data-dir", replayData);
        Assert.True(c2 == 0, $"exit {c2}: {e2}");
        var a = StateHash.LinesOf(File.ReadAllLines(played));
        var b = StateHash.LinesOf(File.ReadAllLines(replayed));
        Assert.True(a.Count > 10, $"only {a.Count} hash lines");
        Assert.Equal(a, b);
        // The recording decides the traffic, as it decides the seed and the level.
        const string off = "Traffic off: the levels are built without traffic cars and road works";
        Assert.Equal(traffic == "off", File.ReadAllLines(replayed).Contains(off));
        // The replay played in memory: nothing was stored in its data folder.
        Assert.False(Directory.Exists(replayData) && Directory.EnumerateFiles(replayData).Any(), "the replay wrote to the data folder");
    }
}
