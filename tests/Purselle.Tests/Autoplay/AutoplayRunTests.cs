/*
 * Lets the bot play levels, then reads the JSON report and the files left in the data folder. Two
 * tests call Program.Run inside the test process; the third goes through Play, which uses
 * HostProcess for a separate process. Runs that must not influence each other get their own
 * subfolder, while the two runs of the continuation test share one folder, because the second has
 * to pick up the progress the first saved in UserData.txt.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Purselle.Tests;

/// <summary>The whole game played by the bot, headless, in a child process as a player's machine runs it.</summary>
public sealed class AutoplayRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-autoplay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit constructs the class anew for each test, so every test starts with an empty folder
    /// under its own GUID, and Dispose removes it even when an assertion failed.
    /// </summary>
    public AutoplayRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Both calls from one test use the same data folder, so progress carries over between them;
    /// only the report path differs. A nonzero exit fails here with the process's error text,
    /// before a missing report could hide the cause.
    /// </summary>
    private JsonElement Play(int levels, string report)
    {
        var (code, _, stderr) = HostProcess.Run(null, _dir,
            "--headless", "--autoplay", "--levels", levels.ToString(), "--seed", "1", "--data-dir", _dir, "--report", report);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Clone copies the element out of the JsonDocument, so the result stays readable without
        // the caller holding or disposing the document.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    [Fact]
    public void Runs_in_one_process_each_count_their_own_levels()
    {
        // Both runs share the process's static state but not a data folder. A level counter
        // surviving run "a" would show in "b" as levelsCompleted 2 instead of 1.
        foreach (var name in new[] { "a", "b" })
        {
            var dir = Path.Combine(_dir, name);
            var report = Path.Combine(dir, "r.json");
            var err = new StringWriter();
            int code = Program.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", dir, "--report", report], new StringWriter(), err);
            Assert.True(code == 0, err.ToString());
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(1, doc.RootElement.GetProperty("levelsCompleted").GetInt32());
            var level = doc.RootElement.GetProperty("levels").EnumerateArray().Single();
            Assert.Equal(1, level.GetProperty("level").GetInt64());
            Assert.Equal(new[] { "ScrapCubePaintTask", "CubeScrapeTask" }, Strings(level.GetProperty("tasks")));
            // the run's end is leaving the game: the five reminders are out
            using var reminders = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "notifications.json")));
            Assert.Equal(5, reminders.RootElement.GetProperty("Notifications").GetArrayLength());
        }
    }

    [Fact]
    public void The_bot_finishes_paint_and_scrape_alike_from_20_to_1000_frames_a_second()
    {
        var seconds = new System.Collections.Generic.List<(int fps, double seconds)>();
        // 60 stands first because seconds[0] is taken below as the reference; the order of the
        // others doesn't matter.
        foreach (int fps in new[] { 60, 20, 144, 360, 1000 })
        {
            var dir = Path.Combine(_dir, "fps" + fps);
            var report = Path.Combine(dir, "r.json");
            var err = new StringWriter();
            // The frame time is passed as text: 20 fps becomes "0.05". The invariant culture keeps
            // the decimal point on machines whose locale writes a comma, and "R" keeps enough
            // digits to read the same double back.
            int code = Program.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", dir, "--report", report,
                "--frame-time", (1.0 / fps).ToString("R", System.Globalization.CultureInfo.InvariantCulture)], new StringWriter(), err);
            Assert.True(code == 0, $"{fps} fps: exit {code}: {err}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var level = doc.RootElement.GetProperty("levels").EnumerateArray().Single();
            Assert.Equal(new[] { "ScrapCubePaintTask", "CubeScrapeTask" }, Strings(level.GetProperty("tasks")));
            Assert.All(level.GetProperty("completed").EnumerateArray(), c => Assert.True(c.GetBoolean(), $"{fps} fps"));
            seconds.Add((fps, level.GetProperty("seconds").GetDouble()));
        }
        // the same bag takes the same game time, whatever the frame rate: no task drags on at one of them
        double at60 = seconds[0].seconds;
        // Each rate is compared with the 60 fps run only, so two other rates may lie nearly 3 s
        // apart and still pass. The message lists all the timings, not just the one that failed.
        Assert.All(seconds, s => Assert.True(Math.Abs(s.seconds - at60) < 1.5, string.Join(", ", seconds.Select(x => $"{x.fps} fps: {x.seconds} s"))));
    }

    private static string[] Strings(JsonElement e) => e.EnumerateArray().Select(x => x.GetString()!).ToArray();

    [Fact]
    public void Four_levels_play_through_three_regular_and_one_bonus_and_a_second_run_continues_after_them()
    {
        var first = Play(4, Path.Combine(_dir, "r.json"));
        Assert.Equal(0, first.GetProperty("exitCode").GetInt32());
        Assert.Equal(0, first.GetProperty("exceptions").GetInt32());
        Assert.Equal(4, first.GetProperty("levelsCompleted").GetInt32());

        var levels = first.GetProperty("levels").EnumerateArray().ToArray();
        Assert.Equal(new long[] { 1, 2, 3, 4 }, levels.Select(l => l.GetProperty("level").GetInt64()));
        // The first three levels run in scene 1 as one paint and scrape pair; the fourth, checked
        // after the loop, runs in scene 2 with three such pairs of bonus tasks.
        foreach (var l in levels.Take(3))
        {
            Assert.Equal(1, l.GetProperty("buildIndex").GetInt32());
            Assert.Equal(new[] { "ScrapCubePaintTask", "CubeScrapeTask" }, Strings(l.GetProperty("tasks")));
        }
        var bonus = levels[3];
        Assert.Equal(2, bonus.GetProperty("buildIndex").GetInt32());
        Assert.Equal(
            new[] { "ScrapBonusCubePaintTask", "ScrapCubeBonusTask", "ScrapBonusCubePaintTask", "ScrapCubeBonusTask", "ScrapBonusCubePaintTask", "ScrapCubeBonusTask" },
            Strings(bonus.GetProperty("tasks")));
        foreach (var l in levels)
        {
            Assert.All(l.GetProperty("completed").EnumerateArray(), c => Assert.True(c.GetBoolean()));
            var cubes = l.GetProperty("cubes").EnumerateArray().Select(c => c.GetInt32()).ToArray();
            // The report's cubes array runs parallel to its tasks, one count per task.
            Assert.Equal(l.GetProperty("tasks").GetArrayLength(), cubes.Length);
            Assert.All(cubes, c => Assert.True(c > 0));
            // every task of a level works on the same model: paint and scrape see the same cubes
            Assert.Single(cubes.Distinct());
        }

        using (var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "UserData.txt"))))
        {
            // The saved level is the next one to play: after levels 1 to 4 it is 5.
            Assert.Equal(5, record.RootElement.GetProperty("level").GetInt64());
            Assert.Equal(4, record.RootElement.GetProperty("scrapObjectIndex").GetInt32()); // the bonus level took one model
        }

        // Starts a new process on the same folder, so it must begin at the saved level 5.
        // Finishing that regular level moves both saved numbers on by one, to 6 and 5.
        var second = Play(1, Path.Combine(_dir, "r2.json"));
        var next = second.GetProperty("levels").EnumerateArray().Single();
        Assert.Equal(5, next.GetProperty("level").GetInt64());
        Assert.Equal(1, next.GetProperty("buildIndex").GetInt32());
        using var after = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "UserData.txt")));
        Assert.Equal(6, after.RootElement.GetProperty("level").GetInt64());
        Assert.Equal(5, after.RootElement.GetProperty("scrapObjectIndex").GetInt32());
    }
}
