using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The colour picker's own canvas: a soft panel near the bottom of the 1080 × 1920 canvas with a centred
/// row of round swatch buttons. The canvas starts hidden; the picker shows it when it slides in.
/// </summary>
public static class ColorPickerCanvas
{
    public const float ButtonSize = 120f;
    public const float RestingY = 240f;

    private static readonly Color PanelColour = new(1f, 1f, 1f, 0.9f);
    private static readonly Color MarkColour = UiKit.Ink;

    public static ColorPicker Build(Transform parent)
    {
        var canvasGo = new GameObject("ColorPickerCanvas", parent, ui: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        // under the main UI: the picker stays up after its task, and the level-complete screen must show over it
        canvas.sortingOrder = -1;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = CanvasScaler.DefaultReferenceResolution;

        var panelGo = new GameObject("ColorPicker", canvasGo.transform, ui: true);
        var panel = panelGo.rectTransform;
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0f);
        panel.pivot = new Vector2(0.5f, 0.5f);
        panel.sizeDelta = new Vector2(1020, 220);
        panel.anchoredPosition = new Vector2(0, RestingY);
        var bg = panelGo.AddComponent<Image>();
        bg.color = PanelColour;
        bg.cornerRadius = 60;
        var picker = panelGo.AddComponent<ColorPicker>();
        picker.ParentCanvas = canvas;

        var rowGo = new GameObject("Row", panelGo.transform, ui: true);
        var row = rowGo.rectTransform;
        row.sizeDelta = new Vector2(0, ButtonSize);

        picker.ColorBtnObj = ButtonTemplate(row);
        canvasGo.SetActive(false);
        return picker;
    }

    /// <summary>The button every colour copies: a round swatch with a ring for its selection mark, at the row's left edge.</summary>
    private static GameObject ButtonTemplate(Transform row)
    {
        var go = new GameObject("ColorBtn", row, ui: true);
        var rt = go.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(ButtonSize, ButtonSize);
        var hit = go.AddComponent<Image>();
        hit.color = new Color(1, 1, 1, 0);
        var button = go.AddComponent<Button>();
        button.targetGraphic = hit;

        var mark = new GameObject("Selected", go.transform, ui: true);
        Centre(mark.rectTransform, ButtonSize - 6);
        var markImage = mark.AddComponent<Image>();
        markImage.color = MarkColour;
        markImage.cornerRadius = (ButtonSize - 6) / 2;
        markImage.raycastTarget = false;

        var swatch = new GameObject("Color", go.transform, ui: true);
        Centre(swatch.rectTransform, ButtonSize - 30);
        var swatchImage = swatch.AddComponent<Image>();
        swatchImage.cornerRadius = (ButtonSize - 30) / 2;
        swatchImage.raycastTarget = false;

        var cb = go.AddComponent<ColorButton>();
        cb.Color = swatchImage;
        cb.Selected = markImage;
        go.SetActive(false);
        return go;
    }

    private static void Centre(RectTransform rt, float size)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(size, size);
    }
}
