/*
 * Follows the game from the loading scene through one level after another: the player level picks
 * a template from the level cycle, and the template decides the game state, the theme and the
 * scene to load. Boot brings up the loading scene and returns the GameManager, CheckAndStartGame
 * starts the level, RunUntilScene waits for its scene, and OnLevelComplete counts it. The manager,
 * the state machine and the theme controller must outlive the scene loads. The numeric value of a
 * gameplay state is also the build index of its scene.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;
using Zendrik.ScrapeGame.BonusGame;

namespace Zendrik.Game.Tests;

public class GameManagerTests
{
    /// <summary>
    /// Boots the game as the host does. Without <paramref name="keepLoadingScreen"/> the loading screen is
    /// taken away, so the test alone decides when the next level starts.
    /// </summary>
    internal static GameManager Boot(long playerLevel = 1, bool keepLoadingScreen = false)
    {
        GameSetup.Install();
        if (playerLevel != 1)
        {
            // The record is filled before the scene loads, so the game starts with the wanted
            // level. Level 1 is not written at all: a plain Boot() after a restart therefore keeps
            // the level that was saved, which the save test relies on.
            var c = UserDataController.getController();
            c.initialize();
            c.userData!.level = playerLevel;
        }
        SceneManager.LoadSceneImmediate(0);
        if (!keepLoadingScreen)
            EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<Zendrik.Loading.LoadingScene>()!.gameObject);
        World.Frame(0.01f); // the scene's first frame: the transition starts fading its white away
        return GameManager.GetInstance()!;
    }

    /// <summary>Runs frames until the active scene has the build index, at most a few seconds.</summary>
    internal static bool RunUntilScene(int buildIndex, float maxSeconds = 3f) =>
        World.RunUntil(() => SceneManager.GetActiveScene().buildIndex == buildIndex && !SceneManager.loadPending, maxSeconds);

    /// <summary>
    /// The cycle is 1, 1, 1, 1000, so player level n takes entry (n - 1) % 4. Level 8 gives 7 % 4 =
    /// 3 and with it the bonus template 1000; level 5 gives 0 and a regular one. 4294967297 is 2^32
    /// + 1, which cut down to an int is 1, so it behaves like the first level.
    /// </summary>
    [Theory]
    [InlineData(1, 1, LevelTemplates.RegularPath, GameStates.k_ScrappingGamePlay)]
    [InlineData(2, 1, LevelTemplates.RegularPath, GameStates.k_ScrappingGamePlay)]
    [InlineData(3, 1, LevelTemplates.RegularPath, GameStates.k_ScrappingGamePlay)]
    [InlineData(4, 1000, LevelTemplates.BonusPath, GameStates.k_ScrapBonuGamePlay)]
    [InlineData(5, 1, LevelTemplates.RegularPath, GameStates.k_ScrappingGamePlay)]
    [InlineData(8, 1000, LevelTemplates.BonusPath, GameStates.k_ScrapBonuGamePlay)]
    [InlineData(12, 1000, LevelTemplates.BonusPath, GameStates.k_ScrapBonuGamePlay)]
    [InlineData(4294967297L, 1, LevelTemplates.RegularPath, GameStates.k_ScrappingGamePlay)] // low 32 bits are 1
    public void Player_level_maps_through_the_cycle_to_template_theme_and_scene(long playerLevel, int id, string path, GameStates state)
    {
        using var w = new GameWorld();
        var gm = Boot(playerLevel);
        var themes = ThemeController.GetInstance()!;
        int themeChanges = 0;
        // Kept in a variable so that the finally block removes this same handler; the event is
        // static and would otherwise hold it beyond the test.
        ThemeChangeEvent count = () => themeChanges++;
        ThemeController.OnThemeChangeEvent += count;
        try
        {
            Assert.Equal(id, GameManager.GetLevelOrderMachine().GetNextUnlockLevelID());
            gm.CheckAndStartGame();

            Assert.Same(Resources.Load<GameObject>(path)!.GetComponent<Level>(), gm.nextPlayingLevel);
            Assert.True(gm.nextPlayingLevel!.gameObject.isTemplate); // the resource itself, not a clone
            // The state is already set when CheckAndStartGame returns, before the scene it stands
            // for has loaded.
            Assert.Equal(state, GameManager.GetGameStateMachine().GameState);
            Assert.Equal(1, themeChanges);
            if (state == GameStates.k_ScrapBonuGamePlay)
                Assert.Contains(themes.CurrentTheme, themes.bonusGameplayThemes);
            else
                Assert.Same(themes.mainGameplayThemes[(unchecked((int)playerLevel) - 1) % themes.mainGameplayThemes.Length], themes.CurrentTheme);

            Assert.True(RunUntilScene((int)state));
            Assert.Equal((int)state, SceneManager.GetActiveScene().buildIndex);
        }
        finally { ThemeController.OnThemeChangeEvent -= count; }
    }

    [Fact]
    public void Level_cycle_tables_and_lookup()
    {
        using var w = new GameWorld();
        var order = Boot().levelOrder;
        Assert.Equal(new[] { 1, 1, 1, 1000 }, order.LevelOrder);
        Assert.Equal(new[] { "ScrapDesignLevels", "ScrapBonusLevels" }, order.groups.Keys);
        // Each ID is listed with the name of its group, and that name becomes the folder in the
        // resource path, as in Levels/ScrapBonusLevels/Level2000.
        Assert.Equal(new[] { new LevelInResource("ScrapDesignLevels", 1), new LevelInResource("ScrapBonusLevels", 1000) }, order.LevelsList);

        Assert.NotNull(order.GetLevelToPlay(1).GetComponent<ScrapDesignLevel>());
        Assert.Null(order.GetLevelToPlay(1).GetComponent<ScrapBonusLevel>());
        Assert.NotNull(order.GetLevelToPlay(1000).GetComponent<ScrapBonusLevel>());
        // an ID that matches nothing falls back to the first entry
        Assert.Same(order.GetLevelToPlay(1), order.GetLevelToPlay(77));

        // Player levels count from 1, so zero and negative numbers have no place in the cycle and
        // are refused instead of being wrapped around.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => order.GetLevelIDAtLevel(0));
        Assert.Contains("start at 1", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => order.GetLevelIDAtLevel(-3));
    }

    [Fact]
    public void Missing_template_is_a_clear_error_naming_its_path()
    {
        using var w = new GameWorld();
        var order = Boot().levelOrder;
        // An ID outside the list falls back to the first entry and raises no error, so 2000 is
        // added to its group and Init run again before the lookup.
        order.ScrapBonusLevels.Add(2000);
        order.Init();
        var e = Assert.Throws<ResourceException>(() => order.GetLevelToPlay(2000));
        Assert.Contains("Levels/ScrapBonusLevels/Level2000", e.Message);
    }

    [Fact]
    public void Every_level_reloads_its_scene_even_for_the_same_state_and_the_history_grows()
    {
        using var w = new GameWorld();
        var gm = Boot();
        var loads = new List<int>();
        // Subscribed after Boot, so the load of the loading scene is not counted.
        World.SceneLoaded += s => loads.Add(s.buildIndex);
        var record = UserDataController.getController().userData!;

        // The history has the newest entry first and starts with the loading state.
        var expected = new List<GameStates> { GameStates.k_Loading };
        for (int played = 1; played <= 5; played++)
        {
            Assert.Equal(played, record.level);
            gm.CheckAndStartGame();
            var state = played % 4 == 0 ? GameStates.k_ScrapBonuGamePlay : GameStates.k_ScrappingGamePlay;
            // Levels 1 to 3 all use scene 1, so from the second on the index matches before the
            // reload. It is the loadPending check in RunUntilScene that makes this wait for the
            // load.
            Assert.True(RunUntilScene((int)state));
            // Leaves time for a surplus load to show up before the loads are counted.
            World.Advance(0.6f);
            Assert.Equal(played, loads.Count);
            // What goes to the front is the state being left, not the one being entered. At level
            // 5 that is the bonus state of level 4, so the list ends as bonus, three times
            // regular, loading, loading.
            expected.Insert(0, played == 1 ? GameStates.k_Loading : (played - 1) % 4 == 0 ? GameStates.k_ScrapBonuGamePlay : GameStates.k_ScrappingGamePlay);
            Assert.Equal(expected, GameManager.GetGameStateMachine().previousSceneStack);
            // Raises the level in the user record, which the first assert of the next round
            // checks.
            gm.OnLevelComplete();
        }
        Assert.Equal(new[] { 1, 1, 1, 2, 1 }, loads);
        // the manager and its state survived every load
        Assert.Same(gm, GameManager.GetInstance());
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void A_second_loading_scene_keeps_the_first_manager_and_theme_controller()
    {
        using var w = new GameWorld();
        var gm = Boot();
        var themes = ThemeController.GetInstance();
        gm.CheckAndStartGame();
        Assert.True(RunUntilScene(1));
        var state = GameManager.GetGameStateMachine().GameState;

        // The loading scene brings its own manager, state machine and theme controller. The time
        // that follows lets these duplicates go, and the first ones must stay with their state
        // untouched.
        SceneManager.LoadSceneImmediate(0);
        World.Advance(0.1f);
        Assert.Same(gm, GameManager.GetInstance());
        Assert.Same(themes, ThemeController.GetInstance());
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
        Assert.Single(EngineObject.FindObjectsOfType<GameStateMachine>());
        Assert.Single(EngineObject.FindObjectsOfType<ThemeController>());
        Assert.Equal(state, GameManager.GetGameStateMachine().GameState);
    }

    [Fact]
    public void Finishing_a_level_counts_it_and_saves_also_after_a_bonus_level()
    {
        using var w = new GameWorld();
        var gm = Boot(4);
        gm.CheckAndStartGame();
        Assert.Equal(GameStates.k_ScrapBonuGamePlay, GameManager.GetGameStateMachine().GameState);
        // Completed without waiting for the bonus scene, so counting and saving must not depend on
        // the scene having loaded.
        gm.OnLevelComplete();
        GameWorld.Restart();
        var next = Boot();
        // Boot was called without a level and wrote none, so the 5 can only come from the save
        // made before the restart.
        Assert.Equal(5, UserDataController.getController().userData!.level);
        next.CheckAndStartGame();
        Assert.Equal(GameStates.k_ScrappingGamePlay, GameManager.GetGameStateMachine().GameState);
    }

    [Fact]
    public void A_template_without_a_level_kind_leaves_the_game_where_it_is()
    {
        using var w = new GameWorld();
        var gm = Boot();
        // Swaps the regular template for a root with a bare Level, neither ScrapDesignLevel nor
        // ScrapBonusLevel, so no game state can be derived from it. It has to be registered before
        // the game starts.
        Resources.RegisterFactory(LevelTemplates.RegularPath, () =>
        {
            var root = GameObject.CreateTemplate("Plain");
            root.AddComponent<Level>();
            return root;
        });
        gm.CheckAndStartGame();
        Assert.Equal(GameStates.k_Loading, GameManager.GetGameStateMachine().GameState);
        // A whole second is run so that a late scene load would be noticed too.
        World.Advance(1f);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }
}
