/*
 * Checks the services built for the loading scene: the HUD, the languages, the quality setting and
 * the application handler. Each test opens a ServiceWorld with a chosen system language, builds
 * the services or only the part it needs, and runs a frame before reading what the screen shows.
 * The language manager translates by looking up the English text, so that text serves as the key.
 */
using System.IO;
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class ServicesBuilderTests
{
    [Fact]
    public void The_loading_scene_services_start_once_and_live_through_scene_loads()
    {
        using var w = new ServiceWorld(SystemLanguage.French);
        // The services are part of the scene's builder, so each load of scene 0 tries to create
        // them again.
        SceneManager.Register(0, "Loading", () =>
        {
            LoadingSceneBuilder.Build();
            ServicesBuilder.BuildLoadingSceneServices();
        });
        SceneManager.LoadSceneImmediate(0);
        World.Frame(1 / 60f);

        var hud = HUD.hud!;
        var language = LanguageManager.GetInstance()!;
        var quality = GameQualitySetting.instance!;
        var handler = EngineObject.FindObjectOfType<ApplicationHandler>()!;
        Assert.NotNull(hud);
        Assert.Equal(GameLanguage.French, language.UserSelectedLanguage);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Single(Platform.Notifications.Channels);
        Assert.True(PlayerPrefs.HasKey("ZK_Quality"));

        // the preference file on disk holds the language (what a headless French run leaves behind)
        var prefs = File.ReadAllText(w.DataFile(PlayerPrefs.FileName));
        Assert.Matches("\"UserSelectedLanguage\"\\s*:\\s*3", prefs);

        SceneManager.LoadSceneImmediate(1);
        SceneManager.LoadSceneImmediate(0); // a second visit brings duplicates that must step aside
        World.Frame(1 / 60f);
        // The references taken on the first visit are compared, because a count of one alone would
        // also fit a newcomer that had replaced the first.
        Assert.Same(hud, HUD.hud);
        Assert.Same(language, LanguageManager.GetInstance());
        Assert.Same(quality, GameQualitySetting.instance);
        Assert.Single(EngineObject.FindObjectsOfType<HUD>());
        Assert.Single(EngineObject.FindObjectsOfType<LanguageManager>());
        Assert.Single(EngineObject.FindObjectsOfType<ApplicationHandler>());
        Assert.True(handler != null);
        // Covers both visits, so duplicates must step aside without raising an exception.
        Assert.Equal(0, World.ExceptionCount);
    }

    [Fact]
    public void Every_text_of_the_game_screens_has_a_row_and_a_french_system_shows_them_in_french()
    {
        using var w = new ServiceWorld(SystemLanguage.French);
        var m = ServicesBuilder.BuildLanguageManager();
        var ui = new GameObject("UI");
        var manager = GameUiBuilder.Build(ui.transform);
        // Inactive screens are included, since most texts are hidden at this point; empty ones
        // have nothing to translate.
        var texts = ui.GetComponentsInChildren<Text>(true).Where(t => t.text.Length > 0).ToArray();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(m.HasTranslation(t.text), $"no translation row for \"{t.text}\" ({t.name})"));
        // This hint is set from code during play, so the search through the built screens cannot
        // be relied on to find it.
        Assert.True(m.HasTranslation("Swipe To Scrape"));

        LocalisedText.ApplyTo(ui);
        ServicesBuilder.BuildRenderedBagView(null, manager.MainUI!.levelCompleteScreen!.transform);
        World.Frame(1 / 60f);
        // Read after the frame, once the translated words have replaced the English ones.
        var shown = ui.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();
        Assert.Contains("Touchez pour jouer", shown);
        Assert.Contains("Vibrations", shown);
        Assert.Contains("Son", shown);
        Assert.Contains("Niveau terminé !", shown);
        Assert.Contains("Continuer", shown);
        manager.MainUI.gameplayScreen!.SetTaskTutorialText("Swipe To Scrape");
        // The hint is handed over in English and needs a frame to change, which shows that texts
        // set later are translated too.
        World.Frame(1 / 60f);
        Assert.Equal("Glissez pour gratter", manager.MainUI.gameplayScreen.TutorialText!.text);
    }

    [Fact]
    public void Scripts_the_host_did_not_declare_fall_back_to_english_in_the_game()
    {
        using (var w = new ServiceWorld(SystemLanguage.Japanese))
        {
            ServicesBuilder.BuildLoadingSceneServices();
            var m = LanguageManager.GetInstance()!;
            // The player's choice stays Japanese; only the displayed words and the font fall back.
            Assert.Equal(GameLanguage.Japanese, m.UserSelectedLanguage);
            Assert.Equal("Continue", m.GetTranslatedText("Continue"));
            Assert.Equal(ServicesBuilder.LatinFont, m.GetDisplayFont());
        }
        using (var w = new ServiceWorld(SystemLanguage.Japanese))
        {
            // a host that can draw the Japanese font says so before the scene is built
            LanguageManager.FontAvailable = font => font is ServicesBuilder.LatinFont or ServicesBuilder.JapaneseFont;
            ServicesBuilder.BuildLoadingSceneServices();
            var m = LanguageManager.GetInstance()!;
            // Same language and same key as in the first world. Only the answer of FontAvailable
            // differs, so that answer decides between fallback and translation.
            Assert.Equal("続ける", m.GetTranslatedText("Continue"));
            Assert.Equal(ServicesBuilder.JapaneseFont, m.GetDisplayFont());
        }
    }

    [Fact]
    public void With_an_english_system_the_texts_read_as_written()
    {
        using var w = new ServiceWorld(SystemLanguage.English);
        var m = ServicesBuilder.BuildLanguageManager();
        // Goes through every row, so an English column that did not map to itself would show up
        // here.
        foreach (var row in m.inGameTexts)
            Assert.Equal(row.English, m.GetTranslatedText(row.English));
        var hud = ServicesBuilder.BuildHud();
        hud.ShowRateUsPopup();
        World.Frame(1 / 60f);
        var texts = EngineObject.FindObjectOfType<HudPopup>()!.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();
        // The whole list is compared in order, so an extra, missing or moved text in the popup
        // fails as well.
        Assert.Equal(new[] { "Rate Us", "Do you enjoy Purselle?", "Close" }, texts);
    }
}
