using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// The sun's shadow map: depth of the shadow casters seen from the sun, over a square around the point the
/// main camera looks at, snapped to whole texels so that shadows do not shimmer as the camera moves.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    private const int Slot = 10;
    private readonly RenderTexture2D _target;

    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        Usable = ok;
    }

    public int Size { get; }

    /// <summary>The frame buffer could be made (some drivers refuse a depth-only one).</summary>
    public bool Usable { get; }

    /// <summary>A map was drawn this frame.</summary>
    public bool Ready { get; private set; }

    /// <summary>Side of the shadowed square in metres.</summary>
    public float Extent { get; set; } = 110f;

    public Matrix4x4 LightViewProjection { get; private set; }

    public void Render(SceneRenderer renderer, GameRuntime runtime, CameraView cam, SceneLighting lighting)
    {
        Ready = false;
        if (!Usable || cam.OrthographicSize > 0) return;
        var o = cam.Object;
        // Centre on a point a little ahead of the camera on the ground.
        var focus = o.Position + MathUtil.Flat(o.Forward) * (Extent * 0.3f);
        focus.Y = 0;
        var dir = Vector3.Normalize(lighting.SunDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : new Vector3(0, 1, 0);
        // Snap the focus to the texel grid in the light's own axes.
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var lup = Vector3.Cross(dir, right);
        float texel = Extent / Size;
        float fr = MathF.Floor(Vector3.Dot(focus, right) / texel) * texel;
        float fu = MathF.Floor(Vector3.Dot(focus, lup) / texel) * texel;
        float fd = Vector3.Dot(focus, dir);
        focus = right * fr + lup * fu + dir * fd;
        float back = 220f;
        var eye = focus - dir * back;

        var lightCam = new Camera3D
        {
            Position = Mirror.Point(eye),
            Target = Mirror.Point(focus),
            Up = Mirror.Point(lup),
            FovY = Extent,
            Projection = CameraProjection.Orthographic,
        };
        var frustum = ViewFrustum.Orthographic(eye, dir, lup, Extent, 1f, 1f, back * 2f);
        Raylib.BeginTextureMode(_target);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, back * 2f);
        Raylib.BeginMode3D(lightCam);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        renderer.DrawGeometry(runtime, null, frustum, renderer.DepthMaterial, colorPass: false, shadowCastersOnly: true, focus: o.Position);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        LightViewProjection = Raymath.MatrixMultiply(view, proj);
        Ready = true;
    }

    public void Bind(Shader shader, int loc)
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(_target.Depth.Id);
        Raylib.SetShaderValue(shader, loc, Slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
    }
}
