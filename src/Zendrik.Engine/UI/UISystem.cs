namespace Zendrik.Engine;

/// <summary>Per-frame UI bookkeeping (placeholder until the UI model lands).</summary>
internal static class UISystem
{
    internal static void Update(float dt) { }
    internal static void Reset() { }
}
