/*
 * Runs the built game as a child process over folders prepared below a temporary directory, then
 * judges it from outside by its exit code, its stderr lines and the files it leaves behind. Play
 * starts one run, Lines picks out the stderr lines about a subject and Saved reads the player
 * record back. Table rows become functions that return null or a failure text, and AllPass runs
 * those at the same time, so a row needs a folder of its own. Vox and Box build the model files in
 * memory.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>
/// The real game in a child process over data folders holding what parses but cannot be played, what is not
/// a plain file, a folder that refuses writes and a second copy of the game: one line naming the file, and the
/// game plays on or stops with exit code 1; never a hang, a stack trace or a lost level.
/// </summary>
[Collection(Zendrik.Testing.ChildProcesses.Name)]
public sealed class ReliabilityHostileDataTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-hostile-" + Guid.NewGuid().ToString("N"));

    public ReliabilityHostileDataTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private const string Stamp = "\"userdataCreatedTime\":\"2026-01-02T03:04:05.0000000Z\"";

    /// <summary>
    /// Only the level and the model index vary. The level is a long so that values beyond int, such
    /// as 2147483648, can be written. Of the three closing braces, one ends the hole and the other
    /// two print one brace.
    /// </summary>
    private static string Record(long level, int modelIndex = 0) =>
        "{" + Stamp + $",\"version\":1,\"level\":{level},\"primaryCurrency\":0,\"chestRoomOpenKeyCount\":0,\"lastKeyCollectedLevel\":0,\"bgColorRadial\":0,\"scrapObjectIndex\":{modelIndex}}}";

    /// <summary>
    /// Plays one level with a fixed seed and blocks until the child ends. A run completes one
    /// level, so a folder saved at level 5 is left at 6.
    /// </summary>
    private static (int code, string stderr) Play(string data, params string[] extra)
    {
        var (code, _, stderr) = HostProcess.Run(null, Path.GetTempPath(), ["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", data, .. extra]);
        return (code, stderr);
    }

    /// <summary>
    /// Clone detaches the element from the document, which is disposed on return; reading an
    /// element of a disposed JsonDocument throws ObjectDisposedException.
    /// </summary>
    private static JsonElement Saved(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "UserData.txt")));
        return doc.RootElement.Clone();
    }

    private static string[] Lines(string stderr, string about) =>
        stderr.Split('\n').Where(l => l.Contains(about, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Cases report by returning text instead of asserting, so one run lists the failures of all
    /// rows together. An exception thrown inside a case still surfaces, through the await on
    /// WhenAll.
    /// </summary>
    private static async Task AllPass(IEnumerable<Func<string?>> cases)
    {
        var failures = (await Task.WhenAll(cases.Select(c => Task.Run(c)))).Where(f => f != null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>(what, record, the field the line names, level after one level and a second start).</summary>
    public static readonly (string what, string record, string named, long after)[] ImpossibleRecords =
    {
        ("empty object", "{}", "field 'level' is 0", 3),
        ("level 0", Record(0), "field 'level' is 0", 3),
        ("level -5", Record(-5), "field 'level' is -5", 3),
        ("level 2^31", Record(2147483648), "field 'level' is 2147483648", 3),
        ("level 2^62", Record(1L << 62), "field 'level' is 4611686018427387904", 3),
        // the highest level plays and stays: it never overflows into an impossible one
        ("highest level", Record(int.MaxValue), "", int.MaxValue),
    };

    /// <summary>
    /// Each row plays twice on the same folder. Defaults start at level 1, so two runs end at 3:
    /// the first saves 2 and the second goes on from it. A row whose named text is empty is the
    /// opposite case, a playable record that must be neither set aside nor reported.
    /// </summary>
    [Fact]
    public async Task An_impossible_record_is_kept_aside_the_level_plays_from_defaults_and_a_second_start_continues()
    {
        await AllPass(ImpossibleRecords.Select(c => (Func<string?>)(() =>
        {
            var data = Path.Combine(_dir, c.what.Replace(' ', '-'));
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "UserData.txt"), c.record);
            var problems = new List<string>();

            var (code, stderr) = Play(data);
            var (code2, stderr2) = Play(data);
            if ((code, code2) != (0, 0)) problems.Add($"exit codes {code}, {code2}");
            // Counted after both runs, so finding exactly one file also shows that the second
            // start set nothing aside.
            var aside = Directory.GetFiles(data, "UserData.txt.bad-*");
            var lines = Lines(stderr, "UserData.txt");
            if (c.named.Length > 0)
            {
                if (aside.Length != 1 || File.ReadAllText(aside[0]) != c.record) problems.Add("the record was not kept aside as it was");
                if (lines.Length != 1 || !lines[0].Contains(c.named, StringComparison.Ordinal)) problems.Add($"expected one line naming {c.named}, got {lines.Length}");
            }
            else if (aside.Length != 0 || lines.Length != 0) problems.Add("a playable record was set aside or reported");
            if (Lines(stderr2, "UserData.txt").Length != 0) problems.Add("the second start reported the record again");
            if (Saved(data).GetProperty("level").GetInt64() != c.after) problems.Add($"level after two runs is {Saved(data).GetProperty("level")}, expected {c.after}");
            if ((stderr + stderr2).Contains("   at ", StringComparison.Ordinal)) problems.Add("a stack trace was printed");
            return problems.Count == 0 ? null : $"[{c.what}] {string.Join("; ", problems)}\n{stderr}{stderr2}";
        })));
    }

    /// <summary>
    /// Writes a model file by hand: the magic, a version number, then a MAIN chunk with no content
    /// of its own whose children are SIZE and XYZI. For Box(3, 1, 3) the XYZI content is 4 + 9 × 4
    /// = 40 bytes, a count and then four bytes per voxel. Size and cells are not checked against
    /// each other, which lets a caller build a size with no voxels or with one cell repeated.
    /// </summary>
    private static byte[] Vox((int x, int y, int z) size, IEnumerable<(int x, int y, int z)> cells)
    {
        var list = cells.ToList();
        static byte[] Chunk(string id, byte[] content, byte[] children) =>
            [.. Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(content.Length), .. BitConverter.GetBytes(children.Length), .. content, .. children];
        var sizeChunk = Chunk("SIZE", [.. BitConverter.GetBytes(size.x), .. BitConverter.GetBytes(size.y), .. BitConverter.GetBytes(size.z)], []);
        var xyzi = Chunk("XYZI", [.. BitConverter.GetBytes(list.Count), .. list.SelectMany(c => new[] { (byte)c.x, (byte)c.y, (byte)c.z, (byte)1 })], []);
        return [.. "VOX "u8.ToArray(), .. BitConverter.GetBytes(150), .. Chunk("MAIN", [], [.. sizeChunk, .. xyzi])];
    }

    /// <summary>
    /// Lists the cells of a filled box at the origin, sx × sy × sz of them. The slice at y = 0 is
    /// the front one, which the no-front row avoids by moving its cells to y = 2.
    /// </summary>
    private static IEnumerable<(int, int, int)> Box(int sx, int sy, int sz) =>
        from x in Enumerable.Range(0, sx) from y in Enumerable.Range(0, sy) from z in Enumerable.Range(0, sz) select (x, y, z);

    /// <summary>(file name, bytes, what the line says): each once made a level that never ends or never builds.</summary>
    public static readonly (string file, byte[] bytes, string said)[] UnplayableModels =
    {
        ("a:b.vox", Vox((3, 1, 3), Box(3, 1, 3)), "holds ':'"),
        ("line\nbreak.vox", Vox((3, 1, 3), Box(3, 1, 3)), "holds a control character"),
        ("no-voxels.vox", Vox((4, 4, 4), []), "has no voxels"),
        ("no-front.vox", Vox((4, 4, 4), Box(4, 1, 4).Select(c => (c.Item1, 2, c.Item3))), "no voxel in the front slice"),
        ("repeated.vox", Vox((4, 1, 4), Enumerable.Repeat((1, 0, 1), 1000)), "repeats voxel 0"),
        ("too-wide.vox", Vox((200, 1, 20), Box(200, 1, 1)), "front of at most 128 × 128 cells"),
        ("too-many.vox", Vox((128, 4, 128), Box(128, 4, 128)), "model has 65,536 cells"),
        // a design picture's name: its base template would have replaced the design's (a bag too large to finish)
        ("heart.vox", Vox((3, 1, 3), Box(3, 1, 3)), "the name 'heart' is already used by another model"),
    };

    /// <summary>
    /// The record points at the first index after the packaged models, so the game has to pass over
    /// the bad files to reach zz-good.vox. The report and the saved index show that it did.
    /// </summary>
    [Fact]
    public void Unplayable_models_are_skipped_with_one_escaped_line_each_and_the_next_playable_model_is_played()
    {
        var data = Path.Combine(_dir, "models");
        var models = Path.Combine(data, "models");
        Directory.CreateDirectory(models);
        foreach (var (file, bytes, _) in UnplayableModels) File.WriteAllBytes(Path.Combine(models, file), bytes);
        // sorts after every bad one: 5 × 3 front cubes, a count no packaged bag has
        File.WriteAllBytes(Path.Combine(models, "zz-good.vox"), Vox((5, 2, 3), Box(5, 2, 3)));
        // Counted from the content folder beside the test assembly, so adding a packaged model
        // needs no edit here. Indexes start at 0: with 40 packaged models, index 40 would be the
        // first player model.
        int packaged = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "models"), "*.vox").Length;
        File.WriteAllText(Path.Combine(data, "UserData.txt"), Record(1, packaged)); // the next pick is the first player model
        var report = Path.Combine(data, "report.json");

        var (code, stderr) = Play(data, "--report", report);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        foreach (var (file, _, said) in UnplayableModels)
        {
            // The log must print the line break in a name as a backslash and an n; a raw one would
            // split the message in two and this search would not find the name.
            var escaped = file.Replace("\n", "\\n");
            var line = Assert.Single(Lines(stderr, "Skipping player model"), l => l.Contains(escaped, StringComparison.Ordinal));
            Assert.Contains(said, line);
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var level = Assert.Single(doc.RootElement.GetProperty("levels").EnumerateArray());
        // The box is 2 deep and holds 30 voxels, but only its front slice counts as cubes: 5 × 3 =
        // 15. That number identifies the model that was played.
        Assert.Equal(15, level.GetProperty("cubes")[0].GetInt32());
        Assert.Equal(packaged + 1, Saved(data).GetProperty("scrapObjectIndex").GetInt32());
        Assert.DoesNotContain("   at ", stderr);
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Four data files times two kinds give eight cases. Both kinds would trap a plain read:
    /// opening a FIFO blocks until a writer comes, and /dev/zero never reaches an end.
    /// </summary>
    [Fact]
    public async Task A_fifo_or_a_link_to_a_device_in_place_of_a_data_file_is_refused_with_one_line_and_the_level_plays()
    {
        if (!OperatingSystem.IsLinux()) return;
        var cases = from file in new[] { "UserData.txt", "prefs.json", "settings.json", "models/a.vox" }
                    from kind in new[] { "fifo", "/dev/zero" }
                    select (file, kind);
        await AllPass(cases.Select(c => (Func<string?>)(() =>
        {
            var data = Path.Combine(_dir, c.file.Replace('/', '-') + (c.kind == "fifo" ? "-fifo" : "-zero"));
            Directory.CreateDirectory(Path.Combine(data, "models"));
            var path = Path.Combine(data, c.file);
            if (c.kind == "fifo") MakeFifo(path);
            else File.CreateSymbolicLink(path, "/dev/zero");
            var problems = new List<string>();

            var watch = Stopwatch.StartNew();
            var (code, stderr) = Play(data);
            if (code != 0) problems.Add($"exit code {code}");
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) problems.Add($"took {watch.Elapsed}");
            var lines = Lines(stderr, path);
            var kindText = c.kind == "fifo" ? "is a FIFO, not a regular file" : "is a character device, not a regular file";
            if (lines.Length != 1 || !lines[0].Contains(kindText, StringComparison.Ordinal)) problems.Add($"expected one line saying the file {kindText}, got {lines.Length}");
            // The record and the preferences are also moved aside and written afresh; for
            // settings.json and the model the reported line is enough.
            if (c.file is "UserData.txt" or "prefs.json")
            {
                if (Directory.GetFiles(data, Path.GetFileName(c.file) + ".bad-*").Length != 1) problems.Add("not kept aside");
                if (!RegularFile.IsRegular(path, out _)) problems.Add("no regular file written in its place");
            }
            if (Saved(data).GetProperty("level").GetInt64() != 2) problems.Add("the level was not played and saved");
            if (stderr.Contains("   at ", StringComparison.Ordinal)) problems.Add("a stack trace was printed");
            return problems.Count == 0 ? null : $"[{c.file} as {c.kind}] {string.Join("; ", problems)}\n{stderr}";
        })));
    }

    /// <summary>
    /// The test process itself is the first copy: it takes the lock through DataFolderLock, so the
    /// message must carry this process's id. The level tells whether the second copy played: it
    /// stays 5 while the lock is held and becomes 6 after release.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_data_folder_names_the_holder_and_exits_1_without_playing()
    {
        var data = Path.Combine(_dir, "locked");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "UserData.txt"), Record(5));
        using (var held = DataFolderLock.TryAcquire(data, out _, out _))
        {
            Assert.NotNull(held);
            var (code, stderr) = Play(data);
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"the data folder '{data}' is in use by another copy of the game (process {Environment.ProcessId})", line);
            Assert.Equal(5, Saved(data).GetProperty("level").GetInt64());
        }
        // once the first copy has ended, the folder is free again
        Assert.Equal(0, Play(data).code);
        Assert.Equal(6, Saved(data).GetProperty("level").GetInt64());
    }

    /// <summary>
    /// The data folder is placed below a regular file, where no directory can be created. Unlike
    /// taking away permissions, this also stops a test run as root.
    /// </summary>
    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_game_with_one_line_and_exit_code_1()
    {
        var notAFolder = Path.Combine(_dir, "file");
        File.WriteAllText(notAFolder, "");
        var data = Path.Combine(notAFolder, "data");

        var (code, stderr) = Play(data);

        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"the data folder '{data}' cannot be written", line);
    }

    /// <summary>
    /// Three kinds of report target are tried in turn on one data folder: a link to a regular file,
    /// a FIFO, and a path below a regular file, which cannot be created.
    /// </summary>
    [Fact]
    public async Task The_report_replaces_a_regular_file_keeping_its_mode_writes_a_fifo_in_place_and_a_failed_write_exits_1()
    {
        var data = Path.Combine(_dir, "report");
        Directory.CreateDirectory(data);

        // a regular file behind a link: the link stays a link, the file keeps its mode
        var target = Path.Combine(data, "target.json");
        File.WriteAllText(target, "old");
        // Only the owner may read and write, which is narrower than the usual default, so a
        // replacement that did not copy the mode would show below.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var link = Path.Combine(data, "link.json");
        File.CreateSymbolicLink(link, target);
        Assert.Equal(0, Play(data, "--report", link).code);
        Assert.NotNull(new FileInfo(link).LinkTarget);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(target))) Assert.Equal(0, doc.RootElement.GetProperty("exitCode").GetInt32());
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));

        if (OperatingSystem.IsLinux())
        {
            // a FIFO is written in place, as a tool writing to a pipe does: the reader gets the report
            var fifo = Path.Combine(data, "pipe");
            MakeFifo(fifo);
            // The reader has to start first, because opening a FIFO for writing blocks until
            // someone opens it for reading. ReadAllText returns when the game closes its end.
            var reader = Task.Run(() => File.ReadAllText(fifo));
            Assert.Equal(0, Play(data, "--report", fifo).code);
            var text = await reader.WaitAsync(TimeSpan.FromSeconds(30));
            using (var doc = JsonDocument.Parse(text)) Assert.Equal(1, doc.RootElement.GetProperty("levelsCompleted").GetInt32());
            Assert.False(RegularFile.IsRegular(fifo, out _));
        }

        // a report that cannot be written fails the run with one line
        var (code, stderr) = Play(data, "--report", Path.Combine(target, "r.json"));
        Assert.Equal(1, code);
        Assert.Single(Lines(stderr, "could not write the report"));
    }
}
