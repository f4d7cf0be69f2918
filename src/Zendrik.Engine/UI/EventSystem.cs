using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// Answers whether a pointer is over the UI and routes presses to controls (in UISystem's frame step).
/// There is always exactly one, <see cref="current"/>; it is not a component.
/// </summary>
public sealed class EventSystem
{
    private static EventSystem _current => S._current;
    public static EventSystem current => _current;

    /// <summary>Where pointers come from (default: the engine's Input).</summary>
    public static IUIPointerSource pointerSource { get => S.pointerSource; set => S.pointerSource = value; }

    private readonly List<Graphic> _hits = new();

    // per pointer id: the control pressed and not yet released
    private readonly Dictionary<int, Selectable> _pressed = new();

    /// <summary>The control the last click went to (for tests and diagnostics).</summary>
    public Selectable? lastClicked { get; private set; }

    /// <summary>True when the mouse (or, without a mouse, the first pointer) is over a raycast target of an active canvas.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>True when the pointer with that id (finger id, or -1 for the mouse) is over a raycast target of an active canvas.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (!TryGetPointerPosition(pointerId, out var pos)) return false;
        return IsScreenPointOverUI(pos);
    }

    /// <summary>True when the screen point (pixels) is over a raycast target of an active canvas.</summary>
    public bool IsScreenPointOverUI(Vector2 screenPoint)
    {
        UISystem.Layout();
        return UISystem.RaycastTop(screenPoint) != null;
    }

    /// <summary>Raycast targets under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        UISystem.Layout();
        UISystem.RaycastAll(screenPoint, results);
    }

    private static bool TryGetPointerPosition(int pointerId, out Vector2 pos)
    {
        var src = pointerSource;
        int n = src.Count;
        for (int i = 0; i < n; i++)
        {
            var p = src.Get(i);
            if (p.id == pointerId) { pos = p.position; return true; }
        }
        if (pointerId == -1 && n > 0)
        {
            pos = src.Get(0).position;
            return true;
        }
        pos = default;
        return false;
    }

    internal void Process()
    {
        var src = pointerSource;
        int n = src.Count;
        for (int i = 0; i < n; i++)
        {
            var p = src.Get(i);
            if (p.pressed)
            {
                var target = ControlAt(p.position);
                if (target != null)
                {
                    _pressed[p.id] = target;
                    target.isPressed = true;
                    target.PointerDown(p.position);
                }
            }
            if (_pressed.TryGetValue(p.id, out var held))
            {
                if (held == null || !held.IsInteractable())
                {
                    _pressed.Remove(p.id);
                    if (held is not null) held.isPressed = false;
                    continue;
                }
                if (p.isDown && !p.pressed) held.PointerDrag(p.position);
                if (p.released)
                {
                    _pressed.Remove(p.id);
                    held.isPressed = false;
                    var over = ControlAt(p.position);
                    if (ReferenceEquals(over, held))
                    {
                        lastClicked = held;
                        held.PointerClick();
                    }
                }
            }
        }
        // pointers that vanished without a release cancel their press
        if (_pressed.Count > 0)
        {
            foreach (var id in _pressed.Keys)
            {
                bool present = false;
                for (int i = 0; i < n; i++) if (src.Get(i).id == id) { present = true; break; }
                if (!present) { _stale.Add(id); }
            }
            foreach (var id in _stale)
            {
                if (_pressed.Remove(id, out var s) && s is not null) s.isPressed = false;
            }
            _stale.Clear();
        }
    }

    private readonly List<int> _stale = new();

    /// <summary>The interactable control that owns the topmost raycast target at a point.</summary>
    private Selectable? ControlAt(Vector2 pos)
    {
        var top = UISystem.RaycastTop(pos);
        if (top == null) return null;
        for (Transform? t = top.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s != null && s.isActiveAndEnabled)
                return s.IsInteractable() ? s : null;
            if (t.gameObject.GetComponent<Canvas>() is Canvas c && c.isRootCanvas) break;
        }
        return null;
    }

    internal void ResetState()
    {
        _pressed.Clear();
        _hits.Clear();
        lastClicked = null;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly EventSystem _current = new();
        public IUIPointerSource pointerSource = InputPointerSource.Instance;
    }
}
