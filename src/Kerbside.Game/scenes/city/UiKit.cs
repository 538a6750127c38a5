/*
 * Builds UI objects in code from a shared palette. Canvas makes a root object in the scene, and
 * the other builders hang a child under the parent they are given, so a canvas comes first and
 * controls are added beneath it. Each child gets a UiRect for its layout before its visible parts.
 * Canvas, Group and Panel return the object, ready to be a parent or be switched on and off, while
 * Text, Image and Button return the component.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes.City;

/// <summary>Small helpers that build the level scene's UI objects: panels, texts, buttons and images.</summary>
public static class UiKit
{
    /// <summary>
    /// The fourth component is alpha: at 0.88 a little of what lies behind a panel shows through.
    /// </summary>
    public static readonly Rgba PanelColor = new(0.08f, 0.1f, 0.14f, 0.88f);
    public static readonly Rgba ButtonColor = Rgba.Hex("#f2b705");
    public static readonly Rgba ButtonText = Rgba.Hex("#1b1b1b");
    public static readonly Rgba TextColor = Rgba.Hex("#f4f4f4");

    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.CreateObject(name);
        o.Add(new UiCanvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>An empty object filling its parent (a group of controls that is shown and hidden together).</summary>
    public static SceneObject Group(SceneObject parent, string name, bool active = true)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Stretch();
        o.SetActive(active);
        return o;
    }

    /// <summary>A panel: a rounded dark card of <paramref name="size"/> at an anchor of its parent.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Rgba? color = null, bool active = true)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Place(anchor, size, offset);
        // A null colour selects the palette default, because a static readonly value cannot be a
        // C# parameter default.
        o.Add(new UiImage { Sprite = "rounded", Color = color ?? PanelColor });
        o.Add<UiPanel>();
        o.SetActive(active);
        return o;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset = default,
        float fontSize = 24, UiTextAlign align = UiTextAlign.Center, Rgba? color = null, bool bold = false)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Place(anchor, size, offset);
        return o.Add(new UiText { Text = text, Size = fontSize, Alignment = align, Color = color ?? TextColor, Bold = bold });
    }

    /// <summary>
    /// Unlike the other builders, this has no palette fallback: the caller must give both offset
    /// and colour.
    /// </summary>
    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Rgba color, string sprite = "rounded")
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Place(anchor, size, offset);
        return o.Add(new UiImage { Sprite = sprite, Color = color });
    }

    /// <summary>A button with a label (or an icon sprite when <paramref name="label"/> is empty).</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset,
        string operation, Action onClick, string argument = "", Rgba? color = null, string sprite = "rounded", float fontSize = 24)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Place(anchor, size, offset);
        o.Add(new UiImage { Sprite = sprite, Color = color ?? ButtonColor });
        var b = o.Add(new UiButton()).Bind(operation, onClick, argument);
        // An empty label creates no text child, leaving only the sprite; null would throw here.
        if (label.Length > 0)
        {
            var t = o.AddChild(name + " label");
            t.Add<UiRect>().Stretch();
            // Text colour depends on whether a colour was passed, not on its value: null gives
            // dark text on the yellow face, while passing even ButtonColor itself gives light
            // text.
            t.Add(new UiText { Text = label, Size = fontSize, Color = color is null ? ButtonText : TextColor, Bold = true });
        }
        return b;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
