/*
 * Plays whole visits to the atelier in a booted game and checks that the player returns to the
 * level they left. Both tests wait for the starting level, enter the atelier, leave it, and wait
 * for the level that replaces it. One goes in by the home screen button and out by finishing the
 * level; the other enters by a direct call and leaves with the back key. RunUntilNewLevel tells
 * levels apart by reference, so each step hands it the level before. The recipe is selected
 * through a static call, so both tests set it back to regular in a finally block.
 */
using System.Linq;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The home screen's "Atelier" button in the real game: in through the game manager, out to the level the player left.</summary>
public class AtelierVisitTests
{
    /// <summary>
    /// Inactive children are included, so a scrape object that is still hidden counts too. Later
    /// comparisons depend on the order of the names as well as on the names.
    /// </summary>
    private static string[] Models(Level level) =>
        level.GetComponentsInChildren<ScrapeObject>(true).Select(s => s.modelName).ToArray();

    /// <summary>
    /// Runs the world until a level other than old is playing and has a current task, then returns
    /// it; null accepts the first level. The load and reference checks keep the outgoing level from
    /// being taken for its replacement during a scene change. Running out of seconds fails the
    /// test.
    /// </summary>
    private static Level RunUntilNewLevel(Level? old, float seconds = 4f)
    {
        Assert.True(World.RunUntil(() => !SceneManager.loadPending && GameController.GetInstance()?.currentPlayingLevel is { } l && !ReferenceEquals(l, old)
            && l.currentPlayingTask != null, seconds));
        return GameController.GetInstance()!.currentPlayingLevel!;
    }

    [Theory]
    [InlineData(2, GameStates.k_ScrappingGamePlay)]
    [InlineData(4, GameStates.k_ScrapBonuGamePlay)] // a bonus level's home screen
    public void The_atelier_is_a_visit_and_the_player_comes_back_to_the_level_they_left_as_it_was(long playerLevel, GameStates state)
    {
        using var w = new GameWorld();
        try
        {
            var gm = GameManagerTests.Boot(playerLevel);
            gm.CheckAndStartGame();
            Assert.True(GameManagerTests.RunUntilScene((int)state));
            var level = RunUntilNewLevel(null);
            var data = UserDataController.getController().userData!;
            var models = Models(level);
            Assert.NotEmpty(models);
            var theme = ThemeController.GetInstance()!.CurrentTheme;
            Assert.NotNull(theme);
            long coins = data.primaryCurrency;
            // Read before the press, because the later checks count from here: the first press
            // must add one entry and the second none.
            int history = gm.gameStateMachine.previousSceneStack.Count;

            var button = UIManager.instance!.MainUI!.homeScreen!.GetComponentsInChildren<Button>(true).Single(b => b.name == "AtelierButton");
            button.Press();
            // through the state machine: the history grows and the white transition comes up before the scene changes
            Assert.Equal(GameStates.k_ScrappingGamePlay, gm.gameStateMachine.GameState);
            Assert.Equal(history + 1, gm.gameStateMachine.previousSceneStack.Count);
            // The state that was left lies on top of the history. Coming from the bonus level,
            // that is k_ScrapBonuGamePlay, while the current state is already k_ScrappingGamePlay.
            Assert.Equal(state, gm.gameStateMachine.previousSceneStack.Peek());
            World.Advance(0.3f);
            var white = SceneTransition.GetInstance()!.White;
            Assert.True(white.gameObject.activeInHierarchy && white.color.a > 0.4f, $"no white transition (alpha {white.color.a})");
            button.Press(); // a second tap while the scene changes does nothing more
            Assert.Equal(history + 1, gm.gameStateMachine.previousSceneStack.Count);

            var atelier = RunUntilNewLevel(level);
            Assert.True(ScrapeDesignLevelTweekMachine.InAtelier);
            Assert.Equal(GameSetup.RegularSceneIndex, SceneManager.GetActiveScene().buildIndex);
            Assert.Contains(atelier.tasksToDoList, t => t is ArtPiecesArrangeTask);
            Assert.Same(theme, ThemeController.GetInstance()!.CurrentTheme); // the look is kept

            // play it through; its end pays nothing and leaves the player's level alone
            while (!atelier.IsLevelComplete())
            {
                // As && binds tighter than ||, this waits until the level is complete or an
                // unfinished task is executing. The next line checks again because the wait may
                // have ended on completion, with no task left to force.
                Assert.True(World.RunUntil(() => atelier.IsLevelComplete() || atelier.currentPlayingTask is { } t && !t.IsComplete() && PlayScene.Executing(t), 8f));
                if (!atelier.IsLevelComplete()) atelier.currentPlayingTask!.ForceComplete();
            }
            var complete = UIManager.instance!.MainUI!.levelCompleteScreen!;
            Assert.True(World.RunUntil(() => complete.gameObject.activeInHierarchy, 8f));
            Assert.Equal(playerLevel, data.level);
            Assert.Equal(coins, data.primaryCurrency);

            complete.OnContinueClick();
            var back = RunUntilNewLevel(atelier);
            Assert.False(ScrapeDesignLevelTweekMachine.InAtelier);
            Assert.Equal((int)state, SceneManager.GetActiveScene().buildIndex);
            Assert.Equal(state, gm.gameStateMachine.GameState);
            Assert.Equal(playerLevel, data.level);
            Assert.Equal(models, Models(back));                              // the same model, not the next
            Assert.Same(theme, ThemeController.GetInstance()!.CurrentTheme); // and the same theme
        }
        finally { ScrapeDesignLevelTweekMachine.SelectRecipe("regular"); }
    }

    [Fact]
    public void The_back_key_in_the_atelier_returns_to_the_bonus_level_with_its_model()
    {
        using var w = new GameWorld();
        try
        {
            var gm = GameManagerTests.Boot(4);
            gm.CheckAndStartGame();
            Assert.True(GameManagerTests.RunUntilScene(GameSetup.BonusSceneIndex));
            var level = RunUntilNewLevel(null);
            var models = Models(level);
            AtelierContent.EnterAtelier();
            var atelier = RunUntilNewLevel(level);
            Assert.True(ScrapeDesignLevelTweekMachine.InAtelier);
            // The returned step shows that the key was spent on leaving the atelier; the scene
            // change follows afterwards, so the level is awaited again.
            Assert.Equal(BackNavigation.Step.LeftAtelier, BackNavigation.Back());
            var back = RunUntilNewLevel(atelier);
            Assert.Equal(GameSetup.BonusSceneIndex, SceneManager.GetActiveScene().buildIndex);
            Assert.Equal(models, Models(back));
            Assert.Equal(4, UserDataController.getController().userData!.level);
        }
        finally { ScrapeDesignLevelTweekMachine.SelectRecipe("regular"); }
    }
}
