/*
 * Follows the white overlay that covers scene changes: it fades in for half a second, the scene
 * loads behind it, and it fades out for another half. Boot installs the game, loads the loading
 * scene and records later scene loads with their time. The tests then step through the timeline in
 * small frames and compare the overlay's alpha, the loads and the game state at chosen moments.
 */
using System.Collections.Generic;
using Xunit;
using Zendrik.Engine;
using Zendrik.Loading;

namespace Zendrik.Game.Tests;

public class SceneTransitionTests
{
    /// <summary>
    /// A 10 ms frame keeps time checks tight: the 0.03 s of slack used for load times is three
    /// frames.
    /// </summary>
    private const float Frame = 0.01f;

    private static float Alpha => SceneTransition.GetInstance()!.White.color.a;
    private static bool WhiteShown => SceneTransition.GetInstance()!.White.gameObject.activeSelf;

    private static List<(float at, int index)> Boot()
    {
        var loads = new List<(float, int)>();
        GameSetup.Install();
        SceneManager.LoadSceneImmediate(0);
        // Subscribed after scene 0 is loaded, so the loading scene itself is not in the list and
        // an empty list means that no further scene has come.
        World.SceneLoaded += s => loads.Add((Time.time, s.buildIndex));
        return loads;
    }

    [Fact]
    public void The_game_opens_on_white_that_fades_away_in_half_a_second()
    {
        using var w = new GameWorld();
        Boot();
        World.Frame(Frame);
        Assert.True(WhiteShown);
        Assert.InRange(Alpha, 0.95f, 1f);
        // One frame has already run, so this lands on 0.25 s, the middle of the fade.
        World.Advance(0.25f - Frame, Frame);
        Assert.InRange(Alpha, 0.4f, 0.6f); // in-out-sine is at half way at half time
        World.Advance(0.3f, Frame);
        Assert.Equal(0f, Alpha);
        Assert.False(WhiteShown);
    }

    [Fact]
    public void Loading_screen_fills_its_bar_then_the_first_level_loads_behind_the_white()
    {
        using var w = new GameWorld();
        // Set before Boot, because the loading scene is built there and shows the version.
        Application.version = "1.2.3";
        var loads = Boot();
        var screen = EngineObject.FindObjectOfType<LoadingScene>()!;
        World.Frame(Frame);
        Assert.Equal("v1.2.3", screen.versionText.text);
        float start = screen.loadingSlider.value;

        World.Advance(0.55f, Frame);
        Assert.Equal(start, screen.loadingSlider.value); // still waiting
        World.Advance(0.2f, Frame);
        Assert.True(screen.loadingSlider.value > start);
        World.Advance(0.8f, Frame); // 1.55 s
        Assert.Equal(GameStates.k_Loading, GameManager.GetGameStateMachine().GameState);
        World.Advance(0.1f, Frame); // 1.65 s: the bar is full, the game asked for level 1
        Assert.Equal(1f, screen.loadingSlider.value);
        Assert.Equal(GameStates.k_ScrappingGamePlay, GameManager.GetGameStateMachine().GameState);
        Assert.True(WhiteShown);
        // The level has been asked for but not loaded: the white must cover the screen first.
        Assert.Empty(loads);

        World.Advance(0.5f, Frame);
        Assert.Single(loads);
        Assert.Equal(1, loads[0].index);
        // The request comes at about 1.6 s and the fade in takes 0.5 s, which gives 2.1 s; the
        // rest is frame rounding.
        Assert.InRange(loads[0].at, 2.1f - 0.001f, 2.1f + 0.03f);
        Assert.InRange(Alpha, 0.8f, 1f);
        World.Advance(0.55f, Frame);
        Assert.Equal(0f, Alpha);
        Assert.False(WhiteShown);
        // Back to -1, the value with which a flash loads nothing, so the next SplashIn does not
        // repeat this load.
        Assert.Equal(-1, SceneTransition.GetInstance()!.sceneName);
    }

    [Fact]
    public void SplashIn_without_a_scene_flashes_white_and_loads_nothing()
    {
        using var w = new GameWorld();
        var loads = Boot();
        // Without its loading screen the game never asks for level 1, so any recorded load would
        // have to come from the flash.
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<LoadingScene>()!.gameObject);
        World.Advance(0.6f, Frame);
        var t = SceneTransition.GetInstance()!;
        t.sceneName = -1;
        t.SplashIn();
        Assert.True(WhiteShown);
        // Just past the half second of fading in, when the white is near its peak.
        World.Advance(0.5f + Frame, Frame);
        Assert.InRange(Alpha, 0.9f, 1f);
        World.Advance(0.55f, Frame);
        Assert.Equal(0f, Alpha);
        Assert.False(WhiteShown);
        Assert.Empty(loads);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void A_level_change_fades_in_loads_and_fades_out_keeping_one_transition()
    {
        using var w = new GameWorld();
        var loads = Boot();
        // The load at about 2.1 s plus the 0.5 s fade out ends near 2.6 s, so the overlay is idle
        // again here.
        World.Advance(2.8f, Frame); // the first level is on
        Assert.Single(loads);
        var first = SceneTransition.GetInstance();

        float asked = Time.time;
        GameManager.GetInstance()!.OnLevelComplete();
        GameManager.GetInstance()!.CheckAndStartGame();
        World.Advance(0.25f, Frame);
        Assert.InRange(Alpha, 0.4f, 0.6f);
        World.Advance(0.3f, Frame);
        Assert.Equal(2, loads.Count);
        Assert.InRange(loads[1].at - asked, 0.5f - 0.001f, 0.5f + 0.03f);
        World.Advance(0.55f, Frame);
        Assert.False(WhiteShown);

        Assert.Same(first, SceneTransition.GetInstance());
        // The true argument counts inactive objects as well, so a hidden second overlay would be
        // found.
        Assert.Single(EngineObject.FindObjectsOfType<SceneTransition>(true));
    }

    [Fact]
    public void A_second_transition_destroys_itself()
    {
        using var w = new GameWorld();
        Boot();
        var first = SceneTransition.GetInstance();
        // Loading scene 0 again brings another transition with it, while the first one has
        // outlived the change; the newcomer has to go.
        SceneManager.LoadSceneImmediate(0);
        World.Advance(0.1f, Frame);
        Assert.Same(first, SceneTransition.GetInstance());
        Assert.Single(EngineObject.FindObjectsOfType<SceneTransition>(true));
    }

    [Fact]
    public void A_flash_asked_for_while_the_white_still_fades_away_is_not_cut_off_by_the_old_fade()
    {
        using var w = new GameWorld();
        Boot();
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<LoadingScene>()!.gameObject);
        // The opening fade lasts 0.5 s, so about 0.2 s of it is still to run when the flash is
        // asked for.
        World.Advance(0.3f, Frame);
        var t = SceneTransition.GetInstance()!;
        // a bare stand-in for the game scene: this test is about the white, not the level
        var realScene = GameSetup.RegularSceneBuilder;
        GameSetup.RegularSceneBuilder = () => new GameObject("stand-in");
        try
        {
            t.sceneName = 1;
            t.SplashIn();
            World.Advance(0.3f, Frame); // the opening fade would have ended and hidden the white by now
            Assert.True(WhiteShown);
            // 0.55 s after the request, so the load due at 0.5 s has happened.
            World.Advance(0.25f, Frame);
            Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
            World.Advance(0.6f, Frame);
            Assert.False(WhiteShown);
        }
        finally
        {
            // The builder is static and outlives this test, so it is put back even when an
            // assertion fails.
            GameSetup.RegularSceneBuilder = realScene;
        }
    }
}
