/*
 * Builds model files as nested byte arrays: content goes into Chunk, and File wraps the finished
 * chunks in the header and a MAIN chunk. Counts and coordinates are not checked against each
 * other, so a test can make them disagree. TempFolder supplies a unique directory to write the
 * results in.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace Zendrik.Game.Tests;

/// <summary>Builds .vox files chunk by chunk, so tests can write exactly the broken file they need.</summary>
internal static class VoxBytes
{
    /// <summary>
    /// Both lengths count bytes and precede the data. A SIZE chunk holding three ints is 4 + 4 + 4
    /// + 12 = 24 bytes.
    /// </summary>
    public static byte[] Chunk(string id, byte[] content, byte[]? children = null)
    {
        children ??= Array.Empty<byte>();
        return Concat(Encoding.ASCII.GetBytes(id), Int(content.Length), Int(children.Length), content, children);
    }

    /// <summary>
    /// Follows the machine's byte order, which is the little-endian order of the format on
    /// little-endian machines.
    /// </summary>
    public static byte[] Int(int v) => BitConverter.GetBytes(v);

    public static byte[] Ints(params int[] v) => Concat(v.Select(Int).ToArray());

    public static byte[] Concat(params byte[][] parts)
    {
        var all = new List<byte>();
        foreach (var p in parts) all.AddRange(p);
        return all.ToArray();
    }

    public static byte[] Size(int x, int y, int z) => Chunk("SIZE", Ints(x, y, z));

    /// <summary>
    /// Each voxel takes four bytes after the count. The casts keep the low byte only, so 256 would
    /// be written as 0.
    /// </summary>
    public static byte[] Xyzi(params (int x, int y, int z, int c)[] voxels) =>
        Chunk("XYZI", Concat(Int(voxels.Length), voxels.SelectMany(v => new[] { (byte)v.x, (byte)v.y, (byte)v.z, (byte)v.c }).ToArray()));

    /// <summary>A palette whose entry i is (i, 255 - i, 7, 255), so tests can tell entries apart.</summary>
    public static byte[] Rgba() =>
        Chunk("RGBA", Enumerable.Range(0, 256).SelectMany(i => new[] { (byte)i, (byte)(255 - i), (byte)7, (byte)255 }).ToArray());

    public static byte[] File(params byte[][] children) =>
        Concat(Encoding.ASCII.GetBytes("VOX "), Int(150), Chunk("MAIN", Array.Empty<byte>(), Concat(children)));

    public static string WriteTemp(string folder, string fileName, byte[] bytes)
    {
        string path = Path.Combine(folder, fileName);
        // The File method of this class hides System.IO.File, hence the full name.
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }
}

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "purselle-voxel-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Sub(string name)
    {
        string p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
