using System.Globalization;
using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>What a path names, looked at without opening it (opening a pipe would wait for a writer).</summary>
public enum FileKind { Missing, Regular, Folder, Other }

/// <summary>The kind, size and (on Linux) inode of a path, links followed.</summary>
public readonly record struct FileFacts(FileKind Kind, long Size, ulong Inode, string What)
{
    public bool IsRegular => Kind == FileKind.Regular;
}

/// <summary>
/// Looks at files before the game opens them: whether a path is a regular file, a folder or something else
/// (a device, a pipe, a socket), and which process holds an advisory lock on a file.
/// </summary>
public static class FileProbe
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxIno = 0x100, StatxSize = 0x200;
    private static bool _noStatx;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    public static FileFacts Look(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try
            {
                var buf = new byte[256];
                if (Statx(AtFdCwd, path, 0, StatxType | StatxMode | StatxIno | StatxSize, buf) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    // ENOENT, ENOTDIR: nothing there. Anything else (a loop of links, no permission) is not usable.
                    if (errno is 2 or 20) return new FileFacts(FileKind.Missing, 0, 0, "missing");
                    return new FileFacts(FileKind.Other, 0, 0, $"not reachable ({Marshal.GetPInvokeErrorMessage(errno)})");
                }
                int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
                ulong inode = BitConverter.ToUInt64(buf, 32);
                long size = (long)BitConverter.ToUInt64(buf, 40);
                return mode switch
                {
                    0x8000 => new FileFacts(FileKind.Regular, size, inode, "a file"),
                    0x4000 => new FileFacts(FileKind.Folder, 0, inode, "a folder"),
                    0x2000 => new FileFacts(FileKind.Other, 0, inode, "a character device"),
                    0x6000 => new FileFacts(FileKind.Other, 0, inode, "a block device"),
                    0x1000 => new FileFacts(FileKind.Other, 0, inode, "a pipe"),
                    0xC000 => new FileFacts(FileKind.Other, 0, inode, "a socket"),
                    _ => new FileFacts(FileKind.Other, 0, inode, "not a file"),
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
            }
        }
        return LookPortably(path);
    }

    private static FileFacts LookPortably(string path)
    {
        try
        {
            if (Directory.Exists(path)) return new FileFacts(FileKind.Folder, 0, 0, "a folder");
            var info = new FileInfo(path);
            if (!info.Exists) return new FileFacts(FileKind.Missing, 0, 0, "missing");
            if ((info.Attributes & FileAttributes.Device) != 0) return new FileFacts(FileKind.Other, 0, 0, "a device");
            return new FileFacts(FileKind.Regular, info.Length, 0, "a file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileFacts(FileKind.Other, 0, 0, $"not reachable ({e.Message})");
        }
    }

    /// <summary>The process holding a lock on <paramref name="path"/>, when the system says (Linux), else null.</summary>
    public static int? LockHolder(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var facts = Look(path);
            if (facts.Inode == 0) return null;
            string ino = ":" + facts.Inode.ToString(CultureInfo.InvariantCulture);
            int self = Environment.ProcessId;
            foreach (var line in File.ReadLines("/proc/locks"))
            {
                // "1: FLOCK  ADVISORY  WRITE 18834 fe:00:11659346 0 EOF"
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || !parts[5].EndsWith(ino, StringComparison.Ordinal)) continue;
                if (int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid != self) return pid;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>A lock request refused because someone else holds the lock (not a file that cannot be opened).</summary>
    public static bool IsLockConflict(Exception e) =>
        e is IOException io && (io.HResult & 0xFFFF) is 11 or 32 or 33; // EWOULDBLOCK; sharing or lock violation on Windows

    /// <summary>Why a file operation failed, in a player's words.</summary>
    public static string Cause(Exception e, string path) => e switch
    {
        _ when Directory.Exists(path) => $"'{Path.GetFileName(path)}' is a folder",
        UnauthorizedAccessException => "permission denied",
        IOException io when (io.HResult & 0xFFFF) == 30 => "the folder is on a read-only file system",
        IOException io when (io.HResult & 0xFFFF) is 28 or 122 or 0x70 => "the disk is full",
        _ => e.Message,
    };

    /// <summary>Shows control characters (a stray '\r' of another system's line ends) as escapes in a log line.</summary>
    public static string Printable(string s)
    {
        bool plain = true;
        foreach (char c in s) if (char.IsControl(c)) { plain = false; break; }
        if (plain) return s;
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (c == '\n') sb.Append("\\n");
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
