/*
 * Checks the player's earnings and purchases and how they are kept: level pay, keys, chests,
 * store, bag collection, settings and language. Tests that involve popups build the HUD, open a
 * popup through it and let a frame pass before looking the popup up. Money and progress are mostly
 * checked through Saved, which reads the record from disk, so a change made only in memory does
 * not pass. A simulated restart or a Forget call drops cached state where a test needs to prove
 * that a value was stored.
 */
using System.IO;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>What the player earns and spends: coins and keys per level, the chest room, the store and the collection.</summary>
public class ProgressTests
{
    /// <summary>
    /// Loads the record into the shared controller. It has to be called again after a restart, as
    /// one of the tests does, to read the saved state.
    /// </summary>
    private static UserDataController Controller()
    {
        var c = UserDataController.getController();
        c.initialize();
        return c;
    }

    /// <summary>
    /// Reads the file without going through the controller, so unsaved changes in userData do not
    /// show up here.
    /// </summary>
    private static UserData Saved() => SaveStore.Load<UserData>(UserDataController.FileName)!;

    /// <summary>
    /// Base pay is 10 and 300 cubes add 75, which makes 85, or 255 on a bonus level. A negative
    /// count pays the base alone, and the total stops at 5000.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 10)]
    [InlineData(false, 300, 85)]
    [InlineData(true, 300, 255)]      // a bonus level pays three times
    [InlineData(false, -5, 10)]
    [InlineData(true, 1_000_000, 5000)] // a huge player model is capped
    public void A_level_pays_for_the_cubes_knocked_off_and_a_bonus_level_more(bool bonus, int cubes, int coins) =>
        Assert.Equal(coins, Rewards.CoinsFor(bonus, cubes));

    /// <summary>
    /// Coins and level number must reach the disk together. If they were written separately, a kill
    /// between the writes could lose the pay or grant it twice.
    /// </summary>
    [Fact]
    public void A_finished_level_pays_once_in_the_same_write_as_the_level_step_and_a_restart_pays_nothing_again()
    {
        using var w = new ServiceWorld();
        var gm = new GameObject("GM");
        // The object stays off until all three components are on it, so the manager goes live with
        // the other two already present.
        gm.SetActive(false);
        gm.AddComponent<GameStateMachine>();
        gm.AddComponent<LevelOrderMachine>();
        var manager = gm.AddComponent<GameManager>();
        gm.SetActive(true);
        var c = Controller();
        c.userData!.level = 4;
        c.SaveToLocal();

        manager.OnLevelComplete(); // no level on screen: a regular level with no cubes
        var saved = Saved();
        Assert.Equal(5, saved.level);
        Assert.Equal(Rewards.BaseCoins, saved.primaryCurrency);

        // killed after that write and started again: the record on disk is the whole story
        GameWorld.Restart();
        // Initializing after the restart must give the same coins as before: loading a record
        // whose level has already advanced pays nothing.
        var again = Controller();
        Assert.Equal(5, again.userData!.level);
        Assert.Equal(Rewards.BaseCoins, again.userData.primaryCurrency);
    }

    /// <summary>
    /// Works on a bare UserData to isolate the key rule. A key needs a bonus level, a free slot in
    /// the row of three and a level number other than the one that gave the last key.
    /// </summary>
    [Fact]
    public void A_bonus_level_gives_one_key_a_replay_of_it_none_and_a_full_row_none()
    {
        using var w = new ServiceWorld();
        var d = new UserData { level = 8 };
        var first = Rewards.PayFinishedLevel(d, bonus: true, cubesKnockedOff: 40);
        Assert.True(first.Key);
        Assert.Equal(1, d.chestRoomOpenKeyCount);
        Assert.Equal(8, d.lastKeyCollectedLevel);

        // the same level paid again (its record written before the level step, say): coins, but no second key
        var replay = Rewards.PayFinishedLevel(d, bonus: true, cubesKnockedOff: 40);
        Assert.False(replay.Key);
        Assert.Equal(1, d.chestRoomOpenKeyCount);

        // three keys held: a later bonus level pays its coins and no fourth key
        d.chestRoomOpenKeyCount = 3;
        d.level = 12;
        long before = d.primaryCurrency;
        var full = Rewards.PayFinishedLevel(d, bonus: true, cubesKnockedOff: 40);
        Assert.False(full.Key);
        Assert.Equal(3, d.chestRoomOpenKeyCount);
        // Still 8 although level 12 was just paid: a key that was not given must not mark its
        // level as collected.
        Assert.Equal(8, d.lastKeyCollectedLevel);
        Assert.Equal(before + Rewards.CoinsFor(true, 40), d.primaryCurrency);

        // a regular level never gives a key
        d.chestRoomOpenKeyCount = 0;
        // The row is empty and level 12 has given no key, so the regular level is the only thing
        // left that withholds one.
        Assert.False(Rewards.PayFinishedLevel(d, bonus: false, cubesKnockedOff: 40).Key);
    }

