using System.Numerics;
using Kerbside.Desktop.Graphics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// Draws the game's UI over the 3D picture, in the UI's own draw order: images by sprite shape (plain,
/// rounded, circle, ring, arrows, icons), filled images (horizontal, vertical, radial), camera pictures with a
/// round or square mask, and texts in the shipped font at the exact pixel size. A button's image is tinted by
/// its state (hover, pressed, focused, disabled). Scroll views clip what lies outside them.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly Fonts _fonts;
    private readonly Shader _circleMask;
    private readonly int _maskRectLoc;
    private readonly int _maskUnderLoc;

    // Round camera pictures whose disc is drawn as a rim: each is laid over its disc's colour itself.
    private readonly Dictionary<UiImage, Color> _overDisc = new();
    private ScreenRect? _scissor;

    public UiPainter(GameLog log)
    {
        _fonts = new Fonts(log);
        _circleMask = Raylib.LoadShaderFromMemory(null, Shaders.CircleMaskFragment);
        _maskRectLoc = Raylib.GetShaderLocation(_circleMask, "maskRect");
        _maskUnderLoc = Raylib.GetShaderLocation(_circleMask, "under");
    }

    public int NodesDrawn { get; private set; }

    /// <summary>Draws the pictures of cameras that are drawn straight into the window (<see cref="DirectPicture"/>).</summary>
    public SceneRenderer? Renderer { get; set; }

    private GameRuntime? _runtime;
    private int _width, _height;

    /// <summary>
    /// Draws a speck of each kind the UI draws (a shape, a text, a round camera picture) so that software GL has
    /// their machine code made before the first frame (see <see cref="SceneRenderer.WarmUp"/>); clears after.
    /// </summary>
    public void WarmUp()
    {
        var picture = new OffscreenTarget(16);
        Raylib.DrawRectangle(0, 0, 2, 2, new Color(255, 255, 255, 100));
        Raylib.DrawTextEx(_fonts.Get(16), "a", Vector2.Zero, 16, 0, Color.White);
        Raylib.BeginShaderMode(_circleMask);
        Raylib.SetShaderValue(_circleMask, _maskRectLoc, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_circleMask, _maskUnderLoc, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(picture.Texture.Texture, new Rectangle(0, 0, 16, -16), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Color.Black);
        Rlgl.DrawRenderBatchActive();
        picture.Dispose();
    }

    /// <summary>Paints the UI as laid out last (the host lays it out for the window first: <see cref="ScreenLook.Of"/> does).</summary>
    public void Draw(GameRuntime runtime, int width, int height)
    {
        NodesDrawn = 0;
        var ui = runtime.TryService<UiSystem>();
        if (ui == null) return;
        var screen = new ScreenRect(0, 0, width, height);
        _runtime = runtime;
        (_width, _height) = (width, height);
        _scissor = null;
        _overDisc.Clear();
        foreach (var node in ui.DrawOrder)
        {
            var o = node.Object;
            if (!o.ActiveInHierarchy) continue;
            if (node.Clip.Width <= 0 || node.Clip.Height <= 0) continue;
            SetClip(node.Clip == screen ? null : node.Clip);
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case UiImage img when img.IsShown:
                        DrawImage(img, node.Rect, o);
                        NodesDrawn++;
                        break;
                    case UiText text when text.IsShown:
                        DrawText(text, node.Rect, node.Canvas.Scale);
                        NodesDrawn++;
                        break;
                }
            }
        }
        SetClip(null);
    }

    private void SetClip(ScreenRect? clip)
    {
        if (clip == _scissor) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c) Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(UiImage img, ScreenRect r, SceneObject o)
    {
        var color = img.Color;
        var button = o.Get<UiButton>();
        if (button != null) color = Mul(color, button.Tint);
        if (color.A <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        var c = SceneRenderer.ToColor(color);
        if (img.PreserveAspect) r = Square(r);

        if (img.CameraPicture != null)
        {
            DrawPicture(img, r, c);
            return;
        }
        if (img.Kind == UiImageKind.Filled && img.FillAmount < 0.9999f)
        {
            if (img.FillAmount <= 0.0001f) return;
            DrawFilled(img, r, c);
            return;
        }
        if (button == null && DrawRim(img, r, c, o)) return;
        Shapes.Draw(img.Sprite, r, c, img.Rotation);
        // The keyboard's choice gets a ring that reads on any face colour.
        if (button is { Focused: true, IsUsable: true }) DrawFocusRing(img.Sprite, r);
    }

    /// <summary>
    /// A disc with a round camera picture of the same centre on it (the minimap's frame) shows only the rim the
    /// picture leaves: that is all that is drawn of it, and the picture is laid over the disc's colour itself
    /// (where something see-through in it let the disc show), so the two look as before at a fraction of the pixels.
    /// </summary>
    private bool DrawRim(UiImage img, ScreenRect r, Color c, SceneObject o)
    {
        if (img.Sprite != "circle" || img.Kind != UiImageKind.Simple || c.A < 255 || MathF.Abs(r.Width - r.Height) > 0.5f || o.Get<UiMask>() != null) return false;
        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy || child.Get<UiButton>() != null || child.Get<UiRect>() is not { } rect) continue;
            if (child.Get<UiImage>() is not { IsShown: true, Kind: UiImageKind.Simple, CameraPicture.TargetHandle: OffscreenTarget { Drawn: true } or DirectPicture } pic) continue;
            if (pic.Sprite is not ("circle" or "ring") || pic.Color.A < 1f) continue;
            var p = pic.PreserveAspect ? Square(rect.Screen) : rect.Screen;
            float disc = r.Width / 2, picture = MathF.Min(p.Width, p.Height) / 2;
            if (MathF.Abs(p.Width - p.Height) > 0.5f || Vector2.Distance(p.Center, r.Center) > 0.5f || picture > disc || picture < 8) continue;
            // The disc's own centre and outline (whole pixels, ten-degree steps); inside, the picture is opaque.
            Raylib.DrawRing(new Vector2((int)r.Center.X, (int)r.Center.Y), picture - 2.5f, disc, 0, 360, 36, c);
            _overDisc[pic] = c;
            return true;
        }
        return false;
    }

    private static void DrawFocusRing(string sprite, ScreenRect r)
    {
        var ring = new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8);
        var colour = new Color(255, 255, 255, 235);
        if (sprite == "circle") Raylib.DrawRing(r.Center, MathF.Min(r.Width, r.Height) / 2 + 1, MathF.Min(r.Width, r.Height) / 2 + 5, 0, 360, 48, colour);
        else Raylib.DrawRectangleRoundedLinesEx(ring, 0.25f, 8, 3f, colour);
    }

    private void DrawFilled(UiImage img, ScreenRect r, Color c)
    {
        float f = img.FillAmount;
        switch (img.FillMethod)
        {
            case UiFillMethod.Horizontal:
            {
                float w = r.Width * f;
                var part = img.FillFromEnd ? new ScreenRect(r.Right - w, r.Y, w, r.Height) : new ScreenRect(r.X, r.Y, w, r.Height);
                WithClip(part, () => Shapes.Draw(img.Sprite, r, c));
                break;
            }
            case UiFillMethod.Vertical:
            {
                float h = r.Height * f;
                var part = img.FillFromEnd ? new ScreenRect(r.X, r.Y, r.Width, h) : new ScreenRect(r.X, r.Bottom - h, r.Width, h);
                WithClip(part, () => Shapes.Draw(img.Sprite, r, c));
                break;
            }
            default:
            {
                // Clockwise from twelve o'clock (anticlockwise from the end).
                float sweep = 360f * f;
                float start = img.FillFromEnd ? -90f - sweep : -90f;
                float end = img.FillFromEnd ? -90f : -90f + sweep;
                var centre = r.Center;
                if (img.Sprite == "ring")
                {
                    float outer = MathF.Min(r.Width, r.Height) / 2;
                    Raylib.DrawRing(centre, outer * Shapes.RingInner, outer, start, end, Shapes.ArcSteps(outer, sweep), c);
                }
                else if (img.Sprite == "circle")
                {
                    Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2, start, end, Shapes.ArcSteps(MathF.Min(r.Width, r.Height) / 2, sweep), c);
                }
                else
                {
                    float radius = new Vector2(r.Width, r.Height).Length() / 2 + 1;
                    WithClip(r, () => Raylib.DrawCircleSector(centre, radius, start, end, 48, c));
                }
                break;
            }
        }
    }

    private void WithClip(ScreenRect part, Action draw)
    {
        var outer = _scissor;
        var clip = outer is { } o ? o.Intersect(part) : part;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        SetClip(clip);
        draw();
        SetClip(outer);
    }

    private void DrawPicture(UiImage img, ScreenRect r, Color c)
    {
        if (img.CameraPicture!.TargetHandle is DirectPicture && Renderer != null && _runtime != null)
        {
            // Drawn straight into the window: no picture to tint or mirror (a map is neither).
            var outer = _scissor;
            SetClip(null);
            Color? rim = _overDisc.TryGetValue(img, out var disc) ? disc : null;
            Renderer.DrawDirect(_runtime, img.CameraPicture, r, _width, _height, round: img.Sprite is "circle" or "ring", rim);
            SetClip(outer);
            return;
        }
        if (img.CameraPicture!.TargetHandle is not OffscreenTarget target || !target.Drawn)
        {
            Shapes.Draw(img.Sprite, r, new Color(20, 26, 24, (int)c.A));
            return;
        }
        var tex = target.Texture.Texture;
        // Render textures are stored bottom-up: flip while drawing. A non-square box shows the middle of the picture.
        float aspect = r.Width / MathF.Max(1, r.Height);
        float sw = tex.Width, sh = tex.Height;
        if (aspect > 1) sh = tex.Height / aspect; else sw = tex.Width * aspect;
        var src = new Rectangle((tex.Width - sw) / 2, (tex.Height - sh) / 2, img.MirrorX ? -sw : sw, -sh);
        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (img.Sprite is "circle" or "ring")
        {
            Raylib.BeginShaderMode(_circleMask);
            Raylib.SetShaderValue(_circleMask, _maskRectLoc, new Vector4(src.X / tex.Width, src.Y / tex.Height, sw / tex.Width, sh / tex.Height), ShaderUniformDataType.Vec4);
            var under = _overDisc.TryGetValue(img, out var d) ? new Vector4(d.R / 255f, d.G / 255f, d.B / 255f, 1) : Vector4.Zero;
            Raylib.SetShaderValue(_circleMask, _maskUnderLoc, under, ShaderUniformDataType.Vec4);
            DrawRound(tex, src, dst, c);
            Raylib.EndShaderMode();
        }
        else
        {
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, c);
        }
    }

    /// <summary>
    /// The picture as <c>DrawTexturePro</c> lays it into <paramref name="dst"/>, but only over an octagon round
    /// the circle the mask leaves (a little outside it): most of the corners, where the mask lets nothing through,
    /// cost no pixels, for six triangles more than the square. The texture coordinates are the same function of
    /// the screen, so the edge is shaded alike.
    /// </summary>
    private static void DrawRound(Texture2D tex, Rectangle src, Rectangle dst, Color c)
    {
        const int segments = 8;
        float u0 = src.Width < 0 ? (src.X - src.Width) / tex.Width : src.X / tex.Width;
        float u1 = src.Width < 0 ? src.X / tex.Width : (src.X + src.Width) / tex.Width;
        float v0 = src.Height < 0 ? (src.Y - src.Height) / tex.Height : src.Y / tex.Height;
        float v1 = src.Height < 0 ? src.Y / tex.Height : (src.Y + src.Height) / tex.Height;
        var centre = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        // Every pixel centre within the circle, and a pixel and a half beyond, lies inside the polygon.
        float rx = (dst.Width / 2 + 1.5f) / MathF.Cos(MathF.PI / segments), ry = (dst.Height / 2 + 1.5f) / MathF.Cos(MathF.PI / segments);
        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f(u0 + (u1 - u0) * (p.X - dst.X) / dst.Width, v0 + (v1 - v0) * (p.Y - dst.Y) / dst.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        // After Begin: a new kind of primitive starts a draw with the plain texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var last = centre + new Vector2(rx, 0);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * 2 * MathF.PI / segments;
            var next = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            // Anticlockwise on the screen, as the library draws its own.
            Vertex(centre);
            Vertex(next);
            Vertex(last);
            last = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static ScreenRect Square(ScreenRect r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new ScreenRect(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s);
    }

    private static Rgba Mul(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // ---------------------------------------------------------------- text

    private void DrawText(UiText t, ScreenRect r, float scale)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.002f) return;
        int px = Math.Max(6, (int)MathF.Round(t.Size * scale));
        var font = _fonts.Get(px, t.Bold);
        var color = SceneRenderer.ToColor(t.Color);
        var lines = Layout(t, font, px, t.Wrap ? r.Width : float.PositiveInfinity);
        float lineH = px * 1.18f;
        float total = lines.Count * lineH;
        int row = (int)t.Alignment / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) / 2,
            _ => r.Bottom - total,
        };
        int col = (int)t.Alignment % 3;
        foreach (var (line, w) in lines)
        {
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) / 2,
                _ => r.Right - w,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2)), px, 0, color);
            y += lineH;
        }
    }

    private sealed record TextRun(string Text, int Px, bool Bold, float Width, List<(string line, float width)> Lines);

    // Each text's lines and their widths as last laid out: most texts stay the same from frame to frame.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, TextRun> _runs = new();

    private List<(string line, float width)> Layout(UiText t, Font font, int px, float width)
    {
        if (_runs.TryGetValue(t, out var run) && string.Equals(run.Text, t.Text, StringComparison.Ordinal) && run.Px == px && run.Bold == t.Bold && run.Width == width)
            return run.Lines;
        var lines = TextLayout.Lines(t.Text, width, s => Raylib.MeasureTextEx(font, s, px, 0).X)
            .Select(l => (l, Raylib.MeasureTextEx(font, l, px, 0).X)).ToList();
        _runs.AddOrUpdate(t, new TextRun(t.Text, px, t.Bold, width, lines));
        return lines;
    }

    /// <summary>The fonts loaded so far and the glyph pictures they gave back (for the log).</summary>
    public string FontsNote => $"{_fonts.Count} font sizes loaded, {_fonts.GlyphBytes / 1024} KB of glyph pictures given back";

    public float PlainTextWidth(string text, int size) => Raylib.MeasureTextEx(_fonts.Get(size), text, size, 0).X;

    public void DrawPlainText(string text, int x, int y, int size, Color color) =>
        Raylib.DrawTextEx(_fonts.Get(size), text, new Vector2(x, y), size, 0, color);

    public void Dispose()
    {
        _fonts.Dispose();
        Raylib.UnloadShader(_circleMask);
    }
}

/// <summary>Breaks a text into lines that fit a width (at spaces; a word longer than the width stands alone).</summary>
public static class TextLayout
{
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || measure(para) <= width)
            {
                result.Add(para);
                continue;
            }
            var words = para.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    result.Add(line);
                    line = w;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Add(line);
        }
        return result;
    }
}
