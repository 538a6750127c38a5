using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// The static city seen from straight above, for a camera that looks straight down (the minimap): drawn once
/// into square pieces, colour and depth, at the camera's own texel size, so that each of the camera's pictures
/// only lays the pieces under its view and draws the moving things over them. The depth goes with the colour,
/// so a roof, a tunnel or a tree still hides what moves under it. The camera is held to whole texels, so a piece's
/// texels fall exactly on the picture's pixels and the picture is the one drawing the tiles would have made.
///
/// A piece is drawn again when the tiles under it change (merged again, uploaded anew, their light changed); the
/// pieces not used for longest go beyond <see cref="MaxPieces"/>.
/// </summary>
internal sealed class MapPicture : IDisposable
{
    /// <summary>Side of a piece in texels (a piece spans this many of the camera's texels).</summary>
    public const int PieceTexels = 256;

    /// <summary>Pieces kept (each 256² colour and depth: half a megabyte). A view needs four at most, straight.</summary>
    public const int MaxPieces = 9;

    private sealed class Piece : IDisposable
    {
        public RenderTexture2D Target;
        public float Eye, Near, Far;
        public readonly List<object?> Shows = new();
        public long Used;

        public void Dispose()
        {
            Rlgl.UnloadFramebuffer(Target.Id);
            Rlgl.UnloadTexture(Target.Texture.Id);
            Rlgl.UnloadTexture(Target.Depth.Id);
        }
    }

    private readonly Dictionary<(int i, int j), Piece> _pieces = new();
    private readonly List<(int i, int j)> _view = new();
    private readonly List<object?> _shows = new();
    private readonly List<StaticTile> _under = new();
    private float _texel;
    private int _hidden;
    private (Vector3, Rgba, Rgba, Rgba) _light;
    private long _use;
    private Vector3 _eye;

    /// <summary>Pieces drawn so far (a piece drawn again counts again).</summary>
    public int PiecesDrawn { get; private set; }

    public int PiecesKept => _pieces.Count;

    /// <summary>The camera looks straight down with an orthographic view: its static city can come from pieces.</summary>
    public static bool Serves(CameraView cam) => cam.OrthographicSize > 0 && cam.Object.Forward.Y < -0.9999f;

    /// <summary>Where the camera is drawn from: its place held to whole texels across.</summary>
    public static Vector3 Snap(Vector3 eye, float texel) =>
        new(MathF.Round(eye.X / texel) * texel, eye.Y, MathF.Round(eye.Z / texel) * texel);

    /// <summary>
    /// Makes sure every piece under the camera's next picture is there and shows the tiles as they are now,
    /// drawing those that are not (each into its own target: call outside any other). The picture will be drawn
    /// from <paramref name="eye"/>, the camera's place held to whole texels (<see cref="Snap"/>).
    /// </summary>
    public void Prepare(SceneRenderer renderer, GameRuntime runtime, CameraView cam, Vector3 eye, SceneLighting lighting, int size, Func<Scene, IReadOnlyCollection<StaticTile>> tilesOf)
    {
        float texel = cam.OrthographicSize / size;
        var light = (lighting.SunDirection, lighting.SunColor, lighting.SkyAmbient, lighting.GroundAmbient);
        if (texel != _texel || cam.HiddenLayers != _hidden || light != _light)
        {
            Clear();
            _texel = texel;
            _hidden = cam.HiddenLayers;
            _light = light;
        }
        _use++;
        _eye = eye;
        float span = PieceTexels * texel;
        // The view's footprint on the ground, for any turn about the vertical.
        var up = cam.Object.Up;
        var right = Vector3.Cross(up, cam.Object.Forward);
        float half = cam.OrthographicSize / 2;
        float ex = (MathF.Abs(right.X) + MathF.Abs(up.X)) * half, ez = (MathF.Abs(right.Z) + MathF.Abs(up.Z)) * half;
        int i0 = (int)MathF.Floor((eye.X - ex) / span), i1 = (int)MathF.Floor((eye.X + ex) / span);
        int j0 = (int)MathF.Floor((eye.Z - ez) / span), j1 = (int)MathF.Floor((eye.Z + ez) / span);
        _view.Clear();
        for (int i = i0; i <= i1; i++)
        {
            for (int j = j0; j <= j1; j++)
            {
                _view.Add((i, j));
                Gather(runtime, tilesOf, i * span, j * span, span, out float low, out float high);
                if (_pieces.TryGetValue((i, j), out var p) && p.Shows.SequenceEqual(_shows))
                {
                    p.Used = _use;
                    continue;
                }
                if (p == null)
                {
                    Evict();
                    p = new Piece { Target = MakeTarget(PieceTexels) };
                    _pieces[(i, j)] = p;
                }
                p.Shows.Clear();
                p.Shows.AddRange(_shows);
                p.Used = _use;
                p.Eye = high + 1;
                p.Near = 0.5f;
                p.Far = high - low + 2.5f;
                Draw(renderer, runtime, cam, lighting, p, new Vector3((i + 0.5f) * span, p.Eye, (j + 0.5f) * span), span);
                PiecesDrawn++;
            }
        }
    }

