using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The game-mode controller of the scrape-and-design scenes: starts the level shortly after the scene
/// starts and, at the level's end, passes it on and shows the level-complete screen.
/// </summary>
public partial class ScrapeDesignGameController : GameController
{
    public const string HapticPrefKey = "HapticEnabled";

    private GameplayAssets? gameplayAssets;

    public GameplayAssets GameplayAssets => gameplayAssets!;

    public SceneParticles? sceneParticles { get; private set; }

    public static new ScrapeDesignGameController? GetInstance() => instance as ScrapeDesignGameController;

    protected override void Awake()
    {
        base.Awake();
        gameplayAssets = GetComponent<GameplayAssets>();
        sceneParticles = GetComponent<SceneParticles>();
    }

    protected override void Start()
    {
        Platform.Haptics.HapticsEnabled = PlayerPrefs.GetInt(HapticPrefKey, 1) == 1;
        Invoke(nameof(LoadDesign), 0.1f);
    }

    public void LoadDesign()
    {
        LoadLevel();
        Invoke(nameof(UserStartPlaying), 0.3f);
    }

    public override void UserStartPlaying()
    {
        if (currentPlayingLevel != null) currentPlayingLevel.StartPlaying();
    }

    /// <summary>Raised when a level ends, before its complete screen shows (the host counts them for --levels).</summary>
    public static event Action? LevelCompleted { add => S.LevelCompleted += value; remove => S.LevelCompleted -= value; }

    public override void OnLevelComplete()
    {
        base.OnLevelComplete();
        S.LevelCompleted?.Invoke();
        AddToCollection();
        ShowLevelCompleteScreen();
    }

    /// <summary>The main UI's level-complete screen (in ui/ScrapeDesignGameController.Screens.cs).</summary>
    partial void ShowLevelCompleteScreen();

    /// <summary>The finished bag joins the player's collection, in the colours it ends in.</summary>
    private void AddToCollection()
    {
        var scrape = (currentPlayingLevel as ScrapDesignLevel)?.scrapObj;
        if (ScrapeDesignLevelTweekMachine.InAtelier || scrape == null || scrape.scrapeBase == null || scrape.modelName.Length == 0 || Rewards.Last is not { } reward) return;
        BagCollection.Add(reward.Level, scrape.modelName, scrape.scrapeBase.FinalColours());
    }

    /// <summary>Hook for every cube a task knocks off or paints; nothing is collected.</summary>
    public void CollectCoin(Vector3 pos) { }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed partial class State
    {
        public Action? LevelCompleted;
    }
}
