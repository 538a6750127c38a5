using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Traffic;

/// <summary>A gate's barrier: whatever body enters its trigger volume switches the arm's animation on, for good.</summary>
public sealed class Barrier : Component, IVolumeListener
{
    /// <summary>The arm's animation, switched off in the scene until the barrier is triggered.</summary>
    public Animator barier = null!;

    public void OnVolumeEnter(Collider other) => barier.Enabled = true;

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) { }
}
