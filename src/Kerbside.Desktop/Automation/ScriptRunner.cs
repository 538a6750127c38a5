using System.Numerics;
using Kerbside.Desktop.Hosting;

namespace Kerbside.Desktop.Automation;

/// <summary>Where a click lands, or why it cannot.</summary>
public readonly record struct ClickTarget(bool Found, Vector2 Point, string? Error)
{
    public static ClickTarget At(Vector2 p) => new(true, p, null);
    public static ClickTarget Fail(string error) => new(false, default, error);
}

/// <summary>What the script needs of the host it runs in (window or headless).</summary>
public interface IScriptHost
{
    /// <summary>The centre of the shown button named <paramref name="name"/> (or bound to operation
    /// <paramref name="name"/> with <paramref name="arg"/>), checked to be the topmost thing there.</summary>
    ClickTarget FindClick(string name, string? arg);

    /// <summary>Presses the pointer at a point for the coming frame.</summary>
    void Click(Vector2 point);

    void SetKey(string key, bool down);
    void SetAxis(string axis, float value);
    void NotifyPause(bool paused);

    /// <summary>Writes a picture of the current frame; returns a note for the log (headless: why there is none).</summary>
    string Screenshot(string path);

    void Quit();
    void Log(string line);
}

/// <summary>
/// Runs a script one frame at a time. Before each frame it carries out the commands that take no time (keys,
/// axes, pause) until it reaches one that takes frames; a screenshot ends the batch, so the picture shows the
/// state before the commands after it: <c>frames N</c> lets N frames run,
/// <c>wait S</c> lets frames run until S seconds of real frame time passed, <c>click</c> presses the pointer in
/// the next frame (one frame). A failed click stops the run with a non-zero exit; a failed <c>click-if</c> only
/// lets its frame run.
/// </summary>
public sealed class ScriptRunner : IFrameDriver
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly IScriptHost _host;
    private int _next;
    private long _framesLeft;
    private double _secondsLeft;
    private bool _waitingSeconds;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host)
    {
        _commands = commands;
        _host = host;
    }

    /// <summary>Every command was carried out (and the frames it asked for have run).</summary>
    public bool Finished => _next >= _commands.Count && _framesLeft == 0 && !_waitingSeconds;

    /// <summary>The command under way or next, for messages.</summary>
    public ScriptCommand? Current => _next > 0 && _next <= _commands.Count ? _commands[_next - 1] : null;

    /// <summary>Raised once when the last command is done.</summary>
    public event Action? Completed;

    private bool _completedRaised;

    public void BeforeFrame(FrameInfo frame)
    {
        while (true)
        {
            if (_framesLeft > 0)
            {
                _framesLeft--;
                return;
            }
            if (_waitingSeconds)
            {
                if (_secondsLeft > 1e-9)
                {
                    _secondsLeft -= frame.Dt;
                    return;
                }
                _waitingSeconds = false;
            }
            if (_next >= _commands.Count)
            {
                if (!_completedRaised)
                {
                    _completedRaised = true;
                    Completed?.Invoke();
                }
                return;
            }
            var c = _commands[_next++];
            switch (c.Op)
            {
                case ScriptOp.Frames:
                    _framesLeft = (long)c.Number;
                    break;
                case ScriptOp.Wait:
                    _secondsLeft = c.Number;
                    _waitingSeconds = c.Number > 0;
                    break;
                case ScriptOp.Key:
                    _host.SetKey(c.Name, c.Flag);
                    break;
                case ScriptOp.Axis:
                    _host.SetAxis(c.Name, (float)c.Number);
                    break;
                case ScriptOp.Pause:
                    _host.NotifyPause(c.Flag);
                    break;
                case ScriptOp.Screenshot:
                {
                    var note = _host.Screenshot(c.Name);
                    if (!string.IsNullOrEmpty(note)) _host.Log(note);
                    // The picture is of the frame drawn next: let that frame run before the commands after
                    // the screenshot, so a click that follows does not show up in it already.
                    return;
                }
                case ScriptOp.Quit:
                    _host.Quit();
                    _next = _commands.Count;
                    return;
                case ScriptOp.Click:
                {
                    var t = _host.FindClick(c.Name, c.Arg);
                    // click-if (Flag): nothing to press is fine; the frame runs either way.
                    if (!t.Found && !c.Flag)
                        throw new ScriptException(c.Line, $"click {c.Name}{(c.Arg != null ? " " + c.Arg : "")}: {t.Error}");
                    if (t.Found) _host.Click(t.Point);
                    // The press happens in this frame.
                    return;
                }
            }
        }
    }
}
