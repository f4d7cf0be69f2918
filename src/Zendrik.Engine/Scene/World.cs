/*
 * Drives component lifecycle and the frame loop through static members whose state lives in one
 * State object, reached through S. RefreshActivation compares an object's cached active flag with
 * the computed one and passes changes to Activate or Deactivate, which lead to Enable and Disable.
 * Those two add a behaviour to the message lists, or blank its slot there, and RunList walks the
 * lists during Frame. Compact closes the blanks between walks. Scheduled destroys and scene loads
 * wait until the end of Frame, so the game callbacks run earlier in the frame don't see them
 * carried out halfway through.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using Zendrik.Engine.Tweening;

namespace Zendrik.Engine;

/// <summary>
/// The one world of the process: scenes, the lifecycle of every component, and the frame loop.
/// Frame order: input, fixed steps (FixedUpdate, physics, contact messages), Update, due calls and
/// routines, tweens, LateUpdate, camera blends, then destroys and a requested scene load.
/// </summary>
public static class World
{
    /// <summary>
    /// A type's overrides are combined into one mask by MessagesOf; RunList instead receives a
    /// single value, which selects the call.
    /// </summary>
    [Flags]
    private enum Messages { None = 0, Fixed = 1, Update = 2, Late = 4 }

    private static Dictionary<Type, Messages> MessageCache => S.MessageCache;
    /// <summary>
    /// In this list and the two below, a behaviour's slot field is its index. A null entry marks
    /// one disabled since the last Compact, so anything that moves entries must also rewrite the
    /// slots.
    /// </summary>
    private static List<Behaviour?> FixedList => S.FixedList;
    private static List<Behaviour?> UpdateList => S.UpdateList;
    private static List<Behaviour?> LateList => S.LateList;
    private static bool _fixedHoles { get => S._fixedHoles; set => S._fixedHoles = value; }
    private static bool _updateHoles { get => S._updateHoles; set => S._updateHoles = value; }
    private static bool _lateHoles { get => S._lateHoles; set => S._lateHoles = value; }
    private static List<Behaviour> PendingStart => S.PendingStart;
    private static List<Behaviour> StartSnapshot => S.StartSnapshot;
    /// <summary>
    /// The at value is a moment on the scaled clock _time, so slowing game time also postpones
    /// delayed destroys.
    /// </summary>
    private static List<(EngineObject obj, double at)> DestroyQueue => S.DestroyQueue;
    private static List<(EngineObject obj, double at)> DestroyDue => S.DestroyDue;
    private static int _templateDepth { get => S._templateDepth; set => S._templateDepth = value; }
    private static double _time { get => S._time; set => S._time = value; }
    private static double _unscaledTime { get => S._unscaledTime; set => S._unscaledTime = value; }
    private static double _fixedTime { get => S._fixedTime; set => S._fixedTime = value; }
    /// <summary>
    /// Scaled time not yet used up by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    private static double _accumulator { get => S._accumulator; set => S._accumulator = value; }
    /// <summary>
    /// Holds a single request: a second load requested in the same frame replaces the first.
    /// </summary>
    private static int? _pendingScene { get => S._pendingScene; set => S._pendingScene = value; }

    public static Scene ActiveScene { get => S.ActiveScene; private set => S.ActiveScene = value; }
    public static Scene PersistentScene { get => S.PersistentScene; private set => S.PersistentScene = value; }

    internal static Scene ActiveSceneForNewObjects => ActiveScene;

    /// <summary>While true, new root objects are templates (assets outside every scene).</summary>
    public static bool BuildingTemplates => _templateDepth > 0;

    /// <summary>Rethrow exceptions from game code (tests); when false they are logged and the frame goes on (the player's build).</summary>
    public static bool RethrowExceptions { get => S.RethrowExceptions; set => S.RethrowExceptions = value; }

    /// <summary>
    /// Counts rethrown exceptions as well as swallowed ones, because HandleException increments it
    /// before deciding which it will be.
    /// </summary>
    public static int ExceptionCount { get => S.ExceptionCount; private set => S.ExceptionCount = value; }
    public static Exception? LastException { get => S.LastException; private set => S.LastException = value; }

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<Scene>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    /// <summary>
    /// Scopes nest by counting, so BuildingTemplates turns false again when the outermost one is
    /// disposed.
    /// </summary>
    public static IDisposable TemplateScope()
    {
        _templateDepth++;
        return new ScopeExit();
    }

    private sealed class ScopeExit : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            // A second Dispose must not lower the depth again, or it would end an enclosing scope
            // early.
            _done = true;
            _templateDepth--;
        }
    }

    /// <summary>Throws away every scene object and all engine state; the next frame starts from nothing.</summary>
    public static void Reset(int seed = 0)
    {
        // Objects go first, while the lists and slots they refer to still exist, because
        // destroying them sends OnDisable and OnDestroy. The roots are copied because DestroyTree
        // removes each one from the list being walked.
        foreach (var root in PersistentScene.roots.ToArray()) DestroyTree(root);
        foreach (var root in ActiveScene.roots.ToArray()) DestroyTree(root);
        // Cleared after the destroys, which leave null entries and whose callbacks may have queued
        // further work. MessageCache is kept, since it depends on types alone.
        FixedList.Clear(); UpdateList.Clear(); LateList.Clear();
        _fixedHoles = _updateHoles = _lateHoles = false;
        PendingStart.Clear();
        DestroyQueue.Clear();
        _pendingScene = null;
        _templateDepth = 0;
        _time = _unscaledTime = _fixedTime = _accumulator = 0;
        ActiveScene = new Scene(-1, "Untitled");
        PersistentScene = new Scene(-1, "DontDestroyOnLoad");
        // Drops every subscriber; code that needs the event after a reset has to subscribe again.
        S.SceneLoaded = null;
        ExceptionCount = 0;
        LastException = null;
        RethrowExceptions = true;
        Time.Reset();
        Rng.InitState(seed);
        Scheduler.Reset();
        Tags.ResetToDefaults();
        Layers.ResetToDefaults();
        SceneManager.ResetBuildList();
        Resources.ResetRegistry();
        Application.Reset();
        Physics.ResetWorld();
        Input.ResetState();
        TweenRunner.Reset();
        CameraSystem.Reset();
        AudioSystem.Reset();
        RenderSystem.Reset();
        UISystem.Reset();
        Platform.Reset();
    }

    // ----- the frame -----

    /// <summary>One rendered frame of <paramref name="frameDt"/> seconds (the host has written this frame's input).</summary>
    public static void Frame(float frameDt)
    {
        if (frameDt < 0) throw new ArgumentOutOfRangeException(nameof(frameDt), "A frame cannot go back in time.");
        // Caps the step so that one long frame can't demand a flood of fixed steps. With
        // maximumDeltaTime 0.1 and timeScale 0.5, a frame of 0.4 s gives unscaled 0.1 and dt 0.05,
        // while _unscaledTime still advances by the full 0.4.
        float unscaled = MathF.Min(frameDt, Time.maximumDeltaTime);
        float dt = unscaled * Time.timeScale;
        _unscaledTime += frameDt;
        _time += dt;
        Time.unscaledDeltaTime = frameDt;
        Time.unscaledTime = (float)_unscaledTime;

        Input.BeginFrame();
        // Set before the pending starts, so that Start already reads this frame's time and not the
        // last one's.
        SetFrameClock(dt);
        RunPendingStarts();

        _accumulator += dt;
        double fixedDt = Time.fixedDeltaTime;
        // The small tolerance lets a step run when rounding leaves the accumulator a hair short.
        // With a fixed step of 0.02 and dt 0.05 from an empty accumulator, two steps run and about
        // 0.01 stays for the next frame.
        while (_accumulator >= fixedDt - 1e-7)
        {
            _accumulator -= fixedDt;
            _fixedTime += fixedDt;
            Time.inFixedTimeStep = true;
            Time.fixedTime = (float)_fixedTime;
            // During a fixed step, Time.time and Time.deltaTime show the fixed clock, so
            // FixedUpdate and the contact messages read step values. SetFrameClock puts the
            // frame's values back after the step.
            Time.time = (float)_fixedTime;
            Time.deltaTime = (float)fixedDt;
            Input.BeginFixedStep();
            // FixedUpdate comes before the simulation so that its changes count in this same step;
            // contacts are dispatched once the step has produced them.
            RunList(FixedList, Messages.Fixed);
            Physics.Simulate((float)fixedDt);
            Physics.DispatchContacts();
            Input.EndFixedStep();
            Scheduler.fixedStepCount++;
            Time.inFixedTimeStep = false;
            SetFrameClock(dt);
            // Behaviours enabled during the step get their Start before the next step or Update
            // reaches them.
            RunPendingStarts();
        }
        // Safe for the indexes only here, between list walks: compacting inside RunList would
        // shift entries under its loop counter.
        Compact();

        RunList(UpdateList, Messages.Update);
        Scheduler.RunInvokes();
        Scheduler.RunRoutines();
        TweenRunner.Update(dt, unscaled);
        RunList(LateList, Messages.Late);
        CameraSystem.LateUpdate(dt);
        AudioSystem.Update(dt);
        RenderSystem.Update(dt);
        UISystem.Update(dt);
        Compact();

        // Comes after the last Compact, so slots blanked by these destroys stay null until the
        // next frame's Compact; RunList skips them.
        RunDestroys();
        if (_pendingScene is int index)
        {
            // Cleared before loading, so that a load requested by the scene's builder survives and
            // runs at the end of the next frame.
            _pendingScene = null;
            LoadSceneNow(index);
        }
        // Incremented last, so all callbacks of one frame read the same number.
        Time.frameCount++;
    }

    /// <summary>Runs frames of <paramref name="frameDt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Advance(float seconds, float frameDt = 1f / 60f)
    {
        // The target is scaled once, with the timeScale at the call: 1 second at timeScale 0.5
        // ends after 0.5 of game time, which is 60 frames of 1/60. At timeScale 0 no frame runs.
        // The subtracted 1e-6 prevents an extra frame caused by rounding.
        double end = _time + seconds * Time.timeScale - 1e-6;
        while (_time < end) Frame(frameDt);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public static bool RunUntil(Func<bool> condition, float maxSeconds, float frameDt = 1f / 60f)
    {
        // The limit is measured on the scaled clock. The condition is tested before the first
        // frame and before the limit, so it may succeed without running a frame, or exactly when
        // time is up.
        double end = _time + maxSeconds;
        while (!condition())
        {
            if (_time >= end) return false;
            Frame(frameDt);
        }
        return true;
    }

    private static void SetFrameClock(float dt)
    {
        Time.time = (float)_time;
        // The fixed loop overwrites Time.time but not frameTime, which therefore keeps the frame's
        // clock during fixed steps.
        Time.frameTime = (float)_time;
        Time.deltaTime = dt;
    }

    private static void RunList(List<Behaviour?> list, Messages which)
    {
        // The count is taken up front, so behaviours enabled during the walk, which are appended,
        // wait for the next pass. Disabling only blanks an entry, so the indexes stay valid
        // meanwhile.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.enabledCalled) continue;
            try
            {
                switch (which)
                {
                    case Messages.Fixed: b.CallFixedUpdate(); break;
                    case Messages.Update: b.CallUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception ex) when (HandleException(ex, b, which.ToString())) { }
        }
    }

    private static void Compact()
    {
        if (_fixedHoles) { CompactList(FixedList, 0); _fixedHoles = false; }
        if (_updateHoles) { CompactList(UpdateList, 1); _updateHoles = false; }
        if (_lateHoles) { CompactList(LateList, 2); _lateHoles = false; }
    }

    /// <summary>
    /// Moves live entries forward in order and rewrites the slot that kind selects. For A, null, C:
    /// A stays at 0, C moves to 1 and its slot becomes 1, then the one leftover entry is cut off.
    /// </summary>
    private static void CompactList(List<Behaviour?> list, int kind)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            switch (kind)
            {
                case 0: b.fixedSlot = w; break;
                case 1: b.updateSlot = w; break;
                default: b.lateSlot = w; break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private static void RunPendingStarts()
    {
        if (PendingStart.Count == 0) return;
        // Normally empty already, but a Start whose exception was rethrown leaves the loop before
        // the final Clear. The copy is needed because a Start may enable other behaviours, which
        // add themselves to PendingStart.
        StartSnapshot.Clear();
        StartSnapshot.AddRange(PendingStart);
        PendingStart.Clear();
        foreach (var b in StartSnapshot)
        {
            // A behaviour enabled, disabled and enabled again before its Start is queued twice;
            // the started flag makes the second entry harmless.
            if (b.started || b.IsDestroyed) continue;
            if (!b.enabledCalled) continue; // queued again when it is next enabled
            // Set before the call, so a Start that throws is not tried again.
            b.started = true;
            try { b.CallStart(); }
            catch (Exception ex) when (HandleException(ex, b, "Start")) { }
        }
        StartSnapshot.Clear();
    }

    /// <summary>Logs a failure in game code; rethrows it when <see cref="RethrowExceptions"/> is set.</summary>
    internal static bool HandleException(Exception ex, EngineObject? where, string what)
    {
        // Runs as an exception filter, before the stack unwinds. Returning true lets the empty
        // catch swallow the exception and the caller's loop go on; returning false means no catch
        // applies and the exception travels up from where it was thrown.
        ExceptionCount++;
        LastException = ex;
        Debug.LogError($"{ex.GetType().Name} in {what} of '{where?.name}': {ex.Message}\n{ex.StackTrace}");
        return !RethrowExceptions;
    }

    // ----- focus -----

    /// <summary>The host reports that the window gained or lost focus.</summary>
    public static void SendFocus(bool hasFocus)
    {
        // Updated before the messages, so handlers that read Application.isFocused see the new
        // value.
        Application.isFocused = hasFocus;
        foreach (var b in AllActiveBehaviours())
        {
            try { b.CallOnApplicationFocus(hasFocus); }
            catch (Exception ex) when (HandleException(ex, b, "OnApplicationFocus")) { }
        }
    }

    public static void SendPause(bool paused)
    {
        foreach (var b in AllActiveBehaviours())
        {
            try { b.CallOnApplicationPause(paused); }
            catch (Exception ex) when (HandleException(ex, b, "OnApplicationPause")) { }
        }
    }

    public static void SendQuit()
    {
        foreach (var b in AllActiveBehaviours())
        {
            try { b.CallOnApplicationQuit(); }
            catch (Exception ex) when (HandleException(ex, b, "OnApplicationQuit")) { }
        }
    }

    private static List<Behaviour> AllActiveBehaviours()
    {
        // Builds a separate list, so handlers can create, move or destroy objects while the
        // callers loop over it. Membership is fixed at this point: a behaviour disabled by an
        // earlier handler still gets its message.
        var list = new List<Behaviour>();
        foreach (var s in new[] { PersistentScene, ActiveScene })
            foreach (var root in s.roots.ToArray())
                root.GetComponentsInChildren(false, list);
        list.RemoveAll(b => !b.enabledCalled);
        return list;
    }

    // ----- lifecycle -----

    private static Messages MessagesOf(Type t)
    {
        // The reflection below is done once per type; later enables of the same type cost one
        // dictionary lookup.
        if (MessageCache.TryGetValue(t, out var m)) return m;
        m = Messages.None;
        if (Overrides(t, "FixedUpdate")) m |= Messages.Fixed;
        if (Overrides(t, "Update")) m |= Messages.Update;
        if (Overrides(t, "LateUpdate")) m |= Messages.Late;
        MessageCache[t] = m;
        return m;
    }

    private static bool Overrides(Type t, string name)
    {
        // True when the parameterless method found overrides the one declared on Behaviour. If
        // nothing overrides Update, the declaring type is Behaviour itself and the answer is
        // false. A same-named method that hides it has a different base definition, so that is
        // false too.
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A component on an object that is (now) active in the hierarchy: Awake once, then enable.</summary>
    internal static void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            // Set before Awake runs, so an Awake that throws or triggers activation again does not
            // run twice.
            c.awoken = true;
            if (c is Behaviour ab)
            {
                try { ab.CallAwake(); }
                catch (Exception ex) when (HandleException(ex, c, "Awake")) { }
                // Awake may have deactivated or destroyed the object
                if (c.IsDestroyed || c.destroyPending || !c.gameObject.activeInHierarchy) return;
            }
        }
        if (c is Behaviour b)
        {
            // Read after Awake, which may have changed enabled. If Awake already caused the
            // enable, Enable returns at once.
            if (b.enabled) Enable(b);
        }
        else
        {
            c.OnEngineActivated();
        }
    }

    /// <summary>
    /// Marks and registers the behaviour before calling OnEnable, so that an OnEnable which
    /// disables it again finds valid slots to blank. Queuing Start first also keeps starts in the
    /// order of enabling when OnEnable enables others.
    /// </summary>
    private static void Enable(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        var m = MessagesOf(b.GetType());
        if ((m & Messages.Fixed) != 0) { b.fixedSlot = FixedList.Count; FixedList.Add(b); }
        if ((m & Messages.Update) != 0) { b.updateSlot = UpdateList.Count; UpdateList.Add(b); }
        if ((m & Messages.Late) != 0) { b.lateSlot = LateList.Count; LateList.Add(b); }
        b.OnEngineActivated();
        if (!b.started) PendingStart.Add(b);
        try { b.CallOnEnable(); }
        catch (Exception ex) when (HandleException(ex, b, "OnEnable")) { }
    }

    /// <summary>
    /// Blanks the slots instead of removing entries, since removal would shift the slots of later
    /// behaviours and disturb a walk in progress. OnDisable runs before OnEngineDeactivated,
    /// mirroring Enable, so the engine side is still active during the callback.
    /// </summary>
    private static void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        if (b.fixedSlot >= 0) { FixedList[b.fixedSlot] = null; b.fixedSlot = -1; _fixedHoles = true; }
        if (b.updateSlot >= 0) { UpdateList[b.updateSlot] = null; b.updateSlot = -1; _updateHoles = true; }
        if (b.lateSlot >= 0) { LateList[b.lateSlot] = null; b.lateSlot = -1; _lateHoles = true; }
        try { b.CallOnDisable(); }
        catch (Exception ex) when (HandleException(ex, b, "OnDisable")) { }
        b.OnEngineDeactivated();
    }

    private static void Deactivate(Component c)
    {
        // A behaviour is judged by enabledCalled inside Disable; another component has been
        // activated only if awoken is set.
        if (c is Behaviour b) Disable(b);
        else if (c.awoken) c.OnEngineDeactivated();
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            // An earlier component's Awake can set enabled on a later one that activation hasn't
            // reached yet. Activate then gives it Awake first, and the later regular call finds
            // nothing left to do.
            if (!b.awoken) Activate(b);
            else Enable(b);
        }
        else Disable(b);
    }

    /// <summary>Recomputes activation below <paramref name="go"/> and sends the messages of every change.</summary>
    internal static void RefreshActivation(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        // No change here means the walk stops for the whole subtree, so the cached flags below
        // must already agree with their parents.
        if (now == go.ActiveInHierarchyCached)
        {
            return;
        }
        // Stored before any message is sent, so a nested refresh from a callback compares against
        // the new state.
        go.ActiveInHierarchyCached = now;
        if (now)
        {
            // components of this object first, then the children (in order)
            var comps = go._components;
            // An index loop that rereads Count, because Awake or OnEnable may add components,
            // which would make a foreach throw.
            for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
        }
        else
        {
            Scheduler.StopRoutinesOf(go);
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++) Deactivate(comps[i]);
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            RefreshActivation(child);
        }
    }

    internal static void TurnIntoTemplate(GameObject go)
    {
        // leave the scene quietly: a template never runs
        DeactivateTree(go);
        // The cached flags are cleared last because DeactivateTree reads them to decide which
        // objects need deactivation messages.
        go.SetSceneRecursive(null);
        SetCachedInactive(go);
    }

    private static void DeactivateTree(GameObject go)
    {
        if (go.ActiveInHierarchyCached)
        {
            Scheduler.StopRoutinesOf(go);
            foreach (var c in go._components) Deactivate(c);
        }
        foreach (var child in go.transform._children) DeactivateTree(child.gameObject);
    }

    private static void SetCachedInactive(GameObject go)
    {
        go.ActiveInHierarchyCached = false;
        foreach (var child in go.transform._children) SetCachedInactive(child.gameObject);
    }

    // ----- destroy -----

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        // Outside a template scope, a template with no delay is destroyed at once instead of
        // waiting for the end of a frame.
        if (obj is GameObject g && g.isTemplate && !BuildingTemplates && delay <= 0)
        {
            DestroyNow(obj);
            return;
        }
        obj.destroyPending = true;
        // A negative delay counts as zero. Scheduled at _time 10 with delay 0.5, the object goes
        // at the end of the first frame whose _time reaches 10.5.
        DestroyQueue.Add((obj, _time + Math.Max(0f, delay)));
    }

    private static void RunDestroys()
    {
        if (DestroyQueue.Count == 0) return;
        DestroyDue.Clear();
        // Scanning backwards keeps RemoveAt from shifting unvisited entries, and the backward loop
        // below restores the queue order. If A and C of A, B, C are due, DestroyDue holds C, A and
        // A is destroyed first. Destroys scheduled by these callbacks stay queued for a later
        // frame.
        for (int i = DestroyQueue.Count - 1; i >= 0; i--)
        {
            if (DestroyQueue[i].at <= _time + 1e-9)
            {
                DestroyDue.Add(DestroyQueue[i]);
                DestroyQueue.RemoveAt(i);
            }
        }
        DetachSiblings();
        for (int i = DestroyDue.Count - 1; i >= 0; i--) DestroyNow(DestroyDue[i].obj);
        DestroyDue.Clear();
    }

    private static List<Transform> DetachParents => S.DetachParents;

    /// <summary>
    /// The objects due this frame leave their parents first, one pass over each parent's children: taken out
    /// one by one, each removal scans and shifts the list, quadratic for a parent with thousands of children.
    /// </summary>
    private static void DetachSiblings()
    {
        // A single object gains nothing from batching; DestroyTree removes it from its parent
        // itself.
        if (DestroyDue.Count < 2) return;
        foreach (var (obj, _) in DestroyDue)
        {
            // The detachedForDestroy test skips an object scheduled twice. Roots are passed over
            // just below, as they have no parent, and leave the scene's root list in DestroyTree.
            if (obj is not GameObject go || go.IsDestroyed || go.detachedForDestroy) continue;
            var parent = go.transform._parent;
            if (parent == null) continue;
            go.detachedForDestroy = true;
            if (!parent.detaching)
            {
                // Marks the parent as already listed, so it is added once without searching
                // DetachParents.
                parent.detaching = true;
                DetachParents.Add(parent);
            }
        }
        foreach (var parent in DetachParents)
        {
            parent.detaching = false;
            parent._children.RemoveAll(LeavesForDestroy);
        }
        DetachParents.Clear();
    }

    /// <summary>
    /// Used as a filter with a side effect: it also clears _parent on each child it removes. The
    /// detachedForDestroy flag stays set, to tell DestroyTree that the unlinking is done.
    /// </summary>
    private static readonly Predicate<Transform> LeavesForDestroy = t =>
    {
        if (!t.gameObject.detachedForDestroy) return false;
        t._parent = null;
        return true;
    };

    internal static void DestroyNow(EngineObject obj)
    {
        // Makes repeated requests harmless, including for an object that already went down with
        // its ancestor.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            case Component c:
                DestroyComponent(c, true);
                break;
            default:
                // assets (meshes, materials, clips): nothing to unhook, they just compare equal to null from now on
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        // detach first so the rest of the scene no longer sees it
        var t = go.transform;
        if (go.detachedForDestroy)
        {
            go.detachedForDestroy = false; // left its parent together with its siblings
        }
        else if (t._parent != null)
        {
            t._parent._children.Remove(t);
            t._parent = null;
        }
        else
        {
            // Templates have no scene, hence the null check.
            go.scene?.roots.Remove(go);
        }
        // Two passes: the whole tree gets OnDisable before any part of it gets OnDestroy.
        DisableTree(go);
        DestroyTreeComponents(go);
    }

    private static void DisableTree(GameObject go)
    {
        if (go.ActiveInHierarchyCached)
        {
            Scheduler.StopRoutinesOf(go);
            foreach (var c in go._components) Deactivate(c);
            // Clearing the flag keeps DestroyComponent from deactivating the same components a
            // second time.
            go.ActiveInHierarchyCached = false;
        }
        foreach (var child in go.transform._children) DisableTree(child.gameObject);
    }

    private static void DestroyTreeComponents(GameObject go)
    {
        // Children go before their parent, and components from last to first. The copy guards the
        // loop against OnDestroy callbacks that change the child list.
        foreach (var child in go.transform._children.ToArray()) DestroyTreeComponents(child.gameObject);
        for (int i = go._components.Count - 1; i >= 0; i--) DestroyComponent(go._components[i], false);
        go._components.Clear();
        go.contactHandlers = 0;
        go.transform._children.Clear();
        // Set after all components are gone, so their OnDestroy callbacks still find an object not
        // marked as destroyed.
        go.IsDestroyed = true;
    }

    /// <summary>
    /// With removeFromObject false the caller is tearing down the whole object: the transform is
    /// allowed, and the caller clears the component list itself.
    /// </summary>
    private static void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed) return;
        if (removeFromObject && c is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own.");
        if (c.gameObject.ActiveInHierarchyCached) Deactivate(c);
        if (c is Behaviour b)
        {
            Scheduler.ForgetOwner(b);
            // OnDestroy is paired with Awake; a behaviour that was never activated gets neither.
            if (b.awoken)
            {
                try { b.CallOnDestroy(); }
                catch (Exception ex) when (HandleException(ex, b, "OnDestroy")) { }
            }
        }
        c.OnEngineDestroyed();
        c.IsDestroyed = true;
        if (removeFromObject && c.gameObject._components.Remove(c) && c is Behaviour) c.gameObject.RecountContactHandlers();
    }

    // ----- scenes -----

    internal static void RequestSceneLoad(int buildIndex) => _pendingScene = buildIndex;

    internal static bool SceneLoadPending => _pendingScene.HasValue;

    /// <summary>Replaces the active scene now: its objects are destroyed, persistent objects stay, the builder runs.</summary>
    internal static void LoadSceneNow(int buildIndex)
    {
        // Looked up before anything is destroyed, so a lookup that throws leaves the current scene
        // in place.
        var builder = SceneManager.BuilderFor(buildIndex, out var sceneName);
        foreach (var root in ActiveScene.roots.ToArray()) DestroyTree(root);
        ActiveScene.isLoaded = false;
        // queued destroys of the old scene are moot
        DestroyQueue.RemoveAll(e => e.obj.IsDestroyed);
        // Must be assigned before the builder runs, since new objects ask ActiveSceneForNewObjects
        // where they belong.
        ActiveScene = new Scene(buildIndex, sceneName);
        try { builder(); }
        catch (Exception ex) when (HandleException(ex, null, $"building scene {buildIndex}")) { }
        // Raised even when the builder failed and the exception was only logged; the partly built
        // scene is then the active one.
        S.SceneLoaded?.Invoke(ActiveScene);
    }

    // ----- lookups -----

    private static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        // Walks depth first, parents before children, pushing in reverse so the first sibling is
        // popped first: roots A (with children a1, a2) and B come out as A, a1, a2, B. The active
        // scene is exhausted before the persistent one.
        var stack = new Stack<GameObject>();
        foreach (var s in new[] { ActiveScene, PersistentScene })
        {
            for (int i = s.roots.Count - 1; i >= 0; i--) stack.Push(s.roots[i]);
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed) continue;
                // Skipping an inactive object also skips its subtree, because its children are
                // never pushed.
                if (!includeInactive && !go.activeInHierarchy) continue;
                yield return go;
                var ch = go.transform._children;
                for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].gameObject);
            }
        }
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var go in AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            // Components that are not behaviours have no enabled state to test, so they match as
            // they are.
            if (c != null && (includeInactive || c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.enabled)) list.Add(t);
        return list.ToArray();
    }

    internal static GameObject? FindByName(string name)
    {
        // With duplicate names, the first match in the order of AllObjects wins; inactive objects
        // are not considered.
        foreach (var go in AllObjects(false))
            if (go.name == name) return go;
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects(false))
            if (go.CompareTag(tag)) return go;
        return null;
    }

    internal static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllObjects(false))
            if (go.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Counts for leak checks: scene objects alive, behaviours enabled, calls pending, routines running.</summary>
    public static (int objects, int enabledBehaviours, int pendingInvokes, int routines) Census()
    {
        int objects = 0, behaviours = 0;
        foreach (var go in AllObjects(true))
        {
            // Inactive objects count here too, whereas the behaviour count takes just those
            // currently enabled.
            objects++;
            foreach (var c in go._components)
                if (c is Behaviour b && b.enabledCalled) behaviours++;
        }
        return (objects, behaviours, Scheduler.PendingInvokeCount, Scheduler.RunningRoutineCount);
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    /// <summary>
    /// Starting values here match what Reset restores, so a new field usually needs a line there as
    /// well. DetachParents, DestroyDue and StartSnapshot are scratch lists, reused to avoid
    /// allocating each frame and carrying nothing from one use to the next.
    /// </summary>
    private sealed class State
    {
        public readonly List<Transform> DetachParents = new();
        public readonly List<(EngineObject obj, double at)> DestroyQueue = new();
        public readonly List<(EngineObject obj, double at)> DestroyDue = new();
        public readonly Dictionary<Type, Messages> MessageCache = new();
        public readonly List<Behaviour?> FixedList = new();
        public readonly List<Behaviour?> UpdateList = new();
        public readonly List<Behaviour?> LateList = new();
        public bool _fixedHoles;
        public bool _updateHoles;
        public bool _lateHoles;
        public readonly List<Behaviour> PendingStart = new();
        public readonly List<Behaviour> StartSnapshot = new();
        public int _templateDepth;
        public double _time;
        public double _unscaledTime;
        public double _fixedTime;
        public double _accumulator;
        public int? _pendingScene;
        public Scene ActiveScene = new(-1, "Untitled");
        public Scene PersistentScene = new(-1, "DontDestroyOnLoad");
        public bool RethrowExceptions = true;
        public int ExceptionCount;
        public Exception? LastException;
        public Action<Scene>? SceneLoaded;
    }
}
