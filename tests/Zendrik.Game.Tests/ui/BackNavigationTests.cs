/*
 * Checks what the back key does at each place in the game: over popups, on the home screen, in a
 * chest room, during a level and in the atelier. A test creates a GameWorld, calls Boot to get
 * from the loading scene to a running regular level, then sends keys with PressBack and clicks
 * with Tap. Open lists the popups on view, and most results are read from it. Input takes effect
 * as frames run, so the helpers step the world themselves.
 */
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The back key (Esc, a gamepad's B) in the real game scene, fed through the engine's input like the host does.</summary>
public class BackNavigationTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Needs a live GameWorld. Installs the game, loads the loading scene and starts the game from
    /// there, then waits for the regular scene and for its level; the last half second lets the
    /// scene settle before any input.
    /// </summary>
    private static void Boot()
    {
        GameSetup.Install();
        SceneManager.LoadSceneImmediate(GameSetup.LoadingSceneIndex);
        GameManager.GetInstance()!.CheckAndStartGame();
        Assert.True(GameManagerTests.RunUntilScene(GameSetup.RegularSceneIndex));
        Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel != null, 3f));
        World.Advance(0.5f, Step);
    }

    /// <summary>
    /// Key down and key up each get a frame of their own, so one call is one press and a second
    /// call registers as a new one.
    /// </summary>
    private static void PressBack()
    {
        InputFeed.SetKey(KeyCode.Escape, true);
        World.Frame(Step);
        InputFeed.SetKey(KeyCode.Escape, false);
        World.Frame(Step);
    }

    // the mouse, as the desktop host feeds it
    private static void Tap(Vector2 at)
    {
        // The position goes first, so that the press lands on the target and not where the pointer
        // was left.
        InputFeed.SetMousePosition(at);
        InputFeed.MouseDown();
        World.Frame(Step);
        InputFeed.MouseUp();
        World.Frame(Step);
    }

    /// <summary>
    /// Filters on activeInHierarchy, so a popup hidden through its parent does not count as open.
    /// </summary>
    private static HudPopup[] Open() => EngineObject.FindObjectsOfType<HudPopup>().Where(p => p.gameObject.activeInHierarchy).ToArray();

    [Fact]
    public void Back_closes_the_newest_popup_first_then_on_the_home_screen_asks_to_quit_and_Quit_quits()
    {
        using var w = new GameWorld();
        Boot();
        var home = EngineObject.FindObjectOfType<HomeScreen>()!;
        Assert.True(home.IsShowing);

        HUD.hud!.OpenStore();
        World.Frame(Step);
        HUD.hud.OpenSettings();
        World.Frame(Step);
        // Sorted by name, because the order in which the search finds the popups is not part of
        // the test.
        Assert.Equal(["SettingsPopup(Clone)", "StoreUI(Clone)"], Open().Select(p => p.name).Order());

        PressBack();
        Assert.Equal("StoreUI(Clone)", Assert.Single(Open()).name);
        PressBack();
        Assert.Empty(Open());
        Assert.True(home.IsShowing);

        // the home screen itself: a question, which the back key answers with no
        PressBack();
        var confirm = Assert.Single(Open());
        Assert.Equal(QuitConfirm.Title, confirm.title!.text);
        PressBack();
        Assert.Empty(Open());
        Assert.False(Application.quitRequested);

        // Asks again, since the press before closed the question without quitting; this time the
        // answer is the Quit button.
        PressBack();
        var quit = Assert.Single(Open()).GetComponentsInChildren<Button>().Single(b => b.name == "QuitButton");
        Tap(quit.GetComponent<Image>()!.rectTransform.GetScreenRect().center);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Back_leaves_a_chest_room_only_once_it_offers_the_way_out()
    {
        using var w = new GameWorld();
        Boot();
        // With three keys left the room offers no way out yet, so the press below must leave it
        // open.
        UserDataController.getController().userData!.chestRoomOpenKeyCount = 3;
        HUD.hud!.OpenChestRoom();
        World.Frame(Step);
        PressBack();
        Assert.Equal("ChestRoom(Clone)", Assert.Single(Open()).name);

        UserDataController.getController().userData!.chestRoomOpenKeyCount = 0;
        // Closed from code because the back key has just been refused; the room is then opened
        // afresh with no keys left.
        Open().Single().Close();
        World.Frame(Step);
        HUD.hud.OpenChestRoom();
        World.Frame(Step);
        PressBack();
        Assert.Empty(Open());
    }

    [Fact]
    public void Back_during_a_level_changes_nothing_and_in_the_atelier_goes_back_to_the_regular_level()
    {
        using var w = new GameWorld();
        Boot();
        var level = GameController.GetInstance()!.currentPlayingLevel!;
        var playArea = new Vector2(Screen.width / 2f, Screen.height * 0.6f);
        Tap(playArea); // the home screen fades: the level is on
        World.Advance(1f, Step);
        // The search includes inactive objects, as the faded home screen may be switched off and
        // would otherwise come back null.
        Assert.False(EngineObject.FindObjectOfType<HomeScreen>(includeInactive: true)!.IsShowing);
        // Asked directly first, which shows the decision itself, then through the key, which shows
        // that nothing happens in play.
        Assert.Equal(BackNavigation.Step.Nothing, BackNavigation.Back());
        PressBack();
        Assert.Same(level, GameController.GetInstance()!.currentPlayingLevel);
        Assert.Empty(Open());

        AtelierContent.EnterAtelier();
        Assert.True(World.RunUntil(() => ScrapeDesignLevelTweekMachine.InAtelier && GameController.GetInstance()?.currentPlayingLevel != null, 3f));
        var atelier = GameController.GetInstance()!.currentPlayingLevel!;
        Assert.Contains(atelier.tasksToDoList, t => t is ArtPiecesArrangeTask);

        PressBack();
        // Waits for a level that is not the atelier's, since that one may still be current for
        // some frames after the press.
        Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel is { } l && l != atelier, 3f));
        Assert.False(ScrapeDesignLevelTweekMachine.InAtelier);
        Assert.DoesNotContain(GameController.GetInstance()!.currentPlayingLevel!.tasksToDoList, t => t is ArtPiecesArrangeTask);
        // Going to the atelier and back must not count as finishing a level.
        Assert.Equal(1, UserDataController.getController().userData!.level);
    }
}
