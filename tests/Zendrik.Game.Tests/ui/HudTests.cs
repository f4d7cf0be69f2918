/*
 * Checks the HUD's currency counter, flying awards and keys, sliding panel, touch blocker and
 * popups against simulated time. A test opens a ServiceWorld first, then calls Hud, which prepares
 * the user data and builds the HUD; World.Advance then moves the clock to chosen moments of an
 * animation. Award and key tests compare three views: the live data, the copy loaded back from the
 * save, and what is on screen. Flying pieces are recognised as clones by their name, so a count of
 * zero means an animation has cleaned up after itself.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class HudTests
{
    /// <summary>
    /// Sets the currency before the HUD is built, so its first reveal shows that amount. It needs a
    /// live ServiceWorld and runs one frame, after which the reveal is still going; tests that read
    /// the counter advance 0.6 s first.
    /// </summary>
    private static HUD Hud(long currency = 0)
    {
        var c = UserDataController.getController();
        c.initialize();
        c.userData!.primaryCurrency = currency;
        var hud = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        return hud;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");

    private static UserData Data => UserDataController.getController().userData!;

    /// <summary>
    /// Loads the data afresh from the save and not from the controller, so a change that only
    /// reached memory is noticed.
    /// </summary>
    private static UserData Saved(ServiceWorld w) => SaveStore.Load<UserData>(UserDataController.FileName)!;

    /// <summary>
    /// Counts clones that are direct children of two parents: icons and keys hang under the HUD
    /// itself, the "+n" label beside the counter text. The award test relies on both, 30 icons plus
    /// 1 label making 31.
    /// </summary>
    private static int Flying(HUD hud) =>
        hud.transform.Cast<Transform>().Count(t => t.name.EndsWith("(Clone)"))
        + hud.CurrencyText!.transform.parent!.Cast<Transform>().Count(t => t.name.EndsWith("(Clone)"));

    /// <summary>
    /// The rows sit on the edges of the notation: 9999 is still written in full with a separator,
    /// 10000 is the first to use k, and 1234567 is 1.234567 million cut to two decimals.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9,999")]
    [InlineData(10000, "10k")]
    [InlineData(1234567, "1.23M")]
    public void The_counter_reveals_the_currency_in_short_notation_over_half_a_second(long currency, string shown)
    {
        using var w = new ServiceWorld();
        var hud = Hud(currency);
        World.Advance(0.6f);
        Assert.Equal(shown, hud.CurrencyText!.text);
    }

    [Fact]
    public void Characters_not_yet_revealed_show_as_random_digits()
    {
        using var w = new ServiceWorld();
        var hud = Hud(0);
        World.Advance(0.6f);
        // 987.654 thousand is rounded to one decimal, which gives six characters to reveal.
        Data.primaryCurrency = 987654; // shows "987.7k"
        hud.UpdateHUD();
        // Half of the half-second reveal has passed, so three of the six characters stand and the
        // other three are still scrambled.
        World.Advance(0.25f);
        var text = hud.CurrencyText!.text;
        Assert.StartsWith("987", text);
        Assert.NotEqual("987.7k", text);
        // The covered characters are ".7k", so even the point and the unit letter appear as digits
        // until their turn comes.
        Assert.All(text.Substring(3), c => Assert.True(char.IsDigit(c), text));
        World.Advance(0.3f);
        Assert.Equal("987.7k", hud.CurrencyText.text);
    }

    [Fact]
    public void An_award_from_the_zero_point_counts_at_once_without_flying()
    {
        using var w = new ServiceWorld();
        var hud = Hud(100);
        World.Advance(0.6f);
        // The point is a millionth off zero on purpose: the check for the zero point has to allow
        // a small tolerance, not demand exact equality.
        hud.addCurrency(5, new Vector3(0, 0, 0.000001f));
        Assert.Equal(105, Data.primaryCurrency);
        Assert.Equal(105, Saved(w).primaryCurrency);
        // There is time for the reveal alone, so the counter must have started at once without
        // waiting for any flight.
        World.Advance(0.55f);
        Assert.Equal("105", hud.CurrencyText!.text);
        Assert.Equal(0, Flying(hud));
    }

    [Fact]
    public void An_award_from_a_point_flies_a_label_and_thirty_icons_and_counts_as_they_arrive()
    {
        using var w = new ServiceWorld();
        var hud = Hud(100);
        World.Advance(0.6f);
        var p = new Vector3(360, 400, 0);
        hud.addCurrency(25, p);
        Assert.Equal(125, Saved(w).primaryCurrency); // saved at once
        Assert.Equal(31, Flying(hud));
        var label = hud.CurrencyText!.transform.parent!.Cast<Transform>().Single(t => t.name.EndsWith("(Clone)")).GetComponent<Text>()!;
        Assert.Equal("+25", label.text);
        Assert.True(label.gameObject.activeSelf);
        // The label is present and active from the start but has no size yet; it grows from zero.
        Assert.Equal(Vector3.Zero, label.transform.localScale);
        Near(p, label.transform.position);

        // The first icon lands at 0.3 + 0.5 = 0.8 s, so at 0.75 s the old total still stands. A
        // reveal begun then ends at about 1.3 s, just inside the 1.35 s reached by the next step.
        World.Advance(0.75f);
        Assert.Equal("100", hud.CurrencyText.text); // not yet: the counter waits for the icons
        World.Advance(0.6f);
        Assert.Equal("125", hud.CurrencyText.text);

        // the last icon arrived at 0.29 + 0.3 + 0.5 s and was gone 0.1 s later (1.35 s have passed)
        Assert.DoesNotContain(hud.transform.Cast<Transform>(), t => t.name.EndsWith("(Clone)"));
        // The icons are gone, so the one clone left is the label, still rising.
        Assert.Equal(1, Flying(hud));
        World.Advance(0.17f); // 1.52 s: the label has grown for 0.5 s and risen 300 units for 1 s
        Near(p + new Vector3(0, 300, 0), label.transform.position);
        Assert.Equal(Vector3.One, label.transform.localScale);
        World.Advance(0.15f);
        Assert.Equal(0, Flying(hud));
    }

    [Fact]
    public void The_icons_burst_around_the_point_and_stream_into_the_counter_icon()
    {
        using var w = new ServiceWorld();
        var hud = Hud();
        World.Advance(0.6f);
        var p = new Vector3(300, 500, 0);
        // The target and icon size are read before the award, as the flight is measured against
        // them.
        var target = hud.currencyIcon!.transform.position;
        var r = hud.currencyIcon.rectTransform.rect;
        hud.addCurrency(3, p);
        var icons = hud.transform.Cast<Transform>().Where(t => t.name.EndsWith("(Clone)")).ToArray();
        Assert.Equal(30, icons.Length);
        Assert.All(icons, i => Near(p, i.position));

        World.Advance(0.28f); // the first icons are nearly at their burst points
        var first = icons[0].position - p;
        // A burst point lies up to three icon widths and heights away on either side, so only the
        // distance is bounded, not the direction.
        Assert.InRange(MathF.Abs(first.X), 0f, 3 * r.width + 0.01f);
        Assert.InRange(MathF.Abs(first.Y), 0f, 3 * r.height + 0.01f);
        // The 30 icons leave 0.01 s apart, so index 29 starts at 29 x 0.01 = 0.29 s and has not
        // moved at 0.28 s.
        Near(p, icons[29].position); // the last waits 0.29 s before it leaves

        World.Advance(0.51f); // 0.81 s: the first has arrived
        Near(target, icons[0].position);
        // The last icon needs until 0.29 + 0.3 + 0.5 = 1.09 s, so it must still be on its way.
        Assert.NotEqual(target, icons[29].position);
    }

    [Fact]
    public void An_award_of_nothing_changes_nothing()
    {
        using var w = new ServiceWorld();
        var hud = Hud(7);
        hud.addCurrency(0, new Vector3(100, 100, 0));
        Assert.Equal(7, Data.primaryCurrency);
        Assert.Equal(0, Flying(hud));
        // An award from a point refreshes the counter through a delayed call; an empty award must
        // not leave one pending.
        Assert.False(hud.IsInvoking(nameof(HUD.UpdateHUD)));
    }

    [Fact]
    public void Keys_fly_into_their_slots_and_a_fourth_is_only_hidden()
    {
        using var w = new ServiceWorld();
        // A key flies from its place in the world to a slot on screen, and that start is found
        // through the main camera, so one must exist.
        TestScenes.MainCamera();
        var hud = Hud();
        Data.level = 12;
        World.Advance(0.6f);
        for (int n = 1; n <= 4; n++)
        {
            var key = new GameObject("Key" + n);
            key.transform.position = new Vector3(0, 0, 0);
            hud.CollectKey(key);
            Assert.False(key.activeSelf);
            // Three is the limit: the fourth key vanishes from the world but adds nothing to the
            // count and starts no flight.
            if (n == 4)
            {
                Assert.Equal(3, Data.chestRoomOpenKeyCount);
                Assert.Equal(0, Flying(hud));
                break;
            }
            // The save already holds the new count while the key is still in the air, so leaving
            // mid-flight loses nothing.
            Assert.Equal(n, Saved(w).chestRoomOpenKeyCount);
            Assert.Equal(12, Saved(w).lastKeyCollectedLevel);
            var flying = hud.transform.Cast<Transform>().Single(t => t.name.EndsWith("(Clone)"));
            Assert.True(flying.GetComponent<Toggle>()!.isOn);
            var start = Camera.main!.WorldToScreenPoint(Vector3.Zero);
            // The projected Z is a depth and not a screen coordinate, so it is dropped and the
            // copy starts at Z 0.
            Near(new Vector3(start.X, start.Y, 0), flying.position);
            World.Advance(0.59f);
            Assert.NotEqual(hud.keys[n - 1].transform.position, flying.position);
            World.Advance(0.05f);
            // The flight takes about 0.6 s. At 0.64 s the copy has either landed or been
            // destroyed, and a destroyed engine object compares equal to null.
            Assert.True(flying == null || flying.position == hud.keys[n - 1].transform.position);
            // The copy must be gone before the next turn, where Single would fail on two clones.
            World.Frame(1 / 60f);
            Assert.Equal(0, Flying(hud));
        }
    }

    [Fact]
    public void Keys_can_be_added_and_used()
    {
        using var w = new ServiceWorld();
        var hud = Hud();
        hud.AddKeys(2);
        hud.UseKey(1);
        Assert.Equal(1, Saved(w).chestRoomOpenKeyCount);
    }

    [Fact]
    public void The_counter_panel_slides_out_by_its_width_and_back()
    {
        using var w = new ServiceWorld();
        var hud = Hud();
        var rt = hud.CurrencyBase!.rectTransform;
        Assert.Equal(0f, rt.anchoredPosition.X);
        hud.ShowCurrencyBase(false);
        World.Advance(0.15f);
        // Partway through, the panel must be clear of both ends by a unit, which rules out a jump.
        Assert.InRange(rt.anchoredPosition.X, 1f, rt.sizeDelta.X - 1f);
        World.Advance(0.2f);
        // The integer argument is a number of decimal places, unlike the float tolerances used
        // elsewhere.
        Assert.Equal(rt.sizeDelta.X, rt.anchoredPosition.X, 3);
        hud.ShowCurrencyBase(true);
        World.Advance(0.35f);
        Assert.Equal(0f, rt.anchoredPosition.X, 3);
    }

    [Fact]
    public void Blocker_home_and_game_over_states()
    {
        using var w = new ServiceWorld();
        var hud = Hud();
        Assert.False(hud.TouchBlocker!.activeSelf);
        var middle = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Assert.False(EventSystem.current.IsScreenPointOverUI(middle));
        hud.BlockTouches();
        World.Frame(1 / 60f);
        Assert.True(hud.TouchBlocker.activeSelf);
        Assert.True(EventSystem.current.IsScreenPointOverUI(middle));
        hud.OnGamweOver();
        Assert.Equal(new Color(0, 0, 0, 1), hud.CurrencyText!.color);
        // OnHome undoes the earlier steps as well: the counter goes from black back to white, and
        // the blocker raised by BlockTouches is lowered.
        hud.OnHome();
        Assert.Equal(new Color(1, 1, 1, 1), hud.CurrencyText.color);
        Assert.False(hud.ChestRoomKeysHolder!.activeSelf);
        Assert.False(hud.TouchBlocker.activeSelf);
    }

    [Fact]
    public void Popups_open_as_finished_panels_at_the_top_and_close()
    {
        using var w = new ServiceWorld();
        var cam = TestScenes.MainCamera();
        ServicesBuilder.BuildLanguageManager();
        var hud = Hud();
        // A null plane marks a popup drawn as a screen overlay; a number marks one drawn by the
        // main camera at that distance.
        var opens = new (System.Action open, string title, float? plane)[]
        {
            (hud.OpenStore, "Store", null),
            (hud.OpenChestRoom, "Chest Room", null),
            (hud.OpenSettings, "Settings", null),
            (hud.OpenMiniStore, "Mystery Store", null),
            (hud.ShowRateUsPopup, "Rate Us", null),
            (hud.NewToolUnlockedPopup, "New Tool Unlocked!", 2.8f),
            (hud.NewLipstickRVUnlockPopup, "New Lipstick Unlocked!", 1f),
            (hud.OpenDailyBonusChest, "Daily Bonus Chest", 100f),
        };
        foreach (var (open, title, plane) in opens)
        {
            open();
            World.Frame(1 / 60f);
            // Single also checks the turn before: a popup that failed to close would make two.
            var popup = EngineObject.FindObjectsOfType<HudPopup>().Single();
            // The popup must be a root object and a real instance, not the template it was made
            // from.
            Assert.Null(popup.transform.parent);
            Assert.False(popup.gameObject.isTemplate);
            Assert.Equal(title, popup.title!.text);
            var canvas = popup.GetComponent<Canvas>()!;
            if (plane is float d)
            {
                Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
                Assert.Same(cam, canvas.worldCamera);
                Assert.Equal(d, canvas.planeDistance);
            }
            else Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);

            popup.closeButton!.Press();
            World.Frame(1 / 60f);
            Assert.Empty(EngineObject.FindObjectsOfType<HudPopup>());
        }
        Assert.False(hud.ChestRoomKeysHolder!.activeSelf); // the chest room hides the key row
    }

    [Fact]
    public void Popup_texts_follow_the_language()
    {
        // The system language is set with the world, before the language manager is built, so
        // French is in force when the popup opens.
        using var w = new ServiceWorld(SystemLanguage.French);
        ServicesBuilder.BuildLanguageManager();
        var hud = Hud();
        hud.OpenStore();
        World.Frame(1 / 60f);
        var popup = EngineObject.FindObjectOfType<HudPopup>()!;
        Assert.Equal("Boutique", popup.title!.text);
        Assert.Contains(popup.GetComponentsInChildren<Text>(true), t => t.text == "Fermer");
    }

    [Fact]
    public void A_second_hud_removes_itself_and_the_first_survives_scene_loads()
    {
        using var w = new ServiceWorld();
        var first = Hud();
        var second = ServicesBuilder.BuildHud();
        World.Frame(1 / 60f);
        // Assert.Null would look at the bare reference, which is still set; only the engine's own
        // == reports a destroyed object as null.
        Assert.True(second == null);
        Assert.Same(first, HUD.hud);
        SceneManager.LoadSceneImmediate(1);
        Assert.True(first != null);
        Assert.Single(EngineObject.FindObjectsOfType<HUD>());
    }
}
