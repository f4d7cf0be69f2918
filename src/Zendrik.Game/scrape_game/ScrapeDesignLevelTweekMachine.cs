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
