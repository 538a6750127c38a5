using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>A UI element the player operates: a button, a slider or a scroll bar.</summary>
public abstract class UiControl : Component
{
    /// <summary>Usable by the player. An unusable control still takes the press (nothing below it gets it).</summary>
    public bool Interactable = true;

    /// <summary>Usable, switched on and on an active object.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled;

    /// <summary>The pointer is over it (set by the UI system, for drawing).</summary>
    public bool Hovered { get; internal set; }
}

/// <summary>
/// A button bound to an operation. <see cref="OperationName"/> and <see cref="Argument"/> name that operation so a
/// script can find a button by what it does ("levelselection" with "4"), not only by its object's name.
/// </summary>
public sealed class UiButton : UiControl
{
    /// <summary>Called when the button is pressed.</summary>
    public Action? OnClick;

    /// <summary>Called when the pointer goes down on the usable button, and when it goes up again (wherever it is
    /// then): for controls held down, such as pedals.</summary>
    public Action? OnPointerDown;
    public Action? OnPointerUp;

    public string OperationName = "";
    public string Argument = "";

    /// <summary>A button that holds a value: Left (−1) and Right (+1) step it while the button has the keyboard's
    /// focus, instead of moving the focus.</summary>
    public Action<int>? OnStep;

    private string _shortcut = "";

    /// <summary>An input button ("1", <see cref="UiKeys.Left"/>) that presses this button while its panel is the
    /// front one of keyboard navigation ("" none).</summary>
    public string Shortcut
    {
        get => _shortcut;
        set
        {
            _shortcut = value ?? "";
            if (_shortcut.Length > 0) lock (ShortcutNames) ShortcutNames.Add(_shortcut);
        }
    }

    /// <summary>Every shortcut ever given to a button (the UI looks at these keys only).</summary>
    internal static readonly HashSet<string> ShortcutNames = new(StringComparer.Ordinal);

    /// <summary>Colour factors the host applies to the button's image by state.</summary>
    public Rgba NormalTint = Rgba.White;
    public Rgba HoverTint = new(0.92f, 0.92f, 0.92f);
    public Rgba PressedTint = new(0.75f, 0.75f, 0.75f);
    public Rgba FocusTint = new(0.85f, 0.92f, 1f);
    public Rgba DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Held down by the pointer that pressed it, while the pointer stays over it.</summary>
    public bool Held { get; internal set; }

    /// <summary>Chosen by keyboard navigation.</summary>
    public bool Focused { get; internal set; }

    /// <summary>Times the button was pressed.</summary>
    public int PressCount { get; private set; }

    /// <summary>The tint for the current state.</summary>
    public Rgba Tint => !IsUsable ? DisabledTint : Held ? PressedTint : Focused ? FocusTint : Hovered ? HoverTint : NormalTint;

    /// <summary>Raised on every press, before <see cref="OnClick"/>: for what goes with any press (a click sound).</summary>
    public event Action? Pressed;

    /// <summary>Binds the button to an operation.</summary>
    public UiButton Bind(string operation, Action onClick, string argument = "")
    {
        OperationName = operation;
        Argument = argument;
        OnClick = onClick;
        return this;
    }

    internal void Call(Action? a)
    {
        if (a != null) SafeCall(a);
    }

    /// <summary>Presses the button as the player would: nothing happens when it is not usable.</summary>
    public bool Press()
    {
        if (!IsUsable) return false;
        PressCount++;
        var p = Pressed;
        if (p != null) SafeCall(p);
        var a = OnClick;
        if (a != null) SafeCall(a);
        return true;
    }
}

public enum UiDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>A value between a minimum and a maximum, kept in range; optionally whole numbers only.</summary>
public sealed class UiSlider : UiControl
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private UiDirection _direction = UiDirection.LeftToRight;
    private UiRect? _fill, _handle;

    public UiDirection Direction { get => _direction; set => LayoutStamp.SetEnum(this, ref _direction, value); }

    /// <summary>Stretched along the slider's track to show the value (its anchors are set by the layout).</summary>
    public UiRect? Fill { get => _fill; set { _fill = value; LayoutStamp.Bump(this); } }

    /// <summary>Placed on the track at the value (its anchors are set by the layout).</summary>
    public UiRect? Handle { get => _handle; set { _handle = value; LayoutStamp.Bump(this); } }

    /// <summary>Called with the new value whenever it changes.</summary>
    public Action<float>? OnValueChanged;

    public float Min
    {
        get => _min;
        set { _min = value; if (_max < _min) _max = _min; Value = _value; LayoutStamp.Bump(this); }
    }

    public float Max
    {
        get => _max;
        set { _max = value; if (_min > _max) _min = _max; Value = _value; LayoutStamp.Bump(this); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Value = _value; }
    }

    /// <summary>The value, kept within <see cref="Min"/> … <see cref="Max"/> (rounded when whole numbers only).</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? _min : Math.Clamp(value, _min, _max);
            if (_whole)
            {
                float lo = MathF.Ceiling(_min);
                v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), lo, MathF.Max(lo, MathF.Floor(_max)));
            }
            if (v == _value) return;
            _value = v;
            // Only the slider's own part of the layout moves: laid out already, it is laid out again alone.
            if (Object is { LaidOut: true } laid) UiSystem.NoteMoved(laid);
            else LayoutStamp.Bump(this);
            var cb = OnValueChanged;
            if (cb != null && Object != null) SafeCall(() => cb(v));
        }
    }

    /// <summary>The value as a share of the range, 0 … 1.</summary>
    public float Normalized
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }
}

