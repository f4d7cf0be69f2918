using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.Loading;

/// <summary>The first screen: fills its bar, shows the version, then asks the game manager for the first level.</summary>
public class LoadingScene : Behaviour
{
    internal const float FillDelay = 0.6f;
    internal const float FillTime = 1f;

    public Slider loadingSlider = null!;
    public Text versionText = null!;

    protected override void Start()
    {
        Tweens.To(() => loadingSlider.value, v => loadingSlider.value = v, 1f, FillTime)
            .SetEase(Ease.OutExpo)
            .SetDelay(FillDelay)
            .SetTarget(loadingSlider)
            .OnComplete(StartGame);
        versionText.text = "v" + Application.version;
    }

    public void StartGame() => GameManager.GetInstance()?.CheckAndStartGame();
}
