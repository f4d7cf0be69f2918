namespace Zendrik.ScrapeGame.BonusGame;

/// <summary>Fills a bonus level: three copies of one model, each painted in a rainbow and scraped.</summary>
public class ScrapBonusLevelTweekMachine : LevelTweekMachine
{
    public Task? cubeColorBonusTask;
    public Task? cubeScrapTask;
    public Task? scrapBaseColorTask;

    public override void Tweek(Level l, bool retry)
    {
        base.Tweek(l, retry);
        CreateScrapes(l);
    }

    public void CreateScrapes(Level l)
    {
        var assets = ScrapeDesignGameController.GetInstance()!.GameplayAssets;
        VoxelModel? model = null;
        ScrapeObject? last = null;
        for (int k = 1; k <= 3; k++)
        {
            // the first copy finds a model that builds; the other two use the same one
            var scrape = model == null
                ? assets.BuildWithNextScrapStructure(m => { model = m; return LevelRecipes.CreateScrapeObject(l, assets, m); })
                : LevelRecipes.CreateScrapeObject(l, assets, model);
            var paint = LevelRecipes.AppendTask<ScrapBonusCubePaintTask>(l, cubeColorBonusTask!);
            paint.SetScrapObjects(scrape);
            var scrap = LevelRecipes.AppendTask<ScrapCubeBonusTask>(l, cubeScrapTask!);
            scrap.isFinalObject = k == 3;
            scrap.SetScrapObjects(scrape);
            last = scrape;
        }
        var level = l.GetComponent<ScrapDesignLevel>();
        if (level != null) level.scrapObj = last;
    }
}
