using System;

namespace Zendrik.Engine.Tweening;

/// <summary>How a tween with several loops starts each new round.</summary>
public enum LoopType
{
    /// <summary>Each round starts again from the start value.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each round continues from where the last one ended (by the same change).</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way (spherical interpolation of the rotations).</summary>
    Fast,
    /// <summary>Euler angles interpolated one by one, so (0,0,0) to (360,0,0) turns the whole way round.</summary>
    FastBeyond360,
    /// <summary>The end value is added about the parent's (or world's) axes.</summary>
    WorldAxisAdd,
    /// <summary>The end value is added about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>What a text tween shows in place of the characters not yet revealed.</summary>
public enum ScrambleMode
{
    /// <summary>The rest of the old text.</summary>
    None,
    /// <summary>Random letters and digits.</summary>
    All,
    Uppercase,
    Lowercase,
    /// <summary>Random digits.</summary>
    Numerals,
    /// <summary>Random characters from a given set.</summary>
    Custom,
}

/// <summary>How the directions of a shake are picked.</summary>
public enum ShakeRandomnessMode
{
    /// <summary>Each swing turns from the opposite of the last by up to the randomness angle.</summary>
    Full,
    /// <summary>Calmer: each swing deviates by at most half the randomness angle.</summary>
    Harmonic,
}

/// <summary>
/// A timed animation: a single value tween (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them.
/// Tweens are created playing and advance in the engine's tween pass each frame, on game time unless
/// <c>SetUpdate(true)</c>. Settings are changed with the <c>Set*</c>/<c>On*</c> extension methods and
/// controlled with <c>Kill</c>, <c>Complete</c>, <c>Pause</c>, <c>Play</c>, <c>Restart</c>, which all
/// accept a null tween.
/// </summary>
public abstract class Tween
{
    // completion is judged with a little slack so 60 frames of 1/60 s finish a 1 s tween
    internal const double Eps = 1e-5;

    // ----- settings -----
    internal object? target;
    internal EngineObject? engineTarget;
    internal object? id;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool autoKill = true;
    internal bool unscaled;
    internal bool relative;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal float overshoot = EaseFunctions.DefaultOvershoot;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill, onPlay, onPause;

    // ----- state -----
    internal bool alive = true;
    internal bool playing = true;
    internal bool started;
    internal bool delayDone;
    internal bool complete;
    internal float elapsedDelay;
    internal double elapsed;
    internal int loopIndex;
    internal Sequence? parent;

    private protected Tween(Ease defaultEase)
    {
        ease = defaultEase;
        TweenRunner.Add(this);
    }

    /// <summary>The object the tween animates (used by <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/>).</summary>
    public object? Target => target;

    public object? Id => id;

    /// <summary>Length of one round, without delay and loops.</summary>
    internal abstract float RoundDuration { get; }

    internal bool TargetGone => engineTarget is not null && engineTarget.IsDestroyed;

    internal int LoopCount => loops < 0 ? int.MaxValue : Math.Max(1, loops);

    internal double FullDuration => loops < 0 ? double.PositiveInfinity : (double)RoundDuration * LoopCount;

    internal void SetTargetInternal(object? t)
    {
        target = t;
        engineTarget = t as EngineObject;
    }

