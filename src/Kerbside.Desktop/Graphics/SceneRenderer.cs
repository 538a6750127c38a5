using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>Counts of the last frame (shown with --stats, read by the bench).</summary>
public struct RenderStats
{
    public int Draws;
    public int Tiles;
    public int TilesCulled;
    public int Objects;
    public int ObjectsCulled;
    public int TilesHidden;

    /// <summary>Squares of drawn tiles left out (outside the view or hidden).</summary>
    public int SquaresLeftOut;
    public int ObjectsHidden;
    public int Triangles;
    public int Vertices;
    public int OffscreenPictures;

    /// <summary>Pictures drawn straight into the window (the minimap).</summary>
    public int DirectPictures;

    /// <summary>Main-thread processor time of drawing the static tiles on screen, nanoseconds.</summary>
    public long TileNanoseconds;

    /// <summary>Main-thread processor time of drawing the moving things on screen, nanoseconds, and their vertices.</summary>
    public long MovingNanoseconds;
    public int MovingVertices;
}

/// <summary>
/// Draws the scenes of a runtime: every switched-on mesh renderer, lit by the scene's sun and ambient light,
/// with fog toward the horizon over a sky gradient. Static renderers come merged into spatial tiles from the
/// <see cref="TileCache"/>; tiles and moving objects outside the view (far away, behind the camera, beside the
/// picture) are skipped. Cameras that draw into a texture (the minimap) are drawn every few frames.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader _lit;
    private readonly Shader _depth;
    private Material _material;
    private Material _depthMaterial;
    private readonly int _locSunDir, _locSunColor, _locSkyAmb, _locGroundAmb, _locViewPos, _locViewDir, _locFogColor, _locFogRange, _locUnlit;
    private readonly int _locUseShadows, _locShadowMap, _locLightVP, _locShadowTexel;
    private readonly TileCache _tiles;
    private readonly Shader _baked;
    private Material _bakedMaterial;
    private readonly int _locBakedViewPos, _locBakedViewDir, _locBakedFogColor, _locBakedFogRange;
    private readonly List<(MeshRenderer r, Matrix4x4 world, float dist)> _transparent = new();
    private readonly List<(MeshRenderer r, Matrix4x4 world, float dist)> _opaque = new();
    private readonly DynamicBatch _dynamic = new();
    private readonly Dictionary<CameraView, OffscreenTarget> _targets = new();
    private readonly Dictionary<CameraView, MapPicture> _maps = new();
    private readonly Shader _mapShader;
    private readonly int _locMapDepth, _locMapFit;
    private readonly BlobShadows _blobs = new();

    /// <summary>Moving things further than this get no patch of shadow under them.</summary>
    public float BlobDistance { get; set; } = 90f;
    private readonly List<(StaticTile tile, float dist, float reach)> _visibleTiles = new();
    private readonly ViewCulling _culling = new();

    /// <summary>Buildings hide what stands behind them from a camera among them (off: everything in the view is drawn).</summary>
    public bool Occlusion { get; set; } = true;
    private readonly ShadowMap? _shadow;
    private readonly DrawPose _pose = new();
    private long _frame;
    private int _unlitState = -1;

    /// <summary>A renderer drawing the tiles of <paramref name="tiles"/> (a cache of its own when none is given).</summary>
    public SceneRenderer(bool shadows, TileCache? tiles = null, int shadowSize = 1024)
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex(shadows), Shaders.LitFragment(shadows));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locSkyAmb = Raylib.GetShaderLocation(_lit, "skyAmbient");
        _locGroundAmb = Raylib.GetShaderLocation(_lit, "groundAmbient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locViewDir = Raylib.GetShaderLocation(_lit, "viewDir");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locUseShadows = Raylib.GetShaderLocation(_lit, "useShadows");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _tiles = tiles ?? new TileCache(bake: !shadows);
        _baked = Raylib.LoadShaderFromMemory(Shaders.BakedVertex, Shaders.LitFragment(false));
        _locBakedViewPos = Raylib.GetShaderLocation(_baked, "viewPos");
        _locBakedViewDir = Raylib.GetShaderLocation(_baked, "viewDir");
        _locBakedFogColor = Raylib.GetShaderLocation(_baked, "fogColor");
        _locBakedFogRange = Raylib.GetShaderLocation(_baked, "fogRange");
        _bakedMaterial = Raylib.LoadMaterialDefault();
        _bakedMaterial.Shader = _baked;
        if (shadows) _shadow = new ShadowMap(shadowSize);
        SetInt(_locUseShadows, 0);
        _mapShader = Raylib.LoadShaderFromMemory(null, Shaders.MapPieceFragment);
        _locMapDepth = Raylib.GetShaderLocation(_mapShader, "pieceDepth");
        _locMapFit = Raylib.GetShaderLocation(_mapShader, "depthFit");
    }

    /// <summary>
    /// A camera looking straight down (the minimap) takes the static city from pictures of it drawn once
    /// (<see cref="MapPicture"/>) and draws only the moving things itself (off: it draws the tiles every time).
    /// Off by default: since the tiles leave out the faces turned away, the city seen from above is only its roofs
    /// and ground, cheaper to draw than the pieces are to lay (their depth written per pixel).
    /// </summary>
    public bool MapPictures { get; set; }

    /// <summary>
    /// A camera looking straight down (the minimap) is drawn straight into the window where the UI shows it
    /// (<see cref="DrawDirect"/>), every frame, instead of into its own picture every few frames: that saves the
    /// change of target, in software GL one more meeting of all the rasteriser's threads, but draws the map three
    /// times as often, which costs more here. Off by default. Not with <see cref="MapPictures"/>, whose pieces are
    /// laid into a picture of the map's own size.
    /// </summary>
    public bool DirectMaps { get; set; }

    /// <summary>Pieces of the static city drawn for the cameras looking down so far, and kept now.</summary>
    public (int drawn, int kept) MapPieces => (_maps.Values.Sum(m => m.PiecesDrawn), _maps.Values.Sum(m => m.PiecesKept));

    public RenderStats Stats;

    /// <summary>
    /// Software GL compiles a shader's machine code for each combination of state it is first drawn with (blending,
    /// depth, the target's format), on the drawing thread, and the first frame paid for all of them. This draws
    /// a speck with each combination the game's frames use, into the window and into a small picture, while the
    /// first scene is still being built on another thread; the window is cleared again after.
    /// </summary>
    public void WarmUp()
    {
        var speck = GpuMesh.Of(MeshFactory.Box(new Vector3(0.01f), Rgba.White, "warm-up"));
        var baked = GpuMesh.Upload(MeshFactory.Box(new Vector3(0.01f), Rgba.White, "warm-up"), VertexLight.Unlit);
        var camera = new Camera3D { Position = new Vector3(0, 0, -2), Target = Vector3.Zero, Up = new Vector3(0, 1, 0), FovY = 45, Projection = CameraProjection.Perspective };
        void Scene(bool sky)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(speck.Parts[0], _material, Matrix4x4.Identity);
            Raylib.DrawMesh(baked.Parts[0], _bakedMaterial, Matrix4x4.Identity);
            if (sky)
            {
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.Vertex3f(0, 0, 0); Rlgl.Vertex3f(0.01f, 0, 0); Rlgl.Vertex3f(0.01f, 0.01f, 0); Rlgl.Vertex3f(0, 0.01f, 0);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                // See-through things and the soft shadows: blended, without writing depth.
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(0, 0, 0, 100);
                Rlgl.Vertex3f(0, 0, 0); Rlgl.Vertex3f(0.01f, 0, 0); Rlgl.Vertex3f(0.01f, 0.01f, 0);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                SetMaterialColor(ref _material, new Rgba(1, 1, 1, 0.5f));
                Raylib.DrawMesh(speck.Parts[0], _material, Matrix4x4.Identity);
                SetMaterialColor(ref _material, Rgba.White);
                Rlgl.EnableDepthMask();
            }
            Raylib.EndMode3D();
            Rlgl.EnableColorBlend();
        }
        var target = new OffscreenTarget(16);
        Raylib.BeginTextureMode(target.Texture);
        Raylib.ClearBackground(Color.Black);
        Scene(sky: false);
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Color.Black);
        Scene(sky: true);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Color.Black);
        Gl.Flush();
        target.Dispose();
        speck.Dispose();
        baked.Dispose();
    }

    /// <summary>Distance beyond which nothing is drawn, whatever the camera's far plane (the fog hides it).</summary>
    public float MaxDrawDistance { get; set; } = 900f;

    /// <summary>Small static pieces (trees, kerbs, posts) are drawn up to this distance only.</summary>
    public float DetailDistance { get; set; } = 170f;

    /// <summary>Tiles further than this are drawn without their small triangles.</summary>
    public float FarDistance { get; set; } = 60f;

    /// <summary>
    /// Tiles drawn between hand-overs to the rasterizer, each pass being handed over as it ends too; 0 (the
    /// default): none within the frame, which the host hands over whole at its end. In software GL each hand-over
    /// is a meeting of all the rasteriser's threads, which a busy machine makes wait for the slowest of them: on
    /// the shared machine the frame took 14–19 % longer with hand-overs every 12 tiles than with none.
    /// </summary>
    public int FlushEvery { get; set; }

    /// <summary>Hands what was drawn so far to the rasterizer when hand-overs within the frame are asked for.</summary>
    private void HandOver()
    {
        if (FlushEvery > 0) Gl.Flush();
    }

    public bool ShadowsEnabled => _shadow != null;


    /// <summary>The camera the screen showed last frame.</summary>
    public CameraView? MainCamera { get; private set; }

    /// <summary>Starts a frame: brings the tiles up to date, draws the off-screen pictures that are due and the shadow
    /// map. Call before BeginDrawing.</summary>
    public void DrawOffscreen(GameRuntime runtime)
    {
        _frame++;
        Stats = default;
        _pose.NewFrame();
        Prepare(runtime);
        DrawPictures(runtime);
        if (_shadow != null)
        {
            var cam = PickMain(runtime);
            if (cam != null) _shadow.Render(this, runtime, cam, LightingOf(runtime));
        }
    }

    /// <summary>
    /// The frame rate at which an off-screen picture is drawn every <see cref="CameraView.FrameInterval"/> frames;
    /// above it, a picture is drawn no more often than it would be at this rate (the map every third frame of 60:
    /// 20 times a second, however fast the frames come). 0: every interval of frames, however short.
    /// </summary>
    public double PictureFrameRate { get; set; } = 60;

    private void DrawPictures(GameRuntime runtime)
    {
        double now = runtime.Time.RealNow;
        foreach (var t in _targets.Values) t.NextFrame();
        foreach (var scene in Scenes(runtime))
        {
            var world = scene.GetSystem<RenderWorld>();
            if (world == null) continue;
            foreach (var cam in world.Cameras)
            {
                if (!cam.ToTexture || !cam.IsActiveAndEnabled) continue;
                if (DirectMaps && !MapPictures && MapPicture.Serves(cam))
                {
                    // A picture made before (the two ways may take turns) is kept for when it is wanted again.
                    if (cam.TargetHandle is not DirectPicture) cam.TargetHandle = DirectPicture.Instance;
                    continue;
                }
                var target = EnsureTarget(cam);
                if (!Due(target, cam, now) || (target.Drawn && Hosting.DrawTurns.Is("no-map"))) continue;
                var lighting = LightingOf(runtime);
                int width = target.Texture.Texture.Width, height = target.Texture.Texture.Height;
                // The static city from its pictures, drawn before this one's target is bound; none while tiles are being made.
                // A camera looking straight down is held to whole texels, drawn from the pictures or not.
                MapPicture? map = null;
                Vector3? eye = null;
                if (MapPicture.Serves(cam))
                {
                    eye = MapPicture.Snap(cam.Object.Position, cam.OrthographicSize / height);
                    if (MapPictures && !Scenes(runtime).Any(_tiles.Pending))
                    {
                        if (!_maps.TryGetValue(cam, out map)) _maps[cam] = map = new MapPicture();
                        map.Prepare(this, runtime, cam, eye.Value, lighting, height, _tiles.TilesOf);
                    }
                }
                Raylib.BeginTextureMode(target.DrawInto());
                Raylib.ClearBackground(ToColor(cam.Background));
                DrawWorld(runtime, cam, lighting, width, height, withShadows: false, withSky: false, map, eye);
                Raylib.EndTextureMode();
                // Counted from the frame of the camera's own beat, so that cameras made together take turns.
                int every = Math.Clamp(cam.FrameInterval, 2, 4);
                target.LastFrame = _frame - (_frame + (uint)cam.GetHashCode() % 4) % every;
                target.Finished();
                target.LastTime = now;
                Stats.OffscreenPictures++;
            }
        }
    }

    /// <summary>A picture is due every <see cref="CameraView.FrameInterval"/> frames (2 to 4), and no sooner than that
    /// many frames at <see cref="PictureFrameRate"/> last; one never drawn at once.</summary>
    private bool Due(OffscreenTarget target, CameraView cam, double now)
    {
        if (!target.Drawn) return true;
        int every = Math.Clamp(cam.FrameInterval, 2, 4);
        // A little under the interval, so that frames of exactly that length are not skipped by rounding.
        return _frame - target.LastFrame >= every && (PictureFrameRate <= 0 || now - target.LastTime >= 0.9 * every / PictureFrameRate);
    }

    /// <summary>Draws the main picture into the current target (between BeginDrawing and the UI).</summary>
    public void DrawMain(GameRuntime runtime, int width, int height)
    {
        var cam = PickMain(runtime);
        MainCamera = cam;
        var lighting = LightingOf(runtime);
        if (cam == null)
        {
            Raylib.ClearBackground(ToColor(lighting.SkyHorizon));
            return;
        }
        DrawWorld(runtime, cam, lighting, width, height, withShadows: _shadow != null, withSky: true);
    }

    private static CameraView? PickMain(GameRuntime runtime)
    {
        CameraView? best = null;
        foreach (var scene in Scenes(runtime))
        {
            var w = scene.GetSystem<RenderWorld>();
            if (w == null) continue;
            var c = CameraView.PickMain(w.Cameras);
            if (c != null && (best == null || c.Depth >= best.Depth)) best = c;
        }
        return best;
    }

    private static readonly SceneLighting DefaultLighting = new();

    private static SceneLighting LightingOf(GameRuntime runtime) =>
        runtime.Scenes.Current?.GetSystem<RenderWorld>()?.Lighting
        ?? runtime.Scenes.Kept.GetSystem<RenderWorld>()?.Lighting
        ?? DefaultLighting;

    private IEnumerable<RenderWorld> Worlds(GameRuntime runtime)
    {
        foreach (var s in Scenes(runtime))
        {
            if (s.GetSystem<RenderWorld>() is { } w) yield return w;
        }
    }

    internal static IEnumerable<Scene> Scenes(GameRuntime runtime)
    {
        yield return runtime.Scenes.Kept;
        if (runtime.Scenes.Current is { } cur) yield return cur;
    }

    /// <summary>
    /// Lets go at once of what was uploaded for a scene that was unloaded: its static tiles, the copies of meshes
    /// drawn on their own (those of the scenes that stay are uploaded again when next drawn) and the pictures of its
    /// cameras. Called before the scene replacing it is built, on the drawing thread.
    /// </summary>
    public void Forget(Scene scene)
    {
        _tiles.Forget(scene);
        foreach (var m in _uploaded.Keys)
        {
            if (m.HostHandle is GpuMesh g) g.Dispose();
            m.HostHandle = null;
            CopiesFreed++;
        }
        _uploaded.Clear();
        FreeGoneCameras();
        // Nothing of the last frame's drawing may keep the old scene's objects alive.
        _opaque.Clear();
        _transparent.Clear();
        _visibleTiles.Clear();
        _blobs.Clear();
        _pose.NewFrame();
        MainCamera = null;
    }

    private void Prepare(GameRuntime runtime)
    {
        _tiles.Update(runtime);
        FreeUnused();
        FreeGoneCameras();
    }

    private void FreeGoneCameras()
    {
        // Pictures of cameras that are gone (the level was left).
        List<CameraView>? goneCams = null;
        foreach (var (cam, t) in _targets)
        {
            if (cam.IsGone) (goneCams ??= new()).Add(cam);
        }
        if (goneCams != null)
        {
            foreach (var cam in goneCams)
            {
                _targets[cam].Dispose();
                _targets.Remove(cam);
                cam.TargetHandle = null;
            }
        }
        List<CameraView>? goneMaps = null;
        foreach (var cam in _maps.Keys)
        {
            if (cam.IsGone) (goneMaps ??= new()).Add(cam);
        }
        if (goneMaps != null)
        {
            foreach (var cam in goneMaps)
            {
                _maps[cam].Dispose();
                _maps.Remove(cam);
            }
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>The camera as the drawing library wants it (mirrored z).</summary>
    internal static Camera3D ToCamera(CameraView cam, out ViewFrustum frustum, float aspect, float maxDistance, Vector3? eye = null)
    {
        var o = cam.Object;
        var pos = eye ?? o.Position;
        var fwd = o.Forward;
        var up = o.Up;
        float far = MathF.Min(cam.Far, maxDistance);
        bool ortho = cam.OrthographicSize > 0;
        frustum = ortho
            ? ViewFrustum.Orthographic(pos, fwd, up, cam.OrthographicSize, aspect, cam.Near, far)
            : ViewFrustum.Perspective(pos, fwd, up, cam.FieldOfView, aspect, cam.Near, far);
        return new Camera3D
        {
            Position = Mirror.Point(pos),
            Target = Mirror.Point(pos + fwd),
            Up = Mirror.Point(up),
            FovY = ortho ? cam.OrthographicSize : cam.FieldOfView,
            Projection = ortho ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private void DrawWorld(GameRuntime runtime, CameraView cam, SceneLighting lighting, int width, int height, bool withShadows, bool withSky, MapPicture? map = null, Vector3? eye = null, bool direct = false)
    {
        float aspect = width / (float)Math.Max(1, height);
        float fogEnd = MathF.Min(MathF.Min(lighting.FogEnd, cam.Far), MaxDrawDistance);
        float reach = MathF.Min(MaxDrawDistance, cam.OrthographicSize > 0 ? cam.Far : fogEnd * 1.02f);
        var camera = ToCamera(cam, out var frustum, aspect, reach, eye);
        // Opaque drawing needs no blending, and software GL pays for it at every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (!direct) Raylib.ClearBackground(ToColor(lighting.SkyHorizon));

        var fog = cam.OrthographicSize > 0 ? new Vector2(1e6f, 2e6f + 1) : new Vector2(MathF.Min(lighting.FogStart, fogEnd * 0.9f), fogEnd);
        SetViewUniforms(camera, lighting, fog);
        bool shadows = withShadows && _shadow != null && _shadow.Ready;
        SetInt(_locUseShadows, shadows ? 1 : 0);
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, _shadow!.LightViewProjection);
            Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / _shadow.Size, ShaderUniformDataType.Float);
            _shadow.Bind(_lit, _locShadowMap);
        }

        Rlgl.SetClipPlanes(cam.Near, reach);
        if (direct) BeginViewport3D(camera, aspect);
        else Raylib.BeginMode3D(camera);
        map?.Lay(_mapShader, _locMapDepth, _locMapFit, cam.Near, reach);
        DrawGeometry(runtime, cam, frustum, _material, colorPass: true, shadowCastersOnly: false, detail: cam.OrthographicSize <= 0, sky: withSky ? () => Sky.DrawCard(cam, lighting, reach * 0.95f, aspect, _culling.Occludes ? _culling.Occlusion : null) : null, occlude: cam.OrthographicSize <= 0, tiles: map == null, moving: !Hosting.DrawTurns.Is("no-moving"));
        Raylib.EndMode3D();
        HandOver();
        Rlgl.EnableColorBlend();
        if (shadows) _shadow!.Unbind();
    }

    /// <summary>
    /// What <c>BeginMode3D</c> does, but for the current viewport rather than the whole target: the library takes
    /// the aspect of the target, which a picture inside the window does not share.
    /// </summary>
    private static void BeginViewport3D(Camera3D camera, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        if (camera.Projection == CameraProjection.Orthographic)
        {
            double top = camera.FovY / 2.0, right = top * aspect;
            Rlgl.Ortho(-right, right, -top, top, near, far);
        }
        else
        {
            double top = near * Math.Tan(camera.FovY * 0.5 * Math.PI / 180), right = top * aspect;
            Rlgl.Frustum(-right, right, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Draws the picture of a camera looking straight down (<see cref="DirectPicture"/>) straight into the window, into
    /// <paramref name="r"/> (the UI's pixels, top left first), cut to the circle inside it when <paramref name="round"/>;
    /// <paramref name="rim"/>: the colour round it the circle's edge fades into over its last pixel. Called in the
    /// UI's pass, outside any scissor; leaves the UI's state as it found it (blending on, no depth test, no scissor).
    /// Depth is cleared within the square only; outside the circle it is set to the nearest, so nothing of the map
    /// is drawn there, and the map's empty ground shows the sky's horizon colour as its picture did.
    /// </summary>
    public void DrawDirect(GameRuntime runtime, CameraView cam, ScreenRect r, int screenWidth, int screenHeight, bool round, Color? rim)
    {
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int w = (int)MathF.Round(r.Right) - x0, h = (int)MathF.Round(r.Bottom) - y0;
        if (w < 4 || h < 4) return;
        var lighting = LightingOf(runtime);
        int glY = screenHeight - y0 - h;
        var centre = new Vector2(x0 + w / 2f, y0 + h / 2f);
        float radius = MathF.Min(w, h) / 2f;
        int segments = Math.Clamp((int)(radius * 0.9f), 24, 180);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, glY, w, h);
        // Depth only, within the square.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        if (round)
        {
            // The corners at the nearest depth: the map's drawing fails the depth test there.
            Rlgl.EnableDepthTest();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(0, 0, 0, 255);
            float outer = radius * 1.5f;
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * 2 * MathF.PI / segments, a1 = (i + 1) * 2 * MathF.PI / segments;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                // Anticlockwise on the screen, or the library's culling drops them.
                Near(centre + d0 * radius); Near(centre + d1 * outer); Near(centre + d0 * outer);
                Near(centre + d0 * radius); Near(centre + d1 * radius); Near(centre + d1 * outer);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }
        Rlgl.ColorMask(true, true, true, true);
        // The ground where nothing is drawn: what the picture was cleared to.
        var ground = ToColor(lighting.SkyHorizon);
        if (round) Raylib.DrawCircleSector(centre, radius, 0, 360, segments, ground);
        else Raylib.DrawRectangle(x0, y0, w, h, ground);
        Rlgl.DrawRenderBatchActive();

        Rlgl.Viewport(x0, glY, w, h);
        var eye = MapPicture.Serves(cam) ? MapPicture.Snap(cam.Object.Position, cam.OrthographicSize / h) : (Vector3?)null;
        DrawWorld(runtime, cam, lighting, w, h, withShadows: false, withSky: false, null, eye, direct: true);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);

        if (round && rim is { } c)
        {
            // The edge's last pixel fades into the rim, as the picture's mask did.
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * 2 * MathF.PI / segments, a1 = (i + 1) * 2 * MathF.PI / segments;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                float inner = radius - 1, outer = radius + 0.5f;
                Fade(centre + d0 * inner, c, 0); Fade(centre + d1 * outer, c, 255); Fade(centre + d0 * outer, c, 255);
                Fade(centre + d0 * inner, c, 0); Fade(centre + d1 * inner, c, 0); Fade(centre + d1 * outer, c, 255);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Stats.DirectPictures++;

        // Just in front of the near plane of the UI's projection (depth 0 to 1).
        static void Near(Vector2 p) => Rlgl.Vertex3f(p.X, p.Y, -0.001f);
        static void Fade(Vector2 p, Color c, byte a)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, a);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Draws the static tiles alone, without detail, into the current target as seen by an orthographic
    /// <paramref name="camera"/> between the planes given (a piece of the map seen from above).
    /// </summary>
    internal void DrawStatic(GameRuntime runtime, Camera3D camera, ViewFrustum frustum, int hiddenLayers, SceneLighting lighting, float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        SetViewUniforms(camera, lighting, new Vector2(1e6f, 2e6f + 1));
        SetInt(_locUseShadows, 0);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        DrawGeometry(runtime, null, frustum, _material, colorPass: true, shadowCastersOnly: false, Mirror.Point(camera.Position), detail: false, hiddenLayers: hiddenLayers, moving: false);
        Raylib.EndMode3D();
        HandOver();
        Rlgl.EnableColorBlend();
    }

    private void SetViewUniforms(Camera3D camera, SceneLighting lighting, Vector2 fog)
    {
        SetVec3(_locSunDir, Mirror.Point(-Vector3.Normalize(lighting.SunDirection)));
        SetVec3(_locSunColor, Rgb(lighting.SunColor));
        SetVec3(_locSkyAmb, Rgb(lighting.SkyAmbient));
        SetVec3(_locGroundAmb, Rgb(lighting.GroundAmbient));
        SetVec3(_locViewPos, camera.Position);
        SetVec3(_locViewDir, Vector3.Normalize(camera.Target - camera.Position));
        SetVec3(_locFogColor, Rgb(lighting.SkyHorizon));
        Raylib.SetShaderValue(_lit, _locFogRange, fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_baked, _locBakedViewPos, camera.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_baked, _locBakedViewDir, Vector3.Normalize(camera.Target - camera.Position), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_baked, _locBakedFogColor, Rgb(lighting.SkyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_baked, _locBakedFogRange, fog, ShaderUniformDataType.Vec2);
    }

    /// <summary>Draws tiles and objects seen through <paramref name="frustum"/> with <paramref name="material"/>.</summary>
    /// <remarks>Without <paramref name="tiles"/> the static tiles are left out, without <paramref name="moving"/> the rest.</remarks>
    internal void DrawGeometry(GameRuntime runtime, CameraView? cam, ViewFrustum frustum, Material material, bool colorPass, bool shadowCastersOnly, Vector3? focus = null, bool detail = true, Action? sky = null, bool occlude = false, bool tiles = true, bool moving = true, int? hiddenLayers = null)
    {
        var camPos = focus ?? cam?.Object.Position ?? Vector3.Zero;
        _culling.Begin(frustum, camPos, hiddenLayers ?? cam?.HiddenLayers ?? 0, detail, shadowCastersOnly);
        _culling.DetailDistance = DetailDistance;
        if (occlude && Occlusion) _culling.OccludeWith(Worlds(runtime), MaxDrawDistance);
        _transparent.Clear();
        _opaque.Clear();
        _visibleTiles.Clear();
        bool blobs = colorPass && _shadow == null && detail;
        _blobs.Clear();
        foreach (var scene in Scenes(runtime))
        {
            if (tiles)
            {
                // The start's city still being merged: what this view sees is merged and uploaded first.
                if (_tiles.Merging(scene)) _tiles.Need(scene, _culling.MayDraw);
                foreach (var tile in _tiles.TilesOf(scene))
                {
                    if (tile.HostHandle is TileGpu && _culling.Tile(tile, out float d, out float reach)) _visibleTiles.Add((tile, d, reach));
                }
            }
            if (colorPass)
            {
                Stats.TilesCulled += _culling.OutsideView;
                Stats.TilesHidden += _culling.BehindBuildings;
            }
            _culling.OutsideView = _culling.BehindBuildings = 0;
            var world = scene.GetSystem<RenderWorld>();
            if (world == null || !moving) continue;
            // While the scene's tiles are being merged, its static things wait for them (not drawn one by one).
            bool tilesPending = _tiles.Pending(scene);
            var list = world.Renderers;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r.IsBatched || r.Mesh == null || r.IsGone || (tilesPending && r.IsStatic) || !_culling.Wants(r)) continue;
                var m = r.Mesh;
                var world4 = _pose.Of(r.Object);
                var center = Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, world4);
                float radius = (m.BoundsMax - m.BoundsMin).Length() * 0.5f * MaxScale(world4);
                if (!_culling.Object(center, radius)) continue;
                if (colorPass && r.Color.A < 0.999f) _transparent.Add((r, world4, Vector3.DistanceSquared(center, camPos)));
                else _opaque.Add((r, world4, 0));
                if (blobs && Vector3.DistanceSquared(center, camPos) < BlobDistance * BlobDistance) _blobs.Add(r, world4);
            }
            if (colorPass)
            {
                Stats.ObjectsCulled += _culling.OutsideView;
                Stats.ObjectsHidden += _culling.BehindBuildings;
            }
            _culling.OutsideView = _culling.BehindBuildings = 0;
        }

        // Moving things first: the bus in front of the camera hides much of the street behind it.
        long movingFrom = colorPass && detail ? Hosting.ThreadClock.Nanoseconds() : 0;
        int verticesFrom = Stats.Vertices;
        if (colorPass) SetMaterialColor(ref material, Rgba.White);
        for (int pass = 0; pass < 2; pass++)
        {
            bool unlit = pass == 1;
            foreach (var (r, world4, _) in _opaque)
            {
                if (colorPass && r.Unlit != unlit) continue;
                if (!colorPass && pass == 1) break;
                var m = r.Mesh!;
                if (colorPass) Stats.Objects++;
                if (m.Positions.Length <= DynamicBatch.LargestMesh)
                {
                    if (!_dynamic.Fits(m)) FlushDynamic(material, unlit, colorPass);
                    if (colorPass)
                    {
                        Stats.Triangles += m.TriangleCount;
                        Stats.Vertices += m.Positions.Length;
                    }
                    _dynamic.Add(m, world4, colorPass ? r.Color : Rgba.White);
                    continue;
                }
                FlushDynamic(material, unlit, colorPass);
                if (colorPass)
                {
                    SetUnlit(r.Unlit);
                    SetMaterialColor(ref material, r.Color);
                }
                DrawParts(Uploaded(m), material, world4, colorPass);
                if (colorPass) SetMaterialColor(ref material, Rgba.White);
            }
            FlushDynamic(material, unlit, colorPass);
        }
        if (colorPass && detail)
        {
            Stats.MovingNanoseconds += Hosting.ThreadClock.Nanoseconds() - movingFrom;
            Stats.MovingVertices += Stats.Vertices - verticesFrom;
        }
        if (colorPass) HandOver();

        // Then the city, near to far, so that hidden pixels fail the depth test before any shading.
        long tilesFrom = colorPass && detail ? Hosting.ThreadClock.Nanoseconds() : 0;
        _visibleTiles.Sort((a, b) => a.dist.CompareTo(b.dist));
        int flushEvery = colorPass && FlushEvery > 0 ? FlushEvery : int.MaxValue, sinceFlush = 0;
        bool bakedBegun = false;
        bool ortho = frustum.IsOrthographic;
        var eye = frustum.Eye;
        var look = frustum.Forward;
        foreach (var (tile, d, reach) in _visibleTiles)
        {
            if (++sinceFlush > flushEvery)
            {
                Gl.Flush();
                sinceFlush = 0;
            }
            var gpu = (TileGpu)tile.HostHandle!;
            // A map seen from above and far tiles need no small pieces.
            var meshes = reach > FarDistance || !detail ? gpu.Far : gpu.Near;
            // A tile cut into squares: only the squares this view sees.
            bool squares = meshes.Length > 1;
            if (colorPass) Stats.Tiles++;
            if (colorPass && gpu.Baked && FaceCulling)
            {
                if (!bakedBegun) BeginBaked();
                bakedBegun = true;
                foreach (var g in meshes)
                {
                    if (squares && !_culling.Part(g.BoundsMin, g.BoundsMax))
                    {
                        if (colorPass) Stats.SquaresLeftOut++;
                        continue;
                    }
                    DrawFacing(g, eye, look, ortho);
                }
                continue;
            }
            if (bakedBegun) EndBaked();
            bakedBegun = false;
            if (colorPass)
            {
                SetUnlit(tile.Key.Unlit);
                SetMaterialColor(ref material, Rgba.White);
            }
            var with = colorPass && gpu.Baked ? _bakedMaterial : material;
            foreach (var g in meshes)
            {
                if (squares && !_culling.Part(g.BoundsMin, g.BoundsMax))
                {
                    if (colorPass) Stats.SquaresLeftOut++;
                    continue;
                }
                DrawParts(g, with, null, colorPass);
            }
        }
        if (bakedBegun) EndBaked();
        if (colorPass && detail)
        {
            HandOver();
            Stats.TileNanoseconds += Hosting.ThreadClock.Nanoseconds() - tilesFrom;
        }

        // The sky where nothing opaque was drawn, before the see-through things that may stand in front of it.
        sky?.Invoke();

        if (colorPass && (_transparent.Count > 0 || blobs))
        {
            // Far to near, blended, without writing depth.
            _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            if (blobs) _blobs.Draw();
            foreach (var (r, world4, _) in _transparent)
            {
                SetUnlit(r.Unlit);
                SetMaterialColor(ref material, r.Color);
                Stats.Objects++;
                DrawParts(Uploaded(r.Mesh!), material, world4, true);
            }
            Rlgl.EnableDepthMask();
            Rlgl.DisableColorBlend();
        }
    }

    // Uploaded copies of the moving meshes drawn on their own (large or see-through ones), with the frame each was
    // drawn last. A level loaded again makes new meshes, so the copies of the old ones would stay on the GPU for
    // good: those not drawn for a while are freed (drawn again, a mesh is simply uploaded again).
    private readonly Dictionary<Kerbside.Engine.Rendering.Mesh, long> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Kerbside.Engine.Rendering.Mesh> _stale = new();

    /// <summary>Frames a copy may go undrawn before it is freed.</summary>
    public const int UnusedFrames = 600;

    /// <summary>Copies freed so far, and uploaded so far (for the log).</summary>
    public int CopiesFreed { get; private set; }
    public int CopiesUploaded { get; private set; }

    private GpuMesh Uploaded(Kerbside.Engine.Rendering.Mesh m)
    {
        if (m.HostHandle is not GpuMesh { Disposed: false }) CopiesUploaded++;
        var g = GpuMesh.Of(m);
        _uploaded[m] = _frame;
        return g;
    }

    private void FreeUnused()
    {
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (m, last) in _uploaded)
        {
            if (_frame - last > UnusedFrames) _stale.Add(m);
        }
        foreach (var m in _stale)
        {
            _uploaded.Remove(m);
            if (m.HostHandle is GpuMesh g) g.Dispose();
            m.HostHandle = null;
            CopiesFreed++;
        }
    }

    private void FlushDynamic(Material material, bool unlit, bool colorPass)
    {
        if (_dynamic.IsEmpty) return;
        if (colorPass) SetUnlit(unlit);
        _dynamic.Flush(material);
        if (colorPass) Stats.Draws++;
    }

    /// <summary>Draws an uploaded mesh at a placement in game space (null: it is in world space already).</summary>
    private void DrawParts(GpuMesh g, Material material, Matrix4x4? placement, bool count)
    {
        var parts = g.Parts;
        var transform = placement is { } p ? Mirror.ToGpu(p) : Matrix4x4.Identity;
        bool inverted = placement is { } q && q.GetDeterminant() < 0;
        if (inverted) Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < parts.Count; i++) Raylib.DrawMesh(parts[i], material, transform);
        if (inverted) Rlgl.EnableBackfaceCulling();
        if (count)
        {
            Stats.Draws += parts.Count;
            Stats.Triangles += g.Triangles;
            Stats.Vertices += g.Vertices;
        }
    }

    internal Material DepthMaterial => _depthMaterial;

    /// <summary>Static tiles draw only the faces turned towards the camera (off: every face, the drawing library culls the rest).</summary>
    public bool FaceCulling { get; set; } = true;

    private readonly (int first, int count)[] _runs = new (int, int)[3];

    /// <summary>
    /// The baked tiles are drawn with the GL's own calls rather than the library's mesh drawing, which switches the
    /// shader, textures and matrices on and off around every mesh (in software GL each switch is checked anew at the
    /// next draw): the shader and the view's matrix are set once, and each tile's mesh only binds its vertex array.
    /// Tiles are in world space, so the matrix is the view's own.
    /// </summary>
    private void BeginBaked()
    {
        var shader = _bakedMaterial.Shader;
        Rlgl.EnableShader(shader.Id);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        int colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour >= 0) Rlgl.SetUniform(colour, &white, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void EndBaked()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Draws the runs of a baked tile mesh's triangles that may face the camera.</summary>
    private void DrawFacing(GpuMesh g, Vector3 eye, Vector3 look, bool ortho)
    {
        var parts = g.Parts;
        if (g.Facing is not { } facing || parts.Count != 1)
        {
            for (int i = 0; i < parts.Count; i++)
            {
                Rlgl.EnableVertexArray(parts[i].VaoId);
                Rlgl.DrawVertexArrayElements(0, parts[i].TriangleCount * 3, null);
                Stats.Draws++;
            }
            Stats.Triangles += g.Triangles;
            Stats.Vertices += g.Vertices;
            return;
        }
        int n = ortho ? facing.VisibleAlong(look, _runs) : facing.Visible(eye, _runs);
        if (n == 0) return;
        Rlgl.EnableVertexArray(parts[0].VaoId);
        for (int i = 0; i < n; i++)
        {
            var (first, count) = _runs[i];
            Rlgl.DrawVertexArrayElements(first * 3, count * 3, null);
            Stats.Draws++;
            Stats.Triangles += count;
            Stats.Vertices += facing.VerticesOf(first, count);
        }
    }


    private static float MaxScale(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    private void SetUnlit(bool unlit)
    {
        int v = unlit ? 1 : 0;
        if (v == _unlitState) return;
        _unlitState = v;
        SetInt(_locUnlit, v);
    }

    private static void SetMaterialColor(ref Material material, Rgba c) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(c);

    private OffscreenTarget EnsureTarget(CameraView cam)
    {
        int size = Math.Clamp(cam.TextureSize, 16, 2048);
        if (_targets.TryGetValue(cam, out var t) && t.Size == size)
        {
            cam.TargetHandle = t;
            return t;
        }
        if (t != null)
        {
            t.Dispose();
            _targets.Remove(cam);
        }
        t = new OffscreenTarget(size);
        cam.TargetHandle = t;
        _targets[cam] = t;
        return t;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private void SetInt(int loc, int v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Int);

    internal static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        _tiles.Dispose();
        _shadow?.Dispose();
        _dynamic.Dispose();
        foreach (var m in _uploaded.Keys)
        {
            if (m.HostHandle is GpuMesh g) g.Dispose();
            m.HostHandle = null;
        }
        _uploaded.Clear();
        foreach (var t in _targets.Values) t.Dispose();
        _targets.Clear();
        foreach (var m in _maps.Values) m.Dispose();
        _maps.Clear();
        Raylib.UnloadShader(_mapShader);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_baked);
        Raylib.UnloadShader(_depth);
    }
}

