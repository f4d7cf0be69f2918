namespace Zendrik.Engine;

/// <summary>Physics world facade (placeholder until the physics layer lands).</summary>
public static partial class Physics
{
    internal static void Simulate(float dt) { }
    internal static void DispatchContacts() { }
    internal static void ResetWorld() { }
}
