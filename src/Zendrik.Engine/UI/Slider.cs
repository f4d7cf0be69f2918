/*
 * Keeps a number within a range and mirrors it into the anchors of two optional rectangles. Code
 * writes, range changes and drags all end in the Set that takes a notify flag, which corrects and
 * stores the number, moves the visuals and only then raises the event. A drag turns a screen point
 * into a local point, then a fraction, then a value. Drawing and dragging must flip reversed
 * directions alike, or the handle would run away from the pointer.
 */
using System;
using System.Numerics;

namespace Zendrik.Engine;

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>; dragging sets it from the pointer's place along the slider.</summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UIEvent<float> onValueChanged = new();

    public float minValue
    {
        get => _min;
        // Passing the current value through Set again pulls it into the new range: with a maximum
        // of 1 and a value of 0.2, a minimum of 0.5 moves the value to 0.5 and notifies.
        set { _min = value; Set(_value, true); }
    }

    public float maxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public bool wholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); }
    }

    /// <summary>Clamped to [minValue, maxValue] (rounded when whole numbers are asked for).</summary>
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // A range of almost no width gives 0 instead of dividing by zero. With the ends swapped
        // the signs cancel: from 10 to 0, a value of 7.5 gives 0.25.
        get => Math.Abs(_max - _min) < 1e-12f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws if its lower bound is above its upper one, so the ends are put in
        // order first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Needed even when the value is unchanged, since a new range changes its fraction.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        bool reverse = direction == SliderDirection.RightToLeft || direction == SliderDirection.TopToBottom;
        bool vertical = direction == SliderDirection.BottomToTop || direction == SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (fillRect != null)
        {
            var amin = fillRect.anchorMin; var amax = fillRect.anchorMax;
            // Reversed, the fill grows from the far end: at 0.3 it spans 0.7 to 1.
            if (reverse) { Set(ref amin, axis, 1 - n); Set(ref amax, axis, 1); }
            else { Set(ref amin, axis, 0); Set(ref amax, axis, n); }
            fillRect.anchorMin = amin; fillRect.anchorMax = amax;
        }
        if (handleRect != null)
        {
            var amin = handleRect.anchorMin; var amax = handleRect.anchorMax;
            float p = reverse ? 1 - n : n;
            Set(ref amin, axis, p); Set(ref amax, axis, p);
            handleRect.anchorMin = amin; handleRect.anchorMax = amax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    internal override void PointerDown(Vector2 screenPos) => PointerDrag(screenPos);

    internal override void PointerDrag(Vector2 screenPos)
    {
        // the handle's travel is the fill area (the fill's parent) when there is one, else the slider itself
        var area = (fillRect?.parent as RectTransform) ?? (handleRect?.parent as RectTransform) ?? (transform as RectTransform);
        if (area == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPos, null, out var local)) return;
        var r = area.rect;
        bool vertical = direction == SliderDirection.BottomToTop || direction == SliderDirection.TopToBottom;
        float t = vertical ? (r.height > 0 ? (local.Y - r.y) / r.height : 0) : (r.width > 0 ? (local.X - r.x) / r.width : 0);
        if (direction == SliderDirection.RightToLeft || direction == SliderDirection.TopToBottom) t = 1 - t;
        normalizedValue = t;
    }
}