/// <summary>A scroll bar: a value 0 … 1 (0 shows the start of the list, 1 its end) and a handle size 0 … 1.</summary>
public sealed class UiScrollbar : UiControl
{
    private float _value;
    private float _size = 0.2f;
    private UiDirection _direction = UiDirection.LeftToRight;
    private UiRect? _handle;

    public UiDirection Direction { get => _direction; set => LayoutStamp.SetEnum(this, ref _direction, value); }

    /// <summary>The handle moved along the bar (its anchors are set by the layout).</summary>
    public UiRect? Handle { get => _handle; set { _handle = value; LayoutStamp.Bump(this); } }

    public Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            LayoutStamp.Bump(this);
            var cb = OnValueChanged;
            if (cb != null && Object != null) SafeCall(() => cb(v));
        }
    }

    /// <summary>Share of the bar the handle covers (a scroll view sets it from how much of the list is seen).</summary>
    public float Size
    {
        get => _size;
        set => LayoutStamp.Set(this, ref _size, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }
}

/// <summary>
/// A window on a list larger than itself: its <see cref="Content"/> (a child) is moved by the scroll bar's value
/// and drawn clipped to the view's own rectangle; elements outside it take no presses.
/// </summary>
public sealed class UiScrollView : Component
{
    private UiRect? _content;
    private UiScrollbar? _scrollbar;
    private bool _horizontal = true;

    public UiRect? Content { get => _content; set { _content = value; LayoutStamp.Bump(this); } }
    public UiScrollbar? Scrollbar { get => _scrollbar; set { _scrollbar = value; LayoutStamp.Bump(this); } }

    /// <summary>Scrolls sideways (otherwise up and down).</summary>
    public bool Horizontal { get => _horizontal; set => LayoutStamp.Set(this, ref _horizontal, value); }

    /// <summary>When above 0: the content moves only in whole steps of this many reference pixels, the nearest to
    /// the position (a list of cards one step apart always shows whole cards); the position itself is kept.</summary>
    public float SnapStep { get => _snapStep; set => LayoutStamp.Set(this, ref _snapStep, value); }

    private float _snapStep;

    /// <summary>The scroll position 0 … 1 (that of the scroll bar when there is one).</summary>
    public float Position
    {
        get => Scrollbar?.Value ?? _position;
        set
        {
            if (Scrollbar != null) Scrollbar.Value = value;
            else LayoutStamp.Set(this, ref _position, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
        }
    }

    private float _position;

    /// <summary>How far the content was moved at the last layout, in window pixels.</summary>
    public float Shift { get; internal set; }
}

internal static class UiDirections
{
    public static bool IsVertical(this UiDirection d) => d is UiDirection.TopToBottom or UiDirection.BottomToTop;

    /// <summary>Anchors of a fill from the track's start to share t.</summary>
    public static (Vector2 min, Vector2 max) FillAnchors(this UiDirection d, float t) => d switch
    {
        UiDirection.RightToLeft => (new Vector2(1 - t, 0), new Vector2(1, 1)),
        UiDirection.TopToBottom => (new Vector2(0, 0), new Vector2(1, t)),
        UiDirection.BottomToTop => (new Vector2(0, 1 - t), new Vector2(1, 1)),
        _ => (new Vector2(0, 0), new Vector2(t, 1)),
    };

    /// <summary>Anchors of a handle of share <paramref name="size"/> at position t along the track.</summary>
    public static (Vector2 min, Vector2 max) HandleAnchors(this UiDirection d, float t, float size)
    {
        float a = (1 - size) * t, b = a + size;
        return d switch
        {
            UiDirection.RightToLeft => (new Vector2(1 - b, 0), new Vector2(1 - a, 1)),
            UiDirection.TopToBottom => (new Vector2(0, a), new Vector2(1, b)),
            UiDirection.BottomToTop => (new Vector2(0, 1 - b), new Vector2(1, 1 - a)),
            _ => (new Vector2(a, 0), new Vector2(b, 1)),
        };
    }

    /// <summary>Share 0 … 1 along a track for a pointer position.</summary>
    public static float ShareAt(this UiDirection d, ScreenRect track, Vector2 p, float handleSize = 0f)
    {
        float len = (d.IsVertical() ? track.Height : track.Width) * (1 - handleSize);
        if (len <= 0) return 0f;
        float half = (d.IsVertical() ? track.Height : track.Width) * handleSize * 0.5f;
        float t = d switch
        {
            UiDirection.RightToLeft => (track.Right - half - p.X) / len,
            UiDirection.TopToBottom => (p.Y - track.Top - half) / len,
            UiDirection.BottomToTop => (track.Bottom - half - p.Y) / len,
            _ => (p.X - track.Left - half) / len,
        };
        return Math.Clamp(t, 0f, 1f);
    }
}
