using Zendrik.Engine;

namespace Zendrik;

/// <summary>The voxel models of the run, read once: the packaged ones, then the player's own.</summary>
public static class ModelCatalogue
{
    private static VoxelModel[]? _models { get => S._models; set => S._models = value; }

    // a player's "heart.vox" would replace the base template of the design of that name, and the other way round
    public static VoxelModel[] Models => _models ??= VoxelModelLibrary.LoadAll(
        reservedNames: System.Linq.Enumerable.Select(Zendrik.ScrapeGame.DesignCatalogue.Models, m => m.name));

    public static void Reset() => _models = null;

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public VoxelModel[]? _models;
    }
}
