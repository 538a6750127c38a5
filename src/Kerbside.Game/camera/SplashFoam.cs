/*
 * Ages the foam by frame time, deriving scale and opacity from one clamped progress value, and
 * destroys its object when that reaches 1.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Camera;

/// <summary>Spreads and fades a splash's foam, then removes it.</summary>
public sealed class SplashFoam : Component
{
    public float life = 1.5f;
    private float _t;
    private MeshRenderer? _r;

    protected override void OnStart() => _r = Object.Get<MeshRenderer>();

    protected override void OnFrame()
    {
        _t += Time.FrameTime;
        float k = Math.Clamp(_t / life, 0f, 1f);
        float radius = 2f + 6f * k;
        // At 0.75 s of the default 1.5, k is 0.5: scale 5 across, 2.5 high.
        Object.LocalScale = new Vector3(radius, 1f + 3f * (1 - k), radius);
        if (_r != null) _r.Color = new Rgba(1, 1, 1, 0.9f * (1 - k));
        if (k >= 1f) Destroy(Object);
    }
}
