/*
 * Checks how touches and mouse clicks fed through InputFeed show up when game code reads them from
 * Input, in fixed steps and in Update. Tests feed events, run frames of 1/60 s through World and
 * then look into the lists of an InputRecorder, which reads the input in both callbacks. Frames
 * and 0.02 s steps do not line up, so several tests first seek a frame that runs no step and feed
 * their events there. Step and frame counts taken before the feed then serve as indexes of the
 * first reads after it. Those tests add the recorder before the first frame, because the search
 * relies on its step count.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

/// <summary>Writes down what input looked like in every fixed step and every Update.</summary>
public sealed class InputRecorder : Behaviour
{
    /// <summary>
    /// One entry per reported touch, such as "3:Began". A read without touches adds nothing, so
    /// positions in these lists do not match step or frame numbers.
    /// </summary>
    public readonly List<string> fixedLog = new(), frameLog = new();
    /// <summary>
    /// One array per read, also when it is empty, so an index here is the number of the step or
    /// Update, counted from zero.
    /// </summary>
    public readonly List<Touch[]> fixedTouches = new(), frameTouches = new();
    public readonly List<(bool down, bool held, bool up, Vector3 pos)> fixedMouse = new(), frameMouse = new();
    /// <summary>
    /// Raised once per fixed read, so between frames it is also the index that the next step's read
    /// will get in fixedTouches and fixedMouse.
    /// </summary>
    public int fixedSteps;

    protected override void FixedUpdate()
    {
        fixedSteps++;
        Record(fixedTouches, fixedMouse, fixedLog);
    }

    protected override void Update() => Record(frameTouches, frameMouse, frameLog);

    /// <summary>
    /// Shared by both callbacks, so fixed and frame reads are recorded by the same rules. At each
    /// read it also checks that touchCount and GetTouch(i) agree with the touches array.
    /// </summary>
    private static void Record(List<Touch[]> touches, List<(bool, bool, bool, Vector3)> mouse, List<string> log)
    {
        var t = Input.touches;
        Assert.Equal(Input.touchCount, t.Length);
        for (int i = 0; i < t.Length; i++) Assert.Equal(t[i], Input.GetTouch(i));
        touches.Add(t);
        mouse.Add((Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.mousePosition));
        foreach (var x in t) log.Add($"{x.fingerId}:{x.phase}");
    }
}

public class InputTests
{
    /// <summary>
    /// One frame at 60 Hz. It is shorter than a 0.02 s step, so a frame runs one step or none: six
    /// frames last 0.1 s and hold five steps.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so each case starts
    /// from a reset world.
    /// </summary>
    public InputTests() => World.Reset();

    private static InputRecorder Recorder() => new GameObject("rec").AddComponent<InputRecorder>();

    /// <summary>Runs frames until the next one would run no fixed step (at 60 Hz over 50 Hz one frame in six has none).</summary>
    private static void RunUntilNextFrameHasNoFixedStep(InputRecorder rec)
    {
        // the accumulator is not visible; probe by counting steps frame by frame
        for (int guard = 0; guard < 12; guard++)
        {
            // after a frame that left the accumulator below 1/300 s the next frame (1/60) cannot reach 1/50
            double acc = (Time.frameCount * (double)Dt) - rec.fixedSteps * 0.02;
            // After 5 frames and 4 steps acc is 0.0033, and with 0.0167 added it ties with 0.02,
            // so the search goes on. After 6 frames and 5 steps acc is about 0, the sum of 0.0167
            // is too short for a step, and the search stops. The margin of 1e-6 keeps the tie,
            // which rounding could tip either way, from being accepted.
            if (acc + Dt < 0.02 - 1e-6) return;
            World.Frame(Dt);
        }
        // Twelve frames cover the six-frame pattern twice. Getting here means the counts do not
        // fit the formula, for instance because the recorder was added late and missed steps.
        throw new InvalidOperationException("No frame without a fixed step was found.");
    }

    [Fact]
    public void MousePressInAFrameWithoutFixedStepIsReadByTheNextStepOnce()
    {
        var rec = Recorder();
        World.Frame(Dt); // runs Start
        RunUntilNextFrameHasNoFixedStep(rec);
        int stepsBefore = rec.fixedSteps, framesBefore = rec.frameMouse.Count;

        InputFeed.SetMousePosition(100, 200);
        InputFeed.MouseDown();
        World.Frame(Dt);
        Assert.Equal(stepsBefore, rec.fixedSteps); // this frame had no step
        Assert.True(rec.frameMouse[framesBefore].down); // Update sees the press in its own frame

        // The frame without a step left about 0.0167 s over, so each of these two frames runs one
        // step: 0.0333 leaves 0.0133, then 0.03 leaves 0.01.
        World.Frame(Dt);
        World.Frame(Dt);
        Assert.True(rec.fixedSteps >= stepsBefore + 2);
        // Update has already read this press a frame earlier, yet the step must still get it: a
        // read in one callback does not use the press up for the other.
        Assert.Equal((true, true, false, new Vector3(100, 200, 0)), rec.fixedMouse[stepsBefore]);
        Assert.False(rec.fixedMouse[stepsBefore + 1].down);
        Assert.True(rec.fixedMouse[stepsBefore + 1].held);
        Assert.False(rec.frameMouse[framesBefore + 1].down);
    }

    [Fact]
    public void PressAndReleaseInOneFrameAreBothReported()
    {
        var rec = Recorder();
        World.Frame(Dt);
        RunUntilNextFrameHasNoFixedStep(rec);
        int step = rec.fixedSteps, frame = rec.frameMouse.Count;

        InputFeed.MouseDown();
        InputFeed.MouseUp();
        World.Frame(Dt); // no fixed step here
        World.Frame(Dt);

        // Held tells the state at the time of the read, and the button is up again by then. Down
        // and up tell what happened since the previous read, so both are true.
        Assert.Equal((true, false, true), (rec.frameMouse[frame].down, rec.frameMouse[frame].held, rec.frameMouse[frame].up));
        Assert.Equal((true, false, true), (rec.fixedMouse[step].down, rec.fixedMouse[step].held, rec.fixedMouse[step].up));
        Assert.Equal((false, false, false), (rec.frameMouse[frame + 1].down, rec.frameMouse[frame + 1].held, rec.frameMouse[frame + 1].up));
    }

    [Fact]
    public void TouchThatBeginsAndEndsBetweenTwoReadsShowsBeganThenEnded()
    {
        var rec = Recorder();
        World.Frame(Dt);
        RunUntilNextFrameHasNoFixedStep(rec);
        int step = rec.fixedSteps, frame = rec.frameTouches.Count;

        InputFeed.TouchBegin(3, new Vector2(10, 20));
        InputFeed.TouchMove(3, new Vector2(15, 25));
        InputFeed.TouchEnd(3, new Vector2(30, 40));
        // Four frames, because the first runs no step and the next three run one each, which gives
        // the three fixed reads checked below.
        World.Frame(Dt); // no step
        World.Frame(Dt);
        World.Frame(Dt);
        World.Frame(Dt);

        // frames: Began (at its latest live position), then Ended at the lift position, then nothing
        var f0 = Assert.Single(rec.frameTouches[frame]);
        Assert.Equal((TouchPhase.Began, new Vector2(15, 25), Vector2.Zero), (f0.phase, f0.position, f0.deltaPosition));
        var f1 = Assert.Single(rec.frameTouches[frame + 1]);
        // The delta counts from the position reported last, not from where the finger went down:
        // (30, 40) minus (15, 25) is (15, 15).
        Assert.Equal((TouchPhase.Ended, new Vector2(30, 40), new Vector2(15, 15)), (f1.phase, f1.position, f1.deltaPosition));
        Assert.Empty(rec.frameTouches[frame + 2]);

        // fixed steps: the same two reads, each once, although the touch was over before the first step
        Assert.Equal(TouchPhase.Began, Assert.Single(rec.fixedTouches[step]).phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(rec.fixedTouches[step + 1]).phase);
        Assert.Empty(rec.fixedTouches[step + 2]);
    }

    [Fact]
    public void FixedStepsSeeMovementSinceThePreviousStepAndRestingFingersAsStationary()
    {
        var rec = Recorder();
        World.Frame(Dt);
        InputFeed.TouchBegin(0, new Vector2(100, 100));
        // Gives the fixed steps time to get past Began, so that the finger rests before the moves
        // start.
        World.Advance(0.1f);
        RunUntilNextFrameHasNoFixedStep(rec);
        int step = rec.fixedSteps;
        Assert.Equal(TouchPhase.Stationary, rec.fixedTouches[step - 1][0].phase);

        InputFeed.TouchMove(0, new Vector2(110, 100));
        World.Frame(Dt); // no step
        InputFeed.TouchMove(0, new Vector2(130, 90));
        World.Frame(Dt);
        // The previous step saw (100, 100) and none ran while the finger was at (110, 100), so
        // both moves add up to one delta: 130 - 100 = 30 and 90 - 100 = -10.
        var t = rec.fixedTouches[step][0];
        Assert.Equal((TouchPhase.Moved, new Vector2(130, 90), new Vector2(30, -10)), (t.phase, t.position, t.deltaPosition));
        World.Frame(Dt);
        Assert.Equal(TouchPhase.Stationary, rec.fixedTouches[step + 1][0].phase);
    }

    /// <summary>
    /// Feeds random gestures and checks, for steps and for frames, that each touch and click comes
    /// out with exactly one start and one end. The seeds are fixed, so a failing row can be run
    /// again with the same gestures.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(42, true)]
    public void NoTouchOrClickIsLostOverManyFrames(int seed, bool multiTouch)
    {
        var rec = Recorder();
        Input.multiTouchEnabled = multiTouch;
        World.Frame(Dt);
        var rnd = new System.Random(seed);
        int touchesFed = 0, clicksFed = 0, finger = 0, mouseCooldown = 0;
        bool touchDown = false, mouseDown = false;
        var pos = new Vector2(300, 300);
        for (int frame = 0; frame < 1200; frame++)
        {
            // short gestures on purpose: many start and end within one frame, and many frames have no fixed step
            int r = rnd.Next(6);
            if (!touchDown && r < 3)
            {
                InputFeed.TouchBegin(finger, pos);
                touchDown = true;
                touchesFed++;
                // About one touch in three ends in the frame it began in. Ids go round through 0,
                // 1 and 2, so a touch does not reuse the id of the one just before it.
                if (rnd.Next(3) == 0) { InputFeed.TouchEnd(finger, pos); touchDown = false; finger = (finger + 1) % 3; }
            }
            else if (touchDown && r < 3)
            {
                InputFeed.TouchEnd(finger, pos);
                touchDown = false;
                finger = (finger + 1) % 3;
            }
            else if (touchDown)
            {
                // The upper bound of Next is exclusive, so each axis changes by -5 to 5.
                pos += new Vector2(rnd.Next(-5, 6), rnd.Next(-5, 6));
                InputFeed.TouchMove(finger, pos);
            }

            // clicks no faster than a hand can: two presses between two reads would read as one
            int m = rnd.Next(5);
            // The cooldown takes up two whole frames after a release, so the next press comes in
            // the third at the earliest. A fixed read then falls between two clicks even when one
            // of the frames has no step.
            if (mouseCooldown > 0) mouseCooldown--;
            else if (m == 0 && !mouseDown) { InputFeed.MouseDown(); clicksFed++; mouseDown = true; }
            else if (m == 1 && mouseDown) { InputFeed.MouseUp(); mouseDown = false; mouseCooldown = 2; }
            else if (m == 2 && !mouseDown) { InputFeed.MouseDown(); InputFeed.MouseUp(); clicksFed++; mouseCooldown = 2; }
            World.Frame(Dt);
        }
        // Closes what the loop left open, since the checks want as many ends as starts. The button
        // may already be up; MouseUp must then add no release, or the ups would outnumber the
        // clicks.
        if (touchDown) InputFeed.TouchEnd(finger, pos);
        InputFeed.MouseUp();
        // Reports can lag behind the feed, because a touch that begins and ends within one frame
        // needs two reads. The extra time lets the rest come out.
        World.Advance(3f);

        foreach (var (log, what) in new[] { (rec.fixedLog, "fixed"), (rec.frameLog, "frame") })
        {
            int began = 0, ended = 0;
            // Fingers whose start was logged but whose end was not. Add returns false for a second
            // start and Remove for an end without a start, which makes the assertions below fail.
            var open = new HashSet<string>();
            foreach (var e in log)
            {
                string id = e[..e.IndexOf(':')];
                if (e.EndsWith(":Began")) { Assert.True(open.Add(id), $"{what}: finger {id} began twice"); began++; }
                else if (e.EndsWith(":Ended")) { Assert.True(open.Remove(id), $"{what}: an end without a start"); ended++; }
                else Assert.Contains(id, open);
                // the game reads one touch at a time: without multi-touch no two touches ever overlap
                if (!multiTouch) Assert.True(open.Count <= 1, $"{what}: two touches at once");
            }
            Assert.Equal(touchesFed, began);
            Assert.Equal(touchesFed, ended);
        }
        // Keeps the test from passing on a run that fed hardly any touches.
        Assert.True(touchesFed > 200);
        foreach (var mouse in new[] { rec.fixedMouse, rec.frameMouse })
        {
            // These count reads with the flag set, so two presses merged into one read would leave
            // the total short.
            int downs = 0, ups = 0;
            foreach (var x in mouse) { if (x.down) downs++; if (x.up) ups++; }
            Assert.Equal(clicksFed, downs);
            Assert.Equal(clicksFed, ups);
        }
    }

    [Fact]
    public void WithMultiTouchOffASecondFingerIsIgnoredUntilItLifts()
    {
        var rec = Recorder();
        Input.multiTouchEnabled = false;
        World.Frame(Dt);
        InputFeed.TouchBegin(1, new Vector2(10, 10));
        InputFeed.TouchBegin(2, new Vector2(50, 50));
        World.Advance(0.05f);
        Assert.All(rec.frameTouches, t => Assert.True(t.Length <= 1));
        Assert.Equal(1, rec.frameTouches[^1][0].fingerId);

        InputFeed.TouchMove(2, new Vector2(60, 60));
        InputFeed.TouchEnd(1, new Vector2(10, 10));
        World.Advance(0.05f);
        // finger 2 was down before finger 1 lifted: it stays ignored, the screen reports no touch
        Assert.Empty(rec.frameTouches[^1]);
        InputFeed.TouchEnd(2, new Vector2(60, 60));
        InputFeed.TouchBegin(2, new Vector2(70, 70));
        World.Frame(Dt);
        Assert.Equal((2, TouchPhase.Began), (rec.frameTouches[^1][0].fingerId, rec.frameTouches[^1][0].phase));
        // Finger 2 moved while it was ignored, and finger 1 stayed at (10, 10), so no movement may
        // be logged under finger 1.
        Assert.DoesNotContain("1:Moved", rec.fixedLog);
    }

    [Fact]
    public void WithMultiTouchOnEveryFingerIsReportedOldestFirst()
    {
        var rec = Recorder();
        World.Frame(Dt);
        InputFeed.TouchBegin(5, new Vector2(10, 10));
        World.Frame(Dt);
        // The later finger has the lower id, so a list sorted by id would fail the order check.
        InputFeed.TouchBegin(2, new Vector2(50, 50));
        World.Frame(Dt);
        var t = rec.frameTouches[^1];
        Assert.Equal(new[] { 5, 2 }, new[] { t[0].fingerId, t[1].fingerId });
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Began }, new[] { t[0].phase, t[1].phase });
    }

    [Fact]
    public void SameFingerLiftedAndPutDownBeforeAStepIsReportedAsTwoTouches()
    {
        var rec = Recorder();
        World.Frame(Dt);
        InputFeed.TouchBegin(0, new Vector2(1, 1));
        World.Advance(0.1f);
        RunUntilNextFrameHasNoFixedStep(rec);
        int step = rec.fixedSteps;
        InputFeed.TouchEnd(0, new Vector2(2, 2));
        World.Frame(Dt); // no step
        InputFeed.TouchBegin(0, new Vector2(3, 3));
        World.Frame(Dt);
        World.Frame(Dt);
        // The step finds both the lift and the new start waiting, but reports one phase per read:
        // first the end at (2, 2), then in the next step the start at (3, 3).
        Assert.Equal((TouchPhase.Ended, new Vector2(2, 2)), (rec.fixedTouches[step][0].phase, rec.fixedTouches[step][0].position));
        Assert.Equal((TouchPhase.Began, new Vector2(3, 3)), (rec.fixedTouches[step + 1][0].phase, rec.fixedTouches[step + 1][0].position));
    }

    [Fact]
    public void CancelledTouchEndsWithCanceledAndNoEnded()
    {
        var rec = Recorder();
        World.Frame(Dt);
        InputFeed.TouchBegin(0, new Vector2(1, 1));
        World.Advance(0.05f);
        InputFeed.TouchCancel(0);
        World.Advance(0.05f);
        Assert.Contains("0:Canceled", rec.fixedLog);
        Assert.DoesNotContain("0:Ended", rec.fixedLog);
        Assert.Empty(rec.fixedTouches[^1]);
    }

    [Fact]
    public void QuickSecondTapNearTheFirstCountsTwo()
    {
        var rec = Recorder();
        World.Frame(Dt);
        InputFeed.TouchBegin(0, new Vector2(100, 100));
        World.Frame(Dt);
        InputFeed.TouchEnd(0, new Vector2(100, 100));
        World.Frame(Dt);
        // A different finger id, about 5.4 units away, still makes a second tap: the count goes by
        // place and time, not by finger.
        InputFeed.TouchBegin(1, new Vector2(105, 102));
        World.Frame(Dt);
        Assert.Equal(2, rec.frameTouches[^1][0].tapCount);
        InputFeed.TouchEnd(1, new Vector2(105, 102));
        // The next touch lands on the same spot, so the pause alone must bring the count back to
        // 1.
        World.Advance(1f);
        InputFeed.TouchBegin(1, new Vector2(105, 102));
        World.Frame(Dt);
        Assert.Equal(1, rec.frameTouches[^1][0].tapCount);
    }

    [Fact]
    public void FeedErrorsNameTheProblem()
    {
        InputFeed.TouchBegin(4, Vector2.Zero);
        Assert.Contains("Finger 4", Assert.Throws<InvalidOperationException>(() => InputFeed.TouchBegin(4, Vector2.Zero)).Message);
        Assert.Contains("finger 9", Assert.Throws<InvalidOperationException>(() => InputFeed.TouchMove(9, Vector2.Zero)).Message);
        Assert.Throws<InvalidOperationException>(() => InputFeed.TouchEnd(9, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputFeed.MouseDown(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(-1));
        // Finger 4 is down, but no frame has run to read it, so index 0 is already out of range
        // and the message counts 0 touches.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        Assert.Contains("0 touch(es)", ex.Message);
    }

    [Fact]
    public void ResetForgetsHeldButtonsAndFingers()
    {
        InputFeed.MouseDown();
        InputFeed.TouchBegin(0, Vector2.Zero);
        World.Frame(Dt);
        Assert.True(Input.GetMouseButton(0));
        // The checks follow without a frame in between, so Reset itself has to clear the values
        // that were already read.
        World.Reset();
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.touchCount);
        InputFeed.TouchBegin(0, Vector2.Zero); // the finger is free again
        InputFeed.MouseDown();
        World.Frame(Dt);
        // between frames the last frame's read stays visible
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        World.Frame(Dt);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
    }
}
