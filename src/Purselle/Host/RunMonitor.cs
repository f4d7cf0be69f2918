using System;
using System.Collections.Generic;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>Decides when a run ends, and which screenshots are due; shared by the headless and window loops.</summary>
public sealed class RunMonitor
{
    private readonly HostOptions _options;
    private readonly Func<int> _levelsCompleted;
    private int _nextShot;

    public RunMonitor(HostOptions options, Func<int> levelsCompleted)
    {
        _options = options;
        _levelsCompleted = levelsCompleted;
    }

    public int Frames { get; private set; }
    public double RunTime { get; private set; }
    public string? EndReason { get; private set; }
    public List<string> ScreenshotsWritten { get; } = new();

    /// <summary>Run time is the sum of the frame times handed to the engine: game time before any time scale.</summary>
    public void FrameDone(float dt)
    {
        Frames++;
        RunTime += dt;
    }

    /// <summary>The screenshot whose time has come, if any (at most one per frame, in time order).</summary>
    public ScreenshotRequest? DueScreenshot()
    {
        if (_nextShot >= _options.Screenshots.Count) return null;
        var shot = _options.Screenshots[_nextShot];
        if (RunTime + 1e-6 < shot.At) return null;
        _nextShot++;
        return shot;
    }

    /// <summary>Seconds the level-complete screen of the last level stays up before a --levels run ends.</summary>
    public const double LevelCompleteGrace = 2.0;

    private double _levelsReachedAt = -1;

    /// <summary>
    /// Game seconds a bot may play without finishing a level before the run is given up as stuck (a bonus
    /// level takes about a minute). A game that hangs on its loading screen must not keep a bot run going forever.
    /// </summary>
    public const double StallSeconds = 600;

    private int _progressLevels = -1;
    private double _progressAt;

    /// <summary>True when the run ended because the bot finished no level for <see cref="StallSeconds"/>.</summary>
    public bool Stalled { get; private set; }

    public bool ShouldStop(IFrameDriver? driver, bool windowClosed)
    {
        if (EndReason != null) return true;
        if (windowClosed) EndReason = "window closed";
        else if (QuitSignals.Received is { } signal) EndReason = QuitSignals.Name(signal) + " received";
        else if (Application.quitRequested) EndReason = "the game quit";
        else if (driver is { Finished: true }) EndReason = driver is ReplayPlayer replay ? replay.EndReason : "the driver finished";
        else if (driver != null && _options.Autoplay && NoProgress())
        {
            Stalled = true;
            EndReason = $"no level finished in {StallSeconds:0} s of play";
        }
        else if (_options.Levels is { } n && _levelsCompleted() >= n)
        {
            // the run ends once the last level's complete screen has had a moment on screen
            if (_levelsReachedAt < 0) _levelsReachedAt = RunTime;
            if (RunTime - _levelsReachedAt >= LevelCompleteGrace) EndReason = $"{n} level(s) played";
        }
        else if (_options.Duration is { } d && RunTime + 1e-6 >= d) EndReason = "duration reached";
        else if (_options.Levels == null && _options.Screenshots.Count > 0 && _nextShot >= _options.Screenshots.Count)
            EndReason = "last screenshot written";
        return EndReason != null;
    }

    private bool NoProgress()
    {
        int levels = _levelsCompleted();
        if (levels != _progressLevels)
        {
            _progressLevels = levels;
            _progressAt = RunTime;
            return false;
        }
        return RunTime - _progressAt >= StallSeconds;
    }
}