/// <summary>
/// What a camera looking straight down (the minimap) holds instead of a render texture when it is drawn straight into
/// the window where the UI shows it (<see cref="SceneRenderer.DirectMaps"/>).
/// </summary>
public sealed class DirectPicture
{
    public static readonly DirectPicture Instance = new();

    private DirectPicture()
    {
    }
}

/// <summary>
/// The pictures of a camera that draws off screen (the rear mirrors, the minimap when not drawn directly): the one
/// shown, and once that has been drawn, another that the next picture is drawn into and that is shown from the next
/// frame on. Software GL rasterises a picture after the frame has moved on, so a picture shown in the frame it was
/// drawn in made that frame's drawing wait for it: the frame so far was handed to the rasteriser there (about half a
/// millisecond of the main thread's time in each frame with a map picture, and a hand-over more).
/// </summary>
public sealed class OffscreenTarget : IDisposable
{
    private RenderTexture2D _shown;
    private RenderTexture2D? _back;
    private bool _fresh;

    public OffscreenTarget(int size)
    {
        Size = size;
        _shown = Make(size);
    }

    private static RenderTexture2D Make(int size)
    {
        var t = Raylib.LoadRenderTexture(size, size);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    public int Size { get; }

    /// <summary>The picture shown (drawn in an earlier frame, once there is one).</summary>
    public RenderTexture2D Texture => _shown;

    /// <summary>Where the next picture is drawn: into the one shown while there is none yet (the first picture is
    /// shown at once), then into the other.</summary>
    public RenderTexture2D DrawInto() => Drawn ? _back ??= Make(Size) : _shown;

    /// <summary>A picture was drawn into <see cref="DrawInto"/>.</summary>
    public void Finished()
    {
        if (Drawn) _fresh = true;
        Drawn = true;
    }

    /// <summary>At the start of a frame: the picture drawn in the frame before is the one shown from now on.</summary>
    public void NextFrame()
    {
        if (!_fresh || _back is not { } back) return;
        (_shown, _back) = (back, _shown);
        _fresh = false;
    }

    /// <summary>A picture has been drawn (the one shown is one).</summary>
    public bool Drawn { get; private set; }

    /// <summary>The frame and the real time it was drawn at last.</summary>
    public long LastFrame { get; set; }
    public double LastTime { get; set; }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_shown);
        if (_back is { } b) Raylib.UnloadRenderTexture(b);
    }
}
