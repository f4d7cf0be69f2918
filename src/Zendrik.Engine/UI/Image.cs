using System.Numerics;

namespace Zendrik.Engine;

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
