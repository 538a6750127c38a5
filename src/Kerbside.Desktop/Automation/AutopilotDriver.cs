using System.Numerics;
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Input;
using Kerbside.Game.Autopilot;

namespace Kerbside.Desktop.Automation;

/// <summary>
/// Runs the autopilot before every frame of a session (window or headless). Its pedals, steering and handbrake
/// go through the input mapper like the script's, its clicks to the pointer. Without a script it ends the run
/// 5 s of game time after the level's completion or failure panel showed. A level that cannot start or never
/// ends ends the run with exit 3 as well (<see cref="LevelWatch"/>).
/// </summary>
public sealed class AutopilotDriver : IFrameDriver
{
    /// <summary>Game seconds between the outcome panel showing and the quit.</summary>
    public const double QuitAfter = 5.0;

    /// <summary>Exit code after a failed level.</summary>
    public const int LevelFailedExit = 3;

    private readonly GameSession _session;
    private readonly BusAutopilot _pilot;
    private readonly bool _quitByItself;
    private readonly MapperControls _controls;
    private readonly LevelWatch _watch = new();

    private AutopilotDriver(GameSession session)
    {
        _session = session;
        _controls = new MapperControls(session);
        _pilot = new BusAutopilot(_controls);
        _quitByItself = session.Options.Script == null;
    }

    public BusAutopilot Pilot => _pilot;

    public static void Attach(GameSession session)
    {
        var o = session.Options;
        if (o.Headless && o.Level == null && o.Script == null && o.Frames == null)
        {
            session.Fail(ExitCodes.Usage, "--autopilot --headless needs --level N, or a --script that starts a level, or --frames N");
            return;
        }
        session.AddDriver(new AutopilotDriver(session));
    }

    public void BeforeFrame(FrameInfo frame)
    {
        _controls.Input = frame.Input;
        _pilot.BeforeFrame(frame.Runtime);
    }

    public void AfterFrame(FrameInfo frame)
    {
        if (_watch.Check(frame.Runtime, frame.Dt) is { } stuck)
        {
            _session.Fail(LevelFailedExit, stuck);
            return;
        }
        if (!_quitByItself || _pilot.Outcome == AutopilotOutcome.None) return;
        if (frame.Runtime.Time.Now - _pilot.OutcomeShownAt < QuitAfter) return;
        bool won = _pilot.Outcome == AutopilotOutcome.Completed;
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Autopilot: quitting {frame.Runtime.Time.Now - _pilot.OutcomeShownAt:0.0} s after the {(won ? "completion" : "failure")} panel showed, exit {(won ? ExitCodes.Ok : LevelFailedExit)}");
        if (won)
        {
            _session.Log.Line(line);
            _session.RequestQuit();
        }
        else
        {
            _session.Fail(LevelFailedExit, line);
        }
    }

    /// <summary>The autopilot's controls in a session: axes and the handbrake key through the mapper.</summary>
    private sealed class MapperControls : IDriverControls
    {
        private readonly GameSession _session;

        public MapperControls(GameSession session)
        {
            _session = session;
            Input = session.Input;
        }

        public InputMapper Input { get; set; }

        public void SetAxis(string name, float value) => Input.SetAxisOverride(name, value);

        public void SetButton(string name, bool held)
        {
            if (name == "Jump") Input.SetScriptAction(GameAction.Handbrake, held);
        }

        public void Click(Vector2 point) => _session.Runtime.InputState.Click(point);
    }
}
