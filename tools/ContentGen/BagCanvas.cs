using System;
using System.Collections.Generic;
using System.Text;
using Zendrik;
using Zendrik.Engine;

namespace ContentGen;

/// <summary>
/// A front-facing picture of a bag, one pixel per cell, row 0 at the bottom. Each pixel has a colour slot
/// (1-based, 0 = empty) and a depth: how many layers, counted from the front, the part fills.
/// </summary>
internal sealed class BagCanvas
{
    public readonly int Width, Height;
    private readonly int[,] _slot;
    private readonly int[,] _depth;

    public BagCanvas(int width, int height)
    {
        Width = width; Height = height;
        _slot = new int[width, height];
        _depth = new int[width, height];
    }

    public bool Filled(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height && _slot[x, y] != 0;
    public int SlotAt(int x, int y) => Filled(x, y) ? _slot[x, y] : 0;

    /// <summary>Makes a part: every pixel for which <paramref name="inside"/> holds gets the slot and depth.</summary>
    public void Draw(int slot, int depth, Func<int, int, bool> inside)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (inside(x, y)) { _slot[x, y] = slot; _depth[x, y] = Math.Max(_depth[x, y], depth); }
    }

    /// <summary>
    /// Draws a thin curved part (handle, strap, chain) and closes its corner-only steps, so that every
    /// cell touches the next one by a face.
    /// </summary>
    public void DrawCurve(int slot, int depth, Func<int, int, bool> inside, bool behind = false)
    {
        if (behind) DrawBehind(slot, depth, inside); else Draw(slot, depth, inside);
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int y = 0; y + 1 < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    if (SlotAt(x, y) != slot) continue;
                    foreach (int dx in new[] { -1, 1 })
                    {
                        if (SlotAt(x + dx, y + 1) == slot && !Filled(x + dx, y) && !Filled(x, y + 1))
                        {
                            // fill the cell beside the lower one, on the side of the upper one
                            _slot[x + dx, y] = slot;
                            _depth[x + dx, y] = depth;
                            changed = true;
                        }
                    }
                }
        }
    }

    /// <summary>Adds a part only where nothing is yet (straps pass behind the body).</summary>
    public void DrawBehind(int slot, int depth, Func<int, int, bool> inside)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (!Filled(x, y) && inside(x, y)) { _slot[x, y] = slot; _depth[x, y] = depth; }
    }

    /// <summary>Recolours pixels already drawn (trim, clasps, gems on the body), keeping their depth.</summary>
    public void Paint(int slot, Func<int, int, bool> inside)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (_slot[x, y] != 0 && inside(x, y)) _slot[x, y] = slot;
    }

    /// <summary>Recolours the drawn pixels of one slot that touch an empty pixel or another slot.</summary>
    public void Outline(int ofSlot, int slot, bool againstOtherSlots = false)
    {
        var edge = new List<(int, int)>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (_slot[x, y] != ofSlot) continue;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int n = SlotAt(x + dx, y + dy);
                    if (n == 0 || (againstOtherSlots && n != ofSlot)) { edge.Add((x, y)); break; }
                }
            }
        foreach (var (x, y) in edge) _slot[x, y] = slot;
    }

    /// <summary>
    /// The model: layer z = 0 holds every pixel, deeper layers the parts that reach that deep, each cell
    /// with the colour of its pixel. Cropped to the filled pixels so the size is the bag's own extent.
    /// </summary>
    public VoxelModel ToModel(string name, Color[] palette)
    {
        int minX = Width, minY = Height, maxX = -1, maxY = -1, maxDepth = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (_slot[x, y] == 0) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                maxDepth = Math.Max(maxDepth, _depth[x, y]);
                if (_slot[x, y] > palette.Length)
                    throw new InvalidOperationException($"{name}: slot {_slot[x, y]} has no colour");
            }
        var cells = new List<VoxelCell>();
        for (int z = 0; z < maxDepth; z++)
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                    if (_slot[x, y] != 0 && _depth[x, y] > z)
                        cells.Add(new VoxelCell(x - minX, y - minY, z, _slot[x, y] - 1));
        return new VoxelModel(name, VoxelModel.WithVisibleFaces(cells), palette,
            new Vector3Int(maxX - minX + 1, maxY - minY + 1, maxDepth));
    }

    public string Preview()
    {
        const string glyphs = ".#=%o*+";
        var sb = new StringBuilder();
        for (int y = Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < Width; x++) sb.Append(glyphs[Math.Min(_slot[x, y], glyphs.Length - 1)]);
            sb.AppendLine();
        }
        return sb.ToString();
    }

    // Shape tests on pixel centres.

    public static bool Ellipse(int x, int y, double cx, double cy, double rx, double ry)
    {
        double dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1.0;
    }

    /// <summary>A ring of the given thickness whose inner edge is the ellipse (rx, ry).</summary>
    public static bool Ring(int x, int y, double cx, double cy, double rx, double ry, double thickness) =>
        Ellipse(x, y, cx, cy, rx + thickness, ry + thickness) && !Ellipse(x, y, cx, cy, rx, ry);

    public static bool Rect(int x, int y, int x0, int y0, int x1, int y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>A rectangle with corners cut round by radius r.</summary>
    public static bool RoundRect(int x, int y, int x0, int y0, int x1, int y1, double r)
    {
        if (!Rect(x, y, x0, y0, x1, y1)) return false;
        double cx = Math.Clamp(x, x0 + r - 0.5, x1 - r + 0.5);
        double cy = Math.Clamp(y, y0 + r - 0.5, y1 - r + 0.5);
        double dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    public static bool Diamond(int x, int y, double cx, double cy, double r) => Math.Abs(x - cx) + Math.Abs(y - cy) <= r;
}
