using System;
using System.Collections.Generic;
using System.Xml;
using Zendrik.Engine;

namespace Zendrik;

public enum GameLanguage
{
    English = 0,
    ChineseSimplified = 1,
    ChineseTraditional = 2,
    French = 3,
    Germen = 4,
    Japanese = 5,
    Russian = 6,
    Korean = 7,
}

public delegate void GameLanguageChangeEvent();

/// <summary>One game language: the device language that selects it, its display name and its font (a font name the host resolves).</summary>
public readonly record struct LanguageProperties(GameLanguage language, SystemLanguage systemLanguage, string languageString, string? languageFont);

/// <summary>One row of the translation table; the English text is the lookup key.</summary>
public struct TranslateWord
{
    public string English;
    public string ChineseSimplified;
    public string ChineseTraditional;
    public string French;
    public string German;
    public string Japanese;
    public string Russinan;
    public string Korean;

    /// <summary>Fills all eight texts from a "Row" element; a missing language element is an error naming it.</summary>
    public void Load(XmlElement it)
    {
        English = Child(it, "English");
        ChineseSimplified = Child(it, "ChineseSimplified");
        ChineseTraditional = Child(it, "ChineseTraditional");
        French = Child(it, "French");
        German = Child(it, "German");
        Japanese = Child(it, "Japanese");
        Russinan = Child(it, "Russinan");
        Korean = Child(it, "Korean");
    }

    private static string Child(XmlElement row, string name)
    {
        if (row[name] is XmlElement e) return e.InnerText;
        var english = row["English"]?.InnerText;
        throw new FormatException(english == null
            ? $"A translation row lacks its \"{name}\" element."
            : $"The translation row \"{english}\" lacks its \"{name}\" element.");
    }
}

/// <summary>
/// The game's languages and its translation table. The current language follows the device language:
/// taken at start and again when the app comes back to the foreground.
/// </summary>
public class LanguageManager : Behaviour
{
    public const string ResourcePath = "GameTexts/GameTexts";
    public const string PrefKey = "UserSelectedLanguage";
    /// <summary>The language the player picked in the settings; it then wins over the device's, now and at later starts.</summary>
    public const string PlayerChoiceKey = "PlayerChosenLanguage";

    public string? EnglishFont;
    public string? ChineseSimplifiedFont;
    public string? ChineseTraditionalFont;
    public string? FrenchFont;
    public string? GermenFont;
    public string? JapaneseFont;
    public string? RussianFont;
    public string? KoreanFont;

    public List<TranslateWord> inGameTexts = new();

    public GameLanguage UserSelectedLanguage { get; set; }

    public Dictionary<GameLanguage, LanguageProperties> languageProperties { get; set; } = new();

    private static LanguageManager? _instance { get => S._instance; set => S._instance = value; }

    private static GameLanguageChangeEvent? _onGameLanguageChange { get => S._onGameLanguageChange; set => S._onGameLanguageChange = value; }

    /// <summary>Raised after every language change; starts with a listener that does nothing.</summary>
    public static event GameLanguageChangeEvent OnGameLanguageChangeEvent
    {
        add => _onGameLanguageChange += value;
        remove => _onGameLanguageChange -= value;
    }

    /// <summary>
    /// Whether the host can draw a font (by name). A language whose font it cannot draw shows its English
    /// text instead of characters that would come out as boxes. Null: every font counts as drawable.
    /// </summary>
    public static Func<string, bool>? FontAvailable { get => S.FontAvailable; set => S.FontAvailable = value; }

    private bool isInFocus = true;

    public static LanguageManager? GetInstance() => _instance;

    /// <summary>The text in the current language when a manager is alive, else the text itself.</summary>
    public static string Translate(string str)
    {
        var m = _instance;
        return m != null ? m.GetTranslatedText(str) : str;
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
        Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Init()
    {
        inGameTexts = new List<TranslateWord>();
        languageProperties = new Dictionary<GameLanguage, LanguageProperties>
        {
            [GameLanguage.English] = new(GameLanguage.English, SystemLanguage.English, "English", EnglishFont),
            [GameLanguage.ChineseSimplified] = new(GameLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified, "Chinese Simplified", ChineseSimplifiedFont),
            [GameLanguage.ChineseTraditional] = new(GameLanguage.ChineseTraditional, SystemLanguage.ChineseTraditional, "Chinese Traditional", ChineseTraditionalFont),
            [GameLanguage.French] = new(GameLanguage.French, SystemLanguage.French, "French", FrenchFont),
            [GameLanguage.Germen] = new(GameLanguage.Germen, SystemLanguage.German, "German", GermenFont),
            [GameLanguage.Japanese] = new(GameLanguage.Japanese, SystemLanguage.Japanese, "Japanese", JapaneseFont),
            [GameLanguage.Russian] = new(GameLanguage.Russian, SystemLanguage.Russian, "Russian", RussianFont),
            [GameLanguage.Korean] = new(GameLanguage.Korean, SystemLanguage.Korean, "Korean", KoreanFont),
        };
        UserSelectedLanguage = PlayerChoice() ?? GetGameLanguageFrom(DeviceLanguage.Current);
        PlayerPrefs.SetInt(PrefKey, (int)UserSelectedLanguage);
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            // an unwritable data folder must not leave the texts unloaded; the host reports the failed save at the end
            SaveFailures.Report($"Preferences could not be saved to '{PlayerPrefs.FilePath}' ({e.Message}); the language choice is kept in memory.");
        }
        try
        {
            LoadGameTextTranslations();
        }
        catch (Exception e) when (e is FormatException or XmlException or ResourceException)
        {
            // the rows read so far stay; every other text shows as written
            Debug.LogError($"Translations '{TranslationFile()}': {e.Message}");
        }
    }

