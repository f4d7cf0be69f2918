/*
 * Drives the UI event system with simulated pointers and checks what is hit, what counts as a
 * click, and how buttons, toggles and sliders answer. Most tests place boxes in canvas units, turn
 * points into pixels with Px, and feed them through a ManualPointerSource; InputRoutingTests feeds
 * InputFeed instead. Hit tests are asked directly after the pointer is set, while clicks and drags
 * need a World.Frame for each pointer state. Both test classes reset the world and fix the screen
 * size first, because the coordinates hold only at that size.
 */
using System.Numerics;
using Xunit;
using static Zendrik.Engine.Tests.UITestKit;

namespace Zendrik.Engine.Tests;

public class EventSystemTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with a fresh world. Px's factor of
    /// 2/3 is right only at this screen size, so the two must change together.
    /// </summary>
    public EventSystemTests()
    {
        World.Reset();
        Screen.SetSize(720, 1280);
    }

    // canvas units are 1.5 pixels... the other way round: 1 pixel = 1.5 canvas units at 720 x 1280
    private static Vector2 Px(float canvasX, float canvasY) => new(canvasX * 2f / 3f, canvasY * 2f / 3f);

    [Fact]
    public void HitTestsRespectActivationRaycastTargetsGroupsAndNestedCanvases()
    {
        var p = Pointer();
        var canvas = MakeCanvas();
        var panel = ImageBox("panel", canvas.transform, 0, 0, 500, 500);
        var outside = Px(800, 800);
        var inside = Px(250, 250);
        // The three flags are pressed, released and isDown, so this pointer only hovers. That is
        // enough for a hit test.
        p.Mouse(inside, false, false, false);
        var es = EventSystem.current;
        Assert.True(es.IsPointerOverGameObject());
        p.Mouse(outside, false, false, false);
        Assert.False(es.IsPointerOverGameObject());

        // The pointer goes back over the panel first; otherwise the False results below would come
        // from its position and not from the switch under test. Each switch is turned back on
        // before the next one for the same reason.
        p.Mouse(inside, false, false, false);
        panel.raycastTarget = false;
        Assert.False(es.IsPointerOverGameObject());
        panel.raycastTarget = true;

        panel.gameObject.SetActive(false);
        Assert.False(es.IsPointerOverGameObject());
        panel.gameObject.SetActive(true);

        canvas.gameObject.SetActive(false);
        Assert.False(es.IsPointerOverGameObject());
        canvas.gameObject.SetActive(true);

        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.False(es.IsPointerOverGameObject());
        // a child under a non-blocking group does not block either
        ImageBox("child", panel.transform, 0, 0, 100, 100);
        // The point (50, 50) lies in both the child and the panel, so False here shows that
        // neither of them blocks.
        p.Mouse(Px(50, 50), false, false, false);
        Assert.False(es.IsPointerOverGameObject());
        group.blocksRaycasts = true;
        Assert.True(es.IsPointerOverGameObject());
        // an invisible (alpha 0) group still blocks, as a faded-out screen does until it is switched off
        group.alpha = 0f;
        Assert.True(es.IsPointerOverGameObject());

        // a nested canvas below a non-blocking group: its elements are hit through their own canvas
        var hud = MakeCanvas("hud", 3);
        var hudGroup = hud.gameObject.AddComponent<CanvasGroup>();
        hudGroup.blocksRaycasts = false;
        var sub = new GameObject("sub", hud.transform, ui: true);
        // Stretching sub over the whole hud with no size offset makes its bottom-left corner the
        // canvas corner, so the key's coordinates can be read as canvas coordinates.
        sub.rectTransform.anchorMin = Vector2.Zero;
        sub.rectTransform.anchorMax = Vector2.One;
        sub.rectTransform.sizeDelta = Vector2.Zero;
        var subCanvas = sub.AddComponent<Canvas>();
        subCanvas.overrideSorting = true;
        var key = ImageBox("key", sub.transform, 900, 1700, 100, 100);
        // The key covers 900 to 1000 by 1700 to 1800, and the panel from above ends at 500, so
        // only the key can answer at this point.
        p.Mouse(Px(950, 1750), false, false, false);
        Assert.False(es.IsPointerOverGameObject());
        hudGroup.blocksRaycasts = true;
        Assert.True(es.IsPointerOverGameObject());
        var hits = new System.Collections.Generic.List<Graphic>();
        es.RaycastAll(Px(950, 1750), hits);
        Assert.Same(key, hits[0]);
    }

    [Fact]
    public void FingersAreTestedByIdAndTheMouseCallFallsBackToTheFirstPointer()
    {
        var p = Pointer();
        var canvas = MakeCanvas();
        ImageBox("switch", canvas.transform, 0, 0, 300, 300);
        // Two fingers land in the same frame: id 0 inside the 300 x 300 box and id 1 far outside
        // it, so a test that ignored the id would get one of them wrong.
        p.Set(new UIPointer(0, Px(100, 100), true, false, true), new UIPointer(1, Px(900, 900), true, false, true));
        var es = EventSystem.current;
        Assert.True(es.IsPointerOverGameObject(0));
        Assert.False(es.IsPointerOverGameObject(1));
        Assert.False(es.IsPointerOverGameObject(7)); // no such finger
        Assert.True(es.IsPointerOverGameObject());   // no mouse: the first pointer
        // With no pointer left there is nothing to fall back on, and the call without an id must
        // answer False.
        p.Clear();
        Assert.False(es.IsPointerOverGameObject());
    }

    [Fact]
    public void AClickIsAPressAndAReleaseOverTheSameButton()
    {
        var p = Pointer();
        var canvas = MakeCanvas();
        var image = ImageBox("continue", canvas.transform, 100, 100, 300, 150);
        var button = image.gameObject.AddComponent<Button>();
        var label = new GameObject("label", image.transform, ui: true).AddComponent<Text>();
        label.raycastTarget = true; // a label on the button routes to the button
        int clicks = 0;
        // A named function, not an inline lambda, because RemoveListener at the end has to be
        // given an equal delegate.
        void OnClick() => clicks++;
        button.onClick.AddListener(OnClick);
        // The button spans 100 to 400 by 100 to 250 in canvas units, so this point is inside it
        // and the next one is well outside.
        var on = Px(200, 150);
        var off = Px(800, 800);

        Click(p, on, on);
        Assert.Equal(1, clicks);
        Click(p, on, off);   // dragged off before release
        Click(p, off, on);   // pressed elsewhere
        Assert.Equal(1, clicks);

        button.interactable = false;
        Click(p, on, on);
        Assert.Equal(1, clicks);
        button.interactable = true;

        // The group sits on the canvas, so the button has to pick up the lost interactivity from
        // an ancestor and not from its own flag.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Click(p, on, on);
        Assert.Equal(1, clicks);
        group.interactable = true;

        // a panel drawn over the button takes the press
        var cover = ImageBox("cover", canvas.transform, 0, 0, 1080, 1920);
        Click(p, on, on);
        Assert.Equal(1, clicks);
        // The cover stays visible and on top but no longer takes raycasts, so the press reaches
        // the button again and the count goes from 1 to 2.
        cover.raycastTarget = false;
        Click(p, on, on);
        Assert.Equal(2, clicks);

        button.onClick.RemoveListener(OnClick);
        Click(p, on, on);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TogglesFlipOnClickAndReportTheirValue()
    {
        var p = Pointer();
        var canvas = MakeCanvas();
        var box = ImageBox("haptics", canvas.transform, 0, 0, 200, 200);
        var toggle = box.gameObject.AddComponent<Toggle>();
        var check = ImageBox("check", box.transform, 0, 0, 50, 50);
        toggle.graphic = check;
        // Null stands for "no event yet", which neither true nor false could show.
        bool? last = null;
        toggle.onValueChanged.AddListener(v => last = v);
        // Starts the toggle in the on state without calling the listener, so the first click must
        // turn it off.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Null(last);
        Click(p, Px(100, 100), Px(100, 100));
        Assert.False(toggle.isOn);
        // Assert.False also fails on null, so this proves that the listener ran as well as which
        // value it got.
        Assert.False(last);
        Assert.False(check.enabled);
        Click(p, Px(20, 20), Px(20, 20)); // on the check mark, which belongs to the toggle
        Assert.True(toggle.isOn);
        Assert.True(last);
        Assert.True(check.enabled);
    }

    [Fact]
    public void SliderValueIsClampedRoundedAndDraggable()
    {
        var p = Pointer();
        var canvas = MakeCanvas();
        var bar = ImageBox("bar", canvas.transform, 0, 0, 1000, 100);
        var slider = bar.gameObject.AddComponent<Slider>();
        var fillArea = Rect("fillArea", bar.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Both anchors start at x = 0, so the fill has no width. The slider shows its value by
        // moving anchorMax.X, which is checked below at 0.5.
        var fill = Rect("fill", fillArea, Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        slider.fillRect = fill;
        float? reported = null;
        slider.onValueChanged.AddListener(v => reported = v);

        var cases = new (float min, float max, bool whole, float set, float expected)[]
        {
            (0, 1, false, 0.25f, 0.25f),
            (0, 1, false, 2f, 1f),
            (0, 1, false, -1f, 0f),
            (10, 20, false, 5f, 10f),
            (0, 10, true, 3.6f, 4f),
            (0, 10, true, 42f, 10f),
            (0, 1, false, float.NaN, 0f),
        };
        foreach (var c in cases)
        {
            // The limits and rounding go in before the value, so that it is judged by its own
            // case. For example, 5 in 10..20 becomes 10, 3.6 with whole numbers becomes 4, and NaN
            // ends at 0.
            slider.minValue = c.min;
            slider.maxValue = c.max;
            slider.wholeNumbers = c.whole;
            slider.value = c.set;
            Assert.Equal(c.expected, slider.value, 4);
        }

        slider.wholeNumbers = false;
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.value = 0.5f;
        Assert.Equal(0.5f, fill.anchorMax.X, 4);
        // Clears what the earlier assignments reported, so a null afterwards can only mean that
        // setting the same value raised no event.
        reported = null;
        slider.value = 0.5f;
        Assert.Null(reported); // no change, no event

        // pressing at 80 % of the bar's width and dragging to 30 %
        p.Mouse(Px(800, 50), true, false, true);
        World.Frame(1 / 60f);
        Assert.Equal(0.8f, slider.value, 3);
        // No new press, but the button is still held, so this frame is a drag. The bar is 1000
        // wide from x = 0, which makes 300 a value of 0.3.
        p.Mouse(Px(300, 50), false, false, true);
        World.Frame(1 / 60f);
        Assert.Equal(0.3f, slider.value, 3);
        Assert.Equal(0.3f, reported!.Value, 3);
        p.Mouse(Px(300, 50), false, true, false);
        World.Frame(1 / 60f);
    }

    [Fact]
    public void ClonedButtonsCallTheirOwnCopies()
    {
        var p = Pointer();
        var canvas = MakeCanvas();
        var template = GameObject.CreateTemplate("Swatch");
        var rt = template.transform as RectTransform;
        Assert.Null(rt); // a plain template root; the button lives on a UI child
        var btnGo = new GameObject("btn", template.transform, ui: true);
        // With anchors and pivot at zero, a clone covers 0 to 100 from its parent's bottom-left
        // corner, which the click points below rely on.
        btnGo.rectTransform.anchorMin = btnGo.rectTransform.anchorMax = btnGo.rectTransform.pivot = Vector2.Zero;
        btnGo.rectTransform.sizeDelta = new Vector2(100, 100);
        btnGo.AddComponent<Image>();
        var counter = btnGo.AddComponent<ClickCounter>();
        var btn = btnGo.AddComponent<Button>();
        // The listener is bound to the template's own counter. Instantiate has to point each
        // clone's listener at the clone's counter, or all three clicks would be counted on the
        // template.
        btn.onClick.AddListener(counter.Count);

        var holder = new GameObject("holder", canvas.transform, ui: true);
        holder.rectTransform.anchorMin = holder.rectTransform.anchorMax = holder.rectTransform.pivot = Vector2.Zero;
        var a = EngineObject.Instantiate(btnGo, holder.transform).GetComponent<ClickCounter>()!;
        var b = EngineObject.Instantiate(btnGo, holder.transform).GetComponent<ClickCounter>()!;
        ((RectTransform)b.transform).anchoredPosition = new Vector2(300, 0);
        // The first clone covers 0 to 100 and gets one click; the second was moved to 300 to 400
        // and gets the next two. The differing counts show which clone answered.
        Click(p, Px(50, 50), Px(50, 50));
        Click(p, Px(350, 50), Px(350, 50));
        Click(p, Px(350, 50), Px(350, 50));
        Assert.Equal(1, a.count);
        Assert.Equal(2, b.count);
        Assert.Equal(0, counter.count);
    }
}

/// <summary>
/// Checks the same click and hit rules with input that comes in through InputFeed. Positions here
/// are screen pixels and do not go through Px.
/// </summary>
public class InputRoutingTests
{
    public InputRoutingTests()
    {
        World.Reset();
        Screen.SetSize(720, 1280);
    }

    [Fact]
    public void MouseAndTouchesFromInputClickButtonsAndAnswerHitTests()
    {
        var canvas = MakeCanvas();
        var image = ImageBox("play", canvas.transform, 0, 0, 300, 300); // pixels 0..200
        var button = image.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        InputFeed.SetMousePosition(100, 100);
        InputFeed.MouseDown();
        World.Frame(1 / 60f);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        // The release goes in only after a frame has seen the press, since a click takes both, and
        // the count is read after the second frame.
        InputFeed.MouseUp();
        World.Frame(1 / 60f);
        Assert.Equal(1, clicks);

        InputFeed.SetMousePosition(600, 600);
        World.Frame(1 / 60f);
        Assert.False(EventSystem.current.IsPointerOverGameObject());

        // a finger tapping the button: began in one read, ended in the next
        InputFeed.TouchBegin(3, new Vector2(150, 50));
        World.Frame(1 / 60f);
        Assert.True(EventSystem.current.IsPointerOverGameObject(3));
        // Finger 4 never touched the screen, so an unknown id must answer False even while finger
        // 3 is on the button.
        Assert.False(EventSystem.current.IsPointerOverGameObject(4));
        InputFeed.TouchEnd(3, new Vector2(150, 50));
        World.Frame(1 / 60f);
        Assert.Equal(2, clicks);

        // a finger that lands on the play area and lifts on the button does not click
        InputFeed.TouchBegin(5, new Vector2(500, 900));
        World.Frame(1 / 60f);
        // The finger began at (500, 900), outside the button's 0 to 200 pixels. Moving onto the
        // button and lifting there has the release but not the press.
        InputFeed.TouchMove(5, new Vector2(150, 50));
        World.Frame(1 / 60f);
        InputFeed.TouchEnd(5, new Vector2(150, 50));
        World.Frame(1 / 60f);
        Assert.Equal(2, clicks);
    }
}

/// <summary>
/// Counts clicks in a component, so that a cloned button has a counter of its own for its listener
/// to call. A captured local variable would be shared by all the clones.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public int count;
    public void Count() => count++;
}
