/*
 * Checks how MeshCombiner merges the meshes of child objects into one mesh on its own object, and
 * how ScrapeBaseVoxel uses it for a bag's base. CombineMesh makes a single sub-mesh and hides the
 * parts; CombineMultipleMaterialMeshes makes one sub-mesh per material name and destroys them. The
 * base tests follow the order a caller must keep: hand over gameplayAssets, call SetStructure to
 * build the cubes, then CombineMeshes to merge them.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class MeshCombinerTests
{
    /// <summary>
    /// Makes one child to be merged. The materials are assigned as shared ones, so the tests can
    /// check by reference which material the merged renderer keeps.
    /// </summary>
    private static GameObject Part(Transform parent, Vector3 at, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject("part", parent);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return go;
    }

    [Fact]
    public void Single_material_merge_bakes_the_parts_in_world_space_and_hides_them()
    {
        using var w = new GameWorld();
        var root = new GameObject("root");
        var shared = new Material { name = "A" };
        var cube = Mesh.CreateCube();
        var parts = new[] { 0f, 1f, 2f }.Select(x => Part(root.transform, new Vector3(x, 0, 0), cube, shared)).ToArray();
        var combiner = root.AddComponent<MeshCombiner>();

        combiner.CombineMesh();

        Assert.Equal(3, combiner.totalChildCombined);
        // The parts are only switched off here, whereas the multi-material merge destroys them.
        Assert.All(parts, p => Assert.False(p.activeSelf));
        var mesh = root.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(1, mesh.subMeshCount);
        // A cube has 24 vertices and 36 indices, so three give 72 and 108. Vertices are not welded
        // where the cubes touch.
        Assert.Equal(72, mesh.vertexCount);
        Assert.Equal(108, mesh.GetTriangles(0).Length);
        // The index format is 32-bit even for this small mesh; 16-bit indices could not address a
        // merge of more than 65,536 vertices.
        Assert.Equal(IndexFormat.UInt32, mesh.indexFormat);
        Approx.Equal(new Vector3(-0.5f, -0.5f, -0.5f), mesh.bounds.min);
        // Unit cubes centred at x = 0, 1 and 2 reach from -0.5 to 2.5, which shows that each
        // part's offset was baked into its vertices.
        Approx.Equal(new Vector3(2.5f, 0.5f, 0.5f), mesh.bounds.max);
        Assert.Same(shared, root.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.True(root.activeSelf);
    }

    [Fact]
    public void Multi_material_merge_groups_sub_meshes_by_material_name_in_order_met()
    {
        using var w = new GameWorld();
        var root = new GameObject("root");
        var a = new Material { name = "A", color = Color.red };
        var a2 = new Material { name = "A", color = Color.green }; // same name: counts as A
        var b = new Material { name = "B" };
        var cube = Mesh.CreateCube();
        var p1 = Part(root.transform, new Vector3(0, 0, 0), cube, a);
        var p2 = Part(root.transform, new Vector3(2, 0, 0), cube, b);
        var p3 = Part(root.transform, new Vector3(4, 0, 0), cube, a2);
        // two sub-meshes but one material: left out, yet still destroyed
        var twoSub = Mesh.CreateCube();
        twoSub.subMeshCount = 2;
        // Puts the first 6 indices into the second sub-mesh, so this part has two sub-meshes for
        // its single material.
        twoSub.SetTriangles(twoSub.GetTriangles(0).Take(6).ToArray(), 1);
        var odd = Part(root.transform, new Vector3(9, 0, 0), twoSub, b);
        var combiner = root.AddComponent<MeshCombiner>();

        combiner.CombineMultipleMaterialMeshes();
        // Destruction takes effect during the frame, so the parts are checked only after one has
        // run.
        World.Frame(1 / 60f);

        var mesh = root.GetComponent<MeshFilter>()!.sharedMesh!;
        var r = root.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new[] { "A", "B" }, r.sharedMaterials.Select(m => m!.name).ToArray());
        // The first material met under a name is the one kept, so the green part is drawn with the
        // red material.
        Assert.Same(a, r.sharedMaterials[0]);
        Assert.Equal(72, mesh.GetTriangles(0).Length); // two cubes of A
        Assert.Equal(36, mesh.GetTriangles(1).Length); // one cube of B
        // Three merged cubes of 24 vertices; the part left out adds none.
        Assert.Equal(72, mesh.vertexCount);
        Assert.Equal(4.5f, mesh.bounds.max.X, 4);      // the odd part at x = 9 is not in
        // Compares with == because a destroyed engine object equals null there although the
        // reference itself is still set, which Assert.Null would not accept.
        Assert.All(new[] { p1, p2, p3, odd }, p => Assert.True(p == null));
        Assert.Equal(0, root.transform.childCount);
    }

    [Fact]
    public void Contains_finds_the_first_material_by_name()
    {
        using var w = new GameWorld();
        var c = new GameObject("c").AddComponent<MeshCombiner>();
        var list = new[] { new Material { name = "x" }, new Material { name = "y" }, new Material { name = "y" } }.ToList();
        // Returns the index of the first match, here 1 although index 2 has the same name, and -1
        // when nothing matches.
        Assert.Equal(1, c.Contains(list, "y"));
        Assert.Equal(-1, c.Contains(list, "z"));
    }

    [Fact]
    public void A_voxel_object_not_handed_the_scenes_assets_says_so_instead_of_building()
    {
        var model = VoxelFixture.Block("slab", 3, 2, 2, (x, _, _) => x % 2, 2);
        using var f = new VoxelFixture(1, model);
        var baseVoxel = new GameObject("BaseVoxel").AddComponent<ScrapeBaseVoxel>();
        // gameplayAssets was never set on this component. SetStructure must refuse before it
        // creates any child, with a message naming the component, its object and the missing
        // assets.
        var e = Assert.Throws<InvalidOperationException>(() => baseVoxel.SetStructure(model));
        Assert.Contains("ScrapeBaseVoxel 'BaseVoxel'", e.Message);
        Assert.Contains("GameplayAssets", e.Message);
        Assert.Equal(0, baseVoxel.transform.childCount);
    }

    [Fact]
    public void Base_voxel_builds_a_base_cube_for_every_cell_and_merges_them()
    {
        var model = VoxelFixture.Block("slab", 3, 2, 2, (x, _, _) => x % 2, 2);
        using var f = new VoxelFixture(1, model);
        var baseVoxel = new GameObject("BaseVoxel").AddComponent<ScrapeBaseVoxel>();
        baseVoxel.gameplayAssets = f.Assets;
        baseVoxel.SetStructure(model);

        // All 3 x 2 x 2 = 12 cells get a cube, not only the front layer as in a design.
        Assert.Equal(12, baseVoxel.TotalCubes);
        Assert.NotNull(baseVoxel.GetComponent<MeshCombiner>());
        var cube = baseVoxel.voxChildrenPositions.Keys.Single(c => c.name == "(2, 1, 1)");
        // Across the picture the places are centred: x = (2 - 1) * 0.1 = 0.1 and y = (1 - 0.5) *
        // 0.1 = 0.05.
        Approx.Equal(new Vector3(0.1f, 0.05f, 0.148f), baseVoxel.voxChildrenPositions[cube]);
        Approx.Equal(new Vector3(0.1f), cube.transform.localScale);
        Assert.Equal("Untagged", cube.tag);
        Assert.Equal(0, cube.layer);

        baseVoxel.CombineMeshes();
        var combiner = baseVoxel.GetComponent<MeshCombiner>()!;
        Assert.Equal(12, combiner.totalChildCombined);
        Assert.Equal(12 * 24, baseVoxel.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        // The merged cubes are hidden but still exist, so they remain usable as dictionary keys.
        Assert.All(baseVoxel.voxChildrenPositions.Keys, c => Assert.False(c.activeInHierarchy));
    }
}
