using System.Runtime.InteropServices;
using System.Text;

namespace Stackora.Engine;

/// <summary>What sits at a path.</summary>
public enum PathKind
{
    Missing,
    File,
    Folder,
    SymbolicLink,
    Fifo,
    Device,
    Socket,
    /// <summary>The path could not be examined (a folder on the way that cannot be searched).</summary>
    Unknown,
}

/// <summary>The kind and size of what sits at a path; <see cref="Error"/> says why the kind is unknown.</summary>
public readonly record struct PathFacts(PathKind Kind, long Length, string? Error)
{
    /// <summary>A FIFO, a device or a socket: opening one can block forever or read without end.</summary>
    public bool IsSpecial => Kind is PathKind.Fifo or PathKind.Device or PathKind.Socket;

    /// <summary>The kind in words, for a log line ("a FIFO").</summary>
    public string Described => Kind switch
    {
        PathKind.Missing => "missing",
        PathKind.File => "a file",
        PathKind.Folder => "a folder",
        PathKind.SymbolicLink => "a symbolic link",
        PathKind.Fifo => "a FIFO",
        PathKind.Device => "a device",
        PathKind.Socket => "a socket",
        _ => "of unknown kind",
    };
}

/// <summary>
/// Looks at a path without opening it. Opening is what must be avoided: a FIFO blocks the opener until a writer
/// comes, and a device such as /dev/zero reads without end. On Linux the kernel's own answer is used (statx,
/// whose record has one layout on every architecture); elsewhere the base library's, which knows files,
/// folders and links only.
/// </summary>
public static unsafe class PathProbe
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int StatxRecordSize = 256, ModeOffset = 28, SizeOffset = 40;
    private const int ENOENT = 2, ENOTDIR = 20;

    /// <param name="followLinks">False looks at a symbolic link itself instead of what it points to.</param>
    public static PathFacts Of(string path, bool followLinks)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return Statx(path, followLinks);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library without statx (glibc before 2.28): the portable answer below.
            }
        }
        return Portable(path, followLinks);
    }

    private static PathFacts Statx(string path, bool followLinks)
    {
        int length = Encoding.UTF8.GetByteCount(path);
        byte[] name = new byte[length + 1];
        Encoding.UTF8.GetBytes(path, name);
        byte* record = stackalloc byte[StatxRecordSize];
        int result;
        fixed (byte* p = name)
            result = statx(AtFdCwd, p, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, record);
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return new PathFacts(PathKind.Missing, 0, null);
            return new PathFacts(PathKind.Unknown, 0, Marshal.GetPInvokeErrorMessage(errno));
        }
        int mode = *(ushort*)(record + ModeOffset) & 0xF000;
        long size = (long)*(ulong*)(record + SizeOffset);
        PathKind kind = mode switch
        {
            0x8000 => PathKind.File,
            0x4000 => PathKind.Folder,
            0xA000 => PathKind.SymbolicLink,
            0x1000 => PathKind.Fifo,
            0x2000 or 0x6000 => PathKind.Device,
            0xC000 => PathKind.Socket,
            _ => PathKind.Unknown,
        };
        return new PathFacts(kind, kind == PathKind.File ? size : 0, kind == PathKind.Unknown ? "unknown file type" : null);
    }

    private static PathFacts Portable(string path, bool followLinks)
    {
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget is not null) return new PathFacts(PathKind.SymbolicLink, 0, null);
            if (Directory.Exists(path)) return new PathFacts(PathKind.Folder, 0, null);
            if (info.Exists) return new PathFacts(PathKind.File, info.Length, null);
            return new PathFacts(PathKind.Missing, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new PathFacts(PathKind.Unknown, 0, e.Message);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);
}
