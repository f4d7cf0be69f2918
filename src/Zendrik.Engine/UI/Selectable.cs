using System;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// A control the event system routes presses to: the topmost raycast-target graphic under the pointer, or
/// its nearest ancestor control, receives them. A click is a press and a release over the same control.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The graphic that shows the control's state (optional).</summary>
    public Graphic? targetGraphic;

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>A pointer is held down on this control.</summary>
    [NonSerialized] public bool isPressed;

    internal virtual void PointerDown(Vector2 screenPos) { }
    internal virtual void PointerDrag(Vector2 screenPos) { }
    internal virtual void PointerClick() { }
}
