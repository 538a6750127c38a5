using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace Kerbside.Game.Passengers;

/// <summary>
/// A passenger getting off the bus: created at the bus's door, it stands 1 s, walks straight ahead along its own
/// forward axis at 0.4 units per second for 6 s, and is then removed.
/// </summary>
public sealed class DropCharacter : Component
{
    public const float StandSeconds = 1f;
    public const float WalkSeconds = 6f;
    public const float WalkPace = 0.4f;

    private Animator? m_animator;

    /// <summary>Value of "MoveSpeed" while walking (it does not set the pace).</summary>
    public float speed = 1f;

    private bool m_isGrounded;
    private bool isWalk;

    /// <summary>The passenger is walking away.</summary>
    public bool IsWalking => isWalk;

    protected override void OnStart()
    {
        m_animator = Object.GetInTree<Animator>();
        m_isGrounded = true;
        After(nameof(walk), StandSeconds, walk);
    }

    /// <summary>Starts the walk away; the passenger is removed when it ends.</summary>
    public void walk()
    {
        m_isGrounded = true;
        m_animator?.SetBool("Grounded", m_isGrounded);
        m_animator?.SetFloat("MoveSpeed", speed);
        isWalk = true;
        Destroy(Object, WalkSeconds);
    }

    protected override void OnFrame()
    {
        if (!isWalk) return;
        Object.Position += Object.Forward * (WalkPace * Time.FrameTime);
    }
}
