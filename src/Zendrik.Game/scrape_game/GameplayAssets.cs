using System;
using System.Collections.Generic;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The mode's shared content, set in the game scene: the models to build from, the cube shapes, the
/// size reference and the object templates. Hands out the scrape models in turn.
/// </summary>
public class GameplayAssets : Behaviour
{
    public VoxelModel[] ScrapeStructures = Array.Empty<VoxelModel>();
    public VoxelModel[] DesignStructures = Array.Empty<VoxelModel>();
    public GameObject[] baseCubeShapes = Array.Empty<GameObject>();
    public GameObject[] cubeShapes = Array.Empty<GameObject>();
    public Transform? scrapeSizeRef;
    public ScrapeObject? scrapeObject;
    public DesignObject? designObject;
    public GameObject? artCubePieces;
    /// <summary>The flat tile an ironed design cube becomes.</summary>
    public Mesh? artCubeMesh;

    public GameObject? SelectedBaseCubeShape { get; private set; }
    public GameObject? SelectedCubeShape { get; private set; }

    // a scene builder may add the component before it fills the shapes; the shapes are then chosen on first use
    protected override void Awake()
    {
        if (cubeShapes.Length > 0 && baseCubeShapes.Length > 0) ChooseCubeShape();
    }

    /// <summary>One cube shape for the whole scene (the store's choice); the first base cube shape.</summary>
    public void ChooseCubeShape()
    {
        if (cubeShapes.Length == 0 || baseCubeShapes.Length == 0)
            throw new InvalidOperationException(
                $"{name}: the gameplay assets need at least one cube shape and one base cube shape (has {cubeShapes.Length} and {baseCubeShapes.Length}).");
        // the store's cube shape when the scene has it; a scene with other shapes picks one at random
        int chosen = Looks.Selected(LookKind.CubeShape).Index;
        SelectedCubeShape = cubeShapes.Length == CubeShapes.CubeShapePaths.Length
            ? cubeShapes[chosen]
            : cubeShapes[Rng.Range(0, cubeShapes.Length)];
        SelectedBaseCubeShape = baseCubeShapes[0];
    }

    // models whose build failed once: left out for the rest of the run, so the same level is not tried again and again
    private static HashSet<VoxelModel> Unbuildable => S.Unbuildable;

    /// <summary>Forgets the models left out (a new run of the app, in tests).</summary>
    internal static void ResetUnbuildable() => Unbuildable.Clear();

    /// <summary>
    /// The next scrape model in turn; the player record's counter goes up by one (saved later, with the record).
    /// A model left out after a failed build is passed over, the counter moving past it.
    /// </summary>
    public VoxelModel GetScrapStructure()
    {
        int n = ScrapeStructures.Length;
        if (n == 0) throw new InvalidOperationException($"{name}: there are no scrape models to build from.");
        var controller = UserDataController.getController();
        if (controller.userData == null) controller.initialize();
        var data = controller.userData!;
        for (int tries = 0; tries < n; tries++)
        {
            int i = data.scrapObjectIndex;
            data.scrapObjectIndex = UserDataController.NextModelIndex(i);
            var model = ScrapeStructures[NonNegativeMod(i, n)];
            if (!Unbuildable.Contains(model)) return model;
        }
        throw new InvalidOperationException($"{name}: none of the {n} scrape models could be built (see the lines above).");
    }

    /// <summary>
    /// Builds with the next scrape model in turn. When the build throws, the model is left out for the rest of
    /// the run with one line, and the next model is tried.
    /// </summary>
    public T BuildWithNextScrapStructure<T>(Func<VoxelModel, T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        while (true)
        {
            var model = GetScrapStructure(); // throws once every model is left out
            try
            {
                return build(model);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Unbuildable.Add(model);
                Debug.LogWarning($"Voxel model {VoxelModelLibrary.Escape(model.name)} could not be built ({e.GetType().Name}: {e.Message}); it is left out for the rest of the run.");
            }
        }
    }

    /// <summary>The design model of a player level: one per level in turn.</summary>
    public VoxelModel GetDesignStructure(long level)
    {
        int n = DesignStructures.Length;
        if (n == 0) throw new InvalidOperationException($"{name}: there are no design models to build from.");
        long k = unchecked(level - 1) % n;
        if (k < 0) k += n;
        return DesignStructures[k];
    }

    // a damaged record can hold a negative counter; it still picks a model
    private static int NonNegativeMod(int i, int n)
    {
        int k = i % n;
        return k < 0 ? k + n : k;
    }

    /// <summary>These assets with a cube shape chosen (the first cube built picks one if none is yet).</summary>
    internal GameplayAssets WithCubeShape()
    {
        if (SelectedCubeShape == null || SelectedBaseCubeShape == null) ChooseCubeShape();
        return this;
    }

    /// <summary>The slot of a layer the game defines, or a clear error when it is missing.</summary>
    internal static int LayerOf(string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) throw new InvalidOperationException($"Layer '{layerName}' is not defined; the game's setup defines it.");
        return layer;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly HashSet<VoxelModel> Unbuildable = new();
    }
}
