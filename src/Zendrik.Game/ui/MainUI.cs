using System;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>Holds the three screens and dresses the background for the level's theme.</summary>
public class MainUI : Behaviour
{
    public Image? GameBG;
    public LevelCompleteScreen? levelCompleteScreen;
    public HomeScreen? homeScreen;
    public GameplayScreen? gameplayScreen;
    /// <summary>The scene's background particles, dressed for the theme before they pick their shape.</summary>
    public BGParticleShapeChange? bgParticles;

    /// <summary>How much of a sky theme's own colours shows over the level's sky hues.</summary>
    public const float ThemeSkyBlend = 0.7f;

    protected override void Awake() => LevelLabel.SceneStarted();

    protected override void Start()
    {
        var theme = ThemeController.GetInstance()?.CurrentTheme;
        if (theme == null) return;
        DressParticles(theme);
        switch (theme.type)
        {
            case ThemeType.t_SpriteBG:
                if (GameBG != null)
                {
                    // the picture's canvas stands behind the scene, in front of the main camera
                    var bgCanvas = GameBG.canvas;
                    var cam = Camera.main;
                    if (bgCanvas != null && cam != null && bgCanvas.renderMode == RenderMode.ScreenSpaceCamera)
                    {
                        if (bgCanvas.worldCamera == null) bgCanvas.worldCamera = cam;
                        bgCanvas.planeDistance = MathF.Min(bgCanvas.planeDistance, cam.farClipPlane * 0.95f);
                    }
                    GameBG.sprite = theme.bgSprite;
                    GameBG.gameObject.SetActive(true);
                }
                break;
            case ThemeType.t_SkyboxRadial:
                SetClear(CameraClearFlags.Skybox);
                DressSky(theme, SkyShape.Radial);
                break;
            case ThemeType.t_SkyboxLinear:
                // an uncleared view smears with our renderer; the gradient sky is drawn as the clear instead
                SetClear(CameraClearFlags.Skybox);
                DressSky(theme, SkyShape.Linear);
                break;
        }
    }

    private static void DressSky(Theme theme, SkyShape shape)
    {
        var sky = Camera.main?.GetComponent<GradientSky>();
        if (sky == null) return;
        sky.shape = shape;
        // the glow of a radial sky sits a little above the middle, behind the bag
        sky.radialCentre = shape == SkyShape.Radial ? new System.Numerics.Vector2(0.5f, 0.56f) : new System.Numerics.Vector2(0.5f, 0.5f);
        sky.blendStart = theme.skyboxColor1;
        sky.blendEnd = theme.skyboxColor2;
        sky.blendAmount = ThemeSkyBlend;
    }

    private void DressParticles(Theme theme)
    {
        if (bgParticles == null) return;
        if (theme.particleShapes.Length > 0) bgParticles.shapeTex = theme.particleShapes;
        var ps = bgParticles.GetComponent<ParticleSystem>();
        if (ps != null) ps.startColor = theme.themeColor;
    }

    public void ShowLevelCompleteScreen()
    {
        levelCompleteScreen?.gameObject.SetActive(true);
    }

    private static void SetClear(CameraClearFlags flags)
    {
        var cam = Camera.main;
        if (cam != null) cam.clearFlags = flags;
    }
}
