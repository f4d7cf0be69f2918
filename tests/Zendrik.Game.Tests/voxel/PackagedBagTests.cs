/*
 * Builds every packaged bag model as a scrape object and checks its cube count, its base's
 * materials and its size once scaled to the reference width. A second class checks that
 * BaseTemplates.Register skips a model whose name cannot be a resource name. The models are read
 * from the content folder beside the test program.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>Every shipped handbag builds as a scrape object and fits the size reference.</summary>
public class PackagedBagTests
{
    private static VoxelModel[] Packaged() =>
        VoxelModelLibrary.LoadPackaged(Path.Combine(AppContext.BaseDirectory, "content"));

    [Fact]
    public void Every_packaged_bag_builds_its_front_layer_over_its_base_and_scales_to_the_reference()
    {
        var models = Packaged();
        Assert.NotEmpty(models);
        using var f = new VoxelFixture(1, models);
        float refWidth = f.Assets.scrapeSizeRef!.GetComponent<Renderer>()!.bounds.size.X;
        Assert.Equal(ScrapeObjectTemplate.BagWidth, refWidth, 4);

        foreach (var model in models)
        {
            var obj = f.Scrape(model);
            int front = model.voxels.Count(v => v.z == 0);
            Assert.Equal(front, obj.ScrapeVoxel.TotalCubes);

            var baseRenderer = obj.scrapeBase!.GetComponent<MeshRenderer>()!;
            // The base needs one material and one sub-mesh per palette used in any layer, not just
            // in the front one.
            int regions = model.voxels.Select(v => v.palette).Distinct().Count();
            Assert.Equal(regions, baseRenderer.sharedMaterials.Length);
            Assert.Equal(regions, baseRenderer.GetComponent<MeshFilter>()!.sharedMesh!.subMeshCount);

            // the configurator's fitting: the base as wide as the reference
            float baseWidth = baseRenderer.bounds.size.X;
            Assert.Equal(model.voxelSize.x * ScrapeObjectTemplate.CellSize, baseWidth, 3);
            float k = refWidth / baseWidth;
            // Scaling the whole object by reference width over base width makes the base exactly
            // as wide as the reference.
            obj.transform.localScale = new Vector3(k);
            Assert.Equal(refWidth, baseRenderer.bounds.size.X, 3);
            var cube = obj.ScrapeVoxel.voxChildrenPositions.Keys.First();
            // The collider is ColliderSize times the cube's edge, so dividing by it gives the edge
            // itself.
            float cubeEdge = cube.GetComponent<Collider>()!.bounds.size.X / CubeShapes.ColliderSize;
            Assert.InRange(cubeEdge, 0.05f, 0.15f);

            // Removes the bag at once, so that bags do not pile up over the loop.
            EngineObject.DestroyImmediate(obj.gameObject);
        }
    }
}

public class BaseTemplateRegistrationTests
{
    [Fact]
    public void A_model_whose_name_is_no_resource_name_gets_no_base_and_is_left_out()
    {
        using var w = new GameWorld();
        var good = VoxelFixture.Block("good", 1, 1, 1, (_, _, _) => 0, 1);
        var odd = VoxelFixture.Block("a:b", 1, 1, 1, (_, _, _) => 0, 1);
        BaseTemplates.Register(new[] { good, odd });
        // The bad name is logged and skipped without an exception, and the valid model is still
        // registered.
        Assert.Equal(new[] { good }, BaseTemplates.Models);
        Assert.True(Resources.IsRegistered("ScrapBases/good"));
        Assert.Contains(Debug.Lines, l => l.Contains("'a:b'"));
    }
}
