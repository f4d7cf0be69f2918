/*
 * Checks when the engine calls a behaviour's callbacks and when objects really go away. Recorder
 * writes its callbacks to one static log, and the tests drive time by hand through World.Frame or
 * World.Advance and compare the log with the expected order. Activation calls run at once, Start
 * and the update calls wait for a frame, and Destroy takes effect only at the end of one. The last
 * tests cover focus messages, exceptions thrown by behaviours, and the lookup of tags and layers.
 */
using System.Collections.Generic;
using System.Linq;
using Xunit;

namespace Zendrik.Engine.Tests;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so that the order of calls between different objects can be seen.
    /// It has to be cleared before a test compares it.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// On an active object Awake and OnEnable have already logged with an empty label by the time
    /// AddComponent returns and a label can be set.
    /// </summary>
    public string label = "";

    protected override void Awake() => Log.Add(label + ":Awake");
    protected override void OnEnable() => Log.Add(label + ":OnEnable");
    protected override void Start() => Log.Add(label + ":Start");
    protected override void FixedUpdate() => Log.Add(label + ":FixedUpdate");
    protected override void Update() => Log.Add(label + ":Update");
    protected override void LateUpdate() => Log.Add(label + ":LateUpdate");
    protected override void OnDisable() => Log.Add(label + ":OnDisable");
    protected override void OnDestroy() => Log.Add(label + ":OnDestroy");
    protected override void OnApplicationFocus(bool f) => Log.Add(label + ":Focus " + f);
}

public class LifecycleTests
{
    public LifecycleTests()
    {
        World.Reset();
        // Comes after the reset, so anything old recorders might log during it is wiped too.
        Recorder.Log.Clear();
    }

    [Fact]
    public void AddComponentOnActiveObjectAwakesAndEnablesAtOnceThenStartsBeforeFirstUpdate()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        World.Frame(0.02f);
        // A frame of 0.02 s holds one fixed step, and Start comes before even that step.
        Assert.Equal(new[] { ":Start", ":FixedUpdate", ":Update", ":LateUpdate" }, Recorder.Log);
        Assert.True(r.isActiveAndEnabled);
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilFirstActivation()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        // The parent is inactive, so Awake has not run yet and the label is in place for the first
        // log entry.
        child.AddComponent<Recorder>().label = "c";
        Assert.Empty(Recorder.Log);
        World.Frame(0.02f);
        Assert.Empty(Recorder.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Log);
        parent.SetActive(false);
        parent.SetActive(true);
        // Switching off and on again repeats OnDisable and OnEnable, but Awake runs only once in
        // the life of the component.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:OnDisable", "c:OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void DisabledBehaviourIsAwokenButNotEnabledOrUpdated()
    {
        var go = new GameObject("a");
        // The object is switched off first so that enabled can be cleared before Awake gets its
        // chance to run.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        go.SetActive(true);
        World.Frame(0.02f);
        Assert.Equal(new[] { ":Awake" }, Recorder.Log);
        r.enabled = true;
        World.Frame(0.02f);
        // Enabling later adds no second Awake, and Start, held back until now, runs in the first
        // frame after it.
        Assert.Equal(new[] { ":Awake", ":OnEnable", ":Start", ":FixedUpdate", ":Update", ":LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void FrameRunsFixedStepsByAccumulatedTime()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // 60 Hz frames over a 50 Hz step: 6 frames = 0.1 s = 5 fixed steps, one frame without any
        for (int i = 0; i < 6; i++) World.Frame(1f / 60f);
        Assert.Equal(5, Recorder.Log.FindAll(s => s == ":FixedUpdate").Count);
        Assert.Equal(6, Recorder.Log.FindAll(s => s == ":Update").Count);
        // Six frames of 1/60 s add up to 0.1 s, so game time follows the frames and not the count
        // of fixed steps.
        Assert.Equal(0.1f, Time.time, 4);
    }

    [Fact]
    public void DestroyIsCarriedOutAtTheEndOfTheFrameChildrenFirstWithDisableBeforeDestroy()
    {
        var p = new GameObject("p");
        p.AddComponent<Recorder>().label = "p";
        var c = new GameObject("c", p.transform);
        c.AddComponent<Recorder>().label = "c";
        World.Frame(0.02f);
        Recorder.Log.Clear();
        EngineObject.Destroy(p);
        Assert.False(p == null); // still alive until the frame ends
        World.Frame(0.02f);
        Assert.True(p == null);
        Assert.True(c == null);
        // The doomed objects still get a full frame of updates. Then OnDisable runs from parent to
        // child, and OnDestroy from child to parent.
        Assert.Equal(new[] { "p:FixedUpdate", "c:FixedUpdate", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate",
            "p:OnDisable", "c:OnDisable", "c:OnDestroy", "p:OnDestroy" }, Recorder.Log);
        Assert.Empty(World.ActiveScene.GetRootGameObjects());
    }

    /// <summary>Moves a sibling due in the same frame to another parent while it is being destroyed.</summary>
    private sealed class Mover : Behaviour
    {
        public Transform? move, to;
        /// <summary>
        /// Runs in the middle of the destroy pass, so the children of both parents change while the
        /// engine is still working through them.
        /// </summary>
        protected override void OnDestroy() { if (move != null) move.SetParent(to, false); }
    }

    [Fact]
    public void SiblingsDestroyedInOneFrameLeaveTheRestInOrderAndReachNoOneAfterwards()
    {
        var root = new GameObject("root");
        var parent = new GameObject("parent", root.transform);
        var other = new GameObject("other parent", root.transform);
        var kids = new List<GameObject>();
        for (int i = 0; i < 10; i++) kids.Add(new GameObject("k" + i, parent.transform));
        // Due twice over, by its own Destroy below and through its parent k2, and must be removed
        // without trouble.
        var grandchild = new GameObject("g", kids[2].transform);
        var loner = new GameObject("loner"); // a root object due in the same frame
        // k4's destroy moves k6, itself due, to another parent: it must still leave that parent
        var mover = kids[4].AddComponent<Mover>();
        mover.move = kids[6].transform;
        mover.to = other.transform;
        World.Frame(0.02f);

        // Takes the first and last child and some between, so the survivors must close up in
        // order: k1, k3, k5, k7, k8.
        foreach (int i in new[] { 0, 2, 4, 6, 9 }) EngineObject.Destroy(kids[i]);
        EngineObject.Destroy(grandchild); // its parent goes in the same frame
        EngineObject.Destroy(loner);
        World.Frame(0.02f);

        Assert.Equal(new[] { "k1", "k3", "k5", "k7", "k8" }, ChildNames(parent.transform));
        // k6 was moved here during the pass, so an empty parent shows that it was removed from
        // where it ended up and not from where it began.
        Assert.Empty(other.transform.Cast<Transform>());
        Assert.All(new[] { 0, 2, 4, 6, 9 }, i => Assert.True(kids[i] == null));
        Assert.True(grandchild == null);
        Assert.Equal(new[] { "root" }, World.ActiveScene.GetRootGameObjects().Select(g => g.name));
        Assert.Equal(8, World.Census().objects); // root, the two parents and the five children left
    }

    /// <summary>
    /// Lists the children in sibling order, which lets the comparison check order as well as
    /// presence.
    /// </summary>
    private static string[] ChildNames(Transform t) => t.Cast<Transform>().Select(c => c.name).ToArray();

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        // 0.45 s is short of the 0.5 s delay. The next step brings the total to 0.55 s and the
        // object is gone.
        World.Advance(0.45f);
        Assert.False(go == null);
        World.Advance(0.1f);
        Assert.True(go == null);
    }

    [Fact]
    public void FocusReachesEnabledBehaviours()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        var off = new GameObject("b");
        off.AddComponent<Recorder>().label = "off";
        off.SetActive(false);
        // Clears the calls made while setting up, including those from switching the second object
        // off, so only the focus message can appear.
        Recorder.Log.Clear();
        World.SendFocus(false);
        Assert.Equal(new[] { ":Focus False" }, Recorder.Log);
        Assert.False(Application.isFocused);
    }

