using System.Numerics;

namespace Zendrik.Engine;

/// <summary>One pointer as the UI sees it: a finger (id 0, 1, ...) or the mouse (id -1). Positions in pixels, origin bottom left.</summary>
public struct UIPointer
{
    public int id;
    public Vector2 position;
    /// <summary>Went down during this frame.</summary>
    public bool pressed;
    /// <summary>Went up (or was cancelled) during this frame.</summary>
    public bool released;
    /// <summary>Down at the end of this frame.</summary>
    public bool isDown;

    public UIPointer(int id, Vector2 position, bool pressed, bool released, bool isDown)
    {
        this.id = id; this.position = position; this.pressed = pressed; this.released = released; this.isDown = isDown;
    }
}
