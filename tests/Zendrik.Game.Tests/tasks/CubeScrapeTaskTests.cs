/*
 * Plays the scrape step in the game scene and checks counts, sounds, haptics, particles, physics
 * and camera. A PlayScene loads one of two blocks and ToScrape brings its level to the scrape
 * task; Finger then turns world positions into touches through Press, moves, Step and Lift. A cube
 * that is off loses its tag, and the task counts it in cubesRemoved. Cubes move once they are hit,
 * so the tests note positions beforehand. Sounds and haptics pile up, so they are drained just
 * before the strokes that are measured.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The scrape step in the real game scene, played with a finger.</summary>
public class CubeScrapeTaskTests
{
    /// <summary>
    /// 6 x 3 gives 18 cubes, close enough together for one touch to knock off several.
    /// </summary>
    private static readonly VoxelModel Small = PlayScene.Block("scrape_small", 6, 3);

    /// <summary>Cubes a cell apart: the tool on one cube reaches no other.</summary>
    private static readonly VoxelModel Spaced = PlayScene.Block("scrape_spaced", 10, 5, spaced: true);

    [Fact]
    public void Sweeping_knocks_every_cube_off_once_and_the_last_one_completes_perfect_with_one_sound()
    {
        using var s = new PlayScene(Small);
        var task = s.ToScrape();
        Assert.Equal("Swipe To Scrape", UIManager.instance!.MainUI!.gameplayScreen!.TutorialText!.text);
        Assert.True(task.isFinalObject);
        Assert.Equal(18, task.totalCubes);
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        // Noted before the first touch: the falls are measured against these places, and the last
        // press aims at one of them.
        var rows = cubes.Select(c => c.transform.position).ToList();
        PlayScene.DrainSounds();
        Platform.Haptics.ClearHistory();

        var finger = new Finger();
        // One sweep may miss cubes, so up to four are allowed; the callback ends a sweep as soon
        // as the task completes.
        for (int pass = 0; pass < 4 && !task.IsComplete(); pass++)
        {
            // sweep where the cubes were, over cubes already knocked off as well
            finger.SweepRows(cubes, () => task.IsComplete());
            // Sweeping over empty places again must not push the count past the total.
            Assert.InRange(task.cubesRemoved, 0, task.totalCubes);
        }
        Assert.True(task.IsComplete(), $"{task.cubesRemoved} of {task.totalCubes} off");
        Assert.Equal(task.totalCubes, task.cubesRemoved);
        Assert.Equal(100f, task.GetProgression());
        Assert.Equal(TaskResultTypes.Perfect, task.TaskResult);
        Assert.All(cubes, c => Assert.Equal("Untagged", c.tag));
        // loose cubes fall through everything: a layer that meets no other, so they are never paired up
        int loose = LayerMask.NameToLayer(GameSetup.LooseCubeLayer);
        Assert.All(cubes, c => Assert.Equal(loose, c.layer));
        Assert.All(cubes, c => Assert.True(c.GetComponent<Collider>()!.isTrigger));
        // Covers the 32 layers, the loose layer itself included, so loose cubes do not collide
        // with each other either.
        Assert.All(Enumerable.Range(0, 32), l => Assert.True(Zendrik.Engine.Physics.GetIgnoreLayerCollision(loose, l)));
        // One impact per cube: more would mean that a cube was counted twice.
        Assert.Equal(task.totalCubes, Platform.Haptics.History.Count(h => h.Preset == HapticPreset.MediumImpact));
        Assert.All(cubes, c => Assert.True(c.GetComponent<AudioObject>()!.IsPaintTaskComplete));

        var sounds = PlayScene.DrainSounds();
        var done = Assert.Single(PlayScene.CompletionSounds(sounds));
        // The completion sound plays at normal pitch, unlike the cube sounds, which start a stroke
        // at 0.53.
        Assert.Equal(1f, done.pitch);
        Assert.All(PlayScene.CubeSounds(sounds), e => Assert.Same(Zendrik.AudioContent.Scrape, e.clip));

        // the knocked-off cubes fall away; the final object stays where it is and never turns out
        var obj = task.scrapeObject!;
        World.Advance(1.5f);
        Assert.True(obj.gameObject.activeSelf);
        Approx.Equal(Vector3.Zero, obj.transform.localEulerAngles, 1e-3f);
        // the paint step was skipped, so no cube was painted: none may be held in place by the paint effect
        Assert.All(cubes, c => Assert.True(c.transform.position.Y < rows.Min(p => p.Y) - 0.2f, $"{c.name} still at {c.transform.position}"));
        Assert.True(s.Level.IsLevelComplete());

        // the task let go of the finger when it completed, and its tool went with the task's object
        finger.Press(rows[0]);
        Finger.Step();
        Assert.False(task.gameObject.activeSelf);
        Assert.False(task.m_rigidBody!.gameObject.activeInHierarchy);
        // The press landed where a cube had been, yet the task's goal did not follow it.
        Assert.NotEqual(Finger.OnSurface(rows[0]), task.touchPosition);
        finger.Lift();
    }

    [Fact]
    public void A_knocked_off_cube_leaves_the_simulation_soon_and_only_out_of_sight()
    {
        using var s = new PlayScene(Small);
        var task = s.ToScrape();
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        var bodies = cubes.Select(c => c.GetComponent<Rigidbody>()!).ToList();
        var finger = new Finger();
        for (int pass = 0; pass < 4 && !task.IsComplete(); pass++) finger.SweepRows(cubes, () => task.IsComplete());
        Assert.True(task.IsComplete());
        // The sweep can stop in mid-stroke when the task completes, with the finger still down.
        if (finger.Down) finger.Lift();

        // watched from the task's camera and, as the level ends, from the level-complete view it blends to
        var seen = new bool[cubes.Count];
        // 150 frames are the 2.5 seconds named in the message below; the loop ends sooner once the
        // last body has left.
        for (int f = 0; f < 150 && !bodies.All(b => b.isOutOfWorld); f++)
        {
            World.Frame(PlayScene.Frame);
            // Fetched anew in each frame, since the view changes while the cubes fall.
            var cam = Camera.main!;
            for (int i = 0; i < cubes.Count; i++)
            {
                // The entry is left alone from here on, so it keeps the answer from the frame
                // before the body left.
                if (bodies[i].isOutOfWorld) continue;
                var p = cam.WorldToScreenPoint(cubes[i].transform.position);
                // A positive Z means in front of the camera. The margin of 50 pixels counts a cube
                // as visible while its centre is just past the edge and part of it may still show.
                bool onScreen = p.Z > 0f && p.X > -50f && p.X < Screen.width + 50f && p.Y > -50f && p.Y < Screen.height + 50f;
                // Overwritten rather than accumulated: having been visible earlier is fine, being
                // visible at the end is not.
                seen[i] = onScreen;
            }
        }
        Assert.All(bodies, b => Assert.True(b.isOutOfWorld, $"{b.name} still falls after 2.5 s"));
        // the last frame each was simulated, it was already off screen
        Assert.All(Enumerable.Range(0, cubes.Count), i => Assert.False(seen[i], $"{cubes[i].name} left the simulation on screen"));
    }

    [Fact]
    public void A_cube_pushed_twice_counts_once_and_each_stroke_restarts_the_pitch()
    {
        using var s = new PlayScene(Spaced);
        var task = s.ToScrape();
        Assert.Equal(50, task.totalCubes);
        // A fixed order, so the three strokes below hit three different cubes that stand next to
        // each other.
        var cubes = PlayScene.Cubes(task.scrapeObject!).OrderBy(c => c.transform.position.X).ThenBy(c => c.transform.position.Y).ToList();
        PlayScene.DrainSounds();
        var finger = new Finger();
        // At pitch 0.53 a clip lasts its length divided by 0.53, nearly twice as long; 0.53
        // seconds of sound take one second. The wait after each stroke is worked out from this.
        float clip = Zendrik.AudioContent.Scrape!.length;

        for (int stroke = 0; stroke < 3; stroke++)
        {
            var cube = cubes[stroke];
            var at = cube.transform.position;
            finger.Press(at);
            Finger.Step();
            Assert.Equal(stroke + 1, task.cubesRemoved);
            var audio = cube.GetComponent<AudioObject>()!;
            // The same value is expected for all three strokes, so a pitch carried over from the
            // stroke before would fail from the second one on.
            Assert.Equal(0.53f, audio.pitch, 4);
            Assert.Equal(0.53f, task.sfxPitch, 4);
            var played = Assert.Single(PlayScene.CubeSounds(PlayScene.DrainSounds()));
            Assert.Equal(0.53f, played.pitch, 4);
            Assert.Same(Zendrik.AudioContent.Scrape, played.clip);
            // a burst in the cube's colour just in front of where it was knocked
            var burst = task.cubeRemoveParticle!;
            var colour = cube.GetComponent<MeshRenderer>()!.material!.color;
            // Particles of earlier strokes may still be alive; the age limit keeps those of this
            // stroke and the colour ties them to this cube.
            var puff = burst.particles.ToArray().Where(p => p.startColor == colour && p.normalizedAge < 0.2f).ToList();
            Assert.Equal(6, puff.Count);
            // Depth is not compared, because the puff sits in front of the cube.
            Assert.All(puff, p => Assert.True(MathF.Abs(p.position.X - at.X) < 0.15f && MathF.Abs(p.position.Y - at.Y) < 0.15f));

            // push it again where it is now, while it tumbles away: no second count
            finger.MoveTo(cube.transform.position);
            // Passes over the starting place once more, which is empty by now.
            finger.MoveTo(at);
            Finger.Step();
            Assert.Equal(stroke + 1, task.cubesRemoved);
            finger.Lift();
            World.Advance(clip / 0.53f + 0.05f); // the cube channel is free again
        }
    }

    [Fact]
    public void Cubes_at_rest_after_painting_sleep_through_the_scrape_start_and_only_the_one_the_tool_reaches_wakes_and_falls()
    {
        using var s = new PlayScene(Spaced);
        // Waits for the paint step instead of going straight to scraping, because the cubes have
        // to be leaned and turned by a paint stroke first.
        var paint = s.WaitFor<ScrapCubePaintTask>();
        // Sorted by height and then from left to right, so cubes[0] lies in the bottom row and
        // that row runs from its left end to its right end.
        var cubes = PlayScene.Cubes(paint.scrapeObject!).OrderBy(c => c.transform.position.Y).ThenBy(c => c.transform.position.X).ToList();
        var bodies = cubes.Select(c => c.GetComponent<Rigidbody>()!).ToList();
        // a stroke along the bottom row: its cubes lean toward the tool and stand up again
        var finger = new Finger();
        var row = cubes.Where(c => MathF.Abs(c.transform.position.Y - cubes[0].transform.position.Y) < 0.01f).ToList();
        finger.Press(row[0].transform.position - new Vector3(0.4f, 0, 0));
        // Starts and ends 0.4 beyond the outer cubes, so the tool passes over the whole row.
        finger.Drag(row[0].transform.position - new Vector3(0.4f, 0, 0), row[^1].transform.position + new Vector3(0.4f, 0, 0), 40);
        finger.Lift();
        // Time for the cubes to stand up and for the bodies to fall asleep.
        World.Advance(2.5f);
        // the bodies kept their place while the cubes bobbed and leaned, and are turned otherwise than the cubes now
        Assert.Contains(cubes, c => MathF.Abs(Quaternion.Dot(c.transform.rotation, c.GetComponent<Rigidbody>()!.rotation)) < 0.5f);
        Assert.All(bodies, b => Assert.True(b.IsSleeping(), $"{b.name} is awake before the scrape"));
        // Noted before the switch to scraping, so a cube nudged by becoming dynamic would show up
        // at the end.
        var places = cubes.ToDictionary(c => c, c => c.transform.position);

        paint.ForceComplete();
        // A kinematic body would not fall, so the check for sleep means something only once all of
        // them are dynamic.
        Assert.True(World.RunUntil(() => bodies.All(b => !b.isKinematic), 5f), "the cubes never became dynamic");
        for (int f = 0; f < 90; f++)
        {
            World.Frame(PlayScene.Frame);
            // Checked in each of the 90 frames, as a body that woke briefly and dozed off again
            // would pass a single check at the end.
            Assert.All(bodies, b => Assert.True(b.IsSleeping(), $"{b.name} woke at the scrape start"));
        }
        // each body took its cube's pose, the turned ones too
        Assert.All(cubes, c =>
        {
            var b = c.GetComponent<Rigidbody>()!;
            Assert.True(Vector3.Distance(c.transform.position, b.position) < 1e-5f);
            // With 1e-6 to spare the two may differ by about 0.16 degrees at most. A body that
            // kept its old rotation would pull its cube round as soon as it woke.
            Assert.True(MathF.Abs(Quaternion.Dot(c.transform.rotation, b.rotation)) > 1f - 1e-6f, $"{c.name}: body turned {b.rotation}, cube {c.transform.rotation}");
        });
        var task = s.WaitFor<CubeScrapeTask>();

        // Taken from the middle of the list, so it has neighbours that a tool reaching too far
        // would wake.
        var knocked = cubes[cubes.Count / 2];
        finger.Press(knocked.transform.position);
        Finger.Step();
        finger.Lift();
        Assert.Equal(1, task.cubesRemoved);
        Assert.Equal("Untagged", knocked.tag);
        World.Advance(0.5f);
        Assert.True(knocked.transform.position.Y < places[knocked].Y - 0.3f, $"the knocked cube is at {knocked.transform.position}");
        foreach (var c in cubes.Where(c => c != knocked))
        {
            // Asleep and unmoved are checked separately: a body can wake without having moved yet.
            Assert.True(c.GetComponent<Rigidbody>()!.IsSleeping(), $"{c.name} woke though the tool never reached it");
            Assert.True(Vector3.Distance(places[c], c.transform.position) < 1e-5f, $"{c.name} moved to {c.transform.position}");
        }
    }

    [Fact]
    public void Every_cube_knocked_off_in_one_step_gets_its_own_puff_at_its_place()
    {
        using var s = new PlayScene(Small);
        var task = s.ToScrape();
        var cubes = PlayScene.Cubes(task.scrapeObject!);
        // Keyed by cube, because the puffs are looked for where each cube stood, not where it has
        // fallen to.
        var before = cubes.ToDictionary(c => c, c => c.transform.position);
        var burst = task.cubeRemoveParticle!;
        Assert.Equal(0, burst.particleCount);

        // the tool lands between cubes: it knocks off several in the same physics step
        var centre = before.Values.Aggregate(Vector3.Zero, (a, b) => a + b) / before.Count;
        var finger = new Finger();
        finger.Press(centre);
        int knocked = task.cubesRemoved;
        // With a single cube off, the test could not tell one puff per cube from one puff per
        // step.
        Assert.True(knocked >= 2, $"one touch knocked off {knocked} cubes");
        // Six particles per cube; three cubes give 18.
        Assert.Equal(6 * knocked, burst.particleCount);

        // each knocked-off cube has a puff of 6 around the place it left
        var particles = burst.particles.ToArray();
        foreach (var cube in before.Keys.Where(c => c.tag == "Untagged"))
        {
            var at = before[cube];
            int near = particles.Count(p => Vector2.Distance(new Vector2(p.position.X, p.position.Y), new Vector2(at.X, at.Y)) < 0.15f);
            // At least six rather than exactly six, since particles from a neighbour's puff can
            // lie within 0.15 as well. The exact total is checked above.
            Assert.True(near >= 6, $"{near} particles near the cube knocked off at {at}");
        }
        finger.Lift();
    }

    [Fact]
    public void With_fifty_cubes_the_49th_gives_98_percent_and_the_next_step_enables_next_before_completion()
    {
        using var s = new PlayScene(Spaced);
        var task = s.ToScrape();
        var cubes = PlayScene.Cubes(task.scrapeObject!).ToList();
        var finger = new Finger();
        // Takes one cube per touch, which works because the spaced block keeps the tool from
        // reaching a second one.
        for (int i = 0; i < 49; i++)
        {
            finger.Press(cubes[i].transform.position);
            Finger.Step();
            finger.Lift();
            Assert.Equal(i + 1, task.cubesRemoved);
            // At i = 47 there are 48 of 50 off, which is 96 percent. One more step gives the task
            // a chance to enable Next, and it must not do so yet.
            if (i == 47)
            {
                Finger.Step();
                Assert.Equal(96f, task.percentageComplete, 3);
                Assert.False(PlayScene.NextEnabled(task));
            }
        }
        // 49 / 50 = 98 percent. The share is up to date already, while Next is enabled in the step
        // that follows.
        Assert.Equal(98f, task.percentageComplete, 3);
        Finger.Step();
        Assert.True(PlayScene.NextEnabled(task));
        // Next being enabled does not end the task; the last cube does.
        Assert.False(task.IsComplete());

        finger.Press(cubes[49].transform.position);
        Finger.Step();
        Assert.True(task.IsComplete());
        Assert.Equal(100f, task.percentageComplete);
    }

    [Fact]
    public void A_touch_starting_over_UI_still_moves_the_tool_and_knocks_cubes_off()
    {
        using var s = new PlayScene(Small);
        var task = s.ToScrape();
        var screen = UIManager.instance!.MainUI!.gameplayScreen!;
        var blocker = new GameObject("Blocker", screen.transform, ui: true);
        var rt = blocker.GetComponent<RectTransform>()!;
        // Anchors from zero to one with zero offsets stretch the blocker over its whole parent, so
        // the touch begins on it wherever it lands.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        blocker.AddComponent<Image>().raycastTarget = true;
        World.Frame(PlayScene.Frame);

        var cubes = PlayScene.Cubes(task.scrapeObject!);
        // Picks the places level with the first cube, allowing 0.01 for rounding.
        var row = cubes.Select(c => c.transform.position).Where(p => MathF.Abs(p.Y - cubes[0].transform.position.Y) < 0.01f).ToList();
        var from = new Vector3(row.Min(p => p.X) - 0.5f, row[0].Y, 0);
        var to = new Vector3(row.Max(p => p.X) + 0.5f, row[0].Y, 0);
        var finger = new Finger();
        finger.Press(from);
        // Makes sure the touch really began over UI; without that the checks below would prove
        // nothing about it.
        Assert.True(Zendrik.InputManager.Instance!.isTouchStartAtUI);
        Assert.True(task.isTouchActive);
        finger.Drag(from, to, 60);
        // The tool may trail the finger a little, so it has to be within 0.3 of the end of the
        // stroke.
        Assert.True(task.m_rigidBody!.transform.position.X > to.X - 0.3f);
        // At least the swept row: the tool can catch cubes of a neighbouring row too.
        Assert.True(task.cubesRemoved >= row.Count, $"{task.cubesRemoved} off");
        Assert.True(task.touchTrail!.gameObject.activeSelf);
        finger.Lift();
        Assert.False(task.m_rigidBody.gameObject.activeSelf);
    }

    [Fact]
    public void The_finger_x_steers_the_dolly_camera_from_the_middle_of_its_five_waypoints()
    {
        using var s = new PlayScene(Small);
        var task = s.ToScrape();
        Assert.Equal(5, task.totalWaypontsInCamera);
        // Five waypoints are numbered 0 to 4, so 2 is the middle one.
        Assert.Equal(2f, task.currentCamera!.m_PathPosition);

        var finger = new Finger();
        finger.Press(new Vector3(0, 1.5f, 0));
        // The position is 2.5 * (1 - x), held between 0 and 5: x = 0.5 gives 1.25, and x = 3 or -3
        // stops at an end. The upper end is the number of waypoints, 5, not the last index.
        foreach (var (x, expected) in new[] { (1.05f, 0f), (-1.05f, 5f), (0f, 2.5f), (3f, 0f), (0.5f, 1.25f), (-3f, 5f) })
        {
            finger.MoveTo(new Vector3(x, 1.5f, 0));
            // The point goes through the screen and back as a ray, so a small error is allowed
            // here, unlike in the exact checks at the end.
            Assert.True(MathF.Abs(expected - task.currentCamera.m_PathPosition) < 0.05f, $"x = {x}: {task.currentCamera.m_PathPosition}, expected {expected}");
        }

        // a move whose ray hits nothing goes to the middle and leaves the goal where it was
        finger.MoveTo(new Vector3(-1.05f, 1.5f, 0));
        var goal = task.touchPosition;
        // With the surface off there is nothing left for the finger's ray to hit.
        GameObject.Find("TouchSurface")!.SetActive(false);
        finger.MoveToScreen(finger.Last + new Vector2(40, 0));
        // The same position as for x = 0, although the camera stood near the far end just before.
        Assert.Equal(2.5f, task.currentCamera.m_PathPosition);
        Assert.Equal(goal, task.touchPosition);

        // the exact remap at the ends of the range and beyond it
        foreach (var (x, expected) in new[] { (1f, 0f), (-1f, 5f), (0f, 2.5f), (3f, 0f) })
        {
            // Called directly with a world x, without screen or ray, so the results can be
            // compared exactly.
            TouchToolShared.SteerDolly(task.currentCamera, 5, x);
            Assert.Equal(expected, task.currentCamera.m_PathPosition);
        }
    }
}
