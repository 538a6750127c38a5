using Kerbside.Game.AdNetworks;

namespace Kerbside.Game.Tests;

/// <summary>The full-screen ad's close button takes the host's pointer reports like any button: a press and its
/// release within one frame close it, and so does a press held over frames.</summary>
public class AdCloseClickTests
{
    [Theory]
    [InlineData(0)]  // press and release reported before the same frame
    [InlineData(1)]  // released a frame later
    [InlineData(5)]  // a deliberate press
    public void A_click_on_the_ads_close_closes_it_however_short(int framesHeld)
    {
        var f = new AdsFixture().Settle();
        double watched = -1;
        f.Screen.ShowFullScreen(new AdCreative("test", AdFormat.Interstitial, "unit", 1), w => watched = w);
        f.RunReal(1.2);
        var close = f.CloseButton!;
        Assert.True(close.IsUsable);
        f.World.Input.Pointer = f.Ui.CenterOf(close.Object)!.Value;
        f.World.Run(1);
        f.World.Input.PointerEvent(true);
        for (int i = 0; i < framesHeld; i++) f.World.Run(1);
        f.World.Input.PointerEvent(false);
        f.World.Run(2);
        Assert.Equal(0, f.Screen.FullScreenCount);
        Assert.True(watched >= 1);
        Assert.Null(f.CloseButton);
        Assert.False(f.World.Input.PointerHeld);
    }
}
