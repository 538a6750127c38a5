using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Autopilot;

/// <summary>
/// The controls the autopilot works, the same a player has: the axes "Vertical" (throttle up, brake down) and
/// "Horizontal" (steering), the button "Jump" (handbrake), and pointer clicks on the screen.
/// </summary>
public interface IDriverControls
{
    void SetAxis(string name, float value);
    void SetButton(string name, bool held);

    /// <summary>Presses the pointer at a point (window pixels) in the coming frame.</summary>
    void Click(Vector2 point);
}

/// <summary>Controls written straight into the runtime's input state (tests, the bench, headless tools).</summary>
public sealed class InputStateControls : IDriverControls
{
    private readonly InputState _input;

    public InputStateControls(InputState input) => _input = input;

    public void SetAxis(string name, float value) => _input.SetAxis(name, value);
    public void SetButton(string name, bool held) => _input.SetButton(name, held);
    public void Click(Vector2 point) => _input.Click(point);
}
