using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests;

/// <summary>
/// The checks a levels file must pass beyond its form, as one lint pass that lists every problem it finds:
/// each spawn point on a lane's centre line, facing along the lane; each bay in the kerb lane, clear of the
/// junctions, with its waiting passenger on the pavement; each finish line across the lanes of its heading;
/// each prop off the carriageway.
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
            for (int i = 0; i < l.Props.Count; i++)
                if (CityLayout.OnRoad(l.Props[i].At.Position.X, l.Props[i].At.Position.Z))
                    found.Add($"{level} prop {i + 1} ('{l.Props[i].Kind}'): stands on the carriageway");
        }
        return found;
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
