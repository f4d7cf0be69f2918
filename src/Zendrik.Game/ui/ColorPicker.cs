using System;
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik;

/// <summary>
/// A row of colour buttons that slides up into view while a task asks for a colour. A touched button
/// rises, shows its mark and tells the listeners its colour and index.
/// </summary>
public class ColorPicker : Behaviour
{
    /// <summary>How far below its resting height the panel starts its slide.</summary>
    public const float HiddenY = -130f;

    public Canvas? ParentCanvas;
    public event Action<Color>? OnColorChange;
    public event Action<int>? OnColorIndexChange;
    public GameObject? ColorBtnObj;
    public List<ColorButton> ColorButtons = new();
    private bool _isOn;
    // the resting height seen at the first show; a later show slides back to it
    private float? _restingY;

    public bool isOn => _isOn;

    private RectTransform Panel => transform as RectTransform
        ?? throw new InvalidOperationException($"{name}: the colour picker must sit on a UI object (RectTransform).");

    public void ShowPicker()
    {
        if (_isOn) return;
        _isOn = true;
        var panel = Panel;
        panel.DOKill();
        float rest = _restingY ??= panel.anchoredPosition.Y;
        panel.anchoredPosition = new Vector2(0f, HiddenY);
        if (ParentCanvas != null) ParentCanvas.gameObject.SetActive(true);
        panel.DOAnchorPosY(rest, 0.5f).SetEase(Ease.OutBack);
    }

    public void HidePicker()
    {
        if (!_isOn) return;
        _isOn = false;
        var panel = Panel;
        panel.DOKill();
        panel.DOAnchorPosY(HiddenY, 0.5f).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (ParentCanvas != null) ParentCanvas.gameObject.SetActive(false);
        });
    }

    public void SetColor(Color c) => AddButton(c);

    public void SetColorWithIndex(Color c, int index) => AddButton(c).SetIndex(index);

    private ColorButton AddButton(Color c)
    {
        var template = ColorBtnObj ?? throw new InvalidOperationException($"{name}: no button template (ColorBtnObj).");
        var copy = Instantiate(template);
        copy.SetActive(true);
        var button = copy.GetComponent<ColorButton>()
            ?? throw new InvalidOperationException($"Button template '{template.name}' carries no ColorButton.");
        // each copy reports itself to this picker
        var click = copy.GetComponent<Button>();
        if (click != null)
        {
            click.onClick.RemoveAllListeners();
            click.onClick.AddListener(() => OnClick(button));
        }
        button.SetColor(c);
        ColorButtons.Add(button);
        return button;
    }

    /// <summary>Lays the buttons out side by side; with <paramref name="shuffle"/> the correct colour mostly lands in the first half.</summary>
    public void ArrangeColorButtons(bool shuffle, int correctColor)
    {
        var template = ColorBtnObj ?? throw new InvalidOperationException($"{name}: no button template (ColorBtnObj).");
        var row = RowOrder(ColorButtons, shuffle, correctColor);
        var container = template.transform.parent;
        for (int k = 0; k < row.Count; k++)
        {
            var t = row[k].transform;
            t.SetParent(container, false);
            if (t is RectTransform rt)
            {
                var right = Vector3.Transform(Vector3.UnitX, rt.localRotation);
                rt.anchoredPosition += new Vector2(right.X, right.Y) * (k * rt.sizeDelta.X);
            }
            else
            {
                t.localPosition += Vector3.Transform(Vector3.UnitX, t.localRotation) * k;
            }
        }
        if (container is RectTransform box && template.transform is RectTransform tr)
            box.sizeDelta = new Vector2(tr.sizeDelta.X * row.Count, box.sizeDelta.Y);
    }

    /// <summary>The order of the row (see <see cref="ArrangeColorButtons"/>).</summary>
    public static List<ColorButton> RowOrder(List<ColorButton> buttons, bool shuffle, int correctColor)
    {
        if (!shuffle) return new List<ColorButton>(buttons);
        int n = buttons.Count;
        var first = new List<ColorButton>();
        var second = new List<ColorButton>();
        for (int i = 0; i < n; i++)
        {
            var b = buttons[i];
            bool toFirst = b.index == correctColor ? Rng.Range(0f, 1f) <= 0.75f : i < n / 2;
            (toFirst ? first : second).Add(b);
        }
        GlobalUtils.Shuffle(first);
        GlobalUtils.Shuffle(second);
        first.AddRange(second);
        return first;
    }

    public void ResetSelection()
    {
        foreach (var b in ColorButtons) b.SetSelected(false);
    }

    public void Clear()
    {
        foreach (var b in ColorButtons)
            if (b != null) Destroy(b.gameObject);
        ColorButtons.Clear();
    }

    public void OnClick(ColorButton c)
    {
        foreach (var b in ColorButtons) b.SetSelected(false);
        c.SetSelected(true);
        OnColorChange?.Invoke(c.GetColor());
        OnColorIndexChange?.Invoke(c.index);
    }

    public bool HaveColorsList() => ColorButtons.Count > 0;
}
