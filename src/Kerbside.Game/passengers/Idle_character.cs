using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace Kerbside.Game.Passengers;

/// <summary>A person standing still: keeps its controller's "speed" at 0.</summary>
public sealed class Idle_character : Component
{
    /// <summary>The person's animation controller (set in the scene).</summary>
    public Animator? Idle_Animation;

    protected override void OnFrame() => Idle_Animation?.SetFloat("speed", 0f);
}
