using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>A rectangle on the screen in window pixels: origin top left, Y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>True when the point lies inside (left and top edges included, right and bottom excluded).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public ScreenRect Intersect(ScreenRect o)
    {
        float l = MathF.Max(Left, o.Left), t = MathF.Max(Top, o.Top);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new ScreenRect(l, t, MathF.Max(0, r - l), MathF.Max(0, b - t));
    }

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#} × {Height:0.#})";
}

/// <summary>
/// Anchored layout of a UI object inside its parent's rectangle.
///
/// Anchors are fractions of the parent (0 … 1; (0, 0) is the parent's top left corner, (1, 1) its bottom right).
/// The offsets are in reference pixels of the canvas (scaled to the window): the rectangle's top left corner is
/// the min anchor point plus <see cref="OffsetMin"/>, its bottom right corner the max anchor point plus
/// <see cref="OffsetMax"/>. Equal anchors give a fixed-size box pinned to a point of the parent; anchors 0 and 1
/// stretch with the parent.
///
/// The object's local position X and Y move the rectangle by that many reference pixels, with +Y pointing up
/// (world-style maths, such as placing radar icons around a centre, works unchanged). An object without a
/// <see cref="UiRect"/> fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = Vector2.Zero, _anchorMax = Vector2.One, _offsetMin = Vector2.Zero, _offsetMax = Vector2.Zero;
    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => LayoutStamp.Set(this, ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => LayoutStamp.Set(this, ref _anchorMax, value); }
    public Vector2 OffsetMin { get => _offsetMin; set => LayoutStamp.Set(this, ref _offsetMin, value); }
    public Vector2 OffsetMax { get => _offsetMax; set => LayoutStamp.Set(this, ref _offsetMax, value); }

    /// <summary>
    /// Sets the anchors and offsets while the layout is about to walk this rectangle (a slider's fill or handle below
    /// the slider): the walk that follows places it by them, so no further layout is owed.
    /// </summary>
    internal void PlaceQuietly(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _offsetMin = offsetMin;
        _offsetMax = offsetMax;
    }

    /// <summary>The point of the rectangle (fractions of its size) that <see cref="Place"/> puts at the anchor.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>The rectangle worked out by the last layout, in window pixels.</summary>
    public ScreenRect Screen { get; internal set; }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>
    /// A fixed-size box of <paramref name="size"/> reference pixels whose pivot sits at
    /// <paramref name="anchor"/> of the parent, moved by <paramref name="offset"/> (reference pixels, Y down).
    /// </summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        Pivot = pivot ?? Pivot;
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = offset - size * Pivot;
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>Size in reference pixels when both anchors coincide (otherwise the part added to the stretch).</summary>
    public Vector2 SizeDelta => OffsetMax - OffsetMin;

    /// <summary>Works out the rectangle inside a parent rectangle at a canvas scale (window pixels per reference pixel).</summary>
    public static ScreenRect Compute(ScreenRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Vector2 localShift, float scale)
    {
        float x0 = parent.X + anchorMin.X * parent.Width + offsetMin.X * scale + localShift.X * scale;
        float y0 = parent.Y + anchorMin.Y * parent.Height + offsetMin.Y * scale - localShift.Y * scale;
        float x1 = parent.X + anchorMax.X * parent.Width + offsetMax.X * scale + localShift.X * scale;
        float y1 = parent.Y + anchorMax.Y * parent.Height + offsetMax.Y * scale - localShift.Y * scale;
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal ScreenRect ComputeIn(ScreenRect parent, float scale)
    {
        var p = Object.LocalPosition;
        return Compute(parent, AnchorMin, AnchorMax, OffsetMin, OffsetMax, new Vector2(p.X, p.Y), scale);
    }
}