    // ----- driving -----

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float dt)
    {
        if (TargetGone) { Die(); return; }
        if (!delayDone)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay - Eps) return;
            dt = MathF.Max(0f, elapsedDelay - delay);
            delayDone = true;
        }
        GotoFull(elapsed + dt);
        if (alive && complete)
        {
            playing = false;
            if (autoKill) Die();
        }
    }

    /// <summary>
    /// Moves to <paramref name="to"/> seconds after the start (all rounds counted), firing the callbacks of
    /// the rounds crossed when moving forwards.
    /// </summary>
    internal void GotoFull(double to)
    {
        if (!alive) return;
        if (TargetGone) { Die(); return; }
        if (!started)
        {
            started = true;
            Startup();
            if (!alive) return;
            onStart?.Invoke();
            if (!alive) return;
        }

        float dur = RoundDuration;
        if (dur <= 0f)
        {
            // an instant tween (or a sequence of callbacks) passes once, whatever its loops
            if (complete) return;
            ApplyAt(0, 0f);
            elapsed = 0;
            if (!alive) return;
            onUpdate?.Invoke();
            if (!alive) return;
            complete = true;
            onStepComplete?.Invoke();
            if (alive) onComplete?.Invoke();
            return;
        }

        int loopCount = LoopCount;
        double full = FullDuration;
        if (to < 0) to = 0;
        bool completes = loops >= 0 && to >= full - Eps;
        int loop;
        float pos;
        if (completes)
        {
            to = full;
            loop = loopCount - 1;
            pos = dur;
        }
        else
        {
            double l = Math.Floor(to / dur);
            loop = l >= int.MaxValue - 1 ? int.MaxValue - 2 : (int)l;
            pos = (float)(to - l * dur);
            if (pos < 0f) pos = 0f;
            else if (pos > dur) pos = dur;
        }

        if (to >= elapsed)
        {
            // a huge jump (a long stall on a short looping tween) only plays the last rounds
            if (loop - loopIndex > 2) loopIndex = loop - 1;
            while (loopIndex < loop)
            {
                ApplyAt(loopIndex, dur);
                if (!alive) return;
                loopIndex++;
                onStepComplete?.Invoke();
                if (!alive) return;
                BeginRound(loopIndex);
            }
        }
        else
        {
            loopIndex = loop;
        }

        ApplyAt(loop, pos);
        elapsed = to;
        if (!alive) return;
        onUpdate?.Invoke();
        if (!alive) return;
        if (completes)
        {
            if (!complete)
            {
                complete = true;
                onStepComplete?.Invoke();
                if (alive) onComplete?.Invoke();
            }
        }
        else
        {
            complete = false;
        }
    }

    /// <summary>Captures start values; runs once, when the tween really starts (after its delay).</summary>
    internal abstract void Startup();

    /// <summary>Shows the state <paramref name="pos"/> seconds into round <paramref name="loop"/>.</summary>
    internal abstract void ApplyAt(int loop, float pos);

    /// <summary>A new round is about to play.</summary>
    internal virtual void BeginRound(int loop) { }

    /// <summary>Puts the start values back without callbacks.</summary>
    internal abstract void RewindValues();

    internal void RewindState()
    {
        if (started && alive)
        {
            if (TargetGone) Die();
            else RewindValues();
        }
        elapsed = 0;
        loopIndex = 0;
        complete = false;
    }

    // ----- control (reached through TweenControlExtensions) -----

    internal void Die()
    {
        if (!alive) return;
        alive = false;
        playing = false;
        onKill?.Invoke();
    }

    internal void KillInternal(bool completeFirst)
    {
        if (!alive) return;
        if (completeFirst) CompleteInternal();
        Die();
    }

    internal void CompleteInternal()
    {
        if (!alive) return;
        if (!complete)
        {
            // an endless tween completes at the end of the round it is in
            if (loops < 0) loops = loopIndex + 1;
            delayDone = true;
            GotoFull(double.MaxValue);
        }
        if (alive && complete)
        {
            playing = false;
            if (autoKill && parent is null) Die();
        }
    }

    internal void PlayInternal()
    {
        if (!alive || playing || complete) return;
        playing = true;
        onPlay?.Invoke();
    }

    internal void PauseInternal()
    {
        if (!alive || !playing) return;
        playing = false;
        onPause?.Invoke();
    }

    internal void RestartInternal(bool includeDelay)
    {
        if (!alive) return;
        RewindState();
        elapsedDelay = 0;
        delayDone = parent is not null || !includeDelay || delay <= 0f;
        bool wasPlaying = playing;
        playing = true;
        if (!wasPlaying) onPlay?.Invoke();
    }

    internal void RewindInternal()
    {
        if (!alive) return;
        RewindState();
        elapsedDelay = 0;
        delayDone = parent is not null || delay <= 0f;
        playing = false;
    }

    internal float EvaluateEase(float t) =>
        customEase is not null ? customEase(t) : EaseFunctions.Evaluate(ease, t, overshoot);

    /// <summary>True if this tween or one nested in it animates <paramref name="t"/> (or carries it as id).</summary>
    internal virtual bool Matches(object t) =>
        ReferenceEquals(target, t) || (id is not null && id.Equals(t));
}
