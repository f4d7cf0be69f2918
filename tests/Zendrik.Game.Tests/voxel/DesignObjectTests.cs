/*
 * Checks the design picture built from a voxel model's front layer: its cubes, the base and mould
 * cloned with it, and the steps that ready the cubes for painting, ironing and scraping. Each test
 * draws a small picture with AtelierFixture, has the fixture build the design, and reads the cubes
 * through DesignFGVoxel, whose voxChildrenPositions maps each cube to its place. World.Frame and
 * World.Advance move simulated time, so a check on a pose or a tween depends on how much time ran
 * before it.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class DesignCubeTests
{
    /// <summary>
    /// The rotation an aligned cube must end with: half a turn about the x axis.
    /// </summary>
    private static readonly Quaternion Flipped = Quaternion.Euler(180f, 0f, 0f);

    // a 3 x 2 picture: palette 2 on the left column, 5 elsewhere
    private static VoxelModel Small() => AtelierFixture.Picture("small", 3, 2, (x, _) => x == 0 ? 2 : 5);

    [Fact]
    public void A_new_cube_waits_forward_of_its_place_flattened_and_white()
    {
        var m = Small();
        using var f = new AtelierFixture(m);
        var d = f.Design(m);
        // The waiting pose is read only after one frame has run, and the other tests that depend
        // on it do the same.
        World.Frame(1 / 60f);

        foreach (var (cube, place) in d.DesignFGVoxel.voxChildrenPositions)
        {
            var dc = cube.GetComponent<DesignCube>()!;
            // Flattened means half of the 0.1 width and height with the full 0.1 depth.
            // originalScale below still holds the unflattened 0.1.
            Approx.Equal(new Vector3(0.05f, 0.05f, 0.1f), cube.transform.localScale);
            Approx.Equal(place + new Vector3(0, 0, 0.06f), cube.transform.localPosition);
            Approx.Equal(Color.white, cube.GetComponent<Renderer>()!.material!.GetColor("_BaseColor"));
            Approx.Equal(new Vector3(0.1f), dc.originalScale);
            Approx.Equal(place, dc.originalPosition);
            Assert.False(dc.isAligned);
            Assert.False(dc.pivot!.gameObject.activeSelf);
            Assert.Same(cube.transform, dc.pivot.parent);
        }
    }

    [Fact]
    public void Align_springs_the_cube_into_its_place_in_its_colour_and_Reset_and_OnIron_set_its_size()
    {
        var m = Small();
        using var f = new AtelierFixture(m);
        var d = f.Design(m);
        World.Frame(1 / 60f);
        // This cube has x = 0, so Small gives it palette 2, the colour expected after the flight.
        var cube = AtelierFixture.Cubes(d).First(c => c.name == "(0, 1, 0)");
        var dc = cube.GetComponent<DesignCube>()!;
        var group = cube.transform.parent;
        var place = d.DesignFGVoxel.voxChildrenPositions[cube];

        dc.Align();
        Assert.True(dc.isAligned);
        // The pivot starts as the cube's child, and Align turns this round: the cube hangs on the
        // pivot while the tween runs. By 0.8 seconds the cube must be back under its palette group
        // with the pivot below it again, or later local positions would be measured from the wrong
        // parent.
        Assert.NotSame(group, cube.transform.parent); // hangs on its pivot while it flies
        World.Advance(0.8f);

        Assert.Same(group, cube.transform.parent);
        Assert.True(ScrapeObjectTests.SameRotation(Flipped, cube.transform.localRotation));
        // An aligned cube rests at 0.07, which leaves a gap of 0.03 to its neighbour on the 0.1
        // grid.
        Approx.Equal(new Vector3(0.07f), cube.transform.localScale, 1e-3f);
        Approx.Equal(place, cube.transform.localPosition, 1e-3f);
        Approx.Equal(m.palettes[2], cube.GetComponent<Renderer>()!.material!.GetColor("_BaseColor"));
        Assert.Same(cube.transform, dc.pivot!.parent);

        // Pushes the cube away first, so that the next check passes only if Reset really puts it
        // back. No frame runs in between: Reset takes effect at once.
        cube.transform.localPosition += new Vector3(1, 1, 1);
        dc.Reset();
        Approx.Equal(place, cube.transform.localPosition);
        Approx.Equal(new Vector3(0.07f), cube.transform.localScale);
        dc.OnIron();
        // OnIron enlarges the cube to 0.105, one and a half times the 0.07 that Reset left and
        // slightly more than a grid cell.
        Approx.Equal(new Vector3(0.105f), cube.transform.localScale);
    }

    [Fact]
    public void A_feedback_shake_ignores_calls_while_it_runs()
    {
        var m = Small();
        using var f = new AtelierFixture(m);
        var d = f.Design(m);
        World.Frame(1 / 60f);
        var dc = AtelierFixture.Cubes(d)[0].GetComponent<DesignCube>()!;
        var scale = dc.transform.localScale;

        dc.AlignedFeedback();
        Assert.True(dc.tweenInProgress);
        // TotalActive is compared before and after the second call. The 0.1 seconds between them
        // leave the shake running, so a second shake would show as a higher count.
        int running = Tweens.TotalActive;
        World.Advance(0.1f);
        dc.AlignedFeedback();
        Assert.Equal(running, Tweens.TotalActive);
        // In all 0.6 seconds have now passed, enough for the shake to end, clear its flag and give
        // the cube its old scale back. Only then may a new call start another shake.
        World.Advance(0.5f);
        Assert.False(dc.tweenInProgress);
        Approx.Equal(scale, dc.transform.localScale, 1e-3f);
        dc.AlignedFeedback();
        Assert.True(dc.tweenInProgress);
    }
}

public class DesignObjectTests
{
    [Fact]
    public void Create_builds_the_front_slice_in_palette_groups_and_clones_base_and_mould()
    {
        // 4 x 3, two layers; the front layer leaves (3, 2) empty; palettes 2 and 5
        var m = AtelierFixture.Picture("duo", 4, 3, (x, y) => x == 3 && y == 2 ? -1 : x < 2 ? 2 : 5, depth: 2);
        using var f = new AtelierFixture(m);
        var d = f.Design(m);
        var fg = d.DesignFGVoxel;

        Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("Voxel name", System.StringComparison.Ordinal)); // no debug line per build
        // The layer has 4 x 3 = 12 cells and one is empty, which leaves 11. The second layer adds
        // nothing to the count.
        Assert.Equal(11, fg.TotalCubes);
        // Groups are keyed by the palette index counted from zero, while their object names count
        // from one: key 2 is "Palette_3".
        Assert.Equal(new[] { 2, 5 }, fg.voxChildrenGroup.Keys.ToArray());
        Assert.Equal("Palette_3", fg.voxChildrenGroup[2].name);
        Assert.Equal("Palette_6", fg.voxChildrenGroup[5].name);
        int layer = LayerMask.NameToLayer("DesignCube");
        foreach (var cube in AtelierFixture.Cubes(d))
        {
            // Names have the form (x, y, z), so this ending proves that the cube comes from layer
            // z = 0.
            Assert.EndsWith(", 0)", cube.name);
            Assert.Equal("CubeCollider", cube.tag);
            Assert.Equal(layer, cube.layer);
            Assert.NotNull(cube.GetComponent<DesignCube>());
            Assert.Equal("ArtCubePieces(Clone)", cube.transform.GetChild(0).name);
            // The palette is worked out from the x in the name. Testing one digit is enough for a
            // picture 4 wide; from width 11 on, "(1" would also match x = 10.
            int palette = cube.name.StartsWith("(0") || cube.name.StartsWith("(1") ? 2 : 5;
            Assert.Same(fg.voxChildrenGroup[palette].transform, cube.transform.parent);
            Approx.Equal(m.palettes[palette], cube.GetComponent<Renderer>()!.material!.GetColor("_BaseColor"));
        }
        var corner = AtelierFixture.Cubes(d).Single(c => c.name == "(0, 0, 0)");
        // Places are centred on the picture with cells 0.1 apart: x = (0 - 1.5) * 0.1 = -0.15 and
        // y = (0 - 1) * 0.1 = -0.1.
        Approx.Equal(new Vector3(-0.15f, -0.1f, 0f), fg.voxChildrenPositions[corner]);

        var baseObj = d.finalDesignBase!;
        Assert.Same(d.transform, baseObj.transform.parent);
        Assert.Equal("ScrapBase", baseObj.gameObject.tag);
        Assert.Equal(LayerMask.NameToLayer("ScrapBase"), baseObj.gameObject.layer);
        Assert.Equal("duoInvert(Clone)", d.DesignInvert.parent!.name);
        Assert.Equal(1, d.DesignInvert.TotalCubes); // the one empty cell of the rectangle
        Assert.Null(d.DesignInvert.Structure);
    }

    [Fact]
    public void The_mould_counts_its_active_pieces_only()
    {
        // A 4 x 4 outline one cell thick leaves a 2 x 2 hole, so the mould has 4 pieces.
        var m = AtelierFixture.Picture("ring", 4, 4, (x, y) => x is 0 or 3 || y is 0 or 3 ? 1 : -1);
        using var f = new AtelierFixture(m);
        var d = f.Design(m);
        Assert.Equal(4, d.DesignInvert.TotalCubes);
        d.DesignInvert.parent!.transform.GetChild(0).gameObject.SetActive(false);
        // The count is taken anew by SetStructure, which passes over the piece just switched off:
        // 4 - 1 = 3.
        d.DesignInvert.SetStructure(m);
        Assert.Equal(3, d.DesignInvert.TotalCubes);
    }

    [Fact]
    public void Create_without_a_mould_template_names_it_and_builds_nothing()
    {
        var m = AtelierFixture.Picture("lonely", 2, 2, (_, _) => 0);
        using var f = new AtelierFixture();
        // Registers the base alone. The mould's path stays unknown, so the exception must come
        // from the mould lookup and name that path.
        Resources.RegisterFactory(ScrapeObject.BasePathPrefix + "lonely", () => DesignTemplates.DesignBase(m));
        var d = EngineObject.Instantiate(f.Assets.designObject!);
        // The child count before the call shows afterwards that the failed Create left no
        // half-built base or cubes behind.
        int before = d.transform.childCount;

        var e = Assert.Throws<ResourceException>(() => d.Create(m, new BoundsInt(Vector3Int.zero, new Vector3Int(2, 2, 0))));
        Assert.Contains("ScrapBases/lonelyInvert", e.Message);
        Assert.Equal(before, d.transform.childCount);
        Assert.Equal(0, d.DesignFGVoxel.TotalCubes);
    }

    [Fact]
    public void Preparing_for_ironing_then_scraping_swaps_each_cube_for_its_pieces_in_its_colour()
    {
        var m = AtelierFixture.Picture("swap", 2, 2, (x, _) => x);
        using var f = new AtelierFixture(m);
        var d = f.Design(m);
        World.Frame(1 / 60f);
        var fg = d.DesignFGVoxel;

        // Scraping needs the ironing step first; called out of order it throws.
        Assert.Throws<InvalidOperationException>(() => fg.PrepareForScraping());

        // Turns the triggers off so that the check below proves PrepareCubesForIron switches them
        // on itself.
        foreach (var cube in AtelierFixture.Cubes(d)) cube.GetComponent<Collider>()!.isTrigger = false;
        fg.PrepareCubesForIron();
        foreach (var cube in AtelierFixture.Cubes(d))
        {
            Assert.True(cube.GetComponent<Collider>()!.isTrigger);
            Assert.NotNull(cube.GetComponent<ArtWaveCube>());
            Approx.Equal(new Vector3(0.07f), cube.transform.localScale);
        }

        fg.PrepareForScraping();
        foreach (var cube in AtelierFixture.Cubes(d))
        {
            // The whole cube is only hidden, not destroyed, so its material can still be read and
            // compared with that of the pieces taking its place.
            var colour = cube.GetComponent<Renderer>()!.material!.GetColor("_BaseColor");
            Assert.False(cube.GetComponent<Renderer>()!.enabled);
            Assert.False(cube.GetComponent<Collider>()!.enabled);
            Assert.False(cube.GetComponent<ArtWaveCube>()!.enabled);
            var pieces = cube.transform.GetChild(0);
            Assert.Equal(4, pieces.childCount);
            foreach (var piece in pieces)
            {
                Assert.True(piece.GetComponent<Renderer>()!.enabled);
                Assert.True(piece.GetComponent<Collider>()!.enabled);
                Approx.Equal(colour, piece.GetComponent<Renderer>()!.material!.color);
                Assert.Equal("CubeCollider", piece.gameObject.tag);
            }
        }
    }

    [Fact]
    public void Preparing_for_base_painting_halves_width_and_height_at_every_call()
    {
        var m = AtelierFixture.Picture("paint", 2, 1, (_, _) => 0);
        using var f = new AtelierFixture(m);
        var d = f.Design(m);
        var fg = d.DesignFGVoxel;
        var cube = AtelierFixture.Cubes(d)[0];
        // Tag and mesh are spoiled on purpose, so the checks below show that
        // PrepareForBasePainting sets both again.
        cube.tag = "Untagged";
        cube.GetComponent<MeshFilter>()!.sharedMesh = f.Assets.artCubeMesh;

        fg.PrepareForBasePainting();
        // No frame has run since the design was built, so the cube was still at 0.1 and the first
        // call halves it to 0.05.
        Approx.Equal(new Vector3(0.05f, 0.05f, 0.1f), cube.transform.localScale);
        Approx.Equal(fg.voxChildrenPositions[cube] + new Vector3(0, 0, 0.06f), cube.transform.localPosition);
        Assert.Same(f.Assets.SelectedCubeShape!.GetComponent<MeshFilter>()!.sharedMesh, cube.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("CubeCollider", cube.tag);
        Assert.True(cube.GetComponent<Collider>()!.isTrigger);
        Assert.True(cube.GetComponent<Rigidbody>()!.isKinematic);

        fg.PrepareForBasePainting();
        // The halving works on the current scale, so a repeated call shrinks the cube again, from
        // 0.05 to 0.025, while the depth stays 0.1. Callers must therefore call it once per
        // preparation.
        Approx.Equal(new Vector3(0.025f, 0.025f, 0.1f), cube.transform.localScale);
    }
}
