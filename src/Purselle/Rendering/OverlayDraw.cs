using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Rendering;

/// <summary>Plain diagnostic text at a view position (pixels, origin bottom left, the text's top-left corner).</summary>
public struct OverlayDraw
{
    public string Text;
    public Vector2 Position;
    public Color Color;
    public float FontSize;
    public bool Background;
}
