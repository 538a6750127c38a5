/*
 * Runs real headless sessions from a short script, collects the name of each icon that an image
 * shows after any frame, and checks that the shapes have a drawing for it. Level "0" stands for
 * the front end, where no level option is passed.
 */
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Ui;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Tests;

/// <summary>Every icon the game's screens name has a drawing: an unknown name shows as a plain square.</summary>
public sealed class UiIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-icons-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("5")]
    [InlineData("11")]
    public void Every_icon_on_the_front_end_and_in_a_level_has_a_drawing(string level)
    {
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, level == "0" ? "frames 5\n" : "frames 5\nclick SkipObjectives\nframes 5\n");
        var args = new List<string> { "--headless", "--ads", "off", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config"), "--script", script };
        if (level != "0") args.AddRange(new[] { "--level", level });
        using var session = new GameSession(CommandLine.Parse(args.ToArray()));
        var named = new HashSet<string>(StringComparer.Ordinal);
        // Collected on every frame because the screens change as the script runs. The slice drops
        // the five characters of "icon:".
        session.AfterFrame += _ =>
        {
            foreach (var img in session.Runtime.Scenes.Current!.ComponentsOf<UiImage>())
                if (img.Sprite.StartsWith("icon:", StringComparison.Ordinal)) named.Add(img.Sprite[5..]);
        };
        // A script that failed part way would have seen fewer icons, and an empty set would pass
        // the last check unnoticed.
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        Assert.NotEmpty(named);
        Assert.DoesNotContain(named, n => !Shapes.IconNames.Contains(n));
    }
}
