using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Purselle.Autoplay;
using Purselle.Host;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Benchmarks;

/// <summary>Where the repository is, whichever folder BenchmarkDotNet runs the benchmarks from.</summary>
internal static class Repo
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purselle.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Purselle.sln not found above " + AppContext.BaseDirectory);
    }

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The Release build of the game (built with the benchmarks, which reference it).</summary>
    public static string Executable => Path.Combine(Root, "src", "Purselle", "bin", "Release", "net10.0", "Purselle.dll");

    public static string TempFolder(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "purselle-bench-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>
/// Building the largest packaged bag, and a 3,000-cell model, into cubes (as a level does at its start),
/// against creating as many empty objects.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)] // one build per iteration, torn down after it
public class ModelBuildBenchmarks
{
    public enum Model { LargestPackaged, Cells3000 }

    [Params(Model.LargestPackaged, Model.Cells3000)]
    public Model Which;

    private VoxelModel _model = null!;
    private ScrapeObject _template = null!;
    private ScrapeObject? _built;
    private GameObject? _empty;
    private int _cubes;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Tags.Define("CubeCollider", "ScrapBase");
        Layers.Define("ScrapCube");
        Layers.Define("ScrapBase");
        var packaged = VoxelModelLibrary.LoadPackaged(Repo.Content);
        if (Which == Model.LargestPackaged)
            _model = packaged.OrderByDescending(m => m.voxels.Length).First();
        else
        {
            var cells = new List<VoxelCell>();
            for (int y = 0; y < 50; y++)
                for (int x = 0; x < 60; x++)
                    cells.Add(new VoxelCell(x, y, 0, (x / 10 + y / 10) % 4));
            _model = new VoxelModel("cells3000", VoxelModel.WithVisibleFaces(cells),
                new[] { Color.red, Color.green, Color.blue, Color.white }, new Vector3Int(60, 50, 1));
        }
        CubeShapes.Register();
        ScrapeObjectTemplate.Register();
        BaseTemplates.Register(new[] { _model });
        var go = new GameObject("Mode");
        go.SetActive(false);
        var assets = go.AddComponent<GameplayAssets>();
        ScrapeObjectTemplate.FillAssets(assets, new[] { _model }, ScrapeObjectTemplate.CreateSizeReference(null));
        go.AddComponent<ScrapeDesignGameController>().enabled = false;
        go.SetActive(true);
        _template = assets.scrapeObject!;
        Resources.Load<GameObject>(ScrapeObject.BasePathPrefix + _model.name); // the base mesh is built once, on first load
        // how many cubes one build makes: the baseline creates as many objects
        Build();
        _cubes = _built!.ScrapeVoxel.TotalCubes;
        Console.WriteLine($"// {Which}: model '{_model.name}', {_model.voxels.Length} cells, {_cubes} cubes per build");
        Cleanup();
    }

    [Benchmark(Baseline = true)]
    public GameObject EmptyObjects()
    {
        var root = new GameObject("Empty");
        for (int i = 0; i < _cubes; i++) new GameObject("cube", root.transform);
        return _empty = root;
    }

    [Benchmark]
    public int Build()
    {
        _built = EngineObject.Instantiate(_template);
        _built.Create(_model);
        return _built.ScrapeVoxel.TotalCubes;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        if (_built != null) EngineObject.DestroyImmediate(_built.gameObject);
        if (_empty != null) EngineObject.DestroyImmediate(_empty);
        _built = null;
        _empty = null;
    }
}

