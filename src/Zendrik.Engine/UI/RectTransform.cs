using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// A transform laid out in its parent's rectangle. Anchors are fractions of the parent rectangle, the pivot a
/// fraction of this one; <see cref="anchoredPosition"/> is the pivot's offset from the anchor reference point and
/// <see cref="sizeDelta"/> what the size adds to the anchors' span (canvas units).
/// Under a screen-space canvas the engine keeps the transform in step with the layout, so <c>position</c> is in
/// screen pixels (origin bottom left). Writing <c>position</c>/<c>localPosition</c> moves the anchored position
/// with it at the next layout (Canvas.ForceUpdateCanvases, a rectangle query, or the end of the frame).
/// Local scale applies about the pivot and to the children; rotation is honoured in corners and hit tests.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // local x-y the layout wrote last: a different value means game code moved the transform itself
    private Vector2 _syncedLocal;

    /// <summary>The rectangle in this transform's own space (relative to the pivot, before scale).</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, localPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            if (localPosition.Z != value.Z) localPosition = new Vector3(localPosition.X, localPosition.Y, value.Z);
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.offsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.offsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var span = (anchorMax - anchorMin) * parentSize;
        if (i == 0) sizeDelta = new Vector2(size - span.X, sizeDelta.Y);
        else sizeDelta = new Vector2(sizeDelta.X, size - span.Y);
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>The four corners in world space (screen pixels under a screen-space canvas): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4.");
        SyncChain();
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The four corners relative to this transform's own pivot (before scale).</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of 4.");
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The box around this rectangle in screen pixels (origin bottom left), for the current Screen size.</summary>
    public Rect GetScreenRect()
    {
        SyncChain();
        var r = rect;
        var m = localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The box around this rectangle in its root canvas's units (origin at the canvas's bottom left).</summary>
    public Rect GetCanvasRect()
    {
        var s = GetScreenRect();
        var canvas = FindCanvas()?.rootCanvas;
        if (canvas == null || canvas.renderMode == RenderMode.WorldSpace) return s;
        float k = canvas.scaleFactor;
        if (k <= 0) return s;
        return new Rect(s.x / k, s.y / k, s.width / k, s.height / k);
    }

    /// <summary>True when the screen point (pixels) lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        SyncChain();
        return ContainsScreenPointNoSync(screenPoint);
    }

    internal bool ContainsScreenPointNoSync(Vector2 screenPoint)
    {
        var m = localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, m.M43), inv);
        var r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    // ----- layout -----

    internal Canvas? FindCanvas()
    {
        for (Transform? t = this; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The root canvas this transform belongs to, if its own object carries it.</summary>
    private Canvas? OwnRootCanvas()
    {
        var c = gameObject.GetComponent<Canvas>();
        return c != null && c.isRootCanvas ? c : null;
    }

    private Vector2 ParentSize()
    {
        if (parent is RectTransform p) return p.ComputeSize();
        return Vector2.Zero;
    }

    internal Vector2 ComputeSizeNoCanvas() =>
        parent is RectTransform p ? (anchorMax - anchorMin) * p.ComputeSize() + sizeDelta : sizeDelta;

    internal Vector2 ComputeSize()
    {
        var own = OwnRootCanvas();
        if (own != null && own.renderMode != RenderMode.WorldSpace) return own.canvasSize;
        if (parent is RectTransform p)
        {
            var ps = p.ComputeSize();
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
        return sizeDelta;
    }

    /// <summary>The anchor reference point in the parent's local space (relative to the parent's pivot).</summary>
    private Vector2 AnchorReference(RectTransform p)
    {
        var pr = p.rect;
        var amin = new Vector2(pr.x, pr.y) + anchorMin * pr.size;
        var amax = new Vector2(pr.x, pr.y) + anchorMax * pr.size;
        return amin + (amax - amin) * pivot;
    }

    /// <summary>Brings this transform into step with its layout values (parents first must already be in step).</summary>
    internal void SyncSelf()
    {
        var own = OwnRootCanvas();
        if (own != null)
        {
            own.PlaceRoot();
            return;
        }
        if (parent is not RectTransform p) return;
        var refPoint = AnchorReference(p);
        var lp = localPosition;
        var cur = new Vector2(lp.X, lp.Y);
        if (cur != _syncedLocal) anchoredPosition = cur - refPoint; // moved by game code: adopt
        var want = refPoint + anchoredPosition;
        if (want != cur) localPosition = new Vector3(want, lp.Z);
        _syncedLocal = want;
    }

    /// <summary>Brings the chain from the canvas down to this transform into step.</summary>
    internal void SyncChain()
    {
        if (parent is RectTransform p && p.FindCanvas() != null) p.SyncChain();
        SyncSelf();
    }
}
