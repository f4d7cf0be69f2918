using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>A pointer source fed by hand (tests, tools): set the pointers of the coming frame, then step the world.</summary>
public sealed class ManualPointerSource : IUIPointerSource
{
    private readonly List<UIPointer> _pointers = new();

    public int Count => _pointers.Count;
    public UIPointer Get(int index) => _pointers[index];

    public void Set(params UIPointer[] pointers)
    {
        _pointers.Clear();
        _pointers.AddRange(pointers);
    }

    public void Clear() => _pointers.Clear();

    /// <summary>A mouse pointer (id -1) at a position.</summary>
    public void Mouse(Vector2 position, bool pressed, bool released, bool isDown) =>
        Set(new UIPointer(-1, position, pressed, released, isDown));
}
