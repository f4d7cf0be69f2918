using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// Touch and mouse state as game code reads it. Everything is written through <see cref="InputFeed"/> before
/// <see cref="World.Frame"/>; a fed event takes effect at the start of the next frame.
/// <para>
/// Two clocks read the same input. In Update (and everything outside fixed steps) the "down/up this frame"
/// queries and the touch phases describe what happened since the previous frame. Inside a fixed step
/// (<see cref="Time.inFixedTimeStep"/>) they describe what happened since the previous fixed step, so a frame
/// without a fixed step loses nothing: its presses, releases, touch starts and touch ends are reported by the
/// next fixed step, each exactly once. Between frames (host drawing, tests) the last frame's read stays visible.
/// </para>
/// <para>
/// Two presses of one button between two reads are reported as one press (the queries are yes/no).
/// </para>
/// <para>
/// A mouse press and release between two reads are both reported in the same read
/// (<see cref="GetMouseButtonDown"/> and <see cref="GetMouseButtonUp"/> both true, <see cref="GetMouseButton"/>
/// false). A touch has one phase per read, so a touch that began and ended between two reads is reported as
/// <see cref="TouchPhase.Began"/> in one read and <see cref="TouchPhase.Ended"/> (or Canceled) in the next;
/// a touch that began and moved is reported as Began at its latest position.
/// </para>
/// </summary>
public static partial class Input
{
    internal const int ButtonCount = 7;

    // ----- mouse -----
    private static bool[] _held => S._held;
    private static bool[] _frameDown => S._frameDown;
    private static bool[] _frameUp => S._frameUp;
    private static bool[] _sinceStepDown => S._sinceStepDown;
    private static bool[] _sinceStepUp => S._sinceStepUp;
    private static bool[] _stepDown => S._stepDown;
    private static bool[] _stepUp => S._stepUp;
    private static Vector3 _mousePosition { get => S._mousePosition; set => S._mousePosition = value; }

    // ----- touches -----
    private static TouchTracks _frameTracks => S._frameTracks;
    private static TouchTracks _stepTracks => S._stepTracks;
    private static List<TouchEvent> _pending => S._pending;

    // taps: a quick second touch near the end of the previous one counts up
    private const float TapInterval = 0.3f, TapRadius = 40f;
    private static float _lastTapEnd { get => S._lastTapEnd; set => S._lastTapEnd = value; }
    private static Vector2 _lastTapPos { get => S._lastTapPos; set => S._lastTapPos = value; }
    private static int _lastTapCount { get => S._lastTapCount; set => S._lastTapCount = value; }
    private static Dictionary<int, int> _tapCountOf => S._tapCountOf;

