/*
 * Checks that GameSetup.Install prepares the global tables the game relies on: tags, layers, level
 * templates and the scene list. The first test installs twice, then resets the world and installs
 * again; the second swaps a scene builder after installing. The builder is a static property, so
 * the test puts the old one back.
 */
using System;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;
using Zendrik.ScrapeGame.BonusGame;

namespace Zendrik.Game.Tests;

public class GameSetupTests
{
    [Fact]
    public void Install_defines_tags_layers_templates_and_the_build_list_and_can_run_again()
    {
        using var w = new GameWorld();
        GameSetup.Install();
        GameSetup.Install();
        foreach (var tag in new[] { "CubeCollider", "Untagged", "ScrapeInvert", "ScrapBase", "ArtPiece", "ArtBase", "ApplicationHandler" })
            Assert.True(Tags.IsDefined(tag), tag);
        int cube = LayerMask.NameToLayer("ScrapCube");
        // Layers 0 to 7 are ruled out, and 31 is the last index that fits a 32-bit layer mask.
        Assert.InRange(cube, 8, 31);
        Assert.InRange(LayerMask.NameToLayer("DesignCube"), 8, 31);
        Assert.InRange(LayerMask.NameToLayer("ScrapBase"), 8, 31);
        // Still three after two installs: a repeated call must not add the scenes again.
        Assert.Equal(3, SceneManager.sceneCountInBuildSettings);

        var regular = Resources.Load<GameObject>("Levels/ScrapDesignLevels/Level1")!;
        var bonus = Resources.Load<GameObject>("Levels/ScrapBonusLevels/Level1000")!;
        Assert.True(regular.isTemplate);
        Assert.IsType<ScrapDesignLevel>(regular.GetComponent<Level>());
        Assert.IsType<ScrapBonusLevel>(bonus.GetComponent<Level>());

        // after a reset everything is back with one more call
        World.Reset();
        // Shows that the reset really cleared the tags; without this the check after the next
        // Install would prove nothing.
        Assert.False(Tags.IsDefined("CubeCollider"));
        GameSetup.Install();
        Assert.True(Tags.IsDefined("CubeCollider"));
        // The layer gets the same index as before the reset, so a number remembered from the first
        // install still fits.
        Assert.Equal(cube, LayerMask.NameToLayer("ScrapCube"));
        Assert.NotNull(Resources.Load<GameObject>("Levels/ScrapBonusLevels/Level1000"));
    }

    [Fact]
    public void Game_scene_builders_can_be_replaced_after_install()
    {
        using var w = new GameWorld();
        var previous = GameSetup.BonusSceneBuilder;
        int built = 0;
        try
        {
            GameSetup.Install();
            // Assigned after Install on purpose: the builder has to be looked up when the scene
            // loads, not captured during installation.
            GameSetup.BonusSceneBuilder = () => { built++; new GameObject("Bonus"); };
            SceneManager.LoadSceneImmediate(2);
            Assert.Equal(1, built);
            Assert.NotNull(GameObject.Find("Bonus"));
            // Scene 1 must still load, so replacing the bonus builder leaves the regular scene
            // usable.
            SceneManager.LoadSceneImmediate(1);
            Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        }
        finally { GameSetup.BonusSceneBuilder = previous; }
    }
}
