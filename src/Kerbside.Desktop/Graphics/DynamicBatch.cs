using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>What a mesh's vertices need every time, worked out once (meshes do not change once shared).</summary>
    private sealed class Prepared
    {
        /// <summary>The vertex colours as the bytes an untinted copy gets.</summary>
        public required byte[] Colors;

        /// <summary>Every normal is of unit length: a placement without scale keeps it so.</summary>
        public required bool UnitNormals;
    }

    private readonly ConditionalWeakTable<Kerbside.Engine.Rendering.Mesh, Prepared> _prepared = new();

    private static Prepared Prepare(Kerbside.Engine.Rendering.Mesh m)
    {
        var colors = new byte[m.Colors.Length * 4];
        for (int i = 0; i < m.Colors.Length; i++)
        {
            var c = m.Colors[i];
            colors[i * 4] = B(c.R); colors[i * 4 + 1] = B(c.G); colors[i * 4 + 2] = B(c.B); colors[i * 4 + 3] = B(c.A);
        }
        bool unit = true;
        foreach (var n in m.Normals) unit &= MathF.Abs(n.LengthSquared() - 1) < 1e-5f;
        return new Prepared { Colors = colors, UnitNormals = unit };
    }

    private static bool WithoutScale(in Matrix4x4 w) =>
        MathF.Abs(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13 - 1) < 1e-5f
        && MathF.Abs(w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23 - 1) < 1e-5f
        && MathF.Abs(w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33 - 1) < 1e-5f;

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
        var prepared = _prepared.GetValue(m, Prepare);
        // Turned and moved only (most things): the normals stay of unit length.
        bool normalize = !(prepared.UnitNormals && WithoutScale(world));
        // The placement's rows held in locals: placed and mirrored in one go.
        float m11 = world.M11, m12 = world.M12, m13 = world.M13;
        float m21 = world.M21, m22 = world.M22, m23 = world.M23;
        float m31 = world.M31, m32 = world.M32, m33 = world.M33;
        float m41 = world.M41, m42 = world.M42, m43 = world.M43;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            vp[0] = p.X * m11 + p.Y * m21 + p.Z * m31 + m41;
            vp[1] = p.X * m12 + p.Y * m22 + p.Z * m32 + m42;
            vp[2] = -(p.X * m13 + p.Y * m23 + p.Z * m33 + m43);
            vp += 3;
            var q = nrm[i];
            float nx = q.X * m11 + q.Y * m21 + q.Z * m31;
            float ny = q.X * m12 + q.Y * m22 + q.Z * m32;
            float nz = q.X * m13 + q.Y * m23 + q.Z * m33;
            if (normalize)
            {
                float len = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
                if (len > 0)
                {
                    nx /= len; ny /= len; nz /= len;
                }
            }
            np[0] = nx; np[1] = ny; np[2] = -nz;
            np += 3;
        }
        if (tint == Rgba.White)
        {
            prepared.Colors.AsSpan().CopyTo(new Span<byte>(cp, pos.Length * 4));
        }
        else
        {
            for (int i = 0; i < pos.Length; i++)
            {
                var c = col[i];
                cp[0] = B(c.R * tint.R); cp[1] = B(c.G * tint.G); cp[2] = B(c.B * tint.B); cp[3] = B(c.A * tint.A);
                cp += 4;
            }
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