/// <summary>How a canvas turns reference pixels into window pixels.</summary>
public enum UiScaleMode
{
    /// <summary>The smaller of width ratio and height ratio: the reference area always fits the window.</summary>
    Fit,
    /// <summary>Window width ÷ reference width.</summary>
    MatchWidth,
    /// <summary>Window height ÷ reference height.</summary>
    MatchHeight,
    /// <summary>One reference pixel is one window pixel.</summary>
    Fixed,
}

/// <summary>
/// The root of a UI tree. It covers the whole window; its descendants are laid out inside it. Canvases with a
/// higher <see cref="SortOrder"/> draw on top (and are hit first); equal orders keep the order they were switched on in.
/// </summary>
public sealed class UiCanvas : Component
{
    private int _sortOrder;
    private Vector2 _referenceSize = new(1280, 720);
    private UiScaleMode _scaleMode = UiScaleMode.Fit;

    public int SortOrder { get => _sortOrder; set => LayoutStamp.Set(this, ref _sortOrder, value); }
    public Vector2 ReferenceSize { get => _referenceSize; set => LayoutStamp.Set(this, ref _referenceSize, value); }
    public UiScaleMode ScaleMode { get => _scaleMode; set => LayoutStamp.SetEnum(this, ref _scaleMode, value); }

    /// <summary>Keyboard navigation may move among its buttons (a driving screen may switch this off so the arrow
    /// keys only steer).</summary>
    public bool Navigable = true;

    /// <summary>Window pixels per reference pixel at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    public float ScaleFor(Vector2 window) => ScaleMode switch
    {
        UiScaleMode.MatchWidth => window.X / ReferenceSize.X,
        UiScaleMode.MatchHeight => window.Y / ReferenceSize.Y,
        UiScaleMode.Fixed => 1f,
        _ => MathF.Min(window.X / ReferenceSize.X, window.Y / ReferenceSize.Y),
    };

    protected internal override void OnSwitchOn() => UiSystem.Of(Runtime).AddCanvas(this);
    protected internal override void OnSwitchOff() => UiSystem.Of(Runtime).RemoveCanvas(this);
    protected internal override void OnRemoved() => Runtime.TryService<UiSystem>()?.RemoveCanvas(this);
}

/// <summary>Marks a UI object as a panel: keyboard navigation moves among the buttons of the front-most active panel.</summary>
public sealed class UiPanel : Component
{
    /// <summary>Keyboard navigation may move among its buttons.</summary>
    public bool Navigable = true;

    /// <summary>What Enter presses while nothing has the focus, and where the arrows start (the briefing's START).</summary>
    public UiButton? DefaultButton;

    /// <summary>The panel's way back, pressed by the back key where the UI takes it (<see cref="UiSystem.BackPressesCancel"/>).</summary>
    public UiButton? CancelButton;
}

/// <summary>
/// Clips everything under its object to its own rectangle: children that reach outside it are drawn cut off and
/// take no presses there (a radar panel masking the icons of far objects).
/// </summary>
public sealed class UiMask : Component
{
}

/// <summary>
/// Counts, in the runtime's <see cref="UiSystem"/>, the changes that can alter the UI's layout: rectangles, canvases,
/// controls that move their parts, and the switching on, off, in and out of laid-out objects (see
/// <see cref="SceneObject"/>). The UI lays out again only when the count moved since its last layout (or the
/// window's size or the scene changed); a laid-out object that only moved (its local position) is noted with its
/// UI instead, which lays out that object's part again. Something not in a scene of a runtime with a UI yet has
/// nothing laid out to change.
/// </summary>
internal static class LayoutStamp
{
    public static void Bump(SceneObject? o)
    {
        if (o?.Scene?.Runtime.TryService<UiSystem>() is { } ui) ui.Stamp++;
    }

    public static void Bump(Component c) => Bump(c.Object as SceneObject);

    /// <summary>Sets a field of <paramref name="owner"/>, counting a change when the value differs.</summary>
    public static void Set<T>(Component owner, ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Bump(owner);
    }

    public static void SetEnum<T>(Component owner, ref T field, T value) where T : struct, Enum
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Bump(owner);
    }
}
