using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>The title screen over the first task: haptics and sound switches; the first touch on the play area fades it away.</summary>
public class HomeScreen : Behaviour
{
    public const string HapticKey = ScrapeDesignGameController.HapticPrefKey;

    public Toggle? hapticToggle;
    public Toggle? MusicToggle;
    /// <summary>The short line under the Sound switch when nothing can be heard.</summary>
    public GameObject? noDeviceNote;

    public const string NoDeviceText = "No sound device";
    public Button? settingsButton;
    public Button? storeButton;
    public Button? collectionButton;

    private InputManager? _input;
    private bool _dismissing;

    /// <summary>On screen and not on its way out: the back key here asks whether to quit.</summary>
    public bool IsShowing => gameObject.activeInHierarchy && !_dismissing;

    protected override void Start()
    {
        // show the stored state without writing it back
        hapticToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(HapticKey, 1) == 1);
        MusicToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(SoundPreference.Key, 1) == 1);
        ShowDeviceState();
        _input = InputManager.Instance;
        if (_input != null) _input.OnTouchStart += HandleTouchStart;
        // a full row of keys opens the chest room over the home screen (again after a restart, until spent)
        if (ChestRoomPopup.Due() && ChestRoomPopup.Current() == null) HUD.hud?.OpenChestRoom();
        // the key row, hidden while a chest room was open, comes back with the next level
        else HUD.hud?.ChestRoomKeysHolder?.SetActive(true);
    }

    /// <summary>
    /// Without a sound device the switch cannot make anything heard: it shows off, greyed and locked,
    /// with a line saying why. The stored choice is left as it is for the next run.
    /// </summary>
    private void ShowDeviceState()
    {
        bool device = AudioSystem.deviceAvailable;
        if (MusicToggle != null)
        {
            MusicToggle.interactable = device;
            if (!device) MusicToggle.SetIsOnWithoutNotify(false);
        }
        if (noDeviceNote != null) noDeviceNote.SetActive(!device);
    }

    // the screen shows the level itself; the HUD's pill would sit on top of it
    protected override void OnEnable() => HUD.hud?.ShowLevelPill(false);

    protected override void OnDisable() => HUD.hud?.ShowLevelPill(true);

    /// <summary>
    /// While the title shows, the home view frames the bag clear of the title, the pill and the switches
    /// (the first task's camera waits); the first touch hands over to the task's camera.
    /// </summary>
    protected override void Update()
    {
        if (_dismissing) return;
        var cameras = CameraController.instance;
        var task = GameController.GetInstance()?.currentPlayingLevel?.currentPlayingTask;
        if (cameras == null || task == null || cameras.GetCameraWith(CameraTypes.HomeUI) == null) return;
        // only the waiting task's own view is taken over, never another screen's
        if (cameras.activeCamera?.Type == task.CameraType && task.CameraType != CameraTypes.HomeUI)
            cameras.ActivateCamera(CameraTypes.HomeUI, CameraBlendStyle.Cut, 0f);
    }

    private static void ToTaskCamera()
    {
        var task = GameController.GetInstance()?.currentPlayingLevel?.currentPlayingTask;
        if (task != null && CameraController.instance?.activeCamera?.Type == CameraTypes.HomeUI) task.ActivateTaskCamera();
    }

    protected override void OnDestroy()
    {
        if (_input != null) _input.OnTouchStart -= HandleTouchStart;
        _input = null;
    }

    public void OnHapticChange(bool v) => ApplyHaptics(v);

    /// <summary>Stores and applies the haptics switch (the home screen's and the settings' alike).</summary>
    public static void ApplyHaptics(bool v)
    {
        PlayerPrefs.SetInt(HapticKey, v ? 1 : 0);
        PlayerPrefs.TrySave();
        Platform.Haptics.HapticsEnabled = PlayerPrefs.GetInt(HapticKey, 1) == 1;
    }

    /// <summary>The switch shows on while sound plays; off mutes music and effects alike.</summary>
    public void OnSoundChange(bool v) => ApplySound(v);

    /// <summary>Stores and applies the sound switch (the home screen's and the settings' alike).</summary>
    public static void ApplySound(bool v)
    {
        PlayerPrefs.SetInt(SoundPreference.Key, v ? 1 : 0);
        PlayerPrefs.TrySave();
        var audio = ScrapeAudioHandler.instance;
        if (audio == null) return;
        bool muted = !SoundPreference.IsSoundOn();
        audio.ToggleMuteSfx(muted);
        audio.ToggleMuteMusic(muted);
    }

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        // touches on the switches belong to the switches
        if (isUI || _dismissing || this == null || !gameObject.activeInHierarchy) return;
        _dismissing = true;
        ToTaskCamera();
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        Tweens.To(() => group.alpha, a => group.alpha = a, 0f, 0.5f).SetTarget(group).SetEase(Ease.OutSine).OnComplete(() => gameObject.SetActive(false));
    }
}
