using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Audio;

namespace Kerbside.Game.Camera;

/// <summary>
/// A bunch of balloons floating over the road by the fairground: the first body to drive through its volume sets
/// it free (the balloon sound through the sound player), and the bunch rises at <see cref="riseSpeed"/> and swells
/// a little until it goes <see cref="flySeconds"/> later. Its layer decides what it sees (in the city: only the
/// player's bus). It counts game time, so a freed bunch hangs still while the game is paused.
/// </summary>
public sealed class BalloonPickup : Component, IVolumeListener
{
    public float riseSpeed = 4f;
    public float flySeconds = 3f;

    /// <summary>The balloons, the part that flies off (the volume stays behind, switched off).</summary>
    public SceneObject? bunch;

    public bool Freed { get; private set; }

    private float _flown;

    public void OnVolumeEnter(Collider other)
    {
        if (Freed) return;
        Freed = true;
        PlaySound.Current?.PlayBaloonGainSound();
        var volume = Object.Get<BoxCollider>();
        if (volume != null) volume.Enabled = false;
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) { }

    protected override void OnFrame()
    {
        if (!Freed || bunch == null) return;
        _flown += Time.FrameTime;
        bunch.LocalPosition += new Vector3(0, riseSpeed * Time.FrameTime, 0);
        bunch.LocalScale = Vector3.One * (1f + 0.15f * MathF.Min(1f, _flown / flySeconds));
        if (_flown >= flySeconds) Destroy(Object);
    }
}
