/*
 * Runs a level as a queue of tasks. Load must come before StartPlaying, because it fills the queue
 * that NextTask takes its head from. A finished task comes back through OnCompleteTask, and
 * CompletionWait then moves it from tasksToDoList to completedTasksList and either schedules
 * NextTask or calls LevelComplete. The results in the completed list decide whether GameController
 * hears of the end and what the final percentage is.
 */
using System.Collections;
using System.Collections.Generic;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The root of a level: gathers its tasks in hierarchy order, runs them one after another with each
/// task's unload wait in between, and reports the end of the level to the game-mode controller.
/// </summary>
public class Level : Behaviour, TaskBroadcaster
{
    internal const float NextTaskDelay = 0.1f;

    /// <summary>
    /// The running task stays at the head until its unload wait is over, so counts taken from this
    /// list include it.
    /// </summary>
    public List<Task> tasksToDoList { get; private set; } = new();
    public Task? currentPlayingTask { get; private set; }
    public List<Task> completedTasksList { get; private set; } = new();
    public bool isLevelSuccess { get; private set; }

    public virtual void OnCompleteTask(Task t) => MarkTaskComplete(t);

    public virtual void MarkTaskComplete(Task t)
    {
        float seconds = t.UnLoad();
        // Exactly -1 from UnLoad means no completion is scheduled here: the task stays in the
        // queue and the level does not move on. A wait of 0 still goes through the coroutine.
        if (seconds == -1f) return;
        StartCoroutine(CompletionWait(t, seconds));
    }

    public virtual void Load()
    {
        tasksToDoList = new List<Task>();
        completedTasksList = new List<Task>();
        // gathered first, then moved: re-parenting while walking would change the walk
        var gathered = GetComponentsInChildren<Task>(false);
        foreach (var task in gathered)
        {
            // The loop deactivates each task's object, so a task on the root would switch off the
            // level itself.
            if (task.gameObject == gameObject)
                throw new System.InvalidOperationException($"Task {task.GetType().Name} sits on the level '{name}' itself; a task needs a scene object of its own below the level.");
            tasksToDoList.Add(task);
            task.transform.SetParent(transform, true);
            task.gameObject.SetActive(false);
        }
        PrepairTasks();
    }

    public virtual void PrepairTasks()
    {
        // PreLoad runs on all the tasks while their objects are inactive; StartTask activates them
        // one at a time.
        foreach (var task in tasksToDoList) task.PreLoad();
    }

    public virtual void StartPlaying() => NextTask();

    public virtual void StartTask(Task t)
    {
        t.gameObject.SetActive(true);
        // Set before Load, so the task already has its broadcaster when its loading code runs.
        t.SetBroadcaster(this);
        t.Load();
    }

    public virtual void LevelComplete()
    {
        foreach (var task in completedTasksList)
        {
            if (task.TaskResult == TaskResultTypes.Fail)
            {
                isLevelSuccess = false;
                // One failed task ends the level without telling the game controller, so no reward
                // or level step follows.
                return;
            }
        }
        isLevelSuccess = true;
        GameController.GetInstance()?.OnLevelComplete();
    }

    public virtual float GetFinalResultPercentage()
    {
        if (!isLevelSuccess || completedTasksList.Count == 0) return 0f;
        float sum = 0f;
        foreach (var task in completedTasksList) sum += (float)task.GetHowGood();
        // Mean of the task scores as a percentage: scores of 1 and 0.5 give 1.5 / 2 * 100 = 75.
        return sum / completedTasksList.Count * 100f;
    }

    /// <summary>Starts the first remaining task; also run by name, "NextTask".</summary>
    public void NextTask()
    {
        if (tasksToDoList.Count == 0)
            throw new System.InvalidOperationException($"Level '{name}' has no task left to start; a level needs at least one active task.");
        currentPlayingTask = tasksToDoList[0];
        StartTask(currentPlayingTask);
    }

    public void OnNextClick() => currentPlayingTask?.ForceComplete();

    public Task? GetFirstTask() => tasksToDoList.Count > 0 ? tasksToDoList[0] : null;

    public void RemoveFirstTask()
    {
        if (tasksToDoList.Count > 0) tasksToDoList.RemoveAt(0);
    }

    public int TotalTasksCount() => tasksToDoList.Count;

    public bool IsLevelComplete() => tasksToDoList.Count == 0;

    private IEnumerator CompletionWait(Task t, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        t.UnloadComplete();
        if (currentPlayingTask != null)
        {
            completedTasksList.Add(currentPlayingTask);
            tasksToDoList.Remove(currentPlayingTask);
        }
        if (tasksToDoList.Count > 0) Invoke(nameof(NextTask), NextTaskDelay);
        else LevelComplete();
    }
}
