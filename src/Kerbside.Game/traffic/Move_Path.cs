using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Traffic;

/// <summary>
/// A path for moving props: its own object and its active descendants (depth first) are the nodes, node 0 being
/// the path object itself. Segment s runs from node s to node s + 1. Positions on a segment follow a uniform
/// Catmull-Rom spline through the nodes (the end nodes repeated as their missing neighbours); rotations blend
/// linearly between the segment's two nodes. Nodes are read at every call, so moving nodes carry the path along.
/// </summary>
public sealed class Move_Path : Component
{
    public SceneObject[] nodes = Array.Empty<SceneObject>();

    protected override void OnCreate() => Collect();

    protected override void OnStart() => Collect();

    private void Collect() => nodes = Object.ActiveDescendants().ToArray();

    /// <summary>The point at <paramref name="ratio"/> (0 … 1) along segment <paramref name="seg"/> of the spline.</summary>
    public Vector3 SmoothPosition(int seg, float ratio)
    {
        var p0 = nodes[seg == 0 ? 0 : seg - 1].Position;
        var p1 = nodes[seg].Position;
        var p2 = nodes[seg + 1].Position;
        var p3 = nodes[seg + 2 < nodes.Length ? seg + 2 : seg + 1].Position;
        float t = ratio, t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The normalised linear blend of node seg's and node seg + 1's rotations.</summary>
    public Quaternion Orientation(int seg, float ratio) =>
        Quaternion.Lerp(nodes[seg].Rotation, nodes[seg + 1].Rotation, Math.Clamp(ratio, 0f, 1f));

    /// <summary>The straight-line blend between node seg and node seg + 1.</summary>
    public Vector3 LinearPosition(int seg, float ratio) =>
        Vector3.Lerp(nodes[seg].Position, nodes[seg + 1].Position, Math.Clamp(ratio, 0f, 1f));
}
