using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The loading scene (build index 0): the objects that live for the whole run (game manager, theme
/// controller, scene transition) and the loading screen that starts the first level.
/// </summary>
public static class LoadingSceneBuilder
{
    public static void Build()
    {
        BuildGameManager();
        BuildThemeController();
    }

    private static void BuildGameManager()
    {
        // built switched off so the manager finds its companions when it wakes
        var go = new GameObject("GameManager");
        go.SetActive(false);
        go.AddComponent<GameStateMachine>();
        go.AddComponent<LevelOrderMachine>();
        go.AddComponent<GameManager>();
        go.SetActive(true);
    }

    private static void BuildThemeController()
    {
        var go = new GameObject("ThemeController");
        go.SetActive(false);
        var themes = go.AddComponent<ThemeController>();
        themes.mainGameplayThemes = new[]
        {
            Themes.Sky("Dawn", new Color(1f, 0.62f, 0.45f)),
            Themes.Sky("Lagoon", new Color(0.3f, 0.75f, 0.9f)),
            Themes.Sky("Meadow", new Color(0.55f, 0.85f, 0.45f)),
        };
        themes.bonusGameplayThemes = new[]
        {
            Themes.Sky("Candy", new Color(1f, 0.5f, 0.8f)),
            Themes.Sky("Gold", new Color(1f, 0.82f, 0.3f)),
        };
        go.SetActive(true);
    }
}

/// <summary>The theme assets of the game.</summary>
public static class Themes
{
    public static Theme Sky(string name, Color tint) => new()
    {
        name = name,
        type = ThemeType.t_SkyboxRadial,
        themeColor = tint,
        skyboxColor1 = tint,
        skyboxColor2 = Color.white,
    };
}
