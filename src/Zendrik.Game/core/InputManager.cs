using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Turns the first touch (or, without touches, the primary mouse button) into touch start, moved and end
/// events in the physics step. Only one finger counts.
/// </summary>
public class InputManager : Behaviour
{
    /// <summary>The finger id the mouse stands in as.</summary>
    public const int MouseFingerId = 10;

    /// <summary>The event system's id of the mouse pointer.</summary>
    private const int DefaultPointerId = -1;

    public event Action<Vector3, bool>? OnTouchStart;
    public event Action<Vector3>? OnTouchMoved;
    public event Action<Vector3>? OnTouchEnd;

    public bool isTouchStartAtUI;

    /// <summary>Handlers subscribed to the three touch events (leak checks).</summary>
    public int HandlerCount =>
        (OnTouchStart?.GetInvocationList().Length ?? 0) + (OnTouchMoved?.GetInvocationList().Length ?? 0) + (OnTouchEnd?.GetInvocationList().Length ?? 0);

    public static InputManager? Instance { get => S.Instance; private set => S.Instance = value; }

    protected override void Awake()
    {
        Instance = this;
        Input.multiTouchEnabled = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void FixedUpdate()
    {
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            HandleTouch(touch.fingerId, new Vector3(touch.position, 0f), touch.phase);
            return;
        }
        var mouse = Input.mousePosition;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        // released and pressed again since the last step: the old stroke ends before the new one starts,
        // else the new stroke would be ended at once while the button is held
        bool pressedAgain = down && up && held;
        if (pressedAgain) OnTouchEnd?.Invoke(mouse);
        if (down) HandleTouch(MouseFingerId, mouse, TouchPhase.Began);
        if (held) OnTouchMoved?.Invoke(mouse);
        if (up && !pressedAgain) OnTouchEnd?.Invoke(mouse);
    }

    public void HandleTouch(int touchFingerId, Vector3 touchPosition, TouchPhase touchPhase)
    {
        switch (touchPhase)
        {
            case TouchPhase.Began:
                isTouchStartAtUI = false;
                var ui = EventSystem.current;
                if (ui.IsPointerOverGameObject(touchFingerId)) isTouchStartAtUI = true;
                if (ui.IsPointerOverGameObject(DefaultPointerId)) isTouchStartAtUI = true;
                OnTouchStart?.Invoke(touchPosition, isTouchStartAtUI);
                break;
            case TouchPhase.Moved:
                OnTouchMoved?.Invoke(touchPosition);
                break;
            case TouchPhase.Ended:
                OnTouchEnd?.Invoke(touchPosition);
                break;
        }
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public InputManager? Instance;
    }
}
