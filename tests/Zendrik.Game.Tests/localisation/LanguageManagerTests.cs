using System;
using System.IO;
using System.Linq;
using System.Xml;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class LanguageManagerTests
{
    private static LanguageManager Build() => ServicesBuilder.BuildLanguageManager();

    [Theory]
    [InlineData(SystemLanguage.English, GameLanguage.English)]
    [InlineData(SystemLanguage.French, GameLanguage.French)]
    [InlineData(SystemLanguage.German, GameLanguage.Germen)]
    [InlineData(SystemLanguage.Russian, GameLanguage.Russian)]
    [InlineData(SystemLanguage.Japanese, GameLanguage.Japanese)]
    [InlineData(SystemLanguage.Korean, GameLanguage.Korean)]
    [InlineData(SystemLanguage.ChineseSimplified, GameLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, GameLanguage.ChineseTraditional)]
    [InlineData(SystemLanguage.Spanish, GameLanguage.English)]
    [InlineData(SystemLanguage.Chinese, GameLanguage.English)]
    [InlineData(SystemLanguage.Unknown, GameLanguage.English)]
    public void Start_takes_the_device_language_and_stores_its_number(SystemLanguage device, GameLanguage expected)
    {
        using var w = new ServiceWorld(device);
        var m = Build();
        Assert.Same(m, LanguageManager.GetInstance());
        Assert.Equal(expected, m.UserSelectedLanguage);
        Assert.Equal((int)expected, PlayerPrefs.GetInt("UserSelectedLanguage", -1));
        // saved at once, not only in memory
        PlayerPrefs.Reload();
        Assert.Equal((int)expected, PlayerPrefs.GetInt("UserSelectedLanguage", -1));
    }

    [Theory]
    [InlineData("fr_FR.UTF-8", GameLanguage.French)]
    [InlineData("de_DE.UTF-8", GameLanguage.Germen)]
    [InlineData("zh_TW.UTF-8", GameLanguage.ChineseTraditional)]
    [InlineData("zh_CN.UTF-8", GameLanguage.ChineseSimplified)]
    [InlineData("es_ES.UTF-8", GameLanguage.English)]
    [InlineData("C", GameLanguage.English)]
    public void Process_locale_selects_the_game_language(string locale, GameLanguage expected)
    {
        using var w = new ServiceWorld();
        var m = Build();
        Assert.Equal(expected, m.GetGameLanguageFrom(DeviceLanguage.FromLocaleName(locale)));
    }

    [Fact]
    public void The_packaged_table_has_every_language_for_every_row_and_unique_keys()
    {
        using var w = new ServiceWorld();
        var m = Build();
        Assert.True(m.inGameTexts.Count >= 20);
        foreach (var row in m.inGameTexts)
        {
            foreach (var text in new[] { row.English, row.ChineseSimplified, row.ChineseTraditional, row.French, row.German, row.Japanese, row.Russinan, row.Korean })
                Assert.False(string.IsNullOrWhiteSpace(text), row.English);
        }
        Assert.Equal(m.inGameTexts.Count, m.inGameTexts.Select(r => r.English).Distinct().Count());
        // the texts the screens, tasks and HUD show
        foreach (var key in new[] { "Tap to play", "Haptics", "Sound", "Level Complete!", "Continue", "Swipe To Scrape", "Close", "Store", "Rate Us" })
            Assert.True(m.HasTranslation(key), key);
    }

    [Theory]
    [InlineData(GameLanguage.English, "Continue")]
    [InlineData(GameLanguage.French, "Continuer")]
    [InlineData(GameLanguage.Germen, "Weiter")]
    [InlineData(GameLanguage.Russian, "Продолжить")]
    [InlineData(GameLanguage.Japanese, "続ける")]
    [InlineData(GameLanguage.Korean, "계속")]
    [InlineData(GameLanguage.ChineseSimplified, "继续")]
    [InlineData(GameLanguage.ChineseTraditional, "繼續")]
    public void A_row_is_rendered_in_the_current_language(GameLanguage language, string expected)
    {
        using var w = new ServiceWorld();
        var m = Build();
        m.UserSelectedLanguage = language;
        Assert.Equal(expected, m.GetTranslatedText("Continue"));
        Assert.Equal(expected, LanguageManager.Translate("Continue"));
    }

    [Fact]
    public void Lookup_is_exact_first_row_wins_and_unknown_text_comes_back_unchanged()
    {
        using var w = new ServiceWorld(SystemLanguage.French);
        var m = Build();
        m.inGameTexts.Clear();
        m.inGameTexts.Add(Row("Swipe To Scrape", "premier"));
        m.inGameTexts.Add(Row("Swipe To Scrape", "second"));
        Assert.Equal("premier", m.GetTranslatedText("Swipe To Scrape"));
        Assert.Equal("swipe to scrape", m.GetTranslatedText("swipe to scrape"));
        Assert.Equal("Never listed", m.GetTranslatedText("Never listed"));
    }

    [Fact]
    public void Names_fonts_and_out_of_range_languages()
    {
        using var w = new ServiceWorld(SystemLanguage.Japanese);
        var m = Build();
        Assert.Equal("Japanese", m.GetCurrentLanguageString());
        Assert.Equal("German", m.GetLanguageString(GameLanguage.Germen));
        Assert.Equal("Chinese Traditional", m.GetLanguageString(GameLanguage.ChineseTraditional));
        Assert.Equal(ServicesBuilder.JapaneseFont, m.GetCurrentLanguageFont());
        Assert.Equal(ServicesBuilder.LatinFont, m.GetLanguageFont(GameLanguage.Russian));
        Assert.Equal(Enum.GetValues<GameLanguage>(), m.languageProperties.Keys.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetLanguageString((GameLanguage)8));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetLanguageFont((GameLanguage)(-1)));
    }

    [Fact]
    public void Return_to_the_foreground_follows_a_changed_device_language_once()
    {
        using var w = new ServiceWorld(SystemLanguage.English);
        var m = Build();
        int raised = 0;
        GameLanguageChangeEvent count = () => raised++;
        LanguageManager.OnGameLanguageChangeEvent += count;

        World.SendFocus(true); // the first report after start changes nothing
        Assert.Equal(0, raised);

        World.SendFocus(false);
        w.Device.systemLanguage = SystemLanguage.French;
        World.SendFocus(true);
        Assert.Equal(GameLanguage.French, m.UserSelectedLanguage);
        Assert.Equal(3, PlayerPrefs.GetInt("UserSelectedLanguage"));
        Assert.Equal(1, raised);

        World.SendFocus(false);
        World.SendFocus(true); // unchanged device language
        Assert.Equal(1, raised);

        // a change seen while still in the foreground waits for the next return
        w.Device.systemLanguage = SystemLanguage.German;
        World.SendFocus(true);
        Assert.Equal(GameLanguage.French, m.UserSelectedLanguage);

        LanguageManager.OnGameLanguageChangeEvent -= count;
    }

    [Fact]
    public void ChangeLanguage_to_the_same_language_still_stores_and_raises()
    {
        using var w = new ServiceWorld(SystemLanguage.German);
        var m = Build();
        int raised = 0;
        GameLanguageChangeEvent count = () => raised++;
        LanguageManager.OnGameLanguageChangeEvent += count;
        PlayerPrefs.DeleteKey("UserSelectedLanguage");
        m.ChangeLanguage(GameLanguage.Germen);
        Assert.Equal(1, raised);
        Assert.Equal(4, PlayerPrefs.GetInt("UserSelectedLanguage", -1));
        LanguageManager.OnGameLanguageChangeEvent -= count;
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var w = new ServiceWorld();
        var first = Build();
        var second = Build();
        World.Frame(1 / 60f);
        Assert.True(second == null);
        Assert.Same(first, LanguageManager.GetInstance());
        SceneManager.LoadSceneImmediate(1);
        Assert.True(first != null);
        Assert.Same(first, LanguageManager.GetInstance());
    }

    [Fact]
    public void A_table_broken_part_way_keeps_the_rows_before_the_fault_and_the_language()
    {
        using var w = new ServiceWorld(SystemLanguage.French);
        var content = Path.Combine(w.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(content, "GameTexts"));
        var previous = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = content;
            File.WriteAllText(Path.Combine(content, "GameTexts", "GameTexts.xml"),
                "<document><Translations>" + RowXml("One", "Un") + RowXml("Two", "Deux") +
                "<Row><English>Three</English><French>Trois</French></Row>" + RowXml("Four", "Quatre") +
                "</Translations></document>");
            var m = Build();
            Assert.Equal(GameLanguage.French, m.UserSelectedLanguage);
            Assert.Equal(3, PlayerPrefs.GetInt("UserSelectedLanguage"));
            Assert.Equal(new[] { "One", "Two" }, m.inGameTexts.Select(r => r.English).ToArray());
            Assert.Equal("Deux", m.GetTranslatedText("Two"));
            Assert.Equal("Four", m.GetTranslatedText("Four"));
            Assert.Contains(Debug.Lines, l => l.Contains("\"Three\"") && l.Contains("ChineseSimplified"));

            // reloading reports the fault to the caller
            Assert.Throws<FormatException>(() => m.LoadGameTextTranslations());

            void Write(string xml)
            {
                File.WriteAllText(Path.Combine(content, "GameTexts", "GameTexts.xml"), xml);
                Resources.ContentRoot = content; // forgets the cached text
            }
            Write("<document><Rows/></document>");
            Assert.Throws<FormatException>(() => m.LoadGameTextTranslations());
            Write("<table><Translations/></table>");
            Assert.Throws<FormatException>(() => m.LoadGameTextTranslations());
            Write("<document><Translations>");
            Assert.Throws<XmlException>(() => m.LoadGameTextTranslations());
            Assert.Empty(m.inGameTexts);
            File.Delete(Path.Combine(content, "GameTexts", "GameTexts.xml"));
            Resources.ContentRoot = content;
            Assert.Throws<ResourceException>(() => m.LoadGameTextTranslations());
        }
        finally { Resources.ContentRoot = previous; }
    }

    [Fact]
    public void Scripts_the_host_cannot_draw_fall_back_to_english_with_the_english_font()
    {
        using var w = new ServiceWorld(SystemLanguage.Korean);
        var m = Build();
        Assert.Equal("계속", m.GetTranslatedText("Continue"));
        LanguageManager.FontAvailable = font => font == ServicesBuilder.LatinFont;
        Assert.Equal("Continue", m.GetTranslatedText("Continue"));
        Assert.Equal(ServicesBuilder.LatinFont, m.GetDisplayFont());
        Assert.Equal(ServicesBuilder.KoreanFont, m.GetCurrentLanguageFont());
        m.ChangeLanguage(GameLanguage.Russian);
        Assert.Equal("Продолжить", m.GetTranslatedText("Continue"));
    }

    [Fact]
    public void Localised_labels_translate_what_the_game_writes_and_follow_language_changes()
    {
        using var w = new ServiceWorld(SystemLanguage.French);
        var m = Build();
        var root = new GameObject("Screen", null, ui: true);
        root.AddComponent<Canvas>();
        var title = Label(root, "Title", "Level Complete!");
        var hint = Label(root, "Hint", "");
        var count = Label(root, "Count", "1,234");
        Assert.Equal(2, LocalisedText.ApplyTo(root));
        World.Frame(1 / 60f);
        Assert.Equal("Niveau terminé !", title.text);
        Assert.Equal(ServicesBuilder.LatinFont, title.font);
        Assert.Equal("1,234", count.text);
        Assert.Null(count.GetComponent<LocalisedText>());

        hint.text = "Swipe To Scrape"; // as a task sets its hint
        World.Frame(1 / 60f);
        Assert.Equal("Glissez pour gratter", hint.text);

        m.ChangeLanguage(GameLanguage.Germen);
        Assert.Equal("Level geschafft!", title.text);
        Assert.Equal("Wischen zum Abkratzen", hint.text);
    }

    [Fact]
    public void Labels_of_an_unloaded_scene_stop_listening()
    {
        using var w = new ServiceWorld(SystemLanguage.French);
        var m = Build();
        var root = new GameObject("Screen", null, ui: true);
        var title = Label(root, "Title", "Continue");
        LocalisedText.ApplyTo(root);
        var localised = title.GetComponent<LocalisedText>()!;
        SceneManager.LoadSceneImmediate(1);
        Assert.True(localised == null);
        m.ChangeLanguage(GameLanguage.Germen); // must not reach the destroyed label
        Assert.Equal("Continuer", title.text);
    }

    private static Text Label(GameObject root, string name, string text)
    {
        var t = new GameObject(name, root.transform, ui: true).AddComponent<Text>();
        t.text = text;
        return t;
    }

    private static TranslateWord Row(string english, string french) => new()
    {
        English = english, French = french, ChineseSimplified = english, ChineseTraditional = english,
        German = english, Japanese = english, Russinan = english, Korean = english,
    };

    private static string RowXml(string english, string french) =>
        $"<Row><English>{english}</English><ChineseSimplified>{english}</ChineseSimplified><ChineseTraditional>{english}</ChineseTraditional>" +
        $"<French>{french}</French><German>{english}</German><Japanese>{english}</Japanese><Russinan>{english}</Russinan><Korean>{english}</Korean></Row>";
}
