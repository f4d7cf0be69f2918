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

    public static InputManager? Instance { get; private set; }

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
        if (Input.GetMouseButtonDown(0)) HandleTouch(MouseFingerId, mouse, TouchPhase.Began);
        if (Input.GetMouseButton(0)) OnTouchMoved?.Invoke(mouse);
        if (Input.GetMouseButtonUp(0)) OnTouchEnd?.Invoke(mouse);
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
}
