/*
 * Draws small pictures from formulas and saves each as a .vox file, plus a text file listing their
 * order. Each picture method gives Draw a function from a cell centre to a colour slot; Write
 * converts the slots to a one-layer VoxelModel, saves it and reads it back for the console report.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Zendrik;
using Zendrik.Engine;

namespace ContentGen;

/// <summary>
/// The design pictures of the atelier: flat 12 × 12 pictures (one layer) drawn from simple shapes, each
/// with its own few colours. Written to content/designs with an order.txt.
/// </summary>
internal static class DesignPictures
{
    public const int Size = 12;

    /// <summary>
    /// Slots is indexed [x, y] with y = 0 at the bottom; 0 means empty, and n means Palette[n - 1].
    /// </summary>
    public sealed record Picture(string Name, int[,] Slots, Color[] Palette);

    public static IReadOnlyList<Picture> All() => new[] { Heart(), Star(), Flower(), Bow() };

    public static void Write(string contentFolder, bool preview)
    {
        string folder = Path.Combine(contentFolder, "designs");
        Directory.CreateDirectory(folder);
        var all = All();
        foreach (var p in all)
        {
            var model = ToModel(p);
            string path = Path.Combine(folder, p.Name + ".vox");
            VoxWriter.Write(model, path);
            // The report uses the file as read back, so a file that VoxReader cannot load stops
            // the run here.
            var back = VoxReader.Read(path);
            Console.WriteLine($"{p.Name,-14} {back.voxelSize.x,2} x {back.voxelSize.y,2}  {back.voxels.Length,4} cells  {back.palettes.Length} colours");
            if (preview) Console.WriteLine(Preview(p));
        }
        File.WriteAllLines(Path.Combine(folder, "order.txt"),
            new[] { "# design pictures in the order the atelier uses them" }.Concat(all.Select(p => p.Name)));
    }

    private static VoxelModel ToModel(Picture p)
    {
        var cells = new List<VoxelCell>();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (p.Slots[x, y] > 0) cells.Add(new VoxelCell(x, y, 0, p.Slots[x, y] - 1));
        // The size stays 12 x 12 even where border cells are empty, so pictures keep their
        // margins.
        return new VoxelModel(p.Name, cells.ToArray(), p.Palette, new Vector3Int(Size, Size, 1));
    }

    private static int[,] Draw(Func<float, float, int> slotAt)
    {
        var s = new int[Size, Size];
        // Centres run from -5.5 (x = 0) to 5.5 (x = 11). None lies on 0, so shapes mirror evenly
        // around two middle columns.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                s[x, y] = slotAt(x + 0.5f - Size / 2f, y + 0.5f - Size / 2f);
        return s;
    }

    // u, v: cell centre relative to the picture's centre, in cells; y up
    private static Picture Heart() => new("heart", Draw((u, v) =>
    {
        float x = u / 4.6f, y = (v + 0.2f) / 4.4f;
        float f = MathF.Pow(x * x + y * y - 1f, 3) - x * x * y * y * y;
        if (f > 0 || (MathF.Abs(u) < 1f && v > 3f)) return 0; // the dip between the lobes
        // Selects a plus of five cells around (-2.5, 2.5).
        return (u + 2.5f) * (u + 2.5f) + (v - 2.4f) * (v - 2.4f) < 1.3f ? 2 : 1; // a shine on the upper left
    }), new[] { Color.FromHex("#E8476A"), Color.FromHex("#FFD1DC") });

    private static Picture Star() => new("star", Draw((u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        // Swapped arguments measure the angle from straight up, so a tip points upward.
        float a = MathF.Atan2(u, v);
        float k = MathF.Cos(2.5f * a);
        // The absolute value makes five equal tips of radius 5.6, 72 degrees apart; the cube
        // narrows them, and the valleys fall to 3.
        float edge = 3.0f + 2.6f * MathF.Pow(MathF.Abs(k), 3);
        if (r > edge) return 0;
        return r < 1.6f ? 2 : 1;
    }), new[] { Color.FromHex("#F9C23C"), Color.FromHex("#FF8A3D") });

    private static Picture Flower() => new("flower", Draw((u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r < 1.7f) return 2;
        float a = MathF.Atan2(v, u);
        // Five petals reach 5.5 and shrink to 1.7 between them, just where the centre disc tested
        // above ends.
        float petal = 3.6f + 1.9f * MathF.Cos(5f * a);
        if (r <= petal && r <= 5.6f) return 1;
        return 0;
    }), new[] { Color.FromHex("#B48BF2"), Color.FromHex("#FFE066") });

    private static Picture Bow() => new("bow", Draw((u, v) =>
    {
        float au = MathF.Abs(u);
        if (au < 1.1f && MathF.Abs(v) < 1.3f) return 2; // the knot
        // two loops widening outward
        if (au >= 1.1f && au < 5.6f && MathF.Abs(v) < 0.7f + 0.75f * au) return 1;
        return 0;
    }), new[] { Color.FromHex("#3FB6C8"), Color.FromHex("#1F6F8B") });

    private static string Preview(Picture p)
    {
        var sb = new StringBuilder();
        // Goes from the top row down, because text prints downward while y grows upward.
        for (int y = Size - 1; y >= 0; y--)
        {
            for (int x = 0; x < Size; x++) sb.Append(p.Slots[x, y] == 0 ? '.' : (char)('0' + p.Slots[x, y]));
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
