/*
 * Provides test doubles that record what the level and controller do while keeping the real
 * behaviour through base calls. ProbeTask stamps each lifecycle step with the current time, and
 * ProbeLevel and ProbeController capture the end of the level. AppendingTweek adds tasks during
 * configuration, and SwipeTask turns touch moves into a completion.
 */
using System.Collections.Generic;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>A task that records when the level drives each step of its lifecycle.</summary>
public class ProbeTask : Task
{
    /// <summary>
    /// Seconds the level should wait after completion; a negative value keeps it on this task.
    /// </summary>
    public float unloadTime = 0.5f;
    public TaskResultTypes resultOnComplete = TaskResultTypes.Good;
    public bool overrideResult;
    public List<(string what, float at)> log = new();

    /// <summary>
    /// Gives the time of the first entry with that name, or null if the step has not happened.
    /// Later repeats have to be read from the log itself.
    /// </summary>
    public float? At(string what)
    {
        foreach (var (w, t) in log) if (w == what) return t;
        return null;
    }

    public int Count(string what)
    {
        int n = 0;
        foreach (var (w, _) in log) if (w == what) n++;
        return n;
    }

    public bool Executing => isExecuting;
    public bool TutorialShowing => isTutorialShowing;
    public bool NextEnabled => nextBtnEnabled;

    /// <summary>
    /// The overrides call this before their base method, so steps that the base triggers in turn
    /// are logged after the step that caused them.
    /// </summary>
    private void Note(string what) => log.Add((what, Time.time));

    public override void PreLoad() { Note("PreLoad"); base.PreLoad(); }
    public override void Load() { Note("Load"); base.Load(); }
    public override void Execute() { Note("Execute"); base.Execute(); }
    public override void ShowTutorial() { Note("ShowTutorial"); base.ShowTutorial(); }
    public override void OnComplete() { Note("OnComplete"); base.OnComplete(); }
    public override void CalculateTaskResult()
    {
        Note("CalculateTaskResult");
        // The base calculation is not called, so without the override TaskResult keeps the value
        // it had.
        if (overrideResult) TaskResult = resultOnComplete;
    }
    public override float UnLoad()
    {
        Note("UnLoad");
        float baseTime = base.UnLoad();
        // Adding the base time shows a change in it to the timing tests: with a base of 0.5, a
        // setting of 1.3 returns 1.3, while a base of 0.7 would return 1.5. Negative values skip
        // the sum so that -1 arrives intact.
        return unloadTime < 0 ? unloadTime : unloadTime - 0.5f + baseTime;
    }
    public override void UnloadComplete() { Note("UnloadComplete"); base.UnloadComplete(); }
}

/// <summary>A level that records the state it ends in.</summary>
public class ProbeLevel : Level
{
    /// <summary>
    /// Stays null until LevelComplete runs, which separates "not ended" from "ended while
    /// incomplete".
    /// </summary>
    public bool? completeWhenEnding;
    public float? endedAt;

    public override void LevelComplete()
    {
        // Taken before the base call, so it shows the state on entry.
        completeWhenEnding = IsLevelComplete();
        endedAt = Time.time;
        base.LevelComplete();
    }
}

/// <summary>A configurator that appends clones of its task template to the level, as the real ones do.</summary>
public class AppendingTweek : LevelTweekMachine
{
    public GameObject? taskTemplate;
    public int copies = 1;
    public int calls;

    public override void Tweek(Level l, bool retry)
    {
        calls++;
        for (int i = 0; i < copies; i++)
        {
            var clone = Instantiate(taskTemplate!);
            clone.name = "Appended" + i;
            // Keeps the world position, and the next line puts the clone last, so clones are
            // gathered after the template's own tasks and in order of their number.
            clone.transform.SetParent(l.transform, true);
            clone.transform.SetAsLastSibling();
        }
    }
}

/// <summary>A controller that records when the level reported its end.</summary>
public class ProbeController : GameController
{
    public int levelCompleteCalls;
    public override void OnLevelComplete()
    {
        levelCompleteCalls++;
        base.OnLevelComplete();
    }
    public LevelTweekMachine? Tweek => levelTweek;
}

/// <summary>A task the player finishes by swiping: it counts moves while executing and completes at the fifth.</summary>
public class SwipeTask : ProbeTask
{
    public int moves;
    public bool sawStartOverUI;

    public override void Load()
    {
        InputManager.Instance!.OnTouchStart += OnStart;
        InputManager.Instance.OnTouchMoved += OnMoved;
        base.Load();
    }

    public override float UnLoad()
    {
        // Completion unloads inside the TaskComplete call, so the handlers come off during the
        // fifth move and the rest of the swipe no longer reaches this task.
        InputManager.Instance!.OnTouchStart -= OnStart;
        InputManager.Instance.OnTouchMoved -= OnMoved;
        return base.UnLoad();
    }

    private void OnStart(System.Numerics.Vector3 pos, bool isUI) => sawStartOverUI |= isUI;

    private void OnMoved(System.Numerics.Vector3 pos)
    {
        if (!isExecuting) return;
        HideTutorial();
        // Counts first and compares afterwards, so the fifth accepted move completes the task and
        // moves stays at 5.
        if (++moves >= 5) TaskComplete();
    }
}
