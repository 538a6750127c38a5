using System.Numerics;

namespace Kerbside.Game.Passengers;

/// <summary>
/// Which way and how far a bus standing near a bay must move for its parking collider to cover both markers:
/// "Pull forward 4 m", "Back up 3 m", "Move over 1 m right", and both ways at once when both are needed,
/// "Move over 3 m right, pull forward 2 m". Worked out in the bay's frame (its axis runs from the
/// rear marker to the front one) with the collider's and the markers' sizes and the bus's heading, so it is right
/// for any bus length and either direction of travel. A collider covers a marker while the two overlap, as the
/// marker's trigger sees it.
/// </summary>
public static class DockingHint
{
    /// <summary>Slower than this (m/s) the bus counts as standing, and the hint shows.</summary>
    public const float StandingSpeed = 0.8f;

    /// <summary>Farther than this from the bay's centre along the bay, or across it, no hint shows. Across, a bus
    /// facing the bay's way is guided from up to two lanes over (the city's lanes are 3.5 m); one standing the other
    /// way round only from its own carriageway, for beyond that it is a bus on the far side of the street going
    /// its own way.</summary>
    public const float NearAlong = 22f, NearAcross = 8f, NearAcrossTurned = 4.5f;

    /// <summary>How far inside the covering range the hint aims, so that a bus moved by the hint is surely in.</summary>
    public const float Margin = 0.4f;

    /// <summary>The bus's heading must be within this many degrees of the bay's (either way) for a hint.</summary>
    public const float MaxAngle = 35f;

    /// <summary>
    /// The hint for a bus whose parking collider's centre is at <paramref name="collider"/>, facing
    /// <paramref name="busForward"/>, with half extents <paramref name="colliderHalf"/> (X across the bus, Y along
    /// it), moving at <paramref name="speed"/>; the markers' centres <paramref name="front"/> and
    /// <paramref name="rear"/>, each with half extents <paramref name="markerHalf"/> (X across the bay, Y along it).
    /// Null when no hint is due: moving, far away, askew, or already covering both.
    /// </summary>
    public static string? For(Vector3 collider, Vector3 busForward, Vector2 colliderHalf, float speed,
        Vector3 front, Vector3 rear, Vector2 markerHalf) =>
        Advise(collider, busForward, colliderHalf, speed, front, rear, markerHalf)?.Text;

    /// <summary>The hint on the screen: its words and the whole metres they name.</summary>
    public readonly record struct Advice(string Text, int Metres);

    /// <summary>As <see cref="For"/>, with the metres the words name, for the stop counter to read the same.</summary>
    public static Advice? Advise(Vector3 collider, Vector3 busForward, Vector2 colliderHalf, float speed,
        Vector3 front, Vector3 rear, Vector2 markerHalf)
    {
        if (MathF.Abs(speed) > StandingSpeed) return null;
        var axis = Flat(front - rear);
        float length = axis.Length();
        var heading = Flat(busForward);
        if (length < 1e-3f || heading.LengthSquared() < 1e-6f) return null;
        axis /= length;
        heading = Vector2.Normalize(heading);
        var right = new Vector2(axis.Y, -axis.X);
        var off = Flat(collider - (front + rear) / 2);
        float along = Vector2.Dot(off, axis);
        float across = Vector2.Dot(off, right);
        float cos = Vector2.Dot(heading, axis);
        if (MathF.Abs(along) > NearAlong || MathF.Abs(across) > (cos < 0 ? NearAcrossTurned : NearAcross)) return null;
        if (MathF.Abs(cos) < MathF.Cos(MaxAngle * MathF.PI / 180)) return null;
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));

        // The collider's reach along the bay at this heading.
        float reachAlong = colliderHalf.Y * MathF.Abs(cos) + colliderHalf.X * sin;

        // Both markers are covered along while the collider's centre lies in [lo, hi].
        float lo = length / 2 - markerHalf.Y - reachAlong;
        float hi = -length / 2 + markerHalf.Y + reachAlong;
        if (lo >= hi) return null; // a collider too short to cover both at once
        // The bus's own forward is the bay's forward, or its backward when it stands the other way round.
        float sign = cos < 0 ? -1 : 1;
        float move = 0; // along the bay, positive toward the front marker
        if (along <= lo) move = MathF.Min(lo + Margin, (lo + hi) / 2) - along;
        else if (along >= hi) move = MathF.Max(hi - Margin, (lo + hi) / 2) - along;
        // Across it is judged where the move along leaves the bus, so a bus both short of the bay and beside it
        // hears both moves at once.
        float? over = Across(across, along + move, length, heading, right, cos, colliderHalf, markerHalf);
        if (over is null or 0) // across is fine, or too askew for a move sideways to do it
            return move == 0 ? null : new Advice(Along(move * sign), Metres(move));
        string sideways = "Move over " + Metres(over.Value * sign) + (over.Value * sign > 0 ? " m right" : " m left");
        if (move == 0) return new Advice(sideways, Metres(over.Value));
        // Both: the move over first (missing the kerb side is the miss a driver sees least), then the one along,
        // and the counter names the larger.
        string second = Along(move * sign);
        return new Advice(sideways + ", " + char.ToLowerInvariant(second[0]) + second[1..],
            Math.Max(Metres(move), Metres(over.Value)));
    }

    private static string Along(float move) => (move > 0 ? "Pull forward " : "Back up ") + Metres(move) + " m";

    /// <summary>
    /// The shortest move across the bay (positive to the bay's right) that brings both markers under a bus whose
    /// collider's centre stands <paramref name="across"/> beside the bay's axis and <paramref name="along"/> along
    /// it; 0 when they are under it already, null when the bus is too askew for a move sideways to do it.
    /// </summary>
    private static float? Across(float across, float along, float length, Vector2 heading, Vector2 right, float cos,
        Vector2 colliderHalf, Vector2 markerHalf)
    {
        // Each marker on its own: where the bus's centre line crosses the marker's middle, against the reach of the
        // bus's width there. A bus a little askew beside the bay misses at one end more than at the other, so the
        // reach of its whole length across must not count as covering.
        float slant = Vector2.Dot(heading, right) / cos; // across per metre along
        float side = markerHalf.X + colliderHalf.X / MathF.Abs(cos) + markerHalf.Y * MathF.Abs(slant);
        float margin = MathF.Min(Margin, side / 2);
        float frontAt = across + (length / 2 - along) * slant, rearAt = across + (-length / 2 - along) * slant;
        if (MathF.Abs(frontAt) < side && MathF.Abs(rearAt) < side) return 0;
        // The sideways moves that bring both in, and of them the shortest.
        float least = MathF.Max(-side + margin - frontAt, -side + margin - rearAt);
        float most = MathF.Min(side - margin - frontAt, side - margin - rearAt);
        if (least > most) return null;
        return least > 0 ? least : most < 0 ? most : 0;
    }

    /// <summary>Whole metres, at least 1, rounding a quarter metre or less down.</summary>
    private static int Metres(float move) => Math.Max(1, (int)MathF.Ceiling(MathF.Abs(move) - 0.25f));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
