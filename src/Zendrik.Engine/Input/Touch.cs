using System.Numerics;

namespace Zendrik.Engine;

/// <summary>What a finger did since the previous read (a frame in Update, a fixed step inside FixedUpdate).</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen as the input layer reports it.</summary>
public struct Touch
{
    /// <summary>Stable for the life of the touch; the host passes the platform's pointer id.</summary>
    public int fingerId { get; set; }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement in pixels since the previous read of the same kind (frame or fixed step).</summary>
    public Vector2 deltaPosition { get; set; }

    public TouchPhase phase { get; set; }

    /// <summary>1 for a single tap, 2 for a quick second tap near the first, and so on.</summary>
    public int tapCount { get; set; }

    public override readonly string ToString() => $"Touch {fingerId} {phase} at {position}";
}
