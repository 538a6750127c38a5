using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Desktop.Graphics;

/// <summary>Where an object is drawn this frame.</summary>
public static class DrawPose
{
    public static Matrix4x4 Of(SceneObject o) => o.WorldMatrix;
}
