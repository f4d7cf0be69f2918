/*
 * Runs Program.Run inside the test process with a tiny game whose one scene holds a Probe, then
 * checks exit codes, frame counts, the report and the saved preferences. The Run helper adds the
 * headless and data folder arguments and wires in the level count and the bot, so a test sets the
 * static Probe fields, _levels or _bot before calling it. Because Probe's state is static, the
 * constructor resets it, together with World, before each test. Two tests drive RunMonitor
 * directly with no game, and the last one starts a child process through HostProcess.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Purselle.Host;
using Xunit;
using Zendrik.Engine;

namespace Purselle.Tests;

/// <summary>A behaviour of the tiny test build list: counts frames, records their times, optionally quits or throws.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<float> FrameTimes = new();
    /// <summary>
    /// The value -1 switches this off, and ThrowAt likewise, because the frame count is at least 1
    /// whenever Update compares it.
    /// </summary>
    public static int QuitAfter = -1;
    public static int ThrowAt = -1;
    public static string? PrefKey;

    protected override void Update()
    {
        // The time is added before the throw or the quit, so the frame that fails or quits is
        // counted too: QuitAfter = 45 leaves 45 entries.
        FrameTimes.Add(Time.unscaledDeltaTime);
        if (FrameTimes.Count == ThrowAt) throw new InvalidOperationException("probe failure");
        if (FrameTimes.Count == QuitAfter) Application.Quit();
        if (PrefKey != null) PlayerPrefs.SetInt(PrefKey, FrameTimes.Count);
    }

    public static void Reset()
    {
        FrameTimes.Clear();
        QuitAfter = ThrowAt = -1;
        PrefKey = null;
    }

    /// <summary>
    /// Registers a factory for scene 0; the probe object is created when that factory is called,
    /// not here.
    /// </summary>
    public static void Install(HostOptions _) =>
        SceneManager.Register(0, "Probe", () => new GameObject("probe").AddComponent<Probe>());
}

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// The folder is named here but not created, which is why Dispose checks that it exists before
    /// deleting it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-tests-" + Guid.NewGuid().ToString("N"));

    // the stand-in game's level count and bot; a test that needs them sets them before its run
    private Func<int> _levels = () => 0;
    private Func<HostOptions, IFrameDriver> _bot = _ => throw new InvalidOperationException("this test runs no bot");

    public HeadlessRunTests()
    {
        World.Reset();
        Probe.Reset();
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (int code, string stderr) Run(params string[] args)
    {
        var err = new StringWriter();
        var all = new List<string> { "--headless", "--data-dir", _dir };
        all.AddRange(args);
        // The lambdas read _levels and _bot at each call. Standard output is discarded, while
        // stderr is returned so that a failed assertion can show it.
        int code = Program.Run(all.ToArray(), new StringWriter(), err, new GameEntry { Install = Probe.Install, LevelsCompleted = () => _levels(), Bot = o => _bot(o) });
        return (code, err.ToString());
    }

    [Fact]
    public void A_headless_run_plays_fixed_sixtieths_until_the_game_quits_and_exits_0()
    {
        Probe.QuitAfter = 45;
        var report = Path.Combine(_dir, "out", "report.json");
        var (code, stderr) = Run("--report", report);
        Assert.True(code == 0, stderr);
        Assert.Equal(45, Probe.FrameTimes.Count);
        // Compared without a tolerance: the step must be exactly the float 1f / 60f, however long
        // the frame really took.
        Assert.All(Probe.FrameTimes, dt => Assert.Equal(1f / 60f, dt));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("exitCode").GetInt32());
        Assert.Equal(45, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("the game quit", doc.RootElement.GetProperty("endReason").GetString());
    }

    [Fact]
    public void Duration_ends_the_run_after_that_much_game_time()
    {
        var (code, _) = Run("--duration", "2");
        Assert.Equal(0, code);
        // 2 s at 1/60 s a frame is 120 frames. QuitAfter is still -1, so the probe does not end
        // this run itself.
        Assert.Equal(120, Probe.FrameTimes.Count);
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_the_run_goes_on_and_the_exit_code_says_so()
    {
        Probe.ThrowAt = 3;
        Probe.QuitAfter = 10;
        var (code, stderr) = Run();
        Assert.Equal(Program.FailureExitCode, code);
        Assert.Equal(10, Probe.FrameTimes.Count); // the frames after the failure still ran
        Assert.Contains("probe failure", stderr);
        Assert.Contains("1 exception(s) in game code", stderr);
    }

    [Fact]
    public void A_game_setup_that_throws_fails_the_run_with_a_line_naming_the_error()
    {
        var err = new StringWriter();
        // Calls Program.Run directly because the Run helper would install the probe, and here
        // Install itself has to throw.
        int code = Program.Run(["--headless", "--data-dir", _dir], new StringWriter(), err, new GameEntry { Install = _ => throw new InvalidOperationException("no build list") });
        Assert.Equal(Program.FailureExitCode, code);
        Assert.Contains("purselle: the run failed: InvalidOperationException: no build list", err.ToString());
    }

    [Fact]
    public void Data_dir_moves_the_preferences_and_they_are_saved_when_the_run_ends()
    {
        Probe.PrefKey = "probe.frames";
        Probe.QuitAfter = 7;
        var (code, stderr) = Run();
        Assert.True(code == 0, stderr);
        Assert.Equal(Path.GetFullPath(_dir), Application.persistentDataPath);
        Assert.StartsWith(Path.GetFullPath(_dir), PlayerPrefs.FilePath);
        Assert.True(File.Exists(PlayerPrefs.FilePath));
        // On frame 7 Update calls Quit and then still sets the preference in the same call, so the
        // saved value is 7 and not 6.
        Assert.Contains("\"probe.frames\": 7", File.ReadAllText(PlayerPrefs.FilePath));
    }

    private sealed class ScriptedDriver : IFrameDriver
    {
        public readonly List<int> Frames = new();
        /// <summary>
        /// Becomes true after five BeforeFrame calls, so frames 0 to 4 are handed over and no sixth
        /// one.
        /// </summary>
        public bool Finished => Frames.Count >= 5;

        public void BeforeFrame(in FrameContext frame, ref PointerFrame pointer)
        {
            Assert.True(frame.Headless);
            Assert.Equal(Probe.FrameTimes.Count, frame.FrameIndex); // called before the frame runs
            Frames.Add(frame.FrameIndex);
            pointer.Held = true;
            pointer.Position = new System.Numerics.Vector2(100, 200);
        }
    }

    [Fact]
    public void Autoplay_hands_every_frame_to_the_registered_driver_which_can_end_the_run()
    {
        var driver = new ScriptedDriver();
        HostOptions? seen = null;
        _bot = o => { seen = o; return driver; };
        // _levels keeps returning 0, so the two requested levels are never reached and Finished is
        // what ends the run.
        var (code, _) = Run("--autoplay", "--levels", "2");
        Assert.Equal(0, code);
        Assert.Equal([0, 1, 2, 3, 4], driver.Frames);
        Assert.True(seen!.Autoplay);
        Assert.Equal(2, seen.Levels);
    }

    [Fact]
    public void A_headless_run_with_levels_ends_after_that_many_levels_are_reported()
    {
        _levels = () => Probe.FrameTimes.Count / 10; // a "level" every 10 frames
        var (code, _) = Run("--levels", "3");
        Assert.Equal(0, code);
        // the third level is reported after 30 frames; its complete screen then stays up for 2 s (120 frames)
        Assert.Equal(30 + 120, Probe.FrameTimes.Count);
    }

    [Fact]
    public void Levels_end_the_run_once_the_game_reports_that_many()
    {
        int done = 0;
        var monitor = new RunMonitor(new HostOptions { Levels = 2 }, () => done);
        Assert.False(monitor.ShouldStop(null, false));
        done = 1;
        Assert.False(monitor.ShouldStop(null, false));
        done = 2;
        // the last level's complete screen keeps the run going a little longer
        Assert.False(monitor.ShouldStop(null, false));
        // 119 frames are about 1.98 s, just short of the 2 s hold; the 120th reaches it and the
        // next ShouldStop returns true.
        for (int i = 0; i < 119; i++) monitor.FrameDone(1f / 60f);
        Assert.False(monitor.ShouldStop(null, false));
        monitor.FrameDone(1f / 60f);
        Assert.True(monitor.ShouldStop(null, false));
        Assert.Equal("2 level(s) played", monitor.EndReason);
    }

    [Fact]
    public void Screenshots_fall_due_in_time_order_and_without_levels_the_last_one_ends_the_run()
    {
        var monitor = new RunMonitor(new HostOptions { Screenshots = [new("a.png", 0.5f), new("b.png", 1f)] }, () => 0);
        var due = new List<(int frame, string file)>();
        // The bound of 200 lets a monitor that never stops fail the assertions below instead of
        // looping forever.
        for (int f = 0; f < 200 && !monitor.ShouldStop(null, false); f++)
        {
            monitor.FrameDone(1f / 60f);
            if (monitor.DueScreenshot() is { } s) due.Add((monitor.Frames, s.File));
        }
        // 0.5 s is 30 frames and 1 s is 60. Frames is read after FrameDone, so it already includes
        // the frame just finished.
        Assert.Equal([(30, "a.png"), (60, "b.png")], due);
        Assert.Equal("last screenshot written", monitor.EndReason);
        Assert.Equal(60, monitor.Frames);
    }

    [Fact]
    public void A_headless_run_never_loads_the_native_raylib_library()
    {
        // LD_DEBUG is read by the Linux loader, so on other systems the test returns without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // in a process of its own: other tests here load raylib on purpose; the loader names every library it opens
        Directory.CreateDirectory(_dir);
        var (code, _, stderr) = HostProcess.Run(new Dictionary<string, string?> { ["LD_DEBUG"] = "libs" }, _dir,
            "--headless", "--duration", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, stderr);
        // Without this check the next one would also pass on an empty stderr, where the loader had
        // reported nothing.
        Assert.Contains("libcoreclr", stderr); // the loader's lines are there
        Assert.DoesNotContain("libraylib", stderr);
    }
}
