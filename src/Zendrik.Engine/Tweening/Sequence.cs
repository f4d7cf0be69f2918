/*
 * Plays child tweens and callbacks along one timeline. The building methods place items and keep
 * the total length and the last insert position up to date; they throw once the sequence has
 * started. Startup sorts the items by start time, and ApplyAt then turns a position within a round
 * into a timeline position and lets MoveTimeline bring each child there and run the callbacks
 * passed. BeginRound and RewindValues put the children back. Sequences can be nested, so killing
 * and searching by target recurse.
 */
using System;
using System.Collections.Generic;

namespace Zendrik.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks placed on one timeline. A tween added to a sequence is driven by it
/// (its own delay shifts its place; its auto-kill and time mode are the sequence's). Items can only be
/// added before the sequence starts. The sequence's own ease (Linear unless set) maps its timeline.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback, with the other left null; a callback's full length stays
    /// 0.
    /// </summary>
    private sealed class Item
    {
        public float at;
        public double full;
        public int order;
        public Tween? tween;
        public Action? callback;
    }

    /// <summary>
    /// List.Sort is not stable, so the insertion order breaks ties and items at the same time run
    /// in the order they were added.
    /// </summary>
    private static readonly Comparison<Item> ByStart = (a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order);

    private readonly List<Item> _items = new();
    private float _duration;
    /// <summary>
    /// Start of the item added last, which is where Join places its tween.
    /// </summary>
    private float _lastInsert;
    private float _timeline;
    /// <summary>
    /// True until the first move of a round, so that a callback exactly at the position the round
    /// starts from is not skipped.
    /// </summary>
    private bool _atRoundStart = true;

    internal Sequence() : base(Ease.Linear) { }

    internal override float RoundDuration => _duration;

    // ----- building -----

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        float at = _duration;
        AddTween(at, tween);
        return this;
    }

    /// <summary>Adds a tween at the start of the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween)
    {
        AddTween(_lastInsert, tween);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        CheckTime(atPosition, nameof(atPosition));
        AddTween(atPosition, tween);
        return this;
    }

    /// <summary>Adds a tween at the start, moving everything already placed later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        // Checked before Shift, so a rejected tween leaves the timeline unchanged.
        ValidateChild(tween);
        // Counts an endless tween as one round, matching what AddTween makes of it. A delay of 0.5
        // and 2 seconds of play move the other items by 2.5.
        float len = tween.delay + (float)(tween.RoundDuration * (tween.loops < 0 ? 1 : tween.LoopCount));
        Shift(len);
        AddTween(0f, tween);
        // AddTween left this at the tween's delay; resetting it makes a following Join start at
        // zero.
        _lastInsert = 0f;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        CheckTime(interval, nameof(interval));
        CheckNotStarted();
        // A Join after an interval starts together with the interval, not after it.
        _lastInsert = _duration;
        _duration += interval;
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        CheckTime(interval, nameof(interval));
        CheckNotStarted();
        Shift(interval);
        _lastInsert = 0f;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>Runs <paramref name="callback"/> at the start of the timeline.</summary>
    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline passes <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atPosition, nameof(atPosition));
        CheckNotStarted();
        _items.Add(new Item { at = atPosition, callback = callback, order = _items.Count });
        _lastInsert = atPosition;
        if (atPosition > _duration) _duration = atPosition;
        return this;
    }

    /// <summary>
    /// Takes ownership of the tween. Its delay moves into its place on the timeline and is marked
    /// as done, so it is not waited for twice: added at 3 with a delay of 0.5 and a length of 2, it
    /// starts at 3.5 and the sequence lasts at least 5.5.
    /// </summary>
    private void AddTween(float at, Tween tween)
    {
        ValidateChild(tween);
        at += tween.delay;
        tween.delay = 0f;
        tween.elapsedDelay = 0f;
        tween.delayDone = true;
        // an endless tween inside a timeline plays one round
        if (tween.loops < 0) tween.loops = 1;
        tween.autoKill = false;
        tween.parent = this;
        // Read after the loop count is settled, so that an endless tween has a finite length here.
        double full = tween.FullDuration;
        _items.Add(new Item { at = at, full = full, tween = tween, order = _items.Count });
        _lastInsert = at;
        if (at + full > _duration) _duration = (float)(at + full);
    }

    private void ValidateChild(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckNotStarted();
        if (!alive) throw new InvalidOperationException("This sequence was killed; build a new one.");
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        // Walking up the parents prevents a cycle, in which the recursive searches would not end.
        for (var p = parent; p is not null; p = p.parent)
            if (ReferenceEquals(p, tween)) throw new ArgumentException("A sequence cannot contain one of its parents.", nameof(tween));
        if (tween.parent is not null) throw new InvalidOperationException("That tween already belongs to a sequence.");
        if (!tween.alive) throw new InvalidOperationException("That tween was killed; only live, unstarted tweens can be added to a sequence.");
        if (tween.started) throw new InvalidOperationException("That tween has already started; add tweens to a sequence in the frame they are made.");
    }

    private void CheckNotStarted()
    {
        if (started) throw new InvalidOperationException("This sequence has already started; add its items before it runs.");
    }

    private static void CheckTime(float t, string name)
    {
        if (float.IsNaN(t) || t < 0f) throw new ArgumentOutOfRangeException(name, t, "Times in a sequence must be zero or more seconds.");
    }

    private void Shift(float by)
    {
        CheckNotStarted();
        foreach (var it in _items) it.at += by;
        _duration += by;
    }

    // ----- playing -----

    internal override void Startup()
    {
        // MoveTimeline relies on this order to run items by time; it holds because items cannot be
        // added after the start.
        _items.Sort(ByStart);
        _timeline = 0f;
        _atRoundStart = true;
    }

    internal override void BeginRound(int loop)
    {
        // A yoyo round continues from where the last one ended, so children are not rewound and a
        // callback at the turning point does not run twice.
        if (loopType == LoopType.Yoyo) return;
        RewindChildren();
        _timeline = 0f;
        _atRoundStart = true;
    }

    internal override void ApplyAt(int loop, float pos)
    {
        float dur = _duration;
        float p = pos;
        // The clamp holds the timeline within its length when an ease overshoots, and the test on
        // dur avoids dividing by zero.
        if (dur > 0f && (customEase is not null || ease != Ease.Linear))
            p = Math.Clamp(dur * EvaluateEase(pos / dur), 0f, dur);
        // Odd yoyo rounds run backwards: with a length of 4, position 1 becomes 3.
        float to = loopType == LoopType.Yoyo && (loop & 1) == 1 ? dur - p : p;
        MoveTimeline(_timeline, to);
        _timeline = to;
    }

    internal override void RewindValues()
    {
        RewindChildren();
        _timeline = 0f;
        _atRoundStart = true;
    }

    private void RewindChildren()
    {
        // Goes from last to first, so when two children animate the same value, the earlier one's
        // starting value is restored last and stays.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i].tween;
            if (c is not null && c.alive && c.started) c.RewindState();
        }
    }

    /// <summary>
    /// Going forward, callbacks after from and up to to are run; going back, those before from and
    /// down to to. A move from 1 to 2 runs a callback at 2, and the next move from 2 does not
    /// repeat it.
    /// </summary>
    private void MoveTimeline(float from, float to)
    {
        bool atStart = _atRoundStart;
        _atRoundStart = false;
        var items = _items;
        if (to >= from)
        {
            // Tests alive at every step because a callback may kill this sequence.
            for (int i = 0; i < items.Count && alive; i++)
            {
                var it = items[i];
                if (it.callback is not null)
                {
                    if ((it.at > from || (atStart && it.at >= from)) && it.at <= to) it.callback();
                    continue;
                }
                var c = it.tween!;
                if (!c.alive || to < it.at) continue;
                // A large step lands on the child's end: placed at 1 with a length of 2, a move to
                // 5 gives 2, not 4.
                double local = Math.Min(to - it.at, it.full);
                // Skips children already in place. One that has not started passes through even at
                // local 0, so zero-length tweens are played too.
                if (c.started && (c.complete ? local >= it.full : local == c.elapsed)) continue;
                c.GotoFull(local);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0 && alive; i--)
            {
                var it = items[i];
                if (it.callback is not null)
                {
                    if (it.at < from && it.at >= to) it.callback();
                    continue;
                }
                var c = it.tween!;
                // If the move begins at or before the child's start, or the child has not started,
                // there is nothing to undo.
                if (!c.alive || from <= it.at || !c.started) continue;
                // Moving to before the child's start gives 0, which puts it back on its starting
                // value.
                double local = Math.Clamp(to - it.at, 0.0, it.full);
                if (local == c.elapsed) continue;
                c.GotoFull(local);
            }
        }
    }

    /// <summary>Kills the nested tweens that animate <paramref name="t"/>; returns how many.</summary>
    internal int KillNested(object t, bool completeFirst)
    {
        int n = 0;
        foreach (var it in _items)
        {
            var c = it.tween;
            if (c is null || !c.alive) continue;
            // A matching sequence counts as one and its own children are not visited; only
            // sequences that do not match are searched.
            if (c.Matches(t))
            {
                if (completeFirst) c.CompleteInternal();
                c.Die();
                n++;
            }
            else if (c is Sequence s) n += s.KillNested(t, completeFirst);
        }
        return n;
    }

    /// <summary>True if a live nested tween animates <paramref name="t"/>.</summary>
    internal bool HasNested(object t)
    {
        foreach (var it in _items)
        {
            var c = it.tween;
            if (c is null || !c.alive || c.TargetGone) continue;
            if (c.Matches(t)) return true;
            if (c is Sequence s && s.HasNested(t)) return true;
        }
        return false;
    }
}
