using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>The sky: a gradient from the zenith colour to the horizon colour, placed where the horizon is
/// for the camera's pitch; below the horizon the fog colour (the ground covers it).</summary>
public static class Sky
{
    /// <summary>Screen row of the horizon (may lie off screen) for a camera of this pitch and field of view.</summary>
    public static float HorizonRow(float pitchDegrees, float fovDegrees, int height)
    {
        float t = MathF.Tan(pitchDegrees * MathUtil.Deg2Rad) / MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        return height * 0.5f * (1 + t);
    }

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

    public static void Draw(CameraView cam, SceneLighting lighting, int width, int height)
    {
        var f = cam.Object.Forward;
        float pitch = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * MathUtil.Rad2Deg;
        var top = SceneRenderer.ToColor(lighting.SkyTop);
        var horizon = SceneRenderer.ToColor(lighting.SkyHorizon);
        Raylib.ClearBackground(horizon);
        if (cam.OrthographicSize > 0) return;
        float row = HorizonRow(pitch, cam.FieldOfView, height);
        // The gradient spans from the horizon up to a band 70° above it.
        float zenith = HorizonRow(pitch - 70f, cam.FieldOfView, height);
        if (pitch - 70f < -89f) zenith = -height * 4;
        int y0 = (int)MathF.Floor(zenith), y1 = (int)MathF.Ceiling(row);
        if (y1 <= 0) return;
        if (y0 > 0) Raylib.DrawRectangle(0, 0, width, y0, top);
        Raylib.DrawRectangleGradientV(0, y0, width, Math.Max(1, y1 - y0), top, horizon);
    }
}
