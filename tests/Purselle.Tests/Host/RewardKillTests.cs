using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Purselle.Tests;

/// <summary>The game killed around a level's pay and started again: every level is paid exactly once.</summary>
[Collection(Zendrik.Testing.ChildProcesses.Name)]
public sealed class RewardKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-rewardkill-" + Guid.NewGuid().ToString("N"));

    public RewardKillTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // level 4 is a bonus level: it pays coins and a key
    private static void Seed(string data) =>
        File.WriteAllText(Path.Combine(data, "UserData.txt"),
            "{\"userdataCreatedTime\":\"2026-01-01T10:00:00.0000000+00:00\",\"version\":1,\"level\":4,\"primaryCurrency\":100,\"chestRoomOpenKeyCount\":0,\"lastKeyCollectedLevel\":0,\"bgColorRadial\":0,\"scrapObjectIndex\":3}");

    private static JsonElement Record(string data) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "UserData.txt"))).RootElement.Clone();

    private static JsonElement[] ReportLevels(string file) =>
        File.Exists(file) ? JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("levels").EnumerateArray().Select(e => e.Clone()).ToArray() : Array.Empty<JsonElement>();

    /// <summary>What a reported level paid by the game's rule: its scrape tasks' cubes all knocked off.</summary>
    private static long Pay(JsonElement level)
    {
        int removed = level.GetProperty("tasks").EnumerateArray().Zip(level.GetProperty("cubes").EnumerateArray())
            .Where(p => p.First.GetString()!.Contains("Scrap") && !p.First.GetString()!.Contains("Paint"))
            .Sum(p => p.Second.GetInt32());
        return Zendrik.Rewards.CoinsFor(level.GetProperty("buildIndex").GetInt32() == 2, removed);
    }

    /// <summary>Starts the bot on <paramref name="data"/> and kills it (SIGKILL) once <paramref name="killWhen"/> holds, or after 60 s.</summary>
    private static void RunAndKill(string data, string report, Func<bool> killWhen)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HostProcess.Executable);
        foreach (var a in new[] { "--headless", "--autoplay", "--seed", "1", "--data-dir", data, "--report", report }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60) && !killWhen()) System.Threading.Thread.Sleep(2);
        if (!p.HasExited) p.Kill(); // SIGKILL on Unix
        p.WaitForExit();
    }

    private static JsonElement PlayOne(string data, string report)
    {
        var (code, _, stderr) = HostProcess.Run(null, data, "--headless", "--autoplay", "--levels", "1", "--seed", "2", "--data-dir", data, "--report", report);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return ReportLevels(report).Single();
    }

    [Fact]
    public void Killed_right_after_a_bonus_level_was_paid_the_restart_goes_on_to_the_next_level_and_pays_it_alone()
    {
        var data = Path.Combine(_dir, "after");
        Directory.CreateDirectory(data);
        Seed(data);
        var first = Path.Combine(data, "first.json");
        // the report of a finished level is written in the frame its pay was saved
        RunAndKill(data, first, () => ReportLevels(first).Length > 0);
        var paid = ReportLevels(first).First();
        Assert.Equal(4, paid.GetProperty("level").GetInt64());
        var killed = Record(data);
        Assert.Equal(5, killed.GetProperty("level").GetInt64());
        Assert.Equal(100 + Pay(paid), killed.GetProperty("primaryCurrency").GetInt64());
        Assert.Equal(1, killed.GetProperty("chestRoomOpenKeyCount").GetInt32());

        var next = PlayOne(data, Path.Combine(data, "second.json"));
        Assert.Equal(5, next.GetProperty("level").GetInt64());
        var after = Record(data);
        Assert.Equal(6, after.GetProperty("level").GetInt64());
        Assert.Equal(100 + Pay(paid) + Pay(next), after.GetProperty("primaryCurrency").GetInt64());
        Assert.Equal(1, after.GetProperty("chestRoomOpenKeyCount").GetInt32());
        Assert.Equal(4, after.GetProperty("lastKeyCollectedLevel").GetInt64());
    }

    [Fact]
    public void Killed_in_the_middle_of_a_bonus_level_the_restart_plays_it_again_and_pays_it_once()
    {
        var data = Path.Combine(_dir, "during");
        Directory.CreateDirectory(data);
        Seed(data);
        var first = Path.Combine(data, "first.json");
        var started = Stopwatch.StartNew();
        // the bonus level takes well over a second of wall time; its first task is long under way by then
        RunAndKill(data, first, () => started.ElapsedMilliseconds > 900);
        var killed = Record(data);
        if (killed.GetProperty("level").GetInt64() != 4) return; // a very fast machine finished the level first: the other test covers that
        Assert.Equal(100, killed.GetProperty("primaryCurrency").GetInt64());
        Assert.Equal(0, killed.GetProperty("chestRoomOpenKeyCount").GetInt32());

        var replay = PlayOne(data, Path.Combine(data, "second.json"));
        Assert.Equal(4, replay.GetProperty("level").GetInt64());
        var after = Record(data);
        Assert.Equal(5, after.GetProperty("level").GetInt64());
        Assert.Equal(100 + Pay(replay), after.GetProperty("primaryCurrency").GetInt64());
        Assert.Equal(1, after.GetProperty("chestRoomOpenKeyCount").GetInt32());
        Assert.Equal(4, after.GetProperty("lastKeyCollectedLevel").GetInt64());
    }
}
