namespace Purselle.Host;

/// <summary>The one place that writes host input into Zendrik.Engine.Input.</summary>
internal static class EngineInput
{
    internal static void Write(in PointerFrame pointer, bool pressed, bool released)
    {
        // The engine's input layer has no feeding API yet; the camera/input merge fills this in.
        _ = pointer; _ = pressed; _ = released;
    }
}
