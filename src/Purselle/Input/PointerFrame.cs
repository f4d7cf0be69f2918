using System.Numerics;

namespace Purselle.Host;

/// <summary>One touch as the platform reports it, in the engine's screen pixels (origin bottom left).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The finger for one frame: the left mouse button (or the first touch) with its position in engine
/// screen pixels, plus every touch point the platform reports.
/// </summary>
public struct PointerFrame
{
    public Vector2 Position;
    public bool Held;
    public TouchPoint[] Touches;

    public static PointerFrame Idle => new() { Touches = [] };
}
