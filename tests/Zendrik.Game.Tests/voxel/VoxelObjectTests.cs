/*
 * Checks how VoxelObject.SetStructure turns a VoxelModel into cube objects grouped by palette
 * index. ProbeVoxel stands in as the subclass: SetStructure hands it the cells that pass the area
 * filter, and it records them, builds bare cubes and notes when loading ends. A test sets scale,
 * position or skip rule first, because SetStructure reads them while it builds, then inspects the
 * groups, positions and counters left behind.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>Builds a bare scene object per cell at the cell's base point, and skips the cells it is told to.</summary>
public class ProbeVoxel : VoxelObject
{
    public Func<VoxelCell, bool>? skip;
    public List<(VoxelCell cell, int palette, Color color)> seen = new();
    public int loadedCalls;
    /// <summary>
    /// Starts at -1 so that a load that ended with zero cubes can be told from no load at all.
    /// </summary>
    public int cubesWhenLoaded = -1;

    public override GameObject? ProcessStructure(VoxelCell vox, int palette, Color color)
    {
        // Recorded before the skip test, so seen also holds skipped cells; only cells that never
        // reach this method are missing from it.
        seen.Add((vox, palette, color));
        if (skip != null && skip(vox)) return null;
        // The cube starts directly under the voxel object, so CellPoint is applied in that
        // object's space. SetStructure moves it under its palette group afterwards, which the
        // palette test checks through parent.parent.
        var cube = new GameObject(CubeName(vox), transform);
        cube.transform.localPosition = CellPoint(vox);
        return cube;
    }

    public override void OnStructureLoaded()
    {
        loadedCalls++;
        // Copies the count at the moment of the callback, which proves that TotalCubes is already
        // final when subclasses are told.
        cubesWhenLoaded = TotalCubes;
    }
}

public class VoxelObjectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ProbeVoxel Probe(float scale = 0.1f)
    {
        var p = new GameObject("Probe").AddComponent<ProbeVoxel>();
        // The scale must be in place before SetStructure, since the origin and cell points are
        // worked out from it.
        p.m_Scale = scale;
        return p;
    }

    /// <summary>
    /// Four entries, so palette indices 0 to 3 are valid in the models below.
    /// </summary>
    private static readonly Color[] TwoColours = { Color.red, Color.blue, Color.green, Color.white };

    /// <summary>
    /// The origin is the centre of cell (0, 0), half the span between the first and last cell
    /// centres: for 10 cells at 0.1 that is -(10 - 1) * 0.1 / 2 = -0.45. A single cell has no span
    /// and gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 6, 0.1f, -0.45f, -0.25f)]
    [InlineData(1, 1, 0.1f, 0f, 0f)]
    [InlineData(3, 4, 1f, -1f, -1.5f)]
    [InlineData(26, 28, 0.1f, -1.25f, -1.35f)]
    public void Origin_point_centres_the_grid_in_x_and_y_and_starts_z_at_zero(int w, int h, float s, float ox, float oy)
    {
        var p = Probe(s);
        // One corner cell is enough, because the origin follows the declared grid size and not the
        // occupied cells.
        p.SetStructure(VoxelFixture.Model("m", new Vector3Int(w, h, 1), TwoColours, new VoxelCell(0, 0, 0, 0)));
        Approx.Equal(new Vector3(ox, oy, 0f), p.m_OriginPoint);
    }

    [Fact]
    public void Cell_base_points_are_symmetric_and_cubes_stay_where_they_were_built()
    {
        var p = Probe();
        // Moved before loading, so a mix-up of local and world positions would show.
        p.transform.position = new Vector3(1, 2, 3);
        p.SetStructure(VoxelFixture.Model("m", new Vector3Int(10, 6, 1), TwoColours,
            new VoxelCell(0, 0, 0, 0), new VoxelCell(9, 5, 0, 1)));

        // Cubes are named after their cell coordinates; ToDictionary would throw if two shared a
        // name.
        var byName = VoxelFixture.Cubes(p).ToDictionary(c => c.name);
        Approx.Equal(new Vector3(-0.45f, -0.25f, 0f), byName["(0, 0, 0)"].transform.localPosition);
        // Nine steps of 0.1 from -0.45 give 0.45, the mirror image of the first cell.
        Approx.Equal(new Vector3(0.45f, 0.25f, 0f), byName["(9, 5, 0)"].transform.localPosition);
        Approx.Equal(new Vector3(1.45f, 2.25f, 3f), byName["(9, 5, 0)"].transform.position);
        // recorded positions are relative to the group, which sits at the voxel object's origin
        Approx.Equal(new Vector3(0.45f, 0.25f, 0f), p.voxChildrenPositions[byName["(9, 5, 0)"]]);
    }

    [Theory]
    // area at (2, 1, 0) of size (3, 2, 0): x in [2, 5), y in [1, 3); z is never tested
    [InlineData(2, 1, 0, true)]
    [InlineData(4, 2, 0, true)]
    [InlineData(5, 1, 0, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(2, 3, 0, false)]
    [InlineData(2, 0, 0, false)]
    [InlineData(3, 2, 7, true)]
    [InlineData(3, 2, -4, true)]
    public void Area_accepts_the_lower_bound_rejects_the_upper_and_ignores_z(int x, int y, int z, bool accepted)
    {
        var p = Probe();
        p.SetStructure(VoxelFixture.Model("m", new Vector3Int(8, 8, 8), TwoColours, new VoxelCell(x, y, z, 0)),
            new BoundsInt(2, 1, 0, 3, 2, 0));
        Assert.Equal(accepted ? 1 : 0, p.TotalCubes);
        // A rejected cell must not reach ProcessStructure at all, so the area filter runs before
        // the subclass is called.
        Assert.Equal(accepted ? 1 : 0, p.seen.Count);
    }

    [Fact]
    public void Whole_model_area_keeps_every_layer_although_its_z_size_is_zero()
    {
        var p = Probe();
        var model = VoxelFixture.Block("b", 3, 2, 4, (_, _, _) => 0, 1);
        p.SetStructure(model, new BoundsInt(0, 0, 0, 3, 2, 0));
        // 3 * 2 * 4 = 24: a z size of 0 does not empty the area.
        Assert.Equal(24, p.TotalCubes);

        var q = Probe();
        q.SetStructure(model);
        // Without an area argument the whole model size is used, here with its real depth of 4.
        Assert.Equal(new BoundsInt(Vector3Int.zero, new Vector3Int(3, 2, 4)), q.voxelStructureArea);
        Assert.Equal(24, q.TotalCubes);
    }

    [Fact]
    public void Palette_groups_follow_first_appearance_and_are_named_one_based()
    {
        var p = Probe();
        // The indices run 0, 3, 1, 3: unsorted and with a repeat, so sorting the groups or opening
        // a second one for 3 would fail the checks.
        p.SetStructure(VoxelFixture.Model("m", new Vector3Int(4, 1, 1), TwoColours,
            new VoxelCell(0, 0, 0, 0), new VoxelCell(1, 0, 0, 3), new VoxelCell(2, 0, 0, 1), new VoxelCell(3, 0, 0, 3)));

        Assert.Equal(new[] { 0, 3, 1 }, p.voxChildrenGroup.Keys.ToArray());
        Assert.Equal(new[] { "Palette_1", "Palette_4", "Palette_2" }, p.transform.Cast<Transform>().Select(t => t.name).ToArray());
        Assert.Equal(new[] { "(1, 0, 0)", "(3, 0, 0)" }, p.voxChildrenGroup[3].transform.Cast<Transform>().Select(t => t.name).ToArray());
        // each cube is a direct child of exactly its own group
        foreach (var (cube, _) in p.voxChildrenPositions)
            Assert.Same(p.transform, cube.transform.parent!.parent);
        // the subclass sees the palette index and its colour
        Assert.Equal(Color.white, p.seen[1].color);
        Assert.Equal(3, p.seen[1].palette);
    }

    [Fact]
    public void Skipped_cells_make_no_group_and_count_nothing()
    {
        var p = Probe();
        // Drops the first cell by its x and the second by its palette index; both remaining cells
        // are (2, 0, 0) with index 1.
        p.skip = c => c.palette == 2 || c.x == 0;
        p.SetStructure(VoxelFixture.Model("m", new Vector3Int(3, 1, 1), TwoColours,
            new VoxelCell(0, 0, 0, 0), new VoxelCell(1, 0, 0, 2), new VoxelCell(2, 0, 0, 1), new VoxelCell(2, 0, 0, 1)));

        Assert.Equal(2, p.TotalCubes); // the duplicate cell gives a second cube
        Assert.Equal(new[] { 1 }, p.voxChildrenGroup.Keys.ToArray());
        Assert.Equal(1, p.loadedCalls);
        Assert.Equal(2, p.cubesWhenLoaded);
    }

    [Fact]
    public void Empty_model_or_empty_area_loads_without_groups_and_still_reports_loaded()
    {
        var p = Probe();
        p.SetStructure(VoxelFixture.Model("empty", new Vector3Int(0, 0, 0), TwoColours));
        Assert.Equal(0, p.TotalCubes);
        Assert.Empty(p.voxChildrenGroup);
        Assert.Equal(1, p.loadedCalls);

        var q = Probe();
        // The area starts at x = 5, beyond a model 2 cells wide, so nothing matches, yet the
        // loaded callback is still due.
        q.SetStructure(VoxelFixture.Model("m", new Vector3Int(2, 2, 1), TwoColours, new VoxelCell(0, 0, 0, 0)), new BoundsInt(5, 5, 0, 1, 1, 1));
        Assert.Equal(0, q.TotalCubes);
        Assert.Equal(1, q.loadedCalls);
        Assert.Equal(0, q.transform.childCount);
    }

    [Fact]
    public void Bad_palette_index_is_refused_before_anything_is_built()
    {
        var p = Probe();
        // The bad cell comes last on purpose: checking indices while building would leave two
        // cubes behind before the exception.
        var model = VoxelFixture.Model("broken", new Vector3Int(3, 1, 1), new[] { Color.red },
            new VoxelCell(0, 0, 0, 0), new VoxelCell(1, 0, 0, 0), new VoxelCell(2, 0, 0, 5));
        var e = Assert.Throws<ArgumentException>(() => p.SetStructure(model));
        Assert.Contains("broken", e.Message);
        Assert.Contains("(2, 0, 0)", e.Message);
        Assert.Contains("5", e.Message);
        Assert.Equal(0, p.transform.childCount);
        Assert.Equal(0, p.TotalCubes);
        Assert.Equal(0, p.loadedCalls);
    }

    [Fact]
    public void Groups_are_placed_at_the_voxel_objects_origin_even_when_it_has_moved()
    {
        var p = Probe();
        p.transform.position = new Vector3(4, -2, 1);
        // A group of world scale 1 under a parent of scale 2 has local scale 1 / 2 = 0.5.
        p.transform.localScale = new Vector3(2, 2, 2);
        p.SetStructure(VoxelFixture.Model("m", new Vector3Int(1, 1, 1), TwoColours, new VoxelCell(0, 0, 0, 0)));
        var group = p.voxChildrenGroup[0].transform;
        Approx.Equal(Vector3.Zero, group.localPosition);
        Approx.Equal(new Vector3(4, -2, 1), group.position);
        // it was created at unit scale in the world and kept that placement
        Approx.Equal(new Vector3(0.5f), group.localScale);
    }
}
