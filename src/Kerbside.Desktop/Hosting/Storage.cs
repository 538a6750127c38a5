using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>Where the game keeps its data, and the store it opens there.</summary>
public static class Storage
{
    public static string ResolveDataFolder(string? dataDir)
    {
        string dir = Kerbside.Engine.DataFolder.Resolve(dataDir);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static IPreferences OpenStore(string folder, GameLog log) => new FilePreferences(folder, log);
}
