/*
 * Registers four command-line options with the shared parser. Their handlers run while options are
 * parsed, before a session exists, so they note the choice in the options' Extra and leave work
 * that needs a session to callbacks in SessionSetup. Extra also lets one handler see that another
 * has run, which is how repeats and contradictory pairs are caught. Autopilot, recording and
 * replay each switch the state hashes on too.
 */
using Kerbside.Desktop.Hosting;
using Kerbside.Game.Autopilot;

namespace Kerbside.Desktop.Automation;

/// <summary>
/// The command-line options of the autopilot, the state hashes and the input recordings:
/// <c>--autopilot</c>, <c>--state-hash</c>, <c>--record FILE</c> and <c>--replay FILE</c>.
/// </summary>
public static class AutopilotOptions
{
    private static bool _registered;

    /// <summary>
    /// Later calls return at once, so the four specs are handed to the parser a single time per
    /// process.
    /// </summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        CommandLine.Register(new OptionSpec("--autopilot", null,
            "the autopilot presses the level's buttons and drives each level it meets (with --level N: that level); "
            + "without --script it quits 5 s after the level's outcome: exit 0 completed, 3 failed",
            (o, _) =>
            {
                // A repeated option must not attach a second driver to the session.
                if (o.Extra.ContainsKey("--autopilot")) return;
                o.Extra["--autopilot"] = null;
                o.SessionSetup.Add(AutopilotDriver.Attach);
                HashesOn(o);
            }));
        CommandLine.Register(new OptionSpec("--state-hash", null,
            "write a hash of the bus, the people and the store to the log every 5 s of game time",
            (o, _) => HashesOn(o)));
        CommandLine.Register(new OptionSpec("--record", "FILE",
            "record the input of this session to FILE (play it back with --replay)",
            (o, v) =>
            {
                if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--record needs a file name");
                // Checked here and again under --replay, because whichever of the two comes second
                // finds the other's key.
                if (o.Extra.ContainsKey("--replay")) throw new UsageException("--record and --replay cannot be used together");
                o.Extra["--record"] = v;
                o.SessionSetup.Add(s => ReplayRecorder.Attach(s, v));
                HashesOn(o);
            }));
        CommandLine.Register(new OptionSpec("--replay", "FILE",
            "play back a recorded session from FILE, in memory: seed, level and store as recorded (the data folder is not touched)",
            (o, v) =>
            {
                if (o.Extra.ContainsKey("--record")) throw new UsageException("--record and --replay cannot be used together");
                InputTape tape;
                PathChecks.Input("--replay", v, PathChecks.Inputs["--replay"]);
                // The tape is loaded during parsing, so an unreadable recording ends as a usage
                // error before a session starts.
                try { tape = InputTape.Load(v); }
                catch (InputTapeException e) { throw new UsageException(e.Message); }
                o.Extra["--replay"] = v;
                ReplayPlayer.Prepare(o, tape);
                HashesOn(o);
            }));
    }

    private static void HashesOn(HostOptions o)
    {
        // The key doubles as the mark that hashing is on: --autopilot with --state-hash still adds
        // one callback.
        if (o.Extra.ContainsKey("--state-hash")) return;
        o.Extra["--state-hash"] = null;
        o.SessionSetup.Add(s => StateHash.WriteToLog(s.Runtime));
    }
}
