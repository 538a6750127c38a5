using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Passengers;

/// <summary>Turns and bobs the arrow over the current stop so that it catches the eye.</summary>
public sealed class StopBeacon : Component
{
    private float _baseY;
    private float _t;

    protected override void OnStart() => _baseY = Object.LocalPosition.Y;

    protected override void OnFrame()
    {
        _t += Time.FrameTime;
        var p = Object.LocalPosition;
        Object.LocalPosition = new Vector3(p.X, _baseY + 0.6f * MathF.Sin(_t * 2.2f), p.Z);
        Object.LocalRotation = MathUtil.Yaw(_t * 90f);
    }
}
