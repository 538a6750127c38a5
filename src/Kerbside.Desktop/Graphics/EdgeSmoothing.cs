using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// The anti-aliasing option: smooths the stair-stepped edges of the finished 3D picture, before the UI is drawn
/// over it (texts stay sharp). The picture in the window is copied into one colour texture of the window's size
/// and drawn back through <see cref="Fragment"/>: where the brightness of a pixel and its four neighbours differs
/// little (most of the picture) the pixel stays; on an edge, it is blended with the pixels along the edge (the
/// direction across the 3 × 3 pixels' brightness gradient), over a longer stretch the flatter the edge lies
/// against the pixel grid, so that a staircase becomes a ramp.
///
/// Window multisampling did the job in software GL at the price of four colour and depth samples a pixel (about
/// 30 MB at 1280 × 720, 66 MB at 1920 × 1080) and two and a half times the rasteriser's work; this needs one
/// texture (3.5 MB at 1280 × 720, 8 MB at 1920 × 1080), about a third of that work, and can be switched on and
/// off while the game runs.
/// </summary>
public sealed partial class EdgeSmoothing : IDisposable
{
    // The binding's own declaration of this call has lost its arguments.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    private readonly Shader _shader;
    private readonly int _locTexel;
    private Texture2D _picture;
    private uint _fbo;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _locTexel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>The copy of the picture could be made (false: the window's picture is left as drawn).</summary>
    public bool Usable { get; private set; } = true;

    /// <summary>Size of the texture the picture is copied into (0 × 0 before the first frame).</summary>
    public (int W, int H) Size => (_picture.Width, _picture.Height);

    /// <summary>Smooths the picture in the window's frame buffer: after the 3D picture, before the UI.</summary>
    public void Apply(int width, int height)
    {
        if (!Usable || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!Ensure(width, height)) return;
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _fbo);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        // Every pixel is written again: no blending, no depth test.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _locTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.DrawTextureRec(_picture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Has software GL make the filter's machine code before the first frame (a small corner of the
    /// window is filtered, then the window is cleared).</summary>
    public void WarmUp()
    {
        Apply(16, 16);
        Raylib.ClearBackground(Color.Black);
        Rlgl.DrawRenderBatchActive();
    }

    private bool Ensure(int width, int height)
    {
        if (_fbo != 0 && _picture.Width == width && _picture.Height == height) return true;
        FreeTarget();
        unsafe
        {
            _picture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        Raylib.SetTextureFilter(_picture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_picture, TextureWrap.Clamp);
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_fbo, _picture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = _picture.Id != 0 && Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            FreeTarget();
            Usable = false;
        }
        return ok;
    }

    private void FreeTarget()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_picture.Id != 0) Rlgl.UnloadTexture(_picture.Id);
        _fbo = 0;
        _picture = default;
    }

    public void Dispose()
    {
        FreeTarget();
        Raylib.UnloadShader(_shader);
    }

    public const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 weights = vec3(0.299, 0.587, 0.114);
        float lumaAt(ivec2 p, ivec2 last) { return dot(texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb, weights); }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float m = dot(centre, weights);
            float n = lumaAt(p + ivec2(0, 1), last), s = lumaAt(p - ivec2(0, 1), last);
            float e = lumaAt(p + ivec2(1, 0), last), w = lumaAt(p - ivec2(1, 0), last);
            float lo = min(m, min(min(n, s), min(e, w)));
            float hi = max(m, max(max(n, s), max(e, w)));
            if (hi - lo < max(0.0312, hi * 0.125))
            {
                finalColor = vec4(centre, 1.0);
                return;
            }
            float ne = lumaAt(p + ivec2(1, 1), last), nw = lumaAt(p + ivec2(-1, 1), last);
            float se = lumaAt(p + ivec2(1, -1), last), sw = lumaAt(p + ivec2(-1, -1), last);
            // The edge runs across the brightness gradient of the 3 × 3 pixels.
            vec2 gradient = vec2(ne + 2.0 * e + se - nw - 2.0 * w - sw, nw + 2.0 * n + ne - sw - 2.0 * s - se);
            vec2 tangent = vec2(-gradient.y, gradient.x) / max(length(gradient), 1e-4);
            // The flatter the edge lies against the pixel grid, the longer its steps: blend over up to 8 pixels along it.
            float span = clamp(max(abs(tangent.x), abs(tangent.y)) / (min(abs(tangent.x), abs(tangent.y)) + 0.125), 1.0, 8.0);
            vec2 uv = gl_FragCoord.xy * texel;
            vec2 along = tangent * span * texel;
            vec3 inner = 0.5 * (texture(texture0, uv - along * 0.17).rgb + texture(texture0, uv + along * 0.17).rgb);
            vec3 outer = 0.5 * (inner + 0.5 * (texture(texture0, uv - along * 0.5).rgb + texture(texture0, uv + along * 0.5).rgb));
            float lumaOuter = dot(outer, weights);
            // Past the neighbourhood's brightest or darkest pixel, the wide blend has reached another edge.
            finalColor = vec4(lumaOuter < lo || lumaOuter > hi ? inner : outer, 1.0);
        }
        """;
}
