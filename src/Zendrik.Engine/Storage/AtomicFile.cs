using System;
using System.Globalization;
using System.IO;
using System.Text;

namespace Zendrik.Engine;

/// <summary>
/// Whole-file writes that either land completely or not at all: the bytes go to a temporary file in the
/// target's folder, are flushed to disk, and the temporary file is then renamed over the target. A crash
/// at any point leaves either the old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    /// <summary>UTF-8 without a byte-order mark: what every JSON reader expects.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Temporary files start with this, so a leftover from a crash is easy to spot and never mistaken for data.</summary>
    public const string TempPrefix = ".tmp-";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        // A span cannot be captured by the writer callback; copy once, the files here are small.
        var copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy, 0, copy.Length));
    }

    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8.GetBytes(text));
    }

    /// <summary>
    /// Lets <paramref name="writer"/> fill the new content. If it throws, the temporary file is removed,
    /// the target keeps its old content, and the exception goes on to the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var full = CheckPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);

        var temp = Path.Combine(folder, TempPrefix + Path.GetFileName(full) + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writer(stream);
                stream.Flush(flushToDisk: true);
            }
            KeepMode(full, temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // a player who made a save private (chmod 600) keeps it private: the new file takes the old one's mode
    private static void KeepMode(string target, string temp)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // no old file: the new one gets the usual mode
        }
    }

    /// <summary>
    /// Writes an output file the way a command-line tool does: a regular file (a link to one is followed) or a
    /// new one is replaced atomically; anything else (a device such as /dev/null, a FIFO) is written in place,
    /// never replaced by a regular file. A failed write (a full disk, /dev/full) throws.
    /// </summary>
    public static void WriteOutput(string path, ReadOnlySpan<byte> bytes)
    {
        var full = CheckPath(path);
        var target = new FileInfo(full).LinkTarget != null
            ? File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full
            : full;
        if (RegularFile.IsRegular(target, out var kind) || (kind is null && !File.Exists(target) && !Directory.Exists(target)))
        {
            WriteAllBytes(target, bytes);
            return;
        }
        if (kind == "a folder" || Directory.Exists(target)) throw new IOException($"'{full}' is a folder");
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>
    /// Deletes the temporary files that writes cut short by a crash left in <paramref name="folder"/>, once they
    /// are older than <paramref name="minAge"/> (so a write still running in another process is left alone).
    /// They never hold anything the game needs: the write they belonged to never replaced its target. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder, TimeSpan minAge)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        var cutoff = DateTime.UtcNow - minAge;
        foreach (var file in Directory.EnumerateFiles(folder, TempPrefix + "*"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) > cutoff) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a file we can't remove is harmless; it is never read
            }
        }
        return removed;
    }

    public static byte[] ReadAllBytes(string path)
    {
        var full = CheckPath(path);
        return RegularFile.TryReadAllBytes(full, RegularFile.MaxJsonBytes)
            ?? throw new FileNotFoundException($"Could not find file '{full}'.", full);
    }

    /// <summary>Reads UTF-8 text; bytes that are not valid UTF-8 raise <see cref="DecoderFallbackException"/>.</summary>
    public static string ReadAllText(string path) => Utf8.GetString(ReadAllBytes(path));

    /// <summary>The file's text (a byte-order mark dropped), or null when there is no such file; only a regular file of at most <see cref="RegularFile.MaxJsonBytes"/> is read.</summary>
    public static string? TryReadAllText(string path)
    {
        var bytes = RegularFile.TryReadJson(CheckPath(path));
        return bytes is null ? null : Utf8.GetString(bytes);
    }

    /// <summary>
    /// Renames a file that could not be used to "name.bad-&lt;UTC time&gt;" (with a counter when that is
    /// taken) in the same folder, so it is kept for a look later and never overwritten. Returns the new full path.
    /// </summary>
    public static string SetAside(string path)
    {
        var full = CheckPath(path);
        if (!File.Exists(full))
            throw new FileNotFoundException($"Cannot set aside '{full}': there is no such file.", full);

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var stem = full + ".bad-" + stamp;
        for (var n = 0; ; n++)
        {
            var candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                // No overwrite: if another writer took the name in between, try the next one.
                File.Move(full, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && File.Exists(full))
            {
            }
        }
    }

    private static string CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        if (Path.EndsInDirectorySeparator(full) || string.IsNullOrEmpty(Path.GetFileName(full)))
            throw new ArgumentException($"'{path}' names a folder, not a file.", nameof(path));
        return full;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
