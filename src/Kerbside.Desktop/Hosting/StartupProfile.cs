using System.Runtime;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// Most of a start's time goes into making the machine code of the methods the build of the first scene, its first
/// frame and its first picture run. The runtime keeps a list of those a start needed, in the order it needed them,
/// in a file of the user's cache folder, and at the next start has them made on other cores ahead of need
/// (level 1's first frame 0.96-1.04 s -> 0.68-0.73 s here). A start of the front end and one of a level each keep
/// their own list; one of this version of the game does not read another's. A folder that cannot be made only
/// means no list: nothing is logged or shown.
/// </summary>
public static class StartupProfile
{
    /// <summary>Starts keeping (and using) the list for this kind of start, in a window only.</summary>
    public static void Start(HostOptions o)
    {
        if (o.Headless || o.PrintPrefs || o.Bare || o.Demo) return;
        try
        {
            string? folder = Folder(Environment.GetEnvironmentVariable);
            if (folder == null) return;
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName(o));
            _started = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    private static bool _started;

    /// <summary>The start is over (its first picture shown): the list ends here and is written, so that the next start
    /// makes ahead only what a start needs, not all that a long game went on to use.</summary>
    public static void Stop()
    {
        if (!_started) return;
        _started = false;
        try { ProfileOptimization.StartProfile(null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    /// <summary>"level-0.1.0-1a2b3c4.jitprofile" or "front-end-…": the kind of start and the build.</summary>
    public static string FileName(HostOptions o)
    {
        string build = AppVersion.Commit.Length > 0 ? $"{AppVersion.Version}-{AppVersion.Commit}" : AppVersion.Version;
        return $"{(o.Level != null ? "level" : "front-end")}-{build}.jitprofile";
    }

    /// <summary>The user's cache folder for the game: $XDG_CACHE_HOME/kerbside or ~/.cache/kerbside,
    /// ~/Library/Caches/Kerbside, %LOCALAPPDATA%\Kerbside\Cache; null when there is no home to put it in.</summary>
    public static string? Folder(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
        {
            string local = env("LOCALAPPDATA") is { Length: > 0 } l ? l : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return local.Length > 0 ? Path.Combine(local, "Kerbside", "Cache") : null;
        }
        string? home = env("HOME") is { Length: > 0 } h ? h : null;
        if (OperatingSystem.IsMacOS()) return home == null ? null : Path.Combine(home, "Library", "Caches", "Kerbside");
        if (env("XDG_CACHE_HOME") is { Length: > 0 } cache && Path.IsPathRooted(cache)) return Path.Combine(cache, "kerbside");
        return home == null ? null : Path.Combine(home, ".cache", "kerbside");
    }
}
