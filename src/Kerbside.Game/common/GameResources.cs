namespace Kerbside.Game.Common;

/// <summary>The data files built into the game (levels, props, links, ads …), each under "Kerbside.Game." + its file name.</summary>
public static class GameResources
{
    /// <summary>
    /// The whole text of the built-in file <paramref name="fileName"/>. A build that left it out is an error the caller
    /// names in its own kind: <paramref name="missing"/> gets the message "&lt;file&gt;: missing from the game's resources".
    /// </summary>
    public static string Text(string fileName, Func<string, Exception> missing)
    {
        using var stream = typeof(GameResources).Assembly.GetManifestResourceStream("Kerbside.Game." + fileName)
            ?? throw missing($"{fileName}: missing from the game's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
