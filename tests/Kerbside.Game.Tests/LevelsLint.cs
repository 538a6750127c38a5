using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests;

/// <summary>
/// The checks a levels file must pass beyond its form, as one lint pass that lists every problem it finds:
/// each spawn point on a lane's centre line, facing along the lane; each bay in the kerb lane, clear of the
/// junctions, with its waiting passenger on the pavement and no tree or pole in a leaving bus's way; each finish line across the lanes of its heading; and
/// in the traffic file, every point of a traffic path on its path's lane.
/// </summary>
internal static class LevelsLint
{
    private static readonly LaneGraph Lanes = LaneGraph.BuildCity();

    public static List<string> Problems(IReadOnlyList<LevelEntry> levels)
    {
        var found = new List<string>();
        foreach (var l in levels)
        {
            string level = $"level {l.Level}";
            if (Lateral(l.Spawn) is not { } spawnOff || spawnOff > 0.3f)
                found.Add($"{level}: the spawn point is not on a lane's centre line facing along it");
            for (int i = 0; i < l.Stops.Count; i++) Bay(l.Stops[i].At, $"{level} stop {i + 1}", found);
            if (l.Finish is { } f && (!CityLayout.OnRoad(f.Position.X, f.Position.Z) || Lateral(f) is not { } finishOff || finishOff > LaneGraph.LaneOffsets[0] + 0.1f))
                found.Add($"{level}: the finish line does not lie across the lanes of its heading");
        }
        return found;
    }

    /// <summary>
    /// The traffic paths: each point must lie on the line of its path's lane, on a stretch that runs the way the path
    /// comes in or goes on (the checkpoints are laid along the nearest such lane, so a point off it sends the cars
    /// elsewhere).
    /// </summary>
    public static List<string> TrafficProblems(TrafficFile file)
    {
        var found = new List<string>();
        foreach (var l in file.Levels)
            foreach (var path in l.Paths)
            {
                var pts = path.Points.Select(q => new Vector3(q[0], 0, q[1])).ToList();
                for (int k = 0; k < pts.Count; k++)
                {
                    var headings = new List<float>();
                    if (k > 0) headings.Add(Heading(pts[k] - pts[k - 1]));
                    if (k + 1 < pts.Count) headings.Add(Heading(pts[k + 1] - pts[k]));
                    float? off = OffLane(pts[k], headings, path.Lane);
                    if (off is not { } o || o > MaxOffLane)
                        found.Add($"level {l.Level} path '{path.Name}' point {k + 1} ({pts[k].X}, {pts[k].Z}): not on lane {path.Lane}"
                            + (off is { } m ? $" ({m:0.0} m beside it)" : " (no such lane runs that way)"));
                }
            }
        return found;
    }

    /// <summary>How far a traffic point may lie beside its lane's line (a lane is 3.5 m wide).</summary>
    private const float MaxOffLane = 0.5f;

    private static float Heading(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    /// <summary>
    /// How far <paramref name="p"/> lies beside the line of <paramref name="lane"/> where a node of it heading within
    /// 45° of one of <paramref name="headings"/> is at most half a node spacing ahead or behind; null when none is.
    /// </summary>
    private static float? OffLane(Vector3 p, List<float> headings, int lane)
    {
        float? best = null;
        foreach (var n in Lanes.Nodes)
        {
            if (n.Lane != lane || !headings.Any(h => MathF.Abs(((n.Heading - h) % 360 + 540) % 360 - 180) <= 45f)) continue;
            float h = n.Heading * MathF.PI / 180f;
            var d = MathUtil.Flat(p - n.Position);
            if (MathF.Abs(Vector3.Dot(d, new Vector3(MathF.Sin(h), 0, MathF.Cos(h)))) > 10.5f) continue;
            float side = MathF.Abs(Vector3.Dot(d, new Vector3(MathF.Cos(h), 0, -MathF.Sin(h))));
            if (best is not { } b || side < b) best = side;
        }
        return best;
    }

    private static void Bay(Placement p, string where, List<string> found)
    {
        var rot = MathUtil.Yaw(p.Yaw);
        Vector3 At(float across, float along) => p.Position + Vector3.Transform(new Vector3(across, 0, along), rot);
        foreach (float along in new[] { -StopParts.BayLength / 2, 0, StopParts.BayLength / 2 })
        {
            var at = At(0, along);
            if (!CityLayout.OnRoad(at.X, at.Z)) found.Add($"{where}: the bay leaves the road at {at}");
            else if (CityLayout.Junctions().Any(j => MathF.Max(MathF.Abs(j.X - at.X), MathF.Abs(j.Y - at.Z)) <= CityLayout.RoadHalf + 1))
                found.Add($"{where}: the bay reaches into a junction at {at}");
        }
        // The kerb runs just beyond the bay's right-hand edge, and the passenger waits beyond it.
        var inside = At(StopParts.KerbOffset - 0.2f, 0);
        var beyond = At(StopParts.KerbOffset + 0.2f, 0);
        var pavement = At(StopParts.PassengerOffset, 0);
        if (!CityLayout.OnRoad(inside.X, inside.Z) || CityLayout.OnRoad(beyond.X, beyond.Z)) found.Add($"{where}: the bay is not in the kerb lane");
        if (CityLayout.OnRoad(pavement.X, pavement.Z)) found.Add($"{where}: the passenger would stand on the carriageway");

        // Nothing solid where a bus leaving the bay sweeps: the lanes beside it and the kerb kept clear round it
        // (what a bus drives or climbs onto, the ground and the pavement, does not count).
        var back = Quaternion.Inverse(rot);
        foreach (var c in CityGeometry.Shared.Colliders)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            foreach (float sx in new[] { -0.5f, 0.5f })
                foreach (float sz in new[] { -0.5f, 0.5f })
                {
                    var corner = c.Center + Vector3.Transform(new Vector3(c.Size.X * sx, 0, c.Size.Z * sz), c.Rotation);
                    var local = Vector3.Transform(MathUtil.Flat(corner - p.Position), back);
                    minX = MathF.Min(minX, local.X); maxX = MathF.Max(maxX, local.X);
                    minZ = MathF.Min(minZ, local.Z); maxZ = MathF.Max(maxZ, local.Z);
                }
            float from = -StopParts.BayLength / 2 - StopParts.ClearBehind, to = StopParts.BayLength / 2 + StopParts.ClearAhead;
            // A wall running beside the whole stretch (the hill by the western street) never stands in the way out.
            if (minZ <= from && maxZ >= to) continue;
            if (maxZ > from && minZ < to
                && minX < StopParts.KerbOffset + StopParts.ClearInto && maxX > -StopParts.KerbOffset - 3.5f
                && c.Center.Y - c.Size.Y / 2 < 3.5f && c.Center.Y + c.Size.Y / 2 > 0.3f) // the height of a bus, not the ground or the pavement
                found.Add($"{where}: a {c.Name} at ({c.Center.X:0.0}, {c.Center.Z:0.0}) stands in the bus's way out of the bay");
        }
    }

    /// <summary>How far a placement lies beside the nearest lane node that faces its way; null when no lane faces it.</summary>
    private static float? Lateral(Placement p)
    {
        int n = Lanes.Nearest(p.Position, p.Yaw);
        if (n < 0) return null;
        var node = Lanes.Nodes[n];
        float turn = MathF.Abs(((p.Yaw - node.Heading) % 360 + 540) % 360 - 180);
        if (turn > 1f) return null;
        float h = node.Heading * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(h), 0, -MathF.Sin(h));
        return MathF.Abs(Vector3.Dot(p.Position - node.Position, right));
    }
}