    /// <summary>When off, the platform reports one touch at a time: a finger that lands while another is down is ignored until it lifts.</summary>
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }

    /// <summary>Whether the device has a touch screen (the host says so through <see cref="InputFeed.touchSupported"/>).</summary>
    public static bool touchSupported => InputFeed.touchSupported;

    /// <summary>Whether a mouse is attached (the host says so through <see cref="InputFeed.mousePresent"/>).</summary>
    public static bool mousePresent => InputFeed.mousePresent;

    /// <summary>Pointer position in screen pixels, origin at the bottom left, z = 0.</summary>
    public static Vector3 mousePosition => _mousePosition;

    private static bool Fixed => Time.inFixedTimeStep;

    /// <summary>The button went down since the previous frame (in Update) or since the previous fixed step (in FixedUpdate). 0 = primary.</summary>
    public static bool GetMouseButtonDown(int button) => (Fixed ? _stepDown : _frameDown)[CheckButton(button)];

    /// <summary>The button is held now.</summary>
    public static bool GetMouseButton(int button) => _held[CheckButton(button)];

    /// <summary>The button went up since the previous frame (in Update) or since the previous fixed step (in FixedUpdate).</summary>
    public static bool GetMouseButtonUp(int button) => (Fixed ? _stepUp : _frameUp)[CheckButton(button)];

    /// <summary>Number of touches in the current read (frame or fixed step).</summary>
    public static int touchCount => (Fixed ? _stepTracks : _frameTracks).View.Count;

    /// <summary>Touch <paramref name="index"/> of the current read, oldest first.</summary>
    public static Touch GetTouch(int index)
    {
        var view = (Fixed ? _stepTracks : _frameTracks).View;
        if ((uint)index >= (uint)view.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch index {index} is out of range: {view.Count} touch(es) in this read.");
        return view[index];
    }

    /// <summary>A copy of the current read's touches, oldest first.</summary>
    public static Touch[] touches => (Fixed ? _stepTracks : _frameTracks).View.ToArray();

    internal static int CheckButton(int button)
    {
        if ((uint)button >= ButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), $"Mouse button {button} does not exist (0 to {ButtonCount - 1}).");
        return button;
    }

    // ----- the frame loop -----

    internal static void BeginFrame()
    {
        // the previous frame's read stays visible until here, so code running between frames (host, tests) still sees it
        Array.Clear(_frameDown);
        Array.Clear(_frameUp);
        _frameTracks.Consume();
        foreach (var e in _pending) Apply(e);
        _pending.Clear();
        _frameTracks.Snapshot(multiTouchEnabled);
        BeginKeys();
    }

    internal static void BeginFixedStep()
    {
        Array.Copy(_sinceStepDown, _stepDown, ButtonCount);
        Array.Copy(_sinceStepUp, _stepUp, ButtonCount);
        Array.Clear(_sinceStepDown);
        Array.Clear(_sinceStepUp);
        _stepTracks.Snapshot(multiTouchEnabled);
    }

    internal static void EndFixedStep()
    {
        Array.Clear(_stepDown);
        Array.Clear(_stepUp);
        _stepTracks.Consume();
    }

    internal static void ResetState()
    {
        Array.Clear(_held);
        Array.Clear(_frameDown);
        Array.Clear(_frameUp);
        Array.Clear(_sinceStepDown);
        Array.Clear(_sinceStepUp);
        Array.Clear(_stepDown);
        Array.Clear(_stepUp);
        _mousePosition = Vector3.Zero;
        _frameTracks.Clear();
        _stepTracks.Clear();
        _pending.Clear();
        _lastTapEnd = float.NegativeInfinity;
        _lastTapPos = Vector2.Zero;
        _lastTapCount = 0;
        _tapCountOf.Clear();
        multiTouchEnabled = true;
        ResetKeys();
        InputFeed.ResetState();
    }

    internal static void Enqueue(TouchEvent e) => _pending.Add(e);

    private static void Apply(TouchEvent e)
    {
        switch (e.kind)
        {
            case EventKind.MousePosition:
                _mousePosition = new Vector3(e.position, 0f);
                break;
            case EventKind.MouseDown:
                _held[e.id] = true;
                _frameDown[e.id] = true;
                _sinceStepDown[e.id] = true;
                break;
            case EventKind.MouseUp:
                _held[e.id] = false;
                _frameUp[e.id] = true;
                _sinceStepUp[e.id] = true;
                break;
            case EventKind.TouchBegin:
            {
                float now = Time.unscaledTime;
                int taps = now - _lastTapEnd <= TapInterval && Vector2.Distance(e.position, _lastTapPos) <= TapRadius ? _lastTapCount + 1 : 1;
                _tapCountOf[e.id] = taps;
                _frameTracks.Begin(e.id, e.position, taps);
                _stepTracks.Begin(e.id, e.position, taps);
                break;
            }
            case EventKind.TouchMove:
                _frameTracks.Move(e.id, e.position);
                _stepTracks.Move(e.id, e.position);
                break;
            case EventKind.TouchEnd:
            case EventKind.TouchCancel:
            {
                var phase = e.kind == EventKind.TouchEnd ? TouchPhase.Ended : TouchPhase.Canceled;
                _frameTracks.End(e.id, e.position, phase);
                _stepTracks.End(e.id, e.position, phase);
                if (e.kind == EventKind.TouchEnd)
                {
                    _lastTapEnd = Time.unscaledTime;
                    _lastTapPos = e.position;
                    _lastTapCount = _tapCountOf.TryGetValue(e.id, out int t) ? t : 1;
                }
                _tapCountOf.Remove(e.id);
                break;
            }
        }
    }

    internal enum EventKind { MousePosition, MouseDown, MouseUp, TouchBegin, TouchMove, TouchEnd, TouchCancel }

    internal readonly record struct TouchEvent(EventKind kind, int id, Vector2 position);

    /// <summary>
    /// The touches as one reader (frames or fixed steps) sees them. Each read shows every touch once with the
    /// first thing that read has not yet been told: its start, else its end, else whether it moved.
    /// </summary>
    private sealed class TouchTracks
    {
        private sealed class Track
        {
            public int fingerId, tapCount;
            public Vector2 position, reported, endPosition;
            public bool beganPending = true;
            public TouchPhase? endPending;
        }

        private readonly List<Track> _tracks = new();
        private readonly List<Track> _shown = new();
        public readonly List<Touch> View = new();

        public void Begin(int id, Vector2 pos, int taps) =>
            _tracks.Add(new Track { fingerId = id, position = pos, reported = pos, tapCount = taps });

        private Track? Live(int id)
        {
            for (int i = _tracks.Count - 1; i >= 0; i--)
                if (_tracks[i].fingerId == id && _tracks[i].endPending == null) return _tracks[i];
            return null;
        }

        public void Move(int id, Vector2 pos)
        {
            if (Live(id) is { } t) t.position = pos;
        }

        public void End(int id, Vector2 pos, TouchPhase phase)
        {
            if (Live(id) is not { } t) return;
            t.endPending = phase;
            t.endPosition = phase == TouchPhase.Canceled ? t.position : pos;
        }

        public void Snapshot(bool multiTouch)
        {
            _shown.Clear();
            View.Clear();
            foreach (var t in _tracks)
            {
                if (!multiTouch && _shown.Count == 1) break;
                // a finger lifted and put down again between two reads: the new touch waits for the old one's end to be read
                bool sameFingerShown = false;
                foreach (var s in _shown) sameFingerShown |= s.fingerId == t.fingerId;
                if (sameFingerShown) continue;

                TouchPhase phase = t.beganPending ? TouchPhase.Began
                    : t.endPending ?? (t.position != t.reported ? TouchPhase.Moved : TouchPhase.Stationary);
                Vector2 pos = phase is TouchPhase.Ended or TouchPhase.Canceled ? t.endPosition : t.position;
                _shown.Add(t);
                View.Add(new Touch
                {
                    fingerId = t.fingerId,
                    position = pos,
                    deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : pos - t.reported,
                    phase = phase,
                    tapCount = t.tapCount,
                });
            }
        }

        public void Consume()
        {
            for (int i = 0; i < _shown.Count; i++)
            {
                var t = _shown[i];
                var shown = View[i];
                if (shown.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _tracks.Remove(t);
                    continue;
                }
                t.beganPending = false;
                t.reported = shown.position;
            }
            _shown.Clear();
            View.Clear();
        }

        public void Clear()
        {
            _tracks.Clear();
            _shown.Clear();
            View.Clear();
        }
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed partial class State
    {
        public readonly bool[] _held = new bool[ButtonCount];
        public readonly bool[] _frameDown = new bool[ButtonCount];
        public readonly bool[] _frameUp = new bool[ButtonCount];
        public readonly bool[] _sinceStepDown = new bool[ButtonCount];
        public readonly bool[] _sinceStepUp = new bool[ButtonCount];
        public readonly bool[] _stepDown = new bool[ButtonCount];
        public readonly bool[] _stepUp = new bool[ButtonCount];
        public Vector3 _mousePosition;
        public readonly TouchTracks _frameTracks = new();
        public readonly TouchTracks _stepTracks = new();
        public readonly List<TouchEvent> _pending = new();
        public float _lastTapEnd = float.NegativeInfinity;
        public Vector2 _lastTapPos;
        public int _lastTapCount;
        public readonly Dictionary<int, int> _tapCountOf = new();
        public bool multiTouchEnabled = true;
    }
}
