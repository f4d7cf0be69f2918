using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>"Level N" for the level on screen, in the current language; follows language changes.</summary>
public class LevelLabel : Behaviour
{
    public const string Key = "Level {0}";

    public Text? label;

    /// <summary>The level the current game scene plays; set when the scene starts, so a finished level keeps its number.</summary>
    public static long PlayingLevel
    {
        get => _playing ?? RecordLevel();
        set => _playing = value;
    }

    private static long? _playing { get => S._playing; set => S._playing = value; }

    private static long RecordLevel()
    {
        var c = UserDataController.getController();
        if (c.userData == null) c.initialize();
        return c.userData!.level;
    }

    /// <summary>Forgets the scene's level, as a new run does (the record's is shown until a game scene starts).</summary>
    internal static void Forget() => _playing = null;

    [NonSerialized] private long _shownLevel = -1;
    [NonSerialized] private GameLanguage _shownLanguage = (GameLanguage)(-1);
    [NonSerialized] private bool _listening;

    protected override void OnEnable()
    {
        if (!_listening)
        {
            LanguageManager.OnGameLanguageChangeEvent += Refresh;
            _listening = true;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_listening) LanguageManager.OnGameLanguageChangeEvent -= Refresh;
        _listening = false;
    }

    protected override void LateUpdate()
    {
        var language = LanguageManager.GetInstance()?.UserSelectedLanguage ?? GameLanguage.English;
        if (_shownLevel != PlayingLevel || _shownLanguage != language) Refresh();
    }

    public void Refresh()
    {
        if (label == null || this == null) return;
        // the number is ours to write; the table's own label helper would put the English back on a language change
        var table = label.GetComponent<LocalisedText>();
        if (table != null) table.enabled = false;
        _shownLevel = PlayingLevel;
        _shownLanguage = LanguageManager.GetInstance()?.UserSelectedLanguage ?? GameLanguage.English;
        label.text = UiKit.Format(Key, PlayingLevel);
        UiKit.UseLanguageFont(label);
    }

    /// <summary>The game scene starts: its level is the record's.</summary>
    public static void SceneStarted() => _playing = RecordLevel();

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public long? _playing;
    }
}
