namespace Kerbside.Desktop.Hosting;

/// <summary>
/// A measurement aid (<c>--turns NAME</c>): the frame's drawing changes every <see cref="WayTurns.Every"/> frames
/// between the usual way and another one, each frame's times counted to its way (the log's line "Drawn as usual /
/// NAME, taking turns"). The other ways leave out a part of the frame, or hand it over differently, so that what
/// each costs is read within one run:
/// "no-ui" (the UI), "no-map" (the map's picture is not drawn again: the last one stays), "no-moving" (the moving
/// things, in every picture), "flush-ui" (the frame so far handed to the rasteriser before the UI).
/// </summary>
public static class DrawTurns
{
    public static readonly IReadOnlyList<string> Names = new[] { "no-ui", "no-map", "no-moving", "flush-ui" };

    /// <summary>The other way being measured (null: none).</summary>
    public static string? Name { get; set; }

    /// <summary>This frame is drawn the other way.</summary>
    public static bool Other { get; set; }

    /// <summary>This frame is drawn the other way, and the other way is <paramref name="name"/>.</summary>
    public static bool Is(string name) => Other && Name == name;
}
