using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Camera;

/// <summary>
/// Boxes of an object, in its own frame, that hide what stands behind them though nothing solid is there for the
/// physics: a stop's shelter, its sign's pole and board. A viewpoint that must show something (the door of a
/// bus at a stop) is not put where one of them stands in the way.
/// </summary>
public sealed class SightBlock : Component
{
    /// <summary>Centre and size of each box, in the object's frame.</summary>
    public readonly List<(Vector3 center, Vector3 size)> Boxes = new();

    public SightBlock Box(Vector3 center, Vector3 size)
    {
        Boxes.Add((center, size));
        return this;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> (world) passes through a box.</summary>
    public bool Hides(Vector3 from, Vector3 to)
    {
        // A segment that passes further from the object than its farthest box corner can reach misses them all
        // (a scene holds a block for every stop, and only those near the segment need the exact test).
        float reach = 0;
        foreach (var (c, s) in Boxes) reach = MathF.Max(reach, (Vector3.Abs(c) + Vector3.Abs(s) / 2).Length());
        // The most any scale up the chain can stretch a length (rotations between them included).
        for (var o = Object; o != null; o = o.Parent)
        {
            var s = Vector3.Abs(o.LocalScale);
            reach *= MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        if (DistanceToSegment(Object.Position, from, to) > reach * 1.001f + 0.01f) return false;
        var a = Object.InverseTransformPoint(from);
        var d = Object.InverseTransformPoint(to) - a;
        foreach (var (c, s) in Boxes)
            if (ViewBlockers.Enter(a, d, c - s / 2, c + s / 2) != null) return true;
        return false;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Whether any sight block of the scene stands between two points.</summary>
    public static bool AnyBetween(Scene scene, Vector3 from, Vector3 to)
    {
        foreach (var b in scene.ComponentsOf<SightBlock>())
            if (b.Hides(from, to)) return true;
        return false;
    }
}
