namespace Zendrik.Engine;

public sealed class Button : Selectable
{
    public UIEvent onClick = new();

    /// <summary>Raises <see cref="onClick"/> as a click would (when interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    internal override void PointerClick() => onClick.Invoke();
}
