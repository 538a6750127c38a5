using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Ads;

/// <summary>
/// The one entry point through which the screens ask for ads. One policy object serves the whole run: the
/// first one created keeps its object across scene loads, every later copy removes its own object.
/// The networks behind the placements come with the advertising work; until then every placement is
/// recorded in <see cref="Calls"/>, in order, and shows nothing.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The policy of the run; set by the first policy object created.</summary>
    public static AdManager? instance
    {
        get => GameRun.Current.adManager;
        set => GameRun.Current.adManager = value;
    }

    /// <summary>Raised while one of the game's own full-screen ads is in front.</summary>
    public bool isAdShow;

    /// <summary>Placement calls, oldest first (names of the operations).</summary>
    public List<string> Calls { get; } = new();

    protected override void OnCreate()
    {
        if (!Gone.Is(instance) && instance != this)
        {
            Destroy(Object);
            Enabled = false;
            return;
        }
        instance = this;
        if (Object.Parent == null) Scenes.KeepAcrossLoads(Object);
    }

    public void Interstitial_Main_First() => Calls.Add(nameof(Interstitial_Main_First));
    public void Interstitial_Video_First() => Calls.Add(nameof(Interstitial_Video_First));
    public void RewardedAd_Main_First() => Calls.Add(nameof(RewardedAd_Main_First));
    public void RewardedAd_Video_First() => Calls.Add(nameof(RewardedAd_Video_First));
    public void Main_Show_Banner() => Calls.Add(nameof(Main_Show_Banner));
    public void Main_Hide_Banner() => Calls.Add(nameof(Main_Hide_Banner));
}
