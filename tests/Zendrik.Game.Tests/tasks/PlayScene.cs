using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Reflection;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>
/// The real game booted as the host boots it, up to the game scene of the player level, with the scene's
/// models replaced by one small test model so the cubes are few and easy to reach. Sound events are captured.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly GameWorld _world;

    public ScrapeDesignGameController Controller { get; }
    public VoxelModel Model { get; }

    public PlayScene(VoxelModel model, long playerLevel = 1, Action<UserData>? record = null)
    {
        _world = new GameWorld();
        Model = model;
        var gm = GameManagerTests.Boot(playerLevel);
        BaseTemplates.Register(new[] { model });
        if (record != null)
        {
            var c = UserDataController.getController();
            if (c.userData == null) c.initialize();
            record(c.userData!);
        }
        gm.CheckAndStartGame();
        Assert.True(GameManagerTests.RunUntilScene(playerLevel % 4 == 0 ? GameSetup.BonusSceneIndex : GameSetup.RegularSceneIndex));
        Controller = ScrapeDesignGameController.GetInstance()!;
        // the level is built a tenth of a second after the scene starts: the test model is in place by then
        Controller.GameplayAssets.ScrapeStructures = new[] { model };
        AudioSystem.captureEvents = true;
        Assert.True(World.RunUntil(() => Controller.currentPlayingLevel?.currentPlayingTask != null, 2f));
    }

    public Level Level => Controller.currentPlayingLevel!;

    public Task Current => Level.currentPlayingTask!;

    /// <summary>Runs until the level plays a task of type T that is not complete yet, then until it executes and its cubes can be touched.</summary>
    public T WaitFor<T>(float maxSeconds = 5f) where T : Task
    {
        Assert.True(World.RunUntil(() => Level.currentPlayingTask is T t && !t.IsComplete() && t.isActiveAndEnabled, maxSeconds),
            $"no {typeof(T).Name} started; current: {Level.currentPlayingTask?.GetType().Name}");
        var task = (T)Current;
        // the object turns in (0.5 s) and every cube bobs (at most 0.8 s); execution starts 0.1 s after load
        World.Advance(1.4f);
        return task;
    }

    /// <summary>Skips the paint step (as the next button does) and waits for the scrape task on the same object.</summary>
    public CubeScrapeTask ToScrape()
    {
        WaitFor<ScrapCubePaintTask>().ForceComplete();
        return WaitFor<CubeScrapeTask>();
    }

    public static bool Executing(Task t) => (bool)typeof(Task).GetField("isExecuting", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(t)!;

    public static bool NextEnabled(Task t) => (bool)typeof(Task).GetField("nextBtnEnabled", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(t)!;

    /// <summary>Every cube of a scrape object, in build order.</summary>
    public static List<GameObject> Cubes(ScrapeObject obj) => VoxelFixture.Cubes(obj.ScrapeVoxel);

    /// <summary>Sound events captured since the last call, in order.</summary>
    public static List<AudioEvent> DrainSounds()
    {
        var list = new List<AudioEvent>();
        while (AudioSystem.TryDequeue(out var e)) list.Add(e);
        return list;
    }

    public static List<AudioEvent> CubeSounds(IEnumerable<AudioEvent> events) =>
        events.Where(e => e.type == AudioEventType.Play && ReferenceEquals(e.source, ScrapeAudioHandler.instance!.cachedTaskAudioSource)).ToList();

    public static List<AudioEvent> CompletionSounds(IEnumerable<AudioEvent> events) =>
        events.Where(e => e.type == AudioEventType.OneShot && ReferenceEquals(e.source, ScrapeAudioHandler.instance!.cachedTaskCompleteAudioSource)).ToList();

    public void Dispose() => _world.Dispose();

    /// <summary>A block of w × h cubes, one cell deep, with a cell left empty between neighbours when <paramref name="spaced"/>.</summary>
    public static VoxelModel Block(string name, int w, int h, bool spaced = false, int colours = 2)
    {
        int step = spaced ? 2 : 1;
        var cells = new List<VoxelCell>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                cells.Add(new VoxelCell(x * step, y * step, 0, (x + y) % colours));
        var palette = Enumerable.Range(0, colours).Select(i => Color.HSVToRGB(i / (float)colours, 0.6f, 0.9f)).ToArray();
        return new VoxelModel(name, cells.ToArray(), palette, new Vector3Int((w - 1) * step + 1, (h - 1) * step + 1, 1));
    }
}

/// <summary>One finger on the screen, fed as the device feeds it: a screen point per frame, aimed at points of the touch surface.</summary>
internal sealed class Finger
{
    private const int Id = 0;
    /// <summary>The z where the touch ray meets the touch surface.</summary>
    public const float SurfaceZ = 0.015f; // the front face of the touch surface

    public Vector2 Last { get; private set; }
    public bool Down { get; private set; }

    /// <summary>Frames of a sixtieth until a physics step has run: touches reach the game in physics steps.</summary>
    public static void Step()
    {
        float before = Time.fixedTime;
        do World.Frame(PlayScene.Frame); while (Time.fixedTime == before);
    }

    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static Vector3 OnSurface(Vector3 world) => new(world.X, world.Y, SurfaceZ);

    /// <summary>Puts the finger down over a world point and plays until the game has seen it.</summary>
    public void Press(Vector3 world)
    {
        Last = ScreenOf(OnSurface(world));
        InputFeed.TouchBegin(Id, Last);
        Down = true;
        Step();
    }

    /// <summary>Moves the finger to a world point and plays until the game has seen it.</summary>
    public void MoveTo(Vector3 world)
    {
        Last = ScreenOf(OnSurface(world));
        InputFeed.TouchMove(Id, Last);
        Step();
    }

    /// <summary>Moves to a screen point and plays until the game has seen it.</summary>
    public void MoveToScreen(Vector2 screen)
    {
        Last = screen;
        InputFeed.TouchMove(Id, Last);
        Step();
    }

    /// <summary>Drags in a straight line to a world point over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames)
    {
        for (int i = 1; i <= frames; i++) MoveTo(Vector3.Lerp(from, to, i / (float)frames));
    }

    public void Lift()
    {
        InputFeed.TouchEnd(Id, Last);
        Down = false;
        Step();
    }

    /// <summary>
    /// One stroke per row of cubes, left to right, slow enough that the tool keeps up, lifting between rows;
    /// stops as soon as <paramref name="done"/> holds.
    /// </summary>
    public void SweepRows(IEnumerable<GameObject> cubes, Func<bool> done, float margin = 0.4f, int framesPerRow = 60)
    {
        var rows = cubes.Where(c => c != null).Select(c => c.transform.position)
            .GroupBy(p => MathF.Round(p.Y, 2)).OrderByDescending(g => g.Key).ToList();
        foreach (var row in rows)
        {
            if (done()) return;
            float y = row.Key;
            float x0 = row.Min(p => p.X) - margin, x1 = row.Max(p => p.X) + margin;
            var from = new Vector3(x0, y, 0);
            Press(from);
            for (int i = 0; i < 6 && !done(); i++) World.Frame(PlayScene.Frame); // the tool settles where the finger landed
            for (int i = 1; i <= framesPerRow && !done(); i++) MoveTo(Vector3.Lerp(from, new Vector3(x1, y, 0), i / (float)framesPerRow));
            if (Down) Lift();
        }
    }
}
