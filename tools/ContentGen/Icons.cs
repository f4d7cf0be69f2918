/*
 * Renders the first bag as a PNG icon at several sizes. Write takes the bag from Bags.All, Render
 * samples its canvas into RGBA bytes, and Png.Encode wraps those bytes as a PNG file. Render and
 * Encode share one layout: rows from the top, four bytes per pixel, alpha not multiplied into the
 * colour.
 */
using System;
using System.IO;
using System.IO.Compression;
using Zendrik.Engine;

namespace ContentGen;

/// <summary>
/// The application icon: the first packaged bag (the tote) as voxel cubes on a rounded sky tile, its left
/// half painted and its right half still white, which is the game in one picture. Drawn at every size from
/// the same cells (4x4 supersampled) so small sizes stay crisp.
/// </summary>
internal static class Icons
{
    public static readonly int[] Sizes = { 48, 64, 128, 256, 512 };

    public static void Write(string content)
    {
        string dir = Path.Combine(content, "icons");
        Directory.CreateDirectory(dir);
        // Depends on the order of Bags.All; putting another bag first changes the icon.
        var tote = Bags.All()[0];
        foreach (int size in Sizes)
        {
            string path = Path.Combine(dir, $"purselle-{size}.png");
            File.WriteAllBytes(path, Png.Encode(Render(tote, size), size, size));
            Console.WriteLine($"icons/purselle-{size}.png  {new FileInfo(path).Length} bytes");
        }
    }

    private static byte[] Render(Bags.Bag bag, int size)
    {
        const int ss = 4;
        var c = bag.Canvas;
        var rgba = new byte[size * size * 4];
        // At size 256 the tile is 235.52 wide with a margin of 10.24. The tile is square, so tileX
        // serves as the top margin too.
        double tile = size * 0.92, tileX = (size - tile) / 2, radius = tile * 0.22;
        // cells fill 72 % of the tile, centred
        double cell = tile * 0.72 / Math.Max(c.Width, c.Height);
        // The extra 0.3 of a cell moves the grid down from the exact centre.
        double gridX = (size - cell * c.Width) / 2, gridY = (size - cell * c.Height) / 2 + cell * 0.3;
        var top = new Color(0.56f, 0.80f, 1.00f, 1f);
        var bottom = new Color(1.00f, 0.74f, 0.86f, 1f);
        var unpainted = new Color(0.97f, 0.97f, 0.98f, 1f);

        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        double x = px + (sx + 0.5) / ss, y = py + (sy + 0.5) / ss;
                        // Samples outside the tile add neither colour nor coverage, which smooths
                        // the rounded edge.
                        if (!InRoundRect(x - tileX, y - tileX, tile, tile, radius)) continue;
                        float t = (float)((y - tileX) / tile);
                        var col = Lerp(top, bottom, t);
                        // the grid: canvas row 0 is the bag's bottom
                        int cx = (int)Math.Floor((x - gridX) / cell);
                        // Floor is needed because a cast would round -0.5 up to 0 and stretch the
                        // border cells outward.
                        int cyFromTop = (int)Math.Floor((y - gridY) / cell);
                        int cy = c.Height - 1 - cyFromTop;
                        // Filled is false for coordinates off the canvas, so no range check is
                        // needed here.
                        if (c.Filled(cx, cy))
                        {
                            double fx = (x - gridX) / cell - cx, fy = (y - gridY) / cell - cyFromTop;
                            // Seams appear from size 128, where a tote cell is about 3 pixels
                            // wide; at 48 it is only about 1.1.
                            double gap = size >= 128 ? 0.07 : 0.0;
                            if (fx >= gap && fx <= 1 - gap && fy >= gap && fy <= 1 - gap)
                            {
                                var paint = bag.Palette[c.SlotAt(cx, cy) - 1];
                                // For the tote, 26 wide, columns 0 to 12 are painted.
                                bool painted = cx < c.Width / 2 || c.SlotAt(cx, cy) == 3; // handles are dark either way
                                col = painted ? paint : unpainted;
                                // a lit top face and a shaded lower edge make each cell read as a cube
                                if (fy < 0.22) col = Lerp(col, Color.white, 0.35f);
                                else if (fy > 0.8 || fx > 0.85) col = Lerp(col, Color.black, 0.18f);
                            }
                            else col = Lerp(col, Color.black, 0.25f);
                        }
                        r += col.r; g += col.g; b += col.b; a += 1;
                    }
                int i = (py * size + px) * 4;
                int n = ss * ss;
                // Colour is averaged over the covered samples only, so edge pixels don't darken;
                // coverage goes to alpha. With 4 of 16 samples inside, alpha is 0.25, stored as
                // 64. Uncovered pixels stay zero and avoid a division by zero.
                if (a > 0)
                {
                    rgba[i] = ToByte(r / a); rgba[i + 1] = ToByte(g / a); rgba[i + 2] = ToByte(b / a);
                }
                rgba[i + 3] = ToByte(a / n);
            }
        return rgba;
    }

    private static bool InRoundRect(double x, double y, double w, double h, double r)
    {
        if (x < 0 || y < 0 || x > w || y > h) return false;
        // Both distances are 0 away from the corners, so only corner points face the circle test.
        // With w = h = 100 and r = 22, point (2, 2) gives 20² + 20² = 800 > 484 and is outside.
        double dx = Math.Max(0, Math.Max(r - x, x - (w - r)));
        double dy = Math.Max(0, Math.Max(r - y, y - (h - r)));
        return dx * dx + dy * dy <= r * r;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
}

/// <summary>A minimal PNG writer: 8-bit RGBA, no filtering, zlib-compressed; enough for icons.</summary>
internal static class Png
{
    /// <summary>
    /// Expects width * height * 4 bytes, top row first.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, width); WriteBE(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The zlib stream must be disposed before raw.ToArray, since closing it writes the
            // last data and checksum; leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    // Each PNG row starts with a filter type byte; 0 means the row is stored
                    // unfiltered.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // Holds the length, which counts the data alone, followed by the four type letters.
        var head = new byte[8];
        WriteBE(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, hence offset 4. The inner result
        // is carried into the outer call, so both arrays count as one run, and the inversion comes
        // once at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, head, 4, 4), data, 0, data.Length) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, (int)crc);
        s.Write(tail);
    }

    /// <summary>
    /// Takes and returns the raw running value, without the starting or final inversion, so calls
    /// can be chained.
    /// </summary>
    private static uint Crc(uint crc, byte[] data, int offset, int count)
    {
        for (int i = offset; i < offset + count; i++)
        {
            crc ^= data[i];
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first, whatever the machine's own order.
    /// </summary>
    private static void WriteBE(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
