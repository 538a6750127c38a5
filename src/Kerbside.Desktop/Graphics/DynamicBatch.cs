using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// Small moving meshes (bus parts, wheels, cars, people) gathered into one streamed mesh a frame: their
/// vertices are placed, mirrored and tinted here and drawn with a single call, since in software GL every call
/// costs about as much as a few hundred vertices. Meshes too big for it are drawn on their own.
/// </summary>
public sealed unsafe class DynamicBatch : IDisposable
{
    public const int Capacity = StaticBatcher.MaxVertices;
    public const int IndexCapacity = Capacity * 3;

    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int LargestMesh = 6000;

    private RMesh _mesh;
    private int _vertices;
    private int _indices;

    public DynamicBatch()
    {
        _mesh = new RMesh
        {
            VertexCount = Capacity,
            TriangleCount = IndexCapacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(IndexCapacity * sizeof(ushort))),
        };
        Raylib.UploadMesh(ref _mesh, true);
    }

    public int Draws { get; private set; }

    public bool Fits(Kerbside.Engine.Rendering.Mesh m) =>
        m.Positions.Length <= LargestMesh && _vertices + m.Positions.Length <= Capacity && _indices + m.Indices.Length <= IndexCapacity;

    public bool IsEmpty => _indices == 0;

    /// <summary>Adds a mesh placed by <paramref name="world"/> (game space), tinted by <paramref name="tint"/>.</summary>
    public void Add(Kerbside.Engine.Rendering.Mesh m, Matrix4x4 world, Rgba tint)
    {
        int v0 = _vertices;
        var pos = m.Positions;
        var nrm = m.Normals;
        var col = m.Colors;
        float* vp = _mesh.Vertices + v0 * 3;
        float* np = _mesh.Normals + v0 * 3;
        byte* cp = _mesh.Colors + v0 * 4;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = Vector3.Transform(pos[i], world);
            vp[0] = p.X; vp[1] = p.Y; vp[2] = -p.Z;
            vp += 3;
            var n = Vector3.TransformNormal(nrm[i], world);
            float len = n.Length();
            if (len > 0) n /= len;
            np[0] = n.X; np[1] = n.Y; np[2] = -n.Z;
            np += 3;
            var c = col[i];
            cp[0] = B(c.R * tint.R); cp[1] = B(c.G * tint.G); cp[2] = B(c.B * tint.B); cp[3] = B(c.A * tint.A);
            cp += 4;
        }
        // A placement that mirrors (negative scale) turns the triangles inside out once more.
        bool flip = world.GetDeterminant() < 0;
        var idx = m.Indices;
        ushort* ip = _mesh.Indices + _indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Mirroring z reverses the winding: swap two corners (unless the placement mirrors too).
            ip[0] = (ushort)(v0 + idx[t]);
            ip[1] = (ushort)(v0 + idx[flip ? t + 1 : t + 2]);
            ip[2] = (ushort)(v0 + idx[flip ? t + 2 : t + 1]);
            ip += 3;
        }
        _vertices += pos.Length;
        _indices += idx.Length;
    }

    /// <summary>Draws what was gathered and starts over.</summary>
    public void Flush(Material material)
    {
        if (_indices == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, RMesh.VboIdIndexVertices, _mesh.Vertices, _vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, RMesh.VboIdIndexNormals, _mesh.Normals, _vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, RMesh.VboIdIndexColors, _mesh.Colors, _vertices * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, RMesh.VboIdIndexIndices, _mesh.Indices, _indices * sizeof(ushort), 0);
        var draw = _mesh;
        draw.VertexCount = _vertices;
        draw.TriangleCount = _indices / 3;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        Draws++;
        _vertices = 0;
        _indices = 0;
    }

    public void ResetCounts() => Draws = 0;

    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
