using Zendrik.Engine;

namespace Purselle.Rendering;

public enum UiKind { Panel, Image, Text }

public enum TextAlign { Left, Center, Right }

public enum TextVAlign { Top, Middle, Bottom }

/// <summary>One UI element in view pixels (origin bottom left), colour already faded by its canvas groups.</summary>
public struct UiDraw
{
    public UiKind Kind;
    public Rect Rect;
    public TextVAlign VAlign;
    public bool Wrap;
    public bool BestFit;
    public float LineSpacing;
    /// <summary>Part of the texture shown, in 0..1 UV units (default: all of it).</summary>
    public Rect Uv;
    public Color Color;
    public float CornerRadius;
    public string? Text;
    public float FontSize;
    public bool Bold;
    /// <summary>The font the label asks for by name (null: the default).</summary>
    public string? Font;
    public TextAlign Align;
    public uint TextureId;
    public int TextureWidth, TextureHeight;
    /// <summary>True for render-texture images, whose rows are stored bottom-up.</summary>
    public bool FlipY;
}
