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

    public void Frame()
    {
        BeforeFrame?.Invoke();
        Runtime.Frame(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames for <paramref name="realSeconds"/> of real frame time.</summary>
    public void RunSeconds(float realSeconds) => RunFrames((int)MathF.Ceiling(realSeconds / FrameTime));

    /// <summary>Runs until <paramref name="condition"/> holds; false when <paramref name="maxGameSeconds"/> of game time
    /// (or <paramref name="maxFrames"/> frames) passed first.</summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds, long maxFrames = 10_000_000)
    {
        double end = Runtime.Time.Now + maxGameSeconds;
        long frames = 0;
        while (!condition())
        {
            if (Runtime.Time.Now >= end || frames++ >= maxFrames) return condition();
            Frame();
        }
        return true;
    }
}
