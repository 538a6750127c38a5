namespace Kerbside.Game.Common;

/// <summary>
/// The game keeps some state in static fields on purpose (it outlives scene loads). Tests start each run
/// from a clean slate through <see cref="Reset"/>; every class with such fields adds its reset here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        Level.G_manager.ResetStatics();
        Ads.AdManager.ResetStatics();
        Vehicle.BusSettings.ResetStatics();
        Vehicle.BusControls.ResetStatics();
        Level.Energy_Bar.ResetStatics();
        FrontEnd.Menumanager.ResetStatics();
        Audio.MyAudioSettings.ResetStatics();
        Audio.PlaySound.ResetStatics();
        FrontEnd.ScrollbarIncrementer.ResetStatics();
        Passengers.Car_Parking.ResetStatics();
        Passengers.BusStop.ResetStatics();
        Passengers.Character_Animation.ResetStatics();
        Passengers.Gm.ResetStatics();
    }
}
