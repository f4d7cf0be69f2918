using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Keeps its panel inside the device's safe area (notches, rounded corners), refitting when it changes.</summary>
public class SafeArea : Behaviour
{
    public RectTransform? Panel;
    public Rect LastSafeArea;

    protected override void Awake()
    {
        Panel = transform as RectTransform;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        Rect area = Screen.safeArea;
        if (area.x != LastSafeArea.x || area.y != LastSafeArea.y
            || area.width != LastSafeArea.width || area.height != LastSafeArea.height)
            ApplySafeArea(area);
    }

    private void ApplySafeArea(Rect r)
    {
        // a surface without size (a minimised window) has no meaningful fractions; keep the last fit
        float w = Screen.width, h = Screen.height;
        if (Panel == null || w <= 0 || h <= 0) return;
        LastSafeArea = r;
        Panel.anchorMin = new Vector2(r.x / w, r.y / h);
        Panel.anchorMax = new Vector2((r.x + r.width) / w, (r.y + r.height) / h);
    }
}
