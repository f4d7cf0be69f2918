using System;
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
        var occupied = new HashSet<(int, int, int)>(cells.Count);
        foreach (var c in cells) occupied.Add((c.x, c.y, c.z));

        var result = new VoxelCell[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            byte faces = 0;
            if (!occupied.Contains((c.x, c.y, c.z + 1))) faces |= VoxelFaces.Forward;
            if (!occupied.Contains((c.x, c.y + 1, c.z))) faces |= VoxelFaces.Up;
            if (!occupied.Contains((c.x + 1, c.y, c.z))) faces |= VoxelFaces.Right;
            if (!occupied.Contains((c.x - 1, c.y, c.z))) faces |= VoxelFaces.Left;
            if (!occupied.Contains((c.x, c.y - 1, c.z))) faces |= VoxelFaces.Down;
            if (!occupied.Contains((c.x, c.y, c.z - 1))) faces |= VoxelFaces.Back;
            result[i] = c with { visible = faces };
        }
        return result;
    }
}
