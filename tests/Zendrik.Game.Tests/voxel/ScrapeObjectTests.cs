/*
 * Tests the life of a scrape object: building front-layer cubes over a coloured base, the cubes'
 * entry and physics states, the swing and the base's colour steps. Most tests make a small
 * VoxelModel, hand it to a VoxelFixture, get a built object from Scrape, then step the world and
 * inspect transforms, materials and colliders. Mesh tests need no world: they compare
 * BaseTemplates and MeshBuilder output with a simple reference computed here. Several checks
 * depend on a frame having run first, because part of the state is set up only then.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class ScrapeObjectTests
{
    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. A dot
    /// product above 0.9999 allows a difference of roughly 1.6 degrees.
    /// </summary>
    internal static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    // 4 x 3 cells, 2 layers deep; the front layer has palettes 0 (left half) and 2 (right half), the back layer 1
    private static VoxelModel Bag(string name = "bag") =>
        VoxelFixture.Block(name, 4, 3, 2, (x, _, z) => z == 1 ? 1 : x < 2 ? 0 : 2, 3);

    [Fact]
    public void Create_builds_the_front_layer_as_cubes_over_the_base()
    {
        var bag = Bag();
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        var voxel = obj.ScrapeVoxel;

        // The front layer alone counts: 4 x 3 = 12 cubes. Palette 1 occurs only in the back layer,
        // so it gets no colour group and the keys are 0 and 2.
        Assert.Equal(12, voxel.TotalCubes);
        Assert.Equal(2, voxel.GetColorGroupsCount());
        Assert.Equal(new[] { 0, 2 }, voxel.voxChildrenGroup.Keys.ToArray());

        int cubeLayer = LayerMask.NameToLayer("ScrapCube");
        float s = voxel.m_Scale;
        foreach (var (cube, recorded) in voxel.voxChildrenPositions)
        {
            Assert.Equal("CubeCollider", cube.tag);
            Assert.Equal(cubeLayer, cube.layer);
            var paint = cube.GetComponent<PaintCube>();
            Assert.NotNull(paint);
            Assert.NotNull(cube.GetComponent<Collider>());
            Assert.True(cube.GetComponent<Rigidbody>()!.isKinematic);
            // Cube names are the cell's \"(x, y, z)\". Columns 0 and 1 of the front layer belong
            // to group 0 and the rest to group 2, matching the palette function in Bag.
            Assert.Equal(cube.name.EndsWith(", 0)") && (cube.name.StartsWith("(0") || cube.name.StartsWith("(1")) ? 0 : 2, paint!.ColorGroup);
            Approx.Equal(new Vector3(s), cube.transform.localScale);
            Assert.True(SameRotation(Quaternion.Euler(180f, 0f, 0f), cube.transform.localRotation));
            Assert.Equal(0.5f * s, recorded.Z, 4);
        }
        var corner = voxel.voxChildrenPositions.Keys.Single(c => c.name == "(3, 2, 0)");
        // The grid is centred on the object in x and y: with a cell of 0.1, x is (3 - 1.5) * 0.1 =
        // 0.15 and y is (2 - 1) * 0.1 = 0.1. In z the front cells sit half a cell in, at 0.05.
        Approx.Equal(new Vector3(0.15f, 0.1f, 0.05f), voxel.voxChildrenPositions[corner]);
        // the palette colour is not applied: the cubes keep the shape's colour until painted
        Approx.Equal(CubeShapes.UnpaintedCube, corner.GetComponent<Renderer>()!.sharedMaterial!.color);
    }

    [Fact]
    public void Create_clones_the_base_tags_it_and_pushes_it_forward_by_half_its_depth()
    {
        var bag = Bag();
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);

        var baseObj = obj.scrapeBase!;
        Assert.NotNull(baseObj);
        Assert.Same(obj.transform, baseObj.transform.parent);
        Assert.Equal("ScrapBase", baseObj.gameObject.tag);
        Assert.Equal(LayerMask.NameToLayer("ScrapBase"), baseObj.gameObject.layer);

        var r = baseObj.GetComponent<Renderer>()!;
        Assert.Equal(0.2f, r.bounds.size.Z, 4);                      // two cells deep
        Assert.Equal(0.1f, baseObj.transform.localPosition.Z, 4);    // pushed by half of that
        Assert.Equal(0f, r.bounds.min.Z, 4);                         // so its front face is the object's z = 0
        Assert.Equal(0.4f, r.bounds.size.X, 4);                      // as wide as the cube grid
    }

    [Fact]
    public void Base_has_one_material_per_region_and_starts_white_with_its_colours_saved()
    {
        var bag = Bag();
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        var baseObj = obj.scrapeBase!;
        var r = baseObj.GetComponent<MeshRenderer>()!;
        var mesh = baseObj.GetComponent<MeshFilter>()!.sharedMesh!;

        Assert.Equal(3, mesh.subMeshCount);
        // Region names count from one, so palette 0 gives Region_1. The sub-mesh order follows the
        // palette order.
        Assert.Equal(new[] { "bag/Region_1", "bag/Region_2", "bag/Region_3" }, r.sharedMaterials.Select(m => m!.name).ToArray());
        Assert.Equal(bag.palettes.Take(3).ToArray(), baseObj.colorsList.Take(3).ToArray());

        // The whitening is checked after a frame, by which time the original colours must already
        // be saved; saving after whitening would lose them.
        World.Frame(1 / 60f);
        Assert.Equal(bag.palettes, baseObj.baseObjOriginalColors.ToArray());
        Assert.All(r.materials, m => Assert.Equal(Color.white, m!.color));
        // the template's own materials keep their colours
        var template = Resources.Load<GameObject>("ScrapBases/bag")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(bag.palettes[0], template.sharedMaterials[0]!.color);
    }

    [Fact]
    public void Base_mesh_holds_only_the_exposed_faces_of_each_region()
    {
        var bag = Bag();
        var mesh = BaseTemplates.BuildMesh(bag, 0.1f, new[] { 0, 1, 2 });
        // region 0 (front left 2x3): front 6, left 3, top 2, bottom 2 faces; region 2 alike on the right;
        // region 1 (the whole back 4x3): back 12, left 3, right 3, top 4, bottom 4
        Assert.Equal(13 * 6, mesh.GetTriangles(0).Length);
        // A face costs 6 indices and 4 vertices. The back region has 12 + 3 + 3 + 4 + 4 = 26 faces
        // and each front half 6 + 3 + 2 + 2 = 13, because a face between two filled cells is
        // dropped even when their regions differ.
        Assert.Equal(26 * 6, mesh.GetTriangles(1).Length);
        Assert.Equal(13 * 6, mesh.GetTriangles(2).Length);
        Assert.Equal((13 + 26 + 13) * 4, mesh.vertexCount);

        // cells beyond the size the model declares (a hand-made model) are still neighbours: the same faces
        var loose = new VoxelModel("loose", bag.voxels, bag.palettes, new Vector3Int(1, 1, 1));
        // The declared size is one cell while the cells reach (3, 2, 1), so a look-up sized from
        // the declaration alone would miss neighbours. Only counts are compared, as the declared
        // size also decides where the mesh is centred.
        var again = BaseTemplates.BuildMesh(loose, 0.1f, new[] { 0, 1, 2 });
        for (int i = 0; i < 3; i++) Assert.Equal(mesh.GetTriangles(i).Length, again.GetTriangles(i).Length);
        Assert.Equal(mesh.vertexCount, again.vertexCount);
    }

    public static TheoryData<string> BaseMeshModels => new() { "rounded bag", "holes and a loose cell", "one cell" };

    [Theory]
    [MemberData(nameof(BaseMeshModels))]
    public void Base_mesh_is_vertex_for_vertex_the_plain_build(string which)
    {
        var model = which switch
        {
            // a 100 x 100 rounded front in four bands and two body layers: 29,000 cells, beyond 65,535 vertices
            "rounded bag" => VoxelFixture.Block("round", 100, 100, 3, (x, y, z) => z > 0 ? 4 : y * 4 / 100, 5),
            // cells missing inside and one beyond the declared size (the set look-up)
            "holes and a loose cell" => new VoxelModel("holes",
                VoxelFixture.Block("h", 7, 5, 2, (x, y, z) => (x + y + z) % 3, 3).voxels
                    .Where(v => (v.x * 7 + v.y * 3 + v.z) % 5 != 0)
                    .Append(new VoxelCell(9, 0, 0, 2)).ToArray(),
                new[] { Color.red, Color.green, Color.blue }, new Vector3Int(7, 5, 2)),
            _ => new VoxelModel("one", new[] { new VoxelCell(0, 0, 0, 1) }, new[] { Color.red, Color.green }, new Vector3Int(1, 1, 1)),
        };
        // Rounds the corners with a radius of 12 cells: only the distance beyond 38 from the
        // centre counts on each axis. Cell (0, 0) gives 11.5² + 11.5² = 264.5, above 144, and is
        // dropped; (0, 50) gives 132.25 and stays.
        if (which == "rounded bag")
            model = new VoxelModel("round", model.voxels.Where(v => Math.Pow(Math.Max(0, Math.Abs(v.x - 49.5) - 38), 2) + Math.Pow(Math.Max(0, Math.Abs(v.y - 49.5) - 38), 2) <= 144).ToArray(),
                model.palettes, model.voxelSize);
        // Sub-mesh i holds the cells of regions[i], not of palette i. The one-cell model uses only
        // palette 1, so its regions are { 1 } and its faces land in sub-mesh 0.
        var regions = model.voxels.Select(v => v.palette).Distinct().OrderBy(p => p).ToArray();
        float s = 0.137f;

        var mesh = BaseTemplates.BuildMesh(model, s, regions);
        var (vertices, normals, uv, tris) = PlainBaseMesh(model, s, regions);

        // The arrays are compared in order and without tolerance, so cell order, face order,
        // corner order and the float arithmetic all have to agree with the plain build.
        Assert.Equal(vertices, mesh.vertices);
        Assert.Equal(normals, mesh.normals);
        Assert.Equal(uv, mesh.uv);
        Assert.Equal(tris.Length, mesh.subMeshCount);
        for (int i = 0; i < tris.Length; i++) Assert.Equal(tris[i], mesh.GetTriangles(i));
        // A 16-bit index cannot address more than 65,536 vertices, so the large model must switch
        // to 32-bit indices while the small ones stay at 16.
        Assert.Equal(vertices.Length > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16, mesh.indexFormat);
        var lo = vertices.Aggregate(Vector3.Min);
        var hi = vertices.Aggregate(Vector3.Max);
        Assert.Equal(lo, mesh.bounds.min);
        Assert.Equal(hi, mesh.bounds.max);
    }

    [Fact]
    public void Mesh_builder_grown_as_it_goes_or_sized_first_keeps_every_vertex_and_triangle_in_order()
    {
        // quads facing either way and triangles (in pairs), into sub-meshes in a jumping order, well past the first room
        var rng = new Random(5);
        // The sub-mesh runs 0, 0, 2, 1 over successive pairs of items, since 7k % 4 gives 0, 3, 2,
        // 1 and 3 is folded to 0. Triangles are the first two of each ten items, so both of a pair
        // share a sub-mesh and together fill 6 indices, as one quad does. The fixed seed repeats
        // the same points on each run.
        var items = Enumerable.Range(0, 300).Select(i => (sub: (i / 2 * 7) % 4 == 3 ? 0 : (i / 2 * 7) % 4, tri: i % 10 < 2,
            p: Enumerable.Range(0, 4).Select(_ => new Vector3(rng.Next(-9, 9), rng.Next(-9, 9), rng.Next(-9, 9))).ToArray(),
            n: i % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitY)).ToArray();
        var vertices = items.SelectMany(it => it.tri ? it.p.Take(3) : it.p).ToArray();
        var tris = new[] { new System.Collections.Generic.List<int>(), new(), new() };
        int at = 0;
        foreach (var (sub, tri, p, n) in items)
        {
            foreach (var (a, b, c) in tri ? new[] { (0, 1, 2) } : new[] { (0, 1, 2), (0, 2, 3) })
            {
                // Winding is decided for each triangle by itself, so the two halves of a bent quad
                // may turn different ways. A zero result, as for a degenerate triangle, keeps the
                // given order; the whole-number coordinates make that test exact.
                bool outward = Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), n) >= 0f;
                tris[sub].AddRange(outward ? new[] { at + a, at + b, at + c } : new[] { at + a, at + c, at + b });
            }
            at += tri ? 3 : 4;
        }

        Mesh Make(MeshBuilder b)
        {
            foreach (var (sub, tri, p, n) in items)
            {
                b.UseSubMesh(sub);
                if (tri) b.Triangle(p[0], p[1], p[2], n); else b.Quad(p[0], p[1], p[2], p[3], n);
            }
            return b.Build("m");
        }
        var grown = Make(new MeshBuilder());
        // sized exactly, so its arrays go to the mesh as they are
        var sizedBuilder = new MeshBuilder(vertices.Length / 4);
        // Room is given in quads. There are 240 quads and 60 triangles, so 1,140 vertices make
        // exactly 285 quads' worth, and paired triangles keep each index count divisible by 6. A
        // remainder in either would make the sizing inexact.
        for (int i = 0; i < 3; i++) sizedBuilder.UseSubMesh(i, tris[i].Count / 6);
        var sized = Make(sizedBuilder);

        foreach (var mesh in new[] { grown, sized })
        {
            Assert.Equal(vertices, mesh.vertices);
            Assert.Equal(items.SelectMany(it => Enumerable.Repeat(it.n, it.tri ? 3 : 4)), mesh.normals);
            // Only the length of the texture coordinates is checked here; their values are
            // compared in the base mesh test.
            Assert.Equal(vertices.Length, mesh.uv.Length);
            Assert.Equal(3, mesh.subMeshCount);
            for (int i = 0; i < 3; i++) Assert.Equal(tris[i], mesh.GetTriangles(i));
        }

        // built again, or built on after that: the first mesh stays as it was, and each mesh has arrays of its own
        var twice = sizedBuilder.Build("twice");
        Assert.Equal(vertices, twice.vertices);
        Assert.NotSame(sized.vertices, twice.vertices);
        Assert.NotSame(sized.normals, twice.normals);
        Assert.NotSame(sized.GetTriangles(1), twice.GetTriangles(1));
        // Adding a quad after two builds must add 4 vertices and 6 indices to later meshes only.
        // The first mesh is compared again below, because a builder still writing into arrays it
        // had handed over would change it.
        sizedBuilder.UseSubMesh(0);
        sizedBuilder.Quad(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, Vector3.UnitZ);
        var more = sizedBuilder.Build("more");
        var again = sizedBuilder.Build("again");
        Assert.Equal(vertices, sized.vertices);
        Assert.Equal(tris[0], sized.GetTriangles(0));
        Assert.Equal(vertices.Length + 4, more.vertexCount);
        Assert.Equal(tris[0].Count + 6, more.GetTriangles(0).Length);
        Assert.Equal(more.vertices, again.vertices);
        Assert.NotSame(more.vertices, again.vertices);
        Assert.NotSame(more.GetTriangles(0), again.GetTriangles(0));
    }

    /// <summary>The base mesh built the plain way: a set of cells, a face wherever the neighbour is missing, each
    /// triangle wound toward its face's normal.</summary>
    private static (Vector3[], Vector3[], Vector2[], int[][]) PlainBaseMesh(VoxelModel model, float s, int[] regions)
    {
        var cells = model.voxels.Select(v => (v.x, v.y, v.z)).ToHashSet();
        // Each row is a normal and the two axes that span the face. The row order fixes the order
        // of faces in the result, so changing it breaks the exact comparison. The cross product of
        // the two axes does not always point along the normal, which is why Wind is needed.
        var faces = new (Vector3 n, Vector3 u, Vector3 w)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        var size = model.voxelSize;
        // Puts the middle of the declared grid at zero: with 4 cells of 0.1 the first centre is (1
        // - 4) * 0.1 / 2 = -0.15 and the last is 0.15. Cells beyond the declared size simply
        // continue outward.
        var origin = new Vector3((1 - size.x) * s / 2f, (1 - size.y) * s / 2f, (1 - size.z) * s / 2f);
        float h = s / 2f;
        var vs = new System.Collections.Generic.List<Vector3>();
        var ns = new System.Collections.Generic.List<Vector3>();
        var uvs = new System.Collections.Generic.List<Vector2>();
        var tris = regions.Select(_ => new System.Collections.Generic.List<int>()).ToArray();
        void Wind(System.Collections.Generic.List<int> t, int a, int b, int c, Vector3 n)
        {
            // Swaps the last two corners when the triangle faces against the normal. It reads
            // positions from vs, so the face's vertices must be added before this is called.
            if (Vector3.Dot(Vector3.Cross(vs[b] - vs[a], vs[c] - vs[a]), n) >= 0f) t.AddRange(new[] { a, b, c });
            else t.AddRange(new[] { a, c, b });
        }
        foreach (var v in model.voxels)
        {
            var c = origin + new Vector3(v.x * s, v.y * s, v.z * s);
            foreach (var (n, u, w) in faces)
            {
                // A filled neighbour hides the face whatever its palette, so no faces arise where
                // two regions touch.
                if (cells.Contains((v.x + (int)n.X, v.y + (int)n.Y, v.z + (int)n.Z))) continue;
                var f = c + n * h;
                int i = vs.Count;
                // Each face gets four vertices of its own, even where corners coincide, since
                // neighbouring faces need different normals and texture coordinates.
                vs.AddRange(new[] { f - u * h - w * h, f + u * h - w * h, f + u * h + w * h, f - u * h + w * h });
                ns.AddRange(new[] { n, n, n, n });
                uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
                // The regions must include the palette of each cell with an exposed face;
                // otherwise IndexOf returns -1 and the array access throws.
                var t = tris[Array.IndexOf(regions, v.palette)];
                Wind(t, i, i + 1, i + 2, n);
                Wind(t, i, i + 2, i + 3, n);
            }
        }
        return (vs.ToArray(), ns.ToArray(), uvs.ToArray(), tris.Select(t => t.ToArray()).ToArray());
    }

    /// <summary>Every cube's group, name and local placement, in build order.</summary>
    private static string[] Layout(ScrapeVoxel v) => v.voxChildrenPositions.Keys.Select(c =>
    {
        var g = c.transform.parent!;
        // Group, cube and recorded position go into one string, so comparing two layouts checks
        // names, local placement and build order together. The values are local, which leaves out
        // the object's own scale and turn.
        return $"{g.name} {g.localPosition} {g.localRotation} {g.localScale} {c.name} {c.transform.localPosition} {c.transform.localRotation} {c.transform.localScale} {v.voxChildrenPositions[c]}";
    }).ToArray();

    /// <summary>
    /// Counts the cubes through the transforms under the Palette_ groups. Reading TotalCubes
    /// instead would finish a pending build and spoil the measurement.
    /// </summary>
    private static int Built(ScrapeObject o) =>
        Enumerable.Range(0, o.ScrapeVoxel.transform.childCount).Select(i => o.ScrapeVoxel.transform.GetChild(i)).Where(t => t.name.StartsWith("Palette_")).Sum(t => t.childCount);

    [Fact]
    public void A_bag_built_over_frames_comes_out_as_one_built_at_once_and_is_finished_by_whoever_needs_it_first()
    {
        // 2,500 front cubes in two colours, with a back layer that is no cube
        var big = VoxelFixture.Block("big", 50, 50, 2, (x, _, z) => z == 1 ? 2 : x < 25 ? 0 : 1, 3);
        using var f = new VoxelFixture(1, big);
        var whole = f.Scrape(big);
        Layout(whole.ScrapeVoxel); // built

        ScrapeObject Spread()
        {
            var o = EngineObject.Instantiate(f.Assets.scrapeObject!);
            o.gameplayAssets = f.Assets;
            // The second argument spreads the build over frames; the test expects no more than
            // 1,000 cubes after the first one. With 2,500 front cubes the build is therefore still
            // under way after two frames.
            o.Create(big, 1000);
            // fitted and turned away while it builds, as a level does with its bag
            o.transform.localScale = new Vector3(0.3f);
            o.transform.localEulerAngles = new Vector3(0, 90, 0);
            o.gameObject.SetActive(false);
            return o;
        }

        var spread = Spread();
        Assert.Equal(0, Built(spread));
        World.Frame(1f / 60f);
        int first = Built(spread);
        World.Frame(1f / 60f);
        int second = Built(spread);
        // The first count may be zero, as only its upper limit is asserted. The second must have
        // grown yet stay short of 2,500, which shows the work really is divided.
        Assert.True(first <= 1000 && second > first && second < 2500, $"{first}, then {second} cubes built");
        // The object is still inactive here, so its build has to advance without the object being
        // switched on.
        World.Advance(0.2f);
        Assert.Equal(2500, Built(spread));
        Assert.Equal(Layout(whole.ScrapeVoxel), Layout(spread.ScrapeVoxel));
        Assert.Equal(2500, spread.ScrapeVoxel.TotalCubes);

        // read, or shown, before its frames have come: finished there and then, and never built twice
        var read = Spread();
        Assert.Equal(2500, read.ScrapeVoxel.TotalCubes);
        Assert.Equal(2500, Built(read));
        var shown = Spread();
        World.Frame(1f / 60f);
        World.Frame(1f / 60f);
        shown.gameObject.SetActive(true);
        Assert.Equal(2500, Built(shown));
        World.Advance(0.2f);
        Assert.Equal(2500, Built(shown));
        Assert.Equal(2500, shown.ScrapeVoxel.TotalCubes);
        Assert.Equal(Layout(whole.ScrapeVoxel), Layout(shown.ScrapeVoxel));

        // destroyed half built: its frames stop
        var gone = Spread();
        World.Frame(1f / 60f);
        World.Frame(1f / 60f);
        EngineObject.Destroy(gone.gameObject);
        World.Advance(0.2f);
        // The count covers the whole engine, so the builds finished early above must also have
        // left nothing running, not just the destroyed one.
        Assert.Equal(0, Zendrik.Engine.Tweening.Tweens.TotalPlaying);
    }

    [Fact]
    public void A_model_without_front_cells_or_without_a_base_template()
    {
        var back = VoxelFixture.Block("backonly", 3, 3, 2, (_, _, _) => 0, 1);
        // The front cells are removed before the fixture receives the model, so only cells at z =
        // 1 are left: a base can be made, but there is nothing to build cubes from.
        back.voxels = back.voxels.Where(v => v.z == 1).ToArray();
        using var f = new VoxelFixture(1, back);
        var obj = f.Scrape(back);
        Assert.Equal(0, obj.ScrapeVoxel.TotalCubes);
        Assert.NotNull(obj.scrapeBase);

        var stranger = Bag("stranger");
        var other = EngineObject.Instantiate(f.Assets.scrapeObject!);
        // The fixture was given only the other model, so the template look-up for this name fails.
        // The child count is taken first to show that the failed Create adds nothing to the
        // object.
        int before = other.transform.childCount;
        var e = Assert.Throws<ResourceException>(() => other.Create(stranger));
        Assert.Contains("ScrapBases/stranger", e.Message);
        Assert.Equal(before, other.transform.childCount);
        Assert.Null(other.scrapeBase);
    }

    [Fact]
    public void A_failed_cube_build_leaves_no_base_behind()
    {
        var bag = Bag();
        using var f = new VoxelFixture(1, bag);
        // The name matches the fixture's model, so the base template can be found, but palette 9
        // lies outside the three palettes and makes the cube build throw. Create then has to take
        // back the base and leave only the ScrapeVoxel child.
        var broken = new VoxelModel("bag", new[] { new VoxelCell(0, 0, 0, 9) }, bag.palettes, bag.voxelSize);
        var obj = EngineObject.Instantiate(f.Assets.scrapeObject!);
        Assert.Throws<ArgumentException>(() => obj.Create(broken));
        Assert.Null(obj.scrapeBase);
        Assert.Equal(new[] { "ScrapeVoxel" }, obj.transform.Cast<Transform>().Select(t => t.name).ToArray());
    }

    [Fact]
    public void Cube_entry_bobs_and_only_then_follows_the_tool()
    {
        var bag = Bag();
        using var f = new VoxelFixture(3, bag);
        var obj = f.Scrape(bag);
        var tool = new GameObject("Tool").transform;
        tool.position = new Vector3(10f, 0f, 0f); // parked away, so nothing leans
        World.Frame(1 / 60f); // the cubes' first frame: their look-at targets exist now

        obj.ScrapeVoxel.StartCubesEntry(tool);
        var cubes = VoxelFixture.Cubes(obj.ScrapeVoxel);
        // During the entry the colliders are triggers and the cubes have no tool to follow;
        // effectRelateObject stays null until the bob is over.
        Assert.All(cubes, c => Assert.True(c.GetComponent<Collider>()!.isTrigger));
        Assert.All(cubes, c => Assert.Null(c.GetComponent<PaintCube>()!.effectRelateObject));

        World.Advance(0.1f);
        Assert.All(cubes, c => Assert.Null(c.GetComponent<PaintCube>()!.effectRelateObject));
        float s = obj.ScrapeVoxel.m_Scale;
        // somewhere in the first half of its bob every cube has come out in front of where it was built
        Assert.Contains(cubes, c => c.transform.localPosition.Z < 0f);

        // By 0.85 s in total each bob has ended. The tool is assigned then, and originalPos must
        // equal the world position where the cube came to rest, not where it was built.
        World.Advance(0.75f);
        foreach (var c in cubes)
        {
            var paint = c.GetComponent<PaintCube>()!;
            Assert.Same(tool, paint.effectRelateObject);
            Assert.Equal(0f, c.transform.localPosition.Z, 4); // half a cell deeper than built
            Approx.Equal(c.transform.position, paint.originalPos);
        }
        Assert.True(s > 0);
    }

    [Fact]
    public void Prepare_for_scraping_makes_every_cube_solid_and_dynamic()
    {
        var bag = Bag();
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        var voxel = obj.ScrapeVoxel;
        // Set to trigger beforehand so that the later check proves PrepareForScraping clears the
        // flag. The bodies need no such step, as they are created kinematic.
        foreach (var c in VoxelFixture.Cubes(voxel)) c.GetComponent<Collider>()!.isTrigger = true;

        voxel.PrepareForScraping();
        foreach (var c in VoxelFixture.Cubes(voxel))
        {
            Assert.False(c.GetComponent<Collider>()!.isTrigger);
            Assert.False(c.GetComponent<Rigidbody>()!.isKinematic);
        }
    }

    [Fact]
    public void Prepare_for_base_painting_puts_a_fallen_cube_back_hidden_and_inert()
    {
        var bag = Bag();
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        var voxel = obj.ScrapeVoxel;
        var cube = VoxelFixture.Cubes(voxel).First();
        // The recorded position is local to the cube's parent, whereas the cube is thrown off in
        // world space below; the restore has to write the local one.
        var recorded = voxel.voxChildrenPositions[cube];
        cube.transform.position = new Vector3(30, -45, 7);
        cube.transform.localEulerAngles = new Vector3(12, 80, -33);
        // Tag, layer and physics flags are spoiled as well, so each assertion after the call
        // depends on a value being put back and not on one that was never changed.
        cube.tag = "Untagged";
        cube.layer = 0;
        var rb = cube.GetComponent<Rigidbody>()!;
        rb.isKinematic = false;
        rb.useGravity = true;

        voxel.PrepareForBasePainting();

        Approx.Equal(recorded, cube.transform.localPosition);
        Assert.True(SameRotation(Quaternion.Euler(180f, 0f, 0f), cube.transform.localRotation));
        Assert.False(cube.GetComponent<Renderer>()!.enabled);
        Assert.True(cube.GetComponent<Collider>()!.isTrigger);
        Assert.True(rb.isKinematic);
        Assert.False(rb.useGravity);
        Assert.Equal("CubeCollider", cube.tag);
        Assert.Equal(LayerMask.NameToLayer("ScrapCube"), cube.layer);
    }

    /// <summary>
    /// Height is 0.1 times a ping-pong of speed * time between 0 and 1. At speed 0.01, 50 s gives
    /// 0.5 and height 0.05, 100 s reaches the top at 0.1, 150 s is halfway down again and 200 s is
    /// back at 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 50f, 0.05f)]
    [InlineData(0.01f, 100f, 0.1f)]
    [InlineData(0.01f, 150f, 0.05f)]
    [InlineData(0.01f, 200f, 0f)]
    [InlineData(0.5f, 1f, 0.05f)]
    public void Swing_ping_pongs_between_the_markers(float speed, float at, float height)
    {
        var bag = Bag();
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        obj.transform.localPosition = new Vector3(0, 1, 0);
        obj.moveSpeed = speed;
        // The position is set before this frame, and the end marker is then found 0.1 above it.
        World.Frame(0.01f);
        Approx.Equal(new Vector3(0, 1.1f, 0), obj.endMarker);
        obj.StartSwing();
        while (Time.time < at - 1e-4f) World.Frame(MathF.Min(0.25f, at - Time.time));
        // Steps are at most 0.25 s and the last is cut to the time left, so the clock lands on the
        // wanted moment and does not overshoot it.
        Assert.Equal(at, Time.time, 2);
        Assert.Equal(1f + height, obj.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Base_colour_steps_greys_recolouring_and_showcase()
    {
        var bag = VoxelFixture.Block("four", 4, 1, 1, (x, _, _) => x, 4);
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        World.Frame(1 / 60f);
        var b = obj.scrapeBase!;
        var mats = b.GetComponent<Renderer>()!.materials.Select(m => m!).ToArray();

        b.PrepareForColorChange();
        World.Advance(0.25f);
        Assert.Equal(0.875f, mats[0].color.r, 3);   // started at 0.01, done at 0.21
        Assert.Equal(1f, mats[3].color.r, 3);       // starts at 0.31
        World.Advance(0.35f);
        // After 0.6 s the steps are done. Region i settles at 1 - 0.125 * (i + 1), so the four
        // greys run from 0.875 down to 0.5.
        Assert.Equal(new[] { 0.875f, 0.75f, 0.625f, 0.5f }, mats.Select(m => MathF.Round(m.color.g, 3)).ToArray());

        b.SetColorAt(2, Color.red);
        // SetColorAt first turns the region white at once, then brings in the new colour, which
        // has arrived 0.55 s later.
        Assert.Equal(Color.white, mats[2].color);
        World.Advance(0.55f);
        Approx.Equal(Color.red, mats[2].color);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetColorAt(4, Color.red));

        // Kept as the reference because each showcase adds 0.2 to the current scale: the first
        // ends at +0.2 and the second at +0.4.
        var scale = b.transform.localScale;
        b.ShowCaseWithOriginalColor();
        World.Advance(0.35f);
        Approx.Equal(Color.red, mats[2].color);     // region 2 waits 0.5 s
        World.Advance(1.0f);
        // The original-colour showcase returns to the model's palettes, so the red painted on
        // region 2 is replaced too.
        for (int i = 0; i < 4; i++) Approx.Equal(bag.palettes[i], mats[i].color);
        Approx.Equal(scale + new Vector3(0.2f), b.transform.localScale);

        // Blue differs from region 0's palette colour, so the final check tells a custom showcase,
        // which keeps the painted colour, from one that restores the original. The 0.6 s wait lets
        // the painting finish first.
        b.SetColorAt(0, Color.blue);
        World.Advance(0.6f);
        b.ShowCaseWithCustomColor();
        World.Advance(0.6f);
        Approx.Equal(Color.blue, mats[0].color);
        Approx.Equal(scale + new Vector3(0.4f), b.transform.localScale);
    }
}
