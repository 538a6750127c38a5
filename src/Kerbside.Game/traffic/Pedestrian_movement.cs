using Kerbside.Engine;

namespace Kerbside.Game.Traffic;

/// <summary>
/// A person walking straight ahead without end: 0.015 m along their forward axis for every 1/60 s of real frame
/// time, 0.9 m/s whatever the frame rate, and on at that pace while the game is paused. Nothing turns or stops them.
/// </summary>
public sealed class Pedestrian_movement : Component
{
    public const float StepPerTick = 0.015f;
    public const float Tick = 1f / 60f;

    protected override void OnFrame() =>
        Object.Position += Object.Forward * (StepPerTick * Time.RealFrameTime / Tick);
}
