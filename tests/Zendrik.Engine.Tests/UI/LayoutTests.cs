/*
 * Checks how canvases and rect transforms resolve to canvas units and screen pixels, and the order
 * and opacity in which graphics are drawn. Each test starts from a reset world at 720 x 1280,
 * where the canvas of 1080 x 1920 units has a scale factor of 2/3, so one pixel is 1.5 units.
 * Tests build trees with the UITestKit helpers, change a transform, group or canvas, and compare
 * with figures worked out by hand. Where the new state depends on a layout pass, the test runs one
 * before it reads.
 */
using System.Numerics;
using Xunit;
using static Zendrik.Engine.Tests.UITestKit;

namespace Zendrik.Engine.Tests;

public class LayoutTests
{
    public LayoutTests()
    {
        World.Reset();
        Screen.SetSize(720, 1280);
    }

    /// <summary>
    /// Compares with a small tolerance because pixel figures such as 820 * 2 / 3 have no exact
    /// float. The message prints both rects, which a bare True check would not.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float eps = 0.01f)
    {
        Assert.True(System.Math.Abs(expected.x - actual.x) < eps && System.Math.Abs(expected.y - actual.y) < eps
            && System.Math.Abs(expected.width - actual.width) < eps && System.Math.Abs(expected.height - actual.height) < eps,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(720, 1280, 2f / 3f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1440, 2560, 4f / 3f)]
    [InlineData(1080, 1080, 0.75f)]   // sqrt(1 * 0.5625): width and height matched halfway
    public void ScalerMatchesTheReferenceResolutionHalfwayBetweenWidthAndHeight(int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var c = MakeCanvas();
        Assert.Equal(expected, c.scaleFactor, 4);
        // The canvas width is the pixel width divided by the factor: a 1080 x 1080 window at 0.75
        // is 1440 units wide.
        Assert.Equal(w / expected, c.canvasSize.X, 2);
    }

    [Fact]
    public void NestedAnchorsResolveInCanvasUnitsAndPixels()
    {
        var canvas = MakeCanvas();
        Assert.Equal(new Vector2(1080, 1920), canvas.canvasSize);
        // a panel stretched over the canvas, 50 in from the sides and 100 from top and bottom
        var panel = Rect("panel", canvas.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-100, -200));
        // a box hung from the panel's top-right corner
        var box = Rect("box", panel, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(200, 100));
        // the left half of the box
        var half = Rect("half", box, Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // The panel is 1080 - 100 = 980 wide and 1920 - 200 = 1720 high, centred at (50, 100). Its
        // top-right corner is (1030, 1820), so the box's pivot lies at (1020, 1800) and its bottom
        // left at (820, 1700).
        AssertRect(new Rect(50, 100, 980, 1720), panel.GetCanvasRect());
        AssertRect(new Rect(820, 1700, 200, 100), box.GetCanvasRect());
        AssertRect(new Rect(820, 1700, 100, 100), half.GetCanvasRect());
        AssertRect(new Rect(820 * 2f / 3, 1700 * 2f / 3, 200 * 2f / 3, 100 * 2f / 3), box.GetScreenRect());
        Assert.Equal(new Vector2(200, 100), box.rect.size);
        Assert.Equal(new Vector2(-200, -100), box.rect.min); // pivot at the top right

        // position is the pivot in screen pixels
        Assert.True(Vector3.Distance(new Vector3(1020 * 2f / 3, 1800 * 2f / 3, 0), box.position) < 0.01f);

        // scale applies about the pivot and carries the children along
        box.localScale = new Vector3(2, 2, 1);
        // The pivot stays at (1020, 1800) while the size doubles to 400 x 200, so the bottom left
        // moves to (620, 1600). The half box doubles with it to 200 x 200.
        AssertRect(new Rect(620, 1600, 400, 200), box.GetCanvasRect());
        AssertRect(new Rect(620, 1600, 200, 200), half.GetCanvasRect());

        // a bigger window keeps the layout in canvas units
        Screen.SetSize(1080, 1920);
        AssertRect(new Rect(620, 1600, 400, 200), box.GetCanvasRect());
        // At 1080 x 1920 the factor is 1, so pixels and canvas units agree. The corners below can
        // therefore use the same numbers, with index 0 at the bottom left and 2 at the top right.
        AssertRect(new Rect(620, 1600, 400, 200), box.GetScreenRect());

        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(620, 1600, 0), corners[0]) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(1020, 1800, 0), corners[2]) < 0.01f);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        var canvas = MakeCanvas();
        var icon = Box("icon", canvas.transform, 100, 100, 50, 50);
        Canvas.ForceUpdateCanvases();
        icon.position = new Vector3(300, 600, 0); // screen pixels
        Canvas.ForceUpdateCanvases();
        // The pixel position times 1.5 gives canvas units: 300 becomes 450 and 600 becomes 900. No
        // further offset comes in, because the box has its anchor and pivot at zero.
        Assert.Equal(450f, icon.anchoredPosition.X, 3);
        Assert.Equal(900f, icon.anchoredPosition.Y, 3);

        // and the other way round
        icon.anchoredPosition = new Vector2(0, 0);
        Canvas.ForceUpdateCanvases();
        Assert.True(icon.position.Length() < 0.01f);

        // a clone placed at a point keeps that point
        var copy = EngineObject.Instantiate(icon.gameObject, canvas.transform).GetComponent<Transform>() as RectTransform;
        copy!.position = new Vector3(60, 90, 0);
        // An ordinary frame must settle the position too, without ForceUpdateCanvases: (60, 90)
        // pixels become (90, 135) units.
        World.Frame(1 / 60f);
        Assert.Equal(90f, copy.anchoredPosition.X, 3);
        Assert.Equal(135f, copy.anchoredPosition.Y, 3);
    }

    [Fact]
    public void ScreenPointToLocalPointGivesCoordinatesAroundThePivot()
    {
        var canvas = MakeCanvas();
        var area = (RectTransform)canvas.transform;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(area, new Vector2(360, 640), null, out var centre));
        Assert.True(centre.Length() < 0.01f);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(area, new Vector2(0, 0), null, out var corner);
        // The result is in canvas units from the pivot in the middle, so the screen's corner is
        // half of 1080 to the left and half of 1920 down.
        Assert.Equal(-540f, corner.X, 2);
        Assert.Equal(-960f, corner.Y, 2);
    }

    [Fact]
    public void DrawOrderIsBySortingOrderThenHierarchyAndGroupAlphaMultiplies()
    {
        // The canvas that draws last is made first, so the expected order cannot come from the
        // order of creation.
        var top = MakeCanvas("top", sortingOrder: 5);
        var bottom = MakeCanvas("bottom", sortingOrder: -1);
        var a = ImageBox("a", top.transform, 0, 0, 10, 10);
        var group = a.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var a1 = ImageBox("a1", a.transform, 0, 0, 10, 10);
        a1.color = new Color(1, 1, 1, 0.5f);
        var b = ImageBox("b", top.transform, 0, 0, 10, 10);
        var under = ImageBox("under", bottom.transform, 0, 0, 10, 10);
        var hidden = ImageBox("hidden", top.transform, 0, 0, 10, 10);
        hidden.gameObject.SetActive(false);
        var off = ImageBox("off", top.transform, 0, 0, 10, 10);
        off.enabled = false;
        var label = new GameObject("label", b.transform, ui: true).AddComponent<Text>();
        label.text = "Hi";

        var names = new System.Collections.Generic.List<string>();
        UISystem.VisitGraphics(g => names.Add(g.name));
        // The inactive and the disabled image are left out, and each child follows its parent
        // before the next sibling.
        Assert.Equal(new[] { "under", "a", "a1", "b", "label" }, names);
        // The image's own alpha of 0.5 times the group's 0.5 gives 0.25.
        Assert.Equal(0.25f, a1.drawAlpha, 4);
        Assert.Equal(0.25f, UISystem.EffectiveAlpha(a1), 4);
        Assert.Equal(0.5f, a.drawAlpha, 4);
        Assert.Equal(2f / 3f, label.drawScale, 4);

        // a group that ignores its parents starts the product afresh
        var inner = a1.gameObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.8f;
        inner.ignoreParentGroups = true;
        // The colour's 0.5 times the inner group's 0.8 is 0.4; with the outer group's 0.5 it would
        // be 0.2. drawAlpha is read only after the Layout call below.
        Assert.Equal(0.4f, CanvasGroup.EffectiveAlpha(a1), 4);
        UISystem.Layout();
        Assert.Equal(0.4f, a1.drawAlpha, 4);
        EngineObject.DestroyImmediate(inner);

        // a nested canvas that overrides sorting draws on its own
        var nested = a.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        names.Clear();
        UISystem.VisitGraphics(g => names.Add(g.name));
        // Order 10 beats the top canvas's 5, so a leaves its place before b and draws last, taking
        // its child a1 along.
        Assert.Equal(new[] { "under", "b", "label", "a", "a1" }, names);
    }
}
