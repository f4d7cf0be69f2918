using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>Shown when a level ends: fades in, pops its title and button, and the button starts the next level.</summary>
public class LevelCompleteScreen : Behaviour
{
    public CanvasGroup? canvasGroup;
    public RectTransform? Title;
    public RectTransform? continueBtn;
    /// <summary>The pay line: "+N" beside a coin, and a key when one was won.</summary>
    public Text? rewardText;
    public RectTransform? rewardCoin;
    public GameObject? rewardKey;

    private bool _continued;

    protected override void Start()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0f;
        if (Title != null) Title.localScale = Vector3.Zero;
        if (continueBtn != null) continueBtn.localScale = Vector3.Zero;
        // the picture of the bag pops in last: while the camera still stands close, the bag is too big for it to stand clear
        var picture = GetComponentInChildren<RenderedBagView>(true)?.transform;
        if (picture != null) picture.localScale = Vector3.Zero;
        // the atelier pays nothing; the last level's pay is not this one's
        ShowReward(ScrapeDesignLevelTweekMachine.InAtelier ? null : Rewards.Last);

        // a task's hint left up at the level's end would sit over the showcase
        UIManager.GetInstance()?.MainUI?.gameplayScreen?.TutorialText?.gameObject.SetActive(false);

        CameraController.instance?.ActivateCamera(CameraTypes.LevelCompleteUI, CameraBlendStyle.EaseInOut, 0.5f);

        var seq = Tweens.Sequence();
        if (canvasGroup != null)
        {
            var group = canvasGroup;
            seq.Append(Tweens.To(() => group.alpha, a => group.alpha = a, 1f, 0.5f).SetTarget(group).SetEase(Ease.OutSine));
        }
        if (Title != null) seq.Append(Title.DOScale(1f, 0.3f).SetEase(Ease.OutBack));
        if (continueBtn != null) seq.Append(continueBtn.DOScale(1f, 0.3f).SetEase(Ease.OutBack));
        if (picture != null) seq.Append(picture.DOScale(1f, 0.25f).SetEase(Ease.OutBack));
    }

    // the title badge takes the top of the screen; the HUD's level pill and key row would sit on it
    protected override void OnEnable() => ShowTopBar(false);

    protected override void OnDisable() => ShowTopBar(true);

    private static void ShowTopBar(bool v)
    {
        var hud = HUD.hud;
        if (hud == null) return;
        hud.ShowLevelPill(v);
        hud.ChestRoomKeysHolder?.SetActive(v);
    }

    public void OnContinueClick()
    {
        // a double tap must not start two level loads
        if (_continued) return;
        var manager = GameManager.GetInstance();
        if (manager == null) return;
        _continued = true;
        // the pay flies from the pay line into the counter; the HUD outlives this scene
        var hud = HUD.hud;
        if (hud != null)
        {
            var from = rewardCoin != null ? rewardCoin.GetScreenRect().center : new Vector2(Screen.width / 2f, Screen.height * 0.8f);
            hud.FlyInBanked(new Vector3(from, 0));
        }
        manager.ContinueAfterLevel();
    }

    public void ShowReward(LevelReward? reward)
    {
        if (rewardText != null) rewardText.text = reward is { } r ? "+" + r.Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "";
        rewardCoin?.gameObject.SetActive(reward != null);
        rewardKey?.SetActive(reward is { Key: true });
    }
}
