using System.Numerics;
using Raylib_cs;

namespace Purselle.Host;

/// <summary>Reads the finger from raylib: touch points where the platform reports them, else the left mouse button.</summary>
internal static class PointerReader
{
    public static PointerFrame Read(ViewLayout view)
    {
        int touches = Raylib.GetTouchPointCount();
        var frame = new PointerFrame { Touches = touches > 0 ? new TouchPoint[touches] : [] };
        for (int i = 0; i < touches; i++)
            frame.Touches[i] = new TouchPoint(Raylib.GetTouchPointId(i), view.ToEngine(Raylib.GetTouchPosition(i)));
        if (touches > 0)
        {
            frame.Position = frame.Touches[0].Position;
            frame.Held = true;
        }
        else
        {
            frame.Position = view.ToEngine(Raylib.GetMousePosition());
            frame.Held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        return frame;
    }
}