    /// <summary>The file the table is read from, for error lines (the resource path if it can't be told).</summary>
    private static string TranslationFile()
    {
        try { return Resources.ContentFile(ResourcePath + ".xml"); }
        catch (ResourceException) { return ResourcePath; }
    }

    /// <summary>Reloads the rows from the resource; stops with an error at the first fault, keeping the rows before it.</summary>
    public void LoadGameTextTranslations()
    {
        inGameTexts.Clear();
        var asset = Resources.Load<TextAsset>(ResourcePath)
            ?? throw new ResourceException($"Resource '{ResourcePath}' was not found under '{Resources.ContentRoot}'.");
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new System.IO.StringReader(asset.text),
                   new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            doc.Load(reader);
        var root = doc.DocumentElement;
        if (root == null || root.Name != "document")
            throw new FormatException($"the root element is \"{root?.Name}\", not \"document\".");
        if (root["Translations"] is not XmlElement translations)
            throw new FormatException("the \"document\" element holds no \"Translations\" element.");
        foreach (XmlNode node in translations.ChildNodes)
        {
            if (node is not XmlElement { Name: "Row" } row) continue;
            var word = new TranslateWord();
            word.Load(row);
            inGameTexts.Add(word);
        }
    }

    public string GetTranslatedText(string str)
    {
        foreach (var row in inGameTexts)
            if (string.Equals(row.English, str, StringComparison.Ordinal))
                return GetTranslatedTextForCurrentLanguage(row);
        return str;
    }

    /// <summary>Whether the table has a row for this English text.</summary>
    public bool HasTranslation(string str)
    {
        foreach (var row in inGameTexts)
            if (string.Equals(row.English, str, StringComparison.Ordinal)) return true;
        return false;
    }

    public string GetTranslatedTextForCurrentLanguage(TranslateWord t)
    {
        if (!CanDraw(UserSelectedLanguage)) return t.English;
        return UserSelectedLanguage switch
        {
            GameLanguage.ChineseSimplified => t.ChineseSimplified,
            GameLanguage.ChineseTraditional => t.ChineseTraditional,
            GameLanguage.French => t.French,
            GameLanguage.Germen => t.German,
            GameLanguage.Japanese => t.Japanese,
            GameLanguage.Russian => t.Russinan,
            GameLanguage.Korean => t.Korean,
            _ => t.English,
        };
    }

    public string GetCurrentLanguageString() => GetLanguageString(UserSelectedLanguage);

    public string GetLanguageString(GameLanguage l) => Properties(l).languageString;

    public string? GetCurrentLanguageFont() => GetLanguageFont(UserSelectedLanguage);

    public string? GetLanguageFont(GameLanguage l) => Properties(l).languageFont;

    /// <summary>The font the current texts are drawn with: the language's own, or English's when the host lacks it.</summary>
    public string? GetDisplayFont() => CanDraw(UserSelectedLanguage) ? GetCurrentLanguageFont() : EnglishFont;

    /// <summary>Whether texts of <paramref name="l"/> can be shown in their own script here.</summary>
    public bool CanDraw(GameLanguage l)
    {
        if (l == GameLanguage.English || FontAvailable == null) return true;
        var font = languageProperties.TryGetValue(l, out var p) ? p.languageFont : null;
        return font != null && FontAvailable(font);
    }

    public GameLanguage GetGameLanguageFrom(SystemLanguage l)
    {
        foreach (var p in languageProperties.Values)
            if (p.systemLanguage == l) return p.language;
        return GameLanguage.English;
    }

    public void ChangeLanguage(GameLanguage l)
    {
        UserSelectedLanguage = l;
        PlayerPrefs.SetInt(PrefKey, (int)l);
        PlayerPrefs.TrySave();
        _onGameLanguageChange?.Invoke();
    }

    /// <summary>The player picks a language: it is shown at once and kept over the device's language from now on.</summary>
    public void ChooseLanguage(GameLanguage l)
    {
        if (!Enum.IsDefined(l)) throw new ArgumentOutOfRangeException(nameof(l), l, "Not one of the eight game languages.");
        PlayerPrefs.SetInt(PlayerChoiceKey, (int)l);
        ChangeLanguage(l);
    }

    /// <summary>The player's stored pick, when there is one that names a game language.</summary>
    public static GameLanguage? PlayerChoice()
    {
        if (!PlayerPrefs.HasKey(PlayerChoiceKey)) return null;
        var l = (GameLanguage)PlayerPrefs.GetInt(PlayerChoiceKey, 0);
        return Enum.IsDefined(l) ? l : null;
    }

    protected override void OnApplicationFocus(bool focus)
    {
        // a language the player picked is not undone by the device's on the way back
        if (focus && !isInFocus && PlayerChoice() == null)
        {
            var now = GetGameLanguageFrom(DeviceLanguage.Current);
            if (now != UserSelectedLanguage) ChangeLanguage(now);
        }
        isInFocus = focus;
    }

    private LanguageProperties Properties(GameLanguage l)
    {
        if (!Enum.IsDefined(l)) throw new ArgumentOutOfRangeException(nameof(l), l, "Not one of the eight game languages.");
        return languageProperties[l];
    }

    private static void NoListener() { }

    /// <summary>Forgets the instance and every listener, as a new run of the app would (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _onGameLanguageChange = NoListener;
        FontAvailable = null;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public LanguageManager? _instance;
        public GameLanguageChangeEvent? _onGameLanguageChange = NoListener;
        public Func<string, bool>? FontAvailable;
    }
}
