using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Standard input as the game sees it. The host (keyboard, mouse, gamepad) or a test (a script) fills an
/// <see cref="InputState"/> before each frame.
/// </summary>
public interface IInput
{
    /// <summary>"Vertical" or "Horizontal", −1 … 1 (0 for an unknown name).</summary>
    float Axis(string name);

    /// <summary>A button held this frame ("Vertical", "Jump", or a key name such as "C").</summary>
    bool Button(string name);

    /// <summary>A button that went down this frame.</summary>
    bool ButtonPressed(string name);

    /// <summary>The back key (Escape) went down this frame.</summary>
    bool BackPressed { get; }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    Vector2 Pointer { get; }

    bool PointerHeld { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }
}

/// <summary>The input of one frame, written by the host or a test, read by the game.</summary>
public sealed class InputState : IInput
{
    private readonly Dictionary<string, float> _axes = new();
    private readonly HashSet<string> _held = new();
    private readonly HashSet<string> _pressed = new();
    private readonly HashSet<string> _heldLastFrame = new();
    private bool _pointerHeldLast;

    public float Axis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public bool Button(string name) => _held.Contains(name);
    public bool ButtonPressed(string name) => _pressed.Contains(name);

    /// <summary>Some button went down this frame.</summary>
    public bool AnyButtonPressed => _pressed.Count > 0;

    public bool BackPressed { get; private set; }
    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    private bool _backQueued;
    private bool _pointerPressQueued;
    private readonly HashSet<string> _tapQueued = new();
    private readonly HashSet<string> _tapHeld = new();
    private readonly Queue<bool> _pointerEvents = new();

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    public void SetButton(string name, bool held)
    {
        if (held) _held.Add(name);
        else _held.Remove(name);
    }

    /// <summary>Queues a press of a button for the next frame: held (and pressed) in that frame only.</summary>
    public void Tap(string name) => _tapQueued.Add(name);

    /// <summary>Queues a press of the back key for the next frame.</summary>
    public void PressBack() => _backQueued = true;

    /// <summary>Something in front of the game (a full-screen ad, kept across loads, so it runs first) took this
    /// frame's back key: the game's own components no longer see it.</summary>
    public void TakeBack() => BackPressed = false;

    /// <summary>Queues a pointer press (down and up) at a point for the next frame.</summary>
    public void Click(Vector2 at)
    {
        Pointer = at;
        _pointerPressQueued = true;
    }

    /// <summary>
    /// The host saw the pointer's button go down (true) or up (false). A host that reports every change this way
    /// leaves <see cref="PointerHeld"/> to the reports: however short a press, it counts. A frame takes at most
    /// one press and the release that follows it (a click within one frame), or one release; a second click
    /// waits for the next frame, so none is lost.
    /// </summary>
    public void PointerEvent(bool down) => _pointerEvents.Enqueue(down);

    /// <summary>Called by the runtime at the start of each frame: works out this frame's edges.</summary>
    internal void BeginFrame()
    {
        foreach (var b in _tapHeld) _held.Remove(b);
        _tapHeld.Clear();
        foreach (var b in _tapQueued)
        {
            if (_held.Add(b)) _tapHeld.Add(b);
        }
        _tapQueued.Clear();
        _pressed.Clear();
        foreach (var b in _held) if (!_heldLastFrame.Contains(b)) _pressed.Add(b);
        _heldLastFrame.Clear();
        foreach (var b in _held) _heldLastFrame.Add(b);
        BackPressed = _backQueued;
        _backQueued = false;
        if (_pointerPressQueued)
        {
            PointerPressed = true;
            PointerReleased = true;
            _pointerPressQueued = false;
        }
        else if (_pointerEvents.Count > 0)
        {
            TakePointerEvents();
        }
        else
        {
            PointerPressed = PointerHeld && !_pointerHeldLast;
            PointerReleased = !PointerHeld && _pointerHeldLast;
        }
        _pointerHeldLast = PointerHeld;
    }

    private void TakePointerEvents()
    {
        bool held = _pointerHeldLast, pressed = false, released = false;
        if (held)
        {
            while (_pointerEvents.Count > 0 && !released) released = !_pointerEvents.Dequeue();
            held = !released;
        }
        else
        {
            while (_pointerEvents.Count > 0 && !pressed) pressed = _pointerEvents.Dequeue();
            if (pressed && _pointerEvents.TryPeek(out var next) && !next)
            {
                _pointerEvents.Dequeue();
                released = true;
            }
            held = pressed && !released;
        }
        PointerHeld = held;
        PointerPressed = pressed;
        PointerReleased = released;
    }

    /// <summary>Lets go of everything.</summary>
    public void Reset()
    {
        _axes.Clear();
        _held.Clear();
        _tapQueued.Clear();
        _tapHeld.Clear();
        _pointerEvents.Clear();
        PointerHeld = false;
    }
}
