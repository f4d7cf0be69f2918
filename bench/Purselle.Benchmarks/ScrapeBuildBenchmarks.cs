/*
 * Times turning a voxel model into a bag of cubes. Setup registers the shapes, templates and base
 * for one generated model and keeps the bag template and assets. Build then instantiates that
 * template, hands it the assets and creates the cubes, and Cleanup destroys the result so that the
 * next iteration does not start with the old bag in the world.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Benchmarks;

/// <summary>Building a bag of 500, 3,000 or 12,000 cubes (its front layer, 25 × 20 to 120 × 100) over its base, as a level does at its start.</summary>
[MemoryDiagnoser]
[InvocationCount(1)] // one build per iteration, torn down after it
public class ScrapeBuildBenchmarks
{
    private VoxelModel _model = null!;
    private ScrapeObject _template = null!;
    private GameplayAssets _assets = null!;
    private ScrapeObject? _built;

    [Params(500, 3000, 12000)]
    public int Cubes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Tags.Define("CubeCollider", "ScrapBase");
        Layers.Define("ScrapCube");
        Layers.Define("ScrapBase");
        // 6 : 5 fronts, as the 3,000-cube one always was
        int w = Cubes switch { 500 => 25, 3000 => 60, _ => 120 }, h = Cubes / w;
        var cells = new List<VoxelCell>();
        // Cubes counts the front layer only. The model has three equal layers, so 500 means 25 x
        // 20 x 3 = 1,500 cells.
        for (int z = 0; z < 3; z++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    cells.Add(new VoxelCell(x, y, z, (x / 10 + y / 10) % 4));
        _model = new VoxelModel("bench", cells.ToArray(),
            new[] { Color.red, Color.green, Color.blue, Color.white }, new Vector3Int(w, h, 3));

        CubeShapes.Register();
        ScrapeObjectTemplate.Register();
        BaseTemplates.Register(new[] { _model });
        var go = new GameObject("Mode");
        // Kept inactive until the assets are filled and the controller is disabled, so the object
        // is switched on only once it is complete.
        go.SetActive(false);
        var assets = go.AddComponent<GameplayAssets>();
        ScrapeObjectTemplate.FillAssets(assets, new[] { _model }, ScrapeObjectTemplate.CreateSizeReference(null));
        assets.ChooseCubeShape();
        _assets = assets;
        go.AddComponent<ScrapeDesignGameController>().enabled = false;
        go.SetActive(true);
        _template = assets.scrapeObject!;
        Resources.Load<GameObject>(ScrapeObject.BasePathPrefix + _model.name); // the base mesh is built once, on first load
    }

    [Benchmark]
    public int Build()
    {
        _built = EngineObject.Instantiate(_template);
        // Has to come before Create, which builds the cubes from the bag as it is set up at that
        // point.
        _built.gameplayAssets = _assets;
        _built.Create(_model);
        return _built.ScrapeVoxel.TotalCubes;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        // Destroys the whole object, not just the component, and at once, since no frame runs
        // between iterations to carry out a delayed destroy.
        if (_built != null) EngineObject.DestroyImmediate(_built.gameObject);
        _built = null;
    }
}
