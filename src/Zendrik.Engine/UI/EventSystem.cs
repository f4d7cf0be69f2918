using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>One pointer as the UI sees it: a finger (id 0, 1, ...) or the mouse (id -1). Positions in pixels, origin bottom left.</summary>
public struct UIPointer
{
    public int id;
    public Vector2 position;
    /// <summary>Went down during this frame.</summary>
    public bool pressed;
    /// <summary>Went up (or was cancelled) during this frame.</summary>
    public bool released;
    /// <summary>Down at the end of this frame.</summary>
    public bool isDown;

    public UIPointer(int id, Vector2 position, bool pressed, bool released, bool isDown)
    {
        this.id = id; this.position = position; this.pressed = pressed; this.released = released; this.isDown = isDown;
    }
}

/// <summary>Where the UI reads pointers from. The default reads the engine's Input; tests may swap in their own.</summary>
public interface IUIPointerSource
{
    int Count { get; }
    UIPointer Get(int index);
}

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

/// <summary>
/// Answers whether a pointer is over the UI and routes presses to controls (in UISystem's frame step).
/// There is always exactly one, <see cref="current"/>; it is not a component.
/// </summary>
public sealed class EventSystem
{
    private static readonly EventSystem _current = new();
    public static EventSystem current => _current;

    /// <summary>Where pointers come from (default: the engine's Input).</summary>
    public static IUIPointerSource pointerSource { get; set; } = InputPointerSource.Instance;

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
}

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
