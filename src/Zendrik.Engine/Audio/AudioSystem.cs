namespace Zendrik.Engine;

/// <summary>Per-frame audio bookkeeping (placeholder until the audio model lands).</summary>
internal static class AudioSystem
{
    internal static void Update(float dt) { }
    internal static void Reset() { }
}
