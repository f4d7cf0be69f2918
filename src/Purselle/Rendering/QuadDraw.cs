using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Rendering;

/// <summary>A coloured quad in world space: camera-facing (particles, trails) or, with a normal, lying on a surface (decals).</summary>
public struct QuadDraw
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public Vector3 Normal;
    /// <summary>GL texture of the quad's shape (0: a plain square).</summary>
    public uint TextureId;
}