    [Fact]
    public void ExceptionsAreLoggedAndTheFrameGoesOnWhenNotRethrowing()
    {
        World.RethrowExceptions = false;
        // The throwing object is created first, so the recorder's Update has to be reached after
        // the exception.
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        World.Frame(0.02f);
        Assert.Contains(":Update", Recorder.Log);
        // One frame gives one exception. It is counted, and its message can be found in the debug
        // lines.
        Assert.Equal(1, World.ExceptionCount);
        Assert.Contains(Debug.Lines, l => l.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new System.InvalidOperationException("boom");
    }

    [Fact]
    public void UnknownTagsAndLayersFailLoudly()
    {
        var go = new GameObject("a");
        // An undefined tag is refused on assignment, with its name in the message. The same kind
        // of assignment works once the tag is defined.
        var ex = Assert.Throws<System.ArgumentException>(() => go.tag = "Nope");
        Assert.Contains("Nope", ex.Message);
        Tags.Define("CubeCollider");
        go.tag = "CubeCollider";
        Assert.True(go.CompareTag("CubeCollider"));
        Assert.Throws<System.ArgumentException>(() => LayerMask.GetMask("Missing"));
        int l = Layers.Define("ScrapCube");
        // The mask has the single bit of the layer's slot set: slot 3, for example, would give 8.
        Assert.Equal(1 << l, LayerMask.GetMask("ScrapCube"));
        // Here an unknown name gives -1, whereas GetMask throws for it.
        Assert.Equal(-1, LayerMask.NameToLayer("Missing"));
    }

    [Fact]
    public void A_layer_is_found_by_the_name_its_slot_has_now()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        int l = Layers.Define("Loose");
        Assert.Equal(l, LayerMask.NameToLayer("Loose"));
        // Gives the same slot a new name. The old name must stop resolving at once, so a lookup
        // that remembers names has to follow the change.
        Layers.Define(l, "Renamed");
        Assert.Equal(-1, LayerMask.NameToLayer("Loose"));
        Assert.Equal(l, LayerMask.NameToLayer("Renamed"));
        Assert.Equal("Renamed", LayerMask.LayerToName(l));
    }
}
