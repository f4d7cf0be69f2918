/*
 * Reads each .vox file in the content/models folder and holds it to the limits the game relies on:
 * size, colour count, cell count and a complete front layer. ModelFiles feeds the file names to
 * the theory, so each model passes or fails as its own case. order.txt must name the same models
 * as the folder, and IsOnePiece rejects a model with detached cells.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Zendrik.Game.Tests;

/// <summary>The shipped handbags: they must read and suit the paint layer and the performance budget.</summary>
public class PackagedModelTests
{
    private static string ModelsFolder => Path.Combine(AppContext.BaseDirectory, "content", "models");

    public static TheoryData<string> ModelFiles()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting keeps the cases in the same order on every machine.
        foreach (string f in Directory.GetFiles(ModelsFolder, "*.vox").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void At_least_eight_models_are_packaged_and_order_lists_each_once()
    {
        var files = Directory.GetFiles(ModelsFolder, "*.vox").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        // Blank lines and lines starting with # in order.txt are not entries.
        var listed = File.ReadAllLines(Path.Combine(ModelsFolder, "order.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();

        Assert.True(files.Count >= 8, $"only {files.Count} models");
        Assert.Equal(files.OrderBy(n => n), listed.OrderBy(n => n));
        Assert.Equal(listed.Count, listed.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ModelFiles))]
    public void Packaged_model_reads_and_fits_the_game(string file)
    {
        var m = VoxReader.Read(Path.Combine(ModelsFolder, file));
        var size = m.voxelSize;

        Assert.Equal(Path.GetFileNameWithoutExtension(file), m.name);
        Assert.InRange(size.x, 16, 32);
        Assert.InRange(m.palettes.Length, 3, 6);
        Assert.InRange(m.voxels.Length, 1, 3000);
        Assert.All(m.voxels, v =>
        {
            Assert.InRange(v.x, 0, size.x - 1);
            Assert.InRange(v.y, 0, size.y - 1);
            Assert.InRange(v.z, 0, size.z - 1);
            Assert.InRange(v.palette, 0, m.palettes.Length - 1);
        });
        Assert.All(m.palettes, c => Assert.Equal(1f, c.a));

        // every colour shows on the paint layer, and the bag fills its extent there
        var front = m.voxels.Where(v => v.z == 0).ToList();
        // The front layer must use each palette index: with 3 colours the sorted list has to be
        // exactly 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, m.palettes.Length), front.Select(v => v.palette).Distinct().OrderBy(p => p));
        Assert.Equal(0, front.Min(v => v.x));
        Assert.Equal(size.x - 1, front.Max(v => v.x));
        Assert.Equal(size.y - 1, front.Max(v => v.y));
        Assert.Equal(0, front.Min(v => v.y));

        // no doubled cells, nothing behind the picture that the front does not cover
        var at = m.voxels.Select(v => (v.x, v.y, v.z)).ToHashSet();
        // The set drops repeated cells, so a smaller count than the voxel array means a doubled
        // cell.
        Assert.Equal(m.voxels.Length, at.Count);
        Assert.All(m.voxels, v => Assert.Contains((v.x, v.y, 0), at));

        Assert.True(IsOnePiece(at), $"{file} has loose cells");
    }

    /// <summary>
    /// Flood fill from an arbitrary cell through the six face neighbours; cells touching only at an
    /// edge or corner count as separate. The set must not be empty, which the voxel count check in
    /// the caller ensures.
    /// </summary>
    private static bool IsOnePiece(HashSet<(int x, int y, int z)> cells)
    {
        var seen = new HashSet<(int, int, int)>();
        var todo = new Stack<(int x, int y, int z)>();
        todo.Push(cells.First());
        while (todo.Count > 0)
        {
            var c = todo.Pop();
            // Neighbours are pushed unchecked and sorted out here. Skipping cells already seen is
            // what makes the loop end.
            if (!cells.Contains(c) || !seen.Add(c)) continue;
            todo.Push((c.x + 1, c.y, c.z)); todo.Push((c.x - 1, c.y, c.z));
            todo.Push((c.x, c.y + 1, c.z)); todo.Push((c.x, c.y - 1, c.z));
            todo.Push((c.x, c.y, c.z + 1)); todo.Push((c.x, c.y, c.z - 1));
        }
        // If the fill reached fewer cells than there are, some are detached.
        return seen.Count == cells.Count;
    }
}
