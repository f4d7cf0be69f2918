using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>
/// The paint cubes of one bag on a grid in the view's plane. A cube at rest sleeps (it runs no Update); each
/// frame the grid looks only at the cells the tool's reach covers and wakes the sleeping cubes there, so a
/// bag of 12,000 cubes costs the few dozen near the tool instead of 12,000 updates that find nothing to do.
/// The look-at targets of leaning cubes are kept here between leans.
/// </summary>
public sealed class PaintCubeGrid : Behaviour
{
    [NonSerialized] private Dictionary<long, List<PaintCube>> _cells = new();
    // the cubes' related objects (the tool; one in practice)
    [NonSerialized] private List<Transform> _tools = new();
    [NonSerialized] private Dictionary<Transform, Stack<Transform>> _spareLookAts = new();
    [NonSerialized] private float _cell, _reach;
    [NonSerialized] private int _count;

    /// <summary>Cubes on the grid (placed by <see cref="PaintCube.SetRelateObject"/>, gone once disabled for good).</summary>
    public int Count => _count;

    private long KeyOf(Vector3 p) => Key((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell));

    private static long Key(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    internal void Place(PaintCube cube)
    {
        Remove(cube);
        // cells as wide as a cube's reach: the tool's reach spans at most two of them a side
        if (_cell <= 0f) _cell = MathF.Max(cube.radius, 1e-3f);
        _reach = MathF.Max(_reach, cube.radius);
        long key = KeyOf(cube.originalPos);
        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<PaintCube>();
        list.Add(cube);
        cube.gridCell = key;
        cube.inGrid = true;
        _count++;
        var tool = cube.effectRelateObject;
        if (tool != null && !_tools.Contains(tool)) _tools.Add(tool);
    }

    internal void Remove(PaintCube cube)
    {
        if (!cube.inGrid) return;
        cube.inGrid = false;
        _count--;
        if (_cells.TryGetValue(cube.gridCell, out var list)) list.Remove(cube);
    }

    /// <summary>Forgets every cube and spare target (the bag is built again).</summary>
    public void Clear()
    {
        foreach (var list in _cells.Values)
            foreach (var cube in list) cube.inGrid = false;
        _cells.Clear();
        _tools.Clear();
        _count = 0;
        _cell = _reach = 0f;
        DestroySpares();
    }

    protected override void Update()
    {
        if (_count == 0) return;
        for (int t = _tools.Count - 1; t >= 0; t--)
        {
            var tool = _tools[t];
            if (tool == null) { _tools.RemoveAt(t); continue; }
            var e = tool.position;
            int x0 = (int)MathF.Floor((e.X - _reach) / _cell), x1 = (int)MathF.Floor((e.X + _reach) / _cell);
            int y0 = (int)MathF.Floor((e.Y - _reach) / _cell), y1 = (int)MathF.Floor((e.Y + _reach) / _cell);
            for (int cx = x0; cx <= x1; cx++)
                for (int cy = y0; cy <= y1; cy++)
                {
                    if (!_cells.TryGetValue(Key(cx, cy), out var list)) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var cube = list[i];
                        if (!cube.enabled && ReferenceEquals(cube.effectRelateObject, tool) && cube.InReach(e)) cube.Wake(true);
                    }
                }
        }
    }

    /// <summary>A look-at target under <paramref name="parent"/> left by a cube that stopped leaning, or null.</summary>
    internal Transform? TakeLookAt(Transform? parent)
    {
        if (parent == null || !_spareLookAts.TryGetValue(parent, out var spares)) return null;
        while (spares.Count > 0)
        {
            var t = spares.Pop();
            if (t != null) return t;
        }
        return null;
    }

    internal void ReturnLookAt(Transform look)
    {
        var parent = look.parent;
        if (parent == null)
        {
            Destroy(look.gameObject);
            return;
        }
        if (!_spareLookAts.TryGetValue(parent, out var spares)) _spareLookAts[parent] = spares = new Stack<Transform>();
        spares.Push(look);
    }

    /// <summary>Destroys the look-at targets no cube holds now.</summary>
    public void DestroySpares()
    {
        foreach (var spares in _spareLookAts.Values)
            foreach (var t in spares)
                if (t != null) Destroy(t.gameObject);
        _spareLookAts.Clear();
    }
}
