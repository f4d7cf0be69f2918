using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Reads MagicaVoxel <c>.vox</c> files into <see cref="VoxelModel"/>.
/// <para>
/// Axes: the file is z-up with y pointing into the picture; the game is y-up with z away from the viewer.
/// A cell (vx, vy, vz) of the file becomes (x, y, z) = (vx, vz, vy), and the size (sx, sy, sz) becomes
/// (sx, sz, sy). Both systems then agree on what the front view shows: x grows to the right, the file's
/// front slice (vy = 0) is our layer z = 0, nearest the viewer.
/// </para>
/// <para>
/// Colours: a voxel's colour index i (1..255) names RGBA entry i - 1 (the file's palette is shifted by one,
/// index 0 means "empty"). The model keeps only the colours its cells use, ordered by colour index, so
/// <c>palette</c> 0 is the lowest colour index in use.
/// </para>
/// <para>
/// Only the first model of a file is read; scene graph, material and layer chunks are skipped.
/// </para>
/// </summary>
public static class VoxReader
{
    /// <summary>Files larger than this are refused before they are read (a model within the cell limits needs well under 1 MB).</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The format allows at most 256 cells per axis (coordinates are bytes).</summary>
    public const int MaxAxis = 256;

    /// <summary>The widest and tallest front a model may have, in cells: larger bags cannot be played in time.</summary>
    public const int MaxFrontCells = 128;

    /// <summary>The most cells (voxels) a model may have in all.</summary>
    public const int MaxCells = 49_152;

    /// <summary>The limit as one sentence, for the line that skips a model over it.</summary>
    public static readonly string LimitText = $"models may have a front of at most {MaxFrontCells} × {MaxFrontCells} cells and at most {MaxCells.ToString("N0", CultureInfo.InvariantCulture)} cells in all";

    private const int ChunkHeaderBytes = 12;

    /// <summary>Reads a file; the model is named after the file without its extension.</summary>
    public static VoxelModel Read(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] data;
        try
        {
            // a FIFO, a device or a huge file is refused on the open handle, before anything is read
            data = RegularFile.TryReadAllBytes(path, MaxFileBytes) ?? throw new VoxFormatException(path, "file not found");
        }
        catch (VoxFormatException) { throw; }
        catch (FileRefusedException e) when (e.TooLarge)
        {
            throw new VoxFormatException(path, $"the file is larger than the {MaxFileBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes allowed; {LimitText}", e);
        }
        catch (FileRefusedException e) { throw new VoxFormatException(path, "the file " + e.Problem, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new VoxFormatException(path, "cannot read file: " + e.Message, e);
        }
        return Parse(data, name, path);
    }

    /// <summary>Reads a model from a stream; <paramref name="name"/> is the model's name and labels errors.</summary>
    public static VoxelModel Read(Stream stream, string name) => Read(stream, name, name);

