namespace Zendrik.ScrapeGame;

public partial class ScrapeDesignGameController
{
    // the scene's main UI takes over once the level is done
    partial void ShowLevelCompleteScreen() => UIManager.GetInstance()?.MainUI?.ShowLevelCompleteScreen();
}
