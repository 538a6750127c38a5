namespace Kerbside.Engine;

/// <summary>
/// Where the game keeps the player's files: the folder given on the command line (<c>--data-dir</c>),
/// else <c>$XDG_DATA_HOME/kerbside</c> or <c>~/.local/share/kerbside</c> on Linux,
/// <c>~/Library/Application Support/Kerbside</c> on macOS and <c>%APPDATA%\Kerbside</c> on Windows.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder for this machine; <paramref name="overrideDir"/> (when not blank) wins.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, CurrentPlatform());

    internal enum Platform { Linux, MacOS, Windows }

    internal static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    internal static string Resolve(string? overrideDir, Func<string, string?> env, Platform platform)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        switch (platform)
        {
            case Platform.Windows:
            {
                string? appData = env("APPDATA");
                if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, "Kerbside");
            }
            case Platform.MacOS:
                return Path.Combine(Home(env), "Library", "Application Support", "Kerbside");
            default:
            {
                // A relative XDG_DATA_HOME is invalid and is ignored, as the base-directory rules say.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kerbside");
                return Path.Combine(Home(env), ".local", "share", "kerbside");
            }
        }
    }

    private static string Home(Func<string, string?> env)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return home;
    }
}
