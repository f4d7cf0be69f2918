namespace Zendrik.ScrapeGame.BonusGame;

/// <summary>Marks a level template as a bonus level; otherwise a design level like any other.</summary>
public class ScrapBonusLevel : ScrapDesignLevel
{
}
