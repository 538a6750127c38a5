using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>
/// Every file and folder the command line names is looked at before anything starts, so a bad one is one line
/// and exit code 2 rather than a crash (or a hang on a pipe) later:
/// <list type="bullet">
/// <item>the data folder must be a folder, or one that can be made;</item>
/// <item>files the game reads (the script, the recording) must be regular files of a sane size;</item>
/// <item>files the game writes (the log, screenshots, frame times, recordings, sound) must not be folders, pipes
/// or sockets, and must be writable where they are (a device such as /dev/null is fine).</item>
/// </list>
/// </summary>
public static class PathChecks
{
    /// <summary>Largest file each reading option takes.</summary>
    public static readonly IReadOnlyDictionary<string, long> Inputs = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["--script"] = 1L << 20,
        ["--replay"] = 256L << 20,
    };

    public static void Check(HostOptions o)
    {
        foreach (var (name, value, folder) in CommandLine.PathsOf(o))
        {
            if (folder) Folder(name, value, create: !o.PrintPrefs);
            else if (Inputs.TryGetValue(name, out long limit)) Input(name, value, limit);
            else Output(name, value);
        }
    }

    public static void Folder(string option, string path, bool create) => EnsureFolder(option, path, Full(option, path), create, forFile: false);

    private static void EnsureFolder(string option, string shown, string full, bool create, bool forFile)
    {
        var facts = FileProbe.Look(full);
        if (facts.Kind == FileKind.Folder) return;
        if (facts.Kind != FileKind.Missing)
            throw new UsageException(forFile
                ? $"{option} '{shown}' cannot be made: '{full}' is {facts.What}, not a folder"
                : $"{option} '{shown}' is {facts.What}, not a folder");
        string? above = NearestExisting(full);
        if (above != null && FileProbe.Look(above) is { Kind: not FileKind.Folder } blocking)
            throw new UsageException($"{option} '{shown}' cannot be made: '{above}' is {blocking.What}, not a folder");
        if (!create) return;
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} '{shown}' cannot be made ({FileProbe.Cause(e, full)})");
        }
    }

    public static void Input(string option, string path, long limit)
    {
        string full = Full(option, path);
        var facts = FileProbe.Look(full);
        if (facts.Kind == FileKind.Missing) throw new UsageException($"{option} '{path}': no such file");
        if (!facts.IsRegular) throw new UsageException($"{option} '{path}' is {facts.What}, not a file");
        if (facts.Size > limit) throw new UsageException($"{option} '{path}' holds {facts.Size} bytes, more than the {limit >> 20} MB it may");
        try
        {
            using var probe = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} '{path}' cannot be read ({FileProbe.Cause(e, full)})");
        }
    }

    public static void Output(string option, string path)
    {
        string full = Full(option, path);
        var facts = FileProbe.Look(full);
        if (facts.Kind == FileKind.Folder) throw new UsageException($"{option} '{path}' is a folder, not a file");
        if (facts.Kind == FileKind.Other && facts.What != "a character device")
            throw new UsageException($"{option} '{path}' is {facts.What}, not a file");
        if (facts.Kind == FileKind.Missing)
        {
            EnsureFolder(option, path, Path.GetDirectoryName(full)!, create: true, forFile: true);
        }
        try
        {
            // Opened as the game will open it, without emptying it; a file made only for this look goes again.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (facts.Kind == FileKind.Missing) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} '{path}' cannot be written ({FileProbe.Cause(e, full)})");
        }
    }

    private static string Full(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new UsageException($"{option} needs a name, not an empty one");
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} '{path}' is not a usable name ({e.Message})");
        }
    }

    private static string? NearestExisting(string full)
    {
        for (string? p = Path.GetDirectoryName(full); p != null; p = Path.GetDirectoryName(p))
            if (FileProbe.Look(p).Kind != FileKind.Missing) return p;
        return null;
    }
}
