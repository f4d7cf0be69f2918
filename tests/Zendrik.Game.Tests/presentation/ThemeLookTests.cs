/*
 * Boots the whole game at a chosen level and compares what is on screen with the theme data. Play
 * runs one level in a world of its own and returns a Look, a snapshot that outlasts that world.
 * The tests compare several Looks with each other and with the themes that LoadedThemes reads from
 * a separate boot, matching them by name.
 */
using System.Collections.Generic;
using System.Linq;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>The themes as the player meets them: the game booted at a level, its scene started, the sky and the particles read.</summary>
public class ThemeLookTests
{
    /// <summary>
    /// Bottom and Top are the sky gradient sampled at 0 and 1; Tint is the start colour of the
    /// particles, compared later with the theme colour.
    /// </summary>
    private sealed record Look(string Theme, SkyShape Shape, Color Bottom, Color Top, Texture Particle, Color Tint, int Particles);

    private static Look Play(long level)
    {
        using var w = new GameWorld();
        var gm = GameManagerTests.Boot(level);
        gm.CheckAndStartGame();
        // Every fourth level is a bonus level, so level 4 waits for the bonus scene and levels 1
        // to 3 for the regular one.
        int scene = level % 4 == 0 ? GameSetup.BonusSceneIndex : GameSetup.RegularSceneIndex;
        Assert.True(GameManagerTests.RunUntilScene(scene));
        // Half a second of play gives the particle system time to emit; the count read below would
        // otherwise say little.
        World.Advance(0.5f);
        var theme = ThemeController.GetInstance()!.CurrentTheme!;
        var sky = Camera.main!.GetComponent<GradientSky>()!;
        var bg = EngineObject.FindObjectOfType<BGParticleShapeChange>();
        Assert.NotNull(bg); // the background particles are in the scene
        var renderer = bg!.GetComponent<ParticleSystemRenderer>()!;
        var ps = bg.GetComponent<ParticleSystem>()!;
        Assert.True(ps.isPlaying);
        var shape = renderer.GetMaterialAt(0)!.GetTexture("_BaseMap")!;
        // The texture is read from the renderer's material, so this proves that the theme's shape
        // reached the drawing and was not merely chosen.
        Assert.Contains(shape, theme.particleShapes);
        // the particles stand behind the bag, where the main camera sees them
        Assert.True(bg.transform.position.Z > 1f);
        return new Look(theme.name, sky.shape, sky.ColorAt(0), sky.ColorAt(1), shape, ps.startColor, ps.particleCount);
    }

    [Fact]
    public void Levels_one_two_and_three_each_show_their_own_sky_and_particles()
    {
        // ToList plays each level once. Without it, each query below would boot all three games
        // again.
        var looks = new[] { 1L, 2L, 3L }.Select(Play).ToList();
        Assert.Equal(3, looks.Select(l => l.Theme).Distinct().Count());
        Assert.Equal(3, looks.Select(l => l.Particle).Distinct().Count());
        Assert.Contains(looks, l => l.Shape == SkyShape.Radial);
        Assert.Contains(looks, l => l.Shape == SkyShape.Linear);
        Assert.All(looks, l => Assert.True(l.Particles > 0, $"{l.Theme}: no particles drawn"));
        // each sky leans clearly to its own theme's colours, whatever hue the level step gives
        var themes = LoadedThemes();
        for (int i = 0; i < 3; i++)
        {
            var t = themes.Single(x => x.name == looks[i].Theme);
            // The limit of 0.25 allows a small shift of hue. An error of 0.14 in each channel
            // gives about 0.242 and passes, while 0.15 gives about 0.26 and fails.
            Assert.True(Distance(looks[i].Bottom, t.skyboxColor1) < 0.25f, $"{t.name} bottom {looks[i].Bottom} vs {t.skyboxColor1}");
            Assert.True(Distance(looks[i].Top, t.skyboxColor2) < 0.25f, $"{t.name} top {looks[i].Top} vs {t.skyboxColor2}");
            Assert.Equal(t.themeColor, looks[i].Tint);
        }
        // Compares the pairs (0,1), (0,2) and (1,2). The bottom and top distances are added, so
        // two skies may share one end if the other differs enough.
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True(Distance(looks[i].Bottom, looks[j].Bottom) + Distance(looks[i].Top, looks[j].Top) > 0.2f,
                    $"{looks[i].Theme} and {looks[j].Theme} look alike");
    }

    [Fact]
    public void A_bonus_level_gets_a_bonus_theme_and_the_background_particles_too()
    {
        var look = Play(4);
        Assert.Contains(look.Theme, new[] { "Candy", "Gold" });
        Assert.Equal(SkyShape.Radial, look.Shape);
    }

    private static Theme[] LoadedThemes()
    {
        using var w = new GameWorld();
        GameManagerTests.Boot();
        return ThemeController.GetInstance()!.mainGameplayThemes;
    }

    /// <summary>
    /// Straight-line distance in RGB, from 0 for equal colours to about 1.73 between black and
    /// white. Alpha is left out.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        System.MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
}
