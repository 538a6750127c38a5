namespace Kerbside.Engine;

/// <summary>
/// Game time. Frame time = real frame time × time scale. Physics steps come every <see cref="StepLength"/>
/// seconds of game time, accumulated across frames, at most <see cref="MaxStepsPerFrame"/> in one frame.
/// </summary>
public sealed class GameTime
{
    private float _scale = 1f;
    private double _accumulator;

    /// <summary>Seconds of game time per physics step.</summary>
    public float StepLength { get; set; } = 0.02f;

    /// <summary>Bound on physics steps in one frame; a longer backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Game seconds per real second: 1 normal, 0.0001 paused, 0.00001 behind a briefing, 0 frozen.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"time scale must be 0 or more, not {value}");
            _scale = value;
        }
    }

    /// <summary>Game seconds of this frame (the step length inside a physics step).</summary>
    public float FrameTime => InPhysicsStep ? StepLength : ScaledFrameTime;

    /// <summary>Game seconds of this frame, outside physics steps too.</summary>
    public float ScaledFrameTime { get; private set; }

    /// <summary>Real seconds of this frame, whatever the scale.</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Game seconds since the runtime started.</summary>
    public double Now { get; private set; }

    /// <summary>Real seconds since the runtime started (sum of real frame times).</summary>
    public double RealNow { get; private set; }

    /// <summary>Frames run so far; the current frame's number while it runs.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>How far between the last physics step and the next this frame is (0 … 1), for drawing.</summary>
    public float StepBlend => (float)Math.Clamp(_accumulator / StepLength, 0, 1);

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        FrameCount++;
        RealFrameTime = realDt;
        ScaledFrameTime = realDt * _scale;
        RealNow += realDt;
        Now += ScaledFrameTime;
        _accumulator += ScaledFrameTime;
    }

    /// <summary>How many physics steps this frame owes; the backlog beyond the bound is dropped.</summary>
    internal int TakeSteps()
    {
        int n = (int)(_accumulator / StepLength);
        // Floating error: 0.02 accumulated in 1/60 frames can land a hair below a whole step.
        if (_accumulator - n * (double)StepLength > StepLength - 1e-9) n++;
        if (n > MaxStepsPerFrame)
        {
            _accumulator = 0;
            return MaxStepsPerFrame;
        }
        _accumulator -= n * (double)StepLength;
        if (_accumulator < 0) _accumulator = 0;
        return n;
    }

    internal void CountStep() => StepCount++;
}
