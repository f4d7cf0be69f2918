using System;

namespace Zendrik.Engine.Tweening;

/// <summary>
/// A tween with no value of its own: each frame of the tween pass it hands its elapsed seconds, counted as every
/// tween counts them, to a step, until the step answers false. One of these can drive many objects on a shared
/// clock, in the same pass and with the same time as a tween each would have had.
/// </summary>
internal sealed class TickerTween : Tween
{
    private readonly Func<double, bool> _step;

    internal TickerTween(Func<double, bool> step) : base(Ease.Linear)
    {
        _step = step ?? throw new ArgumentNullException(nameof(step));
        // the step runs where a tween's update callback runs, with the elapsed time already set
        onUpdate = () =>
        {
            if (!_step(elapsed)) Die();
        };
    }

    // never ends by itself: the step ends it
    internal override float RoundDuration => float.MaxValue;

    internal override void Startup() { }

    internal override void ApplyAt(int loop, float pos) { }

    internal override void RewindValues() { }
}
