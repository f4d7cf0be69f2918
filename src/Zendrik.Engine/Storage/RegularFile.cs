using System;
using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zendrik.Engine;

/// <summary>A file that is there but that the game refuses to read: not a regular file, or larger than allowed.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string path, string problem, bool tooLarge = false)
        : base($"'{path}' {problem}")
    {
        FilePath = path;
        Problem = problem;
        TooLarge = tooLarge;
    }

    /// <summary>A regular file, refused only for its size.</summary>
    public bool TooLarge { get; }

    public string FilePath { get; }

    /// <summary>What is wrong with it, without the path ("is a FIFO, not a regular file").</summary>
    public string Problem { get; }
}

/// <summary>
/// Reads the files a player can put into the data folder (saves, preferences, settings, models). Only a regular
/// file is read (a FIFO would block the game for ever, a link to a device would never end), and at most a
/// stated number of bytes: both are checked on the open handle, not on the name, so a file swapped in
/// between cannot slip past.
/// </summary>
public static class RegularFile
{
    /// <summary>Bound for the small JSON files of the data folder; a real one is a few hundred bytes.</summary>
    public const long MaxJsonBytes = 1024 * 1024;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The whole file, or null when there is no such file (nor folder). Throws <see cref="FileRefusedException"/>
    /// for anything but a regular file or a file over <paramref name="maxBytes"/>, and the usual
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be opened.
    /// </summary>
    public static byte[]? TryReadAllBytes(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var full = Path.GetFullPath(path);
        using var handle = Open(full);
        if (handle is null) return null;

        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw TooLarge(full, maxBytes);
        // the length can change while we read: read at most one byte past the bound to notice
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length, 4096))];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(full, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(full, maxBytes);
        if (total != buffer.Length) Array.Resize(ref buffer, (int)total);
        return buffer;
    }

    /// <summary>As <see cref="TryReadAllBytes"/>, without a leading UTF-8 byte-order mark: JSON written by an editor that adds one is still JSON.</summary>
    public static byte[]? TryReadJson(string path, long maxBytes = MaxJsonBytes)
    {
        var bytes = TryReadAllBytes(path, maxBytes);
        return bytes is null ? null : WithoutBom(bytes);
    }

    public static byte[] WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;

    /// <summary>
    /// Whether <paramref name="path"/> (links followed) is a regular file; false for a missing one. A cheap
    /// look before writing; readers check the open handle instead.
    /// </summary>
    public static bool IsRegular(string path, out string? kind)
    {
        kind = null;
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY);
        if (fd < 0) return false;
        try
        {
            kind = KindOf(fd);
            return kind is null;
        }
        finally { close(fd); }
    }

    private static SafeFileHandle? Open(string full)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (!File.Exists(full)) return Directory.Exists(full) ? throw new FileRefusedException(full, "is a folder, not a regular file") : null;
            return File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        // non-blocking, so that opening a FIFO with no writer returns at once instead of waiting for one
        int fd = open(full, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                ENOENT or ENOTDIR => null,
                EACCES or EPERM => throw new UnauthorizedAccessException($"Access to the path '{full}' is denied."),
                ENXIO => throw new FileRefusedException(full, "is a socket or device, not a regular file"),
                _ => throw new IOException($"'{full}' cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }
        string? kind;
        try { kind = KindOf(fd); }
        catch
        {
            close(fd);
            throw;
        }
        if (kind != null)
        {
            close(fd);
            throw new FileRefusedException(full, $"is {kind}, not a regular file");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    // null for a regular file, else what it is ("a FIFO")
    private static string? KindOf(int fd)
    {
        var stx = new byte[256];
        int mode;
        try
        {
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, stx) != 0)
                throw new IOException($"the file's type cannot be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            mode = BitConverter.ToUInt16(stx, 28) & S_IFMT; // stx_mode
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library without statx: the size bound still holds
        }
        return mode switch
        {
            S_IFREG => null,
            S_IFDIR => "a folder",
            S_IFIFO => "a FIFO",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            S_IFSOCK => "a socket",
            _ => "a special file",
        };
    }

    private static FileRefusedException TooLarge(string full, long maxBytes) =>
        new(full, $"is larger than the {maxBytes} bytes allowed", tooLarge: true);

    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int ENOENT = 2, EPERM = 1, ENXIO = 6, EACCES = 13, ENOTDIR = 20;
    private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
