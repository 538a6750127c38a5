using System.Numerics;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// What the buildings hide from an eye among them. Each solid box the scene declares (<see
/// cref="Kerbside.Engine.Rendering.RenderWorld.Occluders"/>) that rises above the eye covers the directions it spans
/// wholly, seen from above. A line from the eye in such a direction to something further passes through the box when,
/// where it enters the box's side, it is still under the roof: so the box hides what lies beyond that entry and low
/// enough for its distance (a tower far behind may show over a low roof near by), and, as a second test, what lies
/// beyond the box's far corner under the line over its roof there. Each direction keeps the box with the nearest far
/// corner, the one entered first and the one that hides the highest; a thing is hidden when every direction it spans
/// is covered so. The test is conservative: it may keep something hidden, never drops something in sight (a camera
/// above the roofs keeps everything; a gap between two buildings shows what is behind it).
/// </summary>
public sealed class Occlusion
{
    /// <summary>Directions round the eye, each about a sixth of a degree.</summary>
    public const int Bins = 2048;

    private const float BinWidth = MathF.Tau / Bins;
    private readonly float[] _far = new float[Bins];
    private readonly float[] _slope = new float[Bins];

    // Per direction: the greatest distance (over the direction's width) at which the lines enter the box entered
    // first, with that box's rise over the eye; the same for the box that hides the highest (the steepest rise over
    // its entry).
    private readonly float[] _enter = new float[Bins];
    private readonly float[] _enterRise = new float[Bins];
    private readonly float[] _steep = new float[Bins];
    private readonly float[] _steepRise = new float[Bins];

    // The directions of the bins' edges (edge b at b bins' widths round the eye).
    private static readonly float[] EdgeCos = new float[Bins + 1], EdgeSin = new float[Bins + 1];

    static Occlusion()
    {
        for (int b = 0; b <= Bins; b++)
        {
            EdgeCos[b] = MathF.Cos(b * BinWidth);
            EdgeSin[b] = MathF.Sin(b * BinWidth);
        }
    }
    private Vector3 _eye;
    private bool _any = true;

    /// <summary>Boxes whose roof is less than this above the eye hide nothing.</summary>
    public float MinRise { get; set; } = 1.5f;

    /// <summary>Starts afresh from an eye: nothing hidden yet.</summary>
    public void Begin(Vector3 eye)
    {
        _eye = eye;
        if (_any)
        {
            Array.Fill(_far, float.PositiveInfinity);
            Array.Fill(_enter, float.PositiveInfinity);
            Array.Fill(_steep, float.PositiveInfinity);
            Array.Clear(_steepRise);
        }
        _any = false;
    }

    /// <summary>Takes boxes that may hide things from the eye (those nearer than <paramref name="reach"/>).</summary>
    public void Cover(IReadOnlyList<(Vector3 min, Vector3 max)> boxes, float reach)
    {
        var eye = _eye;
        for (int i = 0; i < boxes.Count; i++)
        {
            var (min, max) = boxes[i];
            float rise = max.Y - eye.Y;
            if (rise < MinRise) continue;
            if (!Span(min, max, out float lo, out float hi, out float near, out float far)) continue;
            if (near > reach) continue;
            // Only directions the box spans whole.
            int first = (int)MathF.Ceiling(lo / BinWidth), last = (int)MathF.Floor(hi / BinWidth) - 1;
            if (last < first) continue;
            float slope = rise / far;
            // A line may pass under a box standing higher than the eye: such a box keeps only its far-corner test.
            bool below = min.Y <= eye.Y;
            float entryAt = below ? Enter(min, max, first) : 0;
            for (int b = first; b <= last; b++)
            {
                int k = ((b % Bins) + Bins) % Bins;
                if (far < _far[k])
                {
                    _far[k] = far;
                    _slope[k] = slope;
                }
                if (!below) continue;
                // Where the lines enter the box is convex over the directions that meet it, so over a bin's width it is
                // greatest at one of the bin's edges.
                float entryNext = Enter(min, max, b + 1);
                float enter = MathF.Max(entryAt, entryNext) * (1 + 1e-4f) + 1e-3f;
                entryAt = entryNext;
                if (!(enter < float.PositiveInfinity)) continue;
                if (enter < _enter[k]) { _enter[k] = enter; _enterRise[k] = rise; }
                if (rise * _steep[k] > _steepRise[k] * enter) { _steep[k] = enter; _steepRise[k] = rise; }
            }
            _any = true;
        }
    }

