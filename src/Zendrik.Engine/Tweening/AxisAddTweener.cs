/*
 * Turns a rotation by an Euler offset: Startup captures the starting rotation, and Apply rebuilds
 * the result from it, so Startup must run first.
 */
using System;
using System.Numerics;

namespace Zendrik.Engine.Tweening;

/// <summary>Adds an Euler rotation about the parent's axes (world add) or the object's own (local add).</summary>
internal sealed class AxisAddTweener : Tweener
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _euler;
    private readonly bool _local;
    private Quaternion _start;

    internal AxisAddTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, bool local, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _euler = euler;
        _local = local;
    }

    internal override void Startup() => _start = _getter();

    internal override void Apply(float e, int increment)
    {
        // Scaling the angles, not interpolating between rotations, keeps turns beyond 180 degrees;
        // e 0.5 with increment 1 gives 1.5 times the offset.
        var add = Mathf.Euler(_euler * (e + increment));
        _setter(_local ? _start * add : add * _start);
    }
}
