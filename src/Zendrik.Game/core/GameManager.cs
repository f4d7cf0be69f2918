using System;
using Zendrik.Engine;
using Zendrik.ScrapeGame;
using Zendrik.ScrapeGame.BonusGame;

namespace Zendrik;

/// <summary>
/// The one object that lives for the whole run: owns the game state machine and the level order, picks
/// the next level template with its theme, and counts finished levels.
/// </summary>
public class GameManager : Behaviour
{
    private static GameManager? instance;

    public GameStateMachine gameStateMachine = null!;
    public LevelOrderMachine levelOrder = null!;

    /// <summary>The template picked by <see cref="CheckAndStartGame"/>: the resource itself, not a clone.</summary>
    public Level? nextPlayingLevel { get; private set; }

    public static GameManager? GetInstance() => instance;

    public static GameStateMachine GetGameStateMachine() => Require().gameStateMachine;

    public static LevelOrderMachine GetLevelOrderMachine() => Require().levelOrder;

    private static GameManager Require() =>
        instance ?? throw new InvalidOperationException("There is no game manager: it is created by the loading scene.");

    protected override void Awake()
    {
        if (instance != null)
        {
            // the loading scene came again; the first manager keeps its state
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        UserDataController.getController().initialize();
        gameStateMachine = GetComponent<GameStateMachine>()
            ?? throw new InvalidOperationException($"'{gameObject.name}' needs a GameStateMachine beside its GameManager.");
        gameStateMachine.Init();
        levelOrder = GetComponent<LevelOrderMachine>()
            ?? throw new InvalidOperationException($"'{gameObject.name}' needs a LevelOrderMachine beside its GameManager.");
        levelOrder.Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CheckAndStartGame()
    {
        nextPlayingLevel = levelOrder.GetLevelToPlay(levelOrder.GetNextUnlockLevelID());
        // bonus first: a bonus level is also a design level
        if (nextPlayingLevel.GetComponent<ScrapBonusLevel>() != null)
        {
            ThemeController.GetInstance()?.ChooseBonusGameplayTheme();
            gameStateMachine.SetGameState(GameStates.k_ScrapBonuGamePlay);
        }
        else if (nextPlayingLevel.GetComponent<ScrapDesignLevel>() != null)
        {
            ThemeController.GetInstance()?.ChooseMainGameplayTheme();
            gameStateMachine.SetGameState(GameStates.k_ScrappingGamePlay);
        }
    }

    public void OnLevelComplete()
    {
        var controller = UserDataController.getController();
        var data = controller.userData!;
        // the pay and the step to the next level reach the file in one write: a kill pays a level once or not at all
        var finished = GameController.GetInstance()?.currentPlayingLevel;
        var reward = Rewards.PayFinishedLevel(data, finished != null && finished.GetComponent<ScrapBonusLevel>() != null, Rewards.KnockedOff(finished));
        // at the highest level the last one is played again: the level never overflows
        if (data.level < UserDataController.MaxLevel) data.level += 1;
        controller.SaveToLocal();
        HUD.hud?.Bank(reward);
    }
}
