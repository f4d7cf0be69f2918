/*
 * Checks how a level runs its tasks from selection to the saved result, with time simulated in
 * small fixed steps. A typical test opens a GameWorld, lets Scene build the game-flow objects,
 * hands a Template to the controller and works on the level the controller then plays. Step moves
 * the clock while the probe classes log the time of each lifecycle step, and the assertions
 * compare those times with a moment noted just before the trigger. GameWorld has to come first and
 * Scene before OnLevelSelect, since the controller must exist to receive the template and the
 * clock and user data are reached through static members.
 */
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class LevelTests
{
    /// <summary>
    /// At 10 ms per frame the 0.1 s delays checked below span about ten frames, so a delay that is
    /// skipped or doubled falls outside the tolerance.
    /// </summary>
    private const float Frame = 0.01f;
    private const float Tol = 0.025f; // one physics step plus a frame

    /// <summary>A level template with one probe task per unload time, each on its own child.</summary>
    internal static GameObject Template(params float[] unloadTimes)
    {
        // Children are named Task1, Task2 and so on in creation order, and Tasks relies on those
        // names to return them in that order.
        var root = GameObject.CreateTemplate("Level");
        root.AddComponent<ProbeLevel>();
        for (int i = 0; i < unloadTimes.Length; i++)
        {
            var t = new GameObject("Task" + (i + 1), root.transform).AddComponent<ProbeTask>();
            t.unloadTime = unloadTimes[i];
        }
        return root;
    }

    /// <summary>The game-flow objects a game scene relies on: manager, cameras, and a controller.</summary>
    internal static ProbeController Scene()
    {
        TestScenes.GameManagerObject();
        TestScenes.CameraRig();
        var go = new GameObject("Controller");
        // The object is off while the controller is added, so the component goes live only at
        // SetActive(true).
        go.SetActive(false);
        var c = go.AddComponent<ProbeController>();
        go.SetActive(true);
        World.Frame(Frame); // the first frame: the camera controller gathers its cameras
        return c;
    }

    /// <summary>
    /// Inactive children are included because loading switches the tasks off. Sorting is by name as
    /// text, so it matches play order only up to nine tasks: "Task10" would sort before "Task2".
    /// </summary>
    internal static ProbeTask[] Tasks(Level level) =>
        level.GetComponentsInChildren<ProbeTask>(true).OrderBy(t => t.name).ToArray();

    /// <summary>
    /// Passes the 10 ms frame explicitly, so that the timing tolerances in this class hold for each
    /// step.
    /// </summary>
    private static void Step(float seconds) => World.Advance(seconds, Frame);

    /// <summary>
    /// Follows one full run. With an unload time of 0.5 s, a completion at time T gives
    /// UnloadComplete at T + 0.5, the next Load at T + 0.6 and its Execute at T + 0.7. The last
    /// task has no successor, so the level ends at T + 0.5.
    /// </summary>
    [Fact]
    public void Three_tasks_play_in_order_with_the_lifecycle_timings()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.OnLevelSelect(Template(0.5f, 0.5f, 0.5f).GetComponent<Level>()!, 1);
        var level = (ProbeLevel)controller.currentPlayingLevel!;
        var t = Tasks(level);

        // loaded: every task gathered, switched off and pre-loaded, none started
        Assert.Equal(t, level.tasksToDoList);
        Assert.All(t, x => Assert.False(x.gameObject.activeSelf));
        Assert.All(t, x => Assert.Equal(new[] { "PreLoad" }, x.log.Select(e => e.what)));

        // Moves the clock on before play starts, so the logged Load time is compared with the
        // start of play and not with the moment of loading.
        Step(0.05f);
        float start = Time.time;
        level.StartPlaying();
        // StartPlaying selects, activates and loads the first task inside the call; no frame has
        // to pass before these checks.
        Assert.Same(t[0], level.currentPlayingTask);
        Assert.True(t[0].gameObject.activeSelf);
        Assert.Equal(start, t[0].At("Load"));

        Step(0.5f);
        // Execute follows Load after 0.1 s. The 0.001 below the expected value absorbs float
        // rounding, while Tol above it allows for the event landing on a later frame.
        Assert.InRange(t[0].At("Execute")!.Value - start, 0.1f - 0.001f, 0.1f + Tol);
        Assert.True(t[0].Executing);

        float done1 = Time.time;
        t[0].TaskComplete();
        // the level reacts inside the call: unload at once
        Assert.Equal(new[] { "OnComplete", "CalculateTaskResult", "UnLoad" }, t[0].log.Skip(3).Select(e => e.what));
        // Execution stops and the task counts as complete at once, although its object stays
        // active until the unload time has run out.
        Assert.False(t[0].Executing);
        Assert.True(t[0].IsComplete());

        // One second covers the 0.5 s unload, the 0.1 s gap and the 0.1 s before the second task
        // executes, but the second task is still unfinished, so the third must not have loaded.
        Step(1.0f);
        Assert.InRange(t[0].At("UnloadComplete")!.Value - done1, 0.5f - 0.001f, 0.5f + Tol);
        Assert.False(t[0].gameObject.activeSelf);
        Assert.InRange(t[1].At("Load")!.Value - done1, 0.6f - 0.001f, 0.6f + Tol);
        Assert.InRange(t[1].At("Execute")!.Value - t[1].At("Load")!.Value, 0.1f - 0.001f, 0.1f + Tol);
        Assert.Equal(new[] { t[0] }, level.completedTasksList);
        Assert.Null(t[2].At("Load"));

        float done2 = Time.time;
        // ForceComplete has to drive the same sequence as TaskComplete, so the third task is
        // expected after the same 0.6 s.
        t[1].ForceComplete();
        Step(1.0f);
        Assert.InRange(t[2].At("Load")!.Value - done2, 0.6f - 0.001f, 0.6f + Tol);

        float done3 = Time.time;
        t[2].TaskComplete();
        // The last completion does not end the level inside the call; the end waits for that
        // task's unload.
        Assert.Null(level.endedAt);
        Step(0.7f);
        Assert.InRange(level.endedAt!.Value - done3, 0.5f - 0.001f, 0.5f + Tol);
        // The probe took this value on entry to LevelComplete, which shows that the last task was
        // already counted when the level announced its end.
        Assert.True(level.completeWhenEnding);
        Assert.True(level.isLevelSuccess);
        Assert.Equal(t, level.completedTasksList);
        // The controller hears of the end once, not once per task.
        Assert.Equal(1, controller.levelCompleteCalls);
        // the game manager counted the level and saved it
        Assert.Equal(2, UserDataController.getController().userData!.level);
        // After the restart the record is initialized again, so the level number 2 has to come
        // from what was saved and not from memory.
        GameWorld.Restart();
        UserDataController.getController().initialize();
        Assert.Equal(2, UserDataController.getController().userData!.level);
    }

    /// <summary>
    /// Guards against a fixed pause between tasks: the wait has to be the value UnLoad returns plus
    /// 0.1 s, here 1.3 + 0.1 = 1.4 s.
    /// </summary>
    [Fact]
    public void A_longer_unload_delays_the_next_task_by_that_much()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.OnLevelSelect(Template(1.3f, 0.5f).GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        var t = Tasks(level);
        level.StartPlaying();
        Step(0.2f);
        float done = Time.time;
        t[0].TaskComplete();
        Step(1.35f);
        // At 1.35 s the unload of 1.3 s is over but the 0.1 s gap is not, so the second task must
        // still be waiting. The next step reaches 1.55 s, past the expected 1.4 s.
        Assert.Null(t[1].At("Load"));
        Step(0.2f);
        Assert.InRange(t[1].At("Load")!.Value - done, 1.4f - 0.001f, 1.4f + Tol);
    }

    /// <summary>
    /// Repeats completion in the same moment through both entry points, and again while the unload
    /// is running. A second pass through the sequence would show up as a doubled log entry or a
    /// task listed twice.
    /// </summary>
    [Fact]
    public void Completion_happens_once()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.OnLevelSelect(Template(0.5f, 0.5f).GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        var t = Tasks(level);
        level.StartPlaying();
        Step(0.2f);
        t[0].TaskComplete();
        t[0].TaskComplete();
        t[0].ForceComplete();
        Step(0.3f);
        // Only 0.3 s of the 0.5 s unload has passed, so this call hits a task that is complete but
        // not yet unloaded.
        t[0].ForceComplete();
        Step(1f);
        Assert.Equal(1, t[0].Count("OnComplete"));
        Assert.Equal(1, t[0].Count("UnLoad"));
        Assert.Equal(1, t[0].Count("UnloadComplete"));
        Assert.Equal(1, t[1].Count("Load"));
        Assert.Equal(new[] { t[0] }, level.completedTasksList);
    }

    /// <summary>
    /// A negative unload time means that the level does not move on by itself. ProbeTask hands -1
    /// through unchanged, and after 3 s the task is still active, current and first in the to-do
    /// list.
    /// </summary>
    [Fact]
    public void An_unload_of_minus_one_stops_the_level_on_that_task()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.OnLevelSelect(Template(-1f, 0.5f).GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        var t = Tasks(level);
        level.StartPlaying();
        Step(0.2f);
        t[0].TaskComplete();
        Step(3f);
        Assert.Equal(0, t[0].Count("UnloadComplete"));
        Assert.True(t[0].gameObject.activeSelf);
        Assert.Same(t[0], level.currentPlayingTask);
        Assert.Equal(new Task[] { t[0], t[1] }, level.tasksToDoList);
        Assert.Empty(level.completedTasksList);
        Assert.Null(t[1].At("Load"));
    }

    /// <summary>
    /// Times the hint in two phases: 3 s from Execute for the first showing, then 6 s from each
    /// HideTutorial. While a hint is showing, no new countdown may run.
    /// </summary>
    [Fact]
    public void Tutorial_hint_comes_three_seconds_after_execution_and_six_after_each_hide()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.OnLevelSelect(Template(0.5f).GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        var task = Tasks(level)[0];
        level.StartPlaying();
        Step(0.2f);
        float executed = task.At("Execute")!.Value;

        // Execute came 0.1 s into the previous step, so 3.5 s more carries the clock past the 3 s
        // mark.
        Step(3.5f);
        Assert.InRange(task.At("ShowTutorial")!.Value - executed, 3f - 0.001f, 3f + Tol);
        // a hint nobody hides stays up and is shown once
        Step(10f);
        Assert.Equal(1, task.Count("ShowTutorial"));
        Assert.True(task.TutorialShowing);

        task.HideTutorial();
        float hidden = Time.time;
        Assert.False(task.TutorialShowing);
        Step(6.5f);
        Assert.Equal(2, task.Count("ShowTutorial"));
        // Last is needed because At would return the first showing. The lower bound is wider here
        // than elsewhere and accepts a hint up to Tol early.
        Assert.InRange(task.log.Last(e => e.what == "ShowTutorial").at - hidden, 6f - Tol, 6f + Tol);

        // completion stops the countdown for good
        task.HideTutorial();
        task.TaskComplete();
        // Eight seconds is longer than the 6 s countdown that the hide just started, so a
        // countdown left running would show a third hint.
        Step(8f);
        Assert.Equal(2, task.Count("ShowTutorial"));
    }

    /// <summary>
    /// Reads a task that is loaded but not started: progress is zero, the rating is Good, and
    /// neither the next button nor completion is set. Enabling the button repeatedly must leave it
    /// on without completing the task.
    /// </summary>
    [Fact]
    public void Base_task_queries()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.OnLevelSelect(Template(0.5f).GetComponent<Level>()!, 1);
        var task = Tasks(controller.currentPlayingLevel!)[0];
        Assert.Equal(0f, task.GetProgression());
        Assert.Equal(TaskResultTypes.Good, task.GetHowGood());
        Assert.False(task.NextEnabled);
        for (int i = 0; i < 3; i++) task.EnableNextBtn();
        Assert.True(task.NextEnabled);
        Assert.False(task.IsComplete());
    }

    /// <summary>
    /// Each result of 1 contributes 100 and each 0 contributes 0, and the sum is divided by the
    /// number of tasks: 1, 0, 0 gives 100 / 3. The level still succeeds with 0, 0, so a zero result
    /// is different from Fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, 100f)]
    [InlineData(new[] { 0, 0 }, 0f)]
    [InlineData(new[] { 1, 0, 1, 0 }, 50f)]
    [InlineData(new[] { 1, 0, 0 }, 100f / 3f)]
    public void Final_percentage_averages_the_results(int[] results, float expected)
    {
        using var w = new GameWorld();
        var controller = Scene();
        var template = Template(results.Select(_ => 0.5f).ToArray());
        controller.OnLevelSelect(template.GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        var t = Tasks(level);
        for (int i = 0; i < t.Length; i++)
        {
            // The result is set on the playing tasks before play starts, because ProbeTask copies
            // it into TaskResult when the level asks for the calculation at completion.
            t[i].overrideResult = true;
            t[i].resultOnComplete = (TaskResultTypes)results[i];
        }
        level.StartPlaying();
        for (int i = 0; i < t.Length; i++)
        {
            Step(0.2f);
            // The percentage stays 0 until the whole level is done, even when earlier tasks
            // already have good results.
            Assert.Equal(0f, level.GetFinalResultPercentage()); // not finished yet
            t[i].TaskComplete();
            Step(0.7f);
        }
        Assert.True(level.isLevelSuccess);
        Assert.Equal(expected, level.GetFinalResultPercentage(), 3);
    }

    /// <summary>
    /// A failure does not cut the level short: the second task still plays and IsLevelComplete
    /// turns true. Success stays false, though, so the percentage is 0, the controller is not told
    /// and the saved level number stays at 1.
    /// </summary>
    [Fact]
    public void A_failed_task_leaves_the_level_unfinished_and_unreported()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.OnLevelSelect(Template(0.5f, 0.5f).GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        var t = Tasks(level);
        t[0].overrideResult = true;
        t[0].resultOnComplete = TaskResultTypes.Fail;
        level.StartPlaying();
        Step(0.2f); t[0].TaskComplete();
        Step(0.8f); t[1].TaskComplete();
        Step(0.8f);
        Assert.True(level.IsLevelComplete());
        Assert.False(level.isLevelSuccess);
        Assert.Equal(0f, level.GetFinalResultPercentage());
        Assert.Equal(0, controller.levelCompleteCalls);
        Assert.Equal(1, UserDataController.getController().userData!.level);
    }

    /// <summary>
    /// Builds a tree with a nested task, an inactive one, a plain group and two appended clones, to
    /// pin down both the order of gathering and the flattening that follows it.
    /// </summary>
    [Fact]
    public void Tasks_are_gathered_in_hierarchy_order_skipping_inactive_ones_and_flattened_under_the_level()
    {
        using var w = new GameWorld();
        var controller = Scene();
        var root = GameObject.CreateTemplate("Level");
        root.AddComponent<ProbeLevel>();
        var a = new GameObject("A", root.transform).AddComponent<ProbeTask>();
        a.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        var nested = new GameObject("A.Nested", a.transform).AddComponent<ProbeTask>();
        nested.transform.localPosition = new System.Numerics.Vector3(0, 2, 0);
        var off = new GameObject("Off", root.transform).AddComponent<ProbeTask>();
        off.gameObject.SetActive(false);
        // Group carries no task itself; it is there to show that a task below a plain object is
        // still found and moved up to the level.
        new GameObject("Group", root.transform);
        var b = new GameObject("B", root.transform.Find("Group")).AddComponent<ProbeTask>();

        var appended = GameObject.CreateTemplate("Extra");
        appended.AddComponent<ProbeTask>();
        var tweek = controller.gameObject.AddComponent<AppendingTweek>();
        tweek.taskTemplate = appended;
        tweek.copies = 2;

        // The configurator is already on the controller's object when Load runs, and the level is
        // selected after that.
        controller.Load();
        controller.OnLevelSelect(root.GetComponent<Level>()!, 1);
        var level = controller.currentPlayingLevel!;
        // The two clones appear in the list, so the configurator has to run before the tasks are
        // gathered. Off is missing because its object is inactive.
        Assert.Equal(new[] { "A", "A.Nested", "B", "Appended0", "Appended1" }, level.tasksToDoList.Select(x => x.name));
        Assert.All(level.tasksToDoList, x => Assert.Same(level.transform, x.transform.parent));
        // re-parenting keeps the world position
        var nestedClone = level.tasksToDoList[1];
        // A sits at (1, 0, 0) and the nested task at (0, 2, 0) within it, which makes (1, 2, 0) in
        // world space. Keeping the local value instead would have moved it to (0, 2, 0).
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), nestedClone.transform.position);
        // the inactive one never plays
        var offClone = level.GetComponentsInChildren<ProbeTask>(true).Single(x => x.name == "Off");
        Assert.DoesNotContain(offClone, level.tasksToDoList);
        Assert.Empty(offClone.log);

        level.StartPlaying();
        for (int i = 0; i < 5; i++)
        {
            Step(0.2f);
            var current = (ProbeTask)level.currentPlayingTask!;
            // The current task stays at the head of the to-do list until its unload is over, then
            // moves to the completed list; the loop runs once for each of the five tasks.
            Assert.Equal(level.tasksToDoList[0], current);
            current.TaskComplete();
            Step(0.7f);
        }
        Assert.True(level.IsLevelComplete());
        Assert.Equal(new[] { "A", "A.Nested", "B", "Appended0", "Appended1" }, level.completedTasksList.Select(x => x.name));
    }

    /// <summary>
    /// A second selection while a level is present must be ignored. The test then completes one
    /// task through the controller's control and one through the level's own, since both have to
    /// lead to the normal unload and level end.
    /// </summary>
    [Fact]
    public void Controller_plays_one_level_per_scene_and_its_next_control_completes_the_current_task()
    {
        using var w = new GameWorld();
        var controller = Scene();
        var template = Template(0.5f, 0.5f);
        controller.OnLevelSelect(template.GetComponent<Level>()!, 1);
        var first = controller.currentPlayingLevel;
        controller.OnLevelSelect(template.GetComponent<Level>()!, 1);
        Assert.Same(first, controller.currentPlayingLevel);
        Assert.Single(EngineObject.FindObjectsOfType<Level>());

        var t = Tasks(first!);
        first!.StartPlaying();
        Step(0.2f);
        controller.OnNextTaskClick();
        Assert.True(t[0].IsComplete());
        Assert.Equal(1, t[0].Count("UnLoad"));
        Step(0.7f);
        Assert.Same(t[1], first.currentPlayingTask);
        first.OnNextClick();
        Assert.True(t[1].IsComplete());
        Step(0.7f);
        Assert.Equal(1, controller.levelCompleteCalls);
    }

    /// <summary>
    /// The configurator is optional: Tweek stays null after Load, and the level keeps exactly the
    /// three tasks of its template.
    /// </summary>
    [Fact]
    public void Controller_without_a_configurator_loads_the_template_unchanged()
    {
        using var w = new GameWorld();
        var controller = Scene();
        controller.Load();
        Assert.Null(controller.Tweek);
        controller.OnLevelSelect(Template(0.5f, 0.5f, 0.5f).GetComponent<Level>()!, 1);
        Assert.Equal(3, controller.currentPlayingLevel!.TotalTasksCount());
    }

    /// <summary>
    /// Starts from a booted game manager instead of Scene, so the template is the one the manager
    /// picked and not one passed in by the test.
    /// </summary>
    [Fact]
    public void LoadLevel_clones_the_picked_template_once_and_lets_the_configurator_fill_it()
    {
        using var w = new GameWorld();
        var gm = GameManagerTests.Boot();
        gm.CheckAndStartGame();
        Assert.True(GameManagerTests.RunUntilScene(1));
        TestScenes.CameraRig();
        var go = new GameObject("Controller");
        go.SetActive(false);
        var controller = go.AddComponent<ProbeController>();
        var extra = GameObject.CreateTemplate("Extra");
        extra.AddComponent<ProbeTask>();
        var tweek = go.AddComponent<AppendingTweek>();
        tweek.taskTemplate = extra;
        go.SetActive(true);

        // Called twice on purpose: the second call must neither create another level nor run the
        // configurator again, which would append a duplicate task.
        controller.LoadLevel();
        controller.LoadLevel();
        Assert.Same(tweek, controller.Tweek);
        Assert.Equal(1, tweek.calls);
        var level = controller.currentPlayingLevel!;
        Assert.IsType<Zendrik.ScrapeGame.ScrapDesignLevel>(level);
        Assert.False(level.gameObject.isTemplate);
        Assert.NotSame(gm.nextPlayingLevel, level);
        Assert.Single(EngineObject.FindObjectsOfType<Level>());
        // The list holds the appended clone alone, so the picked template brings no playable task
        // and its content comes from the configurator.
        Assert.Equal(new[] { "Appended0" }, level.tasksToDoList.Select(t => t.name));
    }
}
