using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Everything the game registers with the engine before its first scene: tags, layers, packaged
/// templates and the build list. Safe to call again (tests call it after every world reset).
/// </summary>
public static class GameSetup
{
    public const int LoadingSceneIndex = 0;
    public const int RegularSceneIndex = 1;
    public const int BonusSceneIndex = 2;

    public static readonly string[] GameTags =
        { "CubeCollider", "ScrapeInvert", "ScrapBase", "ArtPiece", "ArtBase", "ApplicationHandler" };

    public static readonly string[] GameLayers = { "ScrapCube", "DesignCube", "ScrapBase", LooseCubeLayer };

    /// <summary>Knocked-off cubes on their way out: they meet nothing, so a falling bag costs no more than its cubes.</summary>
    public const string LooseCubeLayer = "LooseCube";

    /// <summary>
    /// Where a falling body leaves the simulation. Every view looks at the stage from at most 14 units away with
    /// a 40° field, so nothing below about y = -5 is ever on screen; the engine's default (-50) kept each
    /// knocked-off cube falling for three seconds out of sight.
    /// </summary>
    public const float OutOfSightY = -10f;

    /// <summary>Builds the regular game scene (build index 1); tests and benchmarks may swap in a smaller scene.</summary>
    public static Action RegularSceneBuilder { get => S.RegularSceneBuilder; set => S.RegularSceneBuilder = value; }

    /// <summary>Builds the bonus game scene (build index 2); tests and benchmarks may swap in a smaller scene.</summary>
    public static Action BonusSceneBuilder { get => S.BonusSceneBuilder; set => S.BonusSceneBuilder = value; }

    /// <summary>Further content (task templates, loaders, model resources) registered at the end of every <see cref="Install"/>.</summary>
    public static Action? GameContent { get => S.GameContent; set => S.GameContent = value; }

    public static void Install()
    {
        // a run installs once; a later run in the same process reads the player record of its own
        // data folder, not the one the last run kept in memory
        UserDataController.Forget();
        BagCollection.Forget();
        Rewards.Forget();
        LevelLabel.Forget();
        Tags.Define(GameTags);
        foreach (var layer in GameLayers) Layers.Define(layer);
        int loose = LayerMask.NameToLayer(LooseCubeLayer);
        for (int other = 0; other < 32; other++) Physics.IgnoreLayerCollision(loose, other);
        // a bag's cubes never touch each other (their colliders are inset), and with small cubes the broad
        // phase's margin would pair each with a hundred neighbours: only the tool meets them
        int cube = LayerMask.NameToLayer("ScrapCube");
        Physics.IgnoreLayerCollision(cube, cube);
        Physics.worldFloorY = OutOfSightY;

        Resources.RegisterFactory(LevelTemplates.RegularPath, LevelTemplates.Regular);
        Resources.RegisterFactory(LevelTemplates.BonusPath, LevelTemplates.Bonus);

        SceneManager.Register(LoadingSceneIndex, "Loading", LoadingSceneBuilder.Build);
        // looked up when the scene loads, so a builder swapped in after Install still counts
        SceneManager.Register(RegularSceneIndex, "ScrapDesignGame", () => RegularSceneBuilder());
        SceneManager.Register(BonusSceneIndex, "ScrapBonusGame", () => BonusSceneBuilder());

        CubeShapes.Register();
        ScrapeObjectTemplate.Register();
        BaseTemplates.Register(ModelCatalogue.Models);
        TaskTemplates.Register();
        AudioContent.AddCubeSounds();
        AtelierContent.Register();
        GameContent?.Invoke();
    }


    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public Action RegularSceneBuilder = GameSceneBuilder.BuildRegular;
        public Action BonusSceneBuilder = GameSceneBuilder.BuildBonus;
        public Action? GameContent;
    }
}
