using System.ComponentModel;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;

namespace Kerbside.Desktop.Tests;

public sealed class LinkOpenerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-links-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Links_to_a_file_append_each_opened_link_as_one_line_and_refused_links_not_at_all()
    {
        var file = Path.Combine(_dir, "out", "links.txt");
        using var session = new GameSession(CommandLine.Parse(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--log", Path.Combine(_dir, "log.txt"), "--links-to", file }), new MemoryPreferences());
        var app = session.Runtime.App;
        const string mail = "mailto:feedback@kerbside.example.com?subject=FEEDBACK%2FSUGGESTION&body=a%0A%0Ab";
        Assert.True(app.OpenUrl("https://kerbside.example.com/privacy"));
        Assert.False(app.OpenUrl("file:///etc/passwd"));
        Assert.False(app.OpenUrl(""));
        Assert.True(app.OpenUrl(mail));
        Assert.Equal(new[] { "https://kerbside.example.com/privacy", mail }, File.ReadAllLines(file));
    }

    [Fact]
    public void A_links_file_that_stops_taking_lines_is_said_once_and_the_game_goes_on()
    {
        var log = new GameLog();
        var links = new LinkFile(_dir, log); // a folder: nothing can be appended to it
        links.Append("https://kerbside.example.com/a");
        links.Append("https://kerbside.example.com/b");
        Assert.Single(log.Lines, l => l.StartsWith("Links: cannot write to ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_system_without_an_opener_breaks_nothing_and_the_log_says_so_once()
    {
        var log = new GameLog();
        var tried = new List<string>();
        var opener = new SystemLinkOpener(log, url =>
        {
            tried.Add(url);
            throw new Win32Exception(2, "No such file or directory");
        });
        var app = new AppServices(log, opener.Open);
        Assert.True(app.OpenUrl("https://kerbside.example.com/privacy"));
        Assert.True(app.OpenUrl("mailto:feedback@kerbside.example.com"));
        Assert.Equal(2, tried.Count);
        var said = Assert.Single(log.Lines, l => l.StartsWith("Links cannot be opened on this system: ", StringComparison.Ordinal));
        Assert.Equal($"Links cannot be opened on this system: {AppServices.SystemOpener} could not be started ({new Win32Exception(2).Message})", said);
    }
}
