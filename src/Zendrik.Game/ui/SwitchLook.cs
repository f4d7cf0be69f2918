using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>Makes a toggle look like a switch: the knob slides to the right and the track takes the on colour.</summary>
public class SwitchLook : Behaviour
{
    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;
    public RectTransform? knobShadow;
    /// <summary>How far the knob sits from the track's centre, in canvas units.</summary>
    public float travel = 48f;
    public Color onColor = Color.green;
    public Color offColor = Color.gray;
    /// <summary>How quickly the knob eases towards its end (per second).</summary>
    public float speed = 18f;

    private float _t = -1f;

    protected override void Start() => Apply(snap: true);

    protected override void LateUpdate() => Apply(snap: false);

    private void Apply(bool snap)
    {
        if (toggle == null) return;
        float goal = toggle.isOn ? 1f : 0f;
        _t = snap || _t < 0 ? goal : Mathf.Lerp(_t, goal, 1f - MathF.Exp(-speed * Time.unscaledDeltaTime));
        if (MathF.Abs(_t - goal) < 0.001f) _t = goal;
        float x = Mathf.Lerp(-travel, travel, _t);
        if (knob != null) knob.anchoredPosition = new Vector2(x, 0);
        if (knobShadow != null) knobShadow.anchoredPosition = new Vector2(x, knobShadow.anchoredPosition.Y);
        if (track != null) track.color = _t >= 1f ? onColor : _t <= 0f ? offColor : Color.Lerp(offColor, onColor, _t);
        // a switch that cannot be used is washed out, so it reads as greyed rather than off
        if (track != null && !toggle.interactable) track.color = Color.Lerp(offColor, Color.white, 0.55f) with { a = 0.6f };
    }
}
