using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>
/// Every key of the preferences store, written once here. Keys are compared exactly, blanks and case
/// included ("Vehicle 1" has a blank; "forthFirstTime", "eightFirstTime" and "11FirstTime" are spelled so).
/// </summary>
public static class PrefKeys
{
    /// <summary>The player's cash.</summary>
    public const string Cash = "Cash";

    /// <summary>Bus chosen for the next level, 0 to 3.</summary>
    public const string SelectedVehicle = "SelectedVehicle";

    /// <summary>Prefix of the ownership keys of buses 1 to 3 ("Vehicle 1" … "Vehicle 3").</summary>
    public const string VehiclePrefix = "Vehicle ";

    /// <summary>Level to play, 1 to 12.</summary>
    public const string LevelLoad = "LevelLoad";

    /// <summary>Number of the level last completed for the first time.</summary>
    public const string LockLevel = "LockLevel";

    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string FirstTime = "FirstTime";
    public const string SFX = "SFX";
    public const string BackgroundSound = "BackgroundSound";
    public const string claimcar = "claimcar";
    public const string get_claim = "get_claim";
    public const string ratenow = "ratenow";
    public const string RateCarFirst = "RateCarFirst";
    public const string Score = "Score";

    /// <summary>First-completion keys of levels 1 to 12, level 1 first.</summary>
    public static readonly IReadOnlyList<string> FirstCompletion = new[]
    {
        "oneFirstTime", "secondFirstTime", "thirdFirstTime", "forthFirstTime", "fifthFirstTime", "sixthFirstTime",
        "seventhFirstTime", "eightFirstTime", "ninthFirstTime", "tenthFirstTime", "11FirstTime", "12FirstTime",
    };

    /// <summary>The ownership key of a bus: "Vehicle " followed by its number in decimal.</summary>
    public static string Vehicle(int bus) => VehiclePrefix + bus.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The first-completion key of level <paramref name="level"/> (1 to 12).</summary>
    public static string FirstCompletionOf(int level) => FirstCompletion[level - 1];

    /// <summary>Number of levels in the city.</summary>
    public const int LevelCount = 12;

    /// <summary>Number of buses in the garage (0 to 3).</summary>
    public const int BusCount = 4;

    /// <summary>The most cash a player can hold: rewards on top of it are not paid, rather than wrapping round to a debt.</summary>
    public const int CashCap = 999_999_999;

    /// <summary>Cash after adding <paramref name="amount"/> (negative to pay), kept within 0 … <see cref="CashCap"/>.</summary>
    public static int AddCash(int cash, int amount) => (int)Math.Clamp((long)cash + amount, 0L, CashCap);

    /// <summary>
    /// What each key may hold, checked when the store is loaded: a hand-edited or foreign file is mended to the
    /// nearest sound value, so a reader can trust what it reads (a bus number outside the garage would leave a
    /// level with no bus that can never end). The presence-tested keys and "Score" are taken as stored.
    /// </summary>
    public static KeyRanges Ranges { get; } = MakeRanges();

    private static KeyRanges MakeRanges()
    {
        var r = new KeyRanges()
            .Add(Cash, 0, CashCap)
            .Add(SelectedVehicle, 0, BusCount - 1)
            .Add(LevelLoad, 0, LevelCount)
            .Add(LockLevel, 0, LevelCount);
        foreach (var onOff in new[] { Sound, Music, SFX, BackgroundSound, claimcar, get_claim, ratenow }) r.Add(onOff, 0, 1);
        for (int bus = 0; bus < BusCount; bus++) r.Add(Vehicle(bus), 0, 1);
        return r;
    }
}