/// <summary>
/// A steady frame of the real game's first level, reached by the bot: the finger up, and the finger held
/// and moving in a circle above the bag. Steady state: no managed allocation expected.
/// </summary>
[MemoryDiagnoser]
public class SteadyLevelFrameBenchmarks
{
    private InputBridge _input = null!;
    private int _frame;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Repo.TempFolder("frame");
        World.Reset(1);
        World.RethrowExceptions = false;
        Application.isHeadless = true;
        Application.persistentDataPath = _data;
        Screen.SetSize(720, 1280);
        VoxelModelLibrary.ContentRoot = Repo.Content;
        Resources.ContentRoot = Repo.Content;
        GameSetup.Install();
        SceneManager.LoadSceneImmediate(0);
        _input = new InputBridge();
        var bot = new AutoplayDriver(new HostOptions { Headless = true, Autoplay = true });
        // home screen, the bot's tap, and a few seconds of painting: the level is running
        for (int f = 0; f < 400; f++)
        {
            var p = PointerFrame.Idle;
            bot.BeforeFrame(new FrameContext(f, 1f / 60f, f / 60f, true), ref p);
            _input.Apply(p);
            World.Frame(1f / 60f);
        }
        if (World.ExceptionCount > 0) throw new InvalidOperationException("the game logged exceptions while reaching the level");
        var paint = EngineObject.FindObjectOfType<ScrapCubePaintTask>();
        Console.WriteLine($"// level running: paint task {(paint != null && paint.isActiveAndEnabled ? "active" : "not active")}, objects {World.Census().objects}, bodies {Physics.bodyCount}");
        for (int i = 0; i < 120; i++) IdleFrame();
        for (int i = 0; i < 120; i++) DraggingFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (World.ExceptionCount > 0) Console.WriteLine($"// {World.ExceptionCount} exception(s) logged during the benchmark");
        World.Reset();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame()
    {
        _input.Apply(PointerFrame.Idle);
        World.Frame(1f / 60f);
    }

    private static readonly TouchPoint[] NoTouches = [];

    [Benchmark]
    public void DraggingFrame()
    {
        _frame++;
        float a = _frame * 0.1f;
        var pointer = new PointerFrame { Position = new Vector2(360 + 200 * MathF.Cos(a), 1180 + 40 * MathF.Sin(a)), Held = true, Touches = NoTouches };
        _input.Apply(pointer);
        World.Frame(1f / 60f);
    }
}

/// <summary>
/// The game as a player starts it: a fresh process each time. Baseline: the same executable printing its
/// usage. Start-up ends on the first frame the home screen takes input; a level is the first (regular) level
/// played by the bot on a fresh data folder, from start-up to the level-complete screen plus the host's
/// two-second grace. The game's own timing lines (PURSELLE_DIAG=timing) give the level's wall and game time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class GameProcessBenchmarks
{
    private readonly List<(double wallMs, double gameS)> _levels = new();
    private readonly List<(double wallMs, double gameS)> _homes = new();

    private string Run(string diag, params string[] args)
    {
        var data = Repo.TempFolder("run");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Repo.Executable);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            psi.Environment["PURSELLE_DIAG"] = diag;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"Purselle {string.Join(' ', args)} exited {p.ExitCode}: {err.Result}");
            return output;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    private static (double, double) Figures(string output, string line)
    {
        var m = Regex.Match(output, line + @".*wall-ms=([\d.]+).*game-s=([\d.]+)");
        if (!m.Success) throw new InvalidOperationException($"no '{line}' line in: {output}");
        return (double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Benchmark(Baseline = true)]
    public string Usage() => Run("", "--help");

    [Benchmark]
    public void StartToHomeInteractive() => _homes.Add(Figures(Run("timing,quit-at-home", "--headless"), "diag home-interactive"));

    [Benchmark]
    public void OneRegularLevel() =>
        _levels.Add(Figures(Run("timing", "--headless", "--autoplay", "--levels", "1", "--seed", "1"), "diag level-time level=1"));

    [GlobalCleanup]
    public void Report()
    {
        if (_homes.Count > 0)
            Console.WriteLine($"// home screen interactive: {_homes.Average(h => h.wallMs):0} ms wall after process start (mean of {_homes.Count}), {_homes[0].gameS:0.00} s of game time (loading screen)");
        if (_levels.Count > 0)
        {
            double wall = _levels.Average(l => l.wallMs) / 1000, game = _levels.Average(l => l.gameS);
            Console.WriteLine($"// first regular level, from home interactive to level complete: {wall * 1000:0} ms wall, {game:0.00} s game time, {game / wall:0.0} game seconds per wall second (mean of {_levels.Count})");
        }
    }
}
