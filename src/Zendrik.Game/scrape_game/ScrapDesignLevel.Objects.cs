namespace Zendrik.ScrapeGame;

public partial class ScrapDesignLevel
{
    /// <summary>The scrape object built for this level (the last one, in a bonus level).</summary>
    public ScrapeObject? scrapObj;

    public void SetScrapObject(ScrapeObject s) => scrapObj = s;

    partial void ShowcaseObjects()
    {
        if (scrapObj != null) scrapObj.BaseObjectShowcase();
    }
}
