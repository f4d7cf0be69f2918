using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Purselle.Tests;

/// <summary>The atelier played by the bot in a child process, and a recipe name the game does not know.</summary>
[Collection(Zendrik.Testing.ChildProcesses.Name)]
public sealed class AtelierRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-atelier-" + Guid.NewGuid().ToString("N"));

    public AtelierRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_atelier_recipe_plays_every_design_task_in_order_to_completion()
    {
        string report = Path.Combine(_dir, "r.json");
        var (code, _, stderr) = HostProcess.Run(null, _dir,
            "--headless", "--autoplay", "--recipe", "atelier", "--levels", "1", "--seed", "1", "--data-dir", _dir, "--report", report);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        var level = doc.RootElement.GetProperty("levels").EnumerateArray().Single();
        Assert.Equal(new[]
        {
            "DesignInvertScrapeTask", "ScrapBasePaintTask",
            "DesignCubeArrangeTask", "ArtCubeIronTask", "DesignCubeScrapTask", "DesignInvertScrapeTask",
            "ScrapBasePaintTask", "ScrapBaseColorTask", "ArtPiecesArrangeTask",
        }, level.GetProperty("tasks").EnumerateArray().Select(t => t.GetString()));
        Assert.All(level.GetProperty("completed").EnumerateArray(), c => Assert.True(c.GetBoolean()));

        // what each task works through: every design task has a count, and the counts hang together
        var cubes = level.GetProperty("cubes").EnumerateArray().Select(c => c.GetInt32()).ToArray();
        Assert.All(cubes, n => Assert.True(n > 0, string.Join(", ", cubes)));
        Assert.Equal(cubes[2], cubes[3]);      // the same design's cubes are arranged, then ironed
        Assert.Equal(4 * cubes[3], cubes[4]);  // and each falls apart into four pieces
        Assert.Equal(3, cubes[8]);             // three designs go into the frame
    }

    [Fact]
    public void An_unknown_recipe_is_a_usage_error_naming_the_recipes()
    {
        var (code, _, stderr) = HostProcess.Run(null, _dir, "--headless", "--recipe", "bakery", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("--recipe 'bakery' is not a level recipe", stderr);
        Assert.Contains("Usage:", stderr);
        Assert.Contains("regular, atelier", stderr);
    }
}
