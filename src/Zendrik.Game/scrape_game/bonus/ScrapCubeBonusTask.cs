namespace Zendrik.ScrapeGame.BonusGame;

/// <summary>Bonus scraping: the regular scrape task as it is.</summary>
public class ScrapCubeBonusTask : CubeScrapeTask
{
}
