using Kerbside.Engine;

namespace Kerbside.StoreWriter;

/// <summary>
/// Writes the preferences store frame after frame, as a game would, and prints each frame's number
/// once that frame has ended (so its writes are on the disk).
///
/// usage: Kerbside.StoreWriter folder prefix frames keys [--wait]
///   frame i writes "prefix frame" = i and "prefix key (i mod keys)" = i; frames 0 runs until killed;
///   --wait reads one line from standard input before the first frame (to start two writers together).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine("usage: Kerbside.StoreWriter folder prefix frames keys [--wait]");
            return 2;
        }
        string folder = args[0];
        string prefix = args[1];
        int frames = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        int keys = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        var log = new GameLog();
        log.AddSink(line => Console.Error.WriteLine(line));
        using var store = new FilePreferences(folder, log);
        if (args.Length > 4 && args[4] == "--wait") Console.In.ReadLine();

        int first = store.GetInt(prefix + " frame") + 1;
        for (int i = first; frames == 0 || i < first + frames; i++)
        {
            store.SetInt(prefix + " frame", i);
            store.SetInt($"{prefix} key {i % keys}", i);
            store.EndOfFrame();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
        return 0;
    }
}