    /// <summary>True when the box between <paramref name="min"/> and <paramref name="max"/> is surely out of sight.</summary>
    public bool Hidden(Vector3 min, Vector3 max)
    {
        if (!_any) return false;
        if (!Span(min, max, out float lo, out float hi, out float near, out _)) return false;
        int first = (int)MathF.Floor(lo / BinWidth), last = (int)MathF.Floor(hi / BinWidth);
        float top = max.Y, above = max.Y - _eye.Y;
        for (int b = first; b <= last; b++)
        {
            int k = ((b % Bins) + Bins) % Bins;
            // Beyond the box's far corner, and under the line from the eye over its roof there.
            if (near > _far[k] && top < _eye.Y + _slope[k] * near) continue;
            // Or beyond where the lines to it enter a box, and under the roof where they enter (the highest point at the
            // least distance is the first to show over it).
            if ((Behind(_enter[k], _enterRise[k], near, above) || Behind(_steep[k], _steepRise[k], near, above))) continue;
            return false;
        }
        return true;
    }

    private static bool Behind(float enter, float rise, float near, float above) => enter <= near && above * enter < rise * near;

    /// <summary>
    /// The distance on the ground at which the line from the eye along bin edge <paramref name="edge"/> (any whole
    /// number: the edges repeat every turn) enters the box seen from above; infinity when it misses the box.
    /// </summary>
    private float Enter(Vector3 min, Vector3 max, int edge)
    {
        int e = ((edge % Bins) + Bins) % Bins;
        float dx = EdgeCos[e], dz = EdgeSin[e];
        float t0 = 0, t1 = float.PositiveInfinity;
        if (!Slab(_eye.X, dx, min.X, max.X, ref t0, ref t1) || !Slab(_eye.Z, dz, min.Z, max.Z, ref t0, ref t1)) return float.PositiveInfinity;
        return t0;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-7f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>
    /// How high the buildings hide everything in the directions from <paramref name="lo"/> to <paramref name="hi"/>
    /// (radians round the eye, as <see cref="Span"/> gives them): the least rise over distance of the boxes covering
    /// them, all of which end nearer than <paramref name="within"/>. Below that line nothing further than the boxes
    /// is seen; 0 when some direction is open (or only covered by a box reaching beyond <paramref name="within"/>).
    /// </summary>
    public float Skyline(float lo, float hi, float within)
    {
        if (!_any) return 0;
        int first = (int)MathF.Floor(lo / BinWidth), last = (int)MathF.Floor(hi / BinWidth);
        float least = float.MaxValue;
        for (int b = first; b <= last; b++)
        {
            int k = ((b % Bins) + Bins) % Bins;
            if (!(_far[k] < within)) return 0;
            least = MathF.Min(least, _slope[k]);
        }
        return least == float.MaxValue ? 0 : least;
    }

    /// <summary>
    /// The directions a box spans seen from above the eye (radians, lo ≤ hi, less than half a turn apart, any
    /// multiple of a turn), and its nearest and furthest distance on the ground; false when the eye stands inside it.
    /// </summary>
    private bool Span(Vector3 min, Vector3 max, out float lo, out float hi, out float near, out float far)
    {
        float ex = _eye.X, ez = _eye.Z;
        lo = hi = near = far = 0;
        if (ex >= min.X && ex <= max.X && ez >= min.Z && ez <= max.Z) return false;
        float cx = (min.X + max.X) * 0.5f - ex, cz = (min.Z + max.Z) * 0.5f - ez;
        float centre = MathF.Atan2(cz, cx);
        lo = float.MaxValue;
        hi = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? min.X - ex : max.X - ex;
            float z = (i & 2) == 0 ? min.Z - ez : max.Z - ez;
            float a = MathF.Atan2(z, x) - centre;
            if (a > MathF.PI) a -= MathF.Tau;
            else if (a < -MathF.PI) a += MathF.Tau;
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
            far = MathF.Max(far, MathF.Sqrt(x * x + z * z));
        }
        lo += centre;
        hi += centre;
        float dx = MathF.Max(0, MathF.Max(min.X - ex, ex - max.X)), dz = MathF.Max(0, MathF.Max(min.Z - ez, ez - max.Z));
        near = MathF.Sqrt(dx * dx + dz * dz);
        return true;
    }
}
