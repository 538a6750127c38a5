using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Kerbside.Desktop.Graphics;

/// <summary>A mesh uploaded to the GPU, in pieces of at most 65 535 vertices (16-bit indices), z mirrored.</summary>
public sealed class GpuMesh : IDisposable
{
    private readonly RMesh[] _parts;

    private GpuMesh(RMesh[] parts, int vertices, int triangles, FacingGroups? facing, Vector3 min, Vector3 max)
    {
        Facing = facing;
        BoundsMin = min;
        BoundsMax = max;
        _parts = parts;
        Vertices = vertices;
        Triangles = triangles;
    }

    /// <summary>The mesh's bounds in game space (not mirrored).</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public int Vertices { get; }
    public int Triangles { get; }
    public IReadOnlyList<RMesh> Parts => _parts;
    public bool Disposed { get; private set; }

    /// <summary>The triangles' facing order (a static tile's mesh uploaded in one piece), for drawing only the faces a view sees.</summary>
    public FacingGroups? Facing { get; }

    /// <summary>The uploaded copy of a mesh, made on first use and kept on the mesh.</summary>
    public static GpuMesh Of(Kerbside.Engine.Rendering.Mesh mesh)
    {
        if (mesh.HostHandle is GpuMesh g && !g.Disposed) return g;
        g = Upload(mesh);
        mesh.HostHandle = g;
        return g;
    }

    /// <summary>Uploads a mesh; with <paramref name="bake"/>, its vertex colours are replaced by what it gives for
    /// each vertex's normal and colour, and no normals are uploaded (the baked shader needs none).</summary>
    public static unsafe GpuMesh Upload(Kerbside.Engine.Rendering.Mesh mesh, VertexLight? bake = null)
    {
        var pieces = mesh.Split(StaticBatcher.MaxVertices);
        var parts = new List<RMesh>(pieces.Count);
        int verts = 0, tris = 0;
        foreach (var p in pieces)
        {
            int n = p.Positions.Length;
            if (n == 0 || p.Indices.Length == 0) continue;
            var rm = new RMesh
            {
                VertexCount = n,
                TriangleCount = p.Indices.Length / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                Normals = bake == null ? (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))) : null,
                Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(p.Indices.Length * sizeof(ushort))),
            };
            for (int i = 0; i < n; i++)
            {
                var v = p.Positions[i];
                rm.Vertices[i * 3] = v.X;
                rm.Vertices[i * 3 + 1] = v.Y;
                rm.Vertices[i * 3 + 2] = -v.Z;
                var nn = p.Normals[i];
                var c = p.Colors[i];
                if (bake != null)
                {
                    c = bake.Light(nn, c);
                }
                else
                {
                    rm.Normals[i * 3] = nn.X;
                    rm.Normals[i * 3 + 1] = nn.Y;
                    rm.Normals[i * 3 + 2] = -nn.Z;
                }
                rm.Colors[i * 4] = Byte(c.R);
                rm.Colors[i * 4 + 1] = Byte(c.G);
                rm.Colors[i * 4 + 2] = Byte(c.B);
                rm.Colors[i * 4 + 3] = Byte(c.A);
            }
            // Mirroring turns every triangle inside out: swap two corners to keep the front faces in front.
            for (int t = 0; t < p.Indices.Length; t += 3)
            {
                rm.Indices[t] = (ushort)p.Indices[t];
                rm.Indices[t + 1] = (ushort)p.Indices[t + 2];
                rm.Indices[t + 2] = (ushort)p.Indices[t + 1];
            }
            Raylib.UploadMesh(ref rm, false);
            // The GPU side has its copy now; the library would keep these until the mesh is unloaded.
            // (The indices stay: drawing looks at them to choose indexed drawing.)
            Raylib.MemFree(rm.Vertices);
            if (rm.Normals != null) Raylib.MemFree(rm.Normals);
            Raylib.MemFree(rm.Colors);
            rm.Vertices = null;
            rm.Normals = null;
            rm.Colors = null;
            parts.Add(rm);
            verts += n;
            tris += rm.TriangleCount;
        }
        var facing = parts.Count == 1 && ReferenceEquals(pieces[0], mesh) ? mesh.Facing : null;
        return new GpuMesh(parts.ToArray(), verts, tris, facing, mesh.BoundsMin, mesh.BoundsMax);
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        for (int i = 0; i < _parts.Length; i++) Raylib.UnloadMesh(_parts[i]);
    }
}

/// <summary>
/// The sun and ambient light of a scene worked out for one vertex, as the lit shader does it: the vertex colour
/// times the sky-to-ground ambient by the normal's tilt, plus the sun's colour by how squarely the normal faces it.
/// </summary>
public sealed class VertexLight
{
    private readonly Vector3 _toSun;
    private readonly Vector3 _sun, _sky, _ground;
    private readonly bool _unlit;

    /// <summary>No light: the colours as they are (markers, glowing things).</summary>
    public static readonly VertexLight Unlit = new();

    private VertexLight() => _unlit = true;

    public VertexLight(SceneLighting lighting)
    {
        _toSun = -Vector3.Normalize(lighting.SunDirection);
        _sun = SceneRenderer.Rgb(lighting.SunColor);
        _sky = SceneRenderer.Rgb(lighting.SkyAmbient);
        _ground = SceneRenderer.Rgb(lighting.GroundAmbient);
    }

    /// <summary>The same light for the same sun, sky and ground colours.</summary>
    public bool Same(SceneLighting lighting) =>
        _toSun == -Vector3.Normalize(lighting.SunDirection) && _sun == SceneRenderer.Rgb(lighting.SunColor)
        && _sky == SceneRenderer.Rgb(lighting.SkyAmbient) && _ground == SceneRenderer.Rgb(lighting.GroundAmbient);

    public Rgba Light(Vector3 normal, Rgba c)
    {
        if (_unlit) return c;
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : new Vector3(0, 1, 0);
        var baseColor = new Vector3(c.R, c.G, c.B);
        var ambient = Vector3.Lerp(_ground, _sky, n.Y * 0.5f + 0.5f);
        float facing = MathF.Max(Vector3.Dot(n, _toSun), 0f);
        var lit = baseColor * ambient + baseColor * _sun * facing;
        return new Rgba(lit.X, lit.Y, lit.Z, c.A);
    }
}
