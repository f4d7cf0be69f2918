using System;

namespace Zendrik.Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween so calls chain.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        t.overshoot = EaseFunctions.DefaultOvershoot;
        return t;
    }

    /// <summary>An ease with its overshoot (back curves) set.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        t.overshoot = overshoot;
        return t;
    }

    /// <summary>A custom curve mapping progress in [0, 1] to eased progress (0 to 1 at the ends).</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.customEase = curve;
        return t;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before starting (inside a sequence: shifts its place).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (float.IsNaN(delay) || delay < 0f)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay must be zero or more seconds.");
        if (t.parent is not null)
            throw new InvalidOperationException("This tween is already in a sequence; set its delay before adding it.");
        if (t.started) return t;
        t.delay = delay;
        t.delayDone = delay <= 0f;
        t.elapsedDelay = 0f;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1 = without end).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be a positive count or -1 for without end.");
        if (t.parent is not null)
            throw new InvalidOperationException("This tween is already in a sequence; set its loops before adding it.");
        t.loops = loops;
        t.loopType = loopType;
        return t;
    }

    /// <summary>The end value is added to the start value read when the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        t.relative = isRelative;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.SetTargetInternal(target);
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>Runs on unscaled (real) time when <paramref name="isIndependentUpdate"/>, else on game time.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (default true); a kept tween can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        t.autoKill = autoKillOnCompletion;
        return t;
    }

    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.onStart = action; return t; }
    public static T OnPlay<T>(this T t, Action? action) where T : Tween { t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, Action? action) where T : Tween { t.onPause = action; return t; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.onUpdate = action; return t; }
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.onKill = action; return t; }
}

/// <summary>Control and queries of a tween; all accept a null tween (and do nothing / answer false).</summary>
public static class TweenControlExtensions
{
    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (firing OnComplete).</summary>
    public static void Kill(this Tween? t, bool complete = false) => t?.KillInternal(complete);

    /// <summary>Jumps to the end, firing the callbacks on the way; an endless tween ends its current round.</summary>
    public static void Complete(this Tween? t) => t?.CompleteInternal();

    public static void Pause(this Tween? t) => t?.PauseInternal();

    public static void Play(this Tween? t) => t?.PlayInternal();

    public static void TogglePause(this Tween? t)
    {
        if (t is null) return;
        if (t.playing) t.PauseInternal();
        else t.PlayInternal();
    }

    /// <summary>Back to the start values and playing again (with its delay unless told otherwise).</summary>
    public static void Restart(this Tween? t, bool includeDelay = true) => t?.RestartInternal(includeDelay);

    /// <summary>Back to the start values, paused.</summary>
    public static void Rewind(this Tween? t) => t?.RewindInternal();

    /// <summary>Not killed.</summary>
    public static bool IsActive(this Tween? t) => t is not null && t.alive;

    public static bool IsPlaying(this Tween? t) => t is not null && t.alive && t.playing;

    public static bool IsComplete(this Tween? t) => t is not null && t.complete;

    /// <summary>Length in seconds without the delay; with loops unless told otherwise (infinity for endless loops).</summary>
    public static float Duration(this Tween? t, bool includeLoops = true)
    {
        if (t is null) return 0f;
        return includeLoops ? (float)t.FullDuration : t.RoundDuration;
    }

    /// <summary>Seconds played since the start (after the delay); with <paramref name="includeLoops"/> false, within the current round.</summary>
    public static float Elapsed(this Tween? t, bool includeLoops = true)
    {
        if (t is null) return 0f;
        if (includeLoops) return (float)t.elapsed;
        float d = t.RoundDuration;
        if (d <= 0f) return 0f;
        double within = t.elapsed - (double)t.loopIndex * d;
        return (float)Math.Clamp(within, 0.0, d);
    }

    public static int CompletedLoops(this Tween? t) => t is null ? 0 : t.complete ? t.LoopCount : t.loopIndex;
}
