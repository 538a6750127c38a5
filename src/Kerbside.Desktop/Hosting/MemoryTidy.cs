using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// Gives memory back once a city has been built and uploaded: the scene left behind, the cut and merged copies of
/// the tiles and the build's scratch are garbage by then, and a full compacting collection followed by handing
/// the C heap's free pages back to the system keeps a game that reloads its level again and again at the size of
/// one level. The window runs it 30 frames after the upload (10 to 30 ms), so that the first frame of a scene is
/// not held up by it. Two more collections (<see cref="Collect"/>) lower the peaks on the way: at the end of the
/// first scene's build, before its city is uploaded beside the build's garbage, and in the frame after a scene was
/// replaced, once the old one's tiles have been let go of. A thread of its own collects the youngest generation
/// every 2 MB allocated (<see cref="StartPacing"/>), which lowers the peak while a reloaded level is built beside
/// the one it replaces.
/// </summary>
public static partial class MemoryTidy
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Bytes allocated after which <see cref="StartPacing"/>'s thread collects the youngest generation.</summary>
    public const long YoungBudget = 2 * 1024 * 1024;

    private static Thread? _pacer;

    /// <summary>Collections made by the pacing thread so far (for the log).</summary>
    public static int PacedCollections { get; private set; }

    /// <summary>
    /// The collector sizes its youngest generation from the processor's cache (16 MB with a 32 MB cache), and a
    /// scene being built allocates about 100 MB, of which little lives, while the scene it replaces still stands:
    /// a thread looks every 4 ms at what has been allocated and collects the youngest generation once
    /// <see cref="YoungBudget"/> bytes have been since its last collection, so that less garbage piles up on top.
    /// </summary>
    public static void StartPacing()
    {
        if (_pacer != null) return;
        _pacer = new Thread(() =>
        {
            int seen = -1;
            long from = 0;
            while (true)
            {
                Thread.Sleep(4);
                long allocated = GC.GetTotalAllocatedBytes(precise: false);
                int count = GC.CollectionCount(0);
                if (count != seen)
                {
                    seen = count;
                    from = allocated;
                    continue;
                }
                if (allocated - from < YoungBudget) continue;
                GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
                PacedCollections++;
            }
        }) { IsBackground = true, Name = "Young collections" };
        _pacer.Start();
    }

    /// <summary>A full compacting collection that also gives back the free space the collector keeps for the young
    /// generation's budget (10 to 20 ms).</summary>
    public static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Collects the young generations only (a few milliseconds while little lives in them).</summary>
    public static void CollectYoung() => GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);

    /// <summary>Hands the C heap's free pages back to the system (where the C library can).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Collects and trims; returns a line for the log.</summary>
    public static string Run()
    {
        long before = Environment.WorkingSet;
        var clock = Stopwatch.StartNew();
        Collect();
        Trim();
        return $"Memory tidied after the city's upload: {before / (1024 * 1024)} MB to {Environment.WorkingSet / (1024 * 1024)} MB in {clock.Elapsed.TotalMilliseconds:0} ms";
    }
}
