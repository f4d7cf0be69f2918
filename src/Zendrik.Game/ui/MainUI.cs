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
                        if (bgCanvas != null && bgCanvas.renderMode == RenderMode.ScreenSpaceCamera && bgCanvas.worldCamera == null)
                            bgCanvas.worldCamera = Camera.main;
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
