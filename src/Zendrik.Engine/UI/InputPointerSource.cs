using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// Reads pointers from the engine's Input: the mouse first (id -1, when present), then every touch by finger id.
/// Outside fixed steps that is this frame's read; inside one, the step's read (same positions).
/// </summary>
internal sealed class InputPointerSource : IUIPointerSource
{
    internal static readonly InputPointerSource Instance = new();

    private static bool HasMouse => InputFeed.mousePresent;

    public int Count => (HasMouse ? 1 : 0) + Input.touchCount;

    public UIPointer Get(int index)
    {
        if (HasMouse)
        {
            if (index == 0)
            {
                var m = Input.mousePosition;
                return new UIPointer(-1, new Vector2(m.X, m.Y), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0));
            }
            index--;
        }
        var t = Input.GetTouch(index);
        bool ended = t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled;
        return new UIPointer(t.fingerId, t.position, t.phase == TouchPhase.Began, ended, !ended);
    }
}
