/*
 * Covers the life of a single tween: start, delay, loops, completion, killing, pausing, callbacks,
 * time scaling and refused arguments. Most tests animate the _value field through ValueTo and move
 * the simulated clock either by an exact number of frames or by seconds, then check the value, the
 * callback counts and the totals kept by Tweens. Those totals are static, so the constructor
 * resets the world before each test. Tests with game objects also check that a tween ends when its
 * target is killed or destroyed.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;
using Zendrik.Engine.Tweening;

namespace Zendrik.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// At this step 60 frames make one second, so 30 frames are half of a one-second tween.
    /// </summary>
    private const float Dt = 1f / 60f;
    private float _value;

    public TweenTests() => World.Reset();

    /// <summary>
    /// Steps an exact number of frames, for tests where the frame an event falls on matters.
    /// </summary>
    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Dt);
    }

    /// <summary>
    /// The getter is a closure over the field, so the tween reads whatever _value holds when it
    /// starts, not what it held when it was made.
    /// </summary>
    private Tweener ValueTo(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    [Fact]
    public void A_tween_runs_from_the_first_frame_after_it_is_made_and_completes_once()
    {
        int completes = 0, kills = 0, starts = 0;
        var t = ValueTo(10f, 1f).SetEase(Ease.Linear).OnStart(() => starts++).OnComplete(() => completes++).OnKill(() => kills++);
        Assert.Equal(0f, _value);
        // Counted as playing as soon as it is made, although the value hasn't moved yet.
        Assert.Equal(1, Tweens.TotalPlaying);
        Frames(30);
        Assert.Equal(5f, _value, 3);
        Assert.Equal(1, starts);
        Frames(30);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completes);
        Frames(30);
        Assert.Equal(1, completes);
        // Completion also kills the tween by default, so OnKill fires once with it. Afterwards the
        // tween is inactive but still reports that it is complete.
        Assert.Equal(1, kills);
        Assert.False(t.IsActive());
        Assert.True(t.IsComplete());
        Assert.Equal(0, Tweens.TotalPlaying);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        ValueTo(1f, 1f);
        Frames(30);
        // Out-quad at half time is 1 - 0.5 * 0.5 = 0.75, where linear would give 0.5.
        Assert.Equal(0.75f, _value, 3);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(15);
        Assert.Equal(0f, _value);
        _value = 5f;            // changed during the delay
        Frames(15);             // delay over
        Assert.Equal(5f, _value, 3);
        Frames(30);             // half way
        // Half way from 5 to 10. A start value of 0, read when the tween was made, would give 5
        // here.
        Assert.Equal(7.5f, _value, 2);
        Frames(30);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void Relative_end_values_are_added_to_the_start()
    {
        _value = 3f;
        ValueTo(2f, 0.5f).SetRelative();
        World.Advance(0.6f);
        Assert.Equal(5f, _value);
    }

    /// <summary>
    /// Each row gives the loop type, a moment in the second round, the value there and the final
    /// value. Restart at 1.5 s is half way again, 0.5. Yoyo at 1.25 s is a quarter of the way back,
    /// 0.75, and ends at 0. Incremental builds on the first round, 1 + 0.5 = 1.5, and ends at 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.5f, 1.5f, 2f)]
    public void Loops_of_each_kind(LoopType type, float at, float expectedAt, float expectedEnd)
    {
        int steps = 0, completes = 0;
        ValueTo(1f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        World.Advance(at);
        Assert.Equal(expectedAt, _value, 2);
        // OnStepComplete fires per round, OnComplete only after the last one, so by now there is
        // one step and no completion is due.
        Assert.Equal(1, steps);
        World.Advance(1f);
        Assert.Equal(expectedEnd, _value, 4);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.TotalPlaying);
    }

    [Fact]
    public void Endless_yoyo_keeps_going_back_and_forth()
    {
        int completes = 0;
        var t = ValueTo(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        // Ten rounds are done and the eleventh runs forward, so 0.25. One second later the twelfth
        // runs backward and 0.25 s of it gives 0.75.
        World.Advance(10.25f);
        Assert.Equal(0.25f, _value, 2);
        World.Advance(1f);
        Assert.Equal(0.75f, _value, 2);
        Assert.True(t.IsPlaying());
        Assert.Equal(0, completes);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        // completing an endless tween ends the round it is in
        t.Complete();
        // The twelfth round heads for 0, so that is where completing lands, not on the end value
        // of 1.
        Assert.Equal(0f, _value, 4);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_and_skips_OnComplete()
    {
        int completes = 0, kills = 0;
        var t = ValueTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        Frames(30);
        t.Kill();
        float at = _value;
        Frames(60);
        Assert.Equal(at, _value);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
        // A second kill must do nothing, so OnKill isn't repeated.
        t.Kill();
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_fires_OnComplete_once()
    {
        int completes = 0;
        var t = ValueTo(10f, 1f).SetDelay(0.5f).OnComplete(() => completes++);
        // Only 5 of the 30 delay frames have passed, so completing has to work on a tween that
        // hasn't started yet.
        Frames(5);
        t.Kill(complete: true);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completes);
        Frames(60);
        Assert.Equal(1, completes);
        // An instance call on null would throw, so Kill and IsActive have to be extension methods
        // that accept null.
        Tween? none = null;
        none.Kill();            // a null tween is fine, as game code expects
        Assert.False(none.IsActive());
    }

    [Fact]
    public void Kill_by_target_or_id_reaches_nested_tweens()
    {
        var go = new GameObject("cube");
        var other = new GameObject("other");
        var seq = Tweens.Sequence()
            .Append(go.transform.DOLocalMoveX(5f, 1f))
            .Join(other.transform.DOLocalMoveX(5f, 1f));
        var solo = go.transform.DOScale(2f, 1f);
        ValueTo(1f, 1f).SetId("bar");
        Assert.True(Tweens.IsTweening(go.transform));
        // The count includes nested tweens: the first step of seq and solo. The sequence stays
        // active because the joined step on the other object remains.
        Assert.Equal(2, Tweens.Kill(go.transform));
        Assert.False(solo.IsActive());
        Assert.True(seq.IsActive());
        Assert.False(Tweens.IsTweening(go.transform));
        Assert.True(Tweens.IsTweening(other.transform));
        Assert.Equal(1, Tweens.Kill("bar"));
        other.transform.DOScale(2f, 0.5f);
        Assert.Equal(2, other.transform.DOKill(complete: true));  // its own tween and the nested one, both finished
        Assert.Equal(5f, other.transform.localPosition.X, 4);
        Assert.Equal(new Vector3(2f), other.transform.localScale);
        // Runs past the sequence's full second: the killed step must not move its object, and the
        // step finished early must keep its value.
        World.Advance(1.1f);
        Assert.Equal(0f, go.transform.localPosition.X);
        Assert.Equal(5f, other.transform.localPosition.X, 4);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void Kill_all_and_complete_by_target()
    {
        int completes = 0;
        var go = new GameObject("cube");
        go.transform.DOScale(3f, 1f).OnComplete(() => completes++);
        ValueTo(1f, 1f);
        Frames(3);
        // Only the scale tween belongs to this target. It is completed and then killed
        // automatically, so KillAll below finds just the value tween.
        Assert.Equal(1, go.transform.DOComplete());
        Assert.Equal(new Vector3(3f), go.transform.localScale);
        Assert.Equal(1, completes);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_stop_quietly()
    {
        int completes = 0;
        var go = new GameObject("cube");
        var tr = go.transform;
        tr.DOLocalMove(new Vector3(1, 2, 3), 1f).OnComplete(() => completes++);
        tr.DOScale(2f, 1f).SetDelay(2f);
        // Only the first step depends on the object; the second drives _value and must still play
        // at its place.
        var seq = Tweens.Sequence().Append(tr.DOLocalMoveZ(-2f, 0.5f)).Append(Tweens.To(() => _value, v => _value = v, 1f, 0.5f));
        Frames(10);
        EngineObject.Destroy(go);
        Frames(1);              // destroyed at the end of this frame
        // The reference itself still exists, but the engine's equality treats a destroyed object
        // as null, hence the null-forgiving operator in the next check.
        Assert.True(tr == null);
        Assert.False(Tweens.IsTweening(tr!));
        // Brings the total to 131 frames, over 2 s, so the delayed scale tween also passes its
        // start time with the object gone.
        Frames(120);
        Assert.Equal(0, World.ExceptionCount);
        Assert.Equal(0, completes);
        Assert.False(Tweens.IsTweening(tr!));
        // the sequence carried on with its other tween
        Assert.Equal(1f, _value);
        Assert.False(seq.IsActive());
        Assert.Equal(0, Tweens.TotalPlaying);
    }

    [Fact]
    public void A_tween_on_an_object_destroyed_at_once_never_touches_it()
    {
        var go = new GameObject("cube");
        var tr = go.transform;
        int updates = 0;
        tr.DOShakeScale(0.5f, 0.02f, 10, 30f).OnUpdate(() => updates++);
        // Destroyed before the first frame, so the shake must be dropped without a single update.
        EngineObject.DestroyImmediate(go);
        Frames(40);
        Assert.Equal(0, updates);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Game_time_and_unscaled_time()
    {
        float unscaledValue = 0f;
        ValueTo(1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time, so it ignores the time scale set
        // below.
        Tweens.To(() => unscaledValue, v => unscaledValue = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0.5f;
        // One real second is half a second of game time at this scale, so the first tween is half
        // done and the unscaled one finished.
        Frames(60);
        Assert.Equal(0.5f, _value, 3);
        Assert.Equal(1f, unscaledValue);
        Time.timeScale = 0f;
        Frames(60);
        Assert.Equal(0.5f, _value, 3);
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        // Auto-kill is off because a killed tween could not be restarted after it has completed.
        var t = ValueTo(1f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        Frames(30);
        t.Pause();
        Assert.False(t.IsPlaying());
        Assert.Equal(0, Tweens.TotalPlaying);
        Frames(30);
        Assert.Equal(0.5f, _value, 3);
        t.Play();
        Frames(30);
        Assert.Equal(1f, _value);
        Assert.True(t.IsActive());          // kept: auto-kill off
        Assert.Equal(1f, t.Elapsed());
        t.Restart();
        // Restart puts the start value back at once, without waiting for a frame.
        Assert.Equal(0f, _value);
        Frames(15);
        Assert.Equal(0.25f, _value, 3);
    }

    /// <summary>
    /// The second tween is created while the frame that ends the first is being processed. It must
    /// not be advanced in that same frame, so its value is still 0; 15 frames later it is half way
    /// through its 0.5 s.
    /// </summary>
    [Fact]
    public void A_tween_made_in_a_callback_runs_from_the_next_frame()
    {
        float second = 0f;
        ValueTo(1f, 0.5f).OnComplete(() => Tweens.To(() => second, v => second = v, 1f, 0.5f).SetEase(Ease.Linear));
        World.Advance(0.5f);
        Assert.Equal(0f, second);
        Assert.Equal(1, Tweens.TotalPlaying);
        Frames(15);
        Assert.Equal(0.5f, second, 3);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_does_not_stop_the_others()
    {
        // Makes the thrown exception be counted instead of failing the test.
        World.RethrowExceptions = false;
        ValueTo(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        float other = 0f;
        Tweens.To(() => other, v => other = v, 1f, 0.5f);
        World.Advance(0.6f);
        Assert.Equal(1, World.ExceptionCount);
        Assert.Equal(1f, other);
        // The tween whose callback threw must be removed as well, not left active.
        Assert.Equal(0, Tweens.TotalActive);
    }

    /// <summary>
    /// Assert.Throws wants the exact exception type, so a derived one fails too. Zero loops is
    /// refused, whereas -1 elsewhere means endless.
    /// </summary>
    [Fact]
    public void Bad_arguments_are_refused_with_a_clear_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f, 1f).SetDelay(float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, v => { }, 1f, 1f));
        Assert.Throws<ArgumentException>(() => Tweens.ToText(() => "", s => { }, "x", 1f, scrambleMode: ScrambleMode.Custom));
    }

    [Fact]
    public void Zero_duration_tweens_jump_to_the_end_on_the_first_frame()
    {
        int completes = 0;
        // Endless rounds of zero length would never get anywhere in time, so the tween must
        // complete once and end, despite the -1.
        ValueTo(4f, 0f).SetLoops(-1).OnComplete(() => completes++);
        Frames(1);
        Assert.Equal(4f, _value);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Colour_vector_and_alpha_tweens_interpolate_every_channel()
    {
        var c = new Color(1, 0, 0, 1);
        var v2 = Vector2.Zero;
        Tweens.To(() => c, x => c = x, new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v2, x => v2 = x, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        var faded = Color.white;
        // ToAlpha may change the alpha only; red is checked to be still 1 at half time.
        Tweens.ToAlpha(() => faded, x => faded = x, 0f, 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(0.5f, c.r, 3);
        Assert.Equal(0.5f, c.b, 3);
        Assert.Equal(0.5f, c.a, 3);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(1f, faded.r);
        Assert.Equal(0.5f, faded.a, 3);
    }

    [Fact]
    public void Custom_ease_curve()
    {
        // A function can stand in for an Ease member; it gets the time fraction, so half time
        // gives 0.5 cubed, 0.125.
        ValueTo(1f, 1f).SetEase(t => t * t * t);
        Frames(30);
        Assert.Equal(0.125f, _value, 3);
    }
}
