/*
 * Plays the atelier recipe in the real game scene, from its list of tasks to the art pieces at the
 * end. The recipe is a static choice that is read when a level is built, so a test selects it
 * after GameSetup.Install and before BootGameScene, and sets it back to regular afterwards.
 * BootGameScene goes through the loading scene as the game does and returns the running level. The
 * other tests cover the home button and the refusal of unknown names.
 */
using System;
using System.Linq;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The atelier in the real game scene: the recipe's tasks, designs and the ways to choose it.</summary>
public class AtelierLevelTests
{
    /// <summary>
    /// Needs GameSetup.Install to have run, since it loads scenes by their index. It returns only
    /// when the controller has a current level, because reaching the scene does not mean that the
    /// level is ready.
    /// </summary>
    private static Level BootGameScene()
    {
        SceneManager.LoadSceneImmediate(GameSetup.LoadingSceneIndex);
        GameManager.GetInstance()!.CheckAndStartGame();
        Assert.True(GameManagerTests.RunUntilScene(GameSetup.RegularSceneIndex));
        // The null-conditional access keeps the condition false while the controller itself does
        // not exist yet; after 3 seconds the wait gives up and the assertion fails.
        Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel != null, 3f));
        return GameController.GetInstance()!.currentPlayingLevel!;
    }

    [Fact]
    public void The_atelier_level_chains_every_design_task_on_three_designs()
    {
        using var w = new GameWorld();
        GameSetup.Install();
        // Written with a capital although the refusal message lists it as atelier, so the lookup
        // has to accept both.
        ScrapeDesignLevelTweekMachine.SelectRecipe("Atelier");
        var level = BootGameScene();

        // Order and number both count: the checks below address the tasks by their index in this
        // list.
        Assert.Equal(new[]
        {
            typeof(DesignInvertScrapeTask), typeof(ScrapBasePaintTask),
            typeof(DesignCubeArrangeTask), typeof(ArtCubeIronTask), typeof(DesignCubeScrapTask),
            typeof(DesignInvertScrapeTask), typeof(ScrapBasePaintTask), typeof(ScrapBaseColorTask),
            typeof(ArtPiecesArrangeTask),
        }, level.tasksToDoList.Select(t => t.GetType()));

        var t = level.tasksToDoList;
        var first = DesignStage.DesignOf(t[0])!;
        var second = DesignStage.DesignOf(t[2])!;
        Assert.Same(first, DesignStage.DesignOf(t[1]));
        // Tasks 0 and 1 share the first design and tasks 2 to 6 the second. Task 7 colours the
        // second design's base, and task 8 gathers all three designs.
        Assert.All(new[] { 3, 4, 5, 6 }, i => Assert.Same(second, DesignStage.DesignOf(t[i])));
        Assert.NotSame(first, second);
        // Two separate objects could still show the same picture, so the names of their voxel
        // models are compared too.
        Assert.NotEqual(first.DesignFGVoxel.Structure!.name, second.DesignFGVoxel.Structure!.name);
        var colour = (ScrapBaseColorTask)t[7];
        Assert.Same(second.finalDesignBase, colour.baseObject);
        Assert.NotNull(colour.colorPicker);
        var art = (ArtPiecesArrangeTask)t[8];
        Assert.Equal(3, art.designObjects.Count);
        // The order of the designs has to match their art index, from 0 to 2.
        Assert.Equal(new[] { 0, 1, 2 }, art.designObjects.Select(d => d.artIndex));
        Assert.Equal(3, art.FinalArt!.artBases.Length);
        Assert.Equal(3, art.pieceOuterPositions.Length);
        Assert.Same(first, level.GetComponent<ScrapDesignLevel>()!.designObject);
        ScrapeDesignLevelTweekMachine.SelectRecipe("regular");
    }

    [Fact]
    public void Played_through_the_mould_fits_the_view_the_base_paint_shows_colour_and_the_pieces_never_show_full_size()
    {
        using var w = new GameWorld();
        GameSetup.Install();
        ScrapeDesignLevelTweekMachine.SelectRecipe("Atelier");
        try
        {
            // A fixed portrait size: the tap position and the limits of the view below are both
            // derived from it.
            Screen.SetSize(720, 1280);
            var level = BootGameScene();
            Assert.True(World.RunUntil(() => level.currentPlayingTask is DesignInvertScrapeTask, 3f));
            // the first tap starts the game: the mould's own camera takes over
            var sky = new System.Numerics.Vector2(Screen.width * 0.03f, Screen.height * 0.6f);
            // The tap lands at (21.6, 768), close to the left edge. It is held for a tenth of a
            // second so that frames pass with the finger down.
            InputFeed.TouchBegin(0, sky);
            World.Advance(0.1f);
            InputFeed.TouchEnd(0, sky);
            // Gives the mould's camera time to settle before positions on screen are measured.
            World.Advance(1.5f);

            // every column and row of the mould is in view
            var mould = (DesignInvertScrapeTask)level.currentPlayingTask!;
            var pieces = mould.designObject!.DesignInvert.parent!.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(pieces);
            var cam = Camera.main!;
            foreach (var r in pieces)
            {
                var b = r.bounds;
                // Two opposite corners of each piece's bounds are projected; across all pieces
                // they reach from the lowest to the highest row and column.
                foreach (var corner in new[] { b.min, b.max })
                {
                    var p = cam.WorldToScreenPoint(corner);
                    Assert.InRange(p.X, 0f, Screen.width);
                    Assert.InRange(p.Y, 0f, Screen.height);
                }
            }

            // left alone with mould still on, the task asks for the swipe
            World.Advance(3.5f);
            var hint = UIManager.instance!.MainUI!.gameplayScreen!.TutorialText!;
            Assert.True(hint.gameObject.activeInHierarchy);
            Assert.Equal("Swipe To Scrape", hint.text);
            mould.ForceComplete();
            // Completing the task has to take its hint away, or the swipe text would hang over the
            // next task.
            Assert.False(hint.gameObject.activeInHierarchy);

            // the base paint: a cube flies in and marks the white base in its own picture colour
            Assert.True(World.RunUntil(() => level.currentPlayingTask is ScrapBasePaintTask p && p.isActiveAndEnabled, 5f));
            World.Advance(0.5f);
            var paint = (ScrapBasePaintTask)level.currentPlayingTask!;
            // Contacts.Touch does nothing unless the target's tag equals the tool's collision tag,
            // so a cube is picked by tag.
            var cube = AtelierFixture.Cubes(paint.designObject!).First(c => c.tag == "CubeCollider");
            var picture = cube.GetComponent<DesignCube>()!.originalColor;
            // A white picture colour could not be told from the unpainted white base, so the
            // colour checks below would prove little.
            Assert.NotEqual(Color.white, picture);
            // Calls the tool's trigger callback directly, without moving the tool or relying on
            // physics.
            Contacts.Touch(paint.m_rigidBody!, cube);
            // The colour comes from the picture, but alpha is expected to be exactly 1 whatever
            // the original held.
            Assert.Equal(new Color(picture.r, picture.g, picture.b, 1f), cube.GetComponent<MeshRenderer>()!.material!.color);
            // Only active brushes are searched, and Single demands exactly one, so hidden brushes
            // under the cube do not count.
            var brush = cube.GetComponentsInChildren<DecalBrush>(false).Single();
            Assert.Equal(picture.r, brush.color.r, 3);
            Assert.Equal(picture.g, brush.color.g, 3);

            // on through the rest: the frame the art pieces task starts in shows the designs at piece size already
            var designs = level.GetComponent<DesignStage>()!.designs;
            // The largest scale is taken now, while the designs are being worked on, as the
            // measure for the shrunken pieces later.
            var workScale = designs.Select(d => d.transform.localScale.X).Max();
            // Moves one frame at a time so that the loop stops as soon as the art pieces task is
            // current; a longer step could skip the moment when full-size designs would flash up.
            // The limit is 60 seconds of game time.
            for (float until = Time.time + 60f; !(level.currentPlayingTask is ArtPiecesArrangeTask) && Time.time < until;)
            {
                var t = level.currentPlayingTask;
                // Only a running, unfinished task is completed, so nothing is forced twice while
                // the next one is on its way.
                if (t != null && t.isActiveAndEnabled && !t.IsComplete()) t.ForceComplete();
                World.Frame(1f / 60f);
            }
            // Tells a real arrival from a loop that ended on its time limit.
            Assert.IsType<ArtPiecesArrangeTask>(level.currentPlayingTask);
            // Inactive designs are passed over, as the player cannot see them. With a work scale
            // of 1, a visible design must be below 0.5.
            foreach (var d in designs)
                if (d.gameObject.activeInHierarchy)
                    Assert.True(d.transform.localScale.X < 0.5f * workScale, $"{d.name} shows at {d.transform.localScale.X} (work size {workScale})");
        }
        finally
        {
            // The selection is static, so it is set back even when an assertion above fails.
            ScrapeDesignLevelTweekMachine.SelectRecipe("regular");
        }
    }

    [Fact]
    public void The_home_button_plays_the_atelier_once_and_the_regular_cycle_follows()
    {
        using var w = new GameWorld();
        GameSetup.Install();
        var level = BootGameScene();
        // No recipe was selected here, so the regular one applies; its first task differs from the
        // atelier's, which makes the later switch visible.
        Assert.IsType<ScrapCubePaintTask>(level.tasksToDoList[0]);

        // Inactive children are searched too, so the button is found whether or not it is showing.
        var button = UIManager.instance!.MainUI!.homeScreen!.GetComponentsInChildren<Button>(true).Single(b => b.name == "AtelierButton");
        button.Press();
        Assert.Equal(ScrapeDesignLevelTweekMachine.AtelierRecipe, ScrapeDesignLevelTweekMachine.SelectedRecipe);
        World.Frame(1 / 60f); // the scene reloads at the end of the frame
        // The old level may still be current for a while, so the wait asks for a level that is a
        // different object.
        Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel is { } l && !ReferenceEquals(l, level), 3f));
        var atelier = GameController.GetInstance()!.currentPlayingLevel!;
        Assert.IsType<DesignInvertScrapeTask>(atelier.tasksToDoList[0]);
        // Building the level used up the choice: the selection was atelier after the press and is
        // regular again now, so the next level follows the normal cycle.
        Assert.Equal(ScrapeDesignLevelTweekMachine.RegularRecipe, ScrapeDesignLevelTweekMachine.SelectedRecipe);
    }

    [Fact]
    public void An_unknown_recipe_is_refused_with_the_names_there_are()
    {
        // Starts from a known selection, so the last line can show that the refused call left it
        // unchanged.
        ScrapeDesignLevelTweekMachine.SelectRecipe("regular");
        var e = Assert.Throws<ArgumentException>(() => ScrapeDesignLevelTweekMachine.SelectRecipe("bakery"));
        Assert.Contains("'bakery'", e.Message);
        Assert.Contains("regular, atelier", e.Message);
        Assert.Equal(ScrapeDesignLevelTweekMachine.RegularRecipe, ScrapeDesignLevelTweekMachine.SelectedRecipe);
    }
}
