/*
 * Checks which models the library loads, in what order, and how it treats bad input: a faulty
 * player model is skipped with a warning, while a faulty packaged model or order list throws. Each
 * test writes small models into temporary content and player folders, calls the library and
 * compares the names. The library's content root, the data path and the debug lines are static
 * state, so the tests reset or restore what they touch.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

public class VoxelModelLibraryTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly string _content;
    private readonly string _packaged;
    private readonly string _player;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with empty folders. Clearing
    /// the lines last means Warnings sees only what the test itself causes.
    /// </summary>
    public VoxelModelLibraryTests()
    {
        World.Reset();
        _content = _tmp.Sub("content");
        _packaged = _tmp.Sub(Path.Combine("content", "models"));
        _player = _tmp.Sub("player-models");
        Debug.ClearLines();
    }

    /// <summary>
    /// The content root is static, so an override left in place would reach later tests.
    /// </summary>
    public void Dispose()
    {
        VoxelModelLibrary.ResetContentRoot();
        _tmp.Dispose();
    }

    /// <summary>
    /// Writes a one-colour strip along x at z = 0, which keeps the front slice filled as the reader
    /// demands.
    /// </summary>
    private static void Model(string folder, string name, int width = 3)
    {
        var cells = Enumerable.Range(0, width).Select(x => new VoxelCell(x, 0, 0, 0)).ToArray();
        VoxWriter.Write(new VoxelModel(name, cells, new[] { Color.red }, new Vector3Int(width, 1, 1)), Path.Combine(folder, name + ".vox"));
    }

    private static string[] Names(VoxelModel[] models) => models.Select(m => m.name).ToArray();

    private string[] Warnings() => Debug.Lines.Where(l => l.StartsWith("Warning:")).ToArray();

    [Fact]
    public void Packaged_models_follow_the_order_list_then_the_rest_alphabetically_then_player_models()
    {
        // Written out of order on purpose. The list gives zeta and mid, passing over the comment
        // and the blank line and accepting the .vox ending; alpha and beta follow. Player models
        // sort without regard to case, since an ordinal sort would put Kiwi before apple.
        foreach (var n in new[] { "zeta", "alpha", "mid", "beta" }) Model(_packaged, n);
        File.WriteAllLines(Path.Combine(_packaged, "order.txt"), new[] { "# first the favourites", "zeta", "", "mid.vox" });
        foreach (var n in new[] { "Kiwi", "apple", "mango" }) Model(_player, n);
        File.WriteAllText(Path.Combine(_player, "notes.txt"), "not a model");

        var all = VoxelModelLibrary.LoadAll(_content, _player);

        Assert.Equal(new[] { "zeta", "mid", "alpha", "beta", "apple", "Kiwi", "mango" }, Names(all));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Without_an_order_list_packaged_models_are_alphabetical()
    {
        foreach (var n in new[] { "c", "a", "b" }) Model(_packaged, n);
        Assert.Equal(new[] { "a", "b", "c" }, Names(VoxelModelLibrary.LoadPackaged(_content)));
    }

    [Fact]
    public void Content_root_defaults_next_to_the_executable_and_can_be_overridden()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), VoxelModelLibrary.ContentRoot);
        // Reads the real content folder beside the test binaries, so a packaged model named tote
        // must be there.
        Assert.Contains("tote", Names(VoxelModelLibrary.LoadPackaged()));

        Model(_packaged, "only");
        VoxelModelLibrary.ContentRoot = _content;
        Assert.Equal(new[] { "only" }, Names(VoxelModelLibrary.LoadPackaged()));
    }

    [Fact]
    public void A_bad_player_model_is_skipped_with_one_warning_naming_it()
    {
        Model(_packaged, "tote");
        Model(_player, "good");
        string bad = Path.Combine(_player, "broken.vox");
        File.WriteAllBytes(bad, "VOX nonsense"u8.ToArray());

        var all = VoxelModelLibrary.LoadAll(_content, _player);

        Assert.Equal(new[] { "tote", "good" }, Names(all));
        var warning = Assert.Single(Warnings());
        Assert.Contains(bad, warning);
    }

    /// <summary>
    /// Names are compared without regard to case, and packaged models come first, so TOTE loses to
    /// tote while mine still loads.
    /// </summary>
    [Fact]
    public void A_player_model_named_like_an_earlier_model_is_skipped_with_a_warning()
    {
        Model(_packaged, "tote");
        Model(_player, "TOTE");
        Model(_player, "mine");

        var all = VoxelModelLibrary.LoadAll(_content, _player);

        Assert.Equal(new[] { "tote", "mine" }, Names(all));
        Assert.Contains("TOTE.vox", Assert.Single(Warnings()));
    }

    [Fact]
    public void Player_models_come_from_the_data_folder_and_a_missing_folder_means_none()
    {
        string before = Application.persistentDataPath;
        try
        {
            Application.persistentDataPath = _tmp.Sub("data");
            // The data folder exists here but has no models folder inside it yet, and that must
            // give an empty result, not an exception.
            Assert.Empty(VoxelModelLibrary.LoadPlayerModels());

            Model(_tmp.Sub(Path.Combine("data", "models")), "dropped");
            Assert.Equal(new[] { "dropped" }, Names(VoxelModelLibrary.LoadPlayerModels()));
        }
        finally
        {
            // The path is static, so it is put back even when an assertion fails.
            Application.persistentDataPath = before;
        }
    }

    /// <summary>
    /// Unlike a bad player model, a bad packaged one stops the whole load, even though fine is
    /// readable.
    /// </summary>
    [Fact]
    public void A_bad_packaged_model_is_an_error_naming_the_file()
    {
        Model(_packaged, "fine");
        string bad = Path.Combine(_packaged, "cracked.vox");
        File.WriteAllBytes(bad, Array.Empty<byte>());

        var e = Assert.Throws<VoxFormatException>(() => VoxelModelLibrary.LoadPackaged(_content));
        Assert.Contains(bad, e.Message);
    }

    /// <summary>
    /// The first order names a model that has no file; the second names an existing model twice, so
    /// only the repetition is wrong.
    /// </summary>
    [Theory]
    [InlineData("ghost", "lists 'ghost'")]
    [InlineData("fine\nfine", "a second time")]
    public void A_wrong_order_list_is_an_error_naming_it(string order, string problem)
    {
        Model(_packaged, "fine");
        string orderPath = Path.Combine(_packaged, "order.txt");
        File.WriteAllText(orderPath, order);

        var e = Assert.Throws<VoxFormatException>(() => VoxelModelLibrary.LoadPackaged(_content));
        Assert.Contains(orderPath, e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Covers both ways of having none: a models folder that is empty, and a content root that does
    /// not exist.
    /// </summary>
    [Fact]
    public void No_packaged_models_is_an_error()
    {
        var e = Assert.Throws<VoxFormatException>(() => VoxelModelLibrary.LoadPackaged(_content));
        Assert.Contains(_packaged, e.Message);
        Assert.Throws<VoxFormatException>(() => VoxelModelLibrary.LoadPackaged(Path.Combine(_tmp.Path, "nowhere")));
    }
}
