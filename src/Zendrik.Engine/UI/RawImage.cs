namespace Zendrik.Engine;

/// <summary>A texture shown as is (no sprite), with a UV window.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);
}
