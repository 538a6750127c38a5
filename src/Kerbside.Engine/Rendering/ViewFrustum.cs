using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The volume a camera sees, as six planes in world space (normals pointing inwards), for skipping what is
/// off screen: far away, behind the camera or beside the picture.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Plane[] _planes;

    private ViewFrustum(Plane[] planes, Vector3 eye, Vector3 forward, bool orthographic)
    {
        _planes = planes;
        Eye = eye;
        Forward = forward;
        IsOrthographic = orthographic;
    }

    /// <summary>Where the view is from, and the way it looks (a unit vector).</summary>
    public Vector3 Eye { get; }
    public Vector3 Forward { get; }

    /// <summary>The view has no perspective: every line of sight runs along <see cref="Forward"/>.</summary>
    public bool IsOrthographic { get; }

    /// <summary>A perspective view from <paramref name="position"/> along <paramref name="forward"/>.</summary>
    public static ViewFrustum Perspective(Vector3 position, Vector3 forward, Vector3 up, float verticalFovDegrees, float aspect, float near, float far)
    {
        var (f, u, r) = Basis(forward, up);
        float ty = MathF.Tan(verticalFovDegrees * MathUtil.Deg2Rad * 0.5f);
        float tx = ty * aspect;
        // Side planes through the eye: inward normals.
        var left = Vector3.Normalize(r + f * tx);
        var right = Vector3.Normalize(-r + f * tx);
        var bottom = Vector3.Normalize(u + f * ty);
        var top = Vector3.Normalize(-u + f * ty);
        return new ViewFrustum(new[]
        {
            Make(f, position + f * near),
            Make(-f, position + f * far),
            Make(left, position),
            Make(right, position),
            Make(bottom, position),
            Make(top, position),
        }, position, f, orthographic: false);
    }

    /// <summary>An orthographic view: a box <paramref name="height"/> high and <paramref name="height"/>×aspect wide.</summary>
    public static ViewFrustum Orthographic(Vector3 position, Vector3 forward, Vector3 up, float height, float aspect, float near, float far)
    {
        var (f, u, r) = Basis(forward, up);
        float hy = height * 0.5f, hx = hy * aspect;
        return new ViewFrustum(new[]
        {
            Make(f, position + f * near),
            Make(-f, position + f * far),
            Make(r, position - r * hx),
            Make(-r, position + r * hx),
            Make(u, position - u * hy),
            Make(-u, position + u * hy),
        }, position, f, orthographic: true);
    }

    /// <summary>False when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        foreach (var p in _planes)
        {
            // The corner furthest along the plane's normal.
            var v = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(p.Normal, v) + p.D < 0) return false;
        }
        return true;
    }

    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var p in _planes)
        {
            if (Vector3.Dot(p.Normal, center) + p.D < -radius) return false;
        }
        return true;
    }

    private static (Vector3 f, Vector3 u, Vector3 r) Basis(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        // World axes: X right, Y up, Z forward: right = up × forward.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return (f, u, r);
    }

    private static Plane Make(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));
}
