using System.Diagnostics;
using Kerbside.Desktop.Automation;
using Kerbside.Desktop.Hosting;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Reliability;

/// <summary>
/// Level after level in one process, the autopilot driving and the level scene loaded afresh for each (through the
/// restart button, with the next level's number stored first): once the game is warm, the managed heap the last levels
/// leave may not be more than 5 % above the first ones', nor their peak working set more than 15 %.
/// </summary>
public sealed class SoakTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public SoakTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void Level_after_level_in_one_process_the_peak_memory_stays_flat()
    {
        using var dir = new Harness.TempFolder();
        File.WriteAllText(dir["idle.txt"], "# the autopilot drives; the soak decides when to go on\nframes 2000000000\n");
        AutopilotOptions.Register();
        var options = CommandLine.Parse(new[]
        {
            "--headless", "--data-dir", dir["data"], "--level", "1", "--autopilot", "--fixed-dt", "0.0333333",
            "--script", dir["idle.txt"], "--log", dir["log.txt"],
        });
        using var session = new GameSession(options);
        var errors = new List<string>();
        session.Log.AddSink(l => { if (l.StartsWith("Error in ", StringComparison.Ordinal) || l.Contains("gave up")) lock (errors) errors.Add(l); });
        HeadlessHostStart(session);
        var pilot = session.Drivers.OfType<AutopilotDriver>().Single().Pilot;

        int levels = Harness.SoakLevels, played = 0;
        double endedAt = -1;
        var outcomes = new List<string>();
        var peaks = new List<long>();
        var heaps = new List<long>();
        long peak = 0;
        pilot.LevelEnded += (level, outcome) =>
        {
            endedAt = session.Runtime.Time.Now;
            outcomes.Add($"{level} {outcome}");
        };
        var process = Process.GetCurrentProcess();
        long frames = 0;
        while (played < levels)
        {
            session.Frame(1f / 30f);
            Assert.False(session.QuitRequested, $"the run ended after {played} levels (exit {session.FailureCode})");
            if (++frames % 150 == 0)
            {
                process.Refresh();
                peak = Math.Max(peak, process.WorkingSet64);
            }
            if (endedAt >= 0 && session.Runtime.Time.Now - endedAt >= 3)
            {
                endedAt = -1;
                played++;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                process.Refresh();
                peaks.Add(Math.Max(peak, process.WorkingSet64));
                heaps.Add(GC.GetTotalMemory(forceFullCollection: true));
                peak = 0;
                session.Store.SetInt(PrefKeys.LevelLoad, played % PrefKeys.LevelCount + 1);
                G_manager.instance!.Restart();
            }
            Assert.True(frames < 30L * 60 * 8 * levels, $"{played} levels in {frames} frames: {string.Join(", ", outcomes)}");
        }
        lock (errors) Assert.True(errors.Count == 0, string.Join("\n", errors));

        var mb = peaks.Select(p => p / (1024.0 * 1024.0)).ToArray();
        _out.WriteLine($"peak working set per level (MB): {string.Join(" ", mb.Select(m => m.ToString("0")))}");
        _out.WriteLine($"managed heap after each level (MB): {string.Join(" ", heaps.Select(h => (h / (1024.0 * 1024.0)).ToString("0.0")))}");
        _out.WriteLine($"outcomes: {string.Join(", ", outcomes)}");
        // The first level loads and compiles everything; from the second on the game is warm.
        int window = Math.Max(3, levels / 4);
        // What the game keeps is the managed heap after a full collection: that must stay flat. The working set also
        // holds pages the system has not taken back yet, which wander with the machine's load, so it only has to show
        // that nothing native grows level by level.
        var heapMb = heaps.Select(h => h / (1024.0 * 1024.0)).ToArray();
        double heapEarly = heapMb.Skip(1).Take(window).Max(), heapLate = heapMb.TakeLast(window).Max();
        Assert.True(heapLate <= heapEarly * 1.05 + 1, $"managed heap grew from {heapEarly:0.0} MB to {heapLate:0.0} MB: {string.Join(" ", heapMb.Select(m => m.ToString("0.0")))}");
        double early = mb.Skip(1).Take(window).Max(), late = mb.TakeLast(window).Max();
        Assert.True(late <= early * 1.15, $"peak memory grew from {early:0} MB to {late:0} MB ({(late / early - 1) * 100:0.0} %): {string.Join(" ", mb.Select(m => m.ToString("0")))}");
    }

    private static void HeadlessHostStart(GameSession session)
    {
        // What the headless host does before its frame loop; the soak runs the frames itself.
        SessionScriptHost.Attach(session, session.Options.Script!, path => path, quitWhenDone: false);
        session.Start();
    }
}
