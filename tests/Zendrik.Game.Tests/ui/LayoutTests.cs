using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>
/// No text, button or panel over the bag: every packaged model, in a regular and a bonus level, on the home
/// screen, in play and on the level-complete screen, in a portrait and a landscape view. Whatever UI is on
/// screen is checked, so screens that gain elements are held to the same rule.
/// </summary>
public class LayoutTests
{
    private static readonly (int w, int h)[] Sizes = { (720, 1280), (1152, 648) };

    public static IEnumerable<object[]> Models() =>
        VoxelModelLibrary.LoadAll().Select(m => new object[] { m.name });

    [Theory]
    [MemberData(nameof(Models))]
    public void Nothing_covers_the_bag_on_any_screen_of_a_regular_and_a_bonus_level(string model)
    {
        var problems = new List<string>();
        foreach (bool bonus in new[] { false, true })
            problems.AddRange(Play(model, bonus));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static List<string> Play(string modelName, bool bonus)
    {
        var problems = new List<string>();
        string mode = bonus ? "bonus" : "regular";
        int oldW = Screen.width, oldH = Screen.height;
        using var w = new GameWorld();
        try
        {
            Screen.SetSize(Sizes[0].w, Sizes[0].h);
            var gm = GameManagerTests.Boot(bonus ? 4 : 1);
            gm.CheckAndStartGame();
            Assert.True(GameManagerTests.RunUntilScene(bonus ? GameSetup.BonusSceneIndex : GameSetup.RegularSceneIndex));
            var controller = ScrapeDesignGameController.GetInstance()!;
            var model = controller.GameplayAssets.ScrapeStructures.Single(m => m.name == modelName);
            controller.GameplayAssets.ScrapeStructures = new[] { model };
            Assert.True(World.RunUntil(() => controller.currentPlayingLevel?.currentPlayingTask != null, 2f));
            var level = controller.currentPlayingLevel!;

            World.Advance(1.5f); // the home camera has settled
            Check(problems, $"{modelName} {mode} home");

            // the first touch on the sky starts the game
            var sky = new Vector2(Screen.width * 0.03f, Screen.height * 0.6f);
            InputFeed.TouchBegin(0, sky);
            World.Advance(0.1f);
            InputFeed.TouchEnd(0, sky);
            World.Advance(1.5f);

            // every task at its start: the hand is the finger's own cursor and may sit on the bag
            var seen = new HashSet<Zendrik.Task>();
            for (float start = Time.time; !level.IsLevelComplete() && Time.time - start < 60f;)
            {
                var task = level.currentPlayingTask;
                if (task == null || seen.Contains(task) || !task.isActiveAndEnabled)
                {
                    World.Advance(0.25f);
                    continue;
                }
                seen.Add(task);
                World.Advance(1.4f); // the object has turned in and the hint shows
                Check(problems, $"{modelName} {mode} {task.GetType().Name}", g => LayoutProbe.Under(g, "Hand"));
                task.ForceComplete();
                World.Advance(0.2f);
            }
            Assert.True(World.RunUntil(() => UIManager.instance!.MainUI!.levelCompleteScreen!.gameObject.activeInHierarchy, 6f), $"{modelName} {mode}: no level-complete screen");
            // through its entry, while the camera stands back and the banner, button and picture pop in
            for (int i = 0; i < 7; i++)
            {
                World.Advance(0.2f);
                Check(problems, $"{modelName} {mode} complete +{0.2f * (i + 1):0.0} s");
            }
            World.Advance(1.1f); // the showcase is over
            Check(problems, $"{modelName} {mode} complete");
        }
        finally
        {
            Screen.SetSize(oldW, oldH);
        }
        return problems;
    }

    private static void Check(List<string> problems, string where, Func<Graphic, bool>? exclude = null)
    {
        foreach (var (w, h) in Sizes)
        {
            Screen.SetSize(w, h);
            World.Frame(1f / 60f);
            problems.AddRange(LayoutProbe.Overlaps(where, exclude));
        }
        Screen.SetSize(Sizes[0].w, Sizes[0].h);
        World.Frame(1f / 60f);
    }
}
