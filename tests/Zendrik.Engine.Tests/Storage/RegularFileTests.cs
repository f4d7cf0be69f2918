/*
 * Checks that RegularFile judges what a path leads to before trusting it with a read: a pipe,
 * device, folder or file above the byte limit ends in a FileRefusedException, while a missing path
 * gives null. TryReadJson applies its own limit and drops a byte-order mark; TryReadAllBytes takes
 * the limit from the caller and keeps the bytes as they are. The last test turns to AtomicFile and
 * the permissions of a replaced file.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class, which starts a child
/// process, does not overlap with others in it.
/// </summary>
[Collection(Zendrik.Testing.ChildProcesses.Name)]
public class RegularFileTests : IDisposable
{
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static void MakeFifo(string path)
    {
        // Needs mkfifo on the search path. The path is handed over as a raw argument string, so a
        // space in it would split it in two.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // every one of these once hung the game (FIFO) or read until memory ran out (/dev/zero)
    [Theory]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("link to /dev/zero", "is a character device, not a regular file")]
    [InlineData("link to /dev/null", "is a character device, not a regular file")]
    [InlineData("folder", "is a folder, not a regular file")]
    [InlineData("too large", "is larger than the 1048576 bytes allowed")]
    public void Only_a_regular_file_within_the_bound_is_read(string what, string problem)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var path = _dir.File("prefs.json");
        switch (what)
        {
            case "fifo": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/null": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the limit: 1048576 + 1 = 1048577.
            case "too large": File.WriteAllBytes(path, new byte[RegularFile.MaxJsonBytes + 1]); break;
        }

        // Opening a FIFO that has no writer normally blocks, and /dev/zero never ends, so a quick
        // refusal shows that the kind of file was checked first.
        var watch = Stopwatch.StartNew();
        var e = Assert.Throws<FileRefusedException>(() => RegularFile.TryReadJson(path));
        Assert.Equal(problem, e.Problem);
        Assert.Contains(path, e.Message);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"took {watch.Elapsed}");
    }

    [Fact]
    public void A_regular_file_is_read_whole_a_bom_dropped_and_a_missing_one_is_null()
    {
        var path = _dir.File("UserData.txt");
        Assert.Null(RegularFile.TryReadJson(path));
        Assert.Null(RegularFile.TryReadJson(Path.Combine(_dir.Path, "no-folder", "x.json")));

        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}"u8.ToArray(), RegularFile.TryReadJson(path));
        // The limit is inclusive: five bytes pass with 5 and are refused with 4. The mark is
        // counted and returned here, whereas TryReadJson left two bytes.
        Assert.Equal(5, RegularFile.TryReadAllBytes(path, 5)!.Length);
        Assert.Throws<FileRefusedException>(() => RegularFile.TryReadAllBytes(path, 4));

        // a link to a regular file is followed
        var big = new byte[300_000];
        // The fixed seed gives the same bytes on each run.
        new Random(1).NextBytes(big);
        File.WriteAllBytes(_dir.File("target.vox"), big);
        File.CreateSymbolicLink(_dir.File("link.vox"), _dir.File("target.vox"));
        // The limit is the exact size of the target, so it is the target that is measured, not the
        // link.
        Assert.Equal(big, RegularFile.TryReadAllBytes(_dir.File("link.vox"), big.Length));
    }

    [Fact]
    public void Atomic_replace_keeps_the_old_files_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _dir.File("UserData.txt");
        AtomicFile.WriteAllText(path, "{}");
        // A replacement is a new file renamed over the old one and would come with a default mode,
        // so the old mode has to be carried over.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        AtomicFile.WriteAllText(path, "{\"level\":2}");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("{\"level\":2}", Encoding.UTF8.GetString(File.ReadAllBytes(path)));
    }
}
