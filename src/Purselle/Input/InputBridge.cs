namespace Purselle.Host;

/// <summary>
/// Hands each frame's pointer sample to the engine's input, which makes press / drag / release edges of it.
/// Kept separate from raylib so the headless loop and the bot use the very same path.
/// </summary>
public sealed class InputBridge
{
    private readonly EngineInput _engine = new();

    public void Apply(in PointerFrame pointer) => _engine.Write(pointer);
}
