/*
 * Covers the colour picker, the task that paints a design's regions with the picked colour, and
 * the wall of art places that takes the finished pieces. Objects are built in code, and time moves
 * only through World.Frame and World.Advance, so each wait is chosen to land before, within or
 * after a given animation. Colours, indexes and list contents are checked at once, while
 * positions, scales and fades are checked after such a wait.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class ColorPickerTests
{
    private static readonly Color[] Four = { Color.red, Color.green, Color.blue, Color.white };

    /// <summary>
    /// Button i carries Four[i], so at most four buttons can be asked for. Without withIndex only
    /// the colour is handed over.
    /// </summary>
    private static ColorPicker Picker(int buttons, bool withIndex = false)
    {
        var picker = ColorPickerCanvas.Build(null!);
        for (int i = 0; i < buttons; i++)
        {
            if (withIndex) picker.SetColorWithIndex(Four[i], i);
            else picker.SetColor(Four[i]);
        }
        return picker;
    }

    [Fact]
    public void A_click_selects_only_that_button_and_reports_its_colour_and_index_again_on_a_repeat()
    {
        using var w = new GameWorld();
        var picker = Picker(3, withIndex: true);
        // The second argument is the index of the correct colour; -1 stands for none, and with
        // false the buttons keep their order.
        picker.ArrangeColorButtons(false, -1);
        var colours = new List<Color>();
        var indexes = new List<int>();
        picker.OnColorChange += colours.Add;
        picker.OnColorIndexChange += indexes.Add;
        picker.ShowPicker(); // buttons answer only while the picker's canvas is shown
        World.Frame(1 / 60f);

        var b = picker.ColorButtons;
        b[1].GetComponent<Button>()!.Press();
        // The repeated press is meant: a button that is already selected must still raise both
        // events, so green and index 1 are expected twice.
        b[1].GetComponent<Button>()!.Press();
        b[2].GetComponent<Button>()!.Press();
        // Time for the lift to finish: the last pressed button ends at SelectedLift and the one
        // before it is back at 0.
        World.Advance(0.3f);

        Assert.Equal(new[] { Color.green, Color.green, Color.blue }, colours);
        Assert.Equal(new[] { 1, 1, 2 }, indexes);
        Assert.Equal(new[] { false, false, true }, b.Select(x => x.Selected!.gameObject.activeSelf));
        Assert.Equal(ColorButton.SelectedLift, ((RectTransform)b[2].transform).anchoredPosition.Y, 3);
        Assert.Equal(0f, ((RectTransform)b[1].transform).anchoredPosition.Y, 3);
    }

    [Fact]
    public void The_row_keeps_the_order_of_addition_one_button_width_apart_and_is_as_wide_as_its_buttons()
    {
        using var w = new GameWorld();
        var picker = Picker(3);
        picker.ArrangeColorButtons(false, -1);
        // The row is the parent of the template button, and the picker's buttons must hang under
        // that same parent.
        var row = (RectTransform)picker.ColorBtnObj!.transform.parent!;
        float width = ColorPickerCanvas.ButtonSize;
        for (int k = 0; k < 3; k++)
        {
            Assert.Same(row, picker.ColorButtons[k].transform.parent);
            Assert.Equal(k * width, ((RectTransform)picker.ColorButtons[k].transform).anchoredPosition.X, 3);
        }
        Assert.Equal(3 * width, row.sizeDelta.X, 3);

        // An empty list with shuffling on and correct index 0 must pass without reaching for a
        // button that does not exist; the row then has width 0.
        var empty = Picker(0);
        empty.ArrangeColorButtons(true, 0);
        Assert.Equal(0f, ((RectTransform)empty.ColorBtnObj!.transform.parent!).sizeDelta.X);
        Assert.False(empty.HaveColorsList());
    }

    [Fact]
    public void Shuffling_keeps_the_halves_and_sends_the_correct_colour_mostly_to_the_first()
    {
        // The fixed seed makes the 2000 draws below the same in every run.
        using var w = new GameWorld(7);
        var picker = Picker(4, withIndex: true);
        var b = picker.ColorButtons;
        int correctFirst = 0;
        const int runs = 2000;
        for (int run = 0; run < runs; run++)
        {
            // Four buttons give the halves {0, 1} and {2, 3}, with button 3 as the correct one.
            // Button 2 can therefore never stand in the first two places, while button 3 can.
            var row = ColorPicker.RowOrder(b, true, 3);
            // first group {0, 1} or {0, 1, correct}; the second group follows
            Assert.True(new[] { b[0], b[1], b[3] }.Contains(row[0]) && new[] { b[0], b[1], b[3] }.Contains(row[1]));
            Assert.Contains(b[2], row.Skip(2));
            // b2 stands last whenever the correct colour went first (p = 0.75), and half the other times
            if (row[3] == b[2]) correctFirst++;
            // Compared as sets, because the order is random; a button lost on the way would show
            // here.
            Assert.Equal(b.ToHashSet(), row.ToHashSet());
        }
        // Button 2 is last in 0.75 + 0.25 × 0.5 = 0.875 of the runs. With 2000 runs the standard
        // deviation is about 0.0074, so the range leaves over three of them on either side.
        Assert.InRange(correctFirst / (double)runs, 0.85, 0.90);
        Assert.Equal(b, ColorPicker.RowOrder(b, false, 3));
    }

    [Fact]
    public void Show_slides_in_once_and_hide_slides_out_then_hides_the_canvas()
    {
        using var w = new GameWorld();
        var picker = Picker(1);
        var panel = (RectTransform)picker.transform;
        var canvas = picker.ParentCanvas!.gameObject;

        picker.HidePicker(); // hidden already: nothing
        Assert.False(canvas.activeSelf);
        picker.ShowPicker();
        Assert.True(picker.isOn);
        Assert.True(canvas.activeSelf);
        // Read before any frame has run: the slide must start from the hidden height, not jump to
        // rest.
        Assert.Equal(ColorPicker.HiddenY, panel.anchoredPosition.Y, 3);
        World.Advance(0.2f);
        picker.ShowPicker(); // a second show does not restart the slide
        // 0.6 s since the first show, but only 0.4 s since the second, so a restarted slide would
        // have had less time to arrive.
        World.Advance(0.4f);
        Assert.Equal(ColorPickerCanvas.RestingY, panel.anchoredPosition.Y, 2);

        picker.HidePicker();
        // isOn falls at once, while the canvas stays up until the slide out has ended; that is why
        // it is checked only after the wait.
        Assert.False(picker.isOn);
        World.Advance(0.6f);
        Assert.False(canvas.activeSelf);
        Assert.Equal(ColorPicker.HiddenY, panel.anchoredPosition.Y, 2);

        picker.ShowPicker(); // shown again: back to the resting height it first had
        World.Advance(0.6f);
        Assert.Equal(ColorPickerCanvas.RestingY, panel.anchoredPosition.Y, 2);
    }
}

/// <summary>
/// Runs the base colour task through a real level and real taps: screen points computed from world
/// points go through the input manager and must find the region that was hit.
/// </summary>
public class BaseColorTaskTests
{
    [Fact]
    public void Taps_colour_the_tapped_region_once_a_colour_is_chosen_and_every_region_completes_it()
    {
        // two regions side by side: palette 0 on the left half, 1 on the right
        var m = AtelierFixture.Picture("duo", 4, 2, (x, _) => x < 2 ? 0 : 1);
        using var f = new AtelierFixture(m);
        f.Camera.transform.position = new Vector3(0, 0, -5); // within the tap's 10 units
        var design = f.Design(m);
        World.Frame(1 / 60f);
        var baseObj = design.finalDesignBase!;
        var task = new GameObject("BaseColor").AddComponent<ScrapBaseColorTask>();
        task.colorPicker = ColorPickerCanvas.Build(null!);
        // The mask names the layer on which the tap looks for the base.
        task.layerMask = LayerMask.GetMask("ScrapBase");
        task.SetBaseObject(baseObj);
        var level = AtelierFixture.Level(task);
        level.Load();
        level.StartPlaying();
        // The picker comes in when the level starts playing; its buttons are pressed only after
        // this wait.
        World.Advance(0.7f);

        var picker = task.colorPicker;
        Assert.True(picker.isOn);
        Assert.Equal(baseObj.colorsList.Length, picker.ColorButtons.Count);
        // Taken before the first tap and read again after it, so the checks rely on the task
        // colouring these same material objects. The index in the array is the region's palette
        // index.
        var mats = baseObj.GetComponent<Renderer>()!.materials;
        var left = f.Screen(new Vector3(-0.1f, 0f, -0.05f));
        var right = f.Screen(new Vector3(0.1f, 0f, -0.05f));

        f.Input.HandleTouch(0, left, TouchPhase.Began); // no colour yet
        Assert.Empty(task.changedMaterialIndexes);

        picker.ColorButtons[3].GetComponent<Button>()!.Press();
        var chosen = picker.ColorButtons[3].GetColor();
        f.Input.HandleTouch(0, left, TouchPhase.Began);
        // A second tap on the same region must not enter its index twice, or the list would no
        // longer equal { 0 }.
        f.Input.HandleTouch(0, left, TouchPhase.Began);
        Assert.Equal(new[] { 0 }, task.changedMaterialIndexes);
        // Right after the tap the region is still white; the chosen colour is reached over time,
        // hence the wait before the next check.
        Approx.Equal(Color.white, mats[0]!.color);
        World.Advance(0.6f);
        Approx.Equal(chosen, mats[0]!.color);
        Assert.False(task.IsComplete());

        f.Input.HandleTouch(0, f.Screen(new Vector3(3f, 3f, 0f)), TouchPhase.Began); // a miss
        // The right half gets the same colour as the left and the task still ends as Good: what
        // counts here is that both regions have been coloured.
        f.Input.HandleTouch(0, right, TouchPhase.Began);
        Assert.Equal(new[] { 0, 1 }, task.changedMaterialIndexes);
        Assert.True(task.IsComplete());
        Assert.Equal(TaskResultTypes.Good, task.TaskResult);
    }
}

/// <summary>
/// Checks the finished picture wall: pieces joining their places, hints, the pulse and the closing
/// showcase.
/// </summary>
public class FinalArtTests
{
    private static readonly Color Plain = Color.FromHex("#DDDDDD");
    private static readonly Color Hint = Color.FromHex("#FFCC00");

    /// <summary>
    /// Builds the wall with its places one unit apart from x = -1, so three places stand at -1, 0
    /// and 1. The object is activated last, when colours, places and frame are all assigned.
    /// </summary>
    internal static FinalArt Frame(int places)
    {
        var go = new GameObject("FinalArt");
        go.SetActive(false);
        var art = go.AddComponent<FinalArt>();
        art.baseColor = Plain;
        art.hintColor = Hint;
        art.artBases = Enumerable.Range(0, places).Select(i =>
        {
            var place = new GameObject("Place" + i, go.transform) { tag = "ArtBase" };
            place.transform.localPosition = new Vector3(i - 1, 0, 0);
            place.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
            place.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Plain };
            place.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
            return place.transform;
        }).ToArray();
        var frame = new GameObject("Frame", go.transform);
        frame.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
        frame.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        art.Frame = frame;
        go.SetActive(true);
        return art;
    }

    [Fact]
    public void A_piece_joins_only_on_its_own_place_which_then_hides()
    {
        var m = AtelierFixture.Picture("p", 2, 2, (_, _) => 0);
        using var f = new AtelierFixture(m);
        var art = Frame(3);
        // The frame was active when it was built, so coming up must have hidden it; ShowCase
        // brings it back.
        Assert.False(art.Frame!.activeSelf);
        var design = f.Design(m);
        // artIndex names the only place that accepts the piece: 1 is refused at artBases[2] and
        // taken at artBases[1].
        design.artIndex = 1;

        Assert.False(art.AddArtPiece(design, art.artBases[2]));
        Assert.Empty(art.designObjects);
        Assert.True(art.AddArtPiece(design, art.artBases[1]));
        Assert.Equal(new[] { design }, art.designObjects);
        Assert.Same(art.transform, design.transform.parent);
        // Only the renderer is switched off.
        Assert.False(art.artBases[1].GetComponent<Renderer>()!.enabled);
        // The piece is parented at once but travels to its place, so its position is compared
        // after the move.
        World.Advance(0.15f);
        Approx.Equal(art.artBases[1].localPosition, design.transform.localPosition);

        // With three places the valid indexes are 0 to 2. An index outside them throws, unlike a
        // wrong place, which just returns false.
        design.artIndex = 7;
        Assert.Throws<System.ArgumentOutOfRangeException>(() => art.AddArtPiece(design, art.artBases[0]));
    }

    [Fact]
    public void Hints_reset_to_the_base_colour_the_pulse_ends_at_scale_one_and_the_showcase_drops_in()
    {
        var m = AtelierFixture.Picture("p", 2, 2, (_, _) => 0);
        using var f = new AtelierFixture(m);
        var art = Frame(3);

        art.OnArtPieceSelect(2);
        Approx.Equal(Hint, art.artBases[2].GetComponent<Renderer>()!.material!.color);
        art.ResetHint();
        Assert.All(art.artBases, p => Approx.Equal(Plain, p.GetComponent<Renderer>()!.material!.color));

        art.PulseAfter(0.1f);
        World.Advance(0.15f);
        // 0.15 s in, the 0.1 s delay is over and the wall is visibly larger; at 0.32 s the pulse
        // must be back at exactly its starting scale.
        Assert.True(art.transform.localScale.X > 1.01f);
        World.Advance(0.17f);
        Approx.Equal(Vector3.One, art.transform.localScale, 1e-3f);

        // The history is shared, so it is emptied to make sure the Warning found below comes from
        // ShowCase.
        Platform.Haptics.ClearHistory();
        art.ShowCase();
        var frame = art.Frame!;
        Assert.True(frame.activeSelf);
        Approx.Equal(new Vector3(5f), frame.transform.localScale);
        // The hue is discarded and left open; only saturation 0.7 and full value are fixed.
        Color.RGBToHSV(frame.GetComponent<Renderer>()!.material!.color, out _, out float s, out float v);
        Assert.Equal(0.7f, s, 3);
        Assert.Equal(1f, v, 3);
        World.Advance(0.75f);
        Approx.Equal(Vector3.One, frame.transform.localScale, 1e-3f);
        // While the frame shrinks from 5 to 1, the wall itself grows to 1.1 and stays there.
        Approx.Equal(new Vector3(1.1f), art.transform.localScale, 1e-3f);
        Assert.Contains(Platform.Haptics.History, h => h.Preset == HapticPreset.Warning);
    }
}
