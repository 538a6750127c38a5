using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace Kerbside.Game.Passengers;

/// <summary>
/// A person walking along the pavement in +x by 0.01 per physics step, jumping back to x = 65 whenever x has
/// reached 80. Walkers are placed on pavements that cross that band.
/// </summary>
public sealed class Character_walk : Component
{
    public const float StepDistance = 0.01f;
    public const float BandStart = 65f;
    public const float BandEnd = 80f;

    private float x;

    /// <summary>The walker's animation controller (set in the scene).</summary>
    public Animator? walk_Animation;

    /// <summary>The walker's current world x.</summary>
    public float X => x;

    protected override void OnStart() => x = Object.Position.X;

    protected override void OnPhysicsStep()
    {
        walk_Animation?.SetBool("Grounded", true);
        if (x < BandEnd)
        {
            x += StepDistance;
            var p = Object.Position;
            Object.Position = new System.Numerics.Vector3(x, p.Y, p.Z);
        }
        else
        {
            x = BandStart;
        }
    }
}
