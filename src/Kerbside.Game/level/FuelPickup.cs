using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Audio;

namespace Kerbside.Game.Level;

/// <summary>
/// A fuel can over the road: the first body to drive through its volume fills the level's energy bar to the top,
/// the fuel sound plays and the can goes. Its layer decides what it sees (in the city: only the player's bus).
/// </summary>
public sealed class FuelPickup : Component, IVolumeListener
{
    /// <summary>The bar this can fills.</summary>
    public Energy_Bar bar = null!;

    private bool _taken;

    public void OnVolumeEnter(Collider other)
    {
        if (_taken) return;
        _taken = true;
        bar.energybar.Value = bar.energybar.Max;
        PlaySound.Current?.PlayFuelGainSound();
        Destroy(Object);
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) { }
}
