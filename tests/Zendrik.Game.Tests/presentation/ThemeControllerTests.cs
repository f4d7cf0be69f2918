/*
 * Checks how ThemeController picks its current theme and that one controller remains across scene
 * loads. Controller builds one with numbered themes; the tests call its choose methods and read
 * CurrentTheme. Main themes depend on the level in the user data, which must therefore be
 * initialised first, while bonus themes come from a random draw. The change event is static, so a
 * handler has to be removed by whoever added it.
 */
using System.Collections.Generic;
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class ThemeControllerTests
{
    private static ThemeController Controller(int main, int bonus)
    {
        var go = new GameObject("Themes");
        // Kept inactive while both theme arrays are filled, so the component wakes with its lists
        // in place.
        go.SetActive(false);
        var c = go.AddComponent<ThemeController>();
        c.mainGameplayThemes = Enumerable.Range(0, main).Select(i => Themes.Sky("Main" + i, ThemeType.t_SkyboxRadial, Color.white, Color.white, Color.white)).ToArray();
        c.bonusGameplayThemes = Enumerable.Range(0, bonus).Select(i => Themes.Sky("Bonus" + i, ThemeType.t_SkyboxRadial, Color.white, Color.white, Color.white)).ToArray();
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Main_themes_take_turns_by_level_and_every_choice_is_announced()
    {
        using var w = new GameWorld();
        UserDataController.getController().initialize();
        var c = Controller(3, 2);
        Assert.Null(c.CurrentTheme);
        int raised = 0;
        ThemeChangeEvent h = () => raised++;
        ThemeController.OnThemeChangeEvent += h;
        try
        {
            var picked = new List<int>();
            for (long level = 1; level <= 7; level++)
            {
                UserDataController.getController().userData!.level = level;
                c.ChooseMainGameplayTheme();
                // The position in the array stands for the theme, which makes the order of turns
                // readable as plain numbers.
                picked.Add(System.Array.IndexOf(c.mainGameplayThemes, c.CurrentTheme));
            }
            // The index is (level − 1) mod 3: level 1 gives 0, level 3 gives 2 and level 4 starts
            // again at 0.
            Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, picked);
            Assert.Equal(7, raised);
        }
        finally { ThemeController.OnThemeChangeEvent -= h; }
    }

    [Fact]
    public void Bonus_themes_are_drawn_at_random_from_the_bonus_list()
    {
        using var w = new GameWorld(5);
        UserDataController.getController().initialize();
        var c = Controller(1, 3);
        var seen = new HashSet<Theme>();
        for (int i = 0; i < 60; i++)
        {
            c.ChooseBonusGameplayTheme();
            Assert.Contains(c.CurrentTheme, c.bonusGameplayThemes);
            seen.Add(c.CurrentTheme!);
        }
        // With three themes and 60 draws, the chance of an even draw missing one is below one in a
        // billion.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var w = new GameWorld();
        SceneManager.Register(0, "A", () => Controller(2, 1));
        SceneManager.LoadSceneImmediate(0);
        var first = ThemeController.GetInstance();
        Assert.NotNull(first);
        // Loading the scene again runs its builder again and so makes a second controller. The
        // frame that follows lets its destruction take effect before the controllers are counted.
        SceneManager.LoadSceneImmediate(0);
        World.Frame(0.02f);
        Assert.Same(first, ThemeController.GetInstance());
        Assert.Single(EngineObject.FindObjectsOfType<ThemeController>());
    }
}
