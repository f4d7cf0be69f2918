using System;
using System.Diagnostics;
using System.Linq;
using System.Numerics;
using System.Text;
using System.Threading;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>
/// The same scene plays out bit for bit the same in every process: replays depend on it. Hash tables seeded per
/// process (HashCode, strings) must not decide the order in which the solver meets contacts, so the scene is
/// also played in child processes of this test assembly (see <see cref="TestProgram"/>).
/// </summary>
[Collection(Zendrik.Testing.ChildProcesses.Name)]
public class DeterminismTests
{
    public DeterminismTests() => World.Reset();

    /// <summary>Flag that makes the test assembly play <see cref="PileAndSweep"/> and print its digest.</summary>
    public const string PlayFlag = "--play-physics-scene";

    /// <summary>
    /// A block of cubes dropped on a floor, through which a kinematic tool then sweeps: many contacts begin
    /// in the same step, so their order matters to the solver. The digest is every pose's bits and the
    /// tool's contact messages.
    /// </summary>
    public static string PileAndSweep()
    {
        World.Reset();
        var cubes = (from x in Enumerable.Range(0, 4)
                     from y in Enumerable.Range(0, 4)
                     from z in Enumerable.Range(0, 4)
                     select Build.Cube($"c{x}{y}{z}", new Vector3(x * 0.21f, 0.3f + y * 0.21f, z * 0.21f), 0.2f, kinematic: false)).ToArray();
        var floor = Build.Cube("floor", new Vector3(0.3f, -0.5f, 0.3f), 1f);
        floor.transform.localScale = new Vector3(4, 1, 4);
        var tool = Build.Cube("tool", new Vector3(-0.6f, 0.15f, 0.3f), 0.25f, kinematic: true, gravity: false);
        Build.Steps(40);
        for (int s = 1; s <= 30; s++)
        {
            tool.Body().MovePosition(new Vector3(-0.6f + 1.8f * s / 30f, 0.15f, 0.3f));
            Build.Steps(1);
        }
        Build.Steps(10);
        var digest = new StringBuilder();
        foreach (var c in cubes)
        {
            var p = c.transform.position;
            var q = c.transform.rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) digest.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
            digest.Append(' ');
        }
        digest.Append(string.Join(",", tool.Log().collisionEnter)).Append('|').Append(string.Join(",", tool.Log().collisionExit));
        return digest.ToString();
    }

    [Fact]
    public void A_pile_knocked_by_a_tool_ends_the_same_in_another_process()
    {
        var here = PileAndSweep();
        Assert.Equal(here, PileAndSweep()); // and again in this one
        // most cubes moved: the scene is not trivially the same
        Assert.True(here.Split(' ').Distinct().Count() > 60);
        for (int run = 0; run < 2; run++)
        {
            var (code, stdout, stderr) = PlayInChild();
            Assert.True(code == 0, stderr);
            Assert.Equal(here, stdout.Trim());
        }
    }

    [Fact]
    public void The_physics_warm_up_leaves_the_engine_untouched_and_the_pile_plays_the_same()
    {
        var here = PileAndSweep();

        World.Reset();
        int layers = 32;
        var ignored = (from a in Enumerable.Range(0, layers) from b in Enumerable.Range(0, layers) select Physics.GetIgnoreLayerCollision(a, b)).ToArray();
        Physics.WarmUp();
        // it made no world, body or pair rule of the engine's, and left its settings alone
        Assert.Null(Physics.JitterWorld);
        Assert.Equal(0, Physics.bodyCount);
        Assert.Equal(ignored, (from a in Enumerable.Range(0, layers) from b in Enumerable.Range(0, layers) select Physics.GetIgnoreLayerCollision(a, b)).ToArray());
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.gravity);
        Assert.Empty(EngineObject.FindObjectsOfType<Transform>(includeInactive: true));

        Assert.Equal(here, PileAndSweep());
        // and in a process whose warm-up runs in the background from its start, as the game's does: the first
        // world waits for it, and the pile played after it is the same
        var (code, stdout, stderr) = PlayInChild(WarmUpFlag);
        Assert.True(code == 0, stderr);
        Assert.Equal(here + " warm-up done", stdout.Trim());
        // and where the warm-up ends before any world, and the game's thread then steps a world of its own
        (code, stdout, stderr) = PlayInChild(IdleWarmUpFlag);
        Assert.True(code == 0, stderr);
        Assert.Equal(here + " warmed up here", stdout.Trim());
    }

    public const string WarmUpFlag = "--warm-up-first";
    public const string IdleWarmUpFlag = "--warm-up-while-idle";

    private static (int code, string stdout, string stderr) PlayInChild(string? extra = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
        psi.ArgumentList.Add(PlayFlag);
        if (extra != null) psi.ArgumentList.Add(extra);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the child process did not finish within 60 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>The test assembly's entry point: plays a scene for <see cref="DeterminismTests"/> in a process of its own.</summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == DeterminismTests.PlayFlag)
        {
            Console.WriteLine(DeterminismTests.PileAndSweep());
            return 0;
        }
        if (args.Length == 2 && args[0] == DeterminismTests.PlayFlag && args[1] == DeterminismTests.WarmUpFlag)
        {
            Physics.StartWarmUp();
            // the first world is made while the warm-up runs: it waits for it
            World.Reset();
            Build.Cube("first", Vector3.Zero, 0.2f, kinematic: false);
            Build.Steps(1);
            bool running = Physics.WarmUpRunning;
            Console.WriteLine(DeterminismTests.PileAndSweep() + (running ? " warm-up still running" : " warm-up done"));
            return 0;
        }
        if (args.Length == 2 && args[0] == DeterminismTests.PlayFlag && args[1] == DeterminismTests.IdleWarmUpFlag)
        {
            Physics.StartWarmUp();
            // frames without a world, as on the home screen, until the warm-up has ended and this thread has had its own
            World.Reset();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!Physics.WarmedUpHere && DateTime.UtcNow < until) { Build.Steps(1); Thread.Sleep(5); }
            bool here = Physics.WarmedUpHere && Physics.JitterWorld == null;
            Console.WriteLine(DeterminismTests.PileAndSweep() + (here ? " warmed up here" : " not warmed up here"));
            return 0;
        }
        Console.Error.WriteLine($"This is a test assembly; run it with {DeterminismTests.PlayFlag} to play the determinism scene.");
        return 2;
    }
}
