using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.FrontEnd;

/// <summary>The loading indicator while the level scene loads: a bar that follows the load and a turning wheel.</summary>
public sealed class LoadingIndicator : Component
{
    public Menumanager? Menu;

    /// <summary>Filled with the share of the load done.</summary>
    public UiImage? Bar;

    /// <summary>Turned steadily while the indicator is shown.</summary>
    public UiImage? Wheel;

    /// <summary>Degrees a second the wheel turns (real time: the load does not wait for game time).</summary>
    public float TurnSpeed = 240f;

    private float _shown;

    protected override void OnSwitchOn()
    {
        _shown = 0f;
        if (Bar != null) Bar.FillAmount = 0f;
    }

    protected override void OnFrame()
    {
        _shown += Time.RealFrameTime;
        var op = Menu?.LevelLoading;
        if (Bar != null)
        {
            // The bar never runs back and creeps on while the scene is built.
            float target = op?.Progress ?? 0f;
            Bar.FillAmount = MathF.Max(Bar.FillAmount, MathF.Min(1f, MathF.Max(target, _shown * 0.5f)));
        }
        if (Wheel != null) Wheel.FillAmount = 0.25f + 0.5f * (0.5f + 0.5f * MathF.Sin(_shown * TurnSpeed * MathF.PI / 180f));
    }
}
