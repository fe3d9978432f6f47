using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a path names, as far as opening it for preferences is concerned.</summary>
internal enum PathKind { Missing, Regular, Directory, Other }

/// <summary>
/// The few file-system questions .NET leaves open on Linux: what kind of file a path is (a FIFO or a
/// device must never be opened as a save file) and flushing a directory after a rename.
/// </summary>
internal static class PosixFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;
    private const int ModeOffset = 28; // struct statx: u32 mask, u32 blksize, u64 attributes, u32 nlink, u32 uid, u32 gid, u16 mode
    private const int StatxSize = 256;
    private const int OReadOnly = 0, ODirectory = 0x10000, OCloseOnExec = 0x80000;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int Open(string path, int flags);

    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    private static extern int Close(int fd);

    private static bool statxMissing;

    /// <summary>The kind of file at <paramref name="path"/>, following symbolic links.</summary>
    public static PathKind Probe(string path)
    {
        if (OperatingSystem.IsLinux() && !statxMissing)
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                {
                    int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
                    return mode switch
                    {
                        0x8000 => PathKind.Regular,
                        0x4000 => PathKind.Directory,
                        _ => PathKind.Other,
                    };
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno is 2 or 20) return PathKind.Missing; // ENOENT, ENOTDIR
                if (errno != 38) return File.Exists(path) ? PathKind.Regular : Directory.Exists(path) ? PathKind.Directory : PathKind.Missing;
                statxMissing = true; // ENOSYS: an old kernel
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                statxMissing = true;
            }
        }
        if (Directory.Exists(path)) return PathKind.Directory;
        if (!File.Exists(path)) return PathKind.Missing;
        // Without statx, a path that is neither a plain file nor a folder still shows up as a file; the
        // device attribute catches it on Windows, and the size cap while reading guards the rest.
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? PathKind.Other : PathKind.Regular;
    }

    /// <summary>Makes a rename in <paramref name="directory"/> durable. Best effort: returns false when it cannot.</summary>
    public static bool FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return true; // NTFS journals renames itself
        try
        {
            int fd = Open(directory, OReadOnly | ODirectory | OCloseOnExec);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>True when the owner may not write the file (the player made it read-only).</summary>
    public static bool IsReadOnly(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;
            return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
