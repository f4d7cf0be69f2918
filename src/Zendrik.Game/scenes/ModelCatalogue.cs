namespace Zendrik;

/// <summary>The voxel models of the run, read once: the packaged ones, then the player's own.</summary>
public static class ModelCatalogue
{
    private static VoxelModel[]? _models;

    // a player's "heart.vox" would replace the base template of the design of that name, and the other way round
    public static VoxelModel[] Models => _models ??= VoxelModelLibrary.LoadAll(
        reservedNames: System.Linq.Enumerable.Select(Zendrik.ScrapeGame.DesignCatalogue.Models, m => m.name));

    public static void Reset() => _models = null;
}
