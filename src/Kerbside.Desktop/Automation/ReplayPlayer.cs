using Kerbside.Desktop.Hosting;
using Kerbside.Engine;
using Kerbside.Game.Autopilot;

namespace Kerbside.Desktop.Automation;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded session back. The session starts from what the recording started
/// from — its seed, its level, its traffic on or off and its store's keys, in a store kept in memory so the player's saved progress
/// is not touched — and every frame gets the recorded input and frame time, set after the devices were read so
/// that nothing else mixes in. The run ends after the last recorded frame.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly InputTape _tape;
    private readonly GameSession _session;
    private int _next;

    private ReplayPlayer(GameSession session, InputTape tape)
    {
        _session = session;
        _tape = tape;
    }

    /// <summary>At parse time: the recorded level and a memory store holding the recorded keys.</summary>
    public static void Prepare(HostOptions options, InputTape tape)
    {
        options.Level = tape.Level;
        options.Seed = tape.Seed;
        options.TrafficOn = tape.Traffic;
        options.Checks.Add(o => Agree(o, tape));
        var store = new MemoryPreferences();
        foreach (var (k, v) in tape.Store) store.SetInt(k, v);
        options.Store = store;
        options.SessionSetup.Add(s => Attach(s, tape));
    }

    /// <summary>A replay starts where its recording started: a --level, --seed or --traffic that says otherwise is a usage error.</summary>
    private static void Agree(HostOptions o, InputTape tape)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string at = tape.Level is int l ? $"starts at level {l}" : "starts in the front end";
        foreach (var (name, value) in o.Given)
        {
            if (name == "--level" && int.Parse(value, c) != tape.Level)
                throw new UsageException($"--level {value} contradicts the recording, which {at}; leave --level out to replay it");
            if (name == "--seed" && int.Parse(value, c) != tape.Seed)
                throw new UsageException($"--seed {value} contradicts the recording, made with seed {tape.Seed}; leave --seed out to replay it");
            if (name == "--traffic" && CommandLine.OnOff(name, value) != tape.Traffic)
                throw new UsageException($"--traffic {value} contradicts the recording, made with traffic {(tape.Traffic ? "on" : "off")}; leave --traffic out to replay it");
        }
        o.Level = tape.Level;
        o.Seed = tape.Seed;
        o.TrafficOn = tape.Traffic;
    }

    private static void Attach(GameSession session, InputTape tape)
    {
        foreach (var note in tape.Notes) session.Log.Line(note);
        // Options given after --replay may have changed these; the recording decides.
        session.Runtime.Random.Reseed(tape.Seed);
        session.Options.Level = tape.Level;
        var player = new ReplayPlayer(session, tape);
        session.FrameTime = player.NextFrameTime;
        session.BeforeFrame += player.Apply;
        session.Log.Line($"Replaying {tape.Frames.Count} recorded frames");
    }

    private float NextFrameTime(float hostDt)
    {
        if (_next >= _tape.Frames.Count)
        {
            _session.RequestQuit();
            return hostDt;
        }
        return _tape.Frames[_next].Dt;
    }

    private void Apply(FrameInfo frame)
    {
        if (_next >= _tape.Frames.Count) return;
        InputTape.Apply(_tape.Frames[_next++], frame.Runtime);
        if (_next >= _tape.Frames.Count) _session.RequestQuit();
    }
}
