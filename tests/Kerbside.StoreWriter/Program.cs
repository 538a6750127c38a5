using Kerbside.Engine;

namespace Kerbside.StoreWriter;

/// <summary>
/// Writes the preferences store frame after frame, as a game would (claiming the folder first), and prints each
/// frame's number once that frame's writes are on the disk.
///
/// usage: Kerbside.StoreWriter folder prefix frames keys [--wait]
///   frame i writes "prefix frame" = i and "prefix key (i mod keys)" = i; frames 0 runs until killed;
///   --wait reads one line from standard input before the first frame (to start two writers together).
///   Exit code 5, with one line on standard error, when another process holds the folder.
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
        Directory.CreateDirectory(folder);
        DataFolderLock claim;
        try
        {
            claim = DataFolderLock.Claim(folder);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 5;
        }
        using (claim)
        using (var store = new FilePreferences(folder, log))
        {
            if (args.Length > 4 && args[4] == "--wait") Console.In.ReadLine();
            int first = store.GetInt(prefix + " frame") + 1;
            for (int i = first; frames == 0 || i < first + frames; i++)
            {
                store.SetInt(prefix + " frame", i);
                store.SetInt($"{prefix} key {i % keys}", i);
                store.EndOfFrame();
                if (!store.WaitForSaves(TimeSpan.FromMinutes(1))) return 1;
                Console.Out.WriteLine(i);
                Console.Out.Flush();
            }
        }
        return 0;
    }
}
