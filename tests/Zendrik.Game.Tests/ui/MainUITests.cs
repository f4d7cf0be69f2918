/*
 * Checks how the main UI dresses the background for the current theme, and how long its manager
 * stays reachable. ChooseTheme is passed to UiScene as the hook that runs after the camera exists
 * and before the screens are built, so the UI already finds a chosen theme when it comes up. The
 * tests then read the background image and the camera's clear flags.
 */
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class MainUITests
{
    private static readonly Sprite Picture = new(null, new Rect(0, 0, 1080, 1920), new System.Numerics.Vector2(0.5f, 0.5f));

    private static void ChooseTheme(ThemeType type)
    {
        UserDataController.getController().initialize();
        var go = new GameObject("Themes");
        // Kept inactive until the themes are assigned, so that the component's start-up code meets
        // the filled array.
        go.SetActive(false);
        var themes = go.AddComponent<ThemeController>();
        themes.mainGameplayThemes = new[] { new Theme { name = "Test", type = type, bgSprite = Picture } };
        go.SetActive(true);
        themes.ChooseMainGameplayTheme();
        // the scene's camera starts with a plain clear so that a change is visible
        Camera.main!.clearFlags = CameraClearFlags.SolidColor;
    }

    [Theory]
    [InlineData(ThemeType.t_SpriteBG, true, CameraClearFlags.SolidColor)]
    [InlineData(ThemeType.t_SkyboxRadial, false, CameraClearFlags.Skybox)]
    [InlineData(ThemeType.t_SkyboxLinear, false, CameraClearFlags.Skybox)] // the gradient sky, never an uncleared view
    [InlineData((ThemeType)9, false, CameraClearFlags.SolidColor)]
    public void The_background_is_dressed_for_the_current_theme(ThemeType type, bool picture, CameraClearFlags clear)
    {
        using var s = new UiScene(beforeUi: () => ChooseTheme(type));
        Assert.Equal(picture, s.Main.GameBG!.gameObject.activeSelf);
        // The sprite must stay null for the other themes; a hidden object that still held the
        // picture would fail here.
        Assert.Equal(picture ? Picture : null, s.Main.GameBG.sprite);
        Assert.Equal(clear, Camera.main!.clearFlags);
        if (picture) Assert.Same(Camera.main, s.Main.GameBG.canvas!.worldCamera); // drawn behind the scene by its camera
    }

    [Fact]
    public void Without_a_chosen_theme_the_scene_keeps_its_background()
    {
        // The plain clear is set in the hook, before the UI exists, so a UI that touched the
        // camera without a theme would show.
        using var s = new UiScene(beforeUi: () => Camera.main!.clearFlags = CameraClearFlags.SolidColor);
        Assert.False(s.Main.GameBG!.gameObject.activeSelf);
        Assert.Equal(CameraClearFlags.SolidColor, Camera.main!.clearFlags);
    }

    [Fact]
    public void The_manager_is_the_scenes_way_in_and_goes_with_it()
    {
        using var s = new UiScene();
        Assert.Same(s.Manager, ScrapeGame.UIManager.GetInstance());
        Assert.Same(s.Gameplay, ScrapeGame.UIManager.instance!.MainUI!.gameplayScreen);
        EngineObject.Destroy(s.Manager.gameObject);
        // Destroy takes effect with the frame, so one frame runs before the lookup is expected to
        // be empty.
        UiScene.Frames(1);
        Assert.Null(ScrapeGame.UIManager.GetInstance());
    }
}
