// TEMPORARY: stands in for engine parts still being written; removed once they are merged.
using Zendrik.Engine;
namespace Zendrik
{
    public class SceneTransition : Behaviour
    {
        public int sceneName = -1;
        public static SceneTransition? GetInstance() => null;
        public void SplashIn() { }
    }
}
public class Theme { public string name=""; public ThemeType type; public Zendrik.Engine.Color themeColor, skyboxColor1, skyboxColor2; }
namespace Zendrik
{
    internal static class UIPointer
    {
        public const int DefaultPointerId = -1;
        public static bool IsOver(int pointerId) => false;
    }
}
