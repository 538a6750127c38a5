using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Level;

/// <summary>
/// A finish line: the first body to enter its trigger volume (whatever it is) plays its sound, asks the level
/// manager to complete the level, and the line removes itself 2 s later.
/// </summary>
public sealed class Finishpoint : Component, IVolumeListener
{
    private AudioSource? playsound;

    protected override void OnStart() => playsound = Object.Get<AudioSource>();

    public void OnVolumeEnter(Collider other)
    {
        playsound?.Play();
        G_manager.Instance.isComplete = true;
        Destroy(Object, 2f);
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) { }
}
