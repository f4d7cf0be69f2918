/*
 * Runs four design tasks (arranging, ironing, scraping cubes and scraping a mould) through a real
 * level against small pictures, checking counts, haptics, progress and end states. A test builds a
 * fixture and a design, hands the design to the task, loads and starts the level, then lets
 * simulated time pass before touching anything. Contacts are injected directly between the task's
 * tool body and chosen cubes, so progress depends on the contact count and not on finger paths.
 * Simulated time moves only through World.Advance and World.Frame, so the waits decide which state
 * an assertion sees.
 */
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class DesignTaskTests
{
    /// <summary>
    /// Fills every cell, so the cube count is w × h: 10 × 5 gives 50 cubes. The colour index runs
    /// through 0, 1 and 2 along the diagonals; a picture needs -1 to leave a cell empty, as the
    /// mould test does.
    /// </summary>
    private static VoxelModel Block(string name, int w, int h) => AtelierFixture.Picture(name, w, h, (x, y) => (x + y) % 3);

    /// <summary>A level holding one task on a fresh design; the task has loaded and, after 0.2 s, executes.</summary>
    private static (T task, DesignObject design, Level level) Start<T>(AtelierFixture f, VoxelModel m, System.Action<T, DesignObject> hand, bool triggerTool = true)
        where T : Task, new()
    {
        var design = f.Design(m);
        var task = AtelierFixture.Task<T>(typeof(T).Name, triggerTool);
        // The design has to be handed over before the level loads, because the tests read the cube
        // totals prepared from it as soon as this helper returns.
        hand(task, design);
        var level = AtelierFixture.Level(task);
        level.Load();
        level.StartPlaying();
        // Long enough for the design to come to rest: the arrange test expects it at local zero
        // within 0.001 straight afterwards.
        World.Advance(0.7f);
        return (task, design, level);
    }

    [Fact]
    public void Arrange_counts_each_cube_once_gives_feedback_on_repeats_and_completes_perfect()
    {
        var m = Block("fifty", 10, 5);
        using var f = new AtelierFixture(m);
        var (task, design, _) = Start<DesignCubeArrangeTask>(f, m, (t, d) => t.SetDesignObjects(d));
        var tool = task.m_rigidBody!;
        var cubes = AtelierFixture.Cubes(design);
        Assert.Equal(50, task.totalCubes);
        Assert.True(design.gameObject.activeSelf);
        Approx.Equal(Vector3.Zero, design.transform.localPosition, 1e-3f);
        Assert.All(cubes, c => Assert.True(c.GetComponent<Collider>()!.isTrigger));

        // Clears pulses from loading, so the history compared below holds just the two touches.
        Platform.Haptics.ClearHistory();
        Contacts.Touch(tool, cubes[0]);
        // The repeated touch leaves arrangedCubes at 1 but still answers, with the softer preset.
        Contacts.Touch(tool, cubes[0]);
        Assert.Equal(1, task.arrangedCubes);
        Assert.Equal(new HapticPreset?[] { HapticPreset.MediumImpact, HapticPreset.SoftImpact },
            Platform.Haptics.History.Select(h => h.Preset).ToArray());

        // Cubes 1 to 48 plus the first make 49 of 50, which is 98 %. The next button is already on
        // at that point although the task is not complete.
        for (int i = 1; i < 49; i++) Contacts.Touch(tool, cubes[i]);
        Assert.Equal(98f, task.percentageComplete, 3);
        Assert.False(task.IsComplete());
        World.Advance(0.05f);
        Assert.True(AtelierFixture.NextButtonEnabled(task));

        // The last cube brings the count to 50 of 50, and completion is visible at once, without
        // advancing time.
        Contacts.Touch(tool, cubes[49]);
        Assert.True(task.IsComplete());
        Assert.Equal(TaskResultTypes.Perfect, task.TaskResult);
        Assert.Equal(100f, task.GetProgression());
        Assert.Equal(1.1f, task.UnLoad(), 4);
    }

    [Fact]
    public void Arrange_tool_follows_a_finger_even_over_UI_and_parks_when_it_lifts()
    {
        var m = Block("follow", 3, 3);
        using var f = new AtelierFixture(m);
        var (task, _, _) = Start<DesignCubeArrangeTask>(f, m, (t, d) => t.SetDesignObjects(d));
        var tool = task.m_rigidBody!;
        var trail = new GameObject("Trail").transform;
        task.touchTrail = trail;

        // no ray surface: the tool is activated and glides to the last known goal
        task.touchPosition = new Vector3(0.5f, 0.2f, 0f);
        f.Input.HandleTouch(0, f.Screen(Vector3.Zero), TouchPhase.Began);
        Assert.True(task.isTouchActive);
        Assert.True(tool.gameObject.activeSelf);
        World.Advance(0.5f);
        Approx.Equal(new Vector3(0.5f, 0.2f, 0f), tool.transform.position, 1e-2f);
        Assert.True(trail.gameObject.activeSelf);

        // Lifting parks and deactivates the tool immediately, while the trail is only checked
        // after another 0.05 s.
        f.Input.HandleTouch(0, f.Screen(Vector3.Zero), TouchPhase.Ended);
        Approx.Equal(new Vector3(10, 0, 0), tool.transform.position);
        Assert.False(tool.gameObject.activeSelf);
        World.Advance(0.05f);
        Assert.False(trail.gameObject.activeSelf);
    }

    [Fact]
    public void Iron_flattens_each_cube_once_into_an_art_tile_that_waves_with_the_tool()
    {
        var m = Block("iron", 4, 3);
        using var f = new AtelierFixture(m);
        var design = f.Design(m);
        // The setup is written out here instead of using Start, because this frame must run
        // between building the design and handing it to the task.
        World.Frame(1 / 60f); // the cubes take their waiting look
        var task = AtelierFixture.Task<ArtCubeIronTask>("Iron");
        task.SetDesignObjects(design);
        design.gameObject.SetActive(true); // an arrange task before it shows the design
        var level = AtelierFixture.Level(task);
        level.Load();
        level.StartPlaying();
        World.Advance(0.3f);

        var tool = task.m_rigidBody!;
        var cubes = AtelierFixture.Cubes(design);
        Assert.Equal(12, task.totalCubes);
        var cube = cubes[0];
        Approx.Equal(new Vector3(0.07f), cube.transform.localScale); // reset before ironing

        Platform.Haptics.ClearHistory();
        Contacts.Touch(tool, cube);
        Contacts.Touch(tool, cube); // now untagged: the tool body ignores it
        Assert.Equal(1, task.arrangedCubes);
        Assert.Same(f.Assets.artCubeMesh, cube.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("Untagged", cube.tag);
        Assert.Same(tool.transform, cube.GetComponent<ArtWaveCube>()!.effectRelateObject);
        // Single also proves that the second touch gave no pulse, since it throws when the history
        // holds more than one event.
        Assert.Equal(new HapticEvent(null, 0.25f, 0.22f), Platform.Haptics.History.Single());

        // The first cube is already counted, so the other 11 bring the total to 12.
        foreach (var c in cubes.Skip(1)) Contacts.Touch(tool, c);
        Assert.True(task.IsComplete());
        Assert.Equal(TaskResultTypes.Perfect, task.TaskResult);
    }

    [Fact]
    public void Design_scrape_knocks_off_four_pieces_per_cube_while_the_backdrop_shrinks_away()
    {
        var m = Block("ten", 5, 2);
        using var f = new AtelierFixture(m);
        var design = f.Design(m);
        World.Frame(1 / 60f);
        design.DesignFGVoxel.PrepareCubesForIron();
        // Starting the final base at a hundredth of its size makes the growth to full size at the
        // end of the test observable.
        design.finalDesignBase!.transform.localScale = new Vector3(0.01f);
        var task = AtelierFixture.Task<DesignCubeScrapTask>("Scrape", triggerTool: false);
        task.SetDesignObjects(design);
        design.gameObject.SetActive(true);
        var level = AtelierFixture.Level(task);
        level.Load();
        level.StartPlaying();

        var bg = design.DesignBGVoxel.transform;
        var plate = design.DesignBaseVoxel.transform;
        // At 0.25 s the backdrop has not begun to shrink; at 0.55 s in total it is gone, so the
        // shrinking itself takes no more than 0.25 s.
        World.Advance(0.25f);
        Approx.Equal(Vector3.One, bg.localScale); // waits 0.3 s
        World.Advance(0.3f);
        Approx.Equal(Vector3.Zero, bg.localScale, 1e-3f);
        Approx.Equal(Vector3.Zero, plate.localScale, 1e-3f);
        Approx.Equal(new Vector3(0, 1, 2), plate.position, 1e-3f);

        var tool = task.m_rigidBody!;
        Assert.Equal(40, task.totalCubes);
        // The pieces are the children of each cube's first child: 10 cubes × 4 pieces = 40. The
        // list is fixed before any hit, because a hit moves the piece under the task and out of
        // this hierarchy.
        var pieces = AtelierFixture.Cubes(design).SelectMany(c => c.transform.GetChild(0).Cast<Transform>()).Select(t => t.gameObject).ToList();
        Assert.Equal(40, pieces.Count);

        Contacts.Hit(tool, pieces[0]);
        // Hitting a loose piece again does not count: cubesRemoved stays at 1.
        Contacts.Hit(tool, pieces[0]);
        Assert.Equal(1, task.cubesRemoved);
        Assert.Same(task.transform, pieces[0].transform.parent);
        var body = pieces[0].GetComponent<Rigidbody>()!;
        Assert.True(body.useGravity);
        Assert.Equal(RigidbodyConstraints.None, body.constraints);

        // With the first piece this makes 39 of 40, or 97.5 %. Here the next button is still off,
        // unlike in the arrange test at 98 %.
        for (int i = 1; i < 39; i++) Contacts.Hit(tool, pieces[i]);
        Assert.Equal(97.5f, task.percentageComplete, 3);
        World.Advance(0.05f);
        Assert.False(AtelierFixture.NextButtonEnabled(task));

        Contacts.Hit(tool, pieces[39]);
        Assert.True(task.IsComplete());
        // The final base reaches full size within a quarter of a second after the last piece is
        // knocked off.
        World.Advance(0.25f);
        Approx.Equal(Vector3.One, design.finalDesignBase.transform.localScale, 1e-3f);
    }

    [Fact]
    public void Mould_scrape_shows_the_design_counts_only_mould_pieces_and_completes_at_the_last()
    {
        // a 5 x 5 frame of cells with a single centre cell: 24 mould pieces... plus one empty: 25 - 1 = 24
        var m = AtelierFixture.Picture("dot", 5, 5, (x, y) => x == 2 && y == 2 ? 1 : -1);
        // Only the centre cell is filled, so the design has one cube and its mould has 25 - 1 = 24
        // pieces.
        using var f = new AtelierFixture(m);
        var (task, design, _) = Start<DesignInvertScrapeTask>(f, m, (t, d) => t.SetDesignObjects(d), triggerTool: false);
        var tool = task.m_rigidBody!;
        Assert.True(design.gameObject.activeInHierarchy);
        Assert.Equal(24, task.totalCubes);

        Contacts.Hit(tool, AtelierFixture.Cubes(design)[0]); // the design's own cube is not a mould piece
        Assert.Equal(0, task.cubesRemoved);

        // Collected up front because hit pieces are reparented to the task; walking the live
        // children while hitting them would change the sequence underway.
        var mould = design.DesignInvert.parent!.transform.Cast<Transform>().Select(t => t.gameObject).ToList();
        // 23 of 24 pieces must not complete the task; the remaining one does, at exactly 100 %.
        foreach (var piece in mould.Take(23)) Contacts.Hit(tool, piece);
        Assert.False(task.IsComplete());
        Contacts.Hit(tool, mould[23]);
        Assert.True(task.IsComplete());
        Assert.Equal(100f, task.percentageComplete);
        Assert.All(mould, p => Assert.Same(task.transform, p.transform.parent));
    }
}
