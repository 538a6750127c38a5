using Kerbside.Desktop.Hosting;
using Kerbside.Engine.Audio;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// <c>--audio-out FILE</c>: the mixed output, after the listener's volume and pause, written to a 16-bit stereo
/// 44.1 kHz WAV file, in the window (beside the sound device, when there is one) and headless.
/// </summary>
public static class AudioOut
{
    public const int Rate = 44100;

    /// <summary>
    /// Starts writing when the options ask for it; <paramref name="device"/> is the working sound device, if any.
    /// Dispose the result at the end of the run: it writes the file out and hands the device back.
    /// </summary>
    public static IDisposable? Attach(GameSession session, IAudioOutput? device)
    {
        var path = session.Options.AudioOut;
        if (path == null) return null;
        var audio = AudioSystem.Of(session.Runtime);
        WavWriter wav;
        try
        {
            wav = new WavWriter(path, Rate, device);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            session.Fail(ExitCodes.Error, $"Audio out: cannot write '{path}': {e.Message}");
            return null;
        }
        audio.Output = wav;
        session.Log.Line($"Audio out: writing {wav.Path} ({wav.SampleRate} Hz, 16-bit stereo)");
        return new Recording(session, audio, wav, device);
    }

    private sealed class Recording(GameSession session, AudioSystem audio, WavWriter wav, IAudioOutput? device) : IDisposable
    {
        public void Dispose()
        {
            if (audio.Output == wav) audio.Output = device;
            wav.Dispose();
            if (wav.Failure != null) session.Log.Line($"Audio out: writing {wav.Path} stopped after {wav.Seconds:0.00} s: {wav.Failure}");
            else session.Log.Line($"Audio out: {wav.Seconds:0.00} s written to {wav.Path}");
        }
    }
}
