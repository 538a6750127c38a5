using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Desktop.Hosting;

/// <summary>Where the game keeps its data, the claim on that folder, and the store it opens there.</summary>
public static class Storage
{
    /// <summary>The data folder, made when missing (unless <paramref name="create"/> is false). A folder that cannot be
    /// made is not an error here: the store says so in the log and the game starts from defaults.</summary>
    public static string ResolveDataFolder(string? dataDir, bool create = true)
    {
        string dir = Kerbside.Engine.DataFolder.Resolve(dataDir);
        if (!create) return dir;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return dir;
    }

    /// <summary>One game per data folder: throws <see cref="DataFolderInUseException"/> when another game holds it.</summary>
    public static DataFolderLock Claim(string folder, GameLog log)
    {
        var claim = DataFolderLock.Claim(folder);
        if (claim.Problem != null) log.Line($"Data folder: {claim.Problem}; a second game on this folder would not be noticed.");
        return claim;
    }

    /// <summary>The store of the data folder, its keys checked against their ranges as it loads.</summary>
    public static IPreferences OpenStore(string folder, GameLog log) => new FilePreferences(folder, log, rules: PrefKeys.Ranges);

    /// <summary>The store as the game would start from it, without writing anything (for --print-prefs).</summary>
    public static IPreferences OpenForReading(string folder, GameLog log) => FilePreferences.OpenReadOnly(folder, log, PrefKeys.Ranges);

    /// <summary>The notice a player sees while progress is not being kept; null while saves work.</summary>
    public static string? SaveNotice(IPreferences store) =>
        store is FilePreferences { SaveProblem: { } problem } ? $"Progress cannot be saved: {problem}" : null;
}
