using System;
using System.Numerics;

namespace Purselle.Host;

/// <summary>
/// The gamepad as a pointer: the left stick moves it across the view, A is the finger (it paints while held
/// and presses buttons), B is the back key. The mouse takes over again as soon as it moves or clicks.
/// </summary>
public sealed class GamepadPointer
{
    /// <summary>Stick travel ignored around the centre (worn sticks rest off-centre).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Full tilt crosses the view's height in this many seconds.</summary>
    public const float SecondsAcross = 1.2f;

    private Vector2 _position;
    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>Whether the pad drives the pointer (since its last use, with no mouse movement after it).</summary>
    public bool Active { get; private set; }

    /// <summary>The pad's pointer in engine pixels of the view (origin bottom left).</summary>
    public Vector2 Position => _position;

    /// <summary>
    /// Lets the pad take over <paramref name="pointer"/> when it is in use; B adds the back key to <paramref name="keys"/>.
    /// <paramref name="pointer"/> comes in as the mouse's frame.
    /// </summary>
    public void Update(ref PointerFrame pointer, ref GameKeys keys, in GamepadState pad, float dt, int viewWidth, int viewHeight)
    {
        bool mouseMoved = !float.IsNaN(_lastMouse.X) && pointer.Position != _lastMouse;
        _lastMouse = pointer.Position;
        if (!pad.Connected)
        {
            Active = false;
            return;
        }
        if (pad.B) keys |= GameKeys.Back;

        var move = Shape(pad.LeftStick);
        if (mouseMoved || pointer.Held)
        {
            Active = false;
            return;
        }
        if (!Active && (move != Vector2.Zero || pad.A))
        {
            Active = true;
            // the pad picks the pointer up where the mouse left it, or at the view's centre
            var p = pointer.Position;
            bool inside = p.X >= 0 && p.Y >= 0 && p.X < viewWidth && p.Y < viewHeight;
            _position = inside ? p : new Vector2(viewWidth / 2f, viewHeight / 2f);
        }
        if (!Active) return;

        float speed = viewHeight / SecondsAcross;
        // the stick's y points down, the engine's up
        _position += new Vector2(move.X, -move.Y) * speed * Math.Clamp(dt, 0f, 0.1f);
        _position = Vector2.Clamp(_position, Vector2.Zero, new Vector2(Math.Max(0, viewWidth - 1), Math.Max(0, viewHeight - 1)));
        pointer.Position = _position;
        pointer.Held = pad.A;
    }

    /// <summary>Radial dead zone, then a squared response: slow and precise near the centre, quick at full tilt.</summary>
    internal static Vector2 Shape(Vector2 stick)
    {
        float m = stick.Length();
        if (!(m > DeadZone)) return Vector2.Zero;
        float k = MathF.Min(1f, (m - DeadZone) / (1f - DeadZone));
        return stick / m * (k * k);
    }
}
