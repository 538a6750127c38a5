using System.Numerics;
using Kerbside.Engine.UI;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>The sprite shapes and icons the UI names, drawn from primitives (no image files).</summary>
public static class Shapes
{
    public const float RingInner = 0.78f;

    /// <summary>Steps of a rounded corner (of at most 12 pixels' radius).</summary>
    public const int CornerSteps = 4;

    /// <summary>Draws a sprite; <paramref name="rotation"/> (degrees clockwise) turns the arrows.</summary>
    public static void Draw(string sprite, ScreenRect r, Color c, float rotation = 0)
    {
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (sprite)
        {
            case "":
            case "rect":
                Raylib.DrawRectangleRec(rect, c);
                return;
            case "rounded":
            {
                float m = MathF.Min(r.Width, r.Height);
                float radius = MathF.Min(12f, m / 2);
                // Four steps a corner keep a 12-pixel arc within a quarter of a pixel of the true one.
                Raylib.DrawRectangleRounded(rect, m > 0 ? radius * 2 / m : 0, CornerSteps, c);
                return;
            }
            case "circle":
                Raylib.DrawEllipse((int)r.Center.X, (int)r.Center.Y, r.Width / 2, r.Height / 2, c);
                return;
            case "ring":
            {
                float outer = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawRing(r.Center, outer * RingInner, outer, 0, 360, Steps(outer), c);
                return;
            }
            case "arrow-left": Arrow(r, c, Turn(new Vector2(-1, 0), rotation)); return;
            case "arrow-right": Arrow(r, c, Turn(new Vector2(1, 0), rotation)); return;
            case "arrow-up": Arrow(r, c, Turn(new Vector2(0, -1), rotation)); return;
            case "arrow-down": Arrow(r, c, Turn(new Vector2(0, 1), rotation)); return;
            case "heading": Heading(r, c, Turn(new Vector2(0, -1), rotation)); return;
        }
        if (sprite.StartsWith("icon:", StringComparison.Ordinal) && Icon(sprite[5..], r, c)) return;
        Raylib.DrawRectangleRec(rect, c);
    }