    /// <summary>As <see cref="Read(Stream, string)"/>, with errors labelled by <paramref name="source"/>.</summary>
    public static VoxelModel Read(Stream stream, string name, string source)
    {
        byte[] data;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > MaxFileBytes)
                    throw new VoxFormatException(source, $"more than the {MaxFileBytes} bytes allowed");
                buffer.Write(chunk, 0, n);
            }
            data = buffer.ToArray();
        }
        catch (VoxFormatException) { throw; }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            throw new VoxFormatException(source, "cannot read stream: " + e.Message, e);
        }
        return Parse(data, name, source);
    }

    /// <summary>Reads a model from bytes already in memory.</summary>
    public static VoxelModel Parse(ReadOnlySpan<byte> data, string name, string source)
    {
        if (data.Length < 8)
            throw new VoxFormatException(source, $"file is {data.Length} bytes, too short for a voxel file header");
        if (!data[..4].SequenceEqual("VOX "u8))
            throw new VoxFormatException(source, $"not a voxel file (starts with {Describe(data[..4])}, expected \"VOX \")");

        int pos = 8; // magic + version; every version so far shares the chunk layout
        var main = ReadChunkHeader(data, ref pos, data.Length, source);
        if (main.Id != "MAIN")
            throw new VoxFormatException(source, $"first chunk is '{main.Id}', expected 'MAIN'");

        int childStart = main.ContentStart + main.ContentSize;
        int childEnd = childStart + main.ChildrenSize;

        Vector3Int? fileSize = null;
        int modelsRead = 0;
        int xyziStart = -1, xyziCount = 0;
        Vector3Int modelSize = default;
        byte[]? rgba = null;

        pos = childStart;
        while (pos < childEnd)
        {
            var c = ReadChunkHeader(data, ref pos, childEnd, source);
            var content = data.Slice(c.ContentStart, c.ContentSize);
            switch (c.Id)
            {
                case "SIZE":
                    if (content.Length < 12)
                        throw new VoxFormatException(source, $"SIZE chunk holds {content.Length} bytes, needs 12");
                    if (fileSize != null)
                        throw new VoxFormatException(source, "two SIZE chunks without an XYZI chunk between them");
                    int sx = ReadInt(content, 0), sy = ReadInt(content, 4), sz = ReadInt(content, 8);
                    if (sx < 1 || sy < 1 || sz < 1 || sx > MaxAxis || sy > MaxAxis || sz > MaxAxis)
                        throw new VoxFormatException(source, $"model size ({sx}, {sy}, {sz}) is outside 1..{MaxAxis} per axis");
                    // the first model is the one played: its size is checked before any cell is read
                    if (modelsRead == 0 && (sx > MaxFrontCells || sz > MaxFrontCells))
                        throw new VoxFormatException(source, $"model is {sx} × {sy} × {sz} cells, its front {sx} × {sz}; {LimitText}");
                    fileSize = new Vector3Int(sx, sy, sz);
                    break;

                case "XYZI":
                    if (fileSize == null)
                        throw new VoxFormatException(source, "XYZI chunk without a SIZE chunk before it");
                    if (content.Length < 4)
                        throw new VoxFormatException(source, $"XYZI chunk holds {content.Length} bytes, too few for its voxel count");
                    int count = ReadInt(content, 0);
                    if (count < 0)
                        throw new VoxFormatException(source, $"XYZI voxel count {count} is negative");
                    if (modelsRead == 0 && count > MaxCells)
                        throw new VoxFormatException(source, $"model has {count.ToString("N0", CultureInfo.InvariantCulture)} cells; {LimitText}");
                    if (count > (content.Length - 4) / 4)
                        throw new VoxFormatException(source,
                            $"XYZI chunk claims {count} voxels but holds data for {(content.Length - 4) / 4}");
                    if (modelsRead == 0)
                    {
                        xyziStart = c.ContentStart + 4;
                        xyziCount = count;
                        modelSize = fileSize.Value;
                    }
                    modelsRead++;
                    fileSize = null;
                    break;

                case "RGBA":
                    if (content.Length < 256 * 4)
                        throw new VoxFormatException(source, $"RGBA chunk holds {content.Length} bytes, needs 1024");
                    rgba = content[..1024].ToArray();
                    break;
            }
            pos = c.ContentStart + c.ContentSize + c.ChildrenSize;
        }

        if (fileSize != null)
            throw new VoxFormatException(source, "SIZE chunk without its XYZI chunk (missing XYZI)");
        if (modelsRead == 0)
            throw new VoxFormatException(source, "no model in file (no SIZE and XYZI chunks)");

        return BuildModel(data.Slice(xyziStart, xyziCount * 4), xyziCount, modelSize, rgba, name, source);
    }

    private static VoxelModel BuildModel(ReadOnlySpan<byte> raw, int count, Vector3Int fileSize, byte[]? rgba,
        string name, string source)
    {
        if (count == 0) throw new VoxFormatException(source, "the model has no voxels");
        var used = new bool[256];
        // a cell listed twice would be a cube that can never be finished
        var first = new Dictionary<int, int>(count);
        bool front = false;
        for (int i = 0; i < count; i++)
        {
            int vx = raw[i * 4], vy = raw[i * 4 + 1], vz = raw[i * 4 + 2], ci = raw[i * 4 + 3];
            if (vx >= fileSize.x || vy >= fileSize.y || vz >= fileSize.z)
                throw new VoxFormatException(source,
                    $"voxel {i} at ({vx}, {vy}, {vz}) lies outside the model size ({fileSize.x}, {fileSize.y}, {fileSize.z})");
            if (ci == 0)
                throw new VoxFormatException(source, $"voxel {i} at ({vx}, {vy}, {vz}) has colour index 0, which means empty");
            if (!first.TryAdd(vx | vy << 8 | vz << 16, i))
                throw new VoxFormatException(source, $"voxel {i} at ({vx}, {vy}, {vz}) repeats voxel {first[vx | vy << 8 | vz << 16]}");
            front |= vy == 0;
            used[ci] = true;
        }
        if (!front)
            throw new VoxFormatException(source, "no voxel in the front slice (y = 0), so there is nothing to paint");

        // compact: colour index -> palette slot, in index order
        var slot = new int[256];
        var colours = new List<Color>();
        for (int ci = 1; ci < 256; ci++)
        {
            if (!used[ci]) continue;
            slot[ci] = colours.Count;
            colours.Add(PaletteEntry(rgba, ci - 1));
        }

        var cells = new VoxelCell[count];
        for (int i = 0; i < count; i++)
        {
            int vx = raw[i * 4], vy = raw[i * 4 + 1], vz = raw[i * 4 + 2], ci = raw[i * 4 + 3];
            cells[i] = new VoxelCell(vx, vz, vy, slot[ci]);
        }

        return new VoxelModel(name, VoxelModel.WithVisibleFaces(cells), colours.ToArray(),
            new Vector3Int(fileSize.x, fileSize.z, fileSize.y));
    }

    private static Color PaletteEntry(byte[]? rgba, int entry)
    {
        uint v = rgba != null
            ? (uint)(rgba[entry * 4] << 24 | rgba[entry * 4 + 1] << 16 | rgba[entry * 4 + 2] << 8 | rgba[entry * 4 + 3])
            : DefaultPalette[entry];
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    private readonly record struct ChunkHeader(string Id, int ContentStart, int ContentSize, int ChildrenSize);

    private static ChunkHeader ReadChunkHeader(ReadOnlySpan<byte> data, ref int pos, int end, string source)
    {
        if (end - pos < ChunkHeaderBytes)
            throw new VoxFormatException(source, $"truncated chunk header at byte {pos} ({end - pos} bytes left, 12 needed)");
        string id = ChunkId(data.Slice(pos, 4));
        int contentSize = ReadInt(data, pos + 4);
        int childrenSize = ReadInt(data, pos + 8);
        int start = pos + ChunkHeaderBytes;
        long left = end - start;
        if (contentSize < 0 || contentSize > left)
            throw new VoxFormatException(source,
                $"chunk '{id}' at byte {pos} claims {contentSize} content bytes, but {left} remain");
        if (childrenSize < 0 || childrenSize > left - contentSize)
            throw new VoxFormatException(source,
                $"chunk '{id}' at byte {pos} claims {childrenSize} child bytes, but {left - contentSize} remain");
        pos = start;
        return new ChunkHeader(id, start, contentSize, childrenSize);
    }

    private static int ReadInt(ReadOnlySpan<byte> data, int offset) =>
        BinaryPrimitives.ReadInt32LittleEndian(data.Slice(offset, 4));

    private static string ChunkId(ReadOnlySpan<byte> id)
    {
        foreach (byte b in id)
            if (b < 0x20 || b > 0x7E) return Describe(id);
        return Encoding.ASCII.GetString(id);
    }

    private static string Describe(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder("bytes");
        foreach (byte b in bytes) sb.Append(' ').Append(b.ToString("X2"));
        return sb.ToString();
    }

    /// <summary>
    /// The palette a file without an RGBA chunk uses, as RGBA words, entry 0 = colour index 1: the 6-level
    /// colour cube from white down (blue changing fastest, black left out), then ten-step ramps of red,
    /// green, blue and grey from 0xEE down to 0x11, and an unused last entry.
    /// </summary>
    public static readonly uint[] DefaultPalette = BuildDefaultPalette();

    private static uint[] BuildDefaultPalette()
    {
        var p = new uint[256];
        int i = 0;
        uint[] cube = { 0xFF, 0xCC, 0x99, 0x66, 0x33, 0x00 };
        foreach (uint r in cube)
            foreach (uint g in cube)
                foreach (uint b in cube)
                {
                    if (r == 0 && g == 0 && b == 0) continue;
                    p[i++] = r << 24 | g << 16 | b << 8 | 0xFF;
                }
        uint[] ramp = { 0xEE, 0xDD, 0xBB, 0xAA, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11 };
        foreach (uint v in ramp) p[i++] = v << 24 | 0xFF;
        foreach (uint v in ramp) p[i++] = v << 16 | 0xFF;
        foreach (uint v in ramp) p[i++] = v << 8 | 0xFF;
        foreach (uint v in ramp) p[i++] = v << 24 | v << 16 | v << 8 | 0xFF;
        // i == 255: the last entry has no colour index
        return p;
    }
}
