using System;
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Benchmarks;

/// <summary>
/// A bag of 500, 3,000 and 12,000 front cubes, built as a level builds it, turned in and settled: one frame
/// with the tool moving across it in rows (the paint cubes near it lean, the rest have nothing to do).
/// </summary>
[MemoryDiagnoser]
public class BagFrameBenchmarks
{
    [Params(500, 3000, 12000)]
    public int Cubes { get; set; }

    private ScrapeObject _bag = null!;
    private Transform _tool = null!;
    private Vector3 _lo, _hi;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _bag = BagBench.Build(Cubes);
        _tool = new GameObject("Tool").transform;
        _tool.position = new Vector3(50f, 0f, 0f);
        _bag.ScrapeVoxel.StartCubesEntry(_tool);
        World.Advance(1.5f); // every cube has bobbed and settled
        (_lo, _hi) = BagBench.Extent(_bag);
    }

    [Benchmark]
    public void Frame()
    {
        // rows a tenth of the bag apart, each crossed in 0.4 s
        int row = (_frame / 24) % 10, step = _frame % 24;
        float t = (row % 2 == 0 ? step : 23 - step) / 23f;
        _tool.position = new Vector3(_lo.X + (_hi.X - _lo.X) * t, _lo.Y + (_hi.Y - _lo.Y) * (row + 0.5f) / 10f, _lo.Z - 0.05f);
        _frame++;
        World.Frame(1f / 60f);
    }
}

/// <summary>Tearing down the leftovers of a painted bag: half of a parent's 1,000, 6,000 or 24,000 children destroyed in one frame.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SiblingDestroyBenchmarks
{
    [Params(500, 3000, 12000)]
    public int Destroyed { get; set; }

    private readonly List<GameObject> _doomed = new();
    private GameObject? _parent;

    [GlobalSetup]
    public void Setup() => World.Reset();

    [IterationSetup]
    public void Build()
    {
        _parent = new GameObject("Palette_1");
        _doomed.Clear();
        for (int i = 0; i < Destroyed; i++)
        {
            _ = new GameObject("cube", _parent.transform);
            _doomed.Add(new GameObject("Lookat", _parent.transform));
        }
        World.Frame(1f / 60f);
    }

    [Benchmark]
    public int DestroyHalf()
    {
        foreach (var go in _doomed) EngineObject.Destroy(go);
        World.Frame(1f / 60f);
        return _parent!.transform.childCount;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        if (_parent != null) EngineObject.DestroyImmediate(_parent);
        _parent = null;
    }
}

internal static class BagBench
{
    /// <summary>A square bag of about <paramref name="cubes"/> front cubes with two body layers, scaled to the stage as a level scales it.</summary>
    public static ScrapeObject Build(int cubes)
    {
        World.Reset();
        GameSetup.Install();
        int w = (int)MathF.Round(MathF.Sqrt(cubes));
        var cells = new List<VoxelCell>();
        for (int z = 0; z < 3; z++)
            for (int y = 0; y < w; y++)
                for (int x = 0; x < w; x++)
                    cells.Add(new VoxelCell(x, y, z, z == 0 ? (x * 4 / w) : 4));
        var model = new VoxelModel("bench_bag_" + w, cells.ToArray(),
            new[] { Color.red, Color.green, Color.blue, Color.white, Color.gray }, new Vector3Int(w, w, 3));
        BaseTemplates.Register(new[] { model });
        var go = new GameObject("Mode");
        go.SetActive(false);
        var assets = go.AddComponent<GameplayAssets>();
        ScrapeObjectTemplate.FillAssets(assets, new[] { model }, ScrapeObjectTemplate.CreateSizeReference(null));
        go.AddComponent<ScrapeDesignGameController>().enabled = false;
        go.SetActive(true);
        var bag = LevelRecipes.CreateScrapeObject(new GameObject("Level").AddComponent<Level>(), assets, model);
        bag.gameObject.SetActive(true);
        World.Frame(1f / 60f);
        return bag;
    }

    public static (Vector3 lo, Vector3 hi) Extent(ScrapeObject bag)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var r in bag.ScrapeVoxel.GetComponentsInChildren<Renderer>())
        {
            lo = Vector3.Min(lo, r.transform.position);
            hi = Vector3.Max(hi, r.transform.position);
        }
        return (lo, hi);
    }
}
