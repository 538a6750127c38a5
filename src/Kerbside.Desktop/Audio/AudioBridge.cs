using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Raylib_cs;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// Plays the runtime's mix through the sound device: the runtime's audio system hands over each frame's stereo
/// samples (<see cref="IAudioOutput"/>), they wait in a queue, and the device's stream is topped up from it
/// whenever one of its buffers has been played. The queue is steered to about two buffers so the delay stays
/// short. Without a device the game runs silent, with one log line.
/// The topping up runs on a thread of its own ("Sound feed"): asking the device whether a buffer was played takes
/// the device's lock, which its mixing thread holds while it works, so on the game's thread it cost up to a
/// millisecond of waiting a frame; the feed waits there instead, every few milliseconds, well within a buffer's
/// 23 ms.
/// </summary>
public sealed class AudioBridge : IAudioOutput, IDisposable
{
    public const int Rate = 44100;
    public const int BufferFrames = 1024;

    private readonly GameRuntime _runtime;
    private readonly SampleQueue _queue = new();
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private AudioStream _stream;
    private readonly bool _ready;

    private readonly GameLog _log;

    public AudioBridge(GameRuntime runtime, GameLog log)
    {
        _runtime = runtime;
        _log = log;
        var before = Threads();
        try
        {
            bool ready = false;
            QuietStderr.Run(() =>
            {
                var level = TraceLogLevel.Warning;
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
                Raylib.SetTraceLogLevel(level);
            });
            _ready = ready;
        }
        catch (Exception e)
        {
            log.Line($"Sound device failed: {e.Message}");
            _ready = false;
        }
        if (!_ready)
        {
            log.Line("No sound device: the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        AudioSystem.Of(runtime).Output = this;
        _feed = new Thread(Feed) { IsBackground = true, Name = "Sound feed" };
        _feed.Start();
        log.Line($"Sound device ready: {Rate} Hz stereo");
        // For measurements: the device's own threads (a null device, which takes samples as fast as it is given
        // them, keeps one busy where a sound card would let it wait).
        var started = Threads().Except(before).ToList();
        if (started.Count > 0) log.Line($"Sound device threads: {string.Join(' ', started)}");
    }

    /// <summary>The process's threads by id (Linux; empty elsewhere).</summary>
    private static HashSet<string> Threads()
    {
        try
        {
            return Directory.Exists("/proc/self/task") ? Directory.GetDirectories("/proc/self/task").Select(Path.GetFileName).OfType<string>().ToHashSet() : new HashSet<string>();
        }
        catch (IOException) { return new HashSet<string>(); }
        catch (UnauthorizedAccessException) { return new HashSet<string>(); }
    }

    public bool Ready => _ready;

    public int SampleRate => Rate;

    /// <summary>How far (sample frames) the mix may run ahead of the clock: a real device holds about four buffers.</summary>
    public const int MaxLead = BufferFrames * 8;

    /// <summary>
    /// Frames to mix: the queue is steered to <paramref name="target"/> (more and the mix is slowed down, fewer
    /// and it is sped up), and the mix never runs more than <see cref="MaxLead"/> frames ahead of the clock
    /// (<paramref name="ahead"/>: frames handed over beyond the time since the first mix). A device that takes
    /// samples faster than it plays them (the null device of a machine without a sound card) would otherwise
    /// pull the mix, and with it every playing sound, ahead of time.
    /// </summary>
    public static int FramesWanted(int suggested, int queued, long ahead = 0, int target = BufferFrames * 2)
    {
        int want;
        if (queued > target * 4) want = 0;
        else if (queued > target * 2) want = suggested / 2;
        else if (queued < target) want = suggested + Math.Min(target - queued, BufferFrames);
        else want = suggested;
        return (int)Math.Clamp(MaxLead - ahead, 0, want);
    }

    int IAudioOutput.FramesWanted(int suggested)
    {
        _clock ??= System.Diagnostics.Stopwatch.StartNew();
        long ahead = SubmittedFrames - (long)(_clock.Elapsed.TotalSeconds * Rate);
        return FramesWanted(suggested, _queue.Count / 2, ahead);
    }

    private System.Diagnostics.Stopwatch? _clock;

    public void Submit(ReadOnlySpan<float> stereo)
    {
        _queue.Write(stereo);
        SubmittedFrames += stereo.Length / 2;
        foreach (var v in stereo) Peak = MathF.Max(Peak, MathF.Abs(v));
    }

    /// <summary>Sample frames the game's mixer handed over so far, and their loudest sample (for the log).</summary>
    public long SubmittedFrames { get; private set; }
    public float Peak { get; private set; }

    private Thread? _feed;
    private volatile bool _stopFeed;

    /// <summary>How often the feed looks at the device: a fifth of a buffer's length.</summary>
    public const int FeedIntervalMs = 4;

    private void Feed()
    {
        while (!_stopFeed)
        {
            TopUp();
            Thread.Sleep(FeedIntervalMs);
        }
    }

    /// <summary>Hands the device every buffer it has played, from the queue (silence where the queue runs dry).</summary>
    private unsafe void TopUp()
    {
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            int got = _queue.Read(_chunk);
            if (got < _chunk.Length) Array.Clear(_chunk, got, _chunk.Length - got);
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        _stopFeed = true;
        _feed?.Join();
        _log.Line($"Sound: {SubmittedFrames / (double)Rate:0.0} s mixed, loudest sample {Peak:0.00}");
        var a = _runtime.TryService<AudioSystem>();
        if (a != null && a.Output == this) a.Output = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>A growing ring of samples: written by the mixer on the game's thread, read by the sound feed.</summary>
public sealed class SampleQueue
{
    private float[] _buf = new float[BufferSize];
    private int _head;
    private int _count;
    private const int BufferSize = 1 << 15;
    private readonly Lock _gate = new();

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    public void Write(ReadOnlySpan<float> data)
    {
        lock (_gate) WriteLocked(data);
    }

    private void WriteLocked(ReadOnlySpan<float> data)
    {
        if (_count + data.Length > _buf.Length)
        {
            int size = _buf.Length;
            while (size < _count + data.Length) size *= 2;
            var bigger = new float[size];
            int n = ReadLocked(bigger);
            _buf = bigger;
            _head = 0;
            _count = n;
        }
        int tail = (_head + _count) % _buf.Length;
        int first = Math.Min(data.Length, _buf.Length - tail);
        data[..first].CopyTo(_buf.AsSpan(tail));
        data[first..].CopyTo(_buf.AsSpan(0));
        _count += data.Length;
    }

    /// <summary>Takes up to <paramref name="into"/>'s length of samples; returns how many.</summary>
    public int Read(Span<float> into)
    {
        lock (_gate) return ReadLocked(into);
    }

    private int ReadLocked(Span<float> into)
    {
        int n = Math.Min(into.Length, _count);
        int first = Math.Min(n, _buf.Length - _head);
        _buf.AsSpan(_head, first).CopyTo(into);
        _buf.AsSpan(0, n - first).CopyTo(into[first..]);
        _head = (_head + n) % _buf.Length;
        _count -= n;
        return n;
    }
}
