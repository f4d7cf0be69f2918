using System;
using System.Numerics;

namespace Zendrik.Engine.Tweening;

/// <summary>A rotation tween the shortest way; a relative end value is applied on top of the start.</summary>
internal sealed class QuaternionTweener : Tweener
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Quaternion _endSetting;
    private Func<Quaternion>? _endAtStart;
    private Quaternion _start, _end;

    /// <summary>The end is worked out when the tween starts (e.g. a look-at from wherever the object then is).</summary>
    internal QuaternionTweener WithEndAtStart(Func<Quaternion> end)
    {
        _endAtStart = end;
        return this;
    }

    internal QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
    }

    internal override void Startup()
    {
        _start = Quaternion.Normalize(_getter());
        var endValue = _endAtStart is not null ? _endAtStart() : _endSetting;
        _end = Quaternion.Normalize(relative ? _start * endValue : endValue);
    }

    internal override void Apply(float e, int increment)
    {
        // whole turns cannot be expressed by a quaternion, so incremental rounds repeat the same turn
        _setter(Quaternion.Slerp(_start, _end, e));
    }
}
