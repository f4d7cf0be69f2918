using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// How the host, the tests and the autoplay bot write input. Call these before <see cref="World.Frame"/>;
/// everything fed takes effect at the start of the next frame, in the order it was fed.
/// Positions are screen pixels with the origin at the bottom left (the host flips its window's y).
/// </summary>
public static class InputFeed
{
    private static bool[] _held => S._held;
    private static HashSet<int> _down => S._down;
    private static HashSet<int> _ignored => S._ignored;

    /// <summary>Whether the device has a touch screen; reported as <see cref="Input.touchSupported"/>.</summary>
    public static bool touchSupported { get => S.touchSupported; set => S.touchSupported = value; }

    /// <summary>Whether a mouse is attached; reported as <see cref="Input.mousePresent"/>.</summary>
    public static bool mousePresent { get => S.mousePresent; set => S.mousePresent = value; }

    /// <summary>Fingers that are down as fed so far (not counting those ignored because multi-touch is off).</summary>
    public static IReadOnlyCollection<int> fingersDown => _down;

    public static void SetMousePosition(Vector2 pixels) => Input.Enqueue(new(Input.EventKind.MousePosition, 0, pixels));
    public static void SetMousePosition(float x, float y) => SetMousePosition(new Vector2(x, y));

    /// <summary>Presses <paramref name="button"/>; a press of a button already held is ignored.</summary>
    public static void MouseDown(int button = 0) => SetMouseButton(button, true);

    /// <summary>Releases <paramref name="button"/>; a release of a button not held is ignored.</summary>
    public static void MouseUp(int button = 0) => SetMouseButton(button, false);

    /// <summary>Sets the held state of <paramref name="button"/>; a change is a press or a release.</summary>
    public static void SetMouseButton(int button, bool down)
    {
        Input.CheckButton(button);
        if (_held[button] == down) return;
        _held[button] = down;
        Input.Enqueue(new(down ? Input.EventKind.MouseDown : Input.EventKind.MouseUp, button, default));
    }

    /// <summary>A finger lands. With multi-touch off, a finger landing while another is down is ignored until it lifts.</summary>
    /// <exception cref="InvalidOperationException">The finger is already down.</exception>
    public static void TouchBegin(int fingerId, Vector2 position)
    {
        if (_down.Contains(fingerId) || _ignored.Contains(fingerId))
            throw new InvalidOperationException($"Finger {fingerId} is already down; end it before beginning it again.");
        if (!Input.multiTouchEnabled && _down.Count > 0)
        {
            _ignored.Add(fingerId);
            return;
        }
        _down.Add(fingerId);
        Input.Enqueue(new(Input.EventKind.TouchBegin, fingerId, position));
    }

    /// <summary>A finger that is down moves to <paramref name="position"/>.</summary>
    /// <exception cref="InvalidOperationException">The finger is not down.</exception>
    public static void TouchMove(int fingerId, Vector2 position)
    {
        if (_ignored.Contains(fingerId)) return;
        RequireDown(fingerId, "move");
        Input.Enqueue(new(Input.EventKind.TouchMove, fingerId, position));
    }

    /// <summary>A finger lifts at <paramref name="position"/>.</summary>
    /// <exception cref="InvalidOperationException">The finger is not down.</exception>
    public static void TouchEnd(int fingerId, Vector2 position)
    {
        if (_ignored.Remove(fingerId)) return;
        RequireDown(fingerId, "end");
        _down.Remove(fingerId);
        Input.Enqueue(new(Input.EventKind.TouchEnd, fingerId, position));
    }

    /// <summary>The system took the touch away (it ends without an Ended phase).</summary>
    /// <exception cref="InvalidOperationException">The finger is not down.</exception>
    public static void TouchCancel(int fingerId)
    {
        if (_ignored.Remove(fingerId)) return;
        RequireDown(fingerId, "cancel");
        _down.Remove(fingerId);
        Input.Enqueue(new(Input.EventKind.TouchCancel, fingerId, default));
    }

    /// <summary>Sets whether <paramref name="key"/> is held; the change shows from the next frame on.</summary>
    public static void SetKey(KeyCode key, bool down) => Input.SetKeyFed(key, down);

    public static bool IsKeyDown(KeyCode key) => Input.IsKeyFed(key);

    public static bool IsFingerDown(int fingerId) => _down.Contains(fingerId);
    public static bool IsMouseButtonDown(int button) => _held[Input.CheckButton(button)];

    private static void RequireDown(int fingerId, string what)
    {
        if (!_down.Contains(fingerId))
            throw new InvalidOperationException($"Cannot {what} finger {fingerId}: it is not down.");
    }

    internal static void ResetState()
    {
        Array.Clear(_held);
        _down.Clear();
        _ignored.Clear();
        touchSupported = false;
        mousePresent = true;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly bool[] _held = new bool[Input.ButtonCount];
        public readonly HashSet<int> _down = new();
        public readonly HashSet<int> _ignored = new();
        public bool touchSupported;
        public bool mousePresent = true;
    }
}
