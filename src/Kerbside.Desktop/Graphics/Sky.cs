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
