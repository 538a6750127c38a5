using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Camera;

/// <summary>Gives its renderer a random colour every 2 s of game time (the timer starts at the scene's value).</summary>
public sealed class ColorChange : Component
{
    /// <summary>Seconds since the last change.</summary>
    public float timer;

    private MeshRenderer? rend;

    protected override void OnStart() => rend = Object.Get<MeshRenderer>();

    protected override void OnFrame()
    {
        timer += Time.FrameTime;
        if (timer < 2f) return;
        rend!.Color = new Rgba(Random.Value(), Random.Value(), Random.Value(), 1f);
        timer = 0f;
    }
}
