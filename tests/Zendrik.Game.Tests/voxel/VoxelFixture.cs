using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>
/// A small game scene of the mode without the game's setup: the tags and layers the cubes use, the cube
/// shapes and scrape-object template registered, and a mode controller with its assets and particles.
/// The controller is switched off so it never starts a level.
/// </summary>
internal sealed class VoxelFixture : IDisposable
{
    private readonly GameWorld _world;

    public ScrapeDesignGameController Controller { get; }
    public GameplayAssets Assets { get; }
    public SceneParticles Particles { get; }

    public VoxelFixture(int seed = 1, params VoxelModel[] models)
    {
        _world = new GameWorld(seed);
        Tags.Define("CubeCollider", "ScrapBase");
        Layers.Define("ScrapCube");
        Layers.Define("ScrapBase");
        CubeShapes.Register();
        ScrapeObjectTemplate.Register();
        BaseTemplates.Register(models);

        var go = new GameObject("Mode");
        Assets = go.AddComponent<GameplayAssets>();
        ScrapeObjectTemplate.FillAssets(Assets, models, ScrapeObjectTemplate.CreateSizeReference(null));
        Assets.ChooseCubeShape();
        Particles = go.AddComponent<SceneParticles>();
        CelebrationBursts.AddTo(Particles, go.transform);
        Controller = go.AddComponent<ScrapeDesignGameController>();
        Controller.enabled = false;
    }

    /// <summary>A fresh scrape object built from <paramref name="model"/> (its base template must be registered).</summary>
    public ScrapeObject Scrape(VoxelModel model)
    {
        var obj = EngineObject.Instantiate(Assets.scrapeObject!);
        obj.gameplayAssets = Assets;
        obj.Create(model);
        return obj;
    }

    public void Dispose() => _world.Dispose();

    public static VoxelModel Model(string name, Vector3Int size, Color[] palette, params VoxelCell[] cells) =>
        new(name, cells, palette, size);

    /// <summary>A w × h × d block whose palette index at each cell is chosen by <paramref name="paletteOf"/>.</summary>
    public static VoxelModel Block(string name, int w, int h, int d, Func<int, int, int, int> paletteOf, int colours)
    {
        var cells = new List<VoxelCell>();
        for (int z = 0; z < d; z++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    cells.Add(new VoxelCell(x, y, z, paletteOf(x, y, z)));
        var palette = Enumerable.Range(0, colours).Select(i => Color.HSVToRGB(i / (float)colours, 0.6f, 0.9f)).ToArray();
        return new VoxelModel(name, cells.ToArray(), palette, new Vector3Int(w, h, d));
    }

    public static List<GameObject> Cubes(VoxelObject v) => v.voxChildrenPositions.Keys.ToList();
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > eps)
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}.");
    }

    public static void Equal(Color expected, Color actual, float eps = 1e-3f)
    {
        if (MathF.Abs(expected.r - actual.r) > eps || MathF.Abs(expected.g - actual.g) > eps ||
            MathF.Abs(expected.b - actual.b) > eps || MathF.Abs(expected.a - actual.a) > eps)
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}.");
    }
}
