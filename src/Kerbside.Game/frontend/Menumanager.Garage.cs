using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// The garage: browsing the four buses, their statistic bars, prices and purchase, choosing the bus for the
/// level; and the claim panel of the one-time cash gift.
/// </summary>
public partial class Menumanager
{
    /// <summary>Cash the gift of the claim panel adds.</summary>
    public const int GiftCash = 100;

    /// <summary>The bus models of the showcase, by bus number; only the current one is shown.</summary>
    public SceneObject[] planes = Array.Empty<SceneObject>();

    /// <summary>Price of each bus as a decimal integer text, by bus number.</summary>
    public string[] vehiclePrices = Array.Empty<string>();

    public UiText vehiclePricePlaceHolder = null!;
    public UiText cashPlaceHolder = null!;
    public SceneObject buyButton = null!;

    /// <summary>Background of the price; shown and hidden with the buy button.</summary>
    public SceneObject priceBG = null!;

    /// <summary>Funds notice: a purchase lacked cash.</summary>
    public SceneObject displayMessageText = null!;

    /// <summary>Cash notice: select was pressed on a bus that is not owned.</summary>
    public SceneObject displayCashText = null!;

    public UiImage Speed = null!;
    public UiImage Handling = null!;
    public UiImage Acceleration = null!;

    /// <summary>Shown when the gift is granted (its sound and its burst).</summary>
    public SceneObject claimsound = null!;

    /// <summary>Bus in view, 0 to 3; the garage always opens on bus 0.</summary>
    internal int vehicleCounter;

    internal float speed, handling, acceleration;

    /// <summary>Speed, handling and acceleration of the four buses, as fill amounts of the bars.</summary>
    internal static readonly (float speed, float handling, float acceleration)[] Statistics =
    {
        (0.5f, 0.6f, 0.4f),
        (0.65f, 0.55f, 0.7f),
        (0.75f, 0.8f, 0.75f),
        (0.85f, 0.8f, 0.85f),
    };

    private void GarageRefresh()
    {
        updateVehicleStats(vehicleCounter);
        updateCashOptions(vehicleCounter);
    }

    /// <summary>Garage buttons: 0 previous bus, 1 next bus, 2 select, 3 back to the main menu.</summary>
    public void planeselection(int option)
    {
        Click();
        switch (option)
        {
            case 0:
            case 1:
            {
                displayMessageText.SetActive(false);
                planemodel.SetActive(true);
                int old = vehicleCounter;
                vehicleCounter = option == 0 ? (old == 0 ? 3 : old - 1) : (old == 3 ? 0 : old + 1);
                planes[old].SetActive(false);
                planes[vehicleCounter].SetActive(true);
                GarageRefresh();
                break;
            }
            case 2:
                if (Store.GetInt(PrefKeys.Vehicle(vehicleCounter)) == 1)
                {
                    planeSelection.SetActive(false);
                    planemodel.SetActive(false);
                    levelSelection.SetActive(true);
                    Store.SetInt(PrefKeys.SelectedVehicle, vehicleCounter);
                    return;
                }
                if (vehicleCounter == 0)
                {
                    // Bus 0 is always owned: no "not owned" notice over the level selection.
                    levelSelection.SetActive(true);
                    planeSelection.SetActive(false);
                    planemodel.SetActive(false);
                    Store.SetInt(PrefKeys.SelectedVehicle, 0);
                    return;
                }
                displayMessageText.SetActive(false);
                displayCashText.SetActive(true);
                After(nameof(EndMessage), 3f, EndMessage);
                break;
            case 3:
                displayMessageText.SetActive(false);
                planeSelection.SetActive(false);
                planemodel.SetActive(false);
                mainmenu.SetActive(true);
                GarageRefresh();
                break;
        }
    }

    /// <summary>Hides the cash notice.</summary>
    public void EndMessage() => displayCashText.SetActive(false);

    /// <summary>Hides the funds notice.</summary>
    public void disappearMessage() => displayMessageText.SetActive(false);

    public void buyVehicle()
    {
        Click();
        int cash = Store.GetInt(PrefKeys.Cash);
        if (!TryParsePrice(vehiclePrices[vehicleCounter], out int price)) return;
        if (cash < price)
        {
            displayCashText.SetActive(false);
            displayMessageText.SetActive(true);
            After(nameof(disappearMessage), 3f, disappearMessage);
            return;
        }
        Store.SetInt(PrefKeys.Vehicle(vehicleCounter), 1);
        Store.SetInt(PrefKeys.Cash, PrefKeys.AddCash(cash, -price));
        updateCashOptions(vehicleCounter);
        updateVehicleStats(vehicleCounter);
    }

    /// <summary>A price is a decimal integer text, an optional sign and digits with no grouping.</summary>
    internal static bool TryParsePrice(string? text, out int price) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out price);

    /// <summary>Claim panel: takes the one-time cash gift.</summary>
    public void claim_car()
    {
        Click();
        if (!Store.HasKey(PrefKeys.claimcar))
        {
            Store.SetInt(PrefKeys.claimcar, 1);
            Store.SetInt(PrefKeys.get_claim, 1);
            // The gift comes on top of what the player earned before claiming it.
            Store.SetInt(PrefKeys.Cash, PrefKeys.AddCash(Store.GetInt(PrefKeys.Cash), GiftCash));
            claimsound.SetActive(true);
        }
        After(nameof(Disappear_claimpanel), 1f, Disappear_claimpanel);
    }

    /// <summary>Claim panel: not now; it is offered again at the next start of the front end.</summary>
    public void Notnow() => Disappear_claimpanel();

    /// <summary>Closes the claim panel onto the screen it covered: the garage when the level's next-level button
    /// opened it underneath, else the main menu. A close that comes after the panel is gone (the claim's delayed
    /// close after Not now) changes nothing.</summary>
    public void Disappear_claimpanel()
    {
        if (!Claim_panel.ActiveSelf) return;
        Claim_panel.SetActive(false);
        bool screenBelow = planeSelection.ActiveSelf || levelSelection.ActiveSelf || SettingsPanel.ActiveSelf
            || QuitOptions.ActiveSelf || Loading.ActiveSelf;
        if (!screenBelow) mainmenu.SetActive(true);
    }

    /// <summary>Sets the targets of the statistic bars to bus <paramref name="veh"/>.</summary>
    public void updateVehicleStats(int veh)
    {
        if (veh < 0 || veh >= Statistics.Length) return;
        (speed, handling, acceleration) = Statistics[veh];
    }

    /// <summary>Shows the price of bus <paramref name="veh"/>, the cash, and the buy button when it is for sale.</summary>
    public void updateCashOptions(int veh)
    {
        vehiclePricePlaceHolder.Text = vehiclePrices[veh];
        cashPlaceHolder.Text = Store.GetInt(PrefKeys.Cash).ToString(CultureInfo.InvariantCulture);
        bool forSale = Store.GetInt(PrefKeys.Vehicle(veh)) == 0 && vehicleCounter != 0;
        buyButton.SetActive(forSale);
        priceBG.SetActive(forSale);
    }

    /// <summary>The bars blend toward their targets, 5 × frame time of the way each frame.</summary>
    private void MoveStatisticBars()
    {
        float t = Math.Clamp(5f * Time.FrameTime, 0f, 1f);
        Speed.FillAmount += (speed - Speed.FillAmount) * t;
        Handling.FillAmount += (handling - Handling.FillAmount) * t;
        Acceleration.FillAmount += (acceleration - Acceleration.FillAmount) * t;
    }
}
