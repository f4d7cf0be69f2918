using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace Purselle.Host;

/// <summary>Reads the finger from raylib: the left mouse button, plus touch points where the platform reports them.</summary>
internal static class PointerReader
{
    private static readonly List<TouchPoint> Scratch = new();

    public static PointerFrame Read(ViewLayout view)
    {
        var mouse = Raylib.GetMousePosition();
        bool live = Raylib.IsMouseButtonDown(MouseButton.Left);
        // a click shorter than a frame comes from the queue: down this frame, up on the next
        bool held = MouseButtonHook.Queue.Next(live, ref mouse);
        if (held != live && Diagnostics.Clicks) System.Console.Error.WriteLine($"purselle: clicks: queued {(held ? "press" : "release")} at {mouse.X:0},{mouse.Y:0} handed over (the button itself is {(live ? "down" : "up")})");
        Scratch.Clear();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // desktop raylib echoes the pressed mouse as touch point 0; that is the mouse, not a second finger
            if (live && Vector2.DistanceSquared(p, Raylib.GetMousePosition()) < 0.25f) continue;
            Scratch.Add(new TouchPoint(Raylib.GetTouchPointId(i), view.ToEngine(p)));
        }
        var frame = new PointerFrame { Touches = Scratch.Count > 0 ? Scratch.ToArray() : [] };
        if (!held && !live && frame.Touches.Length > 0)
        {
            // a touch screen without a mouse: the first finger is the pointer
            frame.Position = frame.Touches[0].Position;
            frame.Held = true;
        }
        else
        {
            frame.Position = view.ToEngine(mouse);
            frame.Held = held;
        }
        return frame;
    }
}
