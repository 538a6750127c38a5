using System.Numerics;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// The game's world has X right, Y up and Z forward (a positive yaw turns right); the GPU side draws in a
/// right-handed space. Drawing mirrors Z: positions and normals get their z negated, triangles their winding
/// reversed, and model matrices are conjugated with the mirror, so +X appears to the right of a camera that
/// looks along +Z.
/// </summary>
public static class Mirror
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>S·M·S with S = diag(1, 1, −1): the same placement seen in the mirrored space.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>A placement as the drawing library wants it: mirrored, and transposed to column vectors.</summary>
    public static Matrix4x4 ToGpu(Matrix4x4 m) => Matrix4x4.Transpose(Matrix(m));
}
