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
}
