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

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>A picture (or a plain coloured panel when it has none), optionally rounded, sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>A texture to show instead of a sprite (a render texture, say).</summary>
    public Texture? texture;
    public ImageType type = ImageType.Simple;
    /// <summary>Rounded corners, canvas units (0 = square).</summary>
    public float cornerRadius;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where filling starts: 0 = left/bottom (linear) or bottom (radial), counting clockwise.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    /// <summary>What to draw: the texture when set, else the sprite's.</summary>
    public Texture? mainTexture => texture ?? sprite?.texture;

    /// <summary>Sets the size to the sprite's (or texture's) pixel size.</summary>
    public void SetNativeSize()
    {
        var r = sprite?.rect;
        if (r != null) rectTransform.sizeDelta = new Vector2(r.Value.width, r.Value.height);
        else if (texture != null) rectTransform.sizeDelta = new Vector2(texture.width, texture.height);
    }
}

/// <summary>A texture shown as is (no sprite), with a UV window.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>A text label. The host measures and draws it (TrueType font) inside the rectangle.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Canvas units.</summary>
    public int fontSize = 40;
    /// <summary>Name of the font the host should use (null = its default).</summary>
    public string? font;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Interpret simple markup tags (b, i, color, size); the host strips or applies them.</summary>
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    /// <summary>Shrink the font (down to <see cref="resizeTextMinSize"/>) until the text fits.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>Same as <see cref="supportRichText"/>.</summary>
    public bool richText
    {
        get => supportRichText;
        set => supportRichText = value;
    }

    public Text() { raycastTarget = false; }
}
