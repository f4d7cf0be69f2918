namespace Zendrik.Engine;

/// <summary>Per-frame simulation of particles, trails and render targets (placeholder until the rendering model lands).</summary>
internal static class RenderSystem
{
    internal static void Update(float dt) { }
    internal static void Reset() { }
}
