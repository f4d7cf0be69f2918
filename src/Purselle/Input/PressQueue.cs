using System.Collections.Generic;
using System.Numerics;

namespace Purselle.Host;

/// <summary>
/// The left button's presses and releases as the window system delivered them, handed to the game one
/// change per frame. raylib keeps only the button's state at the end of each event poll, so a click whose
/// press and release arrive in the same poll (a synthetic click, a touchpad tap) never showed as held;
/// from here every press is down for at least one frame and up on a later one, at the place it happened.
/// </summary>
public sealed class PressQueue
{
    // a poll never holds more than a few clicks; a flood beyond this is dropped and the live state takes over
    public const int Capacity = 64;

    private readonly Queue<(bool Down, Vector2 Position)> _events = new();
    private bool _handed;

    public int Pending => _events.Count;

    /// <summary>A press (<paramref name="down"/>) or release at <paramref name="position"/> (window pixels), in the order delivered.</summary>
    public void Add(bool down, Vector2 position)
    {
        if (_events.Count < Capacity) _events.Enqueue((down, position));
    }

    /// <summary>
    /// The button for the next frame: the oldest queued change, if one is waiting (with the place it happened),
    /// else the live state. Repeats of the state already handed over are skipped, so each frame changes it at most once.
    /// </summary>
    public bool Next(bool liveHeld, ref Vector2 position)
    {
        while (_events.TryDequeue(out var e))
        {
            if (e.Down == _handed) continue;
            _handed = e.Down;
            position = e.Position;
            return _handed;
        }
        _handed = liveHeld;
        return _handed;
    }

    public void Clear()
    {
        _events.Clear();
        _handed = false;
    }
}
