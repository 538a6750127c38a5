using Kerbside.Engine;

namespace Kerbside.Reliability;

/// <summary>A process writing the store frame after frame is killed at random moments; after every kill the store must
/// load whole, hold every frame that had finished, and the next writer must start on the folder at once.</summary>
public sealed class KillTests
{
    [Fact]
    public void A_writer_killed_at_random_moments_never_loses_a_finished_frame_and_never_blocks_the_next_start()
    {
        const int keys = 300; // some kilobytes a save, so kills land inside writes as well as between them
        using var dir = new Harness.TempFolder();
        var random = new Random(20);
        int lastSeen = 0, insideASave = 0;
        for (int round = 0; round < Harness.Kills; round++)
        {
            int killAfter = lastSeen + random.Next(1, 40);
            using var p = Harness.StartWriter(dir.Path, "W", 0, keys);
            int seen = lastSeen;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                seen = int.Parse(line);
                if (seen >= killAfter) break;
            }
            if (line == null) Assert.Fail($"round {round}: the writer ended by itself: {p.StandardError.ReadToEnd()}");
            // Now and then a little later, so the kill lands in the middle of the next save.
            if (random.Next(2) == 0) Thread.SpinWait(random.Next(1, 200_000));
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            while ((line = p.StandardOutput.ReadLine()) != null) seen = int.Parse(line);
            string err = p.StandardError.ReadToEnd();
            Assert.DoesNotContain("another game", err); // the lock of the killed writer before never blocked this one
            Assert.DoesNotContain("damaged", err);

            var log = new GameLog();
            var loaded = new FilePreferences(dir.Path, log);
            int frame = loaded.GetInt("W frame");
            Assert.True(frame >= seen, $"round {round}: the store holds frame {frame}, but frame {seen} had finished");
            Assert.True(frame <= seen + 1, $"round {round}: the store holds frame {frame}, never started");
            if (frame > seen) insideASave++;
            for (int j = 0; j < keys; j++)
            {
                int expected = frame - ((frame - j) % keys + keys) % keys;
                if (expected > 0) Assert.Equal(expected, loaded.GetInt($"W key {j}"));
            }
            Assert.DoesNotContain(log.Lines, l => l.Contains("damaged"));
            lastSeen = frame;
        }
        Assert.True(lastSeen > Harness.Kills, $"only {lastSeen} frames in {Harness.Kills} rounds");
    }
}
