namespace Zendrik.Engine;

/// <summary>Touch and mouse state (placeholder until the input layer lands).</summary>
public static partial class Input
{
    internal static void BeginFrame() { }
    internal static void BeginFixedStep() { }
    internal static void EndFixedStep() { }
    internal static void EndFrame() { }
    internal static void ResetState() { }
}
