/*
 * Boots the real game scene with the atelier recipe and checks the tasks and designs of the level
 * that comes out, then the two ways of choosing a recipe: by name and by the home button. The
 * scene tests open a GameWorld, install the game and call BootGameScene, which returns the level
 * being played. The selected recipe is static on ScrapeDesignLevelTweekMachine, so it has to be
 * set before the boot, and the level test selects "regular" again at its end.
 */
using System;
using System.Linq;
using Xunit;
using Zendrik.Engine;
using Zendrik.Game.Tests.core;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests.Atelier;

/// <summary>The atelier in the real game scene: the recipe's tasks, designs and the ways to choose it.</summary>
public class AtelierLevelTests
{
    /// <summary>
    /// Expects GameSetup.Install to have run. It waits twice, because the regular scene can be
    /// active before GameController has a level to hand out.
    /// </summary>
    private static Level BootGameScene()
    {
        SceneManager.LoadSceneImmediate(GameSetup.LoadingSceneIndex);
        GameManager.GetInstance()!.CheckAndStartGame();
        Assert.True(GameManagerTests.RunUntilScene(GameSetup.RegularSceneIndex));
        Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel != null, 3f));
        return GameController.GetInstance()!.currentPlayingLevel!;
    }

    [Fact]
    public void The_atelier_level_chains_every_design_task_on_three_designs()
    {
        using var w = new GameWorld();
        GameSetup.Install();
        // The error text for unknown recipes spells this name "atelier", so the capital letter
        // here also shows that case does not matter.
        ScrapeDesignLevelTweekMachine.SelectRecipe("Atelier");
        var level = BootGameScene();

        Assert.Equal(new[]
        {
            typeof(DesignInvertScrapeTask), typeof(ScrapBasePaintTask),
            typeof(DesignCubeArrangeTask), typeof(ArtCubeIronTask), typeof(DesignCubeScrapTask),
            typeof(DesignInvertScrapeTask), typeof(ScrapBasePaintTask), typeof(ScrapBaseColorTask),
            typeof(ArtPiecesArrangeTask),
        }, level.tasksToDoList.Select(t => t.GetType()));

        // Tasks 0 and 1 share the first design and tasks 2 to 6 the second; task 7 colours the
        // base of the second, and task 8 arranges the three art pieces.
        var t = level.tasksToDoList;
        var first = DesignStage.DesignOf(t[0])!;
        var second = DesignStage.DesignOf(t[2])!;
        Assert.Same(first, DesignStage.DesignOf(t[1]));
        Assert.All(new[] { 3, 4, 5, 6 }, i => Assert.Same(second, DesignStage.DesignOf(t[i])));
        Assert.NotSame(first, second);
        Assert.NotEqual(first.DesignFGVoxel.Structure!.name, second.DesignFGVoxel.Structure!.name);
        var colour = (ScrapBaseColorTask)t[7];
        Assert.Same(second.finalDesignBase, colour.baseObject);
        Assert.NotNull(colour.colorPicker);
        var art = (ArtPiecesArrangeTask)t[8];
        Assert.Equal(3, art.designObjects.Count);
        Assert.Equal(new[] { 0, 1, 2 }, art.designObjects.Select(d => d.artIndex));
        Assert.Equal(3, art.FinalArt!.artBases.Length);
        Assert.Equal(3, art.pieceOuterPositions.Length);
        Assert.Same(first, level.GetComponent<ScrapDesignLevel>()!.designObject);
        ScrapeDesignLevelTweekMachine.SelectRecipe("regular");
    }

    [Fact]
    public void The_home_button_plays_the_atelier_once_and_the_regular_cycle_follows()
    {
        using var w = new GameWorld();
        GameSetup.Install();
        var level = BootGameScene();
        Assert.IsType<ScrapCubePaintTask>(level.tasksToDoList[0]);

        var button = UIManager.instance!.MainUI!.homeScreen!.GetComponentsInChildren<Button>(true).Single(b => b.name == "AtelierButton");
        button.Press();
        Assert.Equal(ScrapeDesignLevelTweekMachine.AtelierRecipe, ScrapeDesignLevelTweekMachine.SelectedRecipe);
        World.Frame(1 / 60f); // the scene reloads at the end of the frame
        // A level that is not null proves nothing here, since the old one may still be current;
        // only a different object shows that the reload is through.
        Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel is { } l && !ReferenceEquals(l, level), 3f));
        var atelier = GameController.GetInstance()!.currentPlayingLevel!;
        Assert.IsType<DesignInvertScrapeTask>(atelier.tasksToDoList[0]);
        // The button's choice is used up by the level it started: the selection is already back to
        // regular while the atelier is being played.
        Assert.Equal(ScrapeDesignLevelTweekMachine.RegularRecipe, ScrapeDesignLevelTweekMachine.SelectedRecipe);
    }

    [Fact]
    public void An_unknown_recipe_is_refused_with_the_names_there_are()
    {
        // Sets a known selection, so the last assert can show that the refused name left it
        // unchanged.
        ScrapeDesignLevelTweekMachine.SelectRecipe("regular");
        var e = Assert.Throws<ArgumentException>(() => ScrapeDesignLevelTweekMachine.SelectRecipe("bakery"));
        Assert.Contains("'bakery'", e.Message);
        Assert.Contains("regular, atelier", e.Message);
        Assert.Equal(ScrapeDesignLevelTweekMachine.RegularRecipe, ScrapeDesignLevelTweekMachine.SelectedRecipe);
    }
}