    /// <summary>The tiles a piece shows (their uploaded copies, in a fixed order) and their height range.</summary>
    private void Gather(GameRuntime runtime, Func<Scene, IReadOnlyCollection<StaticTile>> tilesOf, float x0, float z0, float span, out float low, out float high)
    {
        _shows.Clear();
        low = 0;
        high = 0;
        foreach (var scene in SceneRenderer.Scenes(runtime))
        {
            _under.Clear();
            foreach (var t in tilesOf(scene))
            {
                if (t.Key.Detail || ViewCulling.Hides(_hidden, t.Key.Layer)) continue;
                if (t.BoundsMax.X < x0 || t.BoundsMin.X > x0 + span || t.BoundsMax.Z < z0 || t.BoundsMin.Z > z0 + span) continue;
                _under.Add(t);
            }
            _shows.Add(scene);
            foreach (var t in _under)
            {
                _shows.Add(t);
                _shows.Add(t.HostHandle);
                low = MathF.Min(low, t.BoundsMin.Y);
                high = MathF.Max(high, t.BoundsMax.Y);
            }
        }
    }

    private void Draw(SceneRenderer renderer, GameRuntime runtime, CameraView cam, SceneLighting lighting, Piece p, Vector3 eye, float span)
    {
        Raylib.BeginTextureMode(p.Target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        var camera = new Camera3D
        {
            Position = Mirror.Point(eye),
            Target = Mirror.Point(eye - Above),
            Up = Mirror.Point(Vector3.UnitZ),
            FovY = span,
            Projection = CameraProjection.Orthographic,
        };
        var frustum = ViewFrustum.Orthographic(eye, -Above, Vector3.UnitZ, span, 1f, p.Near, p.Far);
        renderer.DrawStatic(runtime, camera, frustum, cam.HiddenLayers, lighting, p.Near, p.Far);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Lays the pieces under the view into the picture being drawn (in 3D mode, with the camera at the eye
    /// <see cref="Prepare"/> gave, its near and far planes as given), writing their depth as this camera sees it.
    /// </summary>
    public void Lay(Shader shader, int locDepth, int locFit, float near, float far)
    {
        float span = PieceTexels * _texel;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shader);
        // Anywhere between the planes: the depth written is the piece's own.
        float y = _eye.Y - (near + far) / 2;
        foreach (var key in _view)
        {
            var p = _pieces[key];
            // Depth in the piece's view to depth in this one: both are straight down and orthographic.
            var fit = new Vector2((_eye.Y - p.Eye + p.Near - near) / (far - near), (p.Far - p.Near) / (far - near));
            Raylib.SetShaderValue(shader, locFit, fit, ShaderUniformDataType.Vec2);
            Rlgl.ActiveTextureSlot(DepthSlot);
            Rlgl.EnableTexture(p.Target.Depth.Id);
            Raylib.SetShaderValue(shader, locDepth, DepthSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
            float x0 = key.i * span, z0 = key.j * span;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(p.Target.Texture.Id);
            Rlgl.Color4ub(255, 255, 255, 255);
            // The piece's picture runs east along its width and north along its height (stored bottom-up).
            Corner(x0, z0, 0, 0);
            Corner(x0 + span, z0, 1, 0);
            Corner(x0 + span, z0 + span, 1, 1);
            Corner(x0, z0 + span, 0, 1);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            void Corner(float x, float z, float u, float v)
            {
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex3f(x, y, -z);
            }
        }
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(DepthSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableBackfaceCulling();
    }

    private const int DepthSlot = 9;

    private static readonly Vector3 Above = new(0, 1, 0);

    private static RenderTexture2D MakeTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        unsafe
        {
            uint colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            var target = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = colour, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
            };
            // Texel for pixel: no filtering, nothing from beyond the edge.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(target.Depth, TextureWrap.Clamp);
            return target;
        }
    }

    private void Evict()
    {
        while (_pieces.Count >= MaxPieces)
        {
            var oldest = _pieces.MinBy(kv => kv.Value.Used);
            // A view wider than the pieces kept keeps them all.
            if (oldest.Value.Used == _use) return;
            oldest.Value.Dispose();
            _pieces.Remove(oldest.Key);
        }
    }

    private void Clear()
    {
        foreach (var p in _pieces.Values) p.Dispose();
        _pieces.Clear();
    }

    public void Dispose() => Clear();
}
