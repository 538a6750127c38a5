namespace Kerbside.Engine;

/// <summary>Another game runs on the same data folder; the message says which process, when the system tells.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder, int? holder)
        : base(holder is int pid
            ? $"another game (process {pid}) is using the data folder '{folder}'; close it first or choose another folder with --data-dir"
            : $"another game is using the data folder '{folder}'; close it first or choose another folder with --data-dir")
    {
        Folder = folder;
        Holder = holder;
    }

    public string Folder { get; }
    public int? Holder { get; }
}

/// <summary>
/// One game per data folder: the running game holds an exclusive lock on "kerbside.lock" for its whole run.
/// The system drops the lock when the process ends, however it ends, so a file left behind by a killed game
/// never blocks the next start. Two games on one folder would each add to the cash they read and write it back,
/// so one's reward would be lost; the second is refused instead.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kerbside.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Why the folder could not be claimed although no other game holds it (a read-only folder, say); null when held.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Claims <paramref name="folder"/> for this process. Throws <see cref="DataFolderInUseException"/> when another
    /// process holds it; any other failure (the file cannot be made) lets the game run unguarded, with the reason.
    /// </summary>
    public static DataFolderLock Claim(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // The holder's process number, for people looking at the folder; the lock itself is what counts.
                file.SetLength(0);
                var bytes = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                file.Write(bytes);
                file.Flush();
            }
            catch (IOException)
            {
            }
            return new DataFolderLock(file, null);
        }
        catch (IOException e) when (FileProbe.IsLockConflict(e))
        {
            throw new DataFolderInUseException(folder, FileProbe.LockHolder(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, $"'{path}' cannot be used ({FileProbe.Cause(e, path)})");
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
