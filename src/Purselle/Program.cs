using System;
using System.IO;
using System.Text.Json;
using Purselle.Host;
using Zendrik.Engine;

namespace Purselle;

public static class Program
{
    public const int FailureExitCode = 1;
    public const int NoDisplayExitCode = 3;

    public static int Main(string[] args)
    {
        // a logout, Ctrl+C or kill quits like closing the window (see QuitSignals)
        using var signals = QuitSignals.Register();
        // a closed terminal (SIGHUP's usual cause) makes every console write fail; the quit must still save
        TerminalWriter.Install();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// The whole run. <paramref name="game"/> replaces the game (tests pass a tiny build list with its own
    /// level count and bot); its scenes are registered, and scene 0 is loaded before the first frame.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, GameEntry? game = null)
    {
        var parsed = Host.CommandLine.Parse(args, stdout, stderr);
        if (parsed.Options is not { } options) return parsed.ExitCode;

        ReplayFile? replay = null;
        if (options.ReplayFile is string replayPath)
        {
            if (!ReplayFile.TryLoad(replayPath, out replay, out var unreadable))
            {
                stderr.WriteLine("purselle: " + unreadable);
                return FailureExitCode;
            }
            if (replay!.Version != ReplayFile.GameVersion)
            {
                stderr.WriteLine($"purselle: replay {replayPath} was recorded by Purselle {replay.Version}; this is Purselle {ReplayFile.GameVersion}, and a replay plays back only on the version that recorded it");
                return FailureExitCode;
            }
            if (replay.Truncation != null)
                stderr.WriteLine($"purselle: warning: replay {replayPath}: {replay.Truncation}; playing the {replay.Frames.Count} frames it holds");
            options = options with
            {
                Seed = replay.Seed,
                Autoplay = replay.Autoplay,
                Levels = replay.Levels,
                Duration = replay.Duration,
                Recipe = replay.Recipe,
                Width = replay.Width,
                Height = replay.Height,
                // a replay never writes into the player's own saves: an empty folder given, or a new one
                DataDir = options.DataDir ?? Directory.CreateTempSubdirectory("purselle-replay-").FullName,
            };
        }

        if (!options.Headless && !WindowPreflight.DisplayAvailable(out var why))
        {
            stderr.WriteLine($"purselle: no display ({why}); run with --headless, or under a virtual display: xvfb-run -a purselle ...");
            return NoDisplayExitCode;
        }

        if (options.Bench) return Bench.Run(options, stdout, stderr);

        var previousSink = Debug.Sink;
        var previousClock = Zendrik.ApplicationHandler.Clock;
        var previousTz = Environment.GetEnvironmentVariable("TZ");
        ReplayRecorder? recorder = null;
        DataFolderLock? folderLock = null;
        GameEntry? ownGame = null;
        try
        {
            // compiles the physics' paths while the home screen loads rather than in a level's first frames
            Physics.StartWarmUp();
            World.Reset(options.Seed ?? 0);
            World.RethrowExceptions = false;
            Debug.Sink = stderr.WriteLine;
            Application.isHeadless = options.Headless;
            Screen.SetSize(options.Width, options.Height); // the window corrects it to the real view every frame
            // sources that start while the first scene loads must reach the speakers too
            AudioSystem.captureEvents = !options.Headless && !options.Mute && !options.Bench;
            if (options.DataDir != null) Application.persistentDataPath = options.DataDir;
            SaveFailures.Reset();
            // one copy of the game per data folder: a second one would overwrite the first one's progress
            folderLock = DataFolderLock.TryAcquire(Application.persistentDataPath, out var lockProblem, out var inUse);
            if (folderLock == null)
            {
                stderr.WriteLine($"purselle: {lockProblem}; nothing was played. " +
                    (inUse ? "Close the other copy, or pass --data-dir with another folder." : "Pass --data-dir with a folder that can be written."));
                return FailureExitCode;
            }
            QuitSignals.Arm();
            if (replay != null && !ReplaySetup.PrepareFolder(replay, Application.persistentDataPath, stdout, stderr)) return FailureExitCode;
            // half-written temporaries of a run that was killed mid-save: never read, so tidy them away
            AtomicFile.RemoveLeftovers(Application.persistentDataPath, TimeSpan.FromMinutes(1));

            // while recording or replaying, the game's clock runs from the recording's start with the run time, so both read the same dates
            RunMonitor? clockSource = null;
            DateTime? startClock = replay?.StartClock ?? (options.RecordFile != null ? DateTime.Now : null);
            if (startClock is DateTime start)
                Zendrik.ApplicationHandler.Clock = () => start.AddTicks((long)((clockSource?.RunTime ?? 0) * TimeSpan.TicksPerSecond));
            if (replay != null) ReplaySetup.UseTimeZone(replay.TimeZone, stderr);
            if (options.RecordFile != null)
            {
                recorder = ReplayRecorder.Start(options.RecordFile, options, options.Seed ?? 0, startClock!.Value, Application.persistentDataPath, stderr.WriteLine);
                if (recorder == null) return FailureExitCode;
            }

            // a window draws Chinese, Japanese and Korean with a system font when fontconfig finds one
            if (!options.Headless && !options.Bench) Rendering.CjkFont.Declare(Platform.Device.systemLanguage);
            // reminders that fall due while a window is open go to the desktop's notifications
            if (!options.Headless) Platform.ShowOnDesktop = DesktopNotifier.TryShow;
            game ??= ownGame = options.Demo ? GameEntry.Demo() : GameEntry.Purselle();
            game.Install(options);
            if (options.Recipe is string recipe)
            {
                try { Zendrik.ScrapeGame.ScrapeDesignLevelTweekMachine.SelectRecipe(recipe); }
                catch (ArgumentException ex)
                {
                    stderr.WriteLine($"purselle: {ex.Message}");
                    return FailureExitCode;
                }
            }
            if (SceneManager.sceneCountInBuildSettings > 0) SceneManager.LoadSceneImmediate(0);

            Zendrik.GameQualitySetting.showOverlays = options.ShowFps;
            Diagnostics.Configure(stdout, game.LevelsCompleted);
            var monitor = new RunMonitor(options, game.LevelsCompleted);
            clockSource = monitor;
            var driver = options.Autoplay ? game.Bot(options) : null;
            IInputTape? tape = recorder;
            if (replay != null)
            {
                var player = new ReplayPlayer(replay, driver);
                driver = player;
                tape = player;
            }
            int code;
            if (options.Headless)
            {
                HeadlessLoop.Run(options, monitor, driver, tape);
                code = 0;
            }
            else
            {
                code = WindowLauncher.Run(options, monitor, driver, stderr, tape);
            }
            if (recorder != null)
            {
                recorder.Finish(monitor.EndReason);
                recorder.Dispose();
                if (recorder.Failed && code == 0) code = FailureExitCode;
            }

            World.SendQuit();
            if (!GameEntry.SavePreferences(stderr.WriteLine) && code == 0) code = FailureExitCode;
            QuitSignals.Disarm();
            // a save that could not be written fails the run; its one line was said when it happened
            if (code == 0 && SaveFailures.Count > 0) code = FailureExitCode;

            if (code == 0 && monitor.Stalled)
            {
                stderr.WriteLine($"purselle: the bot finished no level in {RunMonitor.StallSeconds:0} s of play; the game seems stuck (see the lines above); exiting with code {FailureExitCode}");
                code = FailureExitCode;
            }
            if (code == 0 && World.ExceptionCount > 0)
            {
                stderr.WriteLine($"purselle: {World.ExceptionCount} exception(s) in game code during the run (logged above); exiting with code {FailureExitCode}");
                code = FailureExitCode;
            }
            if (code == 0) code = QuitSignals.ExitCode(QuitSignals.Received);
            BotOf(driver)?.Bot.RunEnded();
            if (options.ReportFile != null && !TryWriteReport(options.ReportFile, monitor, code, driver, game.LevelsCompleted(), stderr)) code = FailureExitCode;
            return code;
        }
        // broken packaged content is the installation's fault, not a bug: the line naming the file is enough
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ResourceException or Zendrik.VoxFormatException)
        {
            stderr.WriteLine($"purselle: {ex.Message}");
            return FailureExitCode;
        }
        catch (Exception ex)
        {
            // a failure outside the frame loop's own handling (setting up the game, the first scene): say what and where
            stderr.WriteLine($"purselle: the run failed: {ex.GetType().Name}: {ex.Message}");
            stderr.WriteLine(ex.StackTrace);
            return FailureExitCode;
        }
        finally
        {
            QuitSignals.Disarm();
            recorder?.Dispose();
            folderLock?.Dispose();
            ownGame?.Dispose();
            Debug.Sink = previousSink;
            Zendrik.ApplicationHandler.Clock = previousClock;
            if (Environment.GetEnvironmentVariable("TZ") != previousTz)
            {
                Environment.SetEnvironmentVariable("TZ", previousTz);
                TimeZoneInfo.ClearCachedData();
            }
        }
    }

