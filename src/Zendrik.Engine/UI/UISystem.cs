using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// UI bookkeeping. At the end of every frame (and on demand) it lays out the active canvases, rebuilds the
/// draw list and routes pointer presses to controls.
/// Draw order (<see cref="DrawList"/>): canvases by sorting order (ties: creation order), and within a canvas
/// the hierarchy in depth-first order, parents before children. A nested canvas with override sorting is drawn
/// as a canvas of its own. Hit tests walk the same list from the top down.
/// </summary>
public static class UISystem
{
    /// <summary>Active, enabled canvases (root and nested, unordered).</summary>
    public static Registry<Canvas> Canvases => S.Canvases;

    /// <summary>Active diagnostic labels (unordered).</summary>
    public static Registry<OverlayLabel> OverlayLabels => S.OverlayLabels;

    private static List<Graphic> _draw => S._draw;
    private static List<Canvas> _sorted => S._sorted;
    private static List<(CanvasGroup group, float alpha, bool blocks)> _groupScratch => S._groupScratch;
    private static List<bool> _blocking => S._blocking;

    /// <summary>Graphics to draw, in order (back to front), as of the last <see cref="Layout"/>.</summary>
    public static IReadOnlyList<Graphic> DrawList => _draw;

    /// <summary>Number of graphics in the draw list.</summary>
    public static int DrawCount => _draw.Count;

    /// <summary>Graphic i of the draw list, without going through an interface.</summary>
    public static Graphic GetDrawItem(int i) => _draw[i];

    /// <summary>Calls <paramref name="visit"/> for every graphic in draw order (lays out first).</summary>
    public static void VisitGraphics(Action<Graphic> visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        Layout();
        for (int i = 0; i < _draw.Count; i++) visit(_draw[i]);
    }

    /// <summary>Lays out every active canvas and rebuilds the draw list. The host calls it before drawing.</summary>
    public static void Layout()
    {
        _draw.Clear();
        _blocking.Clear();
        _sorted.Clear();
        foreach (var c in Canvases)
            if (c.isRootCanvas || c.overrideSorting) _sorted.Add(c);
        _sorted.Sort(CompareCanvases);
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var root = c.rootCanvas;
            float scale = root.renderMode == RenderMode.WorldSpace ? 1f : root.scaleFactor;
            if (c.transform is RectTransform rt) rt.SyncChain();
            GroupState(c.transform, out float alpha, out bool blocks);
            Walk(c.transform, c, scale, alpha, blocks, true);
        }
    }

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int o = a.effectiveSortingOrder.CompareTo(b.effectiveSortingOrder);
        return o != 0 ? o : a.order.CompareTo(b.order);
    }

    /// <summary>Alpha and raycast blocking that apply at <paramref name="t"/> from the groups above it (its own excluded).</summary>
    private static void GroupState(Transform t, out float alpha, out bool blocks)
    {
        alpha = 1f; blocks = true;
        for (var p = t.parent; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            alpha *= g.alpha;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }

    private static void Walk(Transform t, Canvas drawCanvas, float scale, float alpha, bool blocks, bool isCanvasRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isCanvasRoot)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested != null && nested.enabled && nested.overrideSorting) return; // drawn on its own
        }
        if (t is RectTransform rt) rt.SyncSelf();
        var g = go.GetComponent<CanvasGroup>();
        if (g != null && g.enabled)
        {
            if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
            else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        }
        var gr = go.GetComponent<Graphic>();
        if (gr != null && gr.enabled && t is RectTransform grt)
        {
            var r = grt.rect;
            var m = grt.localToWorldMatrix;
            gr.corner0 = Flat(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m));
            gr.corner1 = Flat(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m));
            gr.corner2 = Flat(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
            gr.corner3 = Flat(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m));
            gr.drawAlpha = gr.color.a * alpha;
            gr.drawScale = scale;
            gr.drawCanvas = drawCanvas;
            _draw.Add(gr);
            _blocking.Add(blocks && gr.raycastTarget);
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), drawCanvas, scale, alpha, blocks, false);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Effective alpha of a graphic: its colour alpha times every canvas group alpha above it.</summary>
    public static float EffectiveAlpha(Graphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        float a = graphic.color.a;
        for (Transform? t = graphic.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    internal static Graphic? RaycastTop(Vector2 screenPoint)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            if (!_blocking[i]) continue;
            var g = _draw[i];
            if (g.IsDestroyed || !g.isActiveAndEnabled) continue;
            if (g.drawCanvas != null && g.drawCanvas.rootCanvas.renderMode == RenderMode.WorldSpace) continue;
            if (Inside(g, screenPoint)) return g;
        }
        return null;
    }

    internal static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            if (!_blocking[i]) continue;
            var g = _draw[i];
            if (g.IsDestroyed || !g.isActiveAndEnabled) continue;
            if (Inside(g, screenPoint)) results.Add(g);
        }
    }

    private static bool Inside(Graphic g, Vector2 p)
    {
        // the corners form a parallelogram (rotation and scale allowed): test against its two edges
        var o = g.corner0;
        var u = g.corner3 - o;
        var v = g.corner1 - o;
        var d = p - o;
        float uu = Vector2.Dot(u, u), vv = Vector2.Dot(v, v);
        if (uu <= 0 || vv <= 0) return false;
        float a = Vector2.Dot(d, u) / uu, b = Vector2.Dot(d, v) / vv;
        return a >= 0 && a <= 1 && b >= 0 && b <= 1;
    }

    internal static void Update(float dt)
    {
        Layout();
        EventSystem.current.Process();
    }

    internal static void Reset()
    {
        Canvases.Clear();
        OverlayLabels.Clear();
        _draw.Clear();
        _blocking.Clear();
        _sorted.Clear();
        EventSystem.current.ResetState();
        EventSystem.pointerSource = InputPointerSource.Instance;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly List<(CanvasGroup group, float alpha, bool blocks)> _groupScratch = new();
        public readonly Registry<Canvas> Canvases = new();
        public readonly Registry<OverlayLabel> OverlayLabels = new();
        public readonly List<Graphic> _draw = new();
        public readonly List<Canvas> _sorted = new();
        public readonly List<bool> _blocking = new();
    }
}
