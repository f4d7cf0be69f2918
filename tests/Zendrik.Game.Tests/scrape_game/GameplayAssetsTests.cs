/*
 * Checks how GameplayAssets picks voxel models and cube shapes, and how the cube meshes are built.
 * Scrape models follow a counter in the user data, taken modulo the number of models, while design
 * models follow the level number passed in. Most tests open a VoxelFixture and set the counter,
 * level or stored preferences before asking for a pick, since the result depends on that state.
 * Models that failed to build are remembered through static state, so the test that causes
 * failures resets it on both sides.
 */
using System;
using System.Linq;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class GameplayAssetsTests
{
    /// <summary>
    /// Makes n one-cell models named m0, m1 and so on, so a picked name tells its index.
    /// </summary>
    private static VoxelModel[] Models(int n) =>
        Enumerable.Range(0, n).Select(i => VoxelFixture.Block("m" + i, 1, 1, 1, (_, _, _) => 0, 1)).ToArray();

    /// <summary>
    /// With 5 models, a counter of 7 gives model 2 and goes on to 8. With 3 models, -1 wraps round
    /// to the last one, index 2, and counts on to 0. 2147483647 mod 3 is 1, and one more would
    /// overflow an int, so 0 is stored.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 2, 8)]
    [InlineData(5, 0, 0, 1)]
    [InlineData(5, 4, 4, 5)]
    [InlineData(1, 123, 0, 124)]
    [InlineData(3, -1, 2, 0)]                       // a damaged record still picks a model
    [InlineData(3, int.MaxValue, 1, 0)]             // the counter starts again at 0 instead of turning negative
    public void GetScrapStructure_takes_the_counter_modulo_the_models_and_counts_on(int n, int stored, int expectedModel, int expectedCounter)
    {
        var models = Models(n);
        using var f = new VoxelFixture(1, models);
        var data = UserDataController.getController();
        data.initialize();
        data.userData!.scrapObjectIndex = stored;

        Assert.Same(models[expectedModel], f.Assets.GetScrapStructure());
        Assert.Equal(expectedCounter, data.userData.scrapObjectIndex);
    }

    [Fact]
    public void A_model_whose_build_fails_is_left_out_for_the_run_and_the_counter_moves_past_it()
    {
        var models = Models(3);
        using var f = new VoxelFixture(1, models);
        var data = UserDataController.getController();
        data.initialize();
        data.userData!.scrapObjectIndex = 1;
        // The record of failed models is cleared through a static call, here so that earlier
        // failures cannot change the build counts, and in finally so that m1 is not left out of
        // later tests.
        GameplayAssets.ResetUnbuildable();
        try
        {
            int builds = 0;
            string Build(VoxelModel m)
            {
                builds++;
                if (m == models[1]) throw new InvalidOperationException("no base template");
                return m.name;
            }

            // The counter starts at 1, so m1 is tried and throws, then m2 is built. That makes two
            // calls to Build and leaves the counter at 3.
            Assert.Equal("m2", f.Assets.BuildWithNextScrapStructure(Build));
            Assert.Equal(2, builds);
            Assert.Single(Debug.Lines, l => l.Contains("Voxel model 'm1' could not be built (InvalidOperationException: no base template); it is left out for the rest of the run."));
            // a whole turn later the broken model is passed over without trying it again
            Assert.Equal(new[] { "m0", "m2", "m0" }, new[] { f.Assets.BuildWithNextScrapStructure(Build), f.Assets.BuildWithNextScrapStructure(Build), f.Assets.BuildWithNextScrapStructure(Build) });
            // Counter 3 gives m0, 4 falls on m1 and is passed over, 5 gives m2 and 6 gives m0.
            // That is three more builds, 5 in all, while the counter has moved four places to 7.
            Assert.Equal(5, builds);
            Assert.Equal(7, data.userData.scrapObjectIndex);

            // when none builds the level fails with one clear error, not a loop
            var e = Assert.Throws<InvalidOperationException>(() => f.Assets.BuildWithNextScrapStructure<string>(_ => throw new InvalidOperationException("broken")));
            Assert.Contains("none of the 3 scrape models could be built", e.Message);
        }
        finally { GameplayAssets.ResetUnbuildable(); }
    }

    [Fact]
    public void GetScrapStructure_hands_models_out_in_turn_without_saving()
    {
        var models = Models(3);
        using var f = new VoxelFixture(1, models);
        UserDataController.getController().initialize();
        // Reading a missing file throws, so initialize must already have written the save.
        // Comparing the whole text afterwards shows that five picks move the counter in memory
        // only.
        var before = System.IO.File.ReadAllText(SaveStore.GetPath(UserDataController.FileName));
        var picked = Enumerable.Range(0, 5).Select(_ => f.Assets.GetScrapStructure().name).ToArray();
        Assert.Equal(new[] { "m0", "m1", "m2", "m0", "m1" }, picked);
        Assert.Equal(before, System.IO.File.ReadAllText(SaveStore.GetPath(UserDataController.FileName)));
    }

    /// <summary>
    /// The index is level - 1 modulo n, wrapped so that it is not negative: with 3 models, level 3
    /// gives 2 and level 4 gives 0. Cut to 32 bits, 4294967297 would be level 1 and give model 0,
    /// so the expected 1 catches a narrowing cast.
    /// </summary>
    [Theory]
    [InlineData(3, 1L, 0)]
    [InlineData(3, 3L, 2)]
    [InlineData(3, 4L, 0)]
    [InlineData(3, 4294967297L, 1)]   // (2^32) mod 3 = 1: the whole 64-bit level counts
    [InlineData(3, 0L, 2)]            // before the first level: the last model
    [InlineData(7, long.MaxValue, 6)] // (2^63 - 2) mod 7 = 6
    public void GetDesignStructure_uses_the_level_in_64_bit_arithmetic(int n, long level, int expected)
    {
        using var f = new VoxelFixture(1);
        var models = Models(n);
        f.Assets.DesignStructures = models;
        Assert.Same(models[expected], f.Assets.GetDesignStructure(level));
    }

    [Fact]
    public void Empty_model_lists_are_clear_errors()
    {
        using var f = new VoxelFixture(1);
        Assert.Contains("no scrape models", Assert.Throws<InvalidOperationException>(() => f.Assets.GetScrapStructure()).Message);
        Assert.Contains("no design models", Assert.Throws<InvalidOperationException>(() => f.Assets.GetDesignStructure(1)).Message);
    }

    [Fact]
    public void ChooseCubeShape_takes_the_store_choice_and_always_the_first_base_shape()
    {
        foreach (var (choice, owned, expected) in new[]
                 {
                     (-1, "", "PlainCube"),                 // nothing chosen yet: the free shape
                     (1, "cube1", "BevelledCube"),
                     (2, "cube2", "PebbleCube"),
                     (3, "cube1", "PlainCube"),            // chosen but never bought: the free shape
                 })
        {
            using var f = new VoxelFixture(1);
            // A choice of -1 leaves the key unset, so that row tests a missing preference and not
            // a stored -1.
            if (choice >= 0) PlayerPrefs.SetInt(Looks.CubeKey, choice);
            PlayerPrefs.SetString(Looks.OwnedKey, owned);
            f.Assets.cubeShapes = CubeShapes.LoadCubeShapes();
            f.Assets.ChooseCubeShape();
            Assert.Equal(expected, f.Assets.SelectedCubeShape!.name);
            Assert.Same(f.Assets.baseCubeShapes[0], f.Assets.SelectedBaseCubeShape);
        }
    }

    [Fact]
    public void Shapes_are_chosen_at_creation_and_missing_shapes_are_named()
    {
        using var w = new GameWorld();
        CubeShapes.Register();
        var go = new GameObject("Assets");
        // The object stays inactive while its shapes are assigned, because the choice is made on
        // activation. On an active object it would come too early, as the second half of the test
        // shows.
        go.SetActive(false);
        var assets = go.AddComponent<GameplayAssets>();
        assets.cubeShapes = CubeShapes.LoadCubeShapes();
        assets.baseCubeShapes = CubeShapes.LoadBaseCubeShapes();
        Assert.Null(assets.SelectedCubeShape);
        go.SetActive(true);
        Assert.NotNull(assets.SelectedCubeShape);

        var bare = new GameObject("Bare").AddComponent<GameplayAssets>(); // added before its shapes are set
        Assert.Null(bare.SelectedCubeShape);
        var e = Assert.Throws<InvalidOperationException>(() => bare.ChooseCubeShape());
        Assert.Contains("cube shape", e.Message);
    }

    [Fact]
    public void Cube_shapes_are_kinematic_unit_cubes_with_a_collider()
    {
        using var w = new GameWorld();
        CubeShapes.Register();
        foreach (var shape in CubeShapes.LoadCubeShapes())
        {
            var rb = shape.GetComponent<Rigidbody>()!;
            Assert.True(rb.isKinematic);
            Assert.False(rb.useGravity);
            Assert.NotNull(shape.GetComponent<BoxCollider>());
            var mesh = shape.GetComponent<MeshFilter>()!.sharedMesh!;
            // within one cell: the plain cube leaves a thin seam, the bevelled one fills it
            Assert.InRange(mesh.bounds.size.X, 1f - CubeShapes.PlainGap - 1e-4f, 1f + 1e-4f);
            // Comparing the size with its own X on three axes carries the range check above over
            // to Y and Z.
            Approx.Equal(new System.Numerics.Vector3(mesh.bounds.size.X), mesh.bounds.size);
            Assert.NotNull(shape.GetComponent<MeshRenderer>()!.sharedMaterial);
        }
        var bevel = CubeShapes.BevelledCubeMesh(CubeShapes.Bevel);
        // 6 faces and 12 edge strips of 4 vertices, 8 corners of 3
        Assert.Equal(6 * 4 + 12 * 4 + 8 * 3, bevel.vertexCount);
        // A face or a strip takes two triangles and a corner one: 12 + 24 + 8 = 44 triangles, or
        // 132 indices.
        Assert.Equal((6 * 2 + 12 * 2 + 8) * 3, bevel.GetTriangles(0).Length);
        // every triangle faces out of the cube
        var v = bevel.vertices; var t = bevel.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the normal that follows from the winding order.
            // The mesh surrounds the origin, so the centroid points outwards and a positive dot
            // product means the triangle faces out. A triangle without area gives 0 and fails too.
            var n = System.Numerics.Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(System.Numerics.Vector3.Dot(n, centre) > 0f);
        }
        // Bevels of 0.5 from both ends would use up the whole unit edge, so the value must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => CubeShapes.BevelledCubeMesh(0.5f));
    }
}
