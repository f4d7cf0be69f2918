/*
 * Checks the level-complete screen from hidden, through its timed entry, to the button that starts
 * the next level. The entry is sampled at moments inside each stage, so a stage that starts early,
 * late or out of order fails. The screen is opened directly through the main UI or through the
 * mode controller's OnLevelComplete. The last test boots the game as well, because Continue passes
 * through the game state machine to a scene load.
 */
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class LevelCompleteScreenTests
{
    [Fact]
    public void The_screen_waits_hidden_until_the_level_is_complete()
    {
        using var s = new UiScene();
        // Time alone must neither open the screen nor pick a camera.
        UiScene.Wait(1f);
        Assert.False(s.Complete.gameObject.activeSelf);
        Assert.Null(s.Cameras!.activeCamera);
    }

    [Fact]
    public void The_entry_blends_to_its_camera_and_fades_in_then_pops_the_title_then_the_button()
    {
        using var s = new UiScene();
        var screen = s.Complete;
        s.Main.ShowLevelCompleteScreen();
        Assert.True(screen.gameObject.activeInHierarchy);
        // This frame starts the entry; the waits below add up from here to 0.40, 0.64, 0.94 and
        // 1.24 s.
        UiScene.Frames(1);

        Assert.Equal(CameraTypes.LevelCompleteUI, s.Cameras!.activeCamera!.Type);
        var blend = Camera.main!.GetComponent<CameraBrain>()!.m_DefaultBlend;
        Assert.Equal(CameraBlendStyle.EaseInOut, blend.m_Style);
        Assert.Equal(0.5f, blend.m_Time);

        var group = screen.canvasGroup!;
        var title = screen.Title!;
        var button = screen.continueBtn!;

        // timeline from the first frame: alpha 0 → 0.5 s, title 0.5 → 0.8 s, button 0.8 → 1.1 s
        UiScene.Wait(0.40f);
        Assert.InRange(group.alpha, 0.5f, 0.999f);
        Assert.Equal(0f, title.localScale.X);
        Assert.Equal(0f, button.localScale.X);

        UiScene.Wait(0.24f);
        Assert.Equal(1f, group.alpha);
        // At 0.64 s the title is inside its 0.5 to 0.8 s pop. The upper bound is above 1 to leave
        // room for the pop to overshoot.
        Assert.InRange(title.localScale.X, 0.05f, 1.2f);
        Assert.Equal(0f, button.localScale.X);

        UiScene.Wait(0.3f);
        Assert.Equal(1f, title.localScale.X, 0.0001f);
        // At 0.94 s the title has settled at full size and the button is inside its own 0.8 to 1.1
        // s pop.
        Assert.InRange(button.localScale.X, 0.05f, 1.2f);

        UiScene.Wait(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, title.localScale.X, 0.0001f);
        Assert.Equal(1f, button.localScale.X, 0.0001f);
        Assert.Equal(1f, button.localScale.Y, 0.0001f);
    }

    [Fact]
    public void The_mode_controller_shows_the_screen_when_the_level_ends()
    {
        using var s = new UiScene();
        var go = new GameObject("Controller");
        go.SetActive(false); // its own start-up (loading a level) is not under test here
        var controller = go.AddComponent<ScrapeGame.ScrapeDesignGameController>();
        controller.OnLevelComplete();
        Assert.True(s.Complete.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Continue_asks_the_game_manager_for_the_next_level_once()
    {
        using var s = new UiScene(boot: true);
        var states = GameManager.GetGameStateMachine();
        // Booting may already have filled the history, so the test compares with this count and
        // not with a fixed number.
        int historyBefore = states.previousSceneStack.Count;
        s.Main.ShowLevelCompleteScreen();
        // Longer than the 1.1 s entry, so the button has fully popped in before it is used.
        UiScene.Wait(1.2f);

        var button = s.Complete.continueBtn!.GetComponent<Button>()!;
        button.onClick.Invoke();
        button.onClick.Invoke(); // a double tap starts one level, not two

        Assert.Equal(GameStates.k_ScrappingGamePlay, states.GameState);
        // Two accepted clicks would have added two entries, so exactly one more shows that the
        // second was ignored.
        Assert.Equal(historyBefore + 1, states.previousSceneStack.Count);
        // The state changes at once but the scene follows over later frames, so the world runs
        // until it is active, for 3 s at most.
        Assert.True(World.RunUntil(() => SceneManager.GetActiveScene().buildIndex == GameSetup.RegularSceneIndex, 3f));
    }
}
