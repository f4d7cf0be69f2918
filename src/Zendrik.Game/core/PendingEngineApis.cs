// TEMPORARY: stands in for engine parts still being written; removed once they are merged.
using Zendrik.Engine;
namespace Zendrik
{
    public enum CameraBlendStyle { Cut, EaseInOut }
    public class CameraController : Behaviour
    {
        public static CameraController? instance { get; private set; }
        protected override void Awake() => instance = this;
        public void ActivateCamera(CameraTypes type, CameraBlendStyle style, float duration) { }
    }
    public class SceneTransition : Behaviour
    {
        public int sceneName = -1;
        public static SceneTransition? GetInstance() => null;
        public void SplashIn() { }
    }
}
public class Theme { public ThemeType type; }
