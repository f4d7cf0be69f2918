using Zendrik.Engine;

namespace Purselle.Rendering;

/// <summary>A surface look: colour and an optional texture (a GL texture id, e.g. a render texture's colour).</summary>
public sealed class HostMaterial
{
    public HostMaterial(string name, Color color) { Name = name; Color = color; }
    public string Name { get; }
    public Color Color { get; set; }
    public uint TextureId { get; set; }
    public bool Transparent { get; set; }
    /// <summary>The engine material has a main texture (even one with no picture yet, whose id is 0).</summary>
    public bool HasTexture { get; set; }
}
