using System.Numerics;

namespace Purselle.Host;

/// <summary>
/// Turns per-frame pointer samples into press / drag / release edges and hands them to the engine's input.
/// Kept separate from raylib so the headless loop and the bot use the very same path.
/// </summary>
public sealed class InputBridge
{
    private readonly EngineInput _engine = new();
    private bool _wasHeld;

    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public Vector2 Position { get; private set; }

    public void Apply(in PointerFrame pointer)
    {
        PressedThisFrame = pointer.Held && !_wasHeld;
        ReleasedThisFrame = !pointer.Held && _wasHeld;
        _wasHeld = pointer.Held;
        Position = pointer.Position;
        _engine.Write(pointer);
    }
}
