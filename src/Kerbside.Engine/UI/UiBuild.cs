using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>
/// The one kit for building UI trees in scene builders and templates. Every element that is placed takes, in this
/// order, its parent, its name, the anchor in the parent (0, 0 top left … 1, 1 bottom right), its size and its
/// offset in reference pixels, then what the element itself needs; a pivot other than the rect's default (its
/// centre) is the named argument <c>pivot</c>. Each returns what it made. The colours are the caller's (a scene
/// keeps them in its theme).
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>A canvas as a new root of a scene.</summary>
    public static UiCanvas Canvas(Scene scene, string name, int sortOrder = 0) =>
        scene.CreateObject(name).Add(new UiCanvas { SortOrder = sortOrder });

    /// <summary>A canvas on a free-standing object (for templates).</summary>
    public static UiCanvas Canvas(string name, int sortOrder = 0) =>
        new SceneObject(name).Add(new UiCanvas { SortOrder = sortOrder });

    /// <summary>An empty object placed by anchor, size, offset and pivot.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Place(anchor, size, offset, pivot);
        return o;
    }

    /// <summary>An empty object filling its parent, inset on every side (a group shown and hidden together).</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f, bool active = true)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Stretch(inset);
        o.SetActive(active);
        return o;
    }

    /// <summary>A screen: a panel filling its parent (inset by <paramref name="inset"/>), with an optional background.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Rgba? background = null, float inset = 0f, bool active = true, string sprite = "")
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Stretch(inset);
        o.Add<UiPanel>();
        if (background is { } bg) o.Add(new UiImage { Color = bg, Sprite = sprite });
        o.SetActive(active);
        return o;
    }

    /// <summary>A card: a placed panel with a background image.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Rgba color,
        bool active = true, string sprite = "rounded", Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, size, offset, pivot);
        o.Add(new UiImage { Sprite = sprite, Color = color });
        o.Add<UiPanel>();
        o.SetActive(active);
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Rgba color,
        string sprite = "rounded", Vector2? pivot = null) =>
        Paint(Box(parent, name, anchor, size, offset, pivot), color, sprite);

    /// <summary>Gives an object that is already placed an image.</summary>
    public static UiImage Paint(SceneObject o, Rgba color, string sprite = "rounded") =>
        o.Add(new UiImage { Color = color, Sprite = sprite });

    /// <summary>A filled image (a bar or a ring that fills by its fill amount).</summary>
    public static UiImage FilledImage(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Rgba color,
        UiFillMethod method, float fill = 0f, string sprite = "rounded", Vector2? pivot = null)
    {
        var img = Image(parent, name, anchor, size, offset, color, sprite, pivot);
        img.Kind = UiImageKind.Filled;
        img.FillMethod = method;
        img.FillAmount = fill;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string text, float fontSize, Rgba color,
        UiTextAlign align = UiTextAlign.Center, bool bold = false, Vector2? pivot = null) =>
        Box(parent, name, anchor, size, offset, pivot).Add(new UiText { Text = text, Size = fontSize, Color = color, Alignment = align, Bold = bold });

    /// <summary>A text filling its parent.</summary>
    public static UiText Caption(SceneObject parent, string name, string text, float fontSize, Rgba color, bool bold = true) =>
        Fill(parent, name).Add(new UiText { Text = text, Size = fontSize, Color = color, Bold = bold });

    /// <summary>
    /// A button: an image with a bold label child named "Label" (none when <paramref name="label"/> is empty), bound
    /// to an operation (the automation script finds a button by its object name or by its operation and argument).
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string label, Rgba face, Rgba labelColor,
        string operation, Action? onClick, string argument = "", float fontSize = 28f, string sprite = "rounded", Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, size, offset, pivot);
        Paint(o, face, sprite);
        var b = o.Add(new UiButton { OnClick = onClick, OperationName = operation, Argument = argument });
        if (label.Length > 0) Caption(o, "Label", label, fontSize, labelColor);
        return b;
    }

    /// <summary>A round button showing an icon sprite (arrows, home).</summary>
    public static UiButton IconButton(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string icon, Rgba face, Rgba iconColor,
        string operation, Action? onClick, string argument = "", Vector2? pivot = null)
    {
        var b = Button(parent, name, anchor, size, offset, "", face, iconColor, operation, onClick, argument, sprite: "circle", pivot: pivot);
        Fill(b.Object, "Icon", size.X * 0.22f).Add(new UiImage { Sprite = icon, Color = iconColor, PreserveAspect = true });
        return b;
    }

    /// <summary>A slider with a background track, a fill and no handle.</summary>
    public static UiSlider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, float min, float max, float value,
        Rgba track, Rgba fill, bool interactable = true, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, size, offset, pivot);
        Paint(o, track);
        var f = o.AddChild("Fill");
        var fr = f.Add<UiRect>();
        Paint(f, fill);
        var s = o.Add(new UiSlider { Min = min, Max = max, Fill = fr, Interactable = interactable });
        s.Value = value;
        return s;
    }

    /// <summary>A scroll bar with a track and a handle.</summary>
    public static UiScrollbar Scrollbar(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Rgba track, Rgba handle,
        UiDirection direction = UiDirection.LeftToRight, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, size, offset, pivot);
        Paint(o, track);
        var h = o.AddChild("Handle");
        var hr = h.Add<UiRect>();
        Paint(h, handle);
        return o.Add(new UiScrollbar { Handle = hr, Direction = direction });
    }

    /// <summary>
    /// A clipped scroll view whose content (returned with it) is <paramref name="contentSize"/> reference pixels
    /// long along the scrolling direction; lay the list's items out in the content.
    /// </summary>
    public static (UiScrollView view, SceneObject content) ScrollView(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset,
        float contentSize, bool horizontal = true, UiScrollbar? bar = null, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, size, offset, pivot);
        Paint(o, Rgba.Clear, "");
        var content = o.AddChild("Content");
        var cr = content.Add<UiRect>();
        cr.AnchorMin = Vector2.Zero;
        cr.AnchorMax = horizontal ? new Vector2(0, 1) : new Vector2(1, 0);
        cr.OffsetMin = Vector2.Zero;
        cr.OffsetMax = horizontal ? new Vector2(contentSize, 0) : new Vector2(0, contentSize);
        var view = o.Add(new UiScrollView { Content = cr, Scrollbar = bar, Horizontal = horizontal });
        return (view, content);
    }
}
