using System;

namespace Zendrik.Engine.Tweening;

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
