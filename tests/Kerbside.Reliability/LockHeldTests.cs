using System.Diagnostics;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;

namespace Kerbside.Reliability;

/// <summary>The store's lock held by another process while the game plays: the frames never wait for it, the player
/// is told, and the progress lands once the lock is free.</summary>
public sealed class LockHeldTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public LockHeldTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_lock_held_by_another_process_never_holds_up_a_frame_and_the_save_lands_after_it()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock")) return;
        using var dir = new Harness.TempFolder();
        using var session = new GameSession(CommandLine.Parse(new[] { "--headless", "--data-dir", dir["data"], "--log", dir["log.txt"] }));
        session.Start();
        var store = (FilePreferences)session.Store;
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(20)));

        double seconds = Harness.Long ? 60 : 3;
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", new[] { store.LockPath, "sleep", "600" }) { UseShellExecute = false })!;
        try
        {
            // Until the holder has the lock, the writer still gets it.
            var clock = Stopwatch.StartNew();
            int value = 0;
            while (session.SaveNotice == null && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                session.Store.SetInt("Score", ++value);
                session.Frame(1 / 60f);
                Thread.Sleep(5);
            }
            Assert.NotNull(session.SaveNotice);
            // flock runs its command as a child; either of the two may be named as the holder.
            Assert.Matches(@"^Progress cannot be saved: the lock '.*preferences\.lock' is held by process \d+$", session.SaveNotice);
            clock.Restart();
            int frames = 0;
            double slowest = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                session.Store.SetInt("Score", ++value);
                var frame = Stopwatch.StartNew();
                session.Frame(1 / 60f);
                slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
                frames++;
                Thread.Sleep(10);
            }
            // Reported, not asserted (a loaded machine may stall any frame); the writer's hold on a frame is asserted.
            _out.WriteLine($"lock held {seconds} s: {frames} frames, slowest {slowest:0.0} ms, longest wait for the writer {store.LongestWriterWait.TotalMilliseconds:0.000} ms");
            Assert.True(store.LongestWriterWait < TimeSpan.FromMilliseconds(20), $"a frame waited {store.LongestWriterWait.TotalMilliseconds:0.0} ms for the writer");
            Assert.NotEqual(value, FilePreferences.OpenReadOnly(dir["data"]).GetInt("Score"));

            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
            Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(20)), store.SaveProblem);
            Assert.Null(session.SaveNotice);
            Assert.Equal(value, FilePreferences.OpenReadOnly(dir["data"]).GetInt("Score"));
        }
        finally
        {
            if (!holder.HasExited) holder.Kill(entireProcessTree: true);
        }
    }
}
