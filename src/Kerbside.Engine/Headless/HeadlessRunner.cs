namespace Kerbside.Engine.Headless;

/// <summary>
/// Drives a runtime without a window: fixed real frame time, scripted input, as fast as the machine goes.
/// Tests and benchmarks use it; the host's --headless mode does too.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(GameRuntime runtime, float frameTime = 1f / 60f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
    }

    public GameRuntime Runtime { get; }
    public float FrameTime { get; set; }
    public InputState Input => Runtime.InputState;

    /// <summary>Called before each frame (scripted input, autopilots).</summary>
    public event Action? BeforeFrame;

    private readonly List<(long frame, Action<InputState> act)> _script = new();

    /// <summary>Scripts input: <paramref name="act"/> runs just before frame number <paramref name="frame"/> (1 is the first frame).</summary>
    public HeadlessRunner AtFrame(long frame, Action<InputState> act)
    {
        _script.Add((frame, act));
        return this;
    }

    public void Frame()
    {
        long next = Runtime.Time.FrameCount + 1;
        for (int i = 0; i < _script.Count; i++)
        {
            if (_script[i].frame == next) _script[i].act(Input);
        }
        BeforeFrame?.Invoke();
        Runtime.Frame(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames for <paramref name="realSeconds"/> of real frame time.</summary>
    public void RunSeconds(float realSeconds) => RunFrames((int)Math.Ceiling(realSeconds / (double)FrameTime - 1e-6));

    /// <summary>
    /// Runs until <paramref name="condition"/> holds; false when <paramref name="maxGameSeconds"/> of game time
    /// passed first, or <paramref name="maxFrames"/> frames. The frame bound defaults to four times the frames
    /// those seconds take at time scale 1 (at least 600), so a stopped or crawling clock cannot hang a test;
    /// give it when a test really waits at a tiny time scale.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds, long maxFrames = 0)
    {
        double end = Runtime.Time.Now + maxGameSeconds;
        if (maxFrames <= 0) maxFrames = DefaultFrameBound(maxGameSeconds);
        long frames = 0;
        while (!condition())
        {
            if (Runtime.Time.Now >= end || frames++ >= maxFrames) return condition();
            Frame();
        }
        return true;
    }

    internal long DefaultFrameBound(double gameSeconds) =>
        Math.Max(600, (long)Math.Ceiling(Math.Max(0, gameSeconds) / Math.Max(FrameTime, 1e-6f) * 4));
}
