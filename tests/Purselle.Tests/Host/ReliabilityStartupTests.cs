/*
 * Checks how the game starts when its two saved files are unusable, and how a bot run ends when no
 * level can be finished. RunCase plants a broken record and broken preferences, lets HostProcess
 * play one level and collects its findings as text; the test over Cases starts those runs
 * together, so a case name must give a folder of its own. The stuck-game test calls Program.Run in
 * this process instead, since it swaps in its own scene and bot. The folder test reads the report
 * as well, because its exit code alone does not show that the level was played.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Purselle.Host;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>
/// The real game, started in a child process (headless, the bot playing one level) over a data folder whose
/// player record and preference file are broken in the ways a player's disk breaks them.
/// </summary>
public sealed class ReliabilityStartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-reliability-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Level 7 and 120 coins differ from the defaults, so values carried over from a broken record
    /// would show. The truncated case keeps the first 40 characters, which end inside the time
    /// string, after 03:04.
    /// </summary>
    private const string GoodRecord =
        "{\"userdataCreatedTime\":\"2026-01-02T03:04:05.0000000Z\",\"version\":1,\"level\":7,\"primaryCurrency\":120," +
        "\"chestRoomOpenKeyCount\":0,\"lastKeyCollectedLevel\":0,\"bgColorRadial\":0,\"scrapObjectIndex\":3}";

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Garbage(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>(what, player record bytes, preference file bytes): each run breaks both files at once.</summary>
    public static readonly (string what, byte[] record, byte[] prefs)[] Cases =
    {
        ("empty", Array.Empty<byte>(), Array.Empty<byte>()),
        ("truncated", Utf8(GoodRecord[..40]), Utf8("{\"SoundOn\":1,\"Haptic")),
        ("garbage", Garbage(1, 300), Garbage(2, 300)),
        ("not UTF-8", new byte[] { 0xFF, 0xFE, 0x7B, 0x00, 0xC3 }, new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D }),
        ("wrong types", Utf8("{\"version\":1,\"level\":\"seven\"}"), Utf8("{\"SoundOn\":[1,2]}")),
        ("another JSON kind", Utf8("[1,2,3]"), Utf8("\"just text\"")),
        ("null", Utf8("null"), Utf8("null")),
        ("number out of range", Utf8("{\"level\":99999999999999999999999}"), Utf8("{\"SoundOn\":99999999999}")),
    };

    [Fact]
    public async Task Broken_record_and_preferences_are_kept_aside_with_one_line_each_and_the_game_plays_from_defaults()
    {
        // the runs are independent processes: start them together so the suite stays quick
        var runs = Cases.Select(c => Task.Run(() => RunCase(c.what, c.record, c.prefs))).ToArray();
        var failures = (await Task.WhenAll(runs)).Where(f => f != null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>
    /// Returns null when the case passes, otherwise the problems found and the child's stderr. A
    /// failed check is noted and the next one still runs, so one result shows what went wrong with
    /// both files.
    /// </summary>
    private string? RunCase(string what, byte[] record, byte[] prefs)
    {
        var data = Path.Combine(_dir, what.Replace(' ', '-'));
        Directory.CreateDirectory(data);
        var recordPath = Path.Combine(data, "UserData.txt");
        var prefsPath = Path.Combine(data, "prefs.json");
        File.WriteAllBytes(recordPath, record);
        File.WriteAllBytes(prefsPath, prefs);

        var (code, _, stderr) = HostProcess.Run(null, data, "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", data);
        var problems = new List<string>();
        if (code != 0) problems.Add($"exit code {code}");

        // Both files get the same checks: one copy set aside with the planted bytes, one log line
        // naming the full path, and a new file that parses as JSON.
        foreach (var (path, original, logStart) in new[] { (recordPath, record, "Save file '" + recordPath), (prefsPath, prefs, "Preferences file '" + prefsPath) })
        {
            var name = Path.GetFileName(path);
            var aside = Directory.GetFiles(data, name + ".bad-*");
            if (aside.Length != 1) problems.Add($"{aside.Length} files kept aside for {name}, expected 1");
            else if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(original)) problems.Add($"{aside[0]} is not the original bytes");
            var lines = stderr.Split('\n').Count(l => l.Contains(logStart, StringComparison.Ordinal));
            if (lines != 1) problems.Add($"{lines} log lines about {name}, expected 1");
            if (!File.Exists(path)) { problems.Add($"{name} was not written afresh"); continue; }
            try { using var _ = JsonDocument.Parse(File.ReadAllBytes(path)); }
            catch (JsonException e) { problems.Add($"the new {name} is not JSON: {e.Message}"); }
        }
        if (File.Exists(recordPath))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(recordPath));
            // defaults: level 1 and no coins kept from anything; one level played moves the player on to level 2
            if (doc.RootElement.GetProperty("level").GetInt64() != 2) problems.Add("the new record is not at level 2 after one level from defaults");
        }
        if (stderr.Contains("Exception", StringComparison.Ordinal)) problems.Add("an exception was logged");
        return problems.Count == 0 ? null : $"[{what}] {string.Join("; ", problems)}\n{stderr}";
    }

    /// <summary>
    /// Counts the frames and leaves the pointer alone. Finished stays false, so the bot cannot end
    /// the run and only the game's own limit can.
    /// </summary>
    private sealed class IdleBot : IFrameDriver
    {
        public int Frames;
        public void BeforeFrame(in FrameContext frame, ref PointerFrame pointer) => Frames++;
        public bool Finished => false;
    }

    [Fact]
    public void A_game_stuck_before_its_first_level_ends_a_bot_run_with_exit_code_1_instead_of_running_forever()
    {
        var bot = new IdleBot();
        var err = new StringWriter();
        // a loading screen that never hands over: nothing in the scene ever finishes a level
        var stuck = new GameEntry { Install = _ => SceneManager.Register(0, "Stuck", () => new GameObject("loading")), Bot = _ => bot };
        // No child process here: the GameEntry with the stuck scene and the idle bot can only be
        // handed over in code.
        int code = Program.Run(new[] { "--headless", "--autoplay", "--levels", "1", "--data-dir", _dir }, new StringWriter(), err, stuck);

        Assert.True(code == 1, err.ToString());
        Assert.Contains("the bot finished no level in 600 s of play", err.ToString());
        // Play runs at 60 frames a second, so the 600 s named in the message come to about 36,000
        // calls; two frames either way are allowed.
        Assert.InRange(bot.Frames, (int)(RunMonitor.StallSeconds * 60) - 2, (int)(RunMonitor.StallSeconds * 60) + 2);
    }

    /// <summary>
    /// With a folder at each path, neither file can be read or written. The level goes on
    /// regardless, and the failures show in the exit code and the log.
    /// </summary>
    [Fact]
    public void A_folder_in_place_of_the_record_and_the_preferences_is_reported_and_the_level_is_still_played()
    {
        var data = Path.Combine(_dir, "folders");
        Directory.CreateDirectory(Path.Combine(data, "UserData.txt"));
        Directory.CreateDirectory(Path.Combine(data, "prefs.json"));
        // The report goes beside the data folder, not into it, which keeps it apart from the saves
        // that fail.
        var report = Path.Combine(_dir, "report.json");

        var (code, _, stderr) = HostProcess.Run(null, data, "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", data, "--report", report);

        // the level is played; the preferences that cannot be written at the end make the exit code 1, as documented
        Assert.True(code == 1, $"exit {code}: {stderr}");
        // An exit code of 1 could also mean that nothing was played; the report tells the two
        // apart with one completed level and no exceptions.
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, doc.RootElement.GetProperty("levelsCompleted").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Contains("Player record '" + Path.Combine(data, "UserData.txt") + "' could not be saved", stderr);
        Assert.Contains("Preferences file '" + Path.Combine(data, "prefs.json") + "' could not be read", stderr);
        // the data folder refuses saves: said once, by the first save that failed, not again for every file
        Assert.Single(stderr.Split('\n'), l => l.Contains("could not be saved", StringComparison.Ordinal) || l.Contains("could not save", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(data, "UserData.txt")), "the folder is left as it was");
    }
}
