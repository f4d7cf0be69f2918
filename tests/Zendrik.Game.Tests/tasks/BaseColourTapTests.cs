using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>Taps on the base in the colour step, in the real atelier scene, where the base's triangles meet.</summary>
public class BaseColourTapTests
{
    [Fact]
    public void A_tap_on_the_screens_centre_column_colours_the_part_under_it()
    {
        using var w = new GameWorld();
        GameSetup.Install();
        ScrapeDesignLevelTweekMachine.SelectRecipe("Atelier");
        try
        {
            SceneManager.LoadSceneImmediate(GameSetup.LoadingSceneIndex);
            GameManager.GetInstance()!.CheckAndStartGame();
            Assert.True(GameManagerTests.RunUntilScene(GameSetup.RegularSceneIndex));
            Assert.True(World.RunUntil(() => GameController.GetInstance()?.currentPlayingLevel?.currentPlayingTask != null, 3f));
            var level = GameController.GetInstance()!.currentPlayingLevel!;
            while (level.currentPlayingTask is not ScrapBaseColorTask)
            {
                Assert.True(World.RunUntil(() => level.currentPlayingTask is { } t && !t.IsComplete() && PlayScene.Executing(t), 8f));
                if (level.currentPlayingTask is not ScrapBaseColorTask) level.currentPlayingTask!.ForceComplete();
            }
            var task = (ScrapBaseColorTask)level.currentPlayingTask!;
            Assert.True(World.RunUntil(() => PlayScene.Executing(task), 3f));
            World.Advance(1f); // the picker has slid in and the camera settled
            task.colorPicker!.ColorButtons[0].GetComponent<Button>()!.Press();
            Assert.True(task.isColorSelected);

            // the base's columns of cells meet at its middle, which the camera puts on the screen's centre column
            var cam = Camera.main!;
            var centre = cam.WorldToScreenPoint(task.baseObject!.GetComponent<Renderer>()!.bounds.center);
            Assert.Equal(Screen.width / 2f, centre.X, 0.5f);
            var tap = new Vector2(Screen.width / 2f, centre.Y);
            InputFeed.TouchBegin(0, tap);
            Finger.Step();
            InputFeed.TouchEnd(0, tap);
            Finger.Step();
            Assert.Single(task.changedMaterialIndexes);
        }
        finally { ScrapeDesignLevelTweekMachine.SelectRecipe("regular"); }
    }
}
