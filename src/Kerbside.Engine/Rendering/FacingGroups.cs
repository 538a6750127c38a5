using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The triangles of a merged static mesh ordered by the way they face, so that a view can leave out, before the
/// drawing library shades a single vertex of them, the faces that are turned away from it. Most of the city is
/// boxes: a face looking along an axis (a wall, a roof, a road) is seen only from the side of its plane it faces.
/// Each axis has two blocks, the faces looking towards −axis and those looking towards +axis, sorted by their
/// plane; the faces an eye sees in them are one run of triangles where the blocks meet (the − faces with their
/// plane above the eye, the + faces with theirs below it). The index list is
/// [−X low to high][no axis][+X low to high][+Y high to low][−Y high to low][+Z high to low][−Z high to low],
/// so that the triangles facing no axis (trees, slopes: always drawn) join the X run, and a view draws at most
/// three runs of a mesh.
/// </summary>
public sealed class FacingGroups
{
    /// <summary>A face whose plane is within this of the eye (metres) is drawn: nearly edge-on, it shows nothing, but
    /// rounding must never lose one that does.</summary>
    public const float Margin = 1e-3f;

    /// <summary>In a picture without perspective, faces this close to edge-on are left out with the backs.</summary>
    public const float EdgeOn = 1e-4f;

    /// <summary>Two runs closer than this (triangles) are drawn as one: a draw costs more than the back faces between.</summary>
    public const int Bridge = 48;

    // Block bounds in triangles: [b0, b1) −X, [b1, b2) no axis, [b2, b3) +X, [b3, b4) +Y, [b4, b5) −Y, [b5, b6) +Z, [b6, b7) −Z.
    private readonly int[] _b;
    private readonly float[] _plane;
    private readonly int[] _fresh;

    private FacingGroups(int[] bounds, float[] plane, int[] fresh)
    {
        _b = bounds;
        _plane = plane;
        _fresh = fresh;
    }

    /// <summary>Triangles in all.</summary>
    public int Triangles => _plane.Length;

    /// <summary>Triangles that face no axis: always drawn.</summary>
    public int Unsorted => _b[2] - _b[1];

    /// <summary>Vertices the run of triangles uses (the mesh's vertices are in the order the triangles first use them).</summary>
    public int VerticesOf(int first, int count) => _fresh[first + count] - _fresh[first];

    /// <summary>
    /// The runs of triangles (first, count) an eye at <paramref name="eye"/> may see, in index order, merged where
    /// they are less than <paramref name="bridge"/> triangles apart; returns how many of <paramref name="runs"/> (at
    /// least 3 long) were filled.
    /// </summary>
    public int Visible(Vector3 eye, Span<(int first, int count)> runs, int bridge = Bridge)
    {
        int n = 0;
        // X: the − faces above the eye (the end of their block), all with no axis, the + faces below it.
        Add(runs, ref n, bridge, FirstAbove(_b[0], _b[1], eye.X - Margin), FirstAbove(_b[2], _b[3], eye.X + Margin, orEqual: true));
        // Y and Z: the + faces below the eye (the end of their block), the − faces above it.
        Add(runs, ref n, bridge, FirstBelow(_b[3], _b[4], eye.Y + Margin), FirstBelow(_b[4], _b[5], eye.Y - Margin, orEqual: true));
        Add(runs, ref n, bridge, FirstBelow(_b[5], _b[6], eye.Z + Margin), FirstBelow(_b[6], _b[7], eye.Z - Margin, orEqual: true));
        return n;
    }

    /// <summary>The same for a picture without perspective looking along <paramref name="direction"/>: a block is
    /// drawn whole or not at all.</summary>
    public int VisibleAlong(Vector3 direction, Span<(int first, int count)> runs, int bridge = Bridge)
    {
        int n = 0;
        // A face looking towards +axis is seen by a view looking towards −axis.
        Add(runs, ref n, bridge, direction.X > EdgeOn ? _b[0] : _b[1], direction.X < -EdgeOn ? _b[3] : _b[2]);
        Add(runs, ref n, bridge, direction.Y < -EdgeOn ? _b[3] : _b[4], direction.Y > EdgeOn ? _b[5] : _b[4]);
        Add(runs, ref n, bridge, direction.Z < -EdgeOn ? _b[5] : _b[6], direction.Z > EdgeOn ? _b[7] : _b[6]);
        return n;
    }

    private static void Add(Span<(int first, int count)> runs, ref int n, int bridge, int from, int to)
    {
        if (to <= from) return;
        if (n > 0)
        {
            var (f, c) = runs[n - 1];
            if (from - (f + c) < bridge)
            {
                runs[n - 1] = (f, to - f);
                return;
            }
        }
        runs[n++] = (from, to - from);
    }

