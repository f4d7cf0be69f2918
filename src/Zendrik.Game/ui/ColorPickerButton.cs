using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik;

/// <summary>One colour of the picker: its swatch, its selection mark and the index of its colour.</summary>
public class ColorButton : Behaviour
{
    public const float SelectedLift = 15f;

    public Image? Color;
    public Image? Selected;
    public int index;

    protected override void Awake() => SetSelected(false);

    /// <summary>Shows or hides the mark; a selected button stands a little higher.</summary>
    public void SetSelected(bool v)
    {
        if (Selected != null) Selected.gameObject.SetActive(v);
        if (transform is RectTransform rt)
            rt.DOAnchorPosY(v ? SelectedLift : 0f, 0.2f).SetEase(Ease.InSine);
    }

    public void SetColor(Engine.Color c)
    {
        if (Color != null) Color.color = c;
    }

    public Engine.Color GetColor() => Color != null ? Color.color : Engine.Color.white;

    public void SetIndex(int i) => index = i;

    public int GetIndex() => index;
}
