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
    private Dictionary<int, GameObject> _groups = new();
    private Dictionary<GameObject, Vector3> _positions = new();
    private int _totalCubes;
    // a build spread over frames: the next cell to look at, or -1 when none is waiting
    [NonSerialized] private int _nextCell = -1;

    /// <summary>Palette index to its group object, in order of first appearance (every cube built, see <see cref="FinishBuild"/>).</summary>
    public Dictionary<int, GameObject> voxChildrenGroup { get { FinishBuild(); return _groups; } set => _groups = value; }
    /// <summary>Each cube's local position inside its group, as built; "prepare" steps put cubes back there.</summary>
    public Dictionary<GameObject, Vector3> voxChildrenPositions { get { FinishBuild(); return _positions; } set => _positions = value; }
    public int TotalCubes { get { FinishBuild(); return _totalCubes; } protected set => _totalCubes = value; }
    public BoundsInt voxelStructureArea;
    /// <summary>The scene's cube shapes this object builds from; handed in by whoever builds it.</summary>
    public ScrapeGame.GameplayAssets? gameplayAssets;

    public VoxelModel? VoxelData => Structure;

    public virtual void SetStructure(VoxelModel s)
    {
        UseWhole(s);
        LoadStructure();
    }

    /// <summary>As <see cref="SetStructure(VoxelModel)"/>, the cubes built <paramref name="cubesPerFrame"/> a frame (see <see cref="LoadStructureOverFrames"/>).</summary>
    public void SetStructureOverFrames(VoxelModel s, int cubesPerFrame)
    {
        UseWhole(s);
        LoadStructureOverFrames(cubesPerFrame);
    }

    private void UseWhole(VoxelModel s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Structure = s;
        voxelStructureArea = new BoundsInt(Vector3Int.zero, s.voxelSize);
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
        BeginBuild();
        BuildCubes(int.MaxValue);
    }

    /// <summary>
    /// Builds the cubes <paramref name="cubesPerFrame"/> a frame, from the next frame on, instead of all at once (a bag of
    /// 12,000 cubes takes a fifth of a second to build); anything that reads the cubes, or the object's activation,
    /// builds the rest at once first, so the object is never seen half built.
    /// </summary>
    public void LoadStructureOverFrames(int cubesPerFrame)
    {
        if (cubesPerFrame < 1) throw new ArgumentOutOfRangeException(nameof(cubesPerFrame), $"At least one cube a frame; got {cubesPerFrame}.");
        BeginBuild();
        // the groups now, as they would have been made along with their first cubes: made later, under an object
        // scaled or turned in the meantime, they would not sit where a whole build puts them
        var s = Structure!;
        foreach (var cell in s.voxels)
            if (Accepts(voxelStructureArea, cell) && WouldBuild(cell) && !_groups.ContainsKey(cell.palette)) Group(cell.palette);
        bool started = false;
        Zendrik.Engine.Tweening.Tweens.Ticker(_ =>
        {
            if (IsDestroyed || _nextCell < 0) return false;
            // the frame it was asked for in has done its share
            if (!started) { started = true; return true; }
            BuildCubes(cubesPerFrame);
            return _nextCell >= 0;
        });
    }

    /// <summary>Builds at once whatever a build spread over frames has not built yet.</summary>
    public void FinishBuild()
    {
        if (_nextCell >= 0) BuildCubes(int.MaxValue);
    }

    private void BeginBuild()
    {
        var s = Structure ?? throw new InvalidOperationException($"{name}: no voxel model to build; call SetStructure with a model.");
        CheckPalette(s);

        _groups = new Dictionary<int, GameObject>();
        _positions = new Dictionary<GameObject, Vector3>();
        m_OriginPoint = new Vector3(
            0.5f * m_Scale - 0.5f * m_Scale * s.voxelSize.x,
            0.5f * m_Scale - 0.5f * m_Scale * s.voxelSize.y,
            0f);
        _nextCell = 0;
    }

    /// <summary>Whether <see cref="ProcessStructure"/> builds a cube for the cell (a build spread over frames makes the groups first).</summary>
    protected virtual bool WouldBuild(VoxelCell cell) => true;

    private GameObject Group(int palette)
    {
        var group = new GameObject("Palette_" + (palette + 1).ToString(CultureInfo.InvariantCulture));
        group.transform.SetParent(transform, true);
        group.transform.localPosition = Vector3.Zero;
        _groups[palette] = group;
        return group;
    }

    /// <summary>Builds up to <paramref name="budget"/> cubes from the next cell on; the last one built ends the build.</summary>
    // optimised from the first call: a build spread over frames calls it a dozen times, never enough to be
    // optimised on the way, and its loop of a thousand cubes would run as first compiled
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void BuildCubes(int budget)
    {
        var s = Structure!;
        var area = voxelStructureArea;
        var cells = s.voxels;
        int i = _nextCell;
        // no reader may start the same cells over while they are built
        _nextCell = -1;
        for (; i < cells.Length && budget > 0; i++)
        {
            var cell = cells[i];
            if (!Accepts(area, cell)) continue;
            var cube = ProcessStructure(cell, cell.palette, s.palettes[cell.palette]);
            if (cube == null) continue;
            budget--;

            if (!_groups.TryGetValue(cell.palette, out var group)) group = Group(cell.palette);
            // a group that sits exactly on the voxel object keeps the cube's placement without the world round trip
            var gt = group.transform;
            bool identity = gt.localPosition == Vector3.Zero && gt.localRotation == Quaternion.Identity && gt.localScale == Vector3.One
                && cube.transform.parent == transform;
            cube.transform.SetParent(gt, !identity);
            _positions[cube] = cube.transform.localPosition;
            _totalCubes++;
        }
        if (i < cells.Length)
        {
            _nextCell = i;
            return;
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