    /// <summary>In [lo, hi), planes sorted high to low: the first triangle whose plane is below <paramref name="value"/>
    /// (or equal to it, with <paramref name="orEqual"/>); hi when none is.</summary>
    private int FirstBelow(int lo, int hi, float value, bool orEqual = false)
    {
        while (lo < hi)
        {
            int m = (lo + hi) >> 1;
            float p = _plane[m];
            if (orEqual ? p <= value : p < value) hi = m;
            else lo = m + 1;
        }
        return lo;
    }

    /// <summary>In [lo, hi), planes sorted low to high: the first triangle whose plane is above <paramref name="value"/>
    /// (or equal to it, with <paramref name="orEqual"/>); hi when none is.</summary>
    private int FirstAbove(int lo, int hi, float value, bool orEqual = false)
    {
        while (lo < hi)
        {
            int m = (lo + hi) >> 1;
            float p = _plane[m];
            if (orEqual ? p >= value : p > value) hi = m;
            else lo = m + 1;
        }
        return lo;
    }

    /// <summary>
    /// The mesh with its triangles in facing order (its vertices in order of first use), and the groups; positions in
    /// the space the eye will be given in (a tile's world space).
    /// </summary>
    public static Mesh Sort(Mesh mesh, out FacingGroups groups)
    {
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        int count = idx.Length / 3;
        // Each triangle's block, its place in the block and its own number in one sort key (faces on one plane keep
        // the order they were built in, so which of two drawn alike wins stays the same); the plane rounded
        // towards being seen.
        var keys = new ulong[count];
        var plane = new float[count];
        for (int t = 0; t < count; t++)
        {
            keys[t] = Key(1, 0f, t);
            var a = pos[idx[t * 3]];
            var b = pos[idx[t * 3 + 1]];
            var c = pos[idx[t * 3 + 2]];
            var nrm = Vector3.Cross(b - a, c - a);
            float len = nrm.Length();
            if (!(len > 1e-12f)) continue;
            for (int ax = 0; ax < 3; ax++)
            {
                float na = Comp(nrm, ax);
                if (MathF.Abs(na) < len * 0.999999f) continue;
                float ca = Comp(a, ax), cb = Comp(b, ax), cc = Comp(c, ax);
                float lo = MathF.Min(ca, MathF.Min(cb, cc)), hi = MathF.Max(ca, MathF.Max(cb, cc));
                if (hi - lo > 1e-4f) break;
                bool plus = na > 0;
                // A + face is seen from anywhere above its lowest corner, a − face from below its highest.
                float p = plus ? lo : hi;
                plane[t] = p;
                int block = ax == 0 ? (plus ? 2 : 0) : 3 + (ax - 1) * 2 + (plus ? 0 : 1);
                keys[t] = Key(block, block <= 2 ? p : -p, t);
                break;
            }
        }
        Array.Sort(keys);

        var map = new int[pos.Length];
        Array.Fill(map, -1);
        var newPos = new Vector3[pos.Length];
        var newNrm = new Vector3[pos.Length];
        var newCol = new Rgba[pos.Length];
        var newIdx = new int[idx.Length];
        var newPlane = new float[count];
        var fresh = new int[count + 1];
        var bounds = new int[8];
        int used = 0;
        for (int i = 0; i < count; i++)
        {
            int block = (int)(keys[i] >> 61), t = (int)(keys[i] & TriangleBits);
            bounds[block + 1] = i + 1;
            newPlane[i] = plane[t];
            fresh[i] = used;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t * 3 + k];
                if (map[v] < 0)
                {
                    map[v] = used;
                    newPos[used] = pos[v];
                    newNrm[used] = mesh.Normals[v];
                    newCol[used] = mesh.Colors[v];
                    used++;
                }
                newIdx[i * 3 + k] = map[v];
            }
        }
        fresh[count] = used;
        // Blocks with no triangles end where the one before them does.
        for (int k = 1; k < 8; k++) bounds[k] = Math.Max(bounds[k], bounds[k - 1]);
        if (used < pos.Length)
        {
            Array.Resize(ref newPos, used);
            Array.Resize(ref newNrm, used);
            Array.Resize(ref newCol, used);
        }
        groups = new FacingGroups(bounds, newPlane, fresh);
        return new Mesh(mesh.Name, newPos, newNrm, newCol, newIdx) { Facing = groups };
    }

    private const ulong TriangleBits = (1UL << 29) - 1;

    /// <summary>Block (3 bits), then the value (a float's bits made to sort as numbers do), then the triangle (29 bits).</summary>
    private static ulong Key(int block, float value, int triangle)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value == 0 ? 0f : value);
        bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ((ulong)block << 61) | ((ulong)bits << 29) | (uint)triangle;
    }

    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
