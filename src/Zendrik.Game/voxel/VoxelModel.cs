using System;
using System.Collections;
using System.Collections.Generic;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// A voxel model as the game reads it. Grid axes are the game's: x right, y up, z away from the viewer,
/// so layer z = 0 is the picture the viewer sees first.
/// </summary>
public sealed class VoxelModel
{
    public string name = "";
    public VoxelCell[] voxels = Array.Empty<VoxelCell>();
    public Color[] palettes = Array.Empty<Color>();
    public Vector3Int voxelSize;

    public VoxelModel() { }

    public VoxelModel(string name, VoxelCell[] voxels, Color[] palettes, Vector3Int voxelSize)
    {
        this.name = name;
        this.voxels = voxels;
        this.palettes = palettes;
        this.voxelSize = voxelSize;
    }

    public override string ToString() =>
        $"{name} {voxelSize.x}x{voxelSize.y}x{voxelSize.z}, {voxels.Length} cells, {palettes.Length} colours";

    /// <summary>
    /// The exposed faces of each cell, worked out from its neighbours in the same model: a face is exposed
    /// when no cell sits next to it (the model's bounds count as empty).
    /// </summary>
    public static VoxelCell[] WithVisibleFaces(IReadOnlyList<VoxelCell> cells)
    {
        var result = new VoxelCell[cells.Count];
        if (cells.Count == 0) return result;

        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        foreach (var c in cells)
        {
            minX = Math.Min(minX, c.x); maxX = Math.Max(maxX, c.x);
            minY = Math.Min(minY, c.y); maxY = Math.Max(maxY, c.y);
            minZ = Math.Min(minZ, c.z); maxZ = Math.Max(maxZ, c.z);
        }
        long w = (long)maxX - minX + 1, h = (long)maxY - minY + 1, d = (long)maxZ - minZ + 1;
        Func<int, int, int, bool> occupied;
        if (w * h * d <= 1L << 25)
        {
            // a bit per grid cell: a full 256³ model costs 2 MB
            var grid = new BitArray((int)(w * h * d));
            int Index(int x, int y, int z) => (int)(((long)(z - minZ) * h + (y - minY)) * w + (x - minX));
            foreach (var c in cells) grid[Index(c.x, c.y, c.z)] = true;
            occupied = (x, y, z) => x >= minX && x <= maxX && y >= minY && y <= maxY && z >= minZ && z <= maxZ && grid[Index(x, y, z)];
        }
        else
        {
            var set = new HashSet<(int, int, int)>(cells.Count);
            foreach (var c in cells) set.Add((c.x, c.y, c.z));
            occupied = (x, y, z) => set.Contains((x, y, z));
        }

        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            byte faces = 0;
            if (!occupied(c.x, c.y, c.z + 1)) faces |= VoxelFaces.Forward;
            if (!occupied(c.x, c.y + 1, c.z)) faces |= VoxelFaces.Up;
            if (!occupied(c.x + 1, c.y, c.z)) faces |= VoxelFaces.Right;
            if (!occupied(c.x - 1, c.y, c.z)) faces |= VoxelFaces.Left;
            if (!occupied(c.x, c.y - 1, c.z)) faces |= VoxelFaces.Down;
            if (!occupied(c.x, c.y, c.z - 1)) faces |= VoxelFaces.Back;
            result[i] = c with { visible = faces };
        }
        return result;
    }
}
