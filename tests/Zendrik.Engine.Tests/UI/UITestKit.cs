using System.Numerics;

namespace Zendrik.Engine.Tests;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UITestKit
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent, ui: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name, parent, ui: true);
        var rt = go.rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A centred box of a given size at a position (canvas units, anchored at the parent's bottom left).</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public static Image ImageBox(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Box(name, parent, x, y, w, h);
        return rt.gameObject.AddComponent<Image>();
    }

    public static ManualPointerSource Pointer()
    {
        var p = new ManualPointerSource();
        EventSystem.pointerSource = p;
        return p;
    }

    /// <summary>One frame with the mouse pressed at a point, one with it released at another.</summary>
    public static void Click(ManualPointerSource p, Vector2 down, Vector2 up)
    {
        p.Mouse(down, pressed: true, released: false, isDown: true);
        World.Frame(1 / 60f);
        p.Mouse(up, pressed: false, released: true, isDown: false);
        World.Frame(1 / 60f);
        p.Clear();
    }
}
