/*
 * Tests how a ScrapeCube sheds its pieces and how the two completion effects play, driving a
 * simulated world by hand. Each test builds its own GameWorld or VoxelFixture, calls one game
 * method, then steps time with World.Frame or World.Advance and reads the state back. Haptics are
 * read from the shared Platform.Haptics history, so the particle tests clear it after set-up and
 * before the call they measure.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class PiecesAndParticlesTests
{
    [Fact]
    public void RemovePieceFrom_releases_each_piece_once_in_a_row_and_drops_it_out_of_the_cube()
    {
        using var w = new GameWorld();
        var holder = new GameObject("holder");
        // The group sits between holder and cube, so the parent check below can tell a piece moved
        // up to the holder from one left under the cube or its group.
        var group = new GameObject("group", holder.transform);
        var cubeObj = new GameObject("cube", group.transform);
        var cube = cubeObj.AddComponent<ScrapeCube>();
        cube.pieces = Enumerable.Range(0, 4).Select(i =>
        {
            var piece = new GameObject("piece" + i, cubeObj.transform);
            piece.transform.localPosition = new Vector3(i, 0, 0);
            var rb = piece.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            return rb;
        }).ToArray();
        // Moving the cube after its pieces are attached carries them along: piece 3, at local (3,
        // 0, 0), is now at world (3, 5, 0), and release must keep that place.
        cubeObj.transform.position = new Vector3(0, 5, 0);

        Assert.Equal(4, cube.TotalPieces());
        Assert.True(cube.RemovePieceFrom(3));
        Assert.False(cube.RemovePieceFrom(3));
        var p3 = cube.pieces[3];
        Assert.Same(holder.transform, p3.transform.parent);
        Approx.Equal(new Vector3(3, 5, 0), p3.transform.position);
        Assert.False(p3.isKinematic);
        Assert.True(cube.pieces[2].isKinematic);

        Assert.True(cube.RemovePieceFrom(2));
        Assert.Equal(2, cube.currentL);
        Assert.Same(holder.transform, cube.pieces[2].transform.parent);

        // The two steps bracket the removal: the piece still exists 1.9 s after release and is
        // destroyed by 2.1 s. The variable keeps its reference, so the null comparison reports the
        // destroyed state.
        World.Advance(1.9f);
        Assert.True(p3 != null);
        World.Advance(0.2f);
        Assert.True(p3 == null);
        Assert.Throws<ArgumentOutOfRangeException>(() => cube.RemovePieceFrom(4));
        // a piece released earlier and already gone is not released again
        Assert.False(cube.RemovePieceFrom(3));
        Assert.Equal(2, cube.currentL);
    }

    [Fact]
    public void Scrap_complete_burst_and_warning_play_once_after_the_wait_on_the_scrape_object()
    {
        var bag = VoxelFixture.Block("bag", 2, 2, 1, (_, _, _) => 0, 1);
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        World.Frame(1 / 60f);
        Platform.Haptics.ClearHistory();
        var burst = f.Particles.scrapCompleteParticle!;
        Assert.False(burst.isPlaying);

        obj.BaseObjectShowcase();
        // Total time is 0.08 s here and 0.13 s after the next step, so the wait must end between
        // the two.
        World.Advance(0.08f);
        Assert.False(burst.isPlaying);
        Assert.Empty(Platform.Haptics.History);

        World.Advance(0.05f);
        Assert.True(burst.isPlaying);
        Assert.Equal(new[] { HapticPreset.Warning }, Platform.Haptics.History.Select(h => h.Preset!.Value).ToArray());
        World.Advance(1f);
        Assert.Single(Platform.Haptics.History);
    }

    [Fact]
    public void A_scrap_complete_routine_whose_owner_is_switched_off_in_time_plays_nothing()
    {
        var bag = VoxelFixture.Block("bag", 2, 2, 1, (_, _, _) => 0, 1);
        using var f = new VoxelFixture(1, bag);
        var obj = f.Scrape(bag);
        World.Frame(1 / 60f);
        Platform.Haptics.ClearHistory();

        obj.BaseObjectShowcase();
        // At 0.05 s the routine is still waiting, so hiding the owner has to cancel it.
        World.Advance(0.05f);
        obj.gameObject.SetActive(false);
        World.Advance(0.5f);
        Assert.False(f.Particles.scrapCompleteParticle!.isPlaying);
        Assert.Empty(Platform.Haptics.History);

        // a showcase of an object that is hidden already starts nothing
        obj.BaseObjectShowcase();
        World.Advance(0.5f);
        Assert.False(f.Particles.scrapCompleteParticle!.isPlaying);
        Assert.Empty(Platform.Haptics.History);
    }

    [Fact]
    public void Art_complete_plays_at_once_and_the_switch_silences_the_haptic()
    {
        var bag = VoxelFixture.Block("bag", 1, 1, 1, (_, _, _) => 0, 1);
        using var f = new VoxelFixture(1, bag);
        Platform.Haptics.ClearHistory();
        Assert.Equal(0, f.Particles.ArtCompleteParticle!.particleCount);
        f.Particles.PlayArtCompleteAfter();
        Assert.True(f.Particles.ArtCompleteParticle.isPlaying);
        // Playing sets isPlaying at once, but the 140 particles are counted only after a frame has
        // run.
        World.Frame(1 / 60f);
        Assert.Equal(140, f.Particles.ArtCompleteParticle.particleCount);
        Assert.Equal(HapticPreset.Warning, Platform.Haptics.History.Single().Preset);

        Platform.Haptics.HapticsEnabled = false;
        f.Particles.PlayArtCompleteAfter();
        // The single entry left is the one from the first call.
        Assert.Single(Platform.Haptics.History);
    }
}
