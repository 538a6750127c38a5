using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Camera;

/// <summary>
/// The city's things that hide the bus from the camera without being solid (tree crowns, lamp heads): boxes kept
/// in a grid of <see cref="Cell"/>-metre squares, tested against a line of sight without touching the physics.
/// </summary>
public sealed class ViewBlockers : Component
{
    public const float Cell = 24f;

    /// <summary>No blockers (a scene without a city).</summary>
    public static readonly ViewBlockers None = new();

    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private readonly List<(string name, Vector3 min, Vector3 max)> _boxes = new();
    private readonly HashSet<int> _seen = new();

    public int Count => _boxes.Count;

    /// <summary>The blockers of the scene (the first one made), or null.</summary>
    public static ViewBlockers? Of(Scene scene)
    {
        foreach (var b in scene.ComponentsOf<ViewBlockers>()) return b;
        return null;
    }

    public void Add(string name, Vector3 center, Vector3 size)
    {
        var min = center - size / 2;
        var max = center + size / 2;
        int index = _boxes.Count;
        _boxes.Add((name, min, max));
        for (int cx = Index(min.X); cx <= Index(max.X); cx++)
            for (int cz = Index(min.Z); cz <= Index(max.Z); cz++)
            {
                if (!_grid.TryGetValue((cx, cz), out var list)) _grid[(cx, cz)] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>The nearest blocker the segment from <paramref name="from"/> to <paramref name="to"/> passes
    /// through: its distance from <paramref name="from"/> and its name; false when the view is clear.</summary>
    public bool FirstHit(Vector3 from, Vector3 to, out float distance, out string name)
    {
        distance = float.MaxValue;
        name = "";
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f || _boxes.Count == 0) return false;
        _seen.Clear();
        for (int cx = Index(MathF.Min(from.X, to.X)); cx <= Index(MathF.Max(from.X, to.X)); cx++)
            for (int cz = Index(MathF.Min(from.Z, to.Z)); cz <= Index(MathF.Max(from.Z, to.Z)); cz++)
            {
                if (!_grid.TryGetValue((cx, cz), out var list)) continue;
                foreach (int i in list)
                {
                    if (!_seen.Add(i)) continue;
                    var (n, min, max) = _boxes[i];
                    if (Enter(from, d, min, max) is float t && t * len < distance)
                    {
                        distance = t * len;
                        name = n;
                    }
                }
            }
        return distance < float.MaxValue;
    }

    /// <summary>A blocker comes within <paramref name="radius"/> of a point (the camera would sit in or against it).</summary>
    public bool Near(Vector3 point, float radius)
    {
        for (int cx = Index(point.X - radius); cx <= Index(point.X + radius); cx++)
            for (int cz = Index(point.Z - radius); cz <= Index(point.Z + radius); cz++)
            {
                if (!_grid.TryGetValue((cx, cz), out var list)) continue;
                foreach (int i in list)
                {
                    var (_, min, max) = _boxes[i];
                    if (Vector3.DistanceSquared(Vector3.Clamp(point, min, max), point) < radius * radius) return true;
                }
            }
        return false;
    }

    /// <summary>Where (0 … 1 along <paramref name="d"/>) a segment first meets a box; 0 when it starts inside.</summary>
    internal static float? Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = 1;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-7f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float ta = (lo - oa) / da, tb = (hi - oa) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return null;
        }
        return t0;
    }

    private static int Index(float v) => (int)MathF.Floor(v / Cell);
}
