using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;

namespace Purselle.Host;

/// <summary>
/// Writes one frame's pointer into the engine through <see cref="InputFeed"/>: the finger as mouse
/// button 0 with the pointer position, and each platform touch as a touch that begins, moves and ends.
/// </summary>
internal sealed class EngineInput
{
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<int> _gone = new();
    private bool _held;
    private Vector2 _position = new(float.NaN);

    internal void Write(in PointerFrame pointer)
    {
        // the position first, so a press lands where the finger is
        if (pointer.Position != _position)
        {
            InputFeed.SetMousePosition(pointer.Position);
            _position = pointer.Position;
        }
        if (pointer.Held != _held)
        {
            InputFeed.SetMouseButton(0, pointer.Held);
            _held = pointer.Held;
        }

        var touches = pointer.Touches ?? [];
        if (touches.Length > 0) InputFeed.touchSupported = true;
        foreach (var t in touches)
        {
            if (!_touches.TryGetValue(t.Id, out var was)) InputFeed.TouchBegin(t.Id, t.Position);
            else if (was != t.Position) InputFeed.TouchMove(t.Id, t.Position);
            _touches[t.Id] = t.Position;
        }
        _gone.Clear();
        foreach (var (id, _) in _touches)
        {
            bool present = false;
            foreach (var t in touches) present |= t.Id == id;
            if (!present) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            InputFeed.TouchEnd(id, _touches[id]);
            _touches.Remove(id);
        }
    }
}
