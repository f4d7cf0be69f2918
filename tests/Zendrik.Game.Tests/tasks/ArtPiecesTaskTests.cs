/*
 * Checks the task in which pieces are dragged from their slots to their places on a frame. Build
 * sets up frame, slots, drag surface and three pieces, then loads and starts a level with the
 * task. The tests feed Began, Moved and Ended touches at screen points that the fixture projects
 * from world positions, and advance time where a piece still has to travel.
 */
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class ArtPiecesTaskTests
{
    private sealed class Scene
    {
        public ArtPiecesArrangeTask task = null!;
        public FinalArt art = null!;
        public DesignObject[] pieces = null!;
        public Transform[] slots = null!;
    }

    // the frame's places at y = 1, the slots at y = -1.5, a catch-all surface behind them
    private static Scene Build(AtelierFixture f, VoxelModel m, int seed = 1)
    {
        f.Camera.transform.position = new Vector3(0, 0, -10);
        var sc = new Scene { art = FinalArtTests.Frame(3) };
        sc.art.transform.position = new Vector3(0, 1, 0);
        var surface = new GameObject("DragSurface");
        surface.transform.position = new Vector3(0, 0, 1);
        // The box is 0.1 thick around z = 1, so its near face lies at 0.95. That is the depth a
        // drag away from the slots meets.
        surface.AddComponent<BoxCollider>().size = new Vector3(20, 20, 0.1f);

        sc.slots = Enumerable.Range(0, 3).Select(i =>
        {
            var slot = new GameObject("Slot" + i) { tag = "ArtPiece" };
            slot.transform.position = new Vector3(i - 1, -1.5f, 0);
            // Slots stand one unit apart and are 0.8 wide, which leaves gaps of 0.2, so a touch at
            // a slot's centre meets one slot only.
            slot.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.2f);
            return slot.transform;
        }).ToArray();

        sc.task = new GameObject("ArtPieces").AddComponent<ArtPiecesArrangeTask>();
        sc.task.FinalArt = sc.art;
        sc.task.pieceOuterPositions = sc.slots;
        // The task's rays have to hit the slots as well as the surface behind them.
        sc.task.layerMask = LayerMask.Everything;
        sc.pieces = Enumerable.Range(0, 3).Select(i =>
        {
            var d = f.Design(m);
            d.transform.localScale = new Vector3(0.5f);
            // Names the place the piece belongs to: artBases[artIndex] is where a drop counts.
            d.artIndex = i;
            // Pieces start hidden; the load test below relies on the task to switch them on.
            d.gameObject.SetActive(false);
            sc.task.AddDesignPieces(d);
            return d;
        }).ToArray();
        // The pieces are added before Load, because loading is what hands them out to the slots.
        var level = AtelierFixture.Level(sc.task);
        level.Load();
        level.StartPlaying();
        World.Advance(0.3f);
        return sc;
    }

    private static VoxelModel Tile() => AtelierFixture.Picture("tile", 2, 2, (_, _) => 0);

    [Fact]
    public void Load_puts_every_piece_into_its_own_slot_in_a_random_order()
    {
        var m = Tile();
        var orders = new System.Collections.Generic.HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var f = new AtelierFixture(m);
            // Seeded right before Build, since the order is drawn while the level loads inside it.
            Rng.InitState(seed);
            var sc = Build(f, m);
            // Entry i is the number of the slot holding piece i; 2,0,1 means piece 0 sits in slot
            // 2. Three distinct numbers mean that no two pieces share a slot.
            var slotOf = sc.pieces.Select(p => System.Array.IndexOf(sc.slots, p.transform.parent)).ToArray();
            Assert.Equal(3, slotOf.Distinct().Count());
            Assert.All(sc.pieces, p => Assert.True(p.gameObject.activeSelf));
            Assert.All(sc.pieces, p => Approx.Equal(Vector3.Zero, p.transform.localPosition));
            orders.Add(string.Join(",", slotOf));
        }
        // One fixed order would leave a single entry in the set after six seeds.
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void A_drag_carries_the_piece_under_the_finger_and_a_wrong_drop_sends_it_back()
    {
        var m = Tile();
        using var f = new AtelierFixture(m);
        var sc = Build(f, m);
        var piece = sc.pieces[0];
        // Kept from before the drag, to compare with the parent after the return.
        var slot = piece.transform.parent!;
        var hint = f.Screen(slot.position);

        f.Input.HandleTouch(0, hint, TouchPhase.Began);
        Assert.Same(piece, sc.task.selectedObject);
        // Piece 0 has artIndex 0, so picking it up lights the first place with the hint colour,
        // whichever slot it came from.
        Approx.Equal(sc.art.hintColor, sc.art.artBases[0].GetComponent<Renderer>()!.material!.color);

        f.Input.HandleTouch(0, f.Screen(new Vector3(2, 0, 1)), TouchPhase.Moved);
        // The piece hovers half a unit in front of the surface's near face: 0.95 - 0.5 = 0.45.
        Approx.Equal(new Vector3(2, 0, 0.95f - 0.5f), piece.transform.position, 2e-2f);

        f.Input.HandleTouch(0, f.Screen(sc.art.artBases[2].position), TouchPhase.Ended); // another piece's place
        Assert.Null(sc.task.selectedObject);
        // Selection and hint are cleared on release, while the piece still needs time to travel
        // back to its slot.
        Assert.Equal(0, sc.task.solvedCount);
        Approx.Equal(sc.art.baseColor, sc.art.artBases[0].GetComponent<Renderer>()!.material!.color);
        World.Advance(0.25f);
        Assert.Same(slot, piece.transform.parent);
        Approx.Equal(Vector3.Zero, piece.transform.localPosition, 1e-3f);
    }

    [Fact]
    public void Dropping_every_piece_on_its_place_completes_with_a_pulse_and_a_good_result()
    {
        var m = Tile();
        using var f = new AtelierFixture(m);
        var sc = Build(f, m);
        // Drops earlier pulses, so the count below covers these three placements.
        Platform.Haptics.ClearHistory();
        foreach (var piece in sc.pieces)
        {
            var from = f.Screen(piece.transform.parent!.position);
            var to = f.Screen(sc.art.artBases[piece.artIndex].position);
            f.Input.HandleTouch(0, from, TouchPhase.Began);
            f.Input.HandleTouch(0, to, TouchPhase.Moved);
            f.Input.HandleTouch(0, to, TouchPhase.Ended);
            World.Advance(0.15f);
        }
        Assert.Equal(3, sc.task.solvedCount);
        Assert.True(sc.task.IsComplete());
        Assert.Equal(3, Platform.Haptics.History.Count(h => h.IsEmphasis && h.Amplitude == 0.67f));
        // Progression stays 0 with all three pieces placed, so completion has to be read from
        // IsComplete or solvedCount, not from it.
        Assert.Equal(0f, sc.task.GetProgression());
        Assert.Equal(TaskResultTypes.Good, sc.task.TaskResult);
        // A placed piece moves from its slot to the frame's transform, which leaves the slot
        // empty.
        Assert.All(sc.pieces, p => Assert.Same(sc.art.transform, p.transform.parent));

        // a placed piece cannot be picked up again: its slot is empty
        f.Input.HandleTouch(0, f.Screen(sc.slots[0].position), TouchPhase.Began);
        Assert.Null(sc.task.selectedObject);
    }
}
