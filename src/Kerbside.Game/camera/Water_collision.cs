using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Game.Audio;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Game.Camera;

/// <summary>
/// A water zone below the surface: any body that enters it splashes and asks the level manager to fail the level
/// (the manager does so as soon as the level is being played). The splash source is class-wide: the last zone to
/// start provides it. The zone does not look at what entered; its layer decides what it sees (in the city: only
/// the player's bus).
/// </summary>
public sealed class Water_collision : Component, IVolumeListener
{
    /// <summary>The splash, shared by every water zone.</summary>
    public static AudioSource? playsound
    {
        get => GameRun.Current.waterSplash;
        set => GameRun.Current.waterSplash = value;
    }

    protected override void OnStart() => playsound = Object.Get<AudioSource>();

    private readonly BodyEntries _bodies = new();

    public void OnVolumeEnter(Collider other)
    {
        if (!_bodies.Enter(other)) return;
        // Through the sound player, so the effects switch rules the splash as it does every effect.
        PlaySound.PlayEffect(playsound, null, 1f, false);
        G_manager.Instance.SayWhyFailed(G_manager.FailedInWater);
        G_manager.Instance.isLevelFailed = true;
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) => _bodies.Leave(other);
}
