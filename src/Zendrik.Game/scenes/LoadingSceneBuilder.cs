/*
 * Assembles the start-up scene in code, with no scene asset behind it: GameSetup registers Build
 * under the loading index, and the scene manager runs it when that scene loads. Build calls one
 * private method per root object, plus ServicesBuilder for the services. Apart from the camera,
 * each root built here is switched off first, given its components and references, and switched on
 * last, so components wake to a complete object. The class keeps no state beyond its fixed
 * colours, and what it builds is reached only through the scene.
 */
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Loading;

namespace Zendrik;

/// <summary>
/// The loading scene (build index 0): the objects that live for the whole run (game manager, theme
/// controller, scene transition) and the loading screen that starts the first level.
/// </summary>
public static class LoadingSceneBuilder
{
    /// <summary>
    /// Used both as the camera's clear colour and for the full-screen background image, so the two
    /// match wherever either one shows.
    /// </summary>
    public static readonly Color Backdrop = new(0.99f, 0.94f, 0.9f);
    public static readonly Color BarBack = new(0.88f, 0.8f, 0.76f);
    public static readonly Color BarFill = new(0.96f, 0.45f, 0.5f);
    public static readonly Color Ink = new(0.35f, 0.25f, 0.3f);

    public static void Build()
    {
        BuildCamera();
        BuildGameManager();
        ServicesBuilder.BuildLoadingSceneServices();
        BuildThemeController();
        BuildSceneTransition();
        BuildLoadingScreen();
    }

    private static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Backdrop;
        go.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// The state machine and the level order machine share one object with the manager and are
    /// added before it; activation comes only after all three are present.
    /// </summary>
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

    /// <summary>
    /// Both theme arrays are assigned while the object is inactive, so the controller already has
    /// them when it wakes. In each entry the first colour is the bottom or centre of the sky and
    /// the second the top or edge, depending on the theme type; the third tints the particles, its
    /// alpha setting how strongly they show.
    /// </summary>
    private static void BuildThemeController()
    {
        var go = new GameObject("ThemeController");
        go.SetActive(false);
        var themes = go.AddComponent<ThemeController>();
        themes.mainGameplayThemes = new[]
        {
            Themes.Sky("Dawn", ThemeType.t_SkyboxLinear, new Color(1f, 0.76f, 0.6f), new Color(0.76f, 0.7f, 1f),
                new Color(1f, 0.97f, 0.9f, 0.5f), BackgroundParticles.Circle),
            Themes.Sky("Lagoon", ThemeType.t_SkyboxRadial, new Color(0.86f, 1f, 0.97f), new Color(0.22f, 0.56f, 0.86f),
                new Color(1f, 1f, 1f, 0.55f), BackgroundParticles.Diamond),
            Themes.Sky("Meadow", ThemeType.t_SkyboxLinear, new Color(0.62f, 0.9f, 0.5f), new Color(1f, 0.97f, 0.78f),
                new Color(1f, 0.86f, 0.92f, 0.55f), BackgroundParticles.Heart),
        };
        themes.bonusGameplayThemes = new[]
        {
            Themes.Sky("Candy", ThemeType.t_SkyboxRadial, new Color(1f, 0.9f, 0.96f), new Color(0.93f, 0.42f, 0.74f),
                new Color(1f, 1f, 1f, 0.55f), BackgroundParticles.Heart),
            Themes.Sky("Gold", ThemeType.t_SkyboxRadial, new Color(1f, 0.98f, 0.86f), new Color(0.96f, 0.66f, 0.2f),
                new Color(1f, 1f, 0.92f, 0.6f), BackgroundParticles.Star),
        };
        go.SetActive(true);
    }

    private static void BuildSceneTransition()
    {
        var root = new GameObject("SceneTransition", null, ui: true);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000; // above every screen of every scene
        root.AddComponent<CanvasScaler>();
        var white = UiKit.Stretch(new GameObject("White", root.transform, ui: true)).AddComponent<Image>();
        white.color = Color.white;
        white.raycastTarget = true; // while it shows, touches do not reach the screens below
        // The component gets its image before the root is switched on; activating earlier would
        // wake it with White unset.
        root.AddComponent<SceneTransition>().White = white;
        root.SetActive(true);
    }

    private static void BuildLoadingScreen()
    {
        var root = new GameObject("LoadingCanvas", null, ui: true);
        root.SetActive(false);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();

        var bg = UiKit.Stretch(new GameObject("Background", root.transform, ui: true)).AddComponent<Image>();
        bg.color = Backdrop;
        bg.raycastTarget = false;

        var title = UiKit.Place(new GameObject("Title", root.transform, ui: true), new Vector2(0.5f, 0.58f), new Vector2(900, 200)).AddComponent<Text>();
        title.text = "Purselle";
        title.fontSize = 120;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = Ink;

        var bar = UiKit.Place(new GameObject("LoadingBar", root.transform, ui: true), new Vector2(0.5f, 0.3f), new Vector2(700, 44));
        var back = UiKit.Stretch(new GameObject("Background", bar.transform, ui: true)).AddComponent<Image>();
        back.color = BarBack;
        // Half the bar's height of 44, which rounds the ends into semicircles; the fill uses the
        // same radius, so change all three together.
        back.cornerRadius = 22;
        back.raycastTarget = false;
        var fillArea = UiKit.Stretch(new GameObject("Fill Area", bar.transform, ui: true));
        var fill = UiKit.Stretch(new GameObject("Fill", fillArea.transform, ui: true)).AddComponent<Image>();
        fill.color = BarFill;
        fill.cornerRadius = 22;
        fill.raycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        // The bar only displays progress, running from 0 to 1 and starting empty; players cannot
        // drag it.
        slider.interactable = false;
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;

        var version = UiKit.Place(new GameObject("Version", root.transform, ui: true), new Vector2(0.5f, 0.05f), new Vector2(600, 60)).AddComponent<Text>();
        // No text is set here: the label goes to the LoadingScene component below through
        // versionText.
        version.fontSize = 36;
        version.alignment = TextAnchor.MiddleCenter;
        version.color = Ink;

        // Added once the slider and label exist, and wired before the root is activated, so the
        // loading screen never wakes without them.
        var screen = root.AddComponent<LoadingScene>();
        screen.loadingSlider = slider;
        screen.versionText = version;
        root.SetActive(true);
    }
}
