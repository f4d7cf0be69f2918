/*
 * Plays a level of three swipe tasks through the touch input path instead of calling TaskComplete
 * from the test. Swipe feeds touches to InputFeed and advances a frame after each; InputManager
 * raises its events, and SwipeTask counts the moves and completes itself at the fifth. The level
 * then unloads the task, switches cameras and loads the next one, until the win is reported and
 * saved.
 */
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>A level played the way a player plays it: touches fed to the engine, time stepped frame by frame.</summary>
public class PlayedLevelTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Moves 6 units right per frame for the given time, about 30 moves for 0.5 s. That is far more
    /// than the five a task needs, so the finger is still moving after completion.
    /// </summary>
    private static void Swipe(int finger, float seconds)
    {
        var p = new Vector2(300, 600);
        InputFeed.TouchBegin(finger, p);
        World.Frame(Frame);
        int frames = (int)(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            p += new Vector2(6, 0);
            InputFeed.TouchMove(finger, p);
            World.Frame(Frame);
        }
        InputFeed.TouchEnd(finger, p);
        World.Frame(Frame);
    }

    [Fact]
    public void Three_swipe_tasks_play_in_order_and_the_level_counts_as_won()
    {
        using var w = new GameWorld();
        var root = GameObject.CreateTemplate("Level");
        root.AddComponent<ProbeLevel>();
        for (int i = 0; i < 3; i++)
        {
            var t = new GameObject("Task" + (i + 1), root.transform).AddComponent<SwipeTask>();
            // Each task asks for a different camera while it plays and the same one on exit, so
            // both switches can be seen in each round.
            t.CameraType = (CameraTypes)(i + 1);
            t.ExitCamera = CameraTypes.LevelCompleteUI;
        }
        // The input manager must exist before play starts, because SwipeTask subscribes to it in
        // Load.
        new GameObject("Input").AddComponent<InputManager>();
        var controller = LevelTests.Scene();
        controller.OnLevelSelect(root.GetComponent<Level>()!, 1);
        var level = (ProbeLevel)controller.currentPlayingLevel!;
        var tasks = level.tasksToDoList.Cast<SwipeTask>().ToArray();
        level.StartPlaying();

        // a swipe while the first task is still loading does not count
        InputFeed.TouchBegin(1, new Vector2(10, 10));
        World.Frame(Frame);
        InputFeed.TouchMove(1, new Vector2(20, 10));
        World.Frame(Frame);
        InputFeed.TouchEnd(1, new Vector2(20, 10));
        World.Frame(Frame);
        // The handlers are attached since Load, but the touch took only three frames, 0.05 s of
        // the 0.1 s before Execute, so the isExecuting check drops the move.
        Assert.Equal(0, tasks[0].moves);

        World.Advance(0.2f);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(tasks[i], level.currentPlayingTask);
            Assert.True(tasks[i].Executing);
            Assert.Equal((CameraTypes)(i + 1), CameraController.instance!.activeCamera!.Type);
            float before = Time.time;
            Swipe(2, 0.5f);
            Assert.True(tasks[i].IsComplete());
            Assert.Equal(5, tasks[i].moves); // moves after completion go nowhere: the handlers are gone
            Assert.Equal(CameraTypes.LevelCompleteUI, CameraController.instance.activeCamera!.Type);
            float done = tasks[i].At("UnLoad")!.Value;
            // One frame for the touch and five for the moves put completion near 0.1 s.
            Assert.InRange(done - before, 0.05f, 0.2f);
            // The swipe ran on after completion, so with this wait the next task is past its 0.7 s
            // and executing when the loop returns.
            World.Advance(0.7f);
            if (i < 2) Assert.InRange(tasks[i + 1].At("Load")!.Value - done, 0.6f - 0.001f, 0.6f + 0.04f);
        }
        Assert.True(level.isLevelSuccess);
        Assert.Equal(1, controller.levelCompleteCalls);
        Assert.Equal(2, UserDataController.getController().userData!.level);
        Assert.Equal(tasks, level.completedTasksList);
    }
}
