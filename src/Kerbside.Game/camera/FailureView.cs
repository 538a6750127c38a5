using Kerbside.Engine;
using Kerbside.Game.Level;

namespace Kerbside.Game.Camera;

/// <summary>
/// When the level fails the bus package's camera stops following; from then on the driving camera keeps its
/// height and trails the bus's horizontal moves through its <see cref="CameraFollow"/>, so the player watches a
/// bus that went over a quay sink below the camera instead of out of the picture.
/// </summary>
public sealed class FailureView : Component
{
    public CameraFollow follow = null!;

    protected override void OnLateFrame()
    {
        if (follow.Enabled) return;
        if (G_manager.instance is not { IsGone: false } gm || !gm.islevel_failed) return;
        if (G_manager.car is not { IsGone: false } bus) return;
        follow.target = bus;
        follow.Enabled = true;
    }
}
