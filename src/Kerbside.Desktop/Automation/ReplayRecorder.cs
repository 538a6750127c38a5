using System.Text;
using Kerbside.Desktop.Hosting;
using Kerbside.Game.Autopilot;

namespace Kerbside.Desktop.Automation;

/// <summary>
/// <c>--record FILE</c>: writes what the session started from (seed, level, traffic on or off, the store's keys) and then, after
/// every frame, the input that frame saw and how long it lasted. Each frame's line is flushed as it is written,
/// so a recording of a session that crashed or was killed plays back up to its last whole frame.
/// </summary>
public sealed class ReplayRecorder : IFrameDriver
{
    private readonly StreamWriter _writer;
    private readonly GameSession _session;
    private readonly InputTape.PauseWitness _pauses;

    private ReplayRecorder(GameSession session, StreamWriter writer)
    {
        _session = session;
        _writer = writer;
        _pauses = InputTape.PauseWitness.Attach(session.Runtime);
    }

    public static void Attach(GameSession session, string path)
    {
        StreamWriter writer;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(full, append: false, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            session.Fail(ExitCodes.Error, $"Cannot record to '{path}': {e.Message}");
            return;
        }
        var tape = new InputTape { Seed = session.Options.Seed, Level = session.Options.Level, Traffic = session.Options.TrafficOn };
        tape.Store.AddRange(session.Store.Snapshot());
        tape.WriteHeader(writer);
        writer.Flush();
        var recorder = new ReplayRecorder(session, writer);
        session.AddDriver(recorder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => recorder.Close();
        session.Log.Line($"Recording the input to {path}");
    }

    public void BeforeFrame(FrameInfo frame) { }

    public void AfterFrame(FrameInfo frame)
    {
        lock (_writer)
        {
            if (_closed) return;
            try
            {
                // Each frame's line goes to the system as it is written: a kill leaves every whole frame before it.
                _writer.WriteLine(InputTape.FormatFrame(InputTape.Take(frame.Runtime.InputState, frame.Dt, _pauses.Take())));
                _writer.Flush();
            }
            catch (IOException e)
            {
                _session.Log.Line($"Recording stopped: the input cannot be written ({e.Message}); the game carries on.");
                _closed = true;
                try { _writer.Dispose(); }
                catch (IOException) { }
            }
        }
    }

    private bool _closed;

    private void Close()
    {
        lock (_writer)
        {
            if (_closed) return;
            _closed = true;
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
