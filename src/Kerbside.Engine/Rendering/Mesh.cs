using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>RGBA colour, 0 … 1 a channel.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public Rgba WithAlpha(float a) => new(R, G, B, a);
    public Rgba Scale(float k) => new(R * k, G * k, B * k, A);
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>
/// Triangle mesh data made by the project: positions, normals, per-vertex colours, 32-bit indices.
/// Immutable once shared between renderers; the host uploads it once.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, int[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and colours must have the same length");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[] Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Its triangles' order by facing, when it was put in that order (a merged static tile).</summary>
    public FacingGroups? Facing { get; init; }

    /// <summary>Set by the host once it uploaded the mesh (opaque handle).</summary>
    public object? HostHandle { get; set; }

    /// <summary>This mesh cut into pieces of at most <paramref name="maxVertices"/> vertices each, triangles kept whole
    /// (itself when it is small enough).</summary>
    public IReadOnlyList<Mesh> Split(int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (Positions.Length <= maxVertices) return new[] { this };
        var pieces = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<Rgba>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            pieces.Add(new Mesh($"{Name} #{pieces.Count}", pos.ToArray(), nrm.ToArray(), col.ToArray(), idx.ToArray()));
            map.Clear(); pos.Clear(); nrm.Clear(); col.Clear(); idx.Clear();
        }
        for (int t = 0; t < Indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(Indices[t + k])) fresh++;
            if (pos.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int old = Indices[t + k];
                if (!map.TryGetValue(old, out int ni))
                {
                    ni = pos.Count;
                    map[old] = ni;
                    pos.Add(Positions[old]); nrm.Add(Normals[old]); col.Add(Colors[old]);
                }
                idx.Add(ni);
            }
        }
        Flush();
        return pieces;
    }
}
