using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>Something the host draws in a UI rectangle. Switching the component off hides it (its children stay).</summary>
public abstract class UiGraphic : Component
{
    private Rgba _color = Rgba.White;

    /// <summary>Colour with alpha, multiplied with the sprite; every channel is kept within 0 … 1 (NaN reads as 0),
    /// so a colour given in bytes, such as an alpha of 255, reads as full.</summary>
    public Rgba Color
    {
        get => _color;
        set => _color = new Rgba(Unit(value.R), Unit(value.G), Unit(value.B), Unit(value.A));
    }

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>A pointer press on this graphic stops here: nothing drawn below it receives the press.</summary>
    public bool BlocksPointer = true;

    /// <summary>
    /// A press on this graphic goes to the nearest button on its object or an ancestor (an icon or label inside a
    /// button is part of the button). False makes the graphic a cover that presses nothing, wherever it sits.
    /// </summary>
    public bool PassesToButton = true;

    /// <summary>Drawn and hit-tested: switched on and on an active object (a fully transparent graphic still blocks).</summary>
    public bool IsShown => IsActiveAndEnabled;
}

public enum UiImageKind
{
    /// <summary>The whole rectangle is drawn.</summary>
    Simple,
    /// <summary>Only <see cref="UiImage.FillAmount"/> of it is drawn, by <see cref="UiImage.FillMethod"/>.</summary>
    Filled,
}

public enum UiFillMethod
{
    /// <summary>From the left edge (or the right with <see cref="UiImage.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (or the top with <see cref="UiImage.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>A sweep clockwise from twelve o'clock (anticlockwise with <see cref="UiImage.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>
/// An image: a colour with alpha over a sprite shape the host knows by name. Sprite names the host draws:
/// "" or "rect" (a plain rectangle), "rounded" (rounded corners), "circle", "ring", "arrow-left", "arrow-right",
/// "arrow-up", "arrow-down", "heading" (a slim notched arrowhead, up unless turned), and "icon:NAME" for the host's icon set (for example "icon:lock", "icon:star",
/// "icon:bus", "icon:person", "icon:sound", "icon:music", "icon:pause", "icon:cash", "icon:flag", "icon:fuel", "icon:close",
/// "icon:share", "icon:grid", "icon:shield", "icon:clock"). An unknown name is drawn as
/// a plain rectangle.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fill = 1f;

    public string Sprite = "";
    public UiImageKind Kind = UiImageKind.Simple;
    public UiFillMethod FillMethod = UiFillMethod.Horizontal;
    public bool FillFromEnd;

    /// <summary>Share of a filled image that is drawn, kept within 0 … 1 (NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draws the off-screen picture of this camera instead of a sprite (the minimap).</summary>
    public CameraView? CameraPicture;

    /// <summary>Keep the sprite's square shape inside a non-square rectangle (icons).</summary>
    public bool PreserveAspect;

    /// <summary>Turns an arrow or "heading" sprite by this many degrees clockwise on the screen.</summary>
    public float Rotation;

    /// <summary>Draws the camera picture flipped left to right, as a mirror shows what is behind.</summary>
    public bool MirrorX;
}

public enum UiTextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A text drawn in its rectangle. It lets pointer presses through unless told otherwise.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => BlocksPointer = false;

    public string Text = "";

    /// <summary>Font size in reference pixels.</summary>
    public float Size = 24f;

    public UiTextAlign Alignment = UiTextAlign.Center;
    public bool Bold;

    /// <summary>Long text wraps at the rectangle's width (otherwise it runs on in one line).</summary>
    public bool Wrap = true;
}
