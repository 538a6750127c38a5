using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>Where the game keeps its data, and the store it opens there.</summary>
public static class Storage
{
    public static string ResolveDataFolder(string? dataDir)
    {
        string dir = dataDir != null
            ? Path.GetFullPath(dataDir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kerbside");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static IPreferences OpenStore(string folder, GameLog log)
    {
        _ = folder;
        _ = log;
        return new MemoryPreferences();
    }
}
