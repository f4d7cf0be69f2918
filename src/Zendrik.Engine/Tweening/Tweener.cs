using System;

namespace Zendrik.Engine.Tweening;

/// <summary>A tween of one value from its current state (read when the tween starts) to an end value.</summary>
public abstract class Tweener : Tween
{
    internal readonly float duration;

    private protected Tweener(float duration) : base(Tweens.DefaultEase)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        this.duration = duration;
    }

    internal override float RoundDuration => duration;

    internal sealed override void ApplyAt(int loop, float pos)
    {
        float t;
        if (duration <= 0f) t = 1f;
        else
        {
            bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
            t = (backwards ? duration - pos : pos) / duration;
        }
        Apply(EvaluateEase(t), loopType == LoopType.Incremental ? loop : 0);
    }

    internal sealed override void RewindValues() => Apply(EvaluateEase(0f), 0);

    /// <summary>Sets the value for eased progress <paramref name="e"/>, in round <paramref name="increment"/> of an incremental loop.</summary>
    internal abstract void Apply(float e, int increment);
}
