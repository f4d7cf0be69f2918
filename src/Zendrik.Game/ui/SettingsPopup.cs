using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// Settings: sound, haptics and full screen switches, the language list (each language by its own
/// name; the choice takes effect at once) and a progress reset behind a confirmation.
/// </summary>
public class SettingsPopup : HudPopup
{
    public const string FullScreenKey = "FullScreen";

    /// <summary>Each language's name in its own script, in the table's order.</summary>
    public static readonly (GameLanguage language, string name)[] OwnNames =
    {
        (GameLanguage.English, "English"),
        (GameLanguage.ChineseSimplified, "简体中文"),
        (GameLanguage.ChineseTraditional, "繁體中文"),
        (GameLanguage.French, "Français"),
        (GameLanguage.Germen, "Deutsch"),
        (GameLanguage.Japanese, "日本語"),
        (GameLanguage.Russian, "Русский"),
        (GameLanguage.Korean, "한국어"),
    };

    public RectTransform? card;
    public Toggle? soundToggle;
    public Toggle? hapticToggle;
    public Toggle? fullScreenToggle;
    public GameObject? confirmPanel;

    private readonly List<(GameLanguage language, Image face, Text text)> _languages = new();
    private bool _listening;

    public IReadOnlyList<(GameLanguage language, Image face, Text text)> LanguageButtons => _languages;

    protected override void Start()
    {
        if (card == null) return;
        var t = card.transform;
        soundToggle = Row(t, "Sound", 500, SoundPreference.IsSoundOn() && AudioSystem.deviceAvailable, OnSound);
        // as on the home screen: without a sound device the switch is off and locked
        soundToggle.interactable = AudioSystem.deviceAvailable;
        hapticToggle = Row(t, "Haptics", 380, PlayerPrefs.GetInt(HomeScreen.HapticKey, 1) == 1, OnHaptics);
        fullScreenToggle = Row(t, "Fullscreen", 260, Screen.fullScreen, OnFullScreen);

        UiKit.Label(t, "LanguageTitle", "Language", 54, UiKit.Ink, new Vector2(0, 140), new Vector2(800, 80), bold: true);
        for (int i = 0; i < OwnNames.Length; i++)
        {
            var (language, _) = OwnNames[i];
            float x = i % 2 == 0 ? -215 : 215;
            float y = 40 - (i / 2) * 116;
            var button = UiKit.TextButton(t, "Language_" + language, ShownName(language), new Vector2(x, y), new Vector2(400, 100),
                Color.white, UiKit.Ink, () => OnLanguage(language), 44);
            _languages.Add((language, (Image)button.targetGraphic!, button.GetComponentInChildren<Text>()!));
        }

        UiKit.TextButton(t, "ResetButton", "Reset progress", new Vector2(0, -450), new Vector2(560, 110), UiKit.Warn, Color.white, AskReset, 48);
        confirmPanel = BuildConfirm(t);
        LocalisedText.ApplyTo(gameObject);
        MarkLanguage();
    }

    /// <summary>A language's own name where the host can draw its script, else its English name.</summary>
    public static string ShownName(GameLanguage l)
    {
        var manager = LanguageManager.GetInstance();
        foreach (var (language, name) in OwnNames)
            if (language == l) return manager == null || manager.CanDraw(l) ? name : manager.GetLanguageString(l);
        return l.ToString();
    }

    /// <summary>The font a language's name is drawn with: its own where it can be drawn, else the English one.</summary>
    public static string? NameFont(GameLanguage l)
    {
        var manager = LanguageManager.GetInstance();
        if (manager == null) return null;
        return manager.CanDraw(l) ? manager.GetLanguageFont(l) : manager.EnglishFont;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_listening)
        {
            // a language whose font turns out not to load goes back to its English name
            LanguageManager.OnGameLanguageChangeEvent += MarkLanguage;
            _listening = true;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening) LanguageManager.OnGameLanguageChangeEvent -= MarkLanguage;
        _listening = false;
    }

    private static Toggle Row(Transform t, string label, float y, bool on, System.Action<bool> changed)
    {
        UiKit.Label(t, label + "Label", label, 50, UiKit.Ink, new Vector2(-170, y), new Vector2(480, 90), TextAnchor.MiddleLeft);
        return UiKit.Switch(t, label + "Toggle", new Vector2(300, y), on, changed);
    }

    private GameObject BuildConfirm(Transform t)
    {
        var panel = UiKit.Rounded(t, "ConfirmReset", new Vector2(0, -85), new Vector2(960, 1470), UiKit.Paper, 60);
        panel.raycastTarget = true; // the settings behind it stay untouched while it shows
        var p = panel.transform;
        UiKit.Label(p, "Question", "Reset all progress?", 60, UiKit.Ink, new Vector2(0, 300), new Vector2(800, 110), bold: true);
        UiKit.Label(p, "Detail", "Coins, keys, levels and the collection start over.", 44, UiKit.Ink, new Vector2(0, 170), new Vector2(800, 130));
        UiKit.TextButton(p, "ConfirmButton", "Reset", new Vector2(0, -40), new Vector2(480, 120), UiKit.Warn, Color.white, ConfirmReset, 52);
        UiKit.TextButton(p, "CancelButton", "Cancel", new Vector2(0, -200), new Vector2(480, 120), UiKit.Ink, Color.white, CancelReset, 52);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    public void OnSound(bool on)
    {
        HomeScreen.ApplySound(on);
        HomeScreenToggle(h => h.MusicToggle, on);
    }

    public void OnHaptics(bool on)
    {
        HomeScreen.ApplyHaptics(on);
        HomeScreenToggle(h => h.hapticToggle, on);
    }

    public void OnFullScreen(bool on)
    {
        Screen.fullScreen = on;
        PlayerPrefs.SetInt(FullScreenKey, on ? 1 : 0);
        PlayerPrefs.TrySave();
    }

    // the home screen's own switches show the same settings
    private static void HomeScreenToggle(System.Func<HomeScreen, Toggle?> which, bool on)
    {
        var home = UIManager.GetInstance()?.MainUI?.homeScreen;
        if (home != null) which(home)?.SetIsOnWithoutNotify(on);
    }

    public void OnLanguage(GameLanguage l)
    {
        LanguageManager.GetInstance()?.ChooseLanguage(l);
        MarkLanguage();
    }

    private void MarkLanguage()
    {
        var current = LanguageManager.GetInstance()?.UserSelectedLanguage ?? GameLanguage.English;
        foreach (var (language, face, text) in _languages)
        {
            bool on = language == current;
            face.color = on ? UiKit.Accent : Color.white;
            text.color = on ? Color.white : UiKit.Ink;
            text.text = ShownName(language);
            if (NameFont(language) is { } font) text.font = font;
        }
    }

    public void AskReset() => confirmPanel?.SetActive(true);

    public void CancelReset() => confirmPanel?.SetActive(false);

    /// <summary>Starts over from level 1: the record and the collection are kept aside, the looks go back to the free ones.</summary>
    public void ConfirmReset()
    {
        if (!UserDataController.getController().ResetProgress(out _))
        {
            CancelReset();
            return;
        }
        BagCollection.Reset(".reset-" + System.DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture));
        Looks.Forget();
        LevelLabel.SceneStarted();
        HUD.hud?.ShowRecord();
        Close();
        GameManager.GetInstance()?.CheckAndStartGame();
    }
}
