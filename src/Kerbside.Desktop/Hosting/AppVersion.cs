using System.Reflection;
using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Hosting;

/// <summary>The game's version (the project file's Version) and the build it came from, as the log and reports show them.</summary>
public static class AppVersion
{
    private static readonly string Informational =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"0.1.0": the version without the build's commit.</summary>
    public static string Version { get; } = Informational.Split('+')[0];

    /// <summary>The short commit the program was built from, or "" when the build did not know it.</summary>
    public static string Commit { get; } = ShortCommit(Informational);

    /// <summary>"Kerbside 0.1.0 (build 1a2b3c4)", what --version prints.</summary>
    public static string Title => Commit.Length > 0 ? $"Kerbside {Version} (build {Commit})" : $"Kerbside {Version}";

    /// <summary>The operating system and runtime, for the log's first line and crash reports.</summary>
    public static string Platform => $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}";

    /// <summary>The log's first line.</summary>
    public static string LogHeader => $"{Title} on {Platform}";

    private static string ShortCommit(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return "";
        string commit = informational[(plus + 1)..];
        return commit.Length > 7 ? commit[..7] : commit;
    }
}
