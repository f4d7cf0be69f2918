using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Zendrik.Engine;

/// <summary>
/// An advisory lock on the data folder, held for the whole run: two copies of the game saving into one folder
/// would each overwrite the other's progress. The lock file holds the holder's process id, so a second copy
/// can say who has the folder. The operating system drops the lock when the holder ends, even when it is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private SafeFileHandle? _handle;
    private FileStream? _stream;

    private DataFolderLock(SafeFileHandle? handle, FileStream? stream, string path)
    {
        _handle = handle;
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (created when missing). Null, with <paramref name="problem"/>
    /// saying why in one sentence, when another process holds it (<paramref name="inUse"/>) or the folder cannot be written.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string problem, out bool inUse)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        inUse = false;
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
            ProbeWritable(full);
            var taken = OperatingSystem.IsLinux() ? TakeLinux(path) : TakePortable(path);
            if (taken != null)
            {
                problem = "";
                return taken;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder '{full}' cannot be written ({Reason(e)})";
            return null;
        }
        inUse = true;
        var holder = ReadHolder(path);
        problem = $"the data folder '{full}' is in use by another copy of the game ({(holder is int pid ? "process " + pid.ToString(CultureInfo.InvariantCulture) : "process unknown")})";
        return null;
    }

    // the system's reason without the probe's path: "Read-only file system : '/x/.tmp-probe-…'"
    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "no permission to write there";
        int cut = e.Message.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? e.Message[..cut] : e.Message;
    }

    // a read-only folder or mount would refuse every save: found out before anything is played
    private static void ProbeWritable(string folder)
    {
        var probe = Path.Combine(folder, AtomicFile.TempPrefix + "probe-" + Guid.NewGuid().ToString("N"));
        using var _ = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    private static DataFolderLock? TakeLinux(string path)
    {
        int fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC | O_NOFOLLOW, 0x1A4 /* 0644 */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno is EACCES or EPERM or EROFS ? new UnauthorizedAccessException($"'{path}': {message}") : new IOException($"'{path}': {message}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == EWOULDBLOCK) return null;
            throw new IOException($"'{path}' cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        WritePid(handle);
        return new DataFolderLock(handle, null, path);
    }

    private static DataFolderLock? TakePortable(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            WritePid(stream.SafeFileHandle);
            return new DataFolderLock(null, stream, path);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
        {
            return null; // sharing violation: another process has it open
        }
    }

    private static void WritePid(SafeFileHandle handle)
    {
        var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        RandomAccess.SetLength(handle, 0);
        RandomAccess.Write(handle, text, 0);
    }

    private static int? ReadHolder(string path)
    {
        try
        {
            var bytes = RegularFile.TryReadAllBytes(path, 64);
            if (bytes != null && int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                return pid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    public void Dispose()
    {
        // the file stays: removing it would let a third copy lock a new file while a second still waits on the old one
        _stream?.Dispose();
        _stream = null;
        _handle?.Dispose();
        _handle = null;
    }

    private const int O_RDWR = 2, O_CREAT = 0x40, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const int EPERM = 1, EWOULDBLOCK = 11, EACCES = 13, EROFS = 30;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