    private static Autoplay.AutoplayDriver? BotOf(IFrameDriver? driver) =>
        driver as Autoplay.AutoplayDriver ?? (driver as ReplayPlayer)?.Inner as Autoplay.AutoplayDriver;

    private static bool TryWriteReport(string file, RunMonitor monitor, int exitCode, IFrameDriver? driver, int levelsCompleted, TextWriter stderr)
    {
        try
        {
            WriteReport(file, monitor, exitCode, driver, levelsCompleted);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"purselle: could not write the report '{file}': {e.Message}");
            return false;
        }
    }

    private static void WriteReport(string file, RunMonitor monitor, int exitCode, IFrameDriver? driver, int levelsCompleted)
    {
        var report = new
        {
            levels = BotOf(driver)?.Bot.Report.Levels ?? new System.Collections.Generic.List<Autoplay.LevelEntry>(),
            exitCode,
            frames = monitor.Frames,
            runTime = Math.Round(monitor.RunTime, 4),
            endReason = monitor.EndReason,
            exceptions = World.ExceptionCount,
            levelsCompleted,
            screenshots = monitor.ScreenshotsWritten,
        };
        // a regular or new file is replaced atomically; /dev/stdout, /dev/null or a FIFO is written in place
        AtomicFile.WriteOutput(file, JsonSerializer.SerializeToUtf8Bytes(report, new JsonSerializerOptions { WriteIndented = true }));
    }
}
