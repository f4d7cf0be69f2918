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
}