    /// <summary>
    /// Steps of a whole circle of this radius in pixels that keep its outline within a fifth of a pixel of the
    /// true one (36 at 50 pixels, 18 at 12, 8 for the dots of the icons): each step is vertices the software
    /// rasteriser's main thread works through every frame.
    /// </summary>
    public static int Steps(float radius) =>
        radius <= 0.25f ? 8 : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - 0.2f / radius)), 8, 48);

    /// <summary>Steps of an arc of <paramref name="sweep"/> degrees at the density of <see cref="Steps"/>.</summary>
    public static int ArcSteps(float radius, float sweep) => Math.Max(4, (int)MathF.Ceiling(Steps(radius) * MathF.Abs(sweep) / 360f));

    /// <summary>A filled dot (of an icon).</summary>
    private static void Dot(Vector2 centre, float radius, Color c) => Raylib.DrawCircleSector(centre, radius, 0, 360, Steps(radius), c);

    /// <summary>A screen direction (y down) turned clockwise by some degrees.</summary>
    private static Vector2 Turn(Vector2 d, float degrees)
    {
        if (degrees == 0) return d;
        float a = degrees * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    private static void Arrow(ScreenRect r, Color c, Vector2 dir)
    {
        var ctr = r.Center;
        float s = MathF.Min(r.Width, r.Height) * 0.42f;
        var side = new Vector2(-dir.Y, dir.X);
        var tip = ctr + dir * s;
        var a = ctr - dir * s + side * s;
        var b = ctr - dir * s - side * s;
        Tri(tip, a, b, c);
    }

    /// <summary>A slim notched arrowhead pointing along <paramref name="dir"/>: reads as a direction at any angle.</summary>
    private static void Heading(ScreenRect r, Color c, Vector2 dir)
    {
        var ctr = r.Center;
        float s = MathF.Min(r.Width, r.Height) * 0.5f;
        var side = new Vector2(-dir.Y, dir.X);
        var tip = ctr + dir * s;
        var notch = ctr - dir * (s * 0.35f);
        var a = ctr - dir * (s * 0.8f) + side * (s * 0.62f);
        var b = ctr - dir * (s * 0.8f) - side * (s * 0.62f);
        Tri(tip, a, notch, c);
        Tri(tip, notch, b, c);
    }

    /// <summary>A triangle in any winding (the library draws only one).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, col);
        else Raylib.DrawTriangle(a, c, b, col);
    }

    /// <summary>The names after "icon:" that have a drawing of their own; any other is drawn as a plain rectangle.</summary>
    public static readonly IReadOnlySet<string> IconNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "lock", "star", "bus", "person", "sound", "music", "pause", "play", "cash", "home", "restart", "settings", "gear",
        "flag", "fuel", "share", "grid", "shield", "clock", "close",
    };

    private static bool Icon(string name, ScreenRect box, Color c)
    {
        float s = MathF.Min(box.Width, box.Height);
        var o = new Vector2(box.Center.X - s / 2, box.Center.Y - s / 2);
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        Rectangle R(float x, float y, float w, float h) => new(o.X + x * s, o.Y + y * s, w * s, h * s);
        switch (name)
        {
            case "lock":
                Raylib.DrawRing(P(0.5f, 0.42f), s * 0.17f, s * 0.25f, 180, 360, 24, c);
                Raylib.DrawRectangle((int)(o.X + 0.25f * s), (int)(o.Y + 0.4f * s), (int)(0.08f * s), (int)(0.08f * s), c);
                Raylib.DrawRectangle((int)(o.X + 0.67f * s), (int)(o.Y + 0.4f * s), (int)(0.08f * s), (int)(0.08f * s), c);
                Raylib.DrawRectangleRounded(R(0.2f, 0.46f, 0.6f, 0.44f), 0.2f, CornerSteps, c);
                Dot(P(0.5f, 0.64f), s * 0.06f, Dark(c));
                Raylib.DrawRectangleRec(R(0.475f, 0.64f, 0.05f, 0.14f), Dark(c));
                return true;
            case "star":
            {
                var ctr = P(0.5f, 0.53f);
                var pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = -MathF.PI / 2 + i * MathF.PI / 5;
                    float rad = (i % 2 == 0 ? 0.48f : 0.2f) * s;
                    pts[i] = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                }
                for (int i = 0; i < 10; i++) Tri(ctr, pts[i], pts[(i + 1) % 10], c);
                return true;
            }
            case "bus":
                Raylib.DrawRectangleRounded(R(0.08f, 0.22f, 0.84f, 0.5f), 0.25f, CornerSteps, c);
                for (int i = 0; i < 4; i++) Raylib.DrawRectangleRec(R(0.14f + i * 0.19f, 0.3f, 0.14f, 0.16f), Dark(c));
                Dot(P(0.27f, 0.74f), s * 0.09f, c);
                Dot(P(0.73f, 0.74f), s * 0.09f, c);
                return true;
            case "person":
                Dot(P(0.5f, 0.25f), s * 0.15f, c);
                Raylib.DrawRectangleRounded(R(0.3f, 0.44f, 0.4f, 0.48f), 0.4f, CornerSteps, c);
                return true;
            case "sound":
                Raylib.DrawRectangleRec(R(0.14f, 0.38f, 0.16f, 0.24f), c);
                Tri(P(0.3f, 0.38f), P(0.52f, 0.18f), P(0.52f, 0.82f), c);
                Tri(P(0.3f, 0.38f), P(0.52f, 0.82f), P(0.3f, 0.62f), c);
                Raylib.DrawRing(P(0.52f, 0.5f), s * 0.14f, s * 0.19f, -50, 50, 12, c);
                Raylib.DrawRing(P(0.52f, 0.5f), s * 0.26f, s * 0.31f, -50, 50, 16, c);
                return true;
            case "music":
                Raylib.DrawEllipse((int)P(0.32f, 0.74f).X, (int)P(0.32f, 0.74f).Y, s * 0.12f, s * 0.09f, c);
                Raylib.DrawEllipse((int)P(0.72f, 0.66f).X, (int)P(0.72f, 0.66f).Y, s * 0.12f, s * 0.09f, c);
                Raylib.DrawRectangleRec(R(0.4f, 0.2f, 0.05f, 0.55f), c);
                Raylib.DrawRectangleRec(R(0.8f, 0.12f, 0.05f, 0.55f), c);
                Tri(P(0.4f, 0.2f), P(0.85f, 0.12f), P(0.85f, 0.22f), c);
                Tri(P(0.4f, 0.2f), P(0.85f, 0.22f), P(0.4f, 0.3f), c);
                return true;
            case "pause":
                Raylib.DrawRectangleRec(R(0.24f, 0.2f, 0.18f, 0.6f), c);
                Raylib.DrawRectangleRec(R(0.58f, 0.2f, 0.18f, 0.6f), c);
                return true;
            case "play":
                Tri(P(0.28f, 0.18f), P(0.28f, 0.82f), P(0.8f, 0.5f), c);
                return true;
            case "cash":
                Dot(P(0.5f, 0.5f), s * 0.42f, c);
                Dot(P(0.5f, 0.5f), s * 0.32f, Dark(c));
                Raylib.DrawRectangleRec(R(0.455f, 0.28f, 0.09f, 0.44f), c);
                return true;
            case "home":
                Tri(P(0.5f, 0.12f), P(0.1f, 0.48f), P(0.9f, 0.48f), c);
                Raylib.DrawRectangleRec(R(0.2f, 0.47f, 0.6f, 0.4f), c);
                Raylib.DrawRectangleRec(R(0.42f, 0.62f, 0.16f, 0.25f), Dark(c));
                return true;
            case "restart":
                Raylib.DrawRing(P(0.5f, 0.52f), s * 0.24f, s * 0.34f, -60, 230, 24, c);
                Tri(P(0.62f, 0.12f), P(0.9f, 0.3f), P(0.6f, 0.42f), c);
                return true;
            case "settings":
            case "gear":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(P(0.5f, 0.5f), P(0.5f, 0.5f) + d * s * 0.44f, s * 0.14f, c);
                }
                Dot(P(0.5f, 0.5f), s * 0.3f, c);
                Dot(P(0.5f, 0.5f), s * 0.12f, Dark(c));
                return true;
            case "flag":
                // A chequered flag on its pole.
                Raylib.DrawRectangleRec(R(0.16f, 0.1f, 0.07f, 0.82f), c);
                for (int row = 0; row < 3; row++)
                    for (int col = 0; col < 4; col++)
                        Raylib.DrawRectangleRec(R(0.23f + col * 0.15f, 0.12f + row * 0.13f, 0.15f, 0.13f), (row + col) % 2 == 0 ? c : Dark(c));
                return true;
            case "fuel":
                // A fuel can with its spout.
                Raylib.DrawRectangleRounded(R(0.2f, 0.28f, 0.5f, 0.62f), 0.2f, CornerSteps, c);
                Raylib.DrawRectangleRec(R(0.3f, 0.14f, 0.22f, 0.1f), c);
                Raylib.DrawLineEx(P(0.7f, 0.4f), P(0.86f, 0.22f), s * 0.08f, c);
                Raylib.DrawRectangleRec(R(0.3f, 0.46f, 0.3f, 0.08f), Dark(c));
                return true;
            case "share":
                // Three dots joined: one on the left fanning out to two on the right.
                Raylib.DrawLineEx(P(0.28f, 0.5f), P(0.72f, 0.24f), s * 0.07f, c);
                Raylib.DrawLineEx(P(0.28f, 0.5f), P(0.72f, 0.76f), s * 0.07f, c);
                Dot(P(0.28f, 0.5f), s * 0.13f, c);
                Dot(P(0.72f, 0.24f), s * 0.13f, c);
                Dot(P(0.72f, 0.76f), s * 0.13f, c);
                return true;
            case "grid":
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < 2; col++)
                        Raylib.DrawRectangleRounded(R(0.14f + col * 0.39f, 0.14f + row * 0.39f, 0.33f, 0.33f), 0.3f, CornerSteps, c);
                return true;
            case "shield":
                Raylib.DrawRectangleRounded(R(0.18f, 0.1f, 0.64f, 0.44f), 0.25f, CornerSteps, c);
                Tri(P(0.18f, 0.48f), P(0.82f, 0.48f), P(0.5f, 0.92f), c);
                Raylib.DrawLineEx(P(0.36f, 0.46f), P(0.47f, 0.58f), s * 0.08f, Dark(c));
                Raylib.DrawLineEx(P(0.47f, 0.58f), P(0.67f, 0.32f), s * 0.08f, Dark(c));
                return true;
            case "clock":
            {
                // A round face with its hands at ten past ten.
                var mid = P(0.5f, 0.5f);
                Raylib.DrawRing(mid, s * 0.34f, s * 0.45f, 0, 360, Steps(s * 0.45f), c);
                Raylib.DrawLineEx(mid, P(0.5f, 0.22f), s * 0.09f, c);
                Raylib.DrawLineEx(mid, P(0.72f, 0.5f), s * 0.09f, c);
                Dot(mid, s * 0.07f, c);
                return true;
            }
            case "close":
                Raylib.DrawLineEx(P(0.2f, 0.2f), P(0.8f, 0.8f), s * 0.13f, c);
                Raylib.DrawLineEx(P(0.8f, 0.2f), P(0.2f, 0.8f), s * 0.13f, c);
                return true;
            default:
                return false;
        }
    }

    private static Color Dark(Color c) => new((byte)(c.R * 0.3f), (byte)(c.G * 0.3f), (byte)(c.B * 0.3f), c.A);
}
