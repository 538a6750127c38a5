using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>The sky: a gradient from the horizon colour at eye height up to the zenith colour; below the
/// horizon the picture is cleared to the horizon colour, which is also the fog's.</summary>
public static class Sky
{
    /// <summary>
    /// The sky as a card standing far ahead, drawn after the city so that only the pixels nothing else covered
    /// are filled (in software GL a full-screen gradient under the city costs as much as the city). Bottom edge
    /// at eye height (where the horizon is), horizon colour there, zenith colour high above. Call inside 3D mode.
    /// </summary>
    public static void DrawCard(CameraView cam, SceneLighting lighting, float distance, float aspect)
    {
        var o = cam.Object;
        var eye = o.Position;
        var f = MathUtil.Flat(o.Forward);
        if (f.LengthSquared() < 1e-6f) f = MathUtil.Flat(o.Up);
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        var right = Vector3.Cross(new Vector3(0, 1, 0), f);
        float half = distance * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * aspect * 1.6f + distance * 0.6f;
        var c = eye + f * distance;
        float bottom = eye.Y - distance * 0.02f, top = eye.Y + distance * 2.75f;
        var horizon = SceneRenderer.ToColor(lighting.SkyHorizon);
        var zenith = SceneRenderer.ToColor(lighting.SkyTop);
        Vector3 P(float side, float y) => Mirror.Point(new Vector3(c.X, y, c.Z) + right * side);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Vertex(P(-half, bottom));
        Vertex(P(half, bottom));
        Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, 255);
        Vertex(P(half, top));
        Vertex(P(-half, top));
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
