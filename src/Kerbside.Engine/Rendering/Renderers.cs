using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's pose, multiplied by a material colour that game code may change at run time.
/// A static renderer never moves: the host merges static renderers into batched tiles.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Rgba _color = Rgba.White;
    private bool _isStatic;
    private RenderWorld? _world;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            _world?.Changed(this);
        }
    }

    /// <summary>Material colour, multiplied with the vertex colours.</summary>
    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            _world?.Changed(this);
        }
    }

    /// <summary>The object never moves after the scene is built (the host may batch it).</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            _world?.Changed(this, staticFlagChanged: true);
        }
    }

    public bool CastsShadow = true;

    /// <summary>Light does not shade it (sky domes, glowing markers).</summary>
    public bool Unlit;

    /// <summary>Where the world keeps it (swap-remove index); -1 while not drawn.</summary>
    internal int WorldSlot = -1;

    /// <summary>The merged tiles that draw it (a large mesh is cut among several), or null while it is drawn on its own.</summary>
    internal List<StaticTile>? Tiles;

    /// <summary>Drawn as part of merged static tiles (not on its own).</summary>
    public bool IsBatched => Tiles is { Count: > 0 };

    /// <summary>The world it is registered in, or null while switched off.</summary>
    public RenderWorld? World => _world;

    protected internal override void OnSwitchOn()
    {
        _world = RenderWorld.Of(Scene);
        _world.Add(this);
    }

    protected internal override void OnSwitchOff()
    {
        _world?.Remove(this);
        _world = null;
    }
}

/// <summary>A camera: the host draws the scene from the active camera marked main; others may draw into a texture.</summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 900f;

    /// <summary>The picture of this camera is the main picture (the highest <see cref="Depth"/> wins).</summary>
    public bool IsMain = true;
    public int Depth;

    /// <summary>Draws into an off-screen picture shown by the UI (the minimap) instead of the screen.</summary>
    public bool ToTexture;

    /// <summary>Orthographic view (looking along the object's forward axis) spanning this many metres from the
    /// bottom to the top of the picture (0: perspective).</summary>
    public float OrthographicSize;

    /// <summary>Draw every n-th frame (off-screen pictures need not be fresh every frame).</summary>
    public int FrameInterval = 1;

    /// <summary>Objects on these layers are not drawn by this camera (bit per layer).</summary>
    public int HiddenLayers;

    /// <summary>Side length in pixels of the off-screen picture of a <see cref="ToTexture"/> camera.</summary>
    public int TextureSize = 256;

    /// <summary>Colour the off-screen picture is cleared to (the map's background).</summary>
    public Rgba Background = new(0.16f, 0.2f, 0.18f);

    /// <summary>The host's handle of the off-screen picture, once it made one (the UI shows it).</summary>
    public object? TargetHandle { get; set; }

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Object.Position, Object.Position + Object.Forward, Object.Up);

    protected internal override void OnSwitchOn() => RenderWorld.Of(Scene).AddCamera(this);

    protected internal override void OnSwitchOff() => Object.Scene?.GetSystem<RenderWorld>()?.RemoveCamera(this);

    /// <summary>The camera the screen shows: the active main on-screen camera with the highest depth
    /// (the one switched on last wins a tie), or null.</summary>
    public static CameraView? PickMain(IEnumerable<CameraView> cameras)
    {
        CameraView? best = null;
        foreach (var c in cameras)
        {
            if (!c.IsMain || c.ToTexture || !c.IsActiveAndEnabled) continue;
            if (best == null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }
}

/// <summary>The light and air of a scene: sun, ambient light, sky colours and fog toward the horizon.
/// A scene without one is drawn with these defaults.</summary>
public sealed class SceneLighting : Component
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground), world space.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.35f));
    public Rgba SunColor = new(1.0f, 0.95f, 0.85f);
    public Rgba SkyAmbient = new(0.42f, 0.47f, 0.55f);
    public Rgba GroundAmbient = new(0.25f, 0.23f, 0.2f);
    public Rgba SkyTop = new(0.30f, 0.52f, 0.85f);
    public Rgba SkyHorizon = new(0.78f, 0.86f, 0.93f);

    /// <summary>Fog starts at this distance from the camera in metres and hides everything beyond <see cref="FogEnd"/>.</summary>
    public float FogStart = 140f;
    public float FogEnd = 520f;

    protected internal override void OnSwitchOn() => RenderWorld.Of(Scene).Lighting = this;

    protected internal override void OnSwitchOff()
    {
        var w = Object.Scene?.GetSystem<RenderWorld>();
        if (w != null && w.Lighting == this) w.Lighting = null;
    }
}
