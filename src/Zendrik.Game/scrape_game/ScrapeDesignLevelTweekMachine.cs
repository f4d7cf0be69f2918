using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>Fills a cloned regular level: one scrape object from the next model, a paint task and a scrape task.</summary>
public partial class ScrapeDesignLevelTweekMachine : LevelTweekMachine
{
    public Task? scrapTask;
    public Task? paintTask;
    public Task? designCubeArrangeTask;
    public Task? ArtCubeIronTask;
    public Task? designCubeScrapTask;
    public Task? scrapBaseColorTask;
    public Task? scrapBasePaintTask;
    public Task? designInvertScrapeTask;

    public override void Tweek(Level l, bool retry)
    {
        if (TweekWithSelectedRecipe(l)) return;
        CreateScrapes(l);
    }

    public void CreateScrapes(Level l)
    {
        var assets = ScrapeDesignGameController.GetInstance()!.GameplayAssets;
        var scrape = assets.BuildWithNextScrapStructure(model => LevelRecipes.CreateScrapeObject(l, assets, model));

        var paint = LevelRecipes.AppendTask<ScrapCubePaintTask>(l, paintTask!);
        paint.SetScrapObjects(scrape);
        // the store's palette, chosen before this level was built
        foreach (var c in Looks.PaintColours(UserDataController.getController().userData!.bgColorRadial)) paint.AddColor(c);

        var scrap = LevelRecipes.AppendTask<CubeScrapeTask>(l, scrapTask!);
        scrap.SetScrapObjects(scrape, true);

        var level = l.GetComponent<ScrapDesignLevel>();
        if (level != null) level.scrapObj = scrape;
    }
}

/// <summary>The steps the level recipes share: appending a task and fitting an object to the size reference.</summary>
public static class LevelRecipes
{
    /// <summary>Clones a task template at the scene root, then moves it under the level as its last child.</summary>
    public static T AppendTask<T>(Level l, Task template) where T : Task
    {
        var clone = EngineObject.Instantiate(template.gameObject);
        clone.transform.SetParent(l.transform, true);
        clone.transform.SetAsLastSibling();
        return clone.GetComponent<T>()
            ?? throw new System.InvalidOperationException($"Task template '{template.name}' carries no {typeof(T).Name}.");
    }

    public static ScrapeObject CreateScrapeObject(Level l, GameplayAssets assets, VoxelModel model)
    {
        var scrape = EngineObject.Instantiate(assets.scrapeObject!, l.transform);
        try
        {
            scrape.gameplayAssets = assets;
            scrape.Create(model);
            FitToSizeReference(scrape.transform, scrape.scrapeBase, assets);
        }
        catch
        {
            // no half-built object stays in the level
            EngineObject.DestroyImmediate(scrape.gameObject);
            throw;
        }
        return scrape;
    }

    /// <summary>Scales the object so that its base is as wide as the size reference.</summary>
    public static void FitToSizeReference(Transform obj, Component? baseComponent, GameplayAssets assets)
    {
        var refRenderer = assets.scrapeSizeRef?.GetComponent<MeshRenderer>();
        var baseRenderer = baseComponent?.GetComponent<MeshRenderer>();
        if (refRenderer == null || baseRenderer == null) return;
        float wRef = refRenderer.bounds.size.X;
        float wObj = baseRenderer.bounds.size.X;
        if (wObj <= 0f) return;
        float k = wRef / wObj;
        obj.localScale = new System.Numerics.Vector3(k, k, k);
    }

    /// <summary>The paint colour follows the sky hue: hue = (bgColorRadial mod 360) / 360, saturation 0.7, value 1.</summary>
    public static Color PaintColourFor(int bgColorRadial)
    {
        int deg = bgColorRadial % 360;
        return Color.HSVToRGB(deg / 360f, 0.7f, 1f);
    }
}
