using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's pose, multiplied by a material colour that game code may change at run time.
/// A static renderer never moves: the host merges static renderers into batched tiles.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    /// <summary>Material colour, multiplied with the vertex colours.</summary>
    public Rgba Color = Rgba.White;

    /// <summary>The object never moves after the scene is built (the host may batch it).</summary>
    public bool IsStatic;

    public bool CastsShadow = true;

    /// <summary>Light does not shade it (sky domes, glowing markers).</summary>
    public bool Unlit;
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

    /// <summary>Straight-down orthographic view of this height in metres (0: perspective).</summary>
    public float OrthographicSize;

    /// <summary>Draw every n-th frame (off-screen pictures need not be fresh every frame).</summary>
    public int FrameInterval = 1;

    /// <summary>Objects on these layers are not drawn by this camera (bit per layer).</summary>
    public int HiddenLayers;

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Object.Position, Object.Position + Object.Forward, Object.Up);
}
