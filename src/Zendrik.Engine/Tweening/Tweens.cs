using System;
using System.Numerics;

namespace Zendrik.Engine.Tweening;

/// <summary>
/// Entry point of the tweening library: generic tweens through a getter and a setter, sequences, and
/// queries over every running tween. Components add their own <c>DO…</c> extension methods on top of
/// <see cref="To(Func{float}, Action{float}, float, float)"/> and friends.
/// </summary>
public static class Tweens
{
    /// <summary>Ease of new tweens unless they set one (OutQuad, the usual default; sequences are Linear).</summary>
    public static Ease DefaultEase { get => S.DefaultEase; set => S.DefaultEase = value; }

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new ValueTweener<float, FloatOps>(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new ValueTweener<Vector2, Vector2Ops>(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new ValueTweener<Vector3, Vector3Ops>(getter, setter, endValue, duration);

    /// <summary>A rotation tween the shortest way (spherical interpolation).</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new QuaternionTweener(getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new ValueTweener<Color, ColorOps>(getter, setter, endValue, duration);

    /// <summary>A tween of a colour's alpha only; the other channels are read fresh each frame.</summary>
    public static Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endAlpha, duration);
    }

    /// <summary>A tween of a value that only exists in the setter, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tweener To(Action<float> setter, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => from, setter, to, duration);
    }

    /// <summary>Reveals <paramref name="endValue"/> character by character over the old text.</summary>
    public static Tweener ToText(Func<string> getter, Action<string> setter, string endValue, float duration,
        bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        new TextTweener(getter, setter, endValue, duration, richTextEnabled, scrambleMode, scrambleChars);

    /// <summary>
    /// Shakes a value around its start and back to it: about <paramref name="vibrato"/> swings a second,
    /// each turned up to <paramref name="randomness"/> degrees from the opposite of the last, of
    /// <paramref name="strength"/> per axis, shrinking to nothing when <paramref name="fadeOut"/>.
    /// </summary>
    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, ShakeRandomnessMode randomnessMode = ShakeRandomnessMode.Full) =>
        PathOffsetTweener.Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut, randomnessMode);

    /// <summary>Punches a value towards <paramref name="punch"/> and lets it swing back to its start.</summary>
    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        PathOffsetTweener.Punch(getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Calls <paramref name="step"/> once a frame in the tween pass (from the next pass when made inside one) with the seconds since its
    /// first call (as any tween counts them), until it returns false. Its update callback is the step's: do not replace it.
    /// </summary>
    public static Tween Ticker(Func<double, bool> step) => new TickerTween(step);

    /// <summary>An empty sequence, playing; add its items in the same frame.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/> (nested ones too); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenRunner.Kill(targetOrId, complete);
    }

    /// <summary>Completes (and, if auto-killed, kills) every tween on <paramref name="targetOrId"/>.</summary>
    public static int Complete(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenRunner.Complete(targetOrId);
    }

    public static int KillAll(bool complete = false) => TweenRunner.KillAll(complete);

    /// <summary>True while a live tween (or one nested in a live sequence) animates <paramref name="targetOrId"/>.</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenRunner.IsTweening(targetOrId, alsoCheckIfIsPlaying);
    }

    /// <summary>Top-level tweens and sequences alive and playing (paused and finished-but-kept ones excluded).</summary>
    public static int TotalPlaying => TweenRunner.CountPlaying();

    /// <summary>Top-level tweens and sequences alive, playing or not.</summary>
    public static int TotalActive => TweenRunner.CountActive();

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public Ease DefaultEase = Ease.OutQuad;
    }
}
