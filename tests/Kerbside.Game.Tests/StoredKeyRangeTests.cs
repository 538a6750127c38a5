/*
 * Stores a number through a FilePreferences without rules, opens the same directory again with
 * PrefKeys.Ranges, and checks what is read and logged. A number outside its key's range comes back
 * as the nearest bound with one log line; any other comes back unchanged and logs nothing.
 * PrefKeys.AddCash is tested on its own, without a store.
 */
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests;

/// <summary>The store's keys as the game loads them: a hand-edited or foreign file with a good checksum is mended.</summary>
public sealed class StoredKeyRangeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-ranges-").FullName;

    public void Dispose()
    {
        // An IOException while cleaning up is swallowed, so it cannot fail a case that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("SelectedVehicle", 7, 3)]
    [InlineData("SelectedVehicle", -1, 0)]
    [InlineData("SelectedVehicle", 3, 3)]
    [InlineData("LevelLoad", 13, 12)]
    [InlineData("LevelLoad", 0, 0)]
    [InlineData("LockLevel", -5, 0)]
    [InlineData("LockLevel", 12, 12)]
    [InlineData("Cash", int.MaxValue, PrefKeys.CashCap)]
    [InlineData("Cash", -500, 0)]
    [InlineData("Cash", 1500, 1500)]
    [InlineData("Sound", 2, 1)]
    [InlineData("Music", -1, 0)]
    [InlineData("SFX", 9, 1)]
    [InlineData("BackgroundSound", 0, 0)]
    [InlineData("Vehicle 2", 5, 1)]
    [InlineData("claimcar", 3, 1)]
    [InlineData("ratenow", -3, 0)]
    // Presence-tested keys and "Score" are taken as stored.
    [InlineData("FirstTime", 77, 77)]
    [InlineData("RateCarFirst", -2, -2)]
    [InlineData("eightFirstTime", 0, 0)]
    [InlineData("Score", 123456, 123456)]
    public void Every_key_is_checked_against_its_range_as_the_store_loads(string key, int stored, int read)
    {
        // Written by a store that knows no ranges: a file with a good checksum.
        var writer = new FilePreferences(_dir);
        writer.SetInt(key, stored);
        // Closed before the second store opens the same directory, so that one loads a finished
        // file.
        writer.Dispose();
        var log = new GameLog();
        var store = new FilePreferences(_dir, log, rules: PrefKeys.Ranges);
        Assert.Equal(read, store.GetInt(key));
        // Assert.Single hands back the only line, so a second message would fail as well.
        if (read == stored) Assert.Empty(log.Lines);
        else Assert.Contains($"'{key}' holds {stored}", Assert.Single(log.Lines));
    }

    /// <summary>
    /// int.MaxValue + 500 would wrap to a negative int, yet the cap is expected; 300 - 400 = -100
    /// ends at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 500, 600)]
    [InlineData(PrefKeys.CashCap - 1, 500, PrefKeys.CashCap)]
    [InlineData(int.MaxValue, 500, PrefKeys.CashCap)]
    [InlineData(300, -400, 0)]
    [InlineData(100, int.MinValue, 0)]
    public void Cash_additions_saturate_at_the_cap_and_at_zero(int cash, int amount, int after) =>
        Assert.Equal(after, PrefKeys.AddCash(cash, amount));
}
