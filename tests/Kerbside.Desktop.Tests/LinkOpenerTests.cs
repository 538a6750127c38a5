/*
 * Checks what becomes of a link the game opens: written to a file, handed to the system's opener,
 * refused, or failed and told on the screen. Two tests drive a headless GameSession, one through
 * its app services and one by pressing buttons, while the others use LinkFile and SystemLinkOpener
 * directly and read the GameLog they were given. No real browser is started, because the links go
 * to a file or the opener is replaced by a delegate.
 */
using System.ComponentModel;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Tests;

public sealed class LinkOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each InlineData row, so they share no folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-links-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Links_to_a_file_append_each_opened_link_as_one_line_and_refused_links_not_at_all()
    {
        // The test does not create the out folder, so opening the first link has to.
        var file = Path.Combine(_dir, "out", "links.txt");
        using var session = new GameSession(CommandLine.Parse(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--log", Path.Combine(_dir, "log.txt"), "--links-to", file }), new MemoryPreferences());
        var app = session.Runtime.App;
        // The line breaks in the body stay escaped as %0A, which is what keeps this link on one
        // line of the file.
        const string mail = "mailto:feedback@kerbside.example.com?subject=FEEDBACK%2FSUGGESTION&body=a%0A%0Ab";
        Assert.True(app.OpenUrl("https://kerbside.example.com/privacy"));
        Assert.False(app.OpenUrl("file:///etc/passwd"));
        Assert.False(app.OpenUrl(""));
        Assert.True(app.OpenUrl(mail));
        // Comparing the whole file also checks the order and that the refused links left no blank
        // line.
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
        // True means that the link was accepted, not that it was opened: the delegate throws here.
        Assert.True(app.OpenUrl("https://kerbside.example.com/privacy"));
        Assert.True(app.OpenUrl("mailto:feedback@kerbside.example.com"));
        // The first failure does not stop later attempts; only the log line is limited to one.
        Assert.Equal(2, tried.Count);
        var said = Assert.Single(log.Lines, l => l.StartsWith("Links cannot be opened on this system: ", StringComparison.Ordinal));
        Assert.Equal($"Links cannot be opened on this system: {AppServices.SystemOpener} could not be started ({new Win32Exception(2).Message})", said);
    }

    [Theory]
    [InlineData("start")] // no opener on the system
    [InlineData("exit")] // an opener that finds no browser and ends with an error
    public void A_link_that_cannot_be_opened_is_said_on_the_screen_for_a_few_seconds(string fails)
    {
        var o = CommandLine.Parse(new[] { "--headless", "--ads", "off", "--data-dir", Path.Combine(_dir, "data") });
        // The first case fails at once, inside the call; the second starts a process whose failure
        // shows only when it ends with code 3.
        o.StartLinkOpener = url => fails == "start"
            ? throw new Win32Exception(2, "No such file or directory")
            : System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sh") { ArgumentList = { "-c", "exit 3" }, UseShellExecute = false });
        using var session = new GameSession(o, new MemoryPreferences());
        session.Start();
        // Steps the session by frames of 1/60 s, so 0.1 s is 6 frames. Game time moves only here,
        // not while the test sleeps.
        void Run(double seconds)
        {
            for (int i = 0; i < seconds * 60; i++) session.Frame(1 / 60f);
        }
        void Press(string op)
        {
            UiSystem.Of(session.Runtime).FindButton(op)!.Press();
            Run(0.1);
        }
        Run(0.2);
        Press("Claim");
        Run(1.5);
        Assert.Null(session.LinkNotice);

        Press("privicy");
        var deadline = DateTime.UtcNow.AddSeconds(10); // the opener's end is heard on another thread
        while (session.LinkNotice == null && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal("Could not open the browser: https://kerbside.example.com/privacy", session.LinkNotice);
        // When the start itself fails, the 0.1 s run by Press has already aged the notice. With a
        // limit of L seconds it is now at L - 0.9 and still shown, and after the next 1.1 s at L +
        // 0.2 and gone.
        Run(GameSession.LinkNoticeSeconds - 1);
        Assert.NotNull(session.LinkNotice);
        Run(1.1);
        Assert.Null(session.LinkNotice);

        // A second link says itself, and a mail link names the address, not the prepared message.
        Press("Rateus");
        while (session.LinkNotice == null && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.StartsWith("Could not open the browser: https://store.example/", session.LinkNotice);
        // No frames run in between, so the store link's notice is still up and has to give way at
        // once.
        session.SayLinkFailed("mailto:feedback@kerbside.example.com?subject=FEEDBACK&body=a%0Ab");
        Assert.Equal("Could not open the mail program: feedback@kerbside.example.com", session.LinkNotice);
    }
}
