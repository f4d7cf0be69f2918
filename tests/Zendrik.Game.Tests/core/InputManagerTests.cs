/*
 * Feeds touches and mouse input to an InputManager and checks the start, move and end events it
 * raises in the physics step. Setup creates the manager with a Recorder listening to it, and Step
 * runs one frame of 0.02 s, which holds exactly one physics step. The Recorder writes each event
 * as a line that begins with the step number, and most tests compare the whole list, so a surplus
 * event fails them as well. The UI tests also replace the pointer source of the EventSystem, since
 * that decides whether a touch began on the UI.
 */
using System.Collections.Generic;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class InputManagerTests
{
    private sealed class Recorder
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Once one event arrives outside the physics step this stays false, whatever follows.
        /// </summary>
        public bool allInFixedStep = true;

        public Recorder(InputManager m)
        {
            m.OnTouchStart += (p, ui) => Add($"start {p.X},{p.Y},{p.Z} ui={ui}");
            m.OnTouchMoved += p => Add($"moved {p.X},{p.Y}");
            m.OnTouchEnd += p => Add($"end {p.X},{p.Y}");
        }

        private void Add(string e)
        {
            allInFixedStep &= Time.inFixedTimeStep;
            events.Add($"{Scheduler()} {e}");
        }

        /// <summary>
        /// Raised by Step after its frame, so events of the first frame carry 0. Frames run
        /// directly through World.Frame do not count.
        /// </summary>
        public int step;
        private string Scheduler() => step.ToString();
    }

    /// <summary>
    /// Needs an open GameWorld. The recorder subscribes before any input is fed, so it misses
    /// nothing.
    /// </summary>
    private static (InputManager, Recorder) Setup()
    {
        var m = new GameObject("Input").AddComponent<InputManager>();
        return (m, new Recorder(m));
    }

    // one frame of exactly one physics step
    private static void Step(Recorder r)
    {
        World.Frame(0.02f);
        r.step++;
    }

    [Fact]
    public void A_touch_gives_start_moves_and_end_in_the_physics_step_and_resting_gives_nothing()
    {
        using var w = new GameWorld();
        var (m, r) = Setup();
        Assert.Same(m, InputManager.Instance);
        Assert.False(Input.multiTouchEnabled);

        InputFeed.TouchBegin(3, new Vector2(100, 200));
        Step(r);
        Step(r);
        Step(r); // resting finger: stationary, nothing
        InputFeed.TouchMove(3, new Vector2(110, 220));
        Step(r);
        InputFeed.TouchMove(3, new Vector2(130, 260));
        Step(r);
        Step(r);
        InputFeed.TouchEnd(3, new Vector2(131, 261));
        Step(r);
        Step(r);

        // Steps 1, 2 and 5 leave no line because the finger rests. The last position, 131,261,
        // comes with the end alone and gives no move of its own.
        Assert.Equal(new[]
        {
            "0 start 100,200,0 ui=False",
            "3 moved 110,220",
            "4 moved 130,260",
            "6 end 131,261",
        }, r.events);
        Assert.True(r.allInFixedStep);
    }

    [Fact]
    public void A_cancelled_touch_has_no_end_and_a_second_finger_is_ignored()
    {
        using var w = new GameWorld();
        var (_, r) = Setup();
        InputFeed.TouchBegin(1, new Vector2(10, 10));
        Step(r);
        // Finger 1 is still down, so finger 2 must leave no trace in step 1, neither a start nor a
        // move.
        InputFeed.TouchBegin(2, new Vector2(500, 500));
        InputFeed.TouchMove(2, new Vector2(520, 520));
        Step(r);
        InputFeed.TouchMove(1, new Vector2(20, 20));
        Step(r);
        InputFeed.TouchCancel(1);
        Step(r);
        Step(r);
        Assert.Equal(new[] { "0 start 10,10,0 ui=False", "2 moved 20,20" }, r.events);
    }

    [Fact]
    public void The_mouse_stands_in_for_the_finger_with_a_move_in_the_step_of_the_press()
    {
        using var w = new GameWorld();
        var (_, r) = Setup();
        InputFeed.SetMousePosition(50, 60);
        Step(r); // no button: nothing
        InputFeed.MouseDown();
        Step(r);
        InputFeed.SetMousePosition(70, 80);
        Step(r);
        // This differs from a resting finger, which reports nothing.
        Step(r); // held without moving still reports the position
        InputFeed.SetMousePosition(90, 100);
        // Moved and released before the same step: only the end is reported, at the new position.
        InputFeed.MouseUp();
        Step(r);
        Step(r);
        Assert.Equal(new[]
        {
            "1 start 50,60,0 ui=False",
            "1 moved 50,60",
            "2 moved 70,80",
            "3 moved 70,80",
            "4 end 90,100",
        }, r.events);
    }

    [Fact]
    public void A_press_and_release_between_steps_is_not_lost()
    {
        using var w = new GameWorld();
        var (_, r) = Setup();
        InputFeed.SetMousePosition(5, 5);
        InputFeed.MouseDown();
        // The three frames add up to 0.03 s, so the only physics step comes in the last one, when
        // the button is already up again. Both the press and the release have to be kept until
        // then.
        World.Frame(0.005f); // no physics step in this frame
        InputFeed.MouseUp();
        World.Frame(0.005f);
        World.Frame(0.02f);
        Assert.Contains(r.events, e => e.EndsWith("start 5,5,0 ui=False"));
        Assert.Contains(r.events, e => e.EndsWith("end 5,5"));
    }

    [Fact]
    public void A_release_and_a_new_press_between_steps_end_the_old_stroke_and_keep_the_new_one()
    {
        using var w = new GameWorld();
        var (_, r) = Setup();
        InputFeed.SetMousePosition(5, 5);
        InputFeed.MouseDown();
        Step(r);
        InputFeed.MouseUp();
        World.Frame(0.005f); // no physics step in these two frames
        // Release and new press both wait for the next step, which must report them in that order.
        // The end carries 30,5, where the mouse is by then, although the button was let go at 5,5.
        InputFeed.SetMousePosition(30, 5);
        InputFeed.MouseDown();
        World.Frame(0.005f);
        Step(r);
        InputFeed.SetMousePosition(40, 5);
        Step(r);
        Assert.Equal(new[]
        {
            "0 start 5,5,0 ui=False",
            "0 moved 5,5",
            "1 end 30,5",
            "1 start 30,5,0 ui=False",
            "1 moved 30,5",
            "2 moved 40,5",
        }, r.events);
    }

    [Fact]
    public void HandleTouch_ignores_stationary_and_cancelled_phases()
    {
        using var w = new GameWorld();
        var (m, r) = Setup();
        // Called directly without running a frame, so the events carry step 0. A move and an end
        // are passed on even though no start came before them.
        m.HandleTouch(0, new Vector3(1, 2, 0), TouchPhase.Stationary);
        m.HandleTouch(0, new Vector3(1, 2, 0), TouchPhase.Canceled);
        Assert.Empty(r.events);
        m.HandleTouch(0, new Vector3(1, 2, 0), TouchPhase.Moved);
        m.HandleTouch(0, new Vector3(3, 4, 0), TouchPhase.Ended);
        Assert.Equal(new[] { "0 moved 1,2", "0 end 3,4" }, r.events);
    }

    /// <summary>
    /// An Image on a Canvas is enough for a pointer to hit the UI; no button component is involved.
    /// </summary>
    private static void Button(Vector2 centre)
    {
        var root = new GameObject("Canvas", null, ui: true);
        root.AddComponent<Canvas>();
        var go = UiKit.Place(new GameObject("Button", root.transform, ui: true), new Vector2(0, 0), new Vector2(100, 100));
        go.rectTransform.anchoredPosition = centre;
        go.AddComponent<Image>();
    }

    /// <summary>Runs the test with the UI reading the given pointers (the UI's own pointer feed is the host's business).</summary>
    private static void WithPointers(System.Action<ManualPointerSource> test)
    {
        // The pointer source is static, so the previous one is put back even when the test body
        // throws.
        var previous = EventSystem.pointerSource;
        var manual = new ManualPointerSource();
        EventSystem.pointerSource = manual;
        try { test(manual); }
        finally { EventSystem.pointerSource = previous; }
    }

    [Fact]
    public void A_touch_that_begins_on_the_ui_says_so_and_its_moves_and_end_still_come()
    {
        using var w = new GameWorld();
        Button(new Vector2(100, 100)); // canvas pixels equal screen pixels without a scaler
        var (m, r) = Setup();
        WithPointers(ui =>
        {
            // The UI pointer and the touch are fed separately and must agree in ID and position:
            // the touch raises the events, and the pointer supplies the ui flag.
            ui.Set(new UIPointer(4, new Vector2(100, 100), true, false, true));
            InputFeed.TouchBegin(4, new Vector2(100, 100));
            Step(r);
            ui.Set(new UIPointer(4, new Vector2(400, 700), false, false, true));
            InputFeed.TouchMove(4, new Vector2(400, 700));
            Step(r);
            InputFeed.TouchEnd(4, new Vector2(400, 700));
            Step(r);
            Assert.Equal(new[] { "0 start 100,100,0 ui=True", "1 moved 400,700", "2 end 400,700" }, r.events);
            // The flag describes where the touch began, so it stays set although the finger has
            // left the button and been lifted.
            Assert.True(m.isTouchStartAtUI);

            // the next touch away from the button clears the flag
            ui.Set(new UIPointer(5, new Vector2(400, 700), true, false, true));
            InputFeed.TouchBegin(5, new Vector2(400, 700));
            Step(r);
            Assert.False(m.isTouchStartAtUI);
            Assert.Equal("3 start 400,700,0 ui=False", r.events[^1]);
        });
    }

    [Fact]
    public void The_mouse_pointer_over_the_ui_marks_a_touch_start_too()
    {
        using var w = new GameWorld();
        Button(new Vector2(100, 100));
        var (m, r) = Setup();
        WithPointers(ui =>
        {
            // For the mouse the pointer has the ID -1 instead of a finger's number.
            ui.Set(new UIPointer(-1, new Vector2(100, 100), true, false, true));
            InputFeed.SetMousePosition(100, 100);
            InputFeed.MouseDown();
            Step(r);
            // Only the first line is compared, since a mouse press also reports a move in the same
            // step.
            Assert.Equal("0 start 100,100,0 ui=True", r.events[0]);
            Assert.True(m.isTouchStartAtUI);
        });
    }
}
