using System.Numerics;
using Kerbside.Desktop.Automation;
using Kerbside.Desktop.Input;

namespace Kerbside.Desktop.Hosting;

/// <summary>The script's view of a session: keys and axes go through the input mapper, clicks through the UI's
/// own hit-testing, screenshots to the host.</summary>
public sealed class SessionScriptHost : IScriptHost
{
    private readonly GameSession _session;
    private readonly InputMapper _mapper;
    private readonly Func<string, string> _screenshot;

    public SessionScriptHost(GameSession session, InputMapper mapper, Func<string, string> screenshot)
    {
        _session = session;
        _mapper = mapper;
        _screenshot = screenshot;
    }

    public ClickTarget FindClick(string name, string? arg) => UiClicks.Find(_session.Runtime, _session.ScreenSize, name, arg);

    public void Click(Vector2 point) => _session.Runtime.InputState.Click(point);

    public void SetKey(string key, bool down) => _mapper.SetScriptKey(key, down);

    public void SetAxis(string axis, float value) => _mapper.SetAxisOverride(axis, value);

    public void NotifyPause(bool paused) => _session.Runtime.NotifyApplicationPause(paused);

    public string Screenshot(string path) => _screenshot(path);

    public void Quit() => _session.RequestQuit();

    public void Log(string line) => _session.Log.Line(line);

    /// <summary>Reads the script file and adds its runner to the session.</summary>
    public static ScriptRunner Attach(GameSession session, string path, Func<string, string> screenshot, bool quitWhenDone)
    {
        var commands = ScriptParser.ParseFile(path);
        var runner = new ScriptRunner(commands, new SessionScriptHost(session, session.Input, screenshot));
        if (quitWhenDone) runner.Completed += session.RequestQuit;
        session.AddDriver(new GuardedDriver(runner, session));
        return runner;
    }

    /// <summary>A script error ends the run with its own exit code and a line naming the script line.</summary>
    private sealed class GuardedDriver : IFrameDriver
    {
        private readonly ScriptRunner _runner;
        private readonly GameSession _session;

        public GuardedDriver(ScriptRunner runner, GameSession session)
        {
            _runner = runner;
            _session = session;
        }

        public void BeforeFrame(FrameInfo frame)
        {
            try { _runner.BeforeFrame(frame); }
            catch (ScriptException e) { _session.Fail(ExitCodes.ScriptFailed, $"Script failed: {e.Message}"); }
        }
    }
}
