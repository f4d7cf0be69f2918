/*
 * Checks the base paint task and the recipe code that builds levels. BasePaintTaskTests starts a
 * level around the task and pushes cubes by reporting contacts between its tool and the cubes,
 * without a finger. DesignRecipeTests calls ScrapeDesignLevelTweekMachine directly: the split of
 * colours over models, the advance of the saved model counter, and the design and tasks appended
 * to a level.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class BasePaintTaskTests
{
    private static (ScrapBasePaintTask task, DesignObject design) Start(AtelierFixture f, VoxelModel m)
    {
        var design = f.Design(m);
        World.Frame(1 / 60f);
        var task = AtelierFixture.Task<ScrapBasePaintTask>("BasePaint");
        var brushGo = new GameObject("Brush");
        task.brushDecal = brushGo.AddComponent<DecalBrush>();
        // The template stays inactive, so the active brush a test finds under a cube is the one
        // that cube received.
        brushGo.SetActive(false);
        // The design is set before Load and StartPlaying, so the task has its cubes when it
        // starts.
        task.SetDesignObject(design);
        var level = AtelierFixture.Level(task);
        level.Load();
        level.StartPlaying();
        World.Advance(0.2f);
        return (task, design);
    }

    [Fact]
    public void Each_place_counts_once_its_cube_flies_in_with_a_brush_and_the_last_completes_in_flight()
    {
        var m = AtelierFixture.Picture("stamp", 3, 2, (x, _) => x);
        using var f = new AtelierFixture(m);
        var (task, design) = Start(f, m);
        var tool = task.m_rigidBody!;
        var cubes = AtelierFixture.Cubes(design);
        Assert.True(design.gameObject.activeSelf);
        Assert.Equal(6, task.totalCubes);
        Assert.All(cubes, c => Assert.True(c.GetComponent<Collider>()!.isTrigger));

        var first = cubes[0];
        // Taken before the contact, which shifts the cube at once.
        float z = first.transform.localPosition.Z;
        Contacts.Touch(tool, first);
        // The repeated contact must change nothing: the count stays 1 and the cube stays 2 units
        // forward, not 4.
        Contacts.Touch(tool, first);
        Assert.Equal(1, task.cubesComplete);
        Assert.Equal("Untagged", first.tag);
        Assert.Equal(z - 2f, first.transform.localPosition.Z, 3);
        // Inactive children are left out, and Single fails if the second contact added another
        // brush.
        var brush = first.GetComponentsInChildren<DecalBrush>(false).Single();
        Assert.True(brush.gameObject.activeSelf);
        Approx.Equal(Vector3.Zero, brush.transform.localPosition);

        // One cube is done already; the other five bring the count to six, and the task completes
        // before any time has passed.
        foreach (var c in cubes.Skip(1)) Contacts.Touch(tool, c);
        Assert.True(task.IsComplete());
        Assert.True(cubes[^1].activeSelf); // still flying
        World.Advance(1.05f);
        Assert.All(cubes, c => Assert.False(c.activeSelf));
        // the brushes rode in with their cubes and left marks on the base
        Assert.NotEmpty(design.finalDesignBase!.GetComponent<PaintableSurface>()!.decals);
        Assert.Equal(TaskResultTypes.Perfect, task.TaskResult);
    }

    [Fact]
    public void With_a_scrape_object_and_a_design_only_the_scrape_object_is_painted()
    {
        var m = AtelierFixture.Picture("both", 2, 2, (_, _) => 0);
        var bag = VoxelFixture.Block("bag", 3, 3, 1, (_, _, _) => 0, 1);
        using var f = new AtelierFixture(m);
        BaseTemplates.Register(new[] { bag });
        var scrape = EngineObject.Instantiate(f.Assets.scrapeObject!);
        scrape.gameplayAssets = f.Assets;
        scrape.Create(bag);
        var design = f.Design(m);
        var task = AtelierFixture.Task<ScrapBasePaintTask>("BasePaint");
        task.SetDesignObject(design);
        task.SetScrapObject(scrape);
        var level = AtelierFixture.Level(task);
        level.Load();
        level.StartPlaying();
        World.Advance(0.2f);

        // The bag has 3 x 3 x 1 = 9 cubes and the picture 2 x 2 = 4, so the total shows which of
        // them is painted; both together would give 13.
        Assert.Equal(9, task.totalCubes);
        Assert.True(scrape.gameObject.activeSelf);
        Assert.False(design.gameObject.activeSelf);
    }
}

public class DesignRecipeTests
{
    /// <summary>
    /// The models are alike but separate objects, as the split uses them as dictionary keys.
    /// </summary>
    private static List<VoxelModel> Models(int n) =>
        Enumerable.Range(0, n).Select(i => AtelierFixture.Picture("m" + i, 1, 1, (_, _) => 0)).ToList();

    /// <summary>
    /// Hands out models in list order and starts over at the end: with two models the third call
    /// returns the first again.
    /// </summary>
    private static Func<VoxelModel> Cycle(List<VoxelModel> models)
    {
        int i = 0;
        return () => models[i++ % models.Count];
    }

    /// <summary>
    /// The colours are spread evenly and the remainder goes to the first models: 10 over three
    /// gives 4, 3, 3, and 2 over four gives 1, 1, 0, 0. No row puts more than four on a model, so
    /// 17 colours take five models, as four would hold only 16.
    /// </summary>
    [Theory]
    [InlineData(8, 30f, new[] { 4, 4 })]
    [InlineData(10, 5f, new[] { 4, 3, 3 })]
    [InlineData(2, 90f, new[] { 1, 1, 0, 0 })]
    [InlineData(7, 10f, new[] { 4, 3 })]         // r = 10 is still one model; 4 < 7 asks for two
    [InlineData(6, 85f, new[] { 2, 2, 2 })]
    [InlineData(17, 100f, new[] { 4, 4, 3, 3, 3 })]
    public void The_colour_split_picks_a_model_count_by_weight_and_spreads_the_colours(int colours, float r, int[] counts)
    {
        // Six models exceed the largest count of five, so Cycle does not repeat one here.
        var models = Models(6);
        var combo = ScrapeDesignLevelTweekMachine.ColorSplit(colours, r, Cycle(models));
        Assert.Equal(models.Take(counts.Length), combo.Keys);
        Assert.Equal(counts, combo.Values.ToArray());
        Assert.Equal(colours, combo.Values.Sum());
    }

    [Fact]
    public void A_model_picked_twice_is_a_clear_error()
    {
        // Twelve colours at four per model need at least three models, but the cycle holds two, so
        // the third pick meets a model already used.
        var e = Assert.Throws<InvalidOperationException>(() =>
            ScrapeDesignLevelTweekMachine.ColorSplit(12, 60f, Cycle(Models(2))));
        Assert.Contains("came up twice", e.Message);
    }

    [Fact]
    public void GetColorStructureCombo_advances_the_model_counter_once_per_model()
    {
        var m = AtelierFixture.Picture("d", 2, 2, (_, _) => 0);
        using var f = new AtelierFixture(m);
        f.Assets.ScrapeStructures = Models(4).ToArray();
        var machine = f.Controller.gameObject.AddComponent<ScrapeDesignLevelTweekMachine>();
        // Sixteen colours at four each need all four models. A counter that advanced per colour
        // would read 16 instead of 4.
        var combo = machine.GetColorStructureCombo(16);
        Assert.Equal(4, combo.Count);
        Assert.Equal(4, UserDataController.getController().userData!.scrapObjectIndex);
    }

    [Fact]
    public void ChooseDesign_builds_the_level_design_fits_it_and_appends_mould_scrape_then_base_paint()
    {
        // The pictures differ in size, 16 cubes against 36, so the cube count below tells which
        // one was chosen.
        var a = AtelierFixture.Picture("first", 4, 4, (_, _) => 0);
        var b = AtelierFixture.Picture("second", 6, 6, (x, _) => x % 2);
        using var f = new AtelierFixture(a, b);
        var controller = UserDataController.getController();
        controller.initialize();
        controller.userData!.level = 2; // level 2 takes the second design model
        var machine = f.Controller.gameObject.AddComponent<ScrapeDesignLevelTweekMachine>();
        machine.designInvertScrapeTask = AtelierFixture.Task<DesignInvertScrapeTask>("InvertTemplate");
        machine.scrapBasePaintTask = AtelierFixture.Task<ScrapBasePaintTask>("PaintTemplate");
        var level = new GameObject("Level").AddComponent<ScrapDesignLevel>();

        var design = machine.ChooseDesign(level);

        Assert.Same(level.transform, design.transform.parent);
        Assert.Equal(36, design.DesignFGVoxel.TotalCubes);
        Assert.Same(design, level.designObject);
        Assert.False(design.gameObject.activeSelf);
        // 6 cells of 0.1 fitted to the 2.4 wide size reference
        Assert.Equal(4f, design.transform.localScale.X, 3);
        // Inactive children are included, and they come in hierarchy order, so the indexes below
        // check that scraping is appended before painting.
        var tasks = level.GetComponentsInChildren<Task>(true);
        Assert.IsType<DesignInvertScrapeTask>(tasks[0]);
        Assert.IsType<ScrapBasePaintTask>(tasks[1]);
        // Both tasks must hold the very object that was returned, not a copy, as the paint step
        // goes on with the design the scrape step worked on.
        Assert.Same(design, ((DesignInvertScrapeTask)tasks[0]).designObject);
        Assert.Same(design, ((ScrapBasePaintTask)tasks[1]).designObject);
    }
}
