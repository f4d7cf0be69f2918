using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

/// <summary>
/// The bag and the UI in one screen space: the bag's renderers projected through the main camera, every
/// visible UI graphic by its laid-out corners, both in screen pixels (origin bottom left).
/// </summary>
internal static class LayoutProbe
{
    /// <summary>A UI graphic on screen: its path in the hierarchy and its rectangle.</summary>
    public readonly record struct UiRect(string Path, Rect Rect);

    /// <summary>
    /// The screen rectangle of every bag in front of the main camera: the cubes still in place and the base of
    /// every active scrape object (the loose cubes tumbling away are not the bag).
    /// </summary>
    public static List<Rect> Bags()
    {
        var cam = Camera.main ?? throw new InvalidOperationException("no main camera");
        var result = new List<Rect>();
        foreach (var obj in EngineObject.FindObjectsOfType<ScrapeObject>())
        {
            if (!obj.isActiveAndEnabled) continue;
            Rect? box = null;
            foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.isActiveAndEnabled || r.drawMesh == null) continue;
                var body = r.GetComponent<Rigidbody>();
                if (body != null && !body.isKinematic) continue; // knocked off
                var b = r.bounds;
                if (b.size == Vector3.Zero) continue;
                var p = Project(cam, b);
                if (p == null) continue;
                box = box == null ? p : Union(box.Value, p.Value);
            }
            if (box is { } bag && Overlap(bag, new Rect(0, 0, Screen.width, Screen.height))) result.Add(bag);
        }
        return result;
    }

    /// <summary>Every graphic that shows: enabled, in an active object, not clear. Full-screen veils are not panels over the bag.</summary>
    public static List<UiRect> Ui(Func<Graphic, bool>? exclude = null)
    {
        UISystem.Layout();
        var list = new List<UiRect>();
        float screen = Screen.width * (float)Screen.height;
        foreach (var g in UISystem.DrawList)
        {
            if (!g.isActiveAndEnabled || g.drawAlpha < 0.02f) continue;
            if (g.drawCanvas?.rootCanvas.renderMode == RenderMode.WorldSpace) continue;
            if (g is Text t && string.IsNullOrWhiteSpace(t.text)) continue;
            if (exclude != null && exclude(g)) continue;
            var r = CornersRect(g);
            if (r.width <= 0.5f || r.height <= 0.5f) continue;
            if (r.width * r.height >= 0.9f * screen) continue; // a veil or backdrop over everything
            list.Add(new UiRect(PathOf(g.transform), r));
        }
        return list;
    }

    /// <summary>The overlaps of UI with bags, as readable lines (empty when the layout is clear).</summary>
    public static List<string> Overlaps(string where, Func<Graphic, bool>? exclude = null)
    {
        var bags = Bags();
        var lines = new List<string>();
        if (bags.Count == 0) lines.Add($"{where}: no bag in view");
        foreach (var bag in bags)
            foreach (var ui in Ui(exclude))
                if (Overlap(ui.Rect, bag))
                    lines.Add($"{where} {Screen.width}x{Screen.height}: '{ui.Path}' {Show(ui.Rect)} overlaps the bag {Show(bag)}");
        return lines;
    }

    public static bool Under(Graphic g, string name)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (t.name == name) return true;
        return false;
    }

    private static Rect CornersRect(Graphic g)
    {
        float x0 = MathF.Min(MathF.Min(g.corner0.X, g.corner1.X), MathF.Min(g.corner2.X, g.corner3.X));
        float x1 = MathF.Max(MathF.Max(g.corner0.X, g.corner1.X), MathF.Max(g.corner2.X, g.corner3.X));
        float y0 = MathF.Min(MathF.Min(g.corner0.Y, g.corner1.Y), MathF.Min(g.corner2.Y, g.corner3.Y));
        float y1 = MathF.Max(MathF.Max(g.corner0.Y, g.corner1.Y), MathF.Max(g.corner2.Y, g.corner3.Y));
        return Box(x0, y0, x1, y1);
    }

    private static Rect? Project(Camera cam, Bounds b)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            var s = cam.WorldToScreenPoint(c);
            if (s.Z <= 0) return null; // behind the camera
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return Box(x0, y0, x1, y1);
    }

    /// <summary>True when the two share more than a pixel's sliver.</summary>
    public static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 1f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 1f;

    private static Rect Box(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    private static Rect Union(Rect a, Rect b) =>
        Box(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Show(Rect r) => $"[{r.xMin:0}..{r.xMax:0} x {r.yMin:0}..{r.yMax:0}]";
}
