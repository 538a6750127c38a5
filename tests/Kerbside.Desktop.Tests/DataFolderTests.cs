/*
 * Runs sessions with file-backed preferences on a temporary folder and watches what happens when
 * something else wants the same files. Saving goes on apart from the frames, so the tests call
 * WaitForSaves before they judge the folder or the notice. xUnit builds a new instance for each
 * test, which gives each one its own folder, deleted in Dispose.
 */
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;

namespace Kerbside.Desktop.Tests;

/// <summary>The data folder as the host uses it: one game at a time, a notice while saves fail, a reader beside a game.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-folder-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// No store is passed in, so the session opens its own on the folder; the tests rely on that
    /// when they cast Store to FilePreferences.
    /// </summary>
    private GameSession Session(params string[] extra) =>
        new(CommandLine.Parse(new[] { "--headless", "--data-dir", _dir }.Concat(extra).ToArray()));

    [Fact]
    public void A_second_game_on_the_folder_is_refused_and_print_prefs_reads_beside_the_first_without_writing()
    {
        using var first = Session();
        first.Start();
        for (int i = 0; i < 5; i++) first.Frame(1 / 60f);
        var store = (FilePreferences)first.Store;
        // Pending saves must be finished before the listing is taken, or a late write by the first
        // game would look like one made by --print-prefs.
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(20)));
        Assert.True(first.Store.HasKey("FirstTime"));

        Assert.Equal(ExitCodes.FolderInUse, Program.Run(CommandLine.Parse(new[] { "--headless", "--data-dir", _dir, "--frames", "3" })));

        var before = Listing();
        Assert.Equal(ExitCodes.Ok, Program.Run(CommandLine.Parse(new[] { "--print-prefs", "--data-dir", _dir })));
        Assert.Equal(before, Listing());
    }

    [Fact]
    public void While_saves_fail_the_session_shows_why_and_the_notice_goes_once_they_work_again()
    {
        using var session = Session();
        session.Start();
        var store = (FilePreferences)session.Store;
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(20)));
        Assert.Null(session.SaveNotice);
        // Holding the lock file open with FileShare.None keeps the store from taking it, so the
        // save caused by SetInt fails until this block ends.
        using (new FileStream(store.LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            session.Store.SetInt("Music", 1);
            session.Frame(1 / 60f);
            // Polls for up to about 10 seconds (100 waits of 100 ms) until the notice appears;
            // each wait must report false, as the save cannot finish meanwhile.
            for (int i = 0; i < 100 && session.SaveNotice == null; i++) Assert.False(store.WaitForSaves(TimeSpan.FromMilliseconds(100)));
            Assert.StartsWith($"Progress cannot be saved: the lock '{store.LockPath}' is held by", session.SaveNotice);
        }
        // Nothing is set and no frame is run after the lock is released, so the store must retry
        // the save by itself.
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(20)));
        Assert.Null(session.SaveNotice);
    }

    private string[] Listing() =>
        Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal)
            .Select(p => $"{Path.GetFileName(p)} {File.GetLastWriteTimeUtc(p).Ticks} {(File.Exists(p) ? new FileInfo(p).Length : -1)}").ToArray();
}
