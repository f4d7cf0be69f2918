/*
 * Plays the bonus level that PlayScene opens at player level 4 and checks its task list, its
 * rainbow paint and the change from one object to the next. The six tasks alternate paint and
 * scrape, so tasks 2k and 2k+1 share object k. Tests take the tasks in that order: WaitFor runs
 * the game until the wanted kind of task is up, and ForceComplete ends it so that the next can
 * load. Paint colours follow the paint task's hueUpdater counter, which starts at 0 in each of the
 * three paint tasks.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;
using Zendrik.ScrapeGame.BonusGame;

namespace Zendrik.Game.Tests;

/// <summary>The bonus level in the real bonus scene: three copies of one model, rainbow paint, scrape.</summary>
public class ScrapBonusTests
{
    private static readonly VoxelModel Small = PlayScene.Block("bonus_small", 4, 3);

    /// <summary>
    /// Reads the hue, from 0 to 1, out of colorOriginal, the colour a cube fades to; the renderer's
    /// own colour lags behind it after a touch.
    /// </summary>
    private static float Hue(PaintCube c)
    {
        Color.RGBToHSV(c.colorOriginal, out float h, out _, out _);
        return h;
    }

    [Fact]
    public void A_bonus_level_builds_three_objects_from_one_model_with_paint_and_scrape_each_and_only_the_last_final()
    {
        using var s = new PlayScene(Small, playerLevel: 4);
        Assert.Equal(GameSetup.BonusSceneIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.IsType<ScrapBonusGameController>(s.Controller);
        Assert.Same(s.Controller, ScrapBonusGameController.GetInstance());
        Assert.Equal(1, UserDataController.getController().userData!.scrapObjectIndex); // one model for three objects

        var level = s.Level;
        Assert.IsType<ScrapBonusLevel>(level);
        var tasks = level.tasksToDoList;
        Assert.Equal(6, tasks.Count);
        // For k = 2 the pair is tasks 4 and 5, and that scrape task is the one that must be marked
        // final.
        for (int k = 0; k < 3; k++)
        {
            var paint = Assert.IsType<ScrapBonusCubePaintTask>(tasks[2 * k]);
            var scrape = Assert.IsType<ScrapCubeBonusTask>(tasks[2 * k + 1]);
            Assert.Same(paint.scrapeObject, scrape.scrapeObject);
            Assert.Equal(k == 2, scrape.isFinalObject);
            Assert.Empty(paint.colors);
            Assert.Equal(Small.name, paint.scrapeObject!.ScrapeVoxel.VoxelData!.name);
            // fitted to the size reference like a regular object (the first is turned for its entry, so by its scale)
            float baseWidth = paint.scrapeObject.scrapeBase!.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.X;
            // One factor serves all three axes: a base twice as wide as BagWidth must stand at
            // scale 0.5.
            Approx.Equal(new Vector3(ScrapeObjectTemplate.BagWidth / baseWidth), paint.scrapeObject.transform.localScale);
        }
        var objects = tasks.OfType<ScrapBonusCubePaintTask>().Select(t => t.scrapeObject).ToList();
        // Sharing a model must not mean sharing an object, since each copy is painted, scraped and
        // hidden on its own.
        Assert.Equal(3, objects.Distinct().Count());
        Assert.Same(objects[2], ((ScrapDesignLevel)level).scrapObj);
    }

    [Fact]
    public void Every_touch_steps_the_rainbow_and_each_paint_task_starts_its_own_at_the_first_hue()
    {
        using var s = new PlayScene(Small, playerLevel: 4);
        var finger = new Finger();
        for (int k = 0; k < 3; k++)
        {
            var paint = s.WaitFor<ScrapBonusCubePaintTask>();
            Assert.Equal(0, paint.hueUpdater);
            // The lowest cube of the leftmost column: a corner has few neighbours, and the counts
            // of 1 and 2 below hold only if a touch colours a single cube.
            var cube = PlayScene.Cubes(paint.scrapeObject!).OrderBy(c => c.transform.position.X).ThenBy(c => c.transform.position.Y).First();
            var pc = cube.GetComponent<PaintCube>()!;
            var at = cube.transform.position;
            finger.Press(at);
            World.Advance(0.05f);
            finger.Lift();
            Assert.Equal(1, paint.hueUpdater);
            Assert.Equal(0.01f, Hue(pc), 3);

            // the same cube touched again takes the next hue, uncounted
            int counted = paint.paintedCubes.Count;
            finger.Press(at);
            World.Advance(0.05f);
            finger.Lift();
            Assert.Equal(2, paint.hueUpdater);
            Assert.Equal(0.02f, Hue(pc), 3);
            Assert.Equal(counted, paint.paintedCubes.Count);

            paint.ForceComplete();
            s.WaitFor<ScrapCubeBonusTask>().ForceComplete();
        }
    }

    /// <summary>
    /// Calls SetColorForCube directly, so one call is one step with no finger or physics involved:
    /// call 99 gives 0.99, call 100 wraps the counter to 0 and call 101 gives 0.01 again.
    /// </summary>
    [Fact]
    public void The_rainbow_runs_to_0_99_then_0_at_the_100th_touch_then_starts_again()
    {
        using var s = new PlayScene(Small, playerLevel: 4);
        var paint = s.WaitFor<ScrapBonusCubePaintTask>();
        var pc = PlayScene.Cubes(paint.scrapeObject!)[0].GetComponent<PaintCube>()!;
        for (int i = 1; i <= 99; i++)
        {
            paint.SetColorForCube(pc);
            // The tolerance of 0.002 absorbs the trip through RGB but is a fifth of the 0.01 step,
            // so a skipped or doubled step still fails.
            Assert.True(MathF.Abs(i / 100f - Hue(pc)) < 2e-3f, $"touch {i}: hue {Hue(pc)}");
        }
        paint.SetColorForCube(pc); // 100th
        // Hue is a circle on which 0 and 1 are the same red, so rounding may land at either end.
        Assert.True(Hue(pc) < 2e-3f || Hue(pc) > 0.998f, $"hue {Hue(pc)}");
        Assert.Equal(0, paint.hueUpdater);
        paint.SetColorForCube(pc);
        Assert.Equal(0.01f, Hue(pc), 3);
        Color.RGBToHSV(pc.colorOriginal, out _, out float sat, out float val);
        Assert.Equal(0.8f, sat, 3);
        Assert.Equal(0.99f, val, 3);
    }

    [Fact]
    public void A_non_final_object_turns_out_after_the_unload_time_and_hides_and_the_last_one_stays_for_the_showcase()
    {
        using var s = new PlayScene(Small, playerLevel: 4);
        s.WaitFor<ScrapBonusCubePaintTask>().ForceComplete();
        var first = s.WaitFor<ScrapCubeBonusTask>();
        var obj = first.scrapeObject!;
        float unload = first.unloadTime;
        Assert.Equal(0.1f, unload);

        first.ForceComplete();
        float t0 = Time.time;
        ScrapBonusCubePaintTask? next = null;
        // Each stays null until its event is first seen, so it keeps the earliest time, to within
        // one frame.
        float? turning = null, hidden = null, nextLoad = null;
        while (Time.time - t0 < 1.5f)
        {
            World.Frame(PlayScene.Frame);
            float t = Time.time - t0;
            if (turning == null && MathF.Abs(obj.transform.localEulerAngles.Y) > 0.01f) turning = t;
            if (hidden == null && !obj.gameObject.activeSelf) hidden = t;
            if (nextLoad == null && s.Current is ScrapBonusCubePaintTask p && !ReferenceEquals(p, next)) { next = p; nextLoad = t; }
        }
        Assert.NotNull(turning);
        Assert.InRange(turning!.Value, unload - 0.001f, unload + 0.04f);
        // The turn takes 0.6 s on top of the 0.1 s unload, so hiding and the next load must both
        // fall between 0.68 and 0.74 s.
        Assert.InRange(hidden!.Value, unload + 0.6f - 0.02f, unload + 0.6f + 0.04f);
        Assert.InRange(nextLoad!.Value, unload + 0.6f - 0.02f, unload + 0.6f + 0.04f);
        Assert.NotSame(obj, next!.scrapeObject);
        Assert.True(next.scrapeObject!.gameObject.activeSelf); // the next copy turns in

        next.ForceComplete();
        s.WaitFor<ScrapCubeBonusTask>().ForceComplete();
        s.WaitFor<ScrapBonusCubePaintTask>().ForceComplete();
        var last = s.WaitFor<ScrapCubeBonusTask>();
        var lastObj = last.scrapeObject!;
        // Read before the last task ends, because completing the level raises the stored value by
        // one.
        long before = UserDataController.getController().userData!.level;
        last.ForceComplete();
        Assert.True(World.RunUntil(() => s.Level.IsLevelComplete(), 1.5f));
        // One second outlasts the 0.7 s after which the first object was gone, so an object still
        // active here was really kept.
        World.Advance(1f);
        Assert.True(lastObj.gameObject.activeSelf);
        Approx.Equal(Vector3.Zero, lastObj.transform.localEulerAngles, 1e-3f);
        Assert.Equal(before + 1, UserDataController.getController().userData!.level);
        Assert.Equal(1, UserDataController.getController().userData!.scrapObjectIndex);
    }
}
