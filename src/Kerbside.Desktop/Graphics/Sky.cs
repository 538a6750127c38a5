using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>The sky: a gradient from the horizon colour at eye height up to the zenith colour; below the
/// horizon the picture is cleared to the horizon colour, which is also the fog's.</summary>
public static class Sky
{
    /// <summary>Upright strips the card is cut into when the buildings' skyline is known.</summary>
    public const int Strips = 48;

    /// <summary>How far (rise over distance, about three pixels of a 720-pixel picture) a strip starts under the buildings' edge.</summary>
    public const float SkylineMargin = 0.004f;

    /// <summary>Where the card stands (game space): its middle, the way to its right, half its width, and the heights
    /// of its bottom and top edges.</summary>
    public readonly record struct Card(Vector3 Centre, Vector3 Right, float Half, float Bottom, float Top)
    {
        /// <summary>Where strip <paramref name="i"/>'s left edge is along the card (the right edge is that of <c>i + 1</c>).</summary>
        public float Edge(int i) => -Half + i * (2 * Half / Strips);

        public Vector3 At(float side, float y) => new Vector3(Centre.X, y, Centre.Z) + Right * side;
    }

    /// <summary>The card <paramref name="distance"/> ahead of an eye looking along <paramref name="forward"/> (its
    /// level part), wide enough for the picture's field of view; null when the eye looks straight up or down.</summary>
    public static Card? CardFor(Vector3 eye, Vector3 forward, float fieldOfView, float aspect, float distance)
    {
        var f = MathUtil.Flat(forward);
        if (f.LengthSquared() < 1e-6f) return null;
        f = Vector3.Normalize(f);
        float half = distance * MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * aspect * 1.6f + distance * 0.6f;
        return new Card(eye + f * distance, Vector3.Cross(new Vector3(0, 1, 0), f), half, eye.Y - distance * 0.02f, eye.Y + distance * 2.75f);
    }

    /// <summary>
    /// Where each of the card's strips may start (a height, the card's bottom where something could be seen below):
    /// under the line over the buildings that cover every direction of the strip and end nearer than the card.
    /// </summary>
    public static void Bottoms(Card card, Vector3 eye, float distance, Occlusion skyline, Span<float> low)
    {
        for (int i = 0; i < Strips; i++)
        {
            float x0 = card.Edge(i), x1 = card.Edge(i + 1);
            var a = card.At(x0, eye.Y) - eye;
            var b = card.At(x1, eye.Y) - eye;
            float from = MathF.Atan2(a.Z, a.X), to = MathF.Atan2(b.Z, b.X);
            // Less than half a turn apart (the card is ahead): from the one to the other the short way.
            if (to < from) (from, to) = (to, from);
            if (to - from > MathF.PI) (from, to) = (to, from + MathF.Tau);
            // A few pixels lower than the buildings' edge, which the rasteriser may place a fraction of a pixel off.
            float slope = skyline.Skyline(from, to, distance) - SkylineMargin;
            // The strip's nearest point on the ground, from above the eye.
            float side = x0 <= 0 && x1 >= 0 ? 0 : MathF.Min(MathF.Abs(x0), MathF.Abs(x1));
            float near = MathF.Sqrt(distance * distance + side * side);
            low[i] = slope > 0 ? MathF.Min(card.Top, MathF.Max(card.Bottom, eye.Y + slope * near)) : card.Bottom;
        }
    }

    /// <summary>
    /// The sky as a card standing far ahead, drawn after the city so that only the pixels nothing else covered
    /// are filled (in software GL a full-screen gradient under the city costs as much as the city). Bottom edge
    /// at eye height (where the horizon is), horizon colour there, zenith colour high above. Call inside 3D mode.
    /// With <paramref name="skyline"/> (the buildings round an eye among them), the card is cut into upright strips,
    /// each starting only where the buildings in front of it end: every pixel a strip gives up was covered by a
    /// building already, yet the rasteriser tested it against the depth all the same.
    /// </summary>
    public static void DrawCard(CameraView cam, SceneLighting lighting, float distance, float aspect, Occlusion? skyline = null)
    {
        var o = cam.Object;
        var eye = o.Position;
        var found = CardFor(eye, o.Forward, cam.FieldOfView, aspect, distance) ?? CardFor(eye, o.Up, cam.FieldOfView, aspect, distance);
        if (found is not { } card) return;
        float bottom = card.Bottom, top = card.Top;
        var horizon = SceneRenderer.ToColor(lighting.SkyHorizon);
        var zenith = SceneRenderer.ToColor(lighting.SkyTop);
        Vector3 P(float side, float y) => Mirror.Point(card.At(side, y));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (skyline == null)
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
            Vertex(P(-card.Half, bottom));
            Vertex(P(card.Half, bottom));
            Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, 255);
            Vertex(P(card.Half, top));
            Vertex(P(-card.Half, top));
            Rlgl.End();
        }
        else
        {
            Span<float> low = stackalloc float[Strips];
            Bottoms(card, eye, distance, skyline, low);
            Rlgl.Begin(DrawMode.Triangles);
            Span<(float x, float y)> corners = stackalloc (float, float)[6];
            for (int i = 0; i < Strips; i++)
            {
                float y = low[i];
                if (y >= top) continue;
                float x0 = card.Edge(i), x1 = card.Edge(i + 1);
                // Round the strip, with the corners of its neighbours' bottoms on its sides, so that strips meet
                // corner to corner and leave no gap between them.
                int n = 0;
                corners[n++] = (x0, y);
                corners[n++] = (x1, y);
                if (i + 1 < Strips && low[i + 1] > y && low[i + 1] < top) corners[n++] = (x1, low[i + 1]);
                corners[n++] = (x1, top);
                corners[n++] = (x0, top);
                if (i > 0 && low[i - 1] > y && low[i - 1] < top) corners[n++] = (x0, low[i - 1]);
                for (int k = 1; k + 1 < n; k++)
                {
                    Corner(corners[0]);
                    Corner(corners[k]);
                    Corner(corners[k + 1]);
                }
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        void Corner((float x, float y) p)
        {
            float t = (p.y - bottom) / (top - bottom);
            Rlgl.Color4ub(Mix(horizon.R, zenith.R, t), Mix(horizon.G, zenith.G, t), Mix(horizon.B, zenith.B, t), 255);
            Vertex(P(p.x, p.y));
        }
    }

    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
