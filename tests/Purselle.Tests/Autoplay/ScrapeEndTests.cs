using System;
using System.Collections.Generic;
using System.IO;
using Purselle.Autoplay;
using Purselle.Host;
using Xunit;
using Zendrik;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Purselle.Tests;

/// <summary>
/// The first level played by the bot in this process with uneven frame times, as a window gives them: when
/// the scrape ends and through the showcase, no cube of the bag is left on the bare base.
/// </summary>
public sealed class ScrapeEndTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-scrape-end-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        World.Reset();
        Screen.SetSize(720, 1280);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(12)] // knocked off one cube whose body then slept on with its velocity, on the base's top left
    [InlineData(5)]
    public void Every_cube_has_left_the_base_when_the_showcase_starts_and_while_it_runs(int seed)
    {
        Directory.CreateDirectory(_dir);
        World.Reset(seed);
        World.RethrowExceptions = false;
        Application.isHeadless = true;
        Application.persistentDataPath = _dir;
        Screen.SetSize(720, 1280);
        GameSetup.Install();
        SceneManager.LoadSceneImmediate(0);
        var input = new InputBridge();
        var bot = new AutoplayDriver(new HostOptions { Headless = true, Autoplay = true, Seed = seed });
        int levels = 0;
        Action counted = () => levels++;
        ScrapeDesignGameController.LevelCompleted += counted; // a failed test leaves it on a counter nobody reads
        // frame times between 1/74 and 1/24 s, the same for every run of a seed
        var frames = new Random(seed * 31);
        float time = 0f;
        int frame = 0;
        void Frame()
        {
            float dt = 1f / (24f + (float)frames.NextDouble() * 50f);
            var pointer = PointerFrame.Idle;
            bot.BeforeFrame(new FrameContext(frame, dt, time, true), ref pointer);
            input.Apply(pointer);
            World.Frame(dt);
            time += dt;
            frame++;
        }
        while (frame < 60 * 120 && levels == 0) Frame();
        Assert.True(levels == 1, "the level did not end");
        ScrapeDesignGameController.LevelCompleted -= counted;
        Assert.Equal(0, World.ExceptionCount);

        var voxel = EngineObject.FindObjectOfType<ScrapeObject>()!.ScrapeVoxel;
        Assert.Empty(LeftOnTheBase(voxel));
        for (float until = time + 1.5f; time < until;) Frame(); // the showcase
        Assert.Empty(LeftOnTheBase(voxel));
    }

    /// <summary>Cubes still shown near the place they were built at.</summary>
    private static List<string> LeftOnTheBase(ScrapeVoxel voxel)
    {
        var left = new List<string>();
        foreach (var (cube, built) in voxel.voxChildrenPositions)
        {
            if (cube == null || !cube.activeInHierarchy) continue;
            var r = cube.GetComponent<Renderer>();
            if (r == null || !r.enabled) continue;
            float d = (cube.transform.localPosition - built).Length();
            if (d < 0.3f)
            {
                var rb = cube.GetComponent<Rigidbody>();
                left.Add($"{cube.name}: {d:0.000} from its place, sleeping {rb?.IsSleeping()}, velocity {rb?.velocity}");
            }
        }
        return left;
    }
}
