/*
 * Measures putting a 3,000-child hierarchy into the world in two ways: by creating bare objects
 * one by one, and by instantiating a template whose children carry a mesh, a collider and a body.
 * Setup builds that template once, and both benchmarks only read the shared child count or the
 * template. Each leaves its new root in _last, which Cleanup destroys between iterations, outside
 * the measured time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendrik.Engine;

namespace Purselle.Benchmarks;

/// <summary>Cloning a 3,000-child hierarchy of cube-like objects, against creating as many bare objects.</summary>
[MemoryDiagnoser]
public class CloneBenchmarks
{
    private const int Children = 3000;
    private GameObject _template = null!;
    private GameObject? _last;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _template = GameObject.CreateTemplate("Bag");
        var mesh = Mesh.CreateCube("Cube");
        var material = new Material { name = "Cube" };
        for (int i = 0; i < Children; i++)
        {
            var c = new GameObject("(" + i + ")", _template.transform);
            // Fills a 30 x 10 x 10 block by integer division: child 641 lands at (11, 1, 2).
            c.transform.localPosition = new Vector3(i % 30, i / 30 % 10, i / 300);
            c.AddComponent<MeshFilter>().sharedMesh = mesh;
            c.AddComponent<MeshRenderer>().sharedMaterial = material;
            c.AddComponent<BoxCollider>();
            c.AddComponent<Rigidbody>().isKinematic = true;
        }
    }

    [IterationCleanup]
    public void Cleanup()
    {
        if (_last != null) EngineObject.DestroyImmediate(_last);
        _last = null;
    }

    [Benchmark(Baseline = true)]
    public GameObject CreateEmptyObjects()
    {
        var root = new GameObject("Empty");
        for (int i = 0; i < Children; i++) new GameObject("(" + i + ")", root.transform);
        return _last = root;
    }

    [Benchmark]
    public GameObject CloneHierarchy() => _last = EngineObject.Instantiate(_template);
}
