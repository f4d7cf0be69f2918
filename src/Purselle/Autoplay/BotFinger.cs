using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Autoplay;

/// <summary>The bot's finger: the primary mouse button, exactly as the window feeds a player's.</summary>
internal static class BotFinger
{
    public static void Press(Vector2 p)
    {
        InputFeed.SetMousePosition(p);
        InputFeed.MouseDown(0);
    }

    public static void Move(Vector2 p) => InputFeed.SetMousePosition(p);

    public static void Release() => InputFeed.MouseUp(0);
}
