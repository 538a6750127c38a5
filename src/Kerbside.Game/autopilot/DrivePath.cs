using System.Numerics;

namespace Kerbside.Game.Autopilot;

/// <summary>
/// A path for the autopilot: a polyline on the ground, resampled every <see cref="Spacing"/> metres, with the
/// distance along it, the curvature at every point and the speed that curvature allows. It either ends in a
/// stop (a bay: the bus must stand still at its end) or runs through its end (a finish line).
/// </summary>
public sealed class DrivePath
{
    public const float Spacing = 1.5f;

    private readonly Vector3[] _points;
    private readonly float[] _s;
    private readonly float[] _curvature;

    public DrivePath(IReadOnlyList<Vector3> corners, bool endsInStop, string description)
    {
        if (corners.Count < 2) throw new ArgumentException("a path needs two points at least", nameof(corners));
        EndsInStop = endsInStop;
        Description = description;
        var pts = new List<Vector3> { corners[0] };
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            float len = Flat(b - a).Length();
            if (len < 1e-3f) continue;
            int pieces = Math.Max(1, (int)MathF.Ceiling(len / Spacing));
            for (int k = 1; k <= pieces; k++) pts.Add(Vector3.Lerp(a, b, k / (float)pieces));
        }
        if (pts.Count < 2) pts.Add(corners[^1] + new Vector3(0, 0, 0.01f));
        _points = pts.ToArray();
        _s = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _s[i] = _s[i - 1] + Flat(_points[i] - _points[i - 1]).Length();
        _curvature = new float[_points.Length];
        const int span = 3;
        for (int i = 0; i < _points.Length; i++)
        {
            int a = Math.Max(0, i - span), b = Math.Min(_points.Length - 1, i + span);
            if (a == i || b == i) continue;
            var d0 = Flat(_points[i] - _points[a]);
            var d1 = Flat(_points[b] - _points[i]);
            if (d0.LengthSquared() < 1e-6f || d1.LengthSquared() < 1e-6f) continue;
            float turn = MathF.Abs(SignedAngle(d0, d1));
            float len = _s[b] - _s[a];
            _curvature[i] = len > 1e-3f ? turn / (len / 2f) : 0f;
        }
    }

    public bool EndsInStop { get; }

    /// <summary>Where the path goes, for the log ("Stop 2", "finish").</summary>
    public string Description { get; }

    public int Count => _points.Length;
    public float Length => _s[^1];
    public Vector3 End => _points[^1];
    public Vector3 this[int i] => _points[i];
    public float DistanceAt(int i) => _s[i];
    public float CurvatureAt(int i) => _curvature[i];

    /// <summary>Heading of the last piece, as a flat unit vector.</summary>
    public Vector3 EndDirection => Vector3.Normalize(Flat(_points[^1] - _points[^2]));

    /// <summary>The point at a distance along the path (clamped to its ends; beyond the end it goes on straight).</summary>
    public Vector3 PointAt(float s)
    {
        if (s <= 0) return _points[0];
        if (s >= Length) return _points[^1] + EndDirection * (s - Length);
        int i = Array.BinarySearch(_s, s);
        if (i >= 0) return _points[i];
        i = ~i;
        float t = (s - _s[i - 1]) / MathF.Max(1e-6f, _s[i] - _s[i - 1]);
        return Vector3.Lerp(_points[i - 1], _points[i], t);
    }

    /// <summary>Index of the first point at or past a distance.</summary>
    public int IndexAt(float s)
    {
        int i = Array.BinarySearch(_s, s);
        return Math.Clamp(i >= 0 ? i : ~i, 0, _points.Length - 1);
    }

    /// <summary>
    /// Projects a point on the path, looking only near the last known distance <paramref name="near"/> (from a
    /// little behind it to <paramref name="window"/> metres ahead), so a path that crosses itself is not jumped on.
    /// Returns the distance along the path and the sideways offset (positive: right of the path).
    /// </summary>
    public (float s, float offset) Project(Vector3 p, float near, float window = 40f)
    {
        int a = Math.Max(0, IndexAt(near - 6f) - 1);
        int b = Math.Min(_points.Length - 1, IndexAt(near + window));
        float bestD = float.MaxValue, bestS = near, bestOff = 0;
        var fp = Flat(p);
        for (int i = a; i < b; i++)
        {
            var p0 = Flat(_points[i]);
            var seg = Flat(_points[i + 1]) - p0;
            float len2 = seg.LengthSquared();
            float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector3.Dot(fp - p0, seg) / len2, 0, 1);
            var q = p0 + seg * t;
            float d = Vector3.DistanceSquared(fp, q);
            if (d < bestD)
            {
                bestD = d;
                bestS = _s[i] + (_s[i + 1] - _s[i]) * t;
                var dir = len2 < 1e-9f ? Vector3.UnitZ : seg / MathF.Sqrt(len2);
                var right = new Vector3(dir.Z, 0, -dir.X);
                bestOff = Vector3.Dot(fp - q, right);
            }
        }
        return (bestS, bestOff);
    }

    /// <summary>
    /// The speed to drive at distance <paramref name="s"/>: low enough to take every bend within
    /// <paramref name="horizon"/> metres ahead (sideways acceleration <paramref name="lateral"/>) and to stop at
    /// the end of a stop path, braking at <paramref name="braking"/> m/s².
    /// </summary>
    public float SpeedAt(float s, float top, float lateral, float braking, float horizon)
    {
        float v = top;
        int i0 = IndexAt(s);
        for (int i = i0; i < _points.Length && _s[i] - s <= horizon; i++)
        {
            float k = _curvature[i];
            if (k < 1e-4f) continue;
            float vk = MathF.Sqrt(lateral / k);
            float ahead = MathF.Max(0, _s[i] - s);
            v = MathF.Min(v, MathF.Sqrt(vk * vk + 2 * braking * ahead));
        }
        if (EndsInStop) v = MathF.Min(v, MathF.Sqrt(2 * braking * MathF.Max(0, Length - s)));
        return v;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Signed angle from a to b about the up axis, radians; positive turns right (clockwise from above).</summary>
    public static float SignedAngle(Vector3 a, Vector3 b)
    {
        // Right of a heading (x, z) is (z, -x); a right turn has b pointing to that side.
        float cross = a.Z * b.X - a.X * b.Z;
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot);
    }
}
