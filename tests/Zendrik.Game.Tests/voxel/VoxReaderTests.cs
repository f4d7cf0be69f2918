/*
 * Checks how the reader turns file bytes into a model, and which damaged or oversized files it
 * refuses. Most tests assemble bytes with the VoxBytes helpers and pass them through Parse, which
 * reads from memory; the round trip and the malformed cases also go through real files in a
 * TempFolder. The malformed cases share one table, whose rows pair the bytes with a piece of the
 * expected problem text. Tests of visible faces cover both the reader and
 * VoxelModel.WithVisibleFaces called directly.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;
using Zendrik.Engine;
using static Zendrik.Game.Tests.VoxBytes;

namespace Zendrik.Game.Tests;

public class VoxReaderTests
{
    private static VoxelModel Parse(byte[] bytes, string name = "test") => VoxReader.Read(new MemoryStream(bytes), name);

    /// <summary>
    /// File (x, y, z) becomes game (x, z, y), for the size and the cells alike: size (4, 3, 5)
    /// turns into (4, 5, 3) and cell (1, 2, 4) into (1, 4, 2).
    /// </summary>
    [Fact]
    public void File_axes_map_to_game_axes_with_depth_as_z()
    {
        // file: x right, y into the picture, z up
        var m = Parse(File(Size(4, 3, 5), Xyzi((1, 2, 4, 1), (3, 0, 0, 1)), Rgba()));

        Assert.Equal(new Vector3Int(4, 5, 3), m.voxelSize);
        Assert.Equal((1, 4, 2), (m.voxels[0].x, m.voxels[0].y, m.voxels[0].z));
        Assert.Equal((3, 0, 0), (m.voxels[1].x, m.voxels[1].y, m.voxels[1].z));
        Assert.Equal(new System.Numerics.Vector3(1, 4, 2), m.voxels[0].position);
    }

    /// <summary>
    /// Unused entries are dropped and the cells renumbered. The file uses 9, 2, 9; in index order
    /// that leaves colours 2 and 9 at positions 0 and 1, so the cells end up with 1, 0, 1.
    /// </summary>
    [Fact]
    public void Palette_keeps_used_colours_in_index_order_and_index_i_names_entry_i_minus_1()
    {
        var m = Parse(File(Size(3, 1, 1), Xyzi((0, 0, 0, 9), (1, 0, 0, 2), (2, 0, 0, 9)), Rgba()));

        Assert.Equal(2, m.palettes.Length);
        Assert.Equal(new Color(1 / 255f, 254 / 255f, 7 / 255f, 1), m.palettes[0]); // colour index 2 -> entry 1
        Assert.Equal(new Color(8 / 255f, 247 / 255f, 7 / 255f, 1), m.palettes[1]); // colour index 9 -> entry 8
        Assert.Equal(new[] { 1, 0, 1 }, m.voxels.Select(v => v.palette));
    }

    [Fact]
    public void File_without_palette_uses_the_default_palette()
    {
        // Indices 1, 7 and 216 name default entries 0, 6 and 215. They are distinct and ascending,
        // so they land at positions 0, 1 and 2 of the compacted palette.
        var m = Parse(File(Size(3, 1, 1), Xyzi((0, 0, 0, 1), (1, 0, 0, 7), (2, 0, 0, 216))));

        Assert.Equal(Color.white, m.palettes[0]);                 // first entry: white
        Assert.Equal(new Color(1, 0.8f, 1, 1), m.palettes[1]);    // ff cc ff
        Assert.Equal(new Color(0xEE / 255f, 0, 0, 1), m.palettes[2]); // first step of the red ramp
    }

    /// <summary>
    /// The third cell has file y = 1, which is game z = 1, so it hides the Forward face of the
    /// first and loses its own Back face. The second and third cells touch only along an edge and
    /// hide nothing from each other.
    /// </summary>
    [Fact]
    public void Visible_faces_are_those_without_a_neighbour()
    {
        // two cells side by side in x, a third behind the first (deeper in the picture)
        var m = Parse(File(Size(2, 2, 1), Xyzi((0, 0, 0, 1), (1, 0, 0, 1), (0, 1, 0, 1)), Rgba()));
        byte first = m.voxels[0].visible, second = m.voxels[1].visible, behind = m.voxels[2].visible;

        Assert.Equal(VoxelFaces.All & ~VoxelFaces.Right & ~VoxelFaces.Forward, first);
        Assert.Equal(VoxelFaces.All & ~VoxelFaces.Left, second);
        Assert.Equal(VoxelFaces.All & ~VoxelFaces.Back, behind);
    }

    /// <summary>
    /// The bounding box of these cells is 2,000,001 × 6 × 10, about 120 million places, so the
    /// neighbour lookup must not cost memory or time in proportion to the box. The negative
    /// coordinates must work as well.
    /// </summary>
    [Fact]
    public void Visible_faces_also_work_for_cells_spread_over_a_huge_grid()
    {
        var cells = new[] { new VoxelCell(-1_000_000, 0, 0, 0), new VoxelCell(-999_999, 0, 0, 0), new VoxelCell(1_000_000, 5, 9, 0) };
        var faces = VoxelModel.WithVisibleFaces(cells).Select(c => c.visible).ToArray();

        Assert.Equal(new[] { (byte)(VoxelFaces.All & ~VoxelFaces.Right), (byte)(VoxelFaces.All & ~VoxelFaces.Left), VoxelFaces.All }, faces);
    }

    [Fact]
    public void Writer_and_reader_round_trip_cells_order_colours_and_size()
    {
        // The cells use all three colours, because the reader drops unused ones and the palette
        // lengths would then differ. One cell lies at z = 0, as the reader refuses a model with an
        // empty front slice.
        var cells = new[]
        {
            new VoxelCell(0, 0, 0, 1), new VoxelCell(5, 2, 0, 0), new VoxelCell(5, 2, 1, 2), new VoxelCell(19, 7, 3, 1),
        };
        var palette = new[] { new Color(1, 0, 0, 1), new Color(0.2f, 0.4f, 0.6f, 1), new Color(1, 1, 1, 0.5f) };
        var model = new VoxelModel("bag", VoxelModel.WithVisibleFaces(cells), palette, new Vector3Int(20, 8, 4));

        using var tmp = new TempFolder();
        string path = Path.Combine(tmp.Path, "bag.vox");
        VoxWriter.Write(model, path);
        var back = VoxReader.Read(path);

        Assert.Equal("bag", back.name);
        Assert.Equal(model.voxelSize, back.voxelSize);
        // Compares the cells in sequence, so a writer or reader that reordered them would fail
        // here even with the same set of cells.
        Assert.Equal(model.voxels, back.voxels);
        Assert.Equal(palette.Length, back.palettes.Length);
        for (int i = 0; i < palette.Length; i++)
        {
            // Two decimals allow for channels stored as single bytes: an alpha of 0.5 may come
            // back as 128 / 255, about 0.502.
            Assert.Equal(palette[i].r, back.palettes[i].r, 2);
            Assert.Equal(palette[i].g, back.palettes[i].g, 2);
            Assert.Equal(palette[i].b, back.palettes[i].b, 2);
            Assert.Equal(palette[i].a, back.palettes[i].a, 2);
        }
        Assert.False(System.IO.File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Taking the second model would give size (9, 9, 9), and merging the two would give two
    /// voxels. The nTRN chunk must be stepped over by its stated length.
    /// </summary>
    [Fact]
    public void Only_the_first_model_is_read_and_unknown_chunks_are_skipped()
    {
        var m = Parse(File(Chunk("PACK", Ints(2)), Size(2, 1, 1), Xyzi((1, 0, 0, 3)), Size(9, 9, 9), Xyzi((8, 8, 8, 4)),
            Chunk("nTRN", new byte[20]), Rgba()));

        Assert.Equal(new Vector3Int(2, 1, 1), m.voxelSize);
        Assert.Single(m.voxels);
    }

    /// <summary>
    /// Each row holds a label, the bytes and text that must occur in the error's Problem. Rows
    /// built with File have a correct header and MAIN length, so the fault lies in the children;
    /// rows built with Concat break the header or MAIN itself. The limit rows claim millions of
    /// cells but carry none, so the limits must be checked before the count is compared with the
    /// data, or the message would be a different one.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", Array.Empty<byte>(), "too short" },
        { "bad magic", Concat("VXO "u8.ToArray(), Int(150), Chunk("MAIN", Array.Empty<byte>())), "not a voxel file" },
        { "header only", Concat("VOX "u8.ToArray(), Int(150)), "truncated chunk header" },
        { "truncated in a chunk header", File(Size(2, 2, 2), Xyzi((0, 0, 0, 1)), "RGBA"u8.ToArray(), Int(1024)), "truncated chunk header" },
        { "first chunk not MAIN", Concat("VOX "u8.ToArray(), Int(150), Size(1, 1, 1)), "expected 'MAIN'" },
        { "MAIN claims more children than the file holds", Concat("VOX "u8.ToArray(), Int(150), "MAIN"u8.ToArray(), Int(0), Int(1 << 30)), "child bytes" },
        { "negative chunk size", File(Concat("SIZE"u8.ToArray(), Int(-5), Int(0), Ints(1, 1, 1)), Xyzi((0, 0, 0, 1))), "-5 content bytes" },
        { "chunk size past the end", File(Concat("XYZI"u8.ToArray(), Int(int.MaxValue), Int(0))), "content bytes" },
        { "XYZI count larger than the data", File(Size(2, 2, 2), Chunk("XYZI", Concat(Int(1_000), new byte[] { 0, 0, 0, 1 }))), "claims 1000 voxels" },
        { "XYZI negative count", File(Size(2, 2, 2), Chunk("XYZI", Int(-1))), "negative" },
        { "voxel outside SIZE", File(Size(2, 2, 2), Xyzi((0, 0, 0, 1), (1, 2, 0, 1))), "outside the model size" },
        { "colour index 0", File(Size(2, 2, 2), Xyzi((0, 0, 0, 0))), "colour index 0" },
        { "no SIZE", File(Xyzi((0, 0, 0, 1))), "without a SIZE" },
        { "SIZE without XYZI", File(Size(2, 2, 2), Rgba()), "missing XYZI" },
        { "zero models", File(Rgba()), "no model" },
        { "zero size", File(Size(0, 2, 2), Xyzi()), "outside 1..256" },
        { "huge size", File(Size(100000, 2, 2), Xyzi()), "outside 1..256" },
        { "short SIZE", File(Chunk("SIZE", Ints(1, 1)), Xyzi()), "needs 12" },
        { "short RGBA", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Chunk("RGBA", new byte[16])), "needs 1024" },
        // what parses but cannot be played
        { "no voxels", File(Size(2, 2, 2), Xyzi()), "the model has no voxels" },
        { "nothing in the front slice", File(Size(2, 2, 2), Xyzi((0, 1, 0, 1), (1, 1, 1, 1))), "no voxel in the front slice (y = 0)" },
        { "a voxel listed twice", File(Size(2, 2, 2), Xyzi((0, 0, 0, 1), (1, 0, 0, 1), (0, 0, 0, 2))), "voxel 2 at (0, 0, 0) repeats voxel 0" },
        // the limits come from the header: the cells behind it are never looked at (here there are none)
        { "front wider than 128", File(Size(129, 1, 2), Chunk("XYZI", Int(5_000_000))), "front 129 × 2; models may have a front of at most 128 × 128 cells and at most 49,152 cells in all" },
        { "front taller than 128", File(Size(2, 1, 129), Chunk("XYZI", Int(5_000_000))), "front 2 × 129" },
        { "more than 49,152 cells", File(Size(128, 4, 128), Chunk("XYZI", Int(49_153))), "model has 49,153 cells; models may have" },
    };

    [Fact]
    public void A_model_at_the_limits_is_read()
    {
        // a 128 × 128 front three cells deep: exactly 49,152 cells
        var cells = new System.Collections.Generic.List<(int, int, int, int)>();
        // The file's y is depth, so y < 3 gives three slices. The colour stays within 1..5,
        // because index 0 is refused.
        for (int x = 0; x < 128; x++) for (int y = 0; y < 3; y++) for (int z = 0; z < 128; z++) cells.Add((x, y, z, 1 + (x + z) % 5));
        var model = VoxReader.Parse(File(Size(128, 3, 128), Xyzi(cells.ToArray())), "limit", "limit");
        Assert.Equal(VoxReader.MaxCells, model.voxels.Length);
        // File y = 0 became game z = 0, so the front slice holds 16,384 cells.
        Assert.Equal(128 * 128, model.voxels.Count(v => v.z == 0));
    }

    /// <summary>
    /// Reads the same bytes twice: by path, where the error must carry the full path, and from a
    /// stream, where it must carry the name passed in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_give_a_format_error_naming_the_file(string what, byte[] bytes, string problem)
    {
        using var tmp = new TempFolder();
        string path = WriteTemp(tmp.Path, "broken.vox", bytes);

        var e = Assert.Throws<VoxFormatException>(() => VoxReader.Read(path));
        Assert.Contains(path, e.Message);
        Assert.Equal(path, e.File);
        Assert.Contains(problem, e.Problem);
        Assert.False(string.IsNullOrWhiteSpace(e.Problem), what);

        var fromStream = Assert.Throws<VoxFormatException>(() => VoxReader.Read(new MemoryStream(bytes), "broken"));
        Assert.Contains("broken", fromStream.Message);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a FileNotFoundException escaping from the
    /// reader would fail the test. The GUID keeps the name from matching an existing file.
    /// </summary>
    [Fact]
    public void Missing_file_is_a_format_error_naming_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-model-" + Guid.NewGuid().ToString("N") + ".vox");
        var e = Assert.Throws<VoxFormatException>(() => VoxReader.Read(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Every_truncation_of_a_good_file_is_a_format_error()
    {
        byte[] good = File(Size(3, 2, 2), Xyzi((0, 0, 0, 1), (2, 1, 1, 2)), Rgba());
        // Proves the whole file is readable first; otherwise the loop could pass because of some
        // unrelated fault.
        Parse(good);
        // The file is 8 + 12 + 24 + 24 + 1036 = 1,104 bytes, so this tries the lengths 0 to 1,103.
        // Every cut past the MAIN header leaves MAIN claiming more child bytes than remain.
        for (int n = 0; n < good.Length; n++)
        {
            // a cut inside the trailing RGBA chunk's content is caught too: its header then lies about its size
            Assert.Throws<VoxFormatException>(() => Parse(good[..n]));
        }
    }
}
