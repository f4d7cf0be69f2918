using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// Something a canvas draws in its rectangle. The host reads the draw list of <see cref="UISystem"/>, where each
/// graphic carries its screen corners and effective alpha from the last layout.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Takes part in pointer hit tests (and so blocks touches from reaching the game).</summary>
    public bool raycastTarget = true;
    /// <summary>Optional material for the host (tint shaders); null draws plainly.</summary>
    public Material? material;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' draws UI and needs a RectTransform: create its object with ui: true.");

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is Canvas c && c.enabled) return c;
            return null;
        }
    }

    // ----- filled in by the layout for the host -----

    /// <summary>Corners in screen pixels (origin bottom left): bottom left, top left, top right, bottom right.</summary>
    [NonSerialized] public Vector2 corner0, corner1, corner2, corner3;
    /// <summary>Colour alpha × every canvas group alpha above.</summary>
    [NonSerialized] public float drawAlpha = 1f;
    /// <summary>Canvas scale factor (pixels per canvas unit), for font sizes and corner radii.</summary>
    [NonSerialized] public float drawScale = 1f;
    /// <summary>The root (or sorting) canvas this graphic was drawn with.</summary>
    [NonSerialized] public Canvas? drawCanvas;

    /// <summary>The colour the host should use: <see cref="color"/> with <see cref="drawAlpha"/>.</summary>
    public Color drawColor => new(_color.r, _color.g, _color.b, drawAlpha);

    /// <summary>Axis-aligned box of the corners (pixels).</summary>
    public Rect drawRect
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(corner0.X, corner1.X), MathF.Min(corner2.X, corner3.X));
            float x1 = MathF.Max(MathF.Max(corner0.X, corner1.X), MathF.Max(corner2.X, corner3.X));
            float y0 = MathF.Min(MathF.Min(corner0.Y, corner1.Y), MathF.Min(corner2.Y, corner3.Y));
            float y1 = MathF.Max(MathF.Max(corner0.Y, corner1.Y), MathF.Max(corner2.Y, corner3.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Sets the alpha of <see cref="color"/>.</summary>
    public void SetAlpha(float a) => _color = new Color(_color.r, _color.g, _color.b, a);
}
