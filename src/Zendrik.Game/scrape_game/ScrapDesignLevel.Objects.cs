namespace Zendrik.ScrapeGame;

public partial class ScrapDesignLevel
{
    /// <summary>The scrape object built for this level (the last one, in a bonus level).</summary>
    public ScrapeObject? scrapObj;

    /// <summary>The design object built for this level, if any.</summary>
    public DesignObject? designObject;

    public void SetScrapObject(ScrapeObject s) => scrapObj = s;

    public void SetDesignObject(DesignObject d) => designObject = d;

    partial void ShowcaseObjects()
    {
        if (scrapObj != null) scrapObj.BaseObjectShowcase();
        if (designObject != null) designObject.BaseObjectShowcase();
    }
}
