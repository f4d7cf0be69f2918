using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Purselle.Tests;

/// <summary>
/// The game, saving its record and preferences every frame (PURSELLE_DIAG=save-stress), killed with SIGKILL at
/// random moments: each file is always whole, the old one or the new one, the saved level never goes back,
/// and a start after the last kill plays on from the saved level. scripts/kill-while-saving.sh does the same
/// two hundred times; here a few lanes of a few kills keep the suite quick.
/// </summary>
// its kills come at moments after start in wall time, which other tests' load would push past the saves
[Collection(Zendrik.Testing.ProcessWide.Name)]
public sealed class ReliabilityKillTests : IDisposable
{
    private const int Lanes = 6, KillsPerLane = 3;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purselle-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task Killed_while_saving_the_record_and_preferences_are_always_complete_and_readable()
    {
        var lanes = Enumerable.Range(0, Lanes).Select(l => Task.Run(() => Lane(l))).ToArray();
        var failures = (await Task.WhenAll(lanes)).SelectMany(f => f).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private List<string> Lane(int lane)
    {
        var data = Path.Combine(_dir, "lane" + lane);
        Directory.CreateDirectory(data);
        var rng = new Random(lane);
        var failures = new List<string>();
        int checkedSaves = 0;
        long highest = 0;
        for (int k = 0; k < KillsPerLane; k++)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(HostProcess.Executable);
            foreach (var a in new[] { "--headless", "--autoplay", "--seed", k.ToString(), "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["PURSELLE_DIAG"] = "save-stress";
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // late enough that saving has begun on most runs, at a moment nobody chose; some runs finish a level first
            System.Threading.Thread.Sleep(400 + rng.Next(k == KillsPerLane - 1 ? 2600 : 900));
            p.Kill(); // SIGKILL on Unix
            p.WaitForExit();
            var problem = Check(data, ref checkedSaves, ref highest);
            if (problem != null) failures.Add($"lane {lane} kill {k}: {problem}");
        }
        if (failures.Count == 0 && checkedSaves == 0) failures.Add($"lane {lane}: no kill came after a save; nothing was checked");
        if (failures.Count > 0) return failures;

        // a start after the last kill continues from the saved level: one level played, one level on
        long before = SavedLevel(data) ?? 1;
        var (code, _, stderr) = HostProcess.Run(null, data, "--headless", "--autoplay", "--levels", "1", "--seed", "9", "--data-dir", data);
        if (code != 0) failures.Add($"lane {lane}: the start after the kills exited {code}: {stderr}");
        else if (SavedLevel(data) != before + 1) failures.Add($"lane {lane}: the start after the kills went from level {before} to {SavedLevel(data)}, expected {before + 1}");
        return failures;
    }

    private static long? SavedLevel(string data)
    {
        var record = Path.Combine(data, "UserData.txt");
        if (!File.Exists(record)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(record));
        return doc.RootElement.GetProperty("level").GetInt64();
    }

    private static readonly string[] RecordFields =
        { "userdataCreatedTime", "version", "level", "primaryCurrency", "chestRoomOpenKeyCount", "lastKeyCollectedLevel", "bgColorRadial", "scrapObjectIndex" };

    private static string? Check(string data, ref int checkedSaves, ref long highest)
    {
        var bad = Directory.GetFiles(data, "*.bad-*");
        if (bad.Length > 0) return "a file was set aside as unreadable on start: " + string.Join(", ", bad.Select(Path.GetFileName));
        var record = Path.Combine(data, "UserData.txt");
        if (File.Exists(record))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(record));
                var missing = RecordFields.Where(f => !doc.RootElement.TryGetProperty(f, out _)).ToList();
                if (missing.Count > 0) return "UserData.txt lacks " + string.Join(", ", missing);
                long level = doc.RootElement.GetProperty("level").GetInt64();
                if (level < highest) return $"the saved level went back from {highest} to {level}";
                highest = level;
            }
            catch (JsonException e) { return "UserData.txt is not whole: " + e.Message; }
        }
        var prefs = Path.Combine(data, "prefs.json");
        if (File.Exists(prefs))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
                if (doc.RootElement.TryGetProperty("diag.saves", out var saves))
                {
                    checkedSaves++;
                    int n = saves.GetInt32();
                    int pad = doc.RootElement.TryGetProperty("diag.pad", out var p) ? p.GetString()!.Length : 0;
                    if (pad != n % 4000) return $"prefs.json mixes two saves: diag.saves={n}, diag.pad has {pad} characters";
                }
            }
            catch (JsonException e) { return "prefs.json is not whole: " + e.Message; }
        }
        return null;
    }
}
