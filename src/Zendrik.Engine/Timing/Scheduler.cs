/*
 * Keeps two lists, named calls and coroutines, and runs what is due when RunInvokes or RunRoutines
 * is called. AddInvoke finds a method by name and queues an entry, while StartRoutine runs a
 * coroutine at once up to its first wait. Advance records that wait on the coroutine, and Waiting
 * tests it on later passes. Both passes walk a copy of their list, because the code they call can
 * add, cancel or stop entries; a flag on the entry makes the pass skip what was cancelled or
 * stopped meanwhile.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Zendrik.Engine;

/// <summary>Named delayed calls and routines, both on game time.</summary>
internal static class Scheduler
{
    private sealed class InvokeEntry
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action call = null!;
        public float due;
        public float repeat;
        /// <summary>
        /// Rises with each AddInvoke and breaks ties between equal due times, since List.Sort does
        /// not keep the order of equal items.
        /// </summary>
        public long order;
        public bool cancelled;
    }

    private static List<InvokeEntry> Invokes => S.Invokes;
    private static List<InvokeEntry> DueNow => S.DueNow;
    private static List<Coroutine> Routines => S.Routines;
    private static List<Coroutine> RoutinesSnapshot => S.RoutinesSnapshot;
    private static Dictionary<(Type, string), MethodInfo> MethodCache => S.MethodCache;
    private static long _order { get => S._order; set => S._order = value; }
    internal static int fixedStepCount { get => S.fixedStepCount; set => S.fixedStepCount = value; }

    /// <summary>
    /// MethodCache is kept, as its entries depend only on types and names, not on the run.
    /// </summary>
    internal static void Reset()
    {
        Invokes.Clear();
        DueNow.Clear();
        Routines.Clear();
        RoutinesSnapshot.Clear();
        _order = 0;
        fixedStepCount = 0;
    }

    /// <summary>
    /// Climbs from the runtime type up to, but not including, Behaviour, one declared level at a
    /// time, so the most derived method wins and a base class's private method is found too. A
    /// failed lookup throws and is not cached.
    /// </summary>
    private static MethodInfo FindMethod(Type type, string name)
    {
        if (MethodCache.TryGetValue((type, name), out var m)) return m;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) break;
        }
        if (m == null)
            throw new ArgumentException($"{type.Name} has no parameterless method '{name}' to invoke.");
        MethodCache[(type, name)] = m;
        return m;
    }

    /// <summary>
    /// A negative delay counts as zero, and even zero waits for a RunInvokes pass. A repeat of zero
    /// or less means a single call. The named method must return void, or binding it to Action
    /// throws.
    /// </summary>
    internal static void AddInvoke(Behaviour owner, string name, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        // the method found on the runtime type, bound as a delegate, so an override runs
        var method = FindMethod(owner.GetType(), name);
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        Invokes.Add(new InvokeEntry { owner = owner, name = name, call = call, due = Time.time + Math.Max(0f, delay), repeat = repeat, order = _order++ });
    }

    /// <summary>
    /// A null name cancels all of the owner's calls. Removal alone would not do: a running pass
    /// still holds the entry in DueNow and skips it by the flag.
    /// </summary>
    internal static void CancelInvokes(Behaviour owner, string? name)
    {
        foreach (var e in Invokes)
            if (ReferenceEquals(e.owner, owner) && (name == null || e.name == name)) e.cancelled = true;
        Invokes.RemoveAll(e => e.cancelled);
    }

    /// <summary>
    /// A one-shot call is flagged before it runs, so from inside its own method this answers false
    /// unless it was queued again.
    /// </summary>
    internal static bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in Invokes)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (name == null || e.name == name)) return true;
        return false;
    }

    internal static void ForgetOwner(Behaviour owner)
    {
        CancelInvokes(owner, null);
        StopRoutines(owner);
    }

    /// <summary>Runs the calls that are due, earliest first; calls scheduled while running wait for the next pass.</summary>
    internal static void RunInvokes()
    {
        if (Invokes.Count == 0) return;
        float now = Time.time;
        DueNow.Clear();
        foreach (var e in Invokes)
            if (!e.cancelled && e.due <= now + 1e-6f) DueNow.Add(e);
        if (DueNow.Count == 0) return;
        DueNow.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
        foreach (var e in DueNow)
        {
            if (e.cancelled) continue;
            if (e.owner.IsDestroyed) { e.cancelled = true; continue; }
            // Steps from the old due time, not from now, so lateness does not add up. An entry
            // runs once per pass: due 1.0 with repeat 0.5 at time 2.2 runs, becomes due at 1.5,
            // and runs again on the next pass.
            if (e.repeat > 0) e.due += e.repeat;
            else e.cancelled = true;
            try
            {
                e.call();
            }
            catch (Exception ex) when (World.HandleException(ex, e.owner, e.name)) { }
        }
        Invokes.RemoveAll(static e => e.cancelled);
        DueNow.Clear();
    }

    internal static Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            World.HandleException(new InvalidOperationException(
                $"Routine not started: '{owner.name}' is inactive or destroyed."), owner, "StartCoroutine");
            co.isDone = true;
            return co;
        }
        co.stack.Push(routine);
        // Listed before its first step, so a StopRoutines call made inside that step finds it.
        Routines.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Leaves the coroutine in Routines, so the loops below can call this while enumerating that
    /// list; RunRoutines removes it later.
    /// </summary>
    internal static void StopRoutine(Coroutine? co)
    {
        if (co == null) return;
        co.isDone = true;
        co.stack.Clear();
    }

    internal static void StopRoutines(Behaviour owner)
    {
        foreach (var co in Routines)
            if (ReferenceEquals(co.owner, owner)) StopRoutine(co);
    }

    internal static void StopRoutinesOf(GameObject go)
    {
        foreach (var co in Routines)
            if (!co.isDone && ReferenceEquals(co.owner.gameObject, go)) StopRoutine(co);
    }

    private static bool Waiting(Coroutine co)
    {
        if (co.resumeRealtime ? Time.unscaledTime + 1e-6f < co.resumeAt : Time.time + 1e-6f < co.resumeAt) return true;
        // After a yield in frame 10 this holds while frameCount is 10 and lets go at 11, so a
        // second pass in the same frame does not resume the routine.
        if (co.resumeAfterFrame >= Time.frameCount) return true;
        if (co.resumeAfterFixed >= 0 && Scheduler.fixedStepCount <= co.resumeAfterFixed) return true;
        if (co.custom != null && co.custom.keepWaiting) return true;
        // A stopped coroutine counts as done too, so its waiter goes on.
        if (co.waitFor != null && !co.waitFor.isDone) return true;
        return false;
    }

    internal static void RunRoutines()
    {
        if (Routines.Count == 0) return;
        RoutinesSnapshot.Clear();
        // Routines started during the loop join only the live list; StartRoutine has already run
        // their first step.
        RoutinesSnapshot.AddRange(Routines);
        foreach (var co in RoutinesSnapshot)
        {
            if (co.isDone) continue;
            if (co.owner.IsDestroyed) { StopRoutine(co); continue; }
            if (Waiting(co)) continue;
            Advance(co);
        }
        Routines.RemoveAll(static c => c.isDone);
        RoutinesSnapshot.Clear();
    }

    private static void Advance(Coroutine co)
    {
        // Old waits are wiped first, because Waiting holds on any one of them and the next yield
        // sets only its own.
        co.resumeAt = float.NegativeInfinity;
        co.resumeRealtime = false;
        co.resumeAfterFrame = -1;
        co.resumeAfterFixed = -1;
        co.custom = null;
        co.waitFor = null;
        while (co.stack.Count > 0 && !co.isDone)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex) when (World.HandleException(ex, co.owner, "routine"))
            {
                // An error in a nested routine ends the outer ones too, as they share one stack.
                StopRoutine(co);
                return;
            }
            // StopRoutine has emptied the stack by now, so the Pop below would throw.
            if (co.isDone) return; // stopped from inside
            if (!more)
            {
                // The outer routine goes on in the same pass, without waiting a frame.
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitForEndOfFrame:
                    co.resumeAfterFrame = Time.frameCount;
                    return;
                case WaitForSeconds w:
                    co.resumeAt = Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    co.resumeAt = Time.unscaledTime + wr.seconds;
                    co.resumeRealtime = true;
                    return;
                case WaitForFixedUpdate:
                    co.resumeAfterFixed = fixedStepCount;
                    return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    co.custom = c;
                    return;
                case Coroutine other:
                    if (other.isDone) continue;
                    co.waitFor = other;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    co.resumeAfterFrame = Time.frameCount;
                    return;
            }
        }
        co.isDone = true;
    }

    /// <summary>
    /// During a pass this still includes one-shot calls that have already run.
    /// </summary>
    internal static int PendingInvokeCount => Invokes.Count;
    internal static int RunningRoutineCount
    {
        get
        {
            int n = 0;
            foreach (var c in Routines) if (!c.isDone) n++;
            return n;
        }
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly Dictionary<(Type, string), MethodInfo> MethodCache = new();
        public readonly List<InvokeEntry> Invokes = new();
        public readonly List<InvokeEntry> DueNow = new();
        public readonly List<Coroutine> Routines = new();
        public readonly List<Coroutine> RoutinesSnapshot = new();
        public long _order;
        public int fixedStepCount;
    }
}
