using Kerbside.Engine;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// The promotion panel: shows one promotion of the maker's other games at a time; its close button swaps to a
/// promotion drawn at random (the same one may come up again), and each promotion's button opens its store page.
/// Public fields are the scene's.
/// </summary>
public class Ad_Manager : Component
{
    /// <summary>The promotions, one panel each; exactly one is shown at a time.</summary>
    public SceneObject[] ads = Array.Empty<SceneObject>();

    /// <summary>The panel's close button.</summary>
    public SceneObject cancelBtn = null!;

    /// <summary>The promotion links, promotion 1 first.</summary>
    public string[] promoUrls = Array.Empty<string>();

    /// <summary>Index of the promotion shown.</summary>
    private int adCounter;

    /// <summary>The promotion shown now (its index in <see cref="ads"/>).</summary>
    public int Shown => adCounter;

    protected override void OnStart() => adCounter = 0;

    /// <summary>The close button: hides itself, swaps to a random promotion and comes back 0.02 s of game time later.</summary>
    public void CloseAd()
    {
        cancelBtn.SetActive(false);
        int old = adCounter;
        adCounter = Random.Range(0, ads.Length);
        ads[old].SetActive(false);
        ads[adCounter].SetActive(true);
        After(nameof(CancelBtn), 0.02f, CancelBtn);
    }

    public void CancelBtn() => cancelBtn.SetActive(true);

    /// <summary>Opens promotion <paramref name="n"/> (from 1).</summary>
    private void Open(int n) => App.OpenUrl(promoUrls[n - 1]);

    public void OpenPromo01() => Open(1);

    public void OpenPromo02() => Open(2);

    public void OpenPromo03() => Open(3);

    public void OpenPromo04() => Open(4);

    public void OpenPromo05() => Open(5);

    public void OpenPromo06() => Open(6);

    public void OpenPromo07() => Open(7);

    public void OpenPromo08() => Open(8);

    public void OpenPromo09() => Open(9);

    public void OpenPromo10() => Open(10);

    public void OpenPromo11() => Open(11);

    public void OpenPromo12() => Open(12);

    public void OpenPromo13() => Open(13);

    public void OpenPromo14() => Open(14);

    public void OpenPromo15() => Open(15);

    public void OpenPromo16() => Open(16);

    public void OpenPromo17() => Open(17);

    public void OpenPromo18() => Open(18);

    public void OpenPromo19() => Open(19);

    public void OpenPromo20() => Open(20);

    public void OpenPromo21() => Open(21);

    public void OpenPromo22() => Open(22);

    public void OpenPromo23() => Open(23);

    /// <summary>The operation of promotion <paramref name="n"/> (from 1), as the promotion buttons are bound.</summary>
    public Action PromoOperation(int n) => n switch
    {
        1 => OpenPromo01,
        2 => OpenPromo02,
        3 => OpenPromo03,
        4 => OpenPromo04,
        5 => OpenPromo05,
        6 => OpenPromo06,
        7 => OpenPromo07,
        8 => OpenPromo08,
        9 => OpenPromo09,
        10 => OpenPromo10,
        11 => OpenPromo11,
        12 => OpenPromo12,
        13 => OpenPromo13,
        14 => OpenPromo14,
        15 => OpenPromo15,
        16 => OpenPromo16,
        17 => OpenPromo17,
        18 => OpenPromo18,
        19 => OpenPromo19,
        20 => OpenPromo20,
        21 => OpenPromo21,
        22 => OpenPromo22,
        23 => OpenPromo23,
        _ => throw new ArgumentOutOfRangeException(nameof(n), n, "promotions are 1 to 23"),
    };
}
