using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// The bus parked in the garage behind the main menu and the other screens while the showcase is away: the
/// bus last chosen for a level.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>The showcase; the parked bus shows only while it is hidden.</summary>
    public SceneObject? Showcase;

    /// <summary>The four parked models by bus number, under a child of this object.</summary>
    public SceneObject[] Buses = Array.Empty<SceneObject>();

    protected override void OnLateFrame()
    {
        bool away = Showcase == null || !Showcase.ActiveSelf;
        int chosen = Math.Clamp(Store.GetInt(PrefKeys.SelectedVehicle), 0, Math.Max(0, Buses.Length - 1));
        for (int i = 0; i < Buses.Length; i++) Buses[i].SetActive(away && i == chosen);
    }
}
