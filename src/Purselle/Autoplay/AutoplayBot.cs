using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Autoplay;

/// <summary>
/// A bot that plays the way a finger does: it only writes touches into the engine's input, before each frame.
/// It looks at the scene to decide where to put the finger: a tap dismisses the home screen, zigzag sweeps
/// cover the object until the task completes, and a press on the continue button starts the next level.
/// </summary>
public sealed partial class AutoplayBot
{
    private enum Phase { Idle, Gesture, Cooldown }

    private readonly int? _levelLimit;
    private readonly LevelReport _report = new();
    private readonly string? _reportFile;
    private readonly Queue<Vector2?> _gesture = new(); // a point per frame; null lifts the finger
    private Phase _phase = Phase.Idle;
    private bool _fingerDown;
    private float _cooldown;
    private Level? _trackedLevel;
    private LevelEntry? _entry;
    private double _levelStart;
    private int _levelsCompleted;
    private int _sweepRow;
    private float _completeScreenSeen = -1;

    public AutoplayBot(int? levelLimit, string? reportFile)
    {
        _levelLimit = levelLimit;
        _reportFile = reportFile;
    }

    public BotFinger Finger { get; } = new();

    public LevelReport Report => _report;

    /// <summary>Levels whose level-complete screen has been reached.</summary>
    public int LevelsCompleted => _levelsCompleted;

    private float _limitReachedAt = -1;

    /// <summary>True once the level limit has been reached and its level-complete screen has had time to show.</summary>
    public bool Finished => _levelLimit is int n && _levelsCompleted >= n && _limitReachedAt >= 0 && Time.time - _limitReachedAt >= 2.0f;

    /// <summary>Called by the host before each frame: observes the scene and writes this frame's touch.</summary>
    public void BeforeFrame(float frameTime = 1f / 60f)
    {
        TrackLevel();
        if (_levelLimit is int limit && _levelsCompleted >= limit)
        {
            Lift();
            return;
        }
        switch (_phase)
        {
            case Phase.Gesture:
                // the gesture was planned at 60 points a second; a slower frame takes several at once, a
                // faster one holds the finger where it is until the next point is due, so it keeps its pace
                _gestureClock += frameTime * 60f;
                int points = (int)_gestureClock;
                if (points == 0 && _fingerDown) return;
                points = Math.Max(1, points);
                _gestureClock -= points;
                if (_gestureClock < 0) _gestureClock = 0;
                for (int i = 0; i < points - 1 && _gesture.Count > 1; i++) _gesture.Dequeue();
                PlayGestureStep();
                return;
            case Phase.Cooldown:
                _cooldown -= frameTime;
                if (_cooldown <= 0) _phase = Phase.Idle;
                return;
        }
        Decide();
    }

    private static readonly bool TraceOn = Environment.GetEnvironmentVariable("PURSELLE_BOT_TRACE") == "1";
    private string _lastTrace = "";

    private void Trace(string what)
    {
        if (!TraceOn || what == _lastTrace) return;
        _lastTrace = what;
        Console.Error.WriteLine($"bot t={Time.time:0.00}: {what}");
    }

