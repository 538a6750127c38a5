using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>One laid-out UI object, in draw order.</summary>
public readonly record struct UiNode(SceneObject Object, ScreenRect Rect, ScreenRect Clip, UiCanvas Canvas);

/// <summary>Button names the UI reads for keyboard navigation (the host maps its keys onto them).</summary>
public static class UiKeys
{
    public const string Up = "UiUp";
    public const string Down = "UiDown";
    public const string Left = "UiLeft";
    public const string Right = "UiRight";
    public const string Submit = "UiSubmit";

    /// <summary>An axis the host sets to the mouse wheel's notches this frame (+ towards the start of a list).</summary>
    public const string Scroll = "UiScroll";
}

/// <summary>
/// The runtime-wide UI: lays out every active canvas of the running scenes for the window size, hands pointer
/// presses to the topmost element under the pointer, and moves keyboard focus among the usable buttons of the
/// front-most panel. Reach it with <see cref="Of"/>; a canvas does that when it is created, so any scene with a
/// canvas gets its input handled early in each frame, before the scenes' own frame updates.
///
/// Draw order: canvases by sort order (equal orders in the order they were switched on), inside a canvas depth first, a parent before its
/// children, earlier siblings before later ones — so later siblings draw over earlier ones, and hits are tested
/// from the last drawn backwards.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiNode> _nodes = new();
    // Where the subtree of each node ends in _nodes (depth first: a subtree is one run of nodes).
    private readonly List<int> _ends = new();
    private readonly List<SceneObject> _moved = new();
    private readonly List<UiNode> _scratch = new();
    // Where each laid-out object sits in _nodes; built on the first look-up after a layout (most frames never look one up).
    // By reference: the layout's objects are looked up several times a frame.
    private readonly Dictionary<SceneObject, int> _index = new(ReferenceEqualityComparer.Instance);
    private bool _indexStale;
    private readonly List<(UiCanvas canvas, int order)> _canvases = new();
    private GameRuntime? _runtime;
    private UiControl? _down;
    private UiButton? _focused;
    private readonly List<UiControl> _hovered = new();

    /// <summary>The UI of a runtime, set up to receive input on first use.</summary>
    public static UiSystem Of(GameRuntime runtime)
    {
        var ui = runtime.Service<UiSystem>();
        ui.Bind(runtime);
        return ui;
    }

    /// <summary>Window size in pixels, set by the host before each frame (headless: 1280 × 720).</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    /// <summary>Pointer presses and keys are handled each frame (a host may switch this off, e.g. while a dialog of its own is open).</summary>
    public bool HandlesInput { get; set; } = true;

    /// <summary>Everything laid out at the last <see cref="Layout()"/>, in draw order.</summary>
    public IReadOnlyList<UiNode> DrawOrder => _nodes;

    /// <summary>The pointer was over something of the UI that takes presses at the last input handling
    /// (game code that reads the pointer itself can leave such presses to the UI).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The back key presses the front panel's <see cref="UiPanel.CancelButton"/> (and the game then does
    /// not see it). Off by default: a desktop host switches it on, so that Escape goes back on every screen that has
    /// a way back.</summary>
    public bool BackPressesCancel { get; set; }

    /// <summary>Share of a scroll view one wheel notch moves.</summary>
    public float WheelStep { get; set; } = 0.1f;

    /// <summary>The button keyboard navigation has chosen, if it is still usable.</summary>
    public UiButton? Focused => _focused != null && !_focused.IsGone ? _focused : null;

    private void Bind(GameRuntime runtime)
    {
        if (_runtime == runtime) return;
        _runtime = runtime;
        runtime.Ui = this;
    }

    /// <summary>The frame's UI events phase: lays everything out and hands the frame's pointer and keys to the controls.</summary>
    internal void RunEvents(IInput input)
    {
        Layout();
        HandleInput(input);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays everything out for <see cref="WindowSize"/>.</summary>
    public void Layout() => Layout(WindowSize);

    private int _laidOutStamp = -1;

    /// <summary>Changes that can move what is laid out, counted by <see cref="LayoutStamp"/>.</summary>
    internal int Stamp;
    private Vector2 _laidOutSize;
    private Scene? _laidOutScene;

    /// <summary>Layouts run so far, those that only laid out objects that moved, and those skipped because nothing
    /// that moves the UI had changed.</summary>
    public long Layouts { get; private set; }
    public long LayoutsPartial { get; private set; }
    public long LayoutsSkipped { get; private set; }

    /// <summary>A laid-out object's local position changed.</summary>
    internal static void NoteMoved(SceneObject o)
    {
        var ui = o.Scene?.Runtime.TryService<UiSystem>();
        if (ui == null) return;
        if (ui._moved.Count < 64) ui._moved.Add(o);
        else ui.Stamp++;
    }

    /// <summary>Check every skipped layout against a fresh one and throw when they differ (tests set this).</summary>
    public static bool VerifySkippedLayouts { get; set; }

    /// <summary>
    /// Lays out every active canvas of the kept objects and the current scene for a window size. When nothing that
    /// can move the UI changed since the last layout (no rectangle, canvas, control or laid-out object was changed,
    /// switched, added or removed, and the window and the scene are the same), the last layout stands.
    /// </summary>
    public void Layout(Vector2 window)
    {
        int stamp = Stamp;
        var scene = _runtime?.Scenes.Current;
        if (stamp == _laidOutStamp && window == _laidOutSize && scene == _laidOutScene && _runtime != null)
        {
            if (_moved.Count == 0) LayoutsSkipped++;
            else if (LayOutMoved()) LayoutsPartial++;
            else goto full;
            if (VerifySkippedLayouts) Verify(window);
            return;
        }
        full:
        _moved.Clear();
        LayOut(window);
        Layouts++;
        // Taken before the layout: what the layout itself changed (a scroll bar's handle sized by the list after it)
        // lays out once more, and then stands.
        _laidOutStamp = stamp;
        _laidOutSize = window;
        _laidOutScene = scene;
    }

    private void Verify(Vector2 window)
    {
        var kept = _nodes.ToList();
        LayOut(window);
        for (int i = 0; i < Math.Max(kept.Count, _nodes.Count); i++)
        {
            var a = i < kept.Count ? kept[i] : default;
            var b = i < _nodes.Count ? _nodes[i] : default;
            if (a.Object != b.Object || a.Rect != b.Rect || a.Clip != b.Clip || a.Canvas != b.Canvas)
                throw new InvalidOperationException($"A skipped UI layout differs from a fresh one at node {i}: kept {a.Object?.Name} {a.Rect}, fresh {b.Object?.Name} {b.Rect}");
        }
    }

    /// <summary>Lays out again the parts of the objects that moved; false when one is not where the last layout put it.</summary>
    private bool LayOutMoved()
    {
        for (int m = 0; m < _moved.Count; m++)
        {
            var o = _moved[m];
            if (!Index.TryGetValue(o, out int at) || o.IsGone || !o.ActiveInHierarchy) return false;
            var node = _nodes[at];
            ScreenRect parentRect;
            UiScrollView? parentView;
            if (o.Parent != null && Index.TryGetValue(o.Parent, out int up) && _nodes[up].Canvas == node.Canvas && at > up && at < _ends[up])
            {
                parentRect = _nodes[up].Rect;
                parentView = Find<UiScrollView>(o.Parent);
            }
            else return false;
            // Walk the subtree again into the scratch list; the same objects in the same order, or a full layout.
            int end = _ends[at];
            var nodes = _nodes;
            var ends = _ends;
            _scratch.Clear();
            _walkInto = _scratch;
            try { Walk(o, parentRect, node.Clip, node.Canvas, node.Canvas.Scale, parentView); }
            finally { _walkInto = null; }
            if (_scratch.Count != end - at) return false;
            for (int i = 0; i < _scratch.Count; i++)
            {
                if (_scratch[i].Object != nodes[at + i].Object) return false;
                nodes[at + i] = _scratch[i];
            }
        }
        _moved.Clear();
        return true;
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    // Set while a moved part is walked again: the nodes go here instead of into the layout.
    private List<UiNode>? _walkInto;

    private void LayOut(Vector2 window)
    {
        WindowSize = window;
        _nodes.Clear();
        _ends.Clear();
        _index.Clear();
        _indexStale = false;
        _canvases.Clear();
        if (_runtime == null) return;
        CollectCanvases(_runtime.Scenes.Kept, _runtime.Scenes.Current);
        // Stable insertion sort by sort order: few canvases, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].canvas.SortOrder > item.canvas.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
        var screen = new ScreenRect(0, 0, window.X, window.Y);
        foreach (var (canvas, _) in _canvases)
        {
            float scale = canvas.ScaleFor(window);
            if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
            canvas.Scale = scale;
            var rect = canvas.Object.Get<UiRect>();
            if (rect != null) rect.Screen = screen;
            int root = _nodes.Count;
            Add(canvas.Object, screen, screen, canvas);
            var top = canvas.Object.Children;
            var topView = Find<UiScrollView>(canvas.Object);
            for (int i = 0; i < top.Count; i++) Walk(top[i], screen, screen, canvas, scale, topView);
            _ends[root] = _nodes.Count;
        }
    }

    private readonly List<UiCanvas> _registered = new();

    /// <summary>A scene was unloaded: the last layout (made of its objects) and whatever points into it are let go
    /// of; the next layout is made afresh.</summary>
    internal void SceneUnloaded()
    {
        _nodes.Clear();
        _ends.Clear();
        _moved.Clear();
        _scratch.Clear();
        _index.Clear();
        _canvases.Clear();
        _hovered.Clear();
        _registered.RemoveAll(c => c.IsGone);
        if (_down is { IsGone: true }) _down = null;
        if (_focused is { IsGone: true }) _focused = null;
        _laidOutScene = null;
        _laidOutStamp = -1;
    }

    internal void AddCanvas(UiCanvas c)
    {
        if (!_registered.Contains(c)) _registered.Add(c);
        Stamp++;
    }

    internal void RemoveCanvas(UiCanvas c)
    {
        _registered.Remove(c);
        Stamp++;
    }

    private void CollectCanvases(Scene kept, Scene? current)
    {
        for (int i = 0; i < _registered.Count; i++)
        {
            var c = _registered[i];
            if (c.IsGone || !c.IsActiveAndEnabled) continue;
            var scene = c.Object.Scene;
            if (scene != kept && scene != current) continue;
            // A canvas inside another canvas is laid out as part of the outer one.
            if (c.Object.Parent?.GetInParents<UiCanvas>() != null) continue;
            _canvases.Add((c, _canvases.Count));
        }
    }

    private static T? Find<T>(SceneObject o) where T : Component
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T t && !t.IsGone) return t;
        return null;
    }

    private void Walk(SceneObject o, ScreenRect parent, ScreenRect clip, UiCanvas canvas, float scale, UiScrollView? parentView)
    {
        if (!o.ActiveInHierarchy) return;
        UiRect? ur = null;
        UiSlider? slider = null;
        UiScrollbar? bar = null;
        UiScrollView? ownView = null;
        UiMask? mask = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r when ur == null && !r.IsGone: ur = r; break;
                case UiSlider sl when slider == null && !sl.IsGone: slider = sl; break;
                case UiScrollbar sb when bar == null && !sb.IsGone: bar = sb; break;
                case UiScrollView sv when ownView == null && !sv.IsGone: ownView = sv; break;
                case UiMask m when mask == null && !m.IsGone: mask = m; break;
            }
        }
        var rect = ur != null ? ur.ComputeIn(parent, scale) : parent;

        // Content of a scroll view is moved by the view's position.
        var view = parentView;
        if (view != null && view.Content != null && view.Content.Object == o)
        {
            float viewLen = view.Horizontal ? parent.Width : parent.Height;
            float contentLen = view.Horizontal ? rect.Width : rect.Height;
            float extra = MathF.Max(0, contentLen - viewLen);
            float shift = extra * view.Position;
            if (view.SnapStep > 0 && extra > 0)
            {
                float step = view.SnapStep * scale;
                shift = MathF.Min(extra, MathF.Round(shift / step) * step);
            }
            view.Shift = shift;
            if (view.Scrollbar != null) view.Scrollbar.Size = contentLen > 0 ? MathF.Min(1f, viewLen / contentLen) : 1f;
            rect = view.Horizontal ? rect with { X = rect.X - shift } : rect with { Y = rect.Y - shift };
        }
        if (ur != null) ur.Screen = rect;

        if (slider != null && slider.IsActiveAndEnabled)
        {
            float t = slider.Normalized;
            // A fill or handle below the slider is walked after this, by what is set here: setting it counts as no
            // change (else a slider moving every frame, a fuel gauge, lays the whole UI out twice a frame). One
            // elsewhere is laid out again once its change is counted.
            if (slider.Fill is { } fill)
            {
                var (fmin, fmax) = slider.Direction.FillAnchors(t);
                if (IsBelow(fill.Object, o)) fill.PlaceQuietly(fmin, fmax, fill.OffsetMin, fill.OffsetMax);
                else (fill.AnchorMin, fill.AnchorMax) = (fmin, fmax);
            }
            if (slider.Handle is { } handle)
            {
                var (mn, mx) = slider.Direction.FillAnchors(t);
                var at = slider.Direction.IsVertical() ? new Vector2(0.5f, slider.Direction == UiDirection.TopToBottom ? mx.Y : mn.Y)
                                                       : new Vector2(slider.Direction == UiDirection.LeftToRight ? mx.X : mn.X, 0.5f);
                var size = handle.SizeDelta;
                if (IsBelow(handle.Object, o)) handle.PlaceQuietly(at, at, -size * 0.5f, size * 0.5f);
                else
                {
                    handle.AnchorMin = at;
                    handle.AnchorMax = at;
                    handle.OffsetMin = -size * 0.5f;
                    handle.OffsetMax = size * 0.5f;
                }
            }
        }
        if (bar != null && bar.Handle != null && bar.IsActiveAndEnabled)
            (bar.Handle.AnchorMin, bar.Handle.AnchorMax) = bar.Direction.HandleAnchors(bar.Value, bar.Size);

        Add(o, rect, clip, canvas);
        bool clips = (ownView != null && ownView.IsActiveAndEnabled) || (mask != null && mask.IsActiveAndEnabled);
        var childClip = clips ? clip.Intersect(rect) : clip;
        var children = o.Children;
        int self = _ends.Count - 1;
        for (int i = 0; i < children.Count; i++) Walk(children[i], rect, childClip, canvas, scale, ownView);
        if (_walkInto == null) _ends[self] = _nodes.Count;
    }

    private void Add(SceneObject o, ScreenRect rect, ScreenRect clip, UiCanvas canvas)
    {
        o.LaidOut = true;
        if (_walkInto != null)
        {
            _walkInto.Add(new UiNode(o, rect, clip, canvas));
            return;
        }
        _nodes.Add(new UiNode(o, rect, clip, canvas));
        _ends.Add(_nodes.Count);
        _indexStale = true;
    }

    /// <summary>The rectangle of an object at the last layout, if it was laid out (active, under an active canvas).</summary>
    public ScreenRect? RectOf(SceneObject o) => Index.TryGetValue(o, out int i) && i < _nodes.Count ? _nodes[i].Rect : null;

    private Dictionary<SceneObject, int> Index
    {
        get
        {
            if (_indexStale)
            {
                _index.Clear();
                for (int i = 0; i < _nodes.Count; i++) _index[_nodes[i].Object] = i;
                _indexStale = false;
            }
            return _index;
        }
    }

    /// <summary>
    /// A summary of what the last layout would paint now: every node's rectangle and clip, and the look of its
    /// images and texts (colour, button tint, sprite, fill, text and its style). Equal summaries paint the same.
    /// </summary>
    public long Look()
    {
        var h = new LookHash();
        h.Add(_nodes.Count);
        for (int n = 0; n < _nodes.Count; n++)
        {
            var node = _nodes[n];
            var o = node.Object;
            if (!o.ActiveInHierarchy) continue;
            h.Add(n);
            Add(ref h, node.Rect);
            Add(ref h, node.Clip);
            h.Add(node.Canvas.Scale);
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case UiImage img when img.IsShown:
                        h.Add(1);
                        h.Add(img.Color);
                        h.Add(img.Sprite);
                        h.Add((int)img.Kind | (int)img.FillMethod << 4 | (img.FillFromEnd ? 256 : 0) | (img.PreserveAspect ? 512 : 0) | (img.MirrorX ? 1024 : 0));
                        h.Add(img.FillAmount);
                        h.Add(img.Rotation);
                        h.Add(img.CameraPicture?.GetHashCode() ?? 0);
                        break;
                    case UiText text when text.IsShown:
                        h.Add(2);
                        h.Add(text.Color);
                        h.Add(text.Text);
                        h.Add(text.Size);
                        h.Add((int)text.Alignment | (text.Bold ? 256 : 0) | (text.Wrap ? 512 : 0));
                        break;
                    case UiButton b when !b.IsGone:
                        h.Add(3);
                        h.Add(b.Tint);
                        break;
                }
            }
        }
        return h.Value;
    }

    private static void Add(ref LookHash h, ScreenRect r)
    {
        h.Add(r.X); h.Add(r.Y); h.Add(r.Width); h.Add(r.Height);
    }

    // ---------------------------------------------------------------- hit-testing

    /// <summary>The topmost shown graphic that blocks the pointer at a point (within its clip), or null.</summary>
    public UiGraphic? GraphicAt(Vector2 p)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Rect.Contains(p) || !n.Clip.Contains(p)) continue;
            var comps = n.Object.Components;
            for (int k = comps.Count - 1; k >= 0; k--)
            {
                if (comps[k] is UiGraphic g && g.BlocksPointer && g.IsShown) return g;
            }
        }
        return null;
    }

    /// <summary>
    /// The control a press at a point goes to: the nearest control on the topmost blocking graphic's object or its
    /// ancestors, usable or not; null when the graphic is a cover or belongs to no control.
    /// </summary>
    public UiControl? ControlAt(Vector2 p) => ControlOf(GraphicAt(p));

    private static UiControl? ControlOf(UiGraphic? g)
    {
        if (g == null || !g.PassesToButton) return null;
        for (var o = g.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiControl ctl && !ctl.IsGone && ctl.Enabled) return ctl;
            }
            if (o.Get<UiCanvas>() != null) break;
        }
        return null;
    }

    /// <summary>The usable button a press at a point would press, or null (covered, unusable, or none there).</summary>
    public UiButton? ButtonAt(Vector2 p) => ControlAt(p) is UiButton b && b.IsUsable ? b : null;

    /// <summary>Presses whatever usable button is topmost at a point now; false when nothing was pressed.</summary>
    public bool PressAt(Vector2 p)
    {
        var b = ButtonAt(p);
        return b != null && b.Press();
    }

    // ---------------------------------------------------------------- input

    internal void HandleInput(IInput input)
    {
        if (!HandlesInput) return;
        HandlePointer(input);
        HandleKeys(input);
    }

    private void HandlePointer(IInput input)
    {
        var p = input.Pointer;
        var hit = GraphicAt(p);
        PointerOverUi = hit != null;
        var at = ControlOf(hit);

        float wheel = input.Axis(UiKeys.Scroll);
        if (wheel != 0 && hit != null)
        {
            var view = hit.Object.GetInParents<UiScrollView>();
            if (view != null && view.IsActiveAndEnabled && (view.Scrollbar == null || view.Scrollbar.IsUsable))
                view.Position -= wheel * WheelStep;
        }

        foreach (var h in _hovered) h.Hovered = false;
        _hovered.Clear();
        if (at != null)
        {
            at.Hovered = true;
            _hovered.Add(at);
        }

        if (input.PointerPressed)
        {
            _down = at != null && at.IsUsable ? at : null;
            Drag(_down, p);
            if (_down is UiButton pressed) pressed.Call(pressed.OnPointerDown);
        }
        else if (input.PointerHeld && _down != null)
        {
            Drag(_down, p);
        }
        if (_down is UiButton held) held.Held = input.PointerHeld && at == held && !input.PointerReleased;

        if (input.PointerReleased)
        {
            var down = _down;
            _down = null;
            if (down is UiButton b)
            {
                b.Held = false;
                if (!b.IsGone) b.Call(b.OnPointerUp);
                if (at == b && !b.IsGone) b.Press();
            }
        }
        if (_down != null && _down.IsGone) _down = null;
    }

    private void Drag(UiControl? c, Vector2 p)
    {
        if (c == null || !c.IsUsable) return;
        var rect = RectOf(c.Object);
        if (rect == null) return;
        if (c is UiSlider s) s.Normalized = s.Direction.ShareAt(rect.Value, p);
        else if (c is UiScrollbar sb) sb.Value = sb.Direction.ShareAt(rect.Value, p, sb.Size);
    }

    private void HandleKeys(IInput input)
    {
        // Most frames no key went down at all: nothing below would do anything.
        if (input is InputState { AnyButtonPressed: false, BackPressed: false }) return;
        Vector2 dir = Vector2.Zero;
        if (input.ButtonPressed(UiKeys.Up)) dir = new Vector2(0, -1);
        else if (input.ButtonPressed(UiKeys.Down)) dir = new Vector2(0, 1);
        else if (input.ButtonPressed(UiKeys.Left)) dir = new Vector2(-1, 0);
        else if (input.ButtonPressed(UiKeys.Right)) dir = new Vector2(1, 0);
        bool submit = input.ButtonPressed(UiKeys.Submit);
        bool back = BackPressesCancel && input.BackPressed;
        string? shortcut = null;
        lock (UiButton.ShortcutNames)
        {
            foreach (var name in UiButton.ShortcutNames)
            {
                if (!input.ButtonPressed(name)) continue;
                shortcut = name;
                break;
            }
        }
        if (dir == Vector2.Zero && !submit && !back && shortcut == null) return;

        var buttons = NavigableButtons();
        var panel = buttons.Count > 0 ? PanelOf(buttons[0].Object).Get<UiPanel>() : null;

        // A key that presses a button of the front panel comes first: it does not also move the focus.
        if (shortcut != null)
        {
            foreach (var b in buttons)
            {
                if (b.Shortcut.Length == 0 || !input.ButtonPressed(b.Shortcut)) continue;
                b.Press();
                return;
            }
        }
        if (back)
        {
            var cancel = panel?.CancelButton;
            if (cancel != null && buttons.Contains(cancel))
            {
                (input as InputState)?.TakeBack();
                cancel.Press();
                return;
            }
        }
        if (dir == Vector2.Zero && !submit) return;

        var focus = Focused;
        if (focus != null && !buttons.Contains(focus)) focus = null;
        var preferred = panel?.DefaultButton is { } d && buttons.Contains(d) ? d : null;
        if (focus == null)
        {
            // Enter presses the panel's own choice; otherwise the first key only picks a button, and presses nothing.
            if (submit && preferred != null)
            {
                SetFocus(preferred);
                preferred.Press();
                return;
            }
            SetFocus(preferred ?? (buttons.Count > 0 ? buttons[0] : null));
            return;
        }
        if (submit)
        {
            if (IsReachable(focus)) focus.Press();
            return;
        }
        // A button that steps a value (a setting) takes Left and Right itself.
        if (dir.Y == 0 && focus.OnStep is { } step)
        {
            focus.Call(() => step(dir.X > 0 ? 1 : -1));
            return;
        }
        SetFocus(Neighbour(focus, buttons, dir) ?? focus);
    }

    /// <summary>Gives keyboard focus to a button (null: none).</summary>
    public void SetFocus(UiButton? b)
    {
        if (_focused != null) _focused.Focused = false;
        _focused = b;
        if (b != null) b.Focused = true;
    }

    private UiButton? Neighbour(UiButton from, List<UiButton> buttons, Vector2 dir)
    {
        var c0 = RectOf(from.Object)?.Center ?? Vector2.Zero;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == from) continue;
            var d = (RectOf(b.Object)?.Center ?? Vector2.Zero) - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    /// <summary>
    /// The buttons keys can reach: usable ones whose centre a press would reach (not covered by anything that takes
    /// presses, such as a lock icon, and not clipped away), in the front-most panel that has any, in draw order.
    /// </summary>
    public List<UiButton> NavigableButtons()
    {
        var list = new List<UiButton>();
        SceneObject? front = null;
        for (int i = _nodes.Count - 1; i >= 0 && front == null; i--)
        {
            var b = _nodes[i].Object.Get<UiButton>();
            if (b != null && IsNavigable(b)) front = PanelOf(b.Object);
        }
        if (front == null) return list;
        foreach (var n in _nodes)
        {
            var b = n.Object.Get<UiButton>();
            if (b != null && PanelOf(n.Object) == front && IsNavigable(b)) list.Add(b);
        }
        return list;
    }

    /// <summary>A press at the button's centre would press it: usable, laid out, and nothing on top that takes the press.</summary>
    public bool IsReachable(UiButton b)
    {
        if (!b.IsUsable || !Index.TryGetValue(b.Object, out int i)) return false;
        var n = _nodes[i];
        if (n.Rect.Width <= 0 || n.Rect.Height <= 0) return false;
        return ControlAt(n.Rect.Center) == b;
    }

    private bool IsNavigable(UiButton b)
    {
        if (!IsReachable(b)) return false;
        var n = _nodes[Index[b.Object]];
        if (!n.Canvas.Navigable) return false;
        for (var p = b.Object.Parent; p != null && p != n.Canvas.Object; p = p.Parent)
        {
            if (p.Get<UiPanel>() is { Navigable: false }) return false;
        }
        return true;
    }

    /// <summary>The panel an object belongs to: the nearest ancestor marked as a panel, else the canvas child it lies under.</summary>
    public static SceneObject PanelOf(SceneObject o)
    {
        SceneObject cur = o;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.Get<UiPanel>() != null) return p;
            if (p.Get<UiCanvas>() != null) return cur == o && o.Get<UiPanel>() == null ? p : cur;
            cur = p;
        }
        return cur;
    }

    // ---------------------------------------------------------------- queries for scripts

    /// <summary>
    /// The topmost shown button whose object is named <paramref name="name"/>, or whose operation is
    /// <paramref name="name"/> (with <paramref name="argument"/> when one is given). Usable or not: clicking it
    /// shows what a player would get.
    /// </summary>
    public UiButton? FindButton(string name, string? argument = null)
    {
        UiButton? byOperation = null;
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            var b = n.Object.Get<UiButton>();
            if (b == null || !b.IsActiveAndEnabled) continue;
            if (argument == null && n.Object.Name == name) return b;
            if (byOperation == null && b.OperationName == name && (argument == null || b.Argument == argument)) byOperation = b;
        }
        return byOperation;
    }

    /// <summary>The screen centre of a laid-out object, in window pixels.</summary>
    public Vector2? CenterOf(SceneObject o) => RectOf(o)?.Center;
}
