/*
 * Collects triangle geometry in growing lists and turns them into a Mesh on demand. Each shape
 * method notes the current vertex count, adds its vertices after the existing ones and writes
 * indices relative to that count, so shapes can be added in any sequence and end up in one mesh.
 * Box is made of Quad calls and Cylinder takes its caps from Tri, while Sphere and Capsule lay out
 * rows of vertices and stitch neighbouring rows together. The remaining methods bring in ready
 * geometry: whole meshes, chosen triangles or polygon corners. The adding methods return the
 * builder for chaining, and Build ends the chain.
 */
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>Assembles meshes from parts: boxes, cylinders, spheres, quads, each with a colour and a placement.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours run in parallel: entry i of the three lists describes vertex
    /// i. A method that adds to one must add to the other two, or the Mesh constructor throws on
    /// the unequal lengths.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Rgba> _col = new();
    /// <summary>
    /// Three entries per triangle, each an absolute position in the vertex lists rather than one
    /// relative to its shape.
    /// </summary>
    private readonly List<int> _idx = new();

    public int VertexCount => _pos.Count;

    /// <summary>
    /// ToArray copies the lists, so the builder can take more shapes and be built again without
    /// altering a mesh already made.
    /// </summary>
    public Mesh Build(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _idx.ToArray());

    /// <summary>A quad from four corners in counter-clockwise order seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        // One flat normal comes from the first three corners alone, so these must span an area,
        // and the fourth should lie in their plane.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c); _pos.Add(d);
        for (int k = 0; k < 4; k++) { _nrm.Add(n); _col.Add(color); }
        // The two triangles share the diagonal from a to c and keep the corners' winding, so both
        // face along n.
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
        return this;
    }

    /// <summary>An axis-aligned box of full <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Rgba color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        // Signs of ±1 pick a corner, which is turned about the box's own centre before being
        // moved. With size (2, 4, 6), P(1, -1, 1) is the centre plus the turned (1, -2, 3).
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        // Faces: +X, -X, +Y, -Y, +Z, -Z; each counter-clockwise seen from outside.
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        return this;
    }

    /// <summary>A cylinder along the local Y axis (after <paramref name="rotation"/>), capped.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Rgba color, int sides = 12, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        float hy = height / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x, y, z), q);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            float x0 = MathF.Cos(a0) * radius, z0 = MathF.Sin(a0) * radius;
            float x1 = MathF.Cos(a1) * radius, z1 = MathF.Sin(a1) * radius;
            int i = _pos.Count;
            // Wall normals point straight out from the axis, and neighbouring segments repeat the
            // same normal at their common edge, so the wall shades as round.
            var n0 = Vector3.Transform(Vector3.Normalize(new Vector3(x0, 0, z0)), q);
            var n1 = Vector3.Transform(Vector3.Normalize(new Vector3(x1, 0, z1)), q);
            _pos.Add(P(x0, -hy, z0)); _nrm.Add(n0); _col.Add(color);
            _pos.Add(P(x1, -hy, z1)); _nrm.Add(n1); _col.Add(color);
            _pos.Add(P(x1, hy, z1)); _nrm.Add(n1); _col.Add(color);
            _pos.Add(P(x0, hy, z0)); _nrm.Add(n0); _col.Add(color);
            _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 1);
            _idx.Add(i); _idx.Add(i + 3); _idx.Add(i + 2);
            // caps
            Tri(P(0, hy, 0), P(x1, hy, z1), P(x0, hy, z0), color);
            // Caps get vertices of their own through Tri, because their flat normals must not
            // blend with the wall's. The rim points swap places compared with the top cap so that
            // this one faces down.
            Tri(P(0, -hy, 0), P(x0, -hy, z0), P(x1, -hy, z1), color);
        }
        return this;
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Rgba color, int rings = 6, int sides = 10)
    {
        int start = _pos.Count;
        // Rows run from the top pole (phi = 0) to the bottom one.
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The extra column repeats the first one's place at a full turn, so the index sums
            // below need no wrap-around. With the defaults that is 7 rows of 11 vertices, 77 in
            // all.
            for (int s = 0; s <= sides; s++)
            {
                float th = MathF.Tau * s / sides;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                _pos.Add(center + n * radius); _nrm.Add(n); _col.Add(color);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = start + r * (sides + 1) + s, b = a + sides + 1;
                _idx.Add(a); _idx.Add(a + 1); _idx.Add(b);
                _idx.Add(b); _idx.Add(a + 1); _idx.Add(b + 1);
            }
        }
        return this;
    }

    /// <summary>A capsule along the local Y axis: a cylinder of <paramref name="height"/> overall with round ends.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, Rgba color, int sides = 10, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        // The round ends take one radius each: height 1.8 and radius 0.3 leave a body of 1.2. A
        // height below two radii gives body 0, a plain sphere that is taller than asked.
        float body = MathF.Max(0, height - 2 * radius);
        int rings = 3;
        int start = _pos.Count;
        // Rows from the bottom pole to the top pole; the two middle rows are the ends of the straight part.
        var rows = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / rings;
            // Position and normal differ because the body offset shifts only the position; the
            // sine and cosine pair is already of unit length.
            rows.Add((-body / 2 + MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a), MathF.Cos(a)));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI / 2 * i / rings;
            rows.Add((body / 2 + MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a), MathF.Cos(a)));
        }
        foreach (var (y, r, ny, nr) in rows)
        {
            for (int s = 0; s <= sides; s++)
            {
                float th = MathF.Tau * s / sides;
                float cx = MathF.Cos(th), cz = MathF.Sin(th);
                _pos.Add(center + Vector3.Transform(new Vector3(cx * r, y, cz * r), q));
                _nrm.Add(Vector3.Transform(new Vector3(cx * nr, ny, cz * nr), q));
                _col.Add(color);
            }
        }
        for (int row = 0; row < rows.Count - 1; row++)
        {
            for (int s = 0; s < sides; s++)
            {
                // Rows climb here, whereas Sphere's descend, so the triangles below take their
                // corners in the opposite order to keep facing outwards.
                int a = start + row * (sides + 1) + s, b = a + sides + 1;
                _idx.Add(a); _idx.Add(b); _idx.Add(a + 1);
                _idx.Add(a + 1); _idx.Add(b); _idx.Add(b + 1);
            }
        }
        return this;
    }

    public MeshBuilder Tri(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle without area has no direction to normalise, so it gets an upward normal
        // instead of NaN.
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : new Vector3(0, 1, 0);
        int i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        for (int k = 0; k < 3; k++) { _nrm.Add(n); _col.Add(color); }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        return this;
    }

    /// <summary>Appends some triangles of another mesh (by triangle number), placed by a matrix; the vertices they
    /// use are copied once each.</summary>
    public MeshBuilder AppendTriangles(Mesh mesh, Matrix4x4 placement, IReadOnlyList<int> triangles, Rgba? tint = null)
    {
        // Maps source vertex numbers to new ones for this call only; a second call on the same
        // mesh copies shared vertices again.
        var map = new Dictionary<int, int>();
        foreach (int t in triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                // Triangle t owns three consecutive indices: t = 4 reads entries 12, 13 and 14.
                int old = mesh.Indices[t * 3 + k];
                if (!map.TryGetValue(old, out int ni))
                {
                    ni = _pos.Count;
                    map[old] = ni;
                    _pos.Add(Vector3.Transform(mesh.Positions[old], placement));
                    // TransformNormal leaves out the matrix's translation, and normalising then
                    // removes any change of length caused by scale.
                    var n = Vector3.TransformNormal(mesh.Normals[old], placement);
                    _nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : new Vector3(0, 1, 0));
                    var c = mesh.Colors[old];
                    _col.Add(tint is Rgba tc ? new Rgba(c.R * tc.R, c.G * tc.G, c.B * tc.B, c.A * tc.A) : c);
                }
                _idx.Add(ni);
            }
        }
        return this;
    }

    /// <summary>Appends a convex polygon (in world space, its corners in order) as a fan of triangles.</summary>
    public MeshBuilder Polygon(IReadOnlyList<(Vector3 p, Vector3 n, Rgba c)> corners)
    {
        int i0 = _pos.Count;
        foreach (var (p, n, c) in corners)
        {
            _pos.Add(p);
            _nrm.Add(n);
            _col.Add(c);
        }
        // The fan starts at corner 0, which is why the polygon must be convex. Five corners give
        // (0,1,2), (0,2,3) and (0,3,4); fewer than three give no triangle, though their vertices
        // are still added.
        for (int k = 1; k + 1 < corners.Count; k++)
        {
            _idx.Add(i0);
            _idx.Add(i0 + k);
            _idx.Add(i0 + k + 1);
        }
        return this;
    }

    /// <summary>Appends another mesh, placed by a matrix (used to merge static geometry).</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 placement, Rgba? tint = null)
    {
        int i0 = _pos.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[i], placement));
            var n = Vector3.TransformNormal(mesh.Normals[i], placement);
            _nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : new Vector3(0, 1, 0));
            var c = mesh.Colors[i];
            // The tint multiplies channel by channel, alpha included: 0.8 under a tint of 0.5
            // becomes 0.4.
            _col.Add(tint is Rgba t ? new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A) : c);
        }
        // Source indices count from that mesh's own first vertex, so they are shifted: with 24
        // vertices already present, index 5 becomes 29. Triangle order is kept.
        foreach (var ix in mesh.Indices) _idx.Add(i0 + ix);
        return this;
    }
}
