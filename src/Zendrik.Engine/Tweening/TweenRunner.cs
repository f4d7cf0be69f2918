/*
 * Keeps the list of tweens for the current world and ticks the top-level ones in each pass; a
 * tween with a parent is left to its sequence. Tweens register through Add from their constructor.
 * During a pass new ones wait in Added, and Compact moves them to Active once the loop is over, so
 * the queries and the kill and complete calls look through both lists. Dead tweens stay listed
 * until Compact, which is why the loops test alive.
 */
using System;
using System.Collections.Generic;

namespace Zendrik.Engine.Tweening;

/// <summary>Advances every running tween once per frame, after routines and before LateUpdate.</summary>
internal static class TweenRunner
{
    private static List<Tween> Active => S.Active;
    private static List<Tween> Added => S.Added;
    private static bool _updating { get => S._updating; set => S._updating = value; }

    /// <summary>A new tween joins; one made inside the tween pass starts with the next frame.</summary>
    internal static void Add(Tween t)
    {
        // Runs inside the base constructor of Tween, before the derived constructor has finished,
        // so the tween may only be stored here, not used.
        if (_updating) Added.Add(t);
        else Active.Add(t);
    }

    internal static void Update(float dt, float unscaledDt)
    {
        // A callback that leads back here returns at once; an inner pass would compact the list
        // while the outer loop is indexing it.
        if (_updating) return;
        _updating = true;
        try
        {
            var list = Active;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var t = list[i];
                // The state is tested at each step, since an earlier tween's callback may have
                // killed, paused or adopted this one in the same pass.
                if (!t.alive || !t.playing || t.parent is not null) continue;
                try
                {
                    t.Tick(t.unscaled ? unscaledDt : dt);
                }
                catch (Exception ex)
                {
                    // a faulty callback or setter must not stall every other tween
                    var where = t.engineTarget is { IsDestroyed: false } eo ? eo : null;
                    // The flags are set directly and not through Die, so onKill does not fire for
                    // a tween that threw.
                    t.alive = false;
                    t.playing = false;
                    // When the handler answers false the exception goes on to the caller, ending
                    // the pass; the finally block still clears the flag and compacts.
                    if (!World.HandleException(ex, where, "tween")) throw;
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    /// <summary>Drops killed tweens and tweens now owned by a sequence; appends those made during the pass.</summary>
    private static void Compact()
    {
        var list = Active;
        // Write index: kept tweens slide down in order. For a live, a dead and a live tween w ends
        // at 2, and RemoveRange(2, 1) cuts the tail.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (!t.alive || t.parent is not null) continue;
            list[w++] = t;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
        // Appended without a test; one that was killed or adopted in the meantime is skipped by
        // the loops and dropped by the next Compact.
        if (Added.Count > 0)
        {
            list.AddRange(Added);
            Added.Clear();
        }
    }

    /// <summary>
    /// A playing sequence counts as one, however many tweens it holds; a tween still in its delay
    /// counts too.
    /// </summary>
    internal static int CountPlaying()
    {
        int n = 0;
        foreach (var t in Active) if (t.alive && t.playing && t.parent is null && !t.TargetGone) n++;
        foreach (var t in Added) if (t.alive && t.playing && t.parent is null && !t.TargetGone) n++;
        return n;
    }

    /// <summary>
    /// Paused tweens count here, as do completed ones that were kept alive.
    /// </summary>
    internal static int CountActive()
    {
        int n = 0;
        foreach (var t in Active) if (t.alive && t.parent is null && !t.TargetGone) n++;
        foreach (var t in Added) if (t.alive && t.parent is null && !t.TargetGone) n++;
        return n;
    }

    internal static int Kill(object target, bool complete)
    {
        int n = KillIn(Active, target, complete);
        n += KillIn(Added, target, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        // callbacks of a completing tween may add tweens; new ones are not touched
        int count = list.Count;
        // The first bound leaves out tweens appended by callbacks, the second guards against the
        // list getting shorter.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.alive || t.parent is not null) continue;
            // A match kills the whole tween and counts one; otherwise a sequence looks for the
            // target among its nested tweens and adds their number.
            if (t.Matches(target)) { t.KillInternal(complete); n++; }
            else if (t is Sequence s) n += s.KillNested(target, complete);
        }
        return n;
    }

    /// <summary>
    /// Unlike Kill, this does not go on to search inside a sequence that does not match.
    /// </summary>
    internal static int Complete(object target)
    {
        return CompleteIn(Active, target) + CompleteIn(Added, target);
    }

    private static int CompleteIn(List<Tween> list, object target)
    {
        int n = 0;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            // Counts matching live tweens, including those already complete, for which
            // CompleteInternal fires no completion callbacks again.
            if (t.alive && t.parent is null && t.Matches(target)) { t.CompleteInternal(); n++; }
        }
        return n;
    }

    internal static int KillAll(bool complete)
    {
        int n = 0;
        int count = Active.Count;
        for (int i = 0; i < count && i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.alive && t.parent is null) { t.KillInternal(complete); n++; }
        }
        // Read only after the first loop, so during a pass this includes tweens made by the
        // callbacks of that loop.
        count = Added.Count;
        for (int i = 0; i < count && i < Added.Count; i++)
        {
            var t = Added[i];
            if (t.alive && t.parent is null) { t.KillInternal(complete); n++; }
        }
        return n;
    }

    internal static bool IsTweening(object target, bool onlyPlaying)
    {
        return Has(Active, target, onlyPlaying) || Has(Added, target, onlyPlaying);
    }

    private static bool Has(List<Tween> list, object target, bool onlyPlaying)
    {
        foreach (var t in list)
        {
            if (!t.alive || t.parent is not null || t.TargetGone) continue;
            // Comes before the nested search, so a paused sequence hides its nested tweens when
            // onlyPlaying is set.
            if (onlyPlaying && !t.playing) continue;
            if (t.Matches(target)) return true;
            if (t is Sequence s && s.HasNested(target)) return true;
        }
        return false;
    }

    internal static void Reset()
    {
        // a fresh world: drop everything without callbacks
        foreach (var t in Active) { t.alive = false; t.playing = false; }
        foreach (var t in Added) { t.alive = false; t.playing = false; }
        Active.Clear();
        Added.Clear();
        _updating = false;
        // The default ease is a changeable setting, so it is put back along with the lists.
        Tweens.DefaultEase = Ease.OutQuad;
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    /// <summary>
    /// Looked up at each access, so the members follow the slot's current value.
    /// </summary>
    private static State S => Slot.Value;

    private sealed class State
    {
        /// <summary>
        /// The capacities are only starting sizes; both lists grow when needed.
        /// </summary>
        public readonly List<Tween> Active = new(256);
        public readonly List<Tween> Added = new(64);
        public bool _updating;
    }
}
