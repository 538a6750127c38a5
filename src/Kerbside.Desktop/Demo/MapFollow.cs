using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Desktop.Demo;

/// <summary>Keeps the minimap camera straight above a target, north up.</summary>
public sealed class MapFollow : Component
{
    public SceneObject? Target;
    public float Height = 120f;

    protected override void OnLateFrame()
    {
        if (Gone.Is(Target)) return;
        Object.Position = Target!.Position + new Vector3(0, 1, 0) * Height;
        Object.Rotation = MathUtil.Euler(90, 0, 0);
    }
}
