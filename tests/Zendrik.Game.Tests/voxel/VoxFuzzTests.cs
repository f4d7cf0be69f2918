using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Zendrik.Game.Tests;

/// <summary>
/// A seeded mutation fuzzer over the packaged models and a small hand-made file: whatever the bytes, the
/// reader either gives a model the game can use or a <see cref="VoxFormatException"/> naming the file.
/// A failure prints the seed, so the case can be replayed.
/// </summary>
public sealed class VoxFuzzTests
{
    private const int MutantsPerSeedFile = 1500;

    public static IEnumerable<(string name, byte[] bytes)> SeedFiles()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "models");
        foreach (var f in Directory.GetFiles(folder, "*.vox").OrderBy(f => f, StringComparer.Ordinal))
            yield return (Path.GetFileName(f), File.ReadAllBytes(f));
        yield return ("small", VoxBytes.File(VoxBytes.Size(3, 2, 2), VoxBytes.Xyzi((0, 0, 0, 1), (2, 1, 1, 9), (1, 0, 1, 255)), VoxBytes.Rgba()));
    }

    /// <summary>One random damage of the kinds files suffer: flipped bits, overwritten counts, cut, spliced, padded.</summary>
    private static byte[] Mutate(byte[] original, Random rng)
    {
        var b = new List<byte>(original);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            switch (rng.Next(7))
            {
                case 0: // bit flip
                { int i = rng.Next(b.Count); b[i] ^= (byte)(1 << rng.Next(8)); break; }
                case 1: // a random byte
                    b[rng.Next(b.Count)] = (byte)rng.Next(256); break;
                case 2: // a size or count field overwritten with an extreme value
                {
                    int[] extremes = { 0, -1, 1, int.MaxValue, int.MinValue, 257, 65536, 1 << 24, b.Count, b.Count - 11 };
                    int at = rng.Next(Math.Max(1, b.Count / 4)) * 4;
                    var v = BitConverter.GetBytes(extremes[rng.Next(extremes.Length)]);
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = v[k];
                    break;
                }
                case 3: // cut short
                { int keep = rng.Next(b.Count); b.RemoveRange(keep, b.Count - keep); break; }
                case 4: // a slice repeated
                {
                    int from = rng.Next(b.Count), len = Math.Min(rng.Next(64), b.Count - from);
                    b.InsertRange(rng.Next(b.Count), b.GetRange(from, len));
                    break;
                }
                case 5: // random bytes inserted
                {
                    var junk = new byte[rng.Next(1, 32)];
                    rng.NextBytes(junk);
                    b.InsertRange(rng.Next(b.Count), junk);
                    break;
                }
                default: // a slice removed
                {
                    int from = rng.Next(b.Count);
                    b.RemoveRange(from, Math.Min(rng.Next(1, 64), b.Count - from));
                    break;
                }
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Damaged_files_give_a_usable_model_or_a_format_error_naming_the_file_never_another_exception()
    {
        var failures = new List<string>();
        int rejected = 0, accepted = 0, seed = 0;
        foreach (var (name, bytes) in SeedFiles())
        {
            for (int i = 0; i < MutantsPerSeedFile; i++, seed++)
            {
                var mutant = Mutate(bytes, new Random(seed));
                var source = $"fuzz/{name}#{seed}";
                try
                {
                    var model = VoxReader.Parse(mutant, "fuzz", source);
                    accepted++;
                    var problem = Unusable(model);
                    if (problem != null) failures.Add($"{source}: accepted but {problem}");
                }
                catch (VoxFormatException e)
                {
                    rejected++;
                    if (e.File != source || !e.Message.Contains(source, StringComparison.Ordinal))
                        failures.Add($"{source}: format error does not name the file: {e.Message}");
                }
                catch (Exception e)
                {
                    failures.Add($"{source}: {e.GetType().Name}: {e.Message}");
                }
                if (failures.Count >= 10) break;
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // the fuzzer must reach both outcomes, or it tests nothing
        Assert.True(rejected > 1000 && accepted > 100, $"rejected {rejected}, accepted {accepted}");
    }

    /// <summary>What the builders rely on: cells inside the size, palette entries that exist, faces computed.</summary>
    private static string? Unusable(VoxelModel m)
    {
        if (m.voxels.Length == 0) return "it has no voxels";
        var s = m.voxelSize;
        if (s.x < 1 || s.y < 1 || s.z < 1 || s.x > VoxReader.MaxAxis || s.y > VoxReader.MaxAxis || s.z > VoxReader.MaxAxis) return $"its size is {s}";
        foreach (var c in m.voxels)
        {
            if (c.x < 0 || c.y < 0 || c.z < 0 || c.x >= s.x || c.y >= s.y || c.z >= s.z) return $"cell {c} lies outside {s}";
            if (c.palette < 0 || c.palette >= m.palettes.Length) return $"cell {c} uses colour {c.palette} of {m.palettes.Length}";
        }
        return null;
    }

    [Fact]
    public void A_player_folder_of_damaged_models_loads_the_readable_ones_and_warns_for_each_of_the_rest()
    {
        using var folder = new TempFolder();
        var (name, bytes) = SeedFiles().First();
        int expectedBad = 0;
        var rng = new Random(42);
        for (int i = 0; i < 40; i++)
        {
            var mutant = Mutate(bytes, rng);
            bool readable;
            try { VoxReader.Parse(mutant, "x", "x"); readable = true; }
            catch (VoxFormatException) { readable = false; }
            if (!readable) expectedBad++;
            File.WriteAllBytes(Path.Combine(folder.Path, $"m{i:00}.vox"), mutant);
        }
        Zendrik.Engine.World.Reset();
        int before = Zendrik.Engine.Debug.Lines.Count(l => l.Contains("Skipping player model"));
        var models = VoxelModelLibrary.LoadPlayerModels(folder.Path);
        int warnings = Zendrik.Engine.Debug.Lines.Count(l => l.Contains("Skipping player model")) - before;
        Assert.True(expectedBad > 0, "the fuzzer made no unreadable file");
        // models are named after their files, so the readable ones never clash
        Assert.Equal(40 - expectedBad, models.Length);
        Assert.Equal(expectedBad, warnings);
    }
}
