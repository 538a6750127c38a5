using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>
/// Short-hands for building UI trees in scene builders and templates. Positions are anchors in the parent
/// (0, 0 top left … 1, 1 bottom right) with sizes and offsets in reference pixels; each returns what it made.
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

    /// <summary>A panel filling its parent (inset by <paramref name="inset"/>), with an optional background.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Rgba? background = null, float inset = 0f, bool active = true, string sprite = "")
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Stretch(inset);
        o.Add<UiPanel>();
        if (background is { } bg) o.Add(new UiImage { Color = bg, Sprite = sprite });
        o.SetActive(active);
        return o;
    }

    /// <summary>An empty box placed by anchor, size, offset and pivot (the pivot defaults to the anchor).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Place(anchor, size, offset, pivot ?? anchor);
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 size, Rgba color, string sprite = "", Vector2 offset = default, Vector2? pivot = null) =>
        Box(parent, name, anchor, size, offset, pivot).Add(new UiImage { Color = color, Sprite = sprite });

    /// <summary>A filled image (a bar or a ring that fills by its fill amount).</summary>
    public static UiImage FilledImage(SceneObject parent, string name, Vector2 anchor, Vector2 size, Rgba color, UiFillMethod method, float fill = 0f, string sprite = "", Vector2 offset = default)
    {
        var img = Image(parent, name, anchor, size, color, sprite, offset);
        img.Kind = UiImageKind.Filled;
        img.FillMethod = method;
        img.FillAmount = fill;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize = 28f, Rgba? color = null,
        UiTextAlign align = UiTextAlign.Center, bool bold = false, Vector2 offset = default, Vector2? pivot = null) =>
        Box(parent, name, anchor, size, offset, pivot).Add(new UiText { Text = text, Size = fontSize, Color = color ?? Rgba.White, Alignment = align, Bold = bold });

    /// <summary>A text filling its parent.</summary>
    public static UiText Label(SceneObject parent, string text, float fontSize = 28f, Rgba? color = null, bool bold = true, string name = "Text")
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Stretch(4);
        return o.Add(new UiText { Text = text, Size = fontSize, Color = color ?? Rgba.White, Bold = bold });
    }

    /// <summary>A button: a rounded image with a label child named "Text", bound to an operation.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Action? onClick,
        string operation = "", string argument = "", Vector2 offset = default, Rgba? color = null, string sprite = "rounded", float fontSize = 28f)
    {
        var o = Box(parent, name, anchor, size, offset);
        o.Add(new UiImage { Color = color ?? new Rgba(0.16f, 0.45f, 0.85f), Sprite = sprite });
        var b = o.Add(new UiButton { OnClick = onClick, OperationName = operation, Argument = argument });
        if (label.Length > 0) Label(o, label, fontSize);
        return b;
    }

    /// <summary>A slider with a background track, a fill and no handle.</summary>
    public static UiSlider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 size, float min, float max, float value,
        Rgba track, Rgba fill, bool interactable = true, Vector2 offset = default)
    {
        var o = Box(parent, name, anchor, size, offset);
        o.Add(new UiImage { Color = track, Sprite = "rounded" });
        var f = o.AddChild("Fill");
        var fr = f.Add<UiRect>();
        f.Add(new UiImage { Color = fill, Sprite = "rounded" });
        var s = o.Add(new UiSlider { Min = min, Max = max, Fill = fr, Interactable = interactable });
        s.Value = value;
        return s;
    }

    /// <summary>A scroll bar with a track and a handle.</summary>
    public static UiScrollbar Scrollbar(SceneObject parent, string name, Vector2 anchor, Vector2 size, Rgba track, Rgba handle,
        UiDirection direction = UiDirection.LeftToRight, Vector2 offset = default)
    {
        var o = Box(parent, name, anchor, size, offset);
        o.Add(new UiImage { Color = track, Sprite = "rounded" });
        var h = o.AddChild("Handle");
        var hr = h.Add<UiRect>();
        h.Add(new UiImage { Color = handle, Sprite = "rounded" });
        return o.Add(new UiScrollbar { Handle = hr, Direction = direction });
    }

    /// <summary>
    /// A clipped scroll view whose content (returned with it) is <paramref name="contentSize"/> reference pixels
    /// long along the scrolling direction; lay the list's items out in the content.
    /// </summary>
    public static (UiScrollView view, SceneObject content) ScrollView(SceneObject parent, string name, Vector2 anchor, Vector2 size,
        float contentSize, bool horizontal = true, UiScrollbar? bar = null, Vector2 offset = default)
    {
        var o = Box(parent, name, anchor, size, offset);
        o.Add(new UiImage { Color = Rgba.Clear });
        var content = o.AddChild("Content");
        var cr = content.Add<UiRect>();
        if (horizontal)
        {
            cr.AnchorMin = new Vector2(0, 0);
            cr.AnchorMax = new Vector2(0, 1);
            cr.OffsetMax = new Vector2(contentSize, 0);
        }
        else
        {
            cr.AnchorMin = new Vector2(0, 0);
            cr.AnchorMax = new Vector2(1, 0);
            cr.OffsetMax = new Vector2(0, contentSize);
        }
        var view = o.Add(new UiScrollView { Content = cr, Scrollbar = bar, Horizontal = horizontal });
        return (view, content);
    }
}