    private void Decide()
    {
        if (PlayChestRoom()) return;
        var ui = UIManager.instance?.MainUI;
        var complete = ui?.levelCompleteScreen;
        if (complete != null && complete.gameObject.activeInHierarchy)
        {
            if (_completeScreenSeen < 0) _completeScreenSeen = Time.time;
            // wait for the entry animation before pressing continue, as a person would
            if (Time.time - _completeScreenSeen < 1.4f) return;
            Trace("continue");
            var button = complete.continueBtn;
            if (button != null && button.GetScreenRect() is var r && r.width > 1 && r.height > 1)
            {
                Tap(r.center, 4);
                _completeScreenSeen = -1;
            }
            return;
        }
        _completeScreenSeen = -1;

        var home = ui?.homeScreen;
        if (home != null && home.gameObject.activeInHierarchy)
        {
            // the middle of the play area, well away from the switches at the bottom
            Trace("tap home screen");
            Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.55f), 3);
            Cooldown(0.7f);
            return;
        }

        var task = _trackedLevel?.currentPlayingTask;
        if (task == null || task.IsComplete() || !task.gameObject.activeInHierarchy)
        {
            Trace($"waiting: level={_trackedLevel?.name ?? "none"} task={task?.GetType().Name ?? "none"} scene={SceneManager.GetActiveScene().buildIndex}");
            return;
        }
        if (PlanDesignMove(task)) return;
        if (!TaskTargets.TryScreenBounds(task, out var bounds))
        {
            Trace($"no target for {task.GetType().Name}");
            return;
        }
        Trace($"sweep {task.GetType().Name} over {bounds} ({TaskTargets.LastCount} left)");
        if (TraceOn && TaskTargets.LastCount < 25) TaskTargets.DumpLeft();
        PlanSweep(bounds, TaskTargets.BrushPixels());
    }

    /// <summary>The chest room, when open: its chests are tapped one after another, then it is closed.</summary>
    private bool PlayChestRoom()
    {
        var room = ChestRoomPopup.Current();
        if (room == null) return false;
        foreach (var chest in room.ChestsShown)
        {
            if (!chest.button.interactable) continue;
            Trace("open a chest");
            Tap(chest.body.GetScreenRect().center, 3);
            Cooldown(0.6f);
            return true;
        }
        var close = room.closeButton;
        if (close != null && close.gameObject.activeInHierarchy && close.transform is RectTransform rt)
        {
            Trace("close the chest room");
            Tap(rt.GetScreenRect().center, 3);
            Cooldown(0.6f);
        }
        return true;
    }

    private void PlanSweep(Rect bounds, float brushPx)
    {
        // rows across the remaining work, a little closer than the brush is wide, alternating direction
        float spacing = MathF.Max(12f, brushPx * 0.85f);
        int rows = Math.Clamp((int)MathF.Ceiling(bounds.height / spacing) + 1, 1, 24);
        float pad = brushPx * 0.6f + 4f;
        float x0 = bounds.xMin - pad, x1 = bounds.xMax + pad;
        float y0 = bounds.yMin, y1 = bounds.yMax;
        const float speed = 1500f; // pixels per second, a brisk swipe
        var points = new List<Vector2>();
        for (int i = 0; i < rows; i++)
        {
            // alternate passes start half a row lower, so their rows fall between the last pass's
            float shift = (_sweepRow % 2) * 0.5f;
            float y = rows == 1 ? (y0 + y1) / 2 : y1 - (y1 - y0) * Math.Clamp((i + shift) / (rows - 1), 0f, 1f);
            bool leftToRight = i % 2 == 0;
            points.Add(new Vector2(leftToRight ? x0 : x1, y));
            points.Add(new Vector2(leftToRight ? x1 : x0, y));
        }
        _sweepRow++;
        _gesture.Clear();
        var p = points[0];
        _gesture.Enqueue(p);
        for (int i = 1; i < points.Count; i++)
        {
            var q = points[i];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p, q) / speed * 60f));
            for (int st = 1; st <= steps; st++) _gesture.Enqueue(Vector2.Lerp(p, q, st / (float)steps));
            p = q;
        }
        _gesture.Enqueue(null);
        _sweepTask = _trackedLevel?.currentPlayingTask;
        _phase = Phase.Gesture;
    }

    private void Tap(Vector2 at, int frames)
    {
        _gesture.Clear();
        for (int i = 0; i < frames; i++) _gesture.Enqueue(at);
        _gesture.Enqueue(null);
        _phase = Phase.Gesture;
    }

    private void Cooldown(float seconds)
    {
        _cooldown = seconds;
    }

    private Task? _sweepTask;
    private float _gestureClock;

    private void PlayGestureStep()
    {
        // a stroke ends as soon as its task is done; the finger lifts as a player's would
        if (_sweepTask != null && (_sweepTask.IsComplete() || !ReferenceEquals(_sweepTask, _trackedLevel?.currentPlayingTask)))
        {
            _sweepTask = null;
            _gesture.Clear();
        }
        if (_gesture.Count == 0)
        {
            Lift();
            _phase = _cooldown > 0 ? Phase.Cooldown : Phase.Idle;
            return;
        }
        var next = _gesture.Dequeue();
        if (next is Vector2 p)
        {
            if (!_fingerDown)
            {
                Finger.Press(p);
                _fingerDown = true;
            }
            else Finger.Move(p);
        }
        else Lift();
    }

    private void Lift()
    {
        if (!_fingerDown) return;
        Finger.Release();
        _fingerDown = false;
    }

    // ----- report -----

    /// <summary>
    /// A last look at the scene once the run has ended: the host stops right after the frame in which the
    /// last level completes, before the bot's next look, and that level must still be in the report.
    /// </summary>
    public void RunEnded() => TrackLevel();

    private void TrackLevel()
    {
        var level = GameController.GetInstance()?.currentPlayingLevel;
        if (level != null && !ReferenceEquals(level, _trackedLevel))
        {
            _trackedLevel = level;
            _entry = new LevelEntry
            {
                Level = UserDataController.getController().userData?.level ?? 0,
                BuildIndex = SceneManager.GetActiveScene().buildIndex,
            };
            _levelStart = Time.time;
            _sweepRow = 0;
        }
        if (_entry == null || _trackedLevel == null) return;

        var started = _trackedLevel.currentPlayingTask;
        if (started != null && (_entry.Tasks.Count == 0 || !ReferenceEquals(_lastTask, started)))
        {
            _lastTask = started;
            _entry.Tasks.Add(started.GetType().Name);
            _entry.Completed.Add(false);
            _entry.Cubes.Add(TaskTargets.CubeCount(started));
        }
        // a task counts its cubes while it loads, which may be after the frame it became current
        if (_lastTask != null && _entry.Cubes.Count > 0 && _entry.Cubes[^1] == 0)
            _entry.Cubes[^1] = TaskTargets.CubeCount(_lastTask);
        if (_lastTask != null && _entry.Completed.Count > 0 && _lastTask.IsComplete())
            _entry.Completed[^1] = true;

        if (_entry.Tasks.Count > 0 && _trackedLevel.IsLevelComplete())
        {
            _entry.Seconds = Math.Round(Time.time - _levelStart, 2);
            _report.Levels.Add(_entry);
            // written after every level, so an interrupted run still leaves its report
            if (_reportFile != null) _report.WriteSoFar(_reportFile);
            _entry = null;
            _lastTask = null;
            _levelsCompleted++;
            if (_levelLimit is int n && _levelsCompleted >= n) _limitReachedAt = Time.time;
        }
    }

    private Task? _lastTask;
}
