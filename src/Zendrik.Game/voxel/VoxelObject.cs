using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Builds scene objects (cubes) from a voxel model: one per accepted cell, gathered under one
/// "Palette_n" child per palette colour. Subclasses decide which cells become cubes and what a cube is.
/// </summary>
public class VoxelObject : Behaviour
{
    public VoxelModel? Structure;
    /// <summary>Edge of one cell in local units; also the local scale of every cube.</summary>
    public float m_Scale = 0.1f;
    public Vector3 m_OriginPoint;
    /// <summary>Palette index to its group object, in order of first appearance.</summary>
    public Dictionary<int, GameObject> voxChildrenGroup = new();
    /// <summary>Each cube's local position inside its group, as built; "prepare" steps put cubes back there.</summary>
    public Dictionary<GameObject, Vector3> voxChildrenPositions = new();
    public int TotalCubes { get; protected set; }
    public BoundsInt voxelStructureArea;
    /// <summary>The scene's cube shapes this object builds from; handed in by whoever builds it.</summary>
    public ScrapeGame.GameplayAssets? gameplayAssets;

    public VoxelModel? VoxelData => Structure;

    public virtual void SetStructure(VoxelModel s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Structure = s;
        voxelStructureArea = new BoundsInt(Vector3Int.zero, s.voxelSize);
        LoadStructure();
    }

    public virtual void SetStructure(VoxelModel s, BoundsInt area)
    {
        ArgumentNullException.ThrowIfNull(s);
        Structure = s;
        voxelStructureArea = area;
        LoadStructure();
    }

    /// <summary>The handed assets with a cube shape chosen, or a clear error naming who builds without them.</summary>
    protected ScrapeGame.GameplayAssets Assets =>
        (gameplayAssets ?? throw new InvalidOperationException(
            $"{GetType().Name} '{name}' builds its cubes from the scene's cube shapes: hand it the scene's GameplayAssets first.")).WithCubeShape();

    /// <summary>Builds the cube of one accepted cell, or returns null to skip it.</summary>
    public virtual GameObject? ProcessStructure(VoxelCell vox, int palette, Color color) => null;

    /// <summary>Runs once when every cube is built.</summary>
    public virtual void OnStructureLoaded() { }

    /// <summary>Local position of the cell's base point (before the subclass's depth offset).</summary>
    protected Vector3 CellPoint(VoxelCell vox) =>
        m_OriginPoint + new Vector3(vox.x * m_Scale, vox.y * m_Scale, vox.z * m_Scale);

    /// <summary>The name every cube gets: "(x, y, z)".</summary>
    public static string CubeName(VoxelCell vox) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", vox.x, vox.y, vox.z);

    public void LoadStructure()
    {
        var s = Structure ?? throw new InvalidOperationException($"{name}: no voxel model to build; call SetStructure with a model.");
        CheckPalette(s);

        voxChildrenGroup = new Dictionary<int, GameObject>();
        voxChildrenPositions = new Dictionary<GameObject, Vector3>();
        m_OriginPoint = new Vector3(
            0.5f * m_Scale - 0.5f * m_Scale * s.voxelSize.x,
            0.5f * m_Scale - 0.5f * m_Scale * s.voxelSize.y,
            0f);

        var area = voxelStructureArea;
        foreach (var cell in s.voxels)
        {
            if (!Accepts(area, cell)) continue;
            var cube = ProcessStructure(cell, cell.palette, s.palettes[cell.palette]);
            if (cube == null) continue;

            if (!voxChildrenGroup.TryGetValue(cell.palette, out var group))
            {
                group = new GameObject("Palette_" + (cell.palette + 1).ToString(CultureInfo.InvariantCulture));
                group.transform.SetParent(transform, true);
                group.transform.localPosition = Vector3.Zero;
                voxChildrenGroup[cell.palette] = group;
            }
            // a group that sits exactly on the voxel object keeps the cube's placement without the world round trip
            var gt = group.transform;
            bool identity = gt.localPosition == Vector3.Zero && gt.localRotation == Quaternion.Identity && gt.localScale == Vector3.One
                && cube.transform.parent == transform;
            cube.transform.SetParent(gt, !identity);
            voxChildrenPositions[cube] = cube.transform.localPosition;
            TotalCubes++;
        }
        OnStructureLoaded();
    }

    private static bool Accepts(in BoundsInt area, in VoxelCell c) =>
        c.x >= area.xMin && c.x < area.xMax && c.y >= area.yMin && c.y < area.yMax;

    // A bad index would otherwise stop the build half way, leaving some cubes behind.
    private static void CheckPalette(VoxelModel s)
    {
        int n = s.palettes.Length;
        foreach (var c in s.voxels)
        {
            if ((uint)c.palette >= (uint)n)
                throw new ArgumentException(
                    $"Voxel model '{s.name}': cell ({c.x}, {c.y}, {c.z}) uses palette index {c.palette}, but the model has {n} palette colours.");
        }
    }
}
