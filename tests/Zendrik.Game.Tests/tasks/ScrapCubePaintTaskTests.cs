/*
 * Plays ScrapCubePaintTask in the scene that PlayScene builds, mostly through a Finger that turns
 * world positions into touch input. The finger steers the tool, physics steps carry it, and the
 * cubes it meets take paint and enter paintedCubes. Once every cube is painted, or ForceComplete
 * is called, the task unloads about half a second later, switches its PaintCubes off and leaves
 * the object to a CubeScrapeTask. WaitFor hands over a task that is already executing, while
 * Started returns sooner, with the bag still turning in.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The paint step in the real game scene, played with a finger.</summary>
public class ScrapCubePaintTaskTests
{
    /// <summary>
    /// Six by three gives the 18 cubes that the tests below count on, both as a total and as the
    /// divisor of the percentage.
    /// </summary>
    private static readonly VoxelModel Small = PlayScene.Block("paint_small", 6, 3);

    [Fact]
    public void On_the_first_levels_the_hand_and_the_hint_show_the_swipe_until_the_first_stroke()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        var main = UIManager.instance!.MainUI!;
        var screen = main.gameplayScreen!;
        var hint = screen.TutorialText!;

        // the home screen asks for the first tap itself: no cue under it
        World.Advance(2f);
        Assert.True(main.homeScreen!.gameObject.activeInHierarchy);
        Assert.False(hint.gameObject.activeInHierarchy);
        Assert.False(screen.hand!.gameObject.activeInHierarchy);

        // a tap on the sky starts the game (a window reports the resting pointer as moving too); the cue follows
        var sky = new Vector2(Screen.width * 0.03f, Screen.height * 0.6f);
        // Three hundredths of the width from the left edge, clear of the bag, so the tap starts
        // the game without counting as the first stroke that would end the cue.
        InputFeed.TouchBegin(0, sky);
        Finger.Step();
        InputFeed.TouchMove(0, sky + new Vector2(1, 0));
        Finger.Step();
        InputFeed.TouchEnd(0, sky);
        Finger.Step();
        World.Advance(1.5f);
        Assert.True(hint.gameObject.activeInHierarchy);
        Assert.Equal(ScrapCubePaintTask.CueText, hint.text);
        // The same hand object serves as the demo and as the finger's cursor, so its being active
        // proves nothing alone; HandDemoShowing tells the two apart.
        Assert.True(screen.HandDemoShowing);
        Assert.True(screen.hand.gameObject.activeInHierarchy);

        // the hand sweeps across the bag
        var xs = new System.Collections.Generic.List<float>();
        // Screen positions of the cubes, taken once, to bound the hand's height to the bag with 80
        // pixels to spare above and below.
        var bag = PlayScene.Cubes(task.scrapeObject!).Select(c => Finger.ScreenOf(c.transform.position)).ToList();
        for (int i = 0; i < 60; i++)
        {
            World.Frame(PlayScene.Frame);
            // Brings the canvas layout up to date, so the position read next belongs to this
            // frame.
            Canvas.ForceUpdateCanvases();
            var tip = screen.hand.position;
            xs.Add(tip.X);
            Assert.InRange(tip.Y, bag.Min(p => p.Y) - 80, bag.Max(p => p.Y) + 80);
        }
        Assert.True(xs.Max() - xs.Min() > 60, $"the hand moved {xs.Max() - xs.Min():0} px");

        // the first stroke takes the cue away for good
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        var finger = new Finger();
        finger.Press(cubes[0].transform.position);
        // Moving from one cube to the next makes this a stroke and not just a tap, which is what
        // the cue has been asking for.
        finger.MoveTo(cubes[1].transform.position);
        Assert.False(hint.gameObject.activeInHierarchy);
        Assert.False(screen.HandDemoShowing);
        Assert.True(screen.hand.gameObject.activeInHierarchy); // now it is the finger's cursor
        finger.Lift();
        // Far longer than the 1.5 s in which the cue came up after the first tap, so a cue that
        // returned on a timer would be caught.
        World.Advance(8f);
        Assert.False(hint.gameObject.activeInHierarchy);
        Assert.False(screen.HandDemoShowing);
    }

    [Fact]
    public void Later_levels_give_no_cue()
    {
        using var s = new PlayScene(Small, playerLevel: ScrapCubePaintTask.CueLevels + 2);
        s.WaitFor<ScrapCubePaintTask>();
        var sky = new Vector2(Screen.width * 0.03f, Screen.height * 0.6f);
        InputFeed.TouchBegin(0, sky);
        Finger.Step();
        InputFeed.TouchEnd(0, sky);
        Finger.Step();
        // The first levels show the cue within 1.5 s of the tap, so five seconds without one means
        // it is not coming.
        World.Advance(5f);
        var screen = UIManager.instance!.MainUI!.gameplayScreen!;
        Assert.False(screen.TutorialText!.gameObject.activeInHierarchy);
        Assert.False(screen.HandDemoShowing);
    }

    [Fact]
    public void Sweeping_every_cube_paints_each_once_completes_perfect_with_one_sound_and_parks_the_tool()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        Assert.Equal(18, task.totalCubes);
        Assert.True(PlayScene.Executing(task));
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        // Sounds and haptics from the scene's start are thrown away here, so the counts below
        // cover the sweep alone.
        PlayScene.DrainSounds();
        Platform.Haptics.ClearHistory();

        var finger = new Finger();
        // The sweep gets a stop condition because the task may complete before the last row ends,
        // with the finger still down.
        finger.SweepRows(cubes, () => task.IsComplete());
        Assert.True(task.IsComplete(), $"painted {task.paintedCubes.Count} of {task.totalCubes}");
        float completedAt = Time.time;

        Assert.Equal(100f, task.percentageComplete);
        Assert.Equal(100f, task.GetProgression());
        Assert.Equal(TaskResultTypes.Perfect, task.TaskResult);
        Assert.Equal(task.totalCubes, task.paintedCubes.Count);
        // An equal count alone could hide one cube listed twice and another missed; the distinct
        // count rules that out.
        Assert.Equal(task.totalCubes, task.paintedCubes.Distinct().Count());
        Assert.All(cubes, c => Assert.True(c.GetComponent<PaintCube>()!.isPainted));
        // every first paint gives the light haptic, and only first paints do
        Assert.Equal(task.totalCubes, Platform.Haptics.History.Count(h => h.Preset == HapticPreset.LightImpact));

        var sounds = PlayScene.DrainSounds();
        var done = Assert.Single(PlayScene.CompletionSounds(sounds));
        Assert.Equal(1f, done.pitch);
        Assert.Same(Zendrik.AudioContent.TaskComplete, done.clip);
        Assert.All(PlayScene.CubeSounds(sounds), e => Assert.Equal(1f, e.pitch));
        Assert.All(PlayScene.CubeSounds(sounds), e => Assert.Same(Zendrik.AudioContent.PaintTick, e.clip));

        // completion parks the tool although the finger is still down
        World.Frame(PlayScene.Frame);
        // Two frames give the physics step that moves the tool time to run before its position is
        // read.
        World.Frame(PlayScene.Frame);
        Approx.Equal(ScrapCubePaintTask.ParkPosition, task.m_rigidBody!.transform.position);

        // unloaded half a second later: the cubes stop reacting, the tool is hidden; the scrape task follows
        if (finger.Down) finger.Lift();
        Assert.True(World.RunUntil(() => !task.gameObject.activeSelf, 1f));
        Assert.InRange(Time.time - completedAt, 0.44f, 0.56f); // completion came inside a physics step of the last frame
        Assert.All(cubes, c => Assert.False(c.GetComponent<PaintCube>()!.enabled));
        Assert.False(task.m_rigidBody.gameObject.activeSelf);
        Assert.True(World.RunUntil(() => s.Current is CubeScrapeTask, 0.3f));
        Assert.True(task.scrapeObject!.gameObject.activeInHierarchy); // left on stage for the scrape task
    }

    /// <summary>
    /// Runs the game until the level's paint task is active and enabled, for at most 5 s, and
    /// returns it without waiting for the entry to end. Tests that need the bag turning or the
    /// cubes bobbing start here instead of with WaitFor.
    /// </summary>
    private static ScrapCubePaintTask Started(PlayScene s)
    {
        Assert.True(World.RunUntil(() => s.Level.currentPlayingTask is ScrapCubePaintTask t && t.isActiveAndEnabled, 5f));
        return (ScrapCubePaintTask)s.Current;
    }

    [Fact]
    public void A_finger_held_where_a_cube_comes_to_rest_paints_it_once_the_bag_has_turned_in()
    {
        using var s = new PlayScene(Small);
        var task = Started(s);
        var obj = task.scrapeObject!.transform;
        World.Frame(PlayScene.Frame);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // and its sign is dropped because q and -q are the same rotation. Below 0.999 the bag is
        // still more than about 5 degrees from facing the viewer.
        Assert.True(MathF.Abs(Quaternion.Dot(obj.localRotation, Quaternion.Identity)) < 0.999f, "the bag should still be turning");
        // the outermost cube, and where it will be once the bag faces the viewer
        var cube = PlayScene.Cubes(task.scrapeObject!).OrderBy(c => c.transform.localPosition.X).First();
        var paint = cube.GetComponent<PaintCube>()!;
        var inBag = obj.InverseTransformPoint(cube.transform.position);
        // InverseTransformPoint took out the bag's present rotation and scale; putting back scale
        // and position but no rotation gives the place after the turn. With scale 0.5 and an inBag
        // X of 2, the cube rests 1 unit to the right of the bag's own position.
        var atRest = obj.localPosition + obj.localScale * inBag;
        if (obj.parent != null) atRest = obj.parent.TransformPoint(atRest);

        var finger = new Finger();
        // Pressed once and then held still: the cube has to come to the finger, so no later touch
        // event can be what paints it.
        finger.Press(atRest);
        // a turning bag's cubes have no shape yet: nothing is painted until it faces the viewer, then at once
        while (MathF.Abs(Quaternion.Dot(obj.localRotation, Quaternion.Identity)) < 0.999999f)
        {
            Assert.False(paint.isPainted, "painted while the bag was turning in");
            World.Frame(PlayScene.Frame);
            // Ends the loop with a failure if the bag never finishes its turn, where the test
            // would otherwise hang.
            Assert.True(Time.time < 10f);
        }
        // The margin is short on purpose, since paint arriving much later would not count as being
        // painted at once.
        Assert.True(World.RunUntil(() => paint.isPainted, 0.1f), "the cube under the finger was not painted once the bag had turned in");
        Assert.Null(paint.effectRelateObject); // still bobbing
        finger.Lift();
    }

    [Fact]
    public void Only_the_cubes_near_the_finger_run_their_update_and_hold_a_look_at_target()
    {
        // A wide block, because on the small one the far cubes might still be within the finger's
        // reach and could not be expected to sleep.
        using var s = new PlayScene(PlayScene.Block("paint_wide", 24, 8));
        var task = s.WaitFor<ScrapCubePaintTask>();
        var paints = PlayScene.Cubes(task.scrapeObject!).Select(c => c.GetComponent<PaintCube>()!).ToList();
        World.Advance(0.5f);
        Assert.All(paints, p => Assert.False(p.IsAwake)); // settled, out of reach: asleep
        // One grid entry per cube: none is missing and none is registered twice.
        Assert.Equal(paints.Count, task.scrapeObject!.ScrapeVoxel.Grid.Count);

        // the finger over the left end: the cubes there lean, the right end sleeps
        var left = paints.OrderBy(p => p.transform.position.X).ThenBy(p => p.transform.position.Y).ToList();
        var finger = new Finger();
        // Sorted by X first, so a low index lies at the left end and the second half of the list
        // is the right side.
        finger.Press(left[3].transform.position);
        World.Advance(0.05f);
        var awake = paints.Where(p => p.IsAwake).ToList();
        Assert.NotEmpty(awake);
        Assert.All(left.TakeLast(paints.Count / 2), p => Assert.False(p.IsAwake, $"{p.name} runs far from the finger"));
        // At least one awake cube must have left its place; without this the check on the bodies
        // below would pass with no lean at all.
        Assert.Contains(awake, p => p.transform.position != p.originalPos); // leaning
        // the lean is for show: the bodies the tool meets stay in the cubes' places
        Assert.All(awake, p => Approx.Equal(p.originalPos, p.GetComponent<Rigidbody>()!.position, 1e-5f));
        // Holds in one direction only: a cube with a target must be awake, while an awake cube may
        // have no target, for example on its way back.
        Assert.All(paints.Where(p => p.lookAtTransform != null), p => Assert.True(p.IsAwake));

        // lifted and faded: every cube is back in its place, asleep, holding no target
        finger.Lift();
        World.Advance(0.6f);
        Assert.All(paints, p => Assert.False(p.IsAwake));
        Assert.All(paints, p => Assert.Null(p.lookAtTransform));
        Assert.All(paints, p => Approx.Equal(p.originalPos, p.transform.position));
    }

    [Fact]
    public void A_paint_step_skipped_during_the_entry_leaves_every_cube_to_knock_off()
    {
        using var s = new PlayScene(Small);
        var task = Started(s);
        World.Advance(0.6f); // turned in, the cubes still bobbing
        // Ends the paint step with no cube touched, before the entry is over, so the scrape task
        // inherits cubes whose bobbing was cut short.
        task.ForceComplete();
        var scrape = s.WaitFor<CubeScrapeTask>();
        var cubes = PlayScene.Cubes(scrape.scrapeObject!);
        var finger = new Finger();
        // Up to four passes, since one sweep may miss a cube; the loop stops as soon as the task
        // is complete. A cube that could not be knocked off would survive them all and fail the
        // assertion.
        for (int pass = 0; pass < 4 && !scrape.IsComplete(); pass++) finger.SweepRows(cubes, () => scrape.IsComplete());
        Assert.True(scrape.IsComplete(), $"{scrape.cubesRemoved} of {scrape.totalCubes} off");
    }

    [Fact]
    public void A_paint_step_skipped_with_cubes_unpainted_leaves_none_following_the_tool()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        var finger = new Finger();
        finger.Press(cubes[0].transform.position);
        World.Advance(0.1f);
        finger.Lift();
        // Both kinds of cube must exist for the test to mean anything: at least one painted and,
        // of the 18, at least one not.
        Assert.InRange(task.paintedCubes.Count, 1, 17);

        task.ForceComplete(); // the next button
        Assert.True(World.RunUntil(() => !task.gameObject.activeSelf, 1f));
        Assert.All(cubes, c => Assert.False(c.GetComponent<PaintCube>()!.enabled));
        // Compared with == because Assert.Null looks at the reference alone, and a reference to a
        // destroyed object can still be set.
        Assert.All(cubes, c => Assert.True(c.GetComponent<PaintCube>()!.lookAtTransform == null)); // destroyed
    }

    [Fact]
    public void Passing_again_over_a_painted_cube_recolours_it_with_a_soft_haptic_and_no_count()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        var target = cubes.OrderBy(c => c.transform.position.X).ThenBy(c => c.transform.position.Y).First();
        var paint = target.GetComponent<PaintCube>()!;
        var at = target.transform.position;

        var finger = new Finger();
        finger.Press(at);
        World.Advance(0.1f);
        Assert.True(paint.isPainted);
        // Stored rather than assumed to be 1, as the tool may also reach a neighbour; what matters
        // is that the second pass leaves it unchanged.
        int counted = task.paintedCubes.Count;
        float pct = task.percentageComplete;
        // Two painted cubes, for example, give 2 / 18 * 100, or about 11.111.
        Assert.Equal(counted / 18f * 100f, pct, 3);
        finger.Lift();

        World.Advance(0.5f); // the fade to the paint colour is over
        Approx.Equal(paint.colorOriginal, paint.GetComponent<Renderer>()!.material!.color);
        // Cleared after the first pass, whose light haptics would otherwise break the check that
        // the second pass gives none.
        Platform.Haptics.ClearHistory();
        PlayScene.DrainSounds();

        finger.Press(at);
        World.Advance(0.1f);
        finger.Lift();
        Assert.Equal(counted, task.paintedCubes.Count);
        Assert.Equal(pct, task.percentageComplete);
        Assert.Contains(Platform.Haptics.History, h => h.Preset == HapticPreset.SoftImpact);
        Assert.DoesNotContain(Platform.Haptics.History, h => h.Preset == HapticPreset.LightImpact);
        Assert.InRange(paint.elapsedTime, 0f, 0.15f); // the colour is set again: it flashes white and fades anew
        Assert.Equal(Color.white, paint.darkColor);
        Assert.NotEmpty(PlayScene.CubeSounds(PlayScene.DrainSounds()));
    }

    [Fact]
    public void A_touch_starting_over_UI_places_the_tool_but_neither_moves_it_nor_steers_the_camera()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        var left = cubes.OrderBy(c => c.transform.position.X).First().transform.position;
        var right = cubes.OrderBy(c => c.transform.position.X).Last().transform.position;

        // a control covering the whole screen
        var screen = UIManager.instance!.MainUI!.gameplayScreen!;
        var blocker = new GameObject("Blocker", screen.transform, ui: true);
        var rt = blocker.GetComponent<RectTransform>()!;
        // Anchors at the two corners and zero offsets stretch the blocker over its whole parent,
        // whatever the screen size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        blocker.AddComponent<Image>().raycastTarget = true;
        // Lets the blocker take its place in the canvas before a touch is tested against it.
        World.Frame(PlayScene.Frame);
        float track = task.currentCamera!.m_PathPosition;

        var finger = new Finger();
        finger.Press(left);
        // Whether a touch steers is settled when it begins, so the drag below stays without effect
        // for as long as this finger is down.
        Assert.False(task.isTouchActive);
        Assert.True(task.m_rigidBody!.gameObject.activeSelf);
        Approx.Equal(Finger.OnSurface(left), task.m_rigidBody.transform.position, 1e-3f);
        World.Advance(0.1f);
        Assert.NotEmpty(task.paintedCubes); // the cubes under the landing point take paint
        int painted = task.paintedCubes.Count;

        // Crosses the whole bag, so a tool that followed even partly would move off the landing
        // point and paint more cubes.
        finger.Drag(left, right, 30);
        World.Advance(0.2f);
        Approx.Equal(Finger.OnSurface(left), task.m_rigidBody.transform.position, 1e-3f);
        Assert.Equal(track, task.currentCamera.m_PathPosition);
        Assert.Equal(painted, task.paintedCubes.Count);
        Assert.False(task.touchTrail!.gameObject.activeSelf);
        finger.Lift();

        // the next touch starts outside UI and steers as usual
        blocker.SetActive(false);
        // Starts from the same place as before, so the only difference from the ignored touch is
        // that no control lies under it.
        finger.Press(left);
        Assert.True(task.isTouchActive);
        finger.Drag(left, right, 30);
        Assert.True(task.m_rigidBody.transform.position.X > left.X + 0.5f);
        Assert.NotEqual(track, task.currentCamera.m_PathPosition);
        Assert.True(task.paintedCubes.Count > painted);
        Assert.True(task.touchTrail.gameObject.activeSelf);
    }

    [Fact]
    public void Lifting_the_finger_parks_the_tool_and_hides_the_trail_at_the_next_physics_step()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        var at = PlayScene.Cubes(task.scrapeObject!)[0].transform.position;
        var finger = new Finger();
        finger.Press(at + new Vector3(0, 2f, 0)); // above the object: nothing painted
        finger.Drag(at + new Vector3(0, 2f, 0), at + new Vector3(0.5f, 2f, 0), 10);
        World.Advance(0.05f);
        Assert.True(task.touchTrail!.gameObject.activeSelf);

        finger.Lift();
        // Parking happens in a physics step and not in the touch event itself, so a little game
        // time has to pass before the checks.
        World.Advance(0.04f);
        Assert.False(task.isTouchActive);
        Approx.Equal(ScrapCubePaintTask.ParkPosition, task.m_rigidBody!.transform.position);
        Assert.False(task.m_rigidBody.gameObject.activeSelf);
        Assert.False(task.touchTrail.gameObject.activeSelf);
        Assert.False(task.IsComplete());
    }

    [Fact]
    public void The_tool_glides_toward_the_finger_at_the_same_pace_at_any_frame_rate()
    {
        using var s = new PlayScene(Small);
        var task = s.WaitFor<ScrapCubePaintTask>();
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        // Start and end lie 0.4 units outside the outermost cubes, so the tool crosses the full
        // width of the bag.
        var left = cubes.OrderBy(c => c.transform.position.X).First().transform.position + new Vector3(-0.4f, 0, 0);
        var right = cubes.OrderBy(c => c.transform.position.X).Last().transform.position + new Vector3(0.4f, 0, 0);
        var tool = task.m_rigidBody!.transform;
        // from 20 to 1,000 frames a second the tool covers the same share of the way in the same game time
        var travelled = new System.Collections.Generic.List<(float dt, float share)>();
        foreach (float dt in new[] { 1f / 20, 1f / 60, 1f / 144, 1f / 360, 1f / 1000 })
        {
            var finger = new Finger();
            finger.Press(left);
            // Half a second lets the tool settle at the left end; a start still in motion would
            // spoil the share measured afterwards.
            World.Advance(0.5f);
            Assert.Equal(Finger.OnSurface(left).X, tool.position.X, 2);
            // One jump of the finger with no points between, so the way covered in the following
            // 0.1 s is the tool's own glide.
            InputFeed.TouchMove(0, Finger.ScreenOf(Finger.OnSurface(right)));
            // Ends 0.0001 s early so that rounding in the summed time cannot add a frame: at 20
            // frames a second two frames make 0.1 s, and a third would add half as much again.
            double end = Time.time + 0.1f - 1e-4f;
            while (Time.time < end) World.Frame(dt);
            travelled.Add((dt, (tool.position.X - left.X) / (right.X - left.X)));
            finger.Lift();
            // Gives the lifted tool time to park, so the next frame rate starts from the same
            // state.
            World.Advance(0.2f);
        }
        // about 1 - e^-2 of the way after 0.1 s, give or take the physics step that carries the move
        Assert.All(travelled, t => Assert.True(t.share is > 0.7f and < 0.95f, $"frames of {t.dt:0.####} s: {t.share:P0} of the way"));
        // Each share may lie within the wide band above, but the fastest and the slowest must also
        // be within 12 points of each other, which is the real test of frame rate independence.
        float spread = travelled.Max(t => t.share) - travelled.Min(t => t.share);
        Assert.True(spread < 0.12f, string.Join(", ", travelled.Select(t => $"{1 / t.dt:0} fps: {t.share:P0}")));
    }
}
