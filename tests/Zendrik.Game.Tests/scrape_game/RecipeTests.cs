/*
 * Checks the recipe that fills a regular level: its paint colour, the fitting of the object to a
 * reference width, and the order of its tasks. The colour and size helpers are first tested alone
 * with plain numbers. The later tests then run a PlayScene, which boots the level with a given
 * model, and compare the level's tasks and object with those same helpers. The user record links
 * the parts, as it holds both the model counter and the sky hue.
 */
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The level recipe of the regular game scene: one scrape object from the next model, painted, then scraped.</summary>
public class RecipeTests
{
    private static readonly VoxelModel Small = PlayScene.Block("recipe_small", 5, 2);

    /// <summary>
    /// The number is a hue in degrees, taken modulo 360, at full value, so the lowest channel is 1
    /// - 0.7 = 0.3. 405 wraps to 45, three quarters of the way from red to yellow, which gives
    /// green 0.3 + 0.7 * 45 / 60 = 0.825. -315 wraps to the same 45.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.3f, 0.3f)]
    [InlineData(405, 1f, 0.825f, 0.3f)] // 45 degrees
    [InlineData(360, 1f, 0.3f, 0.3f)]
    [InlineData(120, 0.3f, 1f, 0.3f)]
    [InlineData(-315, 1f, 0.825f, 0.3f)] // a wrapped record still gives a colour of the circle
    public void The_paint_colour_takes_the_sky_hue_at_saturation_0_7(int bgColorRadial, float r, float g, float b)
    {
        Approx.Equal(new Color(r, g, b, 1f), LevelRecipes.PaintColourFor(bgColorRadial));
    }

    /// <summary>
    /// An upright rectangle centred on its origin, 2 high and as wide as asked. A width of 0 gives
    /// a mesh whose bounds have no width, which the fitting test needs.
    /// </summary>
    private static Transform Quad(string name, float width)
    {
        var go = new GameObject(name);
        var mb = new MeshBuilder();
        float h = width / 2f;
        mb.Quad(new Vector3(-h, -1, 0), new Vector3(h, -1, 0), new Vector3(h, 1, 0), new Vector3(-h, 1, 0), -Vector3.UnitZ);
        go.AddComponent<MeshFilter>().sharedMesh = mb.Build(name);
        go.AddComponent<MeshRenderer>();
        return go.transform;
    }

    [Fact]
    public void Size_fitting_scales_the_object_so_its_base_is_as_wide_as_the_reference()
    {
        using var w = new GameWorld();
        var assets = new GameObject("Assets").AddComponent<GameplayAssets>();
        assets.scrapeSizeRef = Quad("Ref", 4f);
        var obj = new GameObject("Object").transform;
        var baseObj = Quad("Base", 8f);
        baseObj.SetParent(obj, false);

        LevelRecipes.FitToSizeReference(obj, baseObj, assets);
        // The reference is 4 wide and the base 8, so the parent is scaled by 4 / 8 = 0.5 and the
        // base's world bounds shrink to 4.
        Approx.Equal(new Vector3(0.5f), obj.localScale);
        Assert.Equal(4f, baseObj.GetComponent<MeshRenderer>()!.bounds.size.X, 4);

        // a base without width cannot be fitted: the scale is left alone rather than made infinite
        var flat = new GameObject("Flat").transform;
        var flatBase = Quad("FlatBase", 0f);
        flatBase.SetParent(flat, false);
        LevelRecipes.FitToSizeReference(flat, flatBase, assets);
        Assert.Equal(Vector3.One, flat.localScale);
    }

    [Fact]
    public void A_regular_level_plays_paint_then_scrape_on_one_fitted_object_in_the_sky_colour_of_the_moment()
    {
        using var s = new PlayScene(Small, record: r => r.bgColorRadial = 0);
        var record = UserDataController.getController().userData!;
        Assert.Equal(1, record.scrapObjectIndex);
        // The record began at 0, so another value shows that the sky moved on before the level was
        // made. The colour check below must therefore use the record as it is now.
        Assert.NotEqual(0, record.bgColorRadial); // the sky step ran first and advanced it

        var level = (ScrapDesignLevel)s.Level;
        var tasks = level.tasksToDoList;
        Assert.Equal(2, tasks.Count);
        var paint = Assert.IsType<ScrapCubePaintTask>(tasks[0]);
        var scrape = Assert.IsType<CubeScrapeTask>(tasks[1]);
        var obj = paint.scrapeObject!;
        Assert.Same(obj, scrape.scrapeObject);
        Assert.Same(obj, level.scrapObj);
        Assert.True(scrape.isFinalObject);
        Assert.Same(level.transform, obj.transform.parent);
        Approx.Equal(LevelRecipes.PaintColourFor(record.bgColorRadial), Assert.Single(paint.colors));
        float baseWidth = obj.scrapeBase!.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.X;
        // The scale is the reference width, BagWidth, over the mesh's own unscaled width. Using
        // the sharedMesh bounds keeps the scale under test out of the expected value.
        Approx.Equal(new Vector3(ScrapeObjectTemplate.BagWidth / baseWidth), obj.transform.localScale);

        // every cube takes the one colour, whatever its palette group
        var task = s.WaitFor<ScrapCubePaintTask>();
        var cubes = PlayScene.Cubes(obj).Select(c => c.GetComponent<PaintCube>()!).ToList();
        // The model must hold two colour groups, or the single colour found below would prove
        // nothing.
        Assert.Equal(2, cubes.Select(c => c.ColorGroup).Distinct().Count());
        foreach (var c in cubes) task.SetColorForCube(c);
        Assert.Single(cubes.Select(c => c.colorOriginal).Distinct());
    }

    [Fact]
    public void Appended_tasks_play_after_the_template_s_own_tasks_and_the_object_waits_hidden()
    {
        using var s = new PlayScene(Small);
        var tweek = s.Controller.GetComponent<ScrapeDesignLevelTweekMachine>()!;
        int before = UserDataController.getController().userData!.scrapObjectIndex;

        var levelGo = new GameObject("OwnTaskLevel");
        var level = levelGo.AddComponent<ScrapDesignLevel>();
        // Added before CreateScrapes, so it stands ahead of the appended tasks among the level's
        // children, and the list read after Load must begin with it.
        new GameObject("Own", levelGo.transform).AddComponent<ProbeTask>();
        tweek.CreateScrapes(level);

        Assert.Equal(before + 1, UserDataController.getController().userData!.scrapObjectIndex);
        Assert.False(level.scrapObj!.gameObject.activeSelf);
        level.Load();
        Assert.Equal(new[] { typeof(ProbeTask), typeof(ScrapCubePaintTask), typeof(CubeScrapeTask) },
            level.tasksToDoList.Select(t => t.GetType()));
        Assert.All(level.tasksToDoList, t => Assert.Same(levelGo.transform, t.transform.parent));
        // the clones are new objects, not the templates
        Assert.All(level.tasksToDoList.Skip(1), t => Assert.False(t.gameObject.isTemplate));
    }
}
