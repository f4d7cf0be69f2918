/*
 * Startup reads the start value and derives the end and change from it; Apply then interpolates
 * between them and hands the result to the setter, so Startup must run first.
 */
using System;

namespace Zendrik.Engine.Tweening;

/// <summary>A tween of a plain value through a getter and a setter.</summary>
internal sealed class ValueTweener<T, TOps> : Tweener where T : struct where TOps : struct, ITweenOps<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;
    private T _start, _end, _change;

    internal ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
    }

    internal override void Startup()
    {
        _start = _getter();
        // The setting itself stays unchanged, so another Startup offsets from the newly read
        // start, not from an earlier end.
        _end = relative ? TOps.Add(_start, _endSetting) : _endSetting;
        _change = TOps.Sub(_end, _start);
    }

    internal override void Apply(float e, int increment)
    {
        var v = TOps.Lerp(_start, _end, e);
        // For floats from 2 to 5, round 2 at e = 0.5 gives 3.5 + 2 × 3 = 9.5.
        if (increment != 0) v = TOps.Add(v, TOps.Scale(_change, increment));
        _setter(v);
    }
}
