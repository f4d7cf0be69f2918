using System;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame
{
    /// <summary>Holds the three screens and dresses the background for the level's theme.</summary>
    public class MainUI : Behaviour
    {
        public Image? GameBG;
        public LevelCompleteScreen? levelCompleteScreen;
        public HomeScreen? homeScreen;
        public GameplayScreen? gameplayScreen;

        protected override void Start()
        {
            var theme = ThemeController.GetInstance()?.CurrentTheme;
            if (theme == null) return;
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
                    break;
                case ThemeType.t_SkyboxLinear:
                    // an uncleared view smears with our renderer; the gradient sky is drawn as the clear instead
                    SetClear(CameraClearFlags.Skybox);
                    break;
            }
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
}
