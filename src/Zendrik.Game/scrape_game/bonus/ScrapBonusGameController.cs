namespace Zendrik.ScrapeGame.BonusGame;

/// <summary>The bonus scene's mode controller: the regular one in every respect.</summary>
public class ScrapBonusGameController : ScrapeDesignGameController
{
    public static new ScrapBonusGameController? GetInstance() => GameController.instance as ScrapBonusGameController;
}
