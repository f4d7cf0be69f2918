/*
 * Pins down how AtomicFile writes, reads, sets aside and cleans up files. New content goes to a
 * temporary file whose name starts with TempPrefix and is then renamed over the target, so a
 * failed write leaves the old content whole. The tests therefore look at folder listings as well
 * as contents, since a stray temporary file would show up there. Most of them work in the folder
 * that TempDataFolder makes and removes; the test for leftovers builds and deletes its own.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

public class AtomicFileTests : IDisposable
{
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Write_creates_missing_folders_and_replaces_old_content_leaving_no_temp_files()
    {
        var path = Path.Combine(_dir.Path, "a", "b", "data.txt");
        // Longer than the second text, so that writing over it in place without truncating would
        // leave a visible tail.
        AtomicFile.WriteAllText(path, "first, and longer than the second");
        AtomicFile.WriteAllText(path, "second");

        Assert.Equal("second", AtomicFile.ReadAllText(path));
        Assert.Equal(new[] { "data.txt" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // Compared as raw bytes, because File.ReadAllText would silently drop a byte-order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("second"), File.ReadAllBytes(path)); // no byte-order mark
    }

    [Fact]
    public void A_writer_that_fails_midway_leaves_the_old_file_whole_and_no_temp_file()
    {
        var path = _dir.File("data.txt");
        AtomicFile.WriteAllText(path, "old content");

        // The callback gets seven bytes out before it throws, and its own exception has to reach
        // the caller unwrapped.
        var error = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write(Encoding.UTF8.GetBytes("new con"));
            throw new IOException("disk pulled out");
        }));

        Assert.Equal("disk pulled out", error.Message);
        Assert.Equal("old content", AtomicFile.ReadAllText(path));
        Assert.Equal(new[] { "data.txt" }, _dir.FileNames());
    }

    [Fact]
    public void A_crash_between_temp_write_and_rename_leaves_the_target_untouched_and_the_next_write_succeeds()
    {
        var path = _dir.File("data.txt");
        AtomicFile.WriteAllText(path, "old content");
        // What a crash after writing the temporary file but before the rename leaves behind.
        File.WriteAllText(_dir.File(AtomicFile.TempPrefix + "data.txt-deadbeef"), "new cont");

        Assert.Equal("old content", AtomicFile.ReadAllText(path));
        // From here the test looks at the target's content alone; whether the stale temporary file
        // survives this write is left open.
        AtomicFile.WriteAllText(path, "newer");
        Assert.Equal("newer", AtomicFile.ReadAllText(path));
    }

    [Fact]
    public void SetAside_never_overwrites_an_earlier_copy()
    {
        var path = _dir.File("prefs.json");
        File.WriteAllText(path, "one");
        // SetAside moves the file and returns the full path of the copy, so the next write creates
        // the file anew. Two calls in quick succession must still give different names.
        var first = AtomicFile.SetAside(path);
        File.WriteAllText(path, "two");
        var second = AtomicFile.SetAside(path);

        Assert.NotEqual(first, second);
        Assert.StartsWith(path + ".bad-", first);
        Assert.StartsWith(path + ".bad-", second);
        Assert.Equal("one", File.ReadAllText(first));
        Assert.Equal("two", File.ReadAllText(second));
        Assert.False(File.Exists(path));
        // The second call moved the file away, so nothing is left to set aside, and that is an
        // error, not a silent success.
        Assert.Throws<FileNotFoundException>(() => AtomicFile.SetAside(path));
    }

    [Fact]
    public void TryReadAllText_is_null_for_a_missing_file_or_folder()
    {
        Assert.Null(AtomicFile.TryReadAllText(_dir.File("none.txt")));
        // System.IO reports a missing folder with a different exception than a missing file, so
        // both cases are tried.
        Assert.Null(AtomicFile.TryReadAllText(Path.Combine(_dir.Path, "no-folder", "none.txt")));
    }

    [Fact]
    public void Leftover_temporaries_older_than_the_age_go_and_everything_else_stays()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zk-leftovers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var old = System.IO.Path.Combine(folder, AtomicFile.TempPrefix + "prefs.json-1");
            var fresh = System.IO.Path.Combine(folder, AtomicFile.TempPrefix + "prefs.json-2");
            var keep = System.IO.Path.Combine(folder, "prefs.json");
            File.WriteAllText(old, "{");
            File.WriteAllText(fresh, "{");
            File.WriteAllText(keep, "{}");
            // Five minutes old against a limit of one minute, so this file goes, while the other
            // temporary file, written a moment ago, is too young.
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));

            Assert.Equal(1, AtomicFile.RemoveLeftovers(folder, TimeSpan.FromMinutes(1)));
            Assert.False(File.Exists(old));
            Assert.True(File.Exists(fresh)); // maybe another process is still writing it
            Assert.Equal("{}", File.ReadAllText(keep));
            // A folder that does not exist counts as zero removals and does not throw.
            Assert.Equal(0, AtomicFile.RemoveLeftovers(System.IO.Path.Combine(folder, "missing"), TimeSpan.Zero));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
