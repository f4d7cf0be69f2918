/*
 * Builds a scene of cubes, particle bursts, a trail and a canvas, then times a frame of it without
 * drawing anything. Step moves the trail and advances the world. Frame calls Step, lays out the
 * UI, reads the bounds of each mesh renderer and asks whether the pointer is over the UI. Setup
 * runs the same Step beforehand so that measuring starts on a scene already in motion.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendrik.Engine;

namespace Purselle.Benchmarks;

/// <summary>
/// The engine side of drawing one busy frame: 3,000 cube renderers walked with their world bounds, particle
/// bursts and a trail stepping, a HUD-sized UI laid out and hit-tested. Steady state: no allocation expected.
/// </summary>
[MemoryDiagnoser]
public class PresentationFrameBenchmarks
{
    private const int Cubes = 3000;
    private TrailRenderer _trail = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(1);
        var mesh = Mesh.CreateCube();
        var mat = new Material { name = "Cube" };
        for (int i = 0; i < Cubes; i++)
        {
            var go = new GameObject("cube" + i);
            go.transform.localPosition = new Vector3(i % 60, i / 60 % 50, 0) * 0.1f;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        for (int i = 0; i < 4; i++)
        {
            var ps = new GameObject("burst" + i).AddComponent<ParticleSystem>();
            ps.main.maxParticles = 200;
            ps.main.startLifetime = 1f;
            // At 150 a second and a lifetime of 1 s, about 150 particles are alive per burst,
            // below the cap of 200.
            ps.emission.rateOverTime = 150f;
        }
        _trail = new GameObject("trail").AddComponent<TrailRenderer>();

        var canvasGo = new GameObject("Canvas", null, ui: true);
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        for (int i = 0; i < 60; i++)
        {
            var img = new GameObject("panel" + i, canvasGo.transform, ui: true);
            // Scatters the panels without a random source, so the layout is the same in each run:
            // panel 50 sits at (100, 200).
            img.rectTransform.anchoredPosition = new Vector2(i * 7 % 500 - 250, i * 13 % 900 - 450);
            img.AddComponent<Image>();
            var label = new GameObject("label", img.transform, ui: true).AddComponent<Text>();
            label.text = "42";
            if (i % 10 == 0) img.AddComponent<Button>();
        }
        InputFeed.SetMousePosition(360, 640);
        // 120 frames are 2 s, twice the particle lifetime, so births and deaths balance before
        // measuring.
        for (int i = 0; i < 120; i++) Step();
    }

    private void Step()
    {
        _frame++;
        // Advances 0.05 a frame and jumps back to 0 after 100 frames, so the trail keeps getting
        // new positions within a bounded range.
        _trail.transform.position = new Vector3(_frame % 100 * 0.05f, 0, 0);
        World.Frame(1f / 60f);
    }

    [Benchmark]
    public float Frame()
    {
        Step();
        UISystem.Layout();
        // Returning the sum keeps the bounds reads and the hit test from being optimised away as
        // unused.
        float sum = 0;
        foreach (var r in RenderSystem.MeshRenderers) sum += r.bounds.center.X;
        if (EventSystem.current.IsPointerOverGameObject()) sum += 1;
        return sum;
    }
}
