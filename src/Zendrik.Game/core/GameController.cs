using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The game-mode controller of a game scene: clones the level template the game manager picked, lets the
/// configurator on its own scene object fill it, loads it, and passes the end of the level on.
/// </summary>
public class GameController : Behaviour
{
    protected LevelTweekMachine? levelTweek;

    public Level? currentPlayingLevel { get; protected set; }

    protected static GameController? instance { get => S.instance; set => S.instance = value; }

    public static GameController? GetInstance() => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public virtual void Load() => levelTweek = GetComponent<LevelTweekMachine>();

    public virtual void LoadLevel()
    {
        Load();
        int levelID = GameManager.GetLevelOrderMachine().GetNextUnlockLevelID();
        var template = GameManager.GetInstance()?.nextPlayingLevel
            ?? throw new System.InvalidOperationException("No level template has been picked: the game manager chooses one before a game scene is entered.");
        OnLevelSelect(template, levelID);
    }

    public virtual void OnLevelSelect(Level l, int levelID)
    {
        if (currentPlayingLevel != null) return;
        var clone = Instantiate(l.gameObject);
        currentPlayingLevel = clone.GetComponent<Level>();
        if (levelTweek != null) levelTweek.Tweek(currentPlayingLevel!, false);
        currentPlayingLevel!.Load();
    }

    public virtual void UserStartPlaying() { }

    public virtual void StartLevel() { }

    public virtual void OnNextTaskClick() => currentPlayingLevel?.currentPlayingTask?.ForceComplete();

    public virtual void OnTaskStart() { }

    public virtual void OnTaskComplete() { }

    public virtual void OnLevelComplete() => GameManager.GetInstance()?.OnLevelComplete();

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public GameController? instance;
    }
}
