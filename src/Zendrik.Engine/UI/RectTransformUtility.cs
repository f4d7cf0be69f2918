using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>Conversions between screen points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point (pixels) in the rectangle's local space (relative to its pivot). Screen-space canvases
    /// place rectangles in pixels whatever their camera, so <paramref name="cam"/> is accepted and not needed.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SyncChain();
        if (!Matrix4x4.Invert(rect.localToWorldMatrix, out var inv)) { localPoint = Vector2.Zero; return false; }
        var p = Vector3.Transform(new Vector3(screenPoint, rect.localToWorldMatrix.M43), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The screen point as a world point on the rectangle's plane (pixels under a screen-space canvas).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SyncChain();
        worldPoint = new Vector3(screenPoint, rect.position.Z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsScreenPoint(screenPoint);
    }
}
