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
    private static GameManager? instance { get => S.instance; set => S.instance = value; }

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

    /// <summary>What a level takes from the record while it is built: the next model and the sky hue.</summary>
    private readonly record struct LevelStart(int modelIndex, int skyHue);

    /// <summary>Where the player was when they went into the atelier, to come back to it as it was.</summary>
    private sealed record AtelierVisit(GameStates state, Level? level, Theme? theme, LevelStart start);

    private LevelStart? _levelStart;
    private AtelierVisit? _atelierVisit;

    /// <summary>The player went into the atelier from a level and comes back to it afterwards.</summary>
    public bool VisitingAtelier => _atelierVisit != null;

    private static LevelStart TakeLevelStart()
    {
        var data = Record();
        return new LevelStart(data.scrapObjectIndex, data.bgColorRadial);
    }

    private static void GiveBack(LevelStart start)
    {
        var data = Record();
        data.scrapObjectIndex = start.modelIndex;
        data.bgColorRadial = start.skyHue;
    }

    private static UserData Record()
    {
        var c = UserDataController.getController();
        if (c.userData == null) c.initialize();
        return c.userData!;
    }

    /// <summary>
    /// The home screen's "Atelier" button: one atelier level, entered like any level (the state machine, its
    /// history and the white transition), while the level the player was on keeps its state, its theme and
    /// its model (given back to the record, so the level is built from it again).
    /// </summary>
    public void EnterAtelier()
    {
        if (_atelierVisit != null || ScrapeDesignLevelTweekMachine.InAtelier) return;
        var start = _levelStart ?? TakeLevelStart();
        _atelierVisit = new AtelierVisit(gameStateMachine.GameState, nextPlayingLevel, ThemeController.GetInstance()?.CurrentTheme, start);
        GiveBack(start);
        ScrapeDesignLevelTweekMachine.SelectRecipe(ScrapeDesignLevelTweekMachine.AtelierRecipe, nextLevelOnly: true);
        // the atelier is built on a regular level in the regular game scene, in the theme the player had
        nextPlayingLevel = levelOrder.GetLevelToPlay(levelOrder.ScrapDesignLevels[0]);
        gameStateMachine.SetGameState(GameStates.k_ScrappingGamePlay);
    }

    /// <summary>
    /// Out of the atelier (its end, or the back key): back at the level the player left, in its state and
    /// theme, built from the same model. Without a visit (the atelier chosen for the run) the next level in turn.
    /// </summary>
    public void LeaveAtelier()
    {
        ScrapeDesignLevelTweekMachine.SelectRecipe(ScrapeDesignLevelTweekMachine.RegularRecipe);
        ScrapeDesignLevelTweekMachine.ForgetAtelier(); // a bonus scene builds no atelier to say so
        var visit = _atelierVisit;
        _atelierVisit = null;
        if (visit == null || visit.level == null || visit.state == GameStates.k_Loading)
        {
            CheckAndStartGame();
            return;
        }
        GiveBack(visit.start);
        _levelStart = visit.start;
        nextPlayingLevel = visit.level;
        if (visit.theme != null) ThemeController.GetInstance()?.Show(visit.theme);
        gameStateMachine.SetGameState(visit.state);
    }

    /// <summary>The level-complete screen's Continue: out of the atelier, else on to the next level.</summary>
    public void ContinueAfterLevel()
    {
        // a run of ateliers (--recipe atelier) goes on with the next one
        if (_atelierVisit != null) LeaveAtelier();
        else CheckAndStartGame();
    }

    public void CheckAndStartGame()
    {
        _atelierVisit = null;
        _levelStart = TakeLevelStart();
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
        // the atelier is a side visit: no pay, and the player's level stays the one they left
        if (ScrapeDesignLevelTweekMachine.InAtelier) return;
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

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public GameManager? instance;
    }
}
