/*
 * Turns a model into one exactly sized byte array, which the two Write overloads send to a file or
 * a stream. ToBytes first checks the size, colour count and cells, then computes the chunk
 * lengths, and only then fills the buffer front to back. A model that breaks a limit therefore
 * throws ArgumentException before a byte reaches the target.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Writes a <see cref="VoxelModel"/> as a MagicaVoxel <c>.vox</c> file (version 150: SIZE, XYZI, RGBA), with
/// the axis and colour mapping of <see cref="VoxReader"/> undone: palette slot p becomes colour index p + 1.
/// Reading the file back gives the same cells in the same order and the same colours (to 8 bits).
/// </summary>
public static class VoxWriter
{
    public static void Write(VoxelModel model, string path)
    {
        byte[] bytes = ToBytes(model);
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            f.Write(bytes);
            // Forces the data to disk before the rename, so the final name is not given to a file
            // whose contents are still in a cache.
            f.Flush(true);
        }
        File.Move(temp, full, overwrite: true);
    }

    public static void Write(VoxelModel model, Stream stream) => stream.Write(ToBytes(model));

    public static byte[] ToBytes(VoxelModel model)
    {
        var size = model.voxelSize;
        if (size.x < 1 || size.y < 1 || size.z < 1 || size.x > VoxReader.MaxAxis || size.y > VoxReader.MaxAxis || size.z > VoxReader.MaxAxis)
            throw new ArgumentException($"model '{model.name}': size {size} is outside 1..{VoxReader.MaxAxis} per axis");
        // Slot p is stored as p + 1 in one byte, so the last usable slot is 254, stored as 255.
        if (model.palettes.Length > 255)
            throw new ArgumentException($"model '{model.name}': {model.palettes.Length} colours, at most 255 fit");
        foreach (var c in model.voxels)
        {
            // With axes capped at 256, this keeps coordinates within 0..255, so the byte casts
            // below lose nothing.
            if (c.x < 0 || c.y < 0 || c.z < 0 || c.x >= size.x || c.y >= size.y || c.z >= size.z)
                throw new ArgumentException($"model '{model.name}': cell ({c.x}, {c.y}, {c.z}) lies outside size {size}");
            if (c.palette < 0 || c.palette >= model.palettes.Length)
                throw new ArgumentException($"model '{model.name}': cell ({c.x}, {c.y}, {c.z}) uses palette {c.palette} of {model.palettes.Length}");
        }

        // Each 12 is a chunk header: id, content length and children length, 4 bytes each.
        int sizeChunk = 12 + 12;
        int xyziChunk = 12 + 4 + 4 * model.voxels.Length;
        int rgbaChunk = 12 + 1024;
        int children = sizeChunk + xyziChunk + rgbaChunk;
        var buf = new byte[8 + 12 + children];
        int p = 0;

        // Both helpers write at p and advance it by 4, so the order of calls is the file layout.
        void Id(string id) { Encoding.ASCII.GetBytes(id, buf.AsSpan(p, 4)); p += 4; }
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(p, 4), v); p += 4; }

        Id("VOX "); Int(150);
        Id("MAIN"); Int(0); Int(children);

        Id("SIZE"); Int(12); Int(0);
        // Height goes last because the file is z-up: a model size of (4, 9, 2) is written as 4, 2,
        // 9.
        Int(size.x); Int(size.z); Int(size.y);

        Id("XYZI"); Int(4 + 4 * model.voxels.Length); Int(0);
        Int(model.voxels.Length);
        foreach (var c in model.voxels)
        {
            buf[p++] = (byte)c.x;
            buf[p++] = (byte)c.z;
            buf[p++] = (byte)c.y;
            buf[p++] = (byte)(c.palette + 1);
        }

        Id("RGBA"); Int(1024); Int(0);
        // The chunk needs 256 entries, so slots past the palette are padded with zeros.
        for (int i = 0; i < 256; i++)
        {
            Color col = i < model.palettes.Length ? model.palettes[i] : new Color(0, 0, 0, 0);
            buf[p++] = ToByte(col.r);
            buf[p++] = ToByte(col.g);
            buf[p++] = ToByte(col.b);
            buf[p++] = ToByte(col.a);
        }
        return buf;
    }

    /// <summary>
    /// Rounds to the nearest step, so 0.2 gives 51; values outside 0..1 are clamped instead of
    /// wrapping in the cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
