namespace Zendrik;

/// <summary>The game's states; each value is the build index of the scene it loads.</summary>
public enum GameStates
{
    k_Loading = 0,
    k_ScrappingGamePlay = 1,
    k_ScrapBonuGamePlay = 2,
}
