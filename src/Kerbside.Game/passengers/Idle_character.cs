using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace Kerbside.Game.Passengers;

/// <summary>A person standing still: keeps its controller's "speed" at 0.</summary>
public sealed class Idle_character : Component
{
    /// <summary>The person's animation controller (set in the scene).</summary>
    public Animator? Idle_Animation;

    protected override void OnFrame()
    {
        var a = Idle_Animation;
        if (a == null) return;
        a.SetFloat("speed", 0f);
        // Nothing to keep until something sets one of the controller's parameters, which wakes it (in the same frame,
        // when its turn is still to come): a crowd standing at its stops costs nothing a frame.
        a.WakeOnParameterChange(this);
        Sleep();
    }
}
