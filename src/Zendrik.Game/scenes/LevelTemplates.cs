using Zendrik.Engine;
using Zendrik.ScrapeGame;
using Zendrik.ScrapeGame.BonusGame;

namespace Zendrik;

/// <summary>
/// The packaged level templates. Both start without tasks of their own: the configurator of the game
/// scene fills every level with the tasks it builds.
/// </summary>
public static class LevelTemplates
{
    public const string RegularPath = "Levels/ScrapDesignLevels/Level1";
    public const string BonusPath = "Levels/ScrapBonusLevels/Level1000";

    public static GameObject Regular()
    {
        var root = GameObject.CreateTemplate("Level1");
        root.AddComponent<ScrapDesignLevel>();
        return root;
    }

    public static GameObject Bonus()
    {
        var root = GameObject.CreateTemplate("Level1000");
        root.AddComponent<ScrapBonusLevel>();
        return root;
    }
}