    /// <summary>
    /// Separates what is saved from what is shown. The reward is in the record at once, but Bank
    /// holds it back from the display until FlyInBanked releases it, so the counter does not jump
    /// ahead of the animation.
    /// </summary>
    [Fact]
    public void The_pay_waits_in_the_hud_until_continue_flies_it_into_the_counter_and_the_key_slots()
    {
        using var w = new ServiceWorld();
        var c = Controller();
        c.userData!.primaryCurrency = 100;
        var hud = ServicesBuilder.BuildHud();
        World.Advance(0.6f);
        Assert.Equal("100", hud.CurrencyText!.text);

        c.userData.level = 4;
        var reward = Rewards.PayFinishedLevel(c.userData, bonus: true, cubesKnockedOff: 80);
        c.SaveToLocal();
        hud.Bank(reward);
        // A normal refresh must not give the banked pay away, even though userData already
        // contains it.
        hud.UpdateHUD();
        World.Advance(0.6f);
        Assert.Equal("100", hud.CurrencyText.text); // paid and saved, not shown yet
        Assert.False(hud.keys[0].isOn);

        hud.FlyInBanked(new Vector3(300, 900, 0));
        // Short enough to catch the icons on their way. They are counted as children of the HUD by
        // the "(Clone)" suffix that Instantiate adds; the longer wait below lets them land.
        World.Advance(0.3f);
        Assert.True(hud.transform.Cast<Transform>().Count(t => t.name.EndsWith("(Clone)")) >= HUD.FlyingIcons); // coins and the key in flight
        World.Advance(1.2f);
        // The counter groups thousands in the invariant culture, so the expected text is built the
        // same way.
        Assert.Equal((100 + reward.Coins).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), hud.CurrencyText.text);
        Assert.True(hud.keys[0].isOn);
        Assert.False(hud.keys[1].isOn);
    }

    /// <summary>
    /// Starts with three keys and no coins, so the saved balance at the end is exactly the sum of
    /// the three prizes.
    /// </summary>
    [Fact]
    public void The_chest_room_opens_three_chests_one_key_each_then_lets_the_player_out()
    {
        using var w = new ServiceWorld();
        var c = Controller();
        c.userData!.chestRoomOpenKeyCount = 3;
        c.userData.primaryCurrency = 0;
        c.SaveToLocal();
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        Assert.True(ChestRoomPopup.Due());
        hud.OpenChestRoom();
        World.Frame(1 / 60f);
        var room = ChestRoomPopup.Current()!;
        Assert.False(room.closeButton!.gameObject.activeSelf); // no way out while keys are left

        long paid = 0;
        for (int i = 0; i < ChestRoomPopup.Chests; i++)
        {
            room.ChestsShown[i].button.Press();
            World.Advance(0.5f);
            var saved = Saved();
            // The key is spent and saved with each chest: 2, 1 and then 0 are left.
            Assert.Equal(2 - i, saved.chestRoomOpenKeyCount);
            paid = saved.primaryCurrency;
            // The label shows the prize with a leading plus sign, which is removed before the
            // number is looked up among the possible prizes.
            Assert.Contains(int.Parse(room.ChestsShown[i].prize.text.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture), Rewards.ChestPrizes);
            room.ChestsShown[i].button.Press(); // an open chest pays nothing more
            Assert.Equal(paid, Saved().primaryCurrency);
        }
        Assert.Equal(3, room.Opened);
        // Prizes may repeat, so the total can lie anywhere from three times the smallest to three
        // times the largest.
        Assert.InRange(paid, 3 * Rewards.ChestPrizes.Min(), 3 * Rewards.ChestPrizes.Max());
        Assert.False(ChestRoomPopup.Due());
        // The last key is gone, so the way out appears; the popup itself is gone one frame after
        // the press.
        Assert.True(room.closeButton.gameObject.activeSelf);
        room.closeButton.Press();
        World.Frame(1 / 60f);
        Assert.Null(ChestRoomPopup.Current());
    }

    /// <summary>
    /// With 250 coins, Neon at 350 is out of reach and Pastel at 200 is not. After the purchase 50
    /// coins are left, and the other items must be judged against that new balance.
    /// </summary>
    [Fact]
    public void A_price_above_the_coins_is_greyed_and_cannot_be_bought_and_an_affordable_one_is_bought_and_used()
    {
        using var w = new ServiceWorld();
        ServicesBuilder.BuildLanguageManager();
        var c = Controller();
        c.userData!.primaryCurrency = 250;
        c.SaveToLocal();
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        hud.OpenStore();
        World.Frame(1 / 60f);
        var store = EngineObject.FindObjectOfType<StorePopup>()!;
        var neon = store.Items.Single(i => i.look.Name == "Neon");      // 350
        var pastel = store.Items.Single(i => i.look.Name == "Pastel");  // 200
        Assert.False(neon.button.interactable);
        Assert.Equal("Not enough coins", neon.note.text);
        Assert.Equal("350", neon.text.text);
        Assert.True(pastel.button.interactable);

        // Tries both ways in, the direct call and the button, because greying the button alone
        // would not stop a purchase made from code.
        Assert.False(Looks.Buy(neon.look));
        neon.button.Press();
        Assert.Equal(250, Saved().primaryCurrency);
        Assert.False(Looks.Owns(neon.look));

        pastel.button.Press();
        Assert.Equal(50, Saved().primaryCurrency);
        Assert.True(Looks.Owns(pastel.look));
        // Buying also selects the item: no second press is needed before the button says Selected
        // and the paint colours change.
        Assert.Equal(pastel.look, Looks.Selected(LookKind.Palette));
        Assert.Equal("Selected", pastel.text.text);
        // the regular paint task of the next level paints in the palette
        Assert.Equal(pastel.look.Swatch, Looks.PaintColours(0));
        // and now even the cheapest cube shape is out of reach
        Assert.All(store.Items.Where(i => i.look.Kind == LookKind.CubeShape && i.look.Price > 50), i => Assert.False(i.button.interactable));
    }

    /// <summary>
    /// Covers three states of the collection file: valid, cut off in the middle, and readable with
    /// bad entries. Forget comes before each read so that the bags are loaded from disk and not
    /// from the cached list.
    /// </summary>
    [Fact]
    public void The_collection_survives_a_restart_and_an_unreadable_file_is_kept_aside()
    {
        using var w = new ServiceWorld();
        BagCollection.Add(3, "tote", new[] { Color.red, new Color(0, 0.5f, 1f, 1f) });
        BagCollection.Forget();
        var bag = BagCollection.Bags.Single();
        Assert.Equal(3, bag.level);
        Assert.Equal("tote", bag.model);
        // Colours are stored as hex text, with 0.5 becoming 80 because 127.5 rounds up to 128.
        Assert.Equal(new[] { "#FF0000", "#0080FF" }, bag.colors);

        File.WriteAllText(w.DataFile(BagCollection.FileName), "{\"bags\":[{\"level\":");
        BagCollection.Forget();
        // Clears earlier log lines so that Single counts only what this failed load reports.
        Debug.ClearLines();
        Assert.Empty(BagCollection.Bags);
        Assert.Single(Debug.Lines, l => l.Contains(BagCollection.FileName) && l.Contains("kept it as"));
        // The damaged text is kept under a new name, so starting with an empty collection does not
        // destroy it.
        Assert.Contains(Directory.GetFiles(w.DataPath), f => Path.GetFileName(f).StartsWith(BagCollection.FileName + ".bad-"));

        // entries that parse but cannot be shown are left out, the rest stay
        File.WriteAllText(w.DataFile(BagCollection.FileName), "{\"bags\":[{\"level\":0,\"model\":\"tote\",\"colors\":[]},{\"level\":2,\"model\":\"clutch\",\"colors\":[\"red\"]}]}");
        BagCollection.Forget();
        var kept = BagCollection.Bags.Single();
        Assert.Equal("clutch", kept.model);
        // An unreadable colour does not cost the player the bag: "red" is not in hex form and is
        // replaced by white. The other entry is dropped for its level of 0.
        Assert.Equal(new[] { "#FFFFFF" }, kept.colors);
    }

    /// <summary>
    /// The old record has to survive word for word under the name returned in kept, while the
    /// record in use is replaced on disk as well as in memory.
    /// </summary>
    [Fact]
    public void Reset_progress_keeps_the_old_record_aside_and_starts_at_level_one()
    {
        using var w = new ServiceWorld();
        var c = Controller();
        c.userData!.level = 9;
        c.userData.primaryCurrency = 777;
        c.SaveToLocal();
        var before = File.ReadAllText(w.DataFile(UserDataController.FileName));
        Assert.True(c.ResetProgress(out var kept));
        Assert.Equal(before, File.ReadAllText(w.DataFile(kept!)));
        var saved = Saved();
        Assert.Equal(1, saved.level);
        Assert.Equal(0, saved.primaryCurrency);
    }

    /// <summary>
    /// Follows one language pick through the places that could lose it: the open popup, the HUD
    /// behind it, the return of focus and a new start.
    /// </summary>
    [Fact]
    public void Settings_change_the_language_at_once_and_the_pick_outlasts_a_return_to_the_foreground_and_a_restart()
    {
        using var w = new ServiceWorld();
        ServicesBuilder.BuildLanguageManager();
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        hud.OpenSettings();
        World.Frame(1 / 60f);
        var settings = EngineObject.FindObjectOfType<SettingsPopup>()!;
        Assert.Equal("Settings", settings.title!.text);
        // The filter keeps just these four names, so further languages in the list do not matter,
        // but their relative order does.
        Assert.Equal(new[] { "English", "Français", "Deutsch", "Русский" },
            settings.LanguageButtons.Select(b => b.text.text).Where(t => t is "English" or "Français" or "Deutsch" or "Русский").ToArray());

        settings.OnLanguage(GameLanguage.French);
        World.Frame(1 / 60f);
        Assert.Equal("Paramètres", settings.title.text);
        Assert.Equal("Niveau 1", hud.LevelText!.text);
        // The default of -1 would come back if nothing had been written, so equality proves that
        // the pick was stored.
        Assert.Equal((int)GameLanguage.French, PlayerPrefs.GetInt(LanguageManager.PrefKey, -1));

        // back from the background with the device still in English: the pick stays
        World.SendFocus(false);
        World.SendFocus(true);
        World.Frame(1 / 60f);
        Assert.Equal(GameLanguage.French, LanguageManager.GetInstance()!.UserSelectedLanguage);

        // and at the next start
        EngineObject.DestroyImmediate(LanguageManager.GetInstance()!.gameObject);
        // Destroying the object is not enough to imitate a new start; the static state is reset
        // too, so the next manager can get the pick only from the stored preference.
        LanguageManager.ResetForTests();
        Assert.Equal(GameLanguage.French, ServicesBuilder.BuildLanguageManager().UserSelectedLanguage);
    }

    /// <summary>
    /// A language without a font is listed by its English name in the Latin font, since its own
    /// script could not be drawn. It can still be picked, and the game then keeps the English texts
    /// while remembering the pick.
    /// </summary>
    [Fact]
    public void The_language_list_names_each_drawable_language_in_its_own_font_and_a_pick_without_a_font_keeps_the_English_texts()
    {
        using var w = new ServiceWorld();
        // the host found a font for Japanese only (an English system)
        LanguageManager.FontAvailable = font => font == ServicesBuilder.LatinFont || font == ServicesBuilder.JapaneseFont;
        ServicesBuilder.BuildLanguageManager();
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        hud.OpenSettings();
        World.Frame(1 / 60f);
        var settings = EngineObject.FindObjectOfType<SettingsPopup>()!;
        (string text, string? font) Button(GameLanguage l)
        {
            var b = settings.LanguageButtons.Single(x => x.language == l);
            return (b.text.text, b.text.font);
        }
        var english = ServicesBuilder.LatinFont;
        Assert.Equal(("日本語", ServicesBuilder.JapaneseFont), Button(GameLanguage.Japanese));
        Assert.Equal(("Korean", english), Button(GameLanguage.Korean));
        Assert.Equal(("Chinese Simplified", english), Button(GameLanguage.ChineseSimplified));
        Assert.Equal(("Français", LanguageManager.GetInstance()!.GetLanguageFont(GameLanguage.French)), Button(GameLanguage.French));

        settings.OnLanguage(GameLanguage.Japanese);
        World.Frame(1 / 60f);
        var japanese = LanguageManager.GetInstance()!.GetTranslatedText("Settings");
        // Makes sure a real translation exists; without this check the next comparison would also
        // pass if both sides had stayed English.
        Assert.NotEqual("Settings", japanese);
        Assert.Equal(japanese, settings.title!.text);
        Assert.Equal(ServicesBuilder.JapaneseFont, settings.title.font);
        Assert.Equal(UiKit.Accent, settings.LanguageButtons.Single(x => x.language == GameLanguage.Japanese).face.color);

        // Korean has no font here: it is picked and highlighted, the texts stay English in the Latin font
        settings.OnLanguage(GameLanguage.Korean);
        World.Frame(1 / 60f);
        Assert.Equal("Settings", settings.title.text);
        Assert.Equal(english, settings.title.font);
        Assert.Equal(UiKit.Accent, settings.LanguageButtons.Single(x => x.language == GameLanguage.Korean).face.color);
        // The pick itself is kept although its texts cannot be shown; the fallback affects the
        // display only.
        Assert.Equal(GameLanguage.Korean, LanguageManager.GetInstance()!.UserSelectedLanguage);

        // a font that turns out not to load: the host takes it back and announces a change; the list follows
        LanguageManager.FontAvailable = font => font == ServicesBuilder.LatinFont;
        // Picks the language that is already selected, which still has to announce a change so
        // that the list is drawn again. Japanese then falls back to its English name.
        LanguageManager.GetInstance()!.ChangeLanguage(GameLanguage.Korean);
        World.Frame(1 / 60f);
        Assert.Equal(("Japanese", english), Button(GameLanguage.Japanese));
    }

    /// <summary>
    /// Checks that each switch writes its preference when flipped, and that a reset is done by
    /// ConfirmReset and not by the question before it.
    /// </summary>
    [Fact]
    public void Settings_switches_store_their_choice_and_a_reset_needs_its_confirmation()
    {
        using var w = new ServiceWorld();
        ServicesBuilder.BuildLanguageManager();
        var c = Controller();
        c.userData!.level = 7;
        c.SaveToLocal();
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        hud.OpenSettings();
        World.Frame(1 / 60f);
        var settings = EngineObject.FindObjectOfType<SettingsPopup>()!;

        settings.hapticToggle!.isOn = false;
        // The fallback argument is the opposite of the expected value here and in the full-screen
        // check, so a missing key would fail the test.
        Assert.Equal(0, PlayerPrefs.GetInt("HapticEnabled", 1));
        settings.fullScreenToggle!.isOn = true;
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsPopup.FullScreenKey, 0));
        // Screen.fullScreen is static, so it is put back before the test goes on.
        Screen.fullScreen = false;

        settings.AskReset();
        Assert.True(settings.confirmPanel!.activeSelf);
        settings.CancelReset();
        Assert.False(settings.confirmPanel.activeSelf);
        Assert.Equal(7, Saved().level); // nothing reset without the confirmation

        // Gives the reset something to clear besides the level: a bag in the collection and an
        // entry among the owned looks.
        BagCollection.Add(6, "tote", new[] { Color.red });
        PlayerPrefs.SetString(Looks.OwnedKey, "palette2");
        settings.AskReset();
        settings.ConfirmReset();
        World.Frame(1 / 60f);
        Assert.Equal(1, Saved().level);
        Assert.Empty(BagCollection.Bags);
        Assert.False(Looks.Owns(Looks.Palettes[2]));
        var names = Directory.GetFiles(w.DataPath).Select(Path.GetFileName).ToArray();
        // Both files are set aside under a reset name and not deleted, so the old progress can
        // still be found.
        Assert.Contains(names, n => n!.StartsWith(UserDataController.FileName + ".reset-"));
        Assert.Contains(names, n => n!.StartsWith(BagCollection.FileName + ".reset-"));
        Assert.Null(EngineObject.FindObjectOfType<SettingsPopup>());
    }

    /// <summary>
    /// Three bags are added, one with a model that does not exist. It keeps its place and caption
    /// but has no picture, so two are rendered for three visible cells.
    /// </summary>
    [Fact]
    public void The_collection_draws_each_bag_through_the_render_texture_newest_first_with_its_level_and_name()
    {
        using var w = new ServiceWorld();
        ServicesBuilder.BuildLanguageManager();
        var model = BaseTemplates.Models[0].name;
        BagCollection.Add(2, model, new[] { Color.red, Color.green });
        BagCollection.Add(5, model, new[] { Color.blue });
        BagCollection.Add(9, "a_model_that_is_gone", new[] { Color.blue });
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        hud.OpenCollection();
        World.Advance(0.2f);
        var popup = EngineObject.FindObjectOfType<CollectionPopup>()!;
        Assert.Equal(2, popup.Rendered); // the missing model gets its cell without a picture
        Assert.Equal(new[] { "Level 9", "Level 5", "Level 2" }, popup.Cells.Take(3).Select(c => c.level.text));
        Assert.Equal(CollectionPopup.ModelTitle(model), popup.Cells[1].model.text);
        Assert.Null(popup.Cells[0].picture.texture);
        Assert.IsType<RenderTexture>(popup.Cells[1].picture.texture);
        // Each cell needs a texture of its own; with a shared one, the bag rendered last would
        // appear in all of them.
        Assert.NotSame(popup.Cells[1].picture.texture, popup.Cells[2].picture.texture);
        Assert.False(popup.Cells[3].cell.activeSelf);

        // ten more bags make a second page, reached with the next button
        for (int i = 10; i < 20; i++) BagCollection.Add(i, model, new[] { Color.red });
        // Showing the page again picks up the added bags. There are now 13, which fill a page of
        // nine and leave four.
        popup.ShowPage(0);
        World.Advance(0.3f);
        Assert.Equal(2, popup.PageCount);
        // a finger's tap, as a player gives it
        var next = ((RectTransform)popup.GetComponentsInChildren<Button>().Single(b => b.name == "Next").transform).GetScreenRect().center;
        InputFeed.TouchBegin(0, next);
        World.Advance(0.05f);
        InputFeed.TouchEnd(0, next);
        World.Advance(0.3f);
        Assert.Equal(1, popup.Page);
        // Pages count from 0. Newest first, page 0 holds levels 19 to 11, so page 1 starts at 10
        // and goes on with 9, 5 and 2.
        Assert.Equal("Level 10", popup.Cells[0].level.text);
        Assert.Equal(4, popup.Cells.Count(c => c.cell.activeSelf));

        // the stored colours are the ones drawn
        var subject = CollectionPopup.Subject(BagCollection.Bags[0])!;
        // The first stored colour goes to the first material of the model.
        Assert.Equal(Color.red, subject.GetComponent<Renderer>()!.materials[0]!.color);
        // The displayed copy is there to be looked at, so it must not carry the gameplay
        // component.
        Assert.Null(subject.GetComponent<Zendrik.ScrapeGame.ScrapBaseFinal>());
    }

    /// <summary>
    /// With 7 keys and three chests, four keys would be left over and the close button would stay
    /// hidden for good. Opening the room therefore cuts the count to the size of the row, saves it
    /// and logs the correction once.
    /// </summary>
    [Fact]
    public void A_record_claiming_more_keys_than_the_row_holds_opens_one_room_of_three_chests_that_can_be_left()
    {
        using var w = new ServiceWorld();
        var c = Controller();
        c.userData!.chestRoomOpenKeyCount = 7;
        c.SaveToLocal();
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        hud.OpenChestRoom();
        World.Frame(1 / 60f);
        var room = ChestRoomPopup.Current()!;
        Assert.Equal(HUD.MaxKeys, Saved().chestRoomOpenKeyCount);
        Assert.Single(Debug.Lines, l => l.Contains("held 7 keys"));
        // Opens the chests by index without the buttons; each still costs one key, so the
        // corrected count ends at 0.
        for (int i = 0; i < ChestRoomPopup.Chests; i++) room.OpenChest(i);
        Assert.Equal(0, Saved().chestRoomOpenKeyCount);
        Assert.True(room.closeButton!.gameObject.activeSelf);
    }
}
