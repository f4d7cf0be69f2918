using System.Numerics;

namespace Purselle.Autoplay;

/// <summary>The bot's finger for the current frame; the driver hands it to the host as the pointer.</summary>
public sealed class BotFinger
{
    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }

    public void Press(Vector2 p)
    {
        Position = p;
        Held = true;
    }

    public void Move(Vector2 p) => Position = p;

    public void Release() => Held = false;
}
