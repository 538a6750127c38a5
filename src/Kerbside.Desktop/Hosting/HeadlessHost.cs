namespace Kerbside.Desktop.Hosting;

/// <summary>No window: the same game and the same input mapping, frames advanced as fast as they run.</summary>
public static class HeadlessHost
{
    public const string NoPictureNote = "Screenshot skipped: headless mode draws no picture";

    public static int Run(GameSession session)
    {
        var o = session.Options;
        float dt = o.FixedDt ?? 1f / 60f;
        if (o.Script != null)
            SessionScriptHost.Attach(session, o.Script, path => $"{NoPictureNote} ({path})", quitWhenDone: o.Frames == null);
        using var recording = Audio.AudioOut.Attach(session, device: null);
        session.Start();
        while (!session.QuitRequested)
        {
            session.Frame(dt);
        }
        if (o.Screenshot != null) session.Log.Line($"{NoPictureNote} ({o.Screenshot})");
        return session.FailureCode ?? ExitCodes.Ok;
    }
}
