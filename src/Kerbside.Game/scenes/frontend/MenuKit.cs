using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes.FrontEnd;

/// <summary>The look of the front end: colours and the small builders of its panels, texts and buttons.</summary>
internal static class MenuKit
{
    public static readonly Rgba Ink = Rgba.Hex("#101828");
    public static readonly Rgba Panel = Rgba.Hex("#14213dee");
    public static readonly Rgba PanelLight = Rgba.Hex("#23355cf0");
    public static readonly Rgba Shade = Rgba.Hex("#05070db0");
    public static readonly Rgba Accent = Rgba.Hex("#fcb91a");
    public static readonly Rgba AccentDark = Rgba.Hex("#c98a00");
    public static readonly Rgba Go = Rgba.Hex("#2fb35a");
    public static readonly Rgba Stop = Rgba.Hex("#d64545");
    public static readonly Rgba Calm = Rgba.Hex("#3f7fd6");
    public static readonly Rgba Muted = Rgba.Hex("#51607a");
    public static readonly Rgba Text = Rgba.Hex("#f4f6fb");
    public static readonly Rgba TextDim = Rgba.Hex("#b9c3d6");
    public static readonly Rgba Track = Rgba.Hex("#0b1222d0");

    /// <summary>A child object placed by a fixed-size box at an anchor of its parent.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.Add(new UiRect()).Place(anchor, size, offset, pivot);
        return o;
    }

    /// <summary>A child object stretched over its parent, inset on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        var o = parent.AddChild(name);
        o.Add(new UiRect()).Stretch(inset);
        return o;
    }

    public static UiImage Image(SceneObject o, Rgba color, string sprite = "rounded")
    {
        var img = o.Add(new UiImage { Color = color, Sprite = sprite });
        return img;
    }

    /// <summary>A panel marked for keyboard navigation.</summary>
    public static SceneObject Screen(SceneObject canvas, string name, bool shown)
    {
        var o = Fill(canvas, name);
        o.Add(new UiPanel());
        o.SetActive(shown);
        return o;
    }

    public static UiText Label(SceneObject parent, string name, string text, float size, Rgba color, Vector2 anchor, Vector2 box,
        Vector2 offset = default, UiTextAlign align = UiTextAlign.Center, bool bold = false)
    {
        var o = Box(parent, name, anchor, box, offset);
        return o.Add(new UiText { Text = text, Size = size, Color = color, Alignment = align, Bold = bold });
    }

    /// <summary>A text filling its parent.</summary>
    public static UiText Caption(SceneObject parent, string text, float size, Rgba color, bool bold = true, string name = "Label")
    {
        var o = Fill(parent, name);
        return o.Add(new UiText { Text = text, Size = size, Color = color, Bold = bold });
    }

    /// <summary>
    /// A button with a rounded face and a label, bound to an operation (the automation script finds it by its object
    /// name or by the operation and argument).
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, string label, Rgba face, Vector2 anchor, Vector2 size,
        string operation, Action onClick, string argument = "", Vector2 offset = default, float textSize = 26f, string sprite = "rounded")
    {
        var o = Box(parent, name, anchor, size, offset);
        Image(o, face, sprite);
        var b = o.Add(new UiButton()).Bind(operation, onClick, argument);
        if (label.Length > 0) Caption(o, label, textSize, Text);
        return b;
    }

    /// <summary>A round or square icon button (arrows, home).</summary>
    public static UiButton IconButton(SceneObject parent, string name, string icon, Rgba face, Vector2 anchor, Vector2 size,
        string operation, Action onClick, string argument = "", Vector2 offset = default)
    {
        var b = Button(parent, name, "", face, anchor, size, operation, onClick, argument, offset, sprite: "circle");
        var glyph = Fill(b.Object, "Icon", size.X * 0.22f);
        glyph.Add(new UiImage { Sprite = icon, Color = Text, PreserveAspect = true });
        return b;
    }
}
