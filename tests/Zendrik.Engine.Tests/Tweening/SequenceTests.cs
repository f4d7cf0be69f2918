/*
 * Exercises Tweens.Sequence by building timelines, moving the simulated clock with World.Advance
 * or World.Frame, and then checking when things happened or what value was reached. Timing tests
 * build steps with Named, whose start and end callbacks go through Log into _log with the current
 * Time.time, and AssertAt then looks the entries up. Other tests tween captured locals or a
 * transform and compare values at chosen moments. Sequences are filled before the first frame,
 * because a started one refuses further steps.
 */
using System;
using System.Collections.Generic;
using Xunit;
using Zendrik.Engine.Tweening;

namespace Zendrik.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// One frame at 60 per second; also the lateness AssertAt accepts, since events can only fire
    /// on a frame.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly List<(string what, float at)> _log = new();

    /// <summary>
    /// xUnit builds a new instance per test, so this runs before each one and _log starts empty.
    /// </summary>
    public SequenceTests() => World.Reset();

    private void Log(string what) => _log.Add((what, Time.time));

    /// <summary>
    /// The tween drives its own captured local, so several named steps can overlap without writing
    /// to the same value; only their callbacks matter.
    /// </summary>
    private Tweener Named(string name, float duration)
    {
        float v = 0f;
        return Tweens.To(() => v, x => v = x, 1f, duration)
            .OnStart(() => Log(name + " start"))
            .OnComplete(() => Log(name + " end"));
    }

    /// <summary>
    /// Accepts an event from its due time up to one frame later: for 0.25 the window is 0.2499 to
    /// about 0.2668. It looks at the first matching entry only, so repeats need a separate count.
    /// </summary>
    private void AssertAt(string what, float expected)
    {
        // Find returns a default tuple when nothing matches, which leaves what null; the next
        // check relies on that.
        var hit = _log.Find(e => e.what == what);
        Assert.True(hit.what is not null, $"'{what}' never happened; log: {string.Join(", ", _log)}");
        Assert.InRange(hit.at, expected - 1e-4f, expected + Dt + 1e-4f);
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_happen_at_their_times()
    {
        // A fills 0 to 1 and B joins it at 0. The interval moves the end to 1.5, where the
        // callback sits and C begins, running to 2.5. The inserts at 0.25 and 2 lie inside that
        // span, so they don't lengthen it.
        var seq = Tweens.Sequence()
            .Append(Named("A", 1f))
            .Join(Named("B", 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => Log("callback"))
            .Append(Named("C", 1f))
            .Insert(0.25f, Named("D", 0.25f))
            .InsertCallback(2f, () => Log("at 2"))
            .OnComplete(() => Log("seq end"));
        Assert.Equal(2.5f, seq.Duration(), 4);
        World.Advance(3f);
        AssertAt("A start", 0f);
        AssertAt("B start", 0f);
        AssertAt("D start", 0.25f);
        AssertAt("B end", 0.5f);
        AssertAt("D end", 0.5f);
        AssertAt("A end", 1f);
        AssertAt("callback", 1.5f);
        AssertAt("C start", 1.5f);
        AssertAt("at 2", 2f);
        AssertAt("C end", 2.5f);
        AssertAt("seq end", 2.5f);
        // AssertAt would miss a second firing, so the callbacks that must run once are counted
        // here.
        Assert.Single(_log, e => e.what == "callback");
        Assert.Single(_log, e => e.what == "seq end");
        // the callback runs before the tween appended after it starts
        Assert.True(_log.FindIndex(e => e.what == "callback") < _log.FindIndex(e => e.what == "C start"));
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Prepend_and_prepend_interval_push_the_rest_later()
    {
        // Each prepend shifts what is already there: A moves from 0 to 0.25 for the interval, then
        // to 0.75 for P, making 0.75 + 0.5 = 1.25 in total.
        var seq = Tweens.Sequence()
            .Append(Named("A", 0.5f))
            .PrependInterval(0.25f)
            .Prepend(Named("P", 0.5f));
        Assert.Equal(1.25f, seq.Duration(), 4);
        World.Advance(1.5f);
        AssertAt("P start", 0f);
        AssertAt("A start", 0.75f);
        AssertAt("A end", 1.25f);
    }

    /// <summary>
    /// The delay counts as part of the timeline: 0.3 + 0.2 = 0.5. B joins A at its delayed start of
    /// 0.3, not at the 0 where A was appended.
    /// </summary>
    [Fact]
    public void A_nested_tween_delay_shifts_its_place_and_a_join_follows_it()
    {
        var seq = Tweens.Sequence()
            .Append(Named("A", 0.2f).SetDelay(0.3f))
            .Join(Named("B", 0.1f));
        Assert.Equal(0.5f, seq.Duration(), 4);
        World.Advance(0.6f);
        AssertAt("A start", 0.3f);
        AssertAt("B start", 0.3f);
    }

    [Fact]
    public void Each_step_starts_from_where_the_previous_one_left_the_value()
    {
        // the entry bob: out to -2 then back in to 0
        var go = new GameObject("cube");
        var tr = go.transform;
        int done = 0;
        // The second move must read its start value when its turn comes. Had it read 0 while the
        // sequence was being built, it would go from 0 to 0 and the half-way check of -1 would
        // fail.
        Tweens.Sequence()
            .Append(tr.DOLocalMoveZ(-2f, 0.2f).SetEase(Ease.OutExpo))
            .Append(tr.DOLocalMoveZ(0f, 0.3f).SetEase(Ease.Linear))
            .SetDelay(0.1f)
            .OnComplete(() => done++);
        // Still inside the sequence's own 0.1 s delay, so nothing may have moved.
        World.Advance(0.05f);
        Assert.Equal(0f, tr.localPosition.Z);
        World.Advance(0.25f);   // 0.2 s into the sequence
        Assert.Equal(-2f, tr.localPosition.Z, 2);
        World.Advance(0.15f);   // half way back
        Assert.Equal(-1f, tr.localPosition.Z, 2);
        World.Advance(0.2f);
        Assert.Equal(0f, tr.localPosition.Z, 4);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// One round lasts 2 s and two rounds 4 s. At 2.5 s the restarting x is 0.5 s into its second
    /// round, so 0.5, while the yoyo y is 0.5 s back from the end, so 1.5. At 3.5 s the two have
    /// swapped.
    /// </summary>
    [Fact]
    public void Restart_loops_rewind_every_step_and_yoyo_plays_the_timeline_backwards()
    {
        float x = 0f, y = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => x, v => x = v, 2f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        Tweens.Sequence()
            .Append(Tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => y, v => y = v, 2f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        World.Advance(2.5f);
        Assert.Equal(0.5f, x, 2);
        Assert.Equal(1.5f, y, 2);
        World.Advance(1f);
        Assert.Equal(1.5f, x, 2);
        Assert.Equal(0.5f, y, 2);
        // Past the end at 4 s: restart rests on the last end value, yoyo on the value it began
        // with.
        World.Advance(0.6f);
        Assert.Equal(2f, x, 4);
        Assert.Equal(0f, y, 4);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Nested_sequences_and_an_endless_looping_sequence()
    {
        int inner = 0, ticks = 0;
        // The inner sequence takes one 0.5 s place in the outer one, starting at 0.25, so its end
        // and the outer callback both fall at 0.75.
        var innerSeq = Tweens.Sequence().Append(Named("I", 0.5f)).AppendCallback(() => inner++);
        var outer = Tweens.Sequence().AppendInterval(0.25f).Append(innerSeq).AppendCallback(() => Log("outer cb"));
        var endless = Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => ticks++).SetLoops(-1);
        World.Advance(1f);
        AssertAt("I start", 0.25f);
        AssertAt("I end", 0.75f);
        AssertAt("outer cb", 0.75f);
        Assert.Equal(1, inner);
        Assert.False(outer.IsActive());
        World.Advance(1.1f);
        // 2.1 s have passed in rounds of 0.5 s, so the callback ran at 0.5, 1, 1.5 and 2.
        Assert.Equal(4, ticks);
        Assert.True(endless.IsPlaying());
        endless.Kill();
        Assert.Equal(0, Tweens.TotalActive);
    }

    /// <summary>
    /// Such a timeline has zero length, so the first frame both reaches its end and runs the
    /// callbacks; the later advance shows they don't run again.
    /// </summary>
    [Fact]
    public void A_sequence_of_callbacks_only_runs_them_on_its_first_frame()
    {
        int a = 0, b = 0;
        Tweens.Sequence().AppendCallback(() => a++).AppendCallback(() => b++);
        World.Frame(Dt);
        Assert.Equal(1, a);
        Assert.Equal(1, b);
        World.Advance(0.5f);
        Assert.Equal(1, a);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_finishes_every_step()
    {
        float x = 0f;
        int cb = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 1f))
            .AppendCallback(() => cb++)
            .Append(Tweens.To(() => x, v => x = v, 5f, 1f));
        World.Advance(0.1f);
        // Only 0.1 s has passed, so this has to finish the first step, run the callback between
        // and finish the second, leaving x at 5.
        seq.Kill(complete: true);
        Assert.Equal(5f, x);
        Assert.Equal(1, cb);
    }

    [Fact]
    public void Misuse_is_refused()
    {
        var seq = Tweens.Sequence().Append(Tweens.To(() => 0f, v => { }, 1f, 1f));
        var started = Tweens.To(() => 0f, v => { }, 1f, 1f);
        // This frame starts both seq and the loose tween, which is what makes the next two appends
        // illegal.
        World.Frame(Dt);
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.To(() => 0f, v => { }, 1f, 1f)));
        var fresh = Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => fresh.Append(started));
        Assert.Throws<ArgumentException>(() => fresh.Append(fresh));
        var child = Tweens.To(() => 0f, v => { }, 1f, 1f);
        // Once nested, child belongs to fresh: it can't enter another sequence, and its delay is
        // fixed because the timeline has been laid out around it.
        fresh.Append(child);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(child));
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => fresh.Insert(-1f, Tweens.To(() => 0f, v => { }, 1f, 1f)));
    }

    [Fact]
    public void A_looping_sequence_does_not_rewind_a_destroyed_object()
    {
        var go = new GameObject("frame");
        var tr = go.transform;
        float x = 0f;
        int updates = 0;
        var seq = Tweens.Sequence()
            .Append(tr.DOScale(1.1f, 0.1f).OnUpdate(() => updates++))
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.4f))
            .SetLoops(-1);
        // One round is 0.5 s and the scale step is over after 0.1 s, so the object is destroyed
        // while the other step plays.
        World.Advance(0.2f);
        EngineObject.Destroy(go);
        World.Frame(Dt);
        int before = updates;
        var scale = tr.localScale;
        // Crosses the round ends at 0.5 s and 1 s, where a rewind would put the scale back to its
        // start value.
        World.Advance(1f);
        Assert.Equal(before, updates);
        Assert.Equal(scale, tr.localScale);     // not even rewound
        Assert.Equal(0, World.ExceptionCount);
        Assert.True(seq.IsPlaying());
        seq.Kill();
    }
}
