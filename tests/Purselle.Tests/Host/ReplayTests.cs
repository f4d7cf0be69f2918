/*
 * Tests recording and replaying from both ends. The first two tests go through the command line:
 * one records a bot level in a child process, replays it into another folder and compares the
 * files, and the other gives Program.Run replays that have to be refused. The last two call
 * ReplayFile.TryParse on text built in the test, to check where a bad frame line cuts a replay and
 * how exactly numbers are read. A header that cannot be used stops the game with exit code 1,
 * while damage among the frames only shortens the replay.
 */
using System;
using System.IO;
using System.Linq;
using Purselle.Host;
using Xunit;

namespace Purselle.Tests;

/// <summary>Replays: a recorded bot level played back headless reaches the same record and report, byte for byte.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("purselle-replay-test-").FullName;

    /// <summary>
    /// An IOException while deleting is swallowed, so a file still held open does not fail a test
    /// that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string P(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The steps build on one another: the first run leaves a played record, the second records
    /// from it, and the replay then plays into a folder that has no record yet. Equal files at the
    /// end therefore also show that the replay brought the starting record with it.
    /// </summary>
    [Fact]
    public void A_recorded_bot_level_replays_headless_to_the_same_record_and_report_and_a_cut_replay_ends_cleanly()
    {
        // a record that already exists goes with the replay: the second level, from a played first one
        var (code, _, err) = HostProcess.Run(null, _dir, "--headless", "--autoplay", "--levels", "1", "--seed", "7", "--data-dir", P("rec"));
        Assert.True(code == 0, err);
        // Has to be read before the recording run, which overwrites the record with its own
        // result.
        var before = File.ReadAllBytes(P("rec/UserData.txt"));

        (code, _, err) = HostProcess.Run(null, _dir, "--headless", "--autoplay", "--levels", "1", "--seed", "7", "--data-dir", P("rec"),
            "--record", P("level.replay"), "--report", P("rec.json"));
        Assert.True(code == 0, err);
        var text = File.ReadAllText(P("level.replay"));
        Assert.StartsWith(ReplayFile.Magic + "\nversion " + ReplayFile.GameVersion + "\nseed 7\n", text);
        Assert.Contains("file UserData.txt " + Convert.ToBase64String(before) + "\n", text);
        Assert.Matches(@"\nend \d+ the driver finished\n$", text);

        (code, var stdout, err) = HostProcess.Run(null, _dir, "--headless", "--replay", P("level.replay"), "--data-dir", P("play"), "--report", P("play.json"));
        Assert.True(code == 0, err);
        Assert.Contains("replaying", stdout);
        Assert.Equal(File.ReadAllBytes(P("rec/UserData.txt")), File.ReadAllBytes(P("play/UserData.txt")));
        Assert.Equal(File.ReadAllBytes(P("rec.json")), File.ReadAllBytes(P("play.json")));
        Assert.Equal(File.ReadAllBytes(P("rec/collection.json")), File.ReadAllBytes(P("play/collection.json")));
        Assert.Contains("\"levelsCompleted\": 1", File.ReadAllText(P("play.json")));

        // cut in the middle of a frame line, as a crash or an interrupted upload leaves it
        var lines = text.Split('\n');
        // Taking frames + 301 lines keeps the header, the frames line itself and 300 whole frame
        // lines. The half-written line added after them is not counted, which gives the 300 in the
        // report.
        int frames = Array.IndexOf(lines, "frames");
        File.WriteAllText(P("cut.replay"), string.Join('\n', lines.Take(frames + 301)) + "\n0.01666");
        (code, _, err) = HostProcess.Run(null, _dir, "--headless", "--replay", P("cut.replay"), "--data-dir", P("cut"), "--report", P("cut.json"));
        Assert.True(code == 0, err);
        Assert.Contains("cut short", err);
        Assert.DoesNotContain("   at ", err);
        var report = File.ReadAllText(P("cut.json"));
        Assert.Contains("\"frames\": 300,", report);
        Assert.Contains("the replay ended after 300 frames: it was cut short", report);
    }

    [Fact]
    public void A_replay_that_cannot_be_played_stops_with_one_line_naming_the_file()
    {
        string good = ReplayFile.Magic + "\nversion " + ReplayFile.GameVersion + "\nseed 1\nframes\n0.016666668 1 2 0 v720x1280\nend 1 the driver finished\n";
        Directory.CreateDirectory(P("folder.replay"));
        File.WriteAllText(P("empty.replay"), "");
        File.WriteAllText(P("other.txt"), "hello\n");
        File.WriteAllText(P("old.replay"), good.Replace("version " + ReplayFile.GameVersion, "version 0.9.1"));
        File.WriteAllText(P("header.replay"), good.Replace("seed 1", "seed many"));
        File.WriteAllText(P("escape.replay"), good.Replace("frames\n", "file ../../etc/x.txt aGk=\nframes\n"));
        File.WriteAllText(P("good.replay"), good);
        Directory.CreateDirectory(P("used"));
        File.WriteAllText(P("used/UserData.txt"), "{}");
        var cases = new (string args, string expected)[]
        {
            ("folder.replay", "is a folder"),
            ("missing.replay", "does not exist"),
            ("empty.replay", "is empty or not a regular file"),
            ("other.txt", "is not a replay file"),
            ("old.replay", "was recorded by Purselle 0.9.1; this is Purselle " + ReplayFile.GameVersion),
            ("header.replay", "line 3: 'seed many' cannot be used"),
            ("escape.replay", "line 4: 'file ../../etc/x.txt aGk=' cannot be used"),
            ("good.replay --data-dir " + P("used"), "needs an empty data folder"),
        };
        foreach (var (args, expected) in cases)
        {
            var parts = args.Split(' ');
            var err = new StringWriter();
            int code = Program.Run(["--headless", "--replay", P(parts[0]), .. parts.Skip(1)], new StringWriter(), err);
            Assert.True(code == 1, $"{args}: exit {code}\n{err}");
            var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(expected, line);
            // The line names the cause: the data folder when that is the problem, otherwise the
            // replay file.
            Assert.Contains(parts.Length > 1 ? P("used") : P(parts[0]), line);
        }
        Assert.False(File.Exists(Path.Combine(_dir, "..", "etc", "x.txt")));
        Assert.Equal("{}", File.ReadAllText(P("used/UserData.txt")));
    }

    /// <summary>
    /// The line under test is the fifth, after the magic, version, frames and one good frame.
    /// Parsing still succeeds with that first frame; the line after the bad one is not picked up
    /// again, and Truncation gives the place and the reason.
    /// </summary>
    [Theory]
    [InlineData("0.016666668 1 2 0 z3", "field")]
    [InlineData("0.016666668 1 2", "fewer than four")]
    [InlineData("NaN 1 2 0 v720x1280", "frame time")]
    [InlineData("0.016666668 1 2 2 v720x1280", "pointer held")]
    [InlineData("0.016666668 1e9 2 0 v720x1280", "pointer position")]
    [InlineData("0.016666668 1 2 0 v0x1280", "view size")]
    [InlineData("0.016666668 1 2 0 v720x1280 k8", "keys")]
    [InlineData("0.016666668 1 2 1 v720x1280 t1,2,3 t1,4,5", "touch 1 twice")]
    public void A_frame_line_that_cannot_be_played_ends_the_replay_there(string line, string problem)
    {
        string text = ReplayFile.Magic + "\nversion v\nframes\n0.016666668 0 0 0 v720x1280\n" + line + "\n0.016666668 0 0 0\nend 3 the driver finished\n";
        Assert.True(ReplayFile.TryParse(text, "x.replay", out var replay, out var error), error);
        Assert.Single(replay!.Frames);
        Assert.Contains("line 5 cannot be played", replay.Truncation);
        Assert.Contains(problem, replay.Truncation);
    }

    /// <summary>
    /// The values are compared as floats with no tolerance. 1.00000012 reads as the next float
    /// above 1, so an error in the last bit would show.
    /// </summary>
    [Fact]
    public void Frame_lines_read_back_to_the_same_bits()
    {
        string text = ReplayFile.Magic + "\nversion v\nframes\n0.0123456789 -0.1 1.00000012 1 k1 v90x160 fl t3,7.25,-2 t9,0,1e-7\nend 1 window closed\n";
        Assert.True(ReplayFile.TryParse(text, "x.replay", out var replay, out var error), error);
        var f = Assert.Single(replay!.Frames);
        Assert.Null(replay.Truncation);
        Assert.Equal("window closed", replay.EndReason);
        // On the line, k1 gives Back, v90x160 the view size and fl the lost focus; a t entry holds
        // a touch id, then x and y.
        Assert.Equal((0.0123456789f, -0.1f, 1.00000012f, true, GameKeys.Back, 90, 160, FocusEvent.Lost),
            (f.FrameTime, f.Pointer.Position.X, f.Pointer.Position.Y, f.Pointer.Held, f.Keys, f.ViewWidth, f.ViewHeight, f.Focus));
        Assert.Equal([new TouchPoint(3, new(7.25f, -2f)), new TouchPoint(9, new(0f, 1e-7f))], f.Pointer.Touches);
    }
}
