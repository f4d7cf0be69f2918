/*
 * Checks how object trees are copied and how scenes, resources and transforms behave around them.
 * The clone tests fill components with many kinds of field, instantiate the tree and compare the
 * copy with its source: references to objects inside the tree must point at their counterparts in
 * the copy, and references to things outside must stay as they are. The same expectations are run
 * against the reflection path and the compiled path, chosen through the static
 * Cloner.CompileAfter. The remaining tests cover deferred scene loading, content lookup by path,
 * and the composition of parent and child transforms.
 */
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Xunit;

namespace Zendrik.Engine.Tests;

/// <summary>
/// Holds references directly, in a list, an array, a map and a delegate, so that a test can aim
/// each of them inside or outside the cloned tree.
/// </summary>
public sealed class Linker : Behaviour
{
    public GameObject? inside;
    public Linker? sibling;
    public Transform? outside;
    public List<GameObject> list = new();
    public GameObject[] array = new GameObject[0];
    public Dictionary<int, GameObject> map = new();
    public System.Action? callback;
    public int number;
    /// <summary>
    /// The attribute keeps this field out of the copy: the source holds 99 and the clone starts at
    /// 0.
    /// </summary>
    [System.NonSerialized] public int runtimeOnly;
    /// <summary>
    /// A plain public number like the one above, so the clone's count of 1 also depends on the
    /// source never having run Awake.
    /// </summary>
    public int awakeCount;
    public bool hit;

    protected override void Awake() => awakeCount++;
    public void Hit() => hit = true;
}

/// <summary>
/// The private field sits in a base class because reflection on a derived type does not list
/// private fields of its bases, so a clone has to walk up the type chain to find it.
/// </summary>
public class CopyKindsBase : Behaviour
{
    /// <summary>
    /// The test sets 42, so a clone that missed this field would show the initial 3.
    /// </summary>
    private int _hidden = 3;
    public int Hidden { get => _hidden; set => _hidden = value; }
}

/// <summary>
/// An ordinary class rather than an engine object. The clone must make a new instance of it and
/// still remap the target inside.
/// </summary>
[System.Serializable]
public sealed class Settings
{
    public float gain = 1f;
    public GameObject? target;
}

public enum Mode { Off, On, Both }

/// <summary>A field of every kind the clone treats its own way.</summary>
public sealed class CopyKinds : CopyKindsBase
{
    /// <summary>
    /// The field can't be reassigned in normal code, yet the clone must end up with a list of its
    /// own that holds the remapped entries.
    /// </summary>
    public readonly List<GameObject> readonlyList = new();
    public readonly Dictionary<string, GameObject> readonlyMap = new();
    public readonly int readonlyNumber = 5;
    public Vector3 point;
    /// <summary>
    /// One nullable field is given a value and the next stays null, so both states go through the
    /// copy.
    /// </summary>
    public Vector3? maybe;
    public Vector3? none;
    public string? label;
    public Mode mode;
    public Settings settings = new();
    public Material? asset;
    /// <summary>
    /// Holds a boxed struct, whose type is known only from the value at run time.
    /// </summary>
    public object? boxed;
    public Vector3[] points = new Vector3[0];
    public System.Action? callback;
    public CopyKinds? other;
    public bool hit;
    public void Hit() => hit = true;
}

public class CloneAndSceneTests
{
    public CloneAndSceneTests() => World.Reset();

    [Theory]
    [InlineData(int.MaxValue)] // copied field by field through reflection
    [InlineData(1)]            // through the compiled copy a type gets once it is cloned often
    public void CloneRemapsReferencesInsideTheHierarchyAndKeepsOutsideOnes(int compileAfter)
    {
        Cloner.CompileAfter = compileAfter;
        var outsider = new GameObject("outside");
        var root = GameObject.CreateTemplate("Bag");
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", root.transform);
        var la = a.AddComponent<Linker>();
        var lb = b.AddComponent<Linker>();
        la.inside = b;
        la.sibling = lb;
        la.outside = outsider.transform;
        la.list.Add(b);
        // One entry inside the tree and one outside in the same array, so remapping has to be
        // decided entry by entry.
        la.array = new[] { a, outsider };
        la.map[1] = b;
        // The delegate is bound to lb, so its target has to be remapped like any other reference.
        la.callback = lb.Hit;
        la.number = 7;
        la.runtimeOnly = 99;
        Assert.Equal(0, la.awakeCount); // templates never run

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("Bag(Clone)", copy.name);
        // Children keep their order in the copy, so index 0 is the counterpart of a and index 1
        // that of b.
        var ca = copy.transform.GetChild(0).GetComponent<Linker>()!;
        var cb = copy.transform.GetChild(1).GetComponent<Linker>()!;
        Assert.Same(cb.gameObject, ca.inside);
        Assert.Same(cb, ca.sibling);
        Assert.Same(outsider.transform, ca.outside);
        Assert.Same(cb.gameObject, ca.list[0]);
        Assert.NotSame(la.list, ca.list);
        Assert.Same(ca.gameObject, ca.array[0]);
        Assert.Same(outsider, ca.array[1]);
        Assert.Same(cb.gameObject, ca.map[1]);
        Assert.Equal(7, ca.number);
        Assert.Equal(0, ca.runtimeOnly);
        Assert.Equal(1, ca.awakeCount);
        // The call must reach the copy's own sibling. If the delegate had kept its old target, lb
        // would be hit instead.
        ca.callback!();
        Assert.True(cb.hit);
        Assert.False(lb.hit);
        // The template's state is not carried over: the copy is active and live, while the source
        // remains a template.
        Assert.True(copy.activeInHierarchy);
        Assert.True(root.isTemplate && !copy.isTemplate);
    }

    [Fact]
    public void A_type_cloned_often_is_copied_alike_before_and_after_its_copy_is_compiled()
    {
        // The loop below clones six times, with two CopyKinds in each tree, so it passes this
        // threshold on the way.
        Cloner.CompileAfter = 3;
        var outsider = new GameObject("outside");
        var asset = new Material { name = "shared" };
        var root = GameObject.CreateTemplate("Bag");
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", root.transform);
        var ka = a.AddComponent<CopyKinds>();
        var kb = b.AddComponent<CopyKinds>();
        ka.Hidden = 42;
        ka.readonlyList.Add(b);
        ka.readonlyList.Add(outsider);
        ka.readonlyMap["b"] = b;
        ka.point = new Vector3(1, 2, 3);
        ka.maybe = new Vector3(4, 5, 6);
        ka.label = "front";
        ka.mode = Mode.Both;
        ka.settings = new Settings { gain = 0.5f, target = b };
        ka.asset = asset;
        ka.boxed = new Vector3(7, 8, 9);
        ka.points = new[] { new Vector3(1, 1, 1) };
        ka.callback = kb.Hit;
        ka.other = kb;

        // the first copies by reflection, the later ones compiled: every one the same
        for (int i = 0; i < 6; i++)
        {
            var copy = EngineObject.Instantiate(root);
            var ca = copy.transform.GetChild(0).GetComponent<CopyKinds>()!;
            var cb = copy.transform.GetChild(1).GetComponent<CopyKinds>()!;
            Assert.Equal(42, ca.Hidden);
            // b becomes the copy's own child while outsider stays itself, in the order they were
            // added.
            Assert.Equal(new object[] { cb.gameObject, outsider }, ca.readonlyList);
            Assert.NotSame(ka.readonlyList, ca.readonlyList);
            Assert.Same(cb.gameObject, ca.readonlyMap["b"]);
            Assert.Equal(5, ca.readonlyNumber);
            Assert.Equal(new Vector3(1, 2, 3), ca.point);
            Assert.Equal(new Vector3(4, 5, 6), ca.maybe);
            Assert.Null(ca.none);
            Assert.Equal("front", ca.label);
            Assert.Equal(Mode.Both, ca.mode);
            Assert.NotSame(ka.settings, ca.settings);
            Assert.Equal(0.5f, ca.settings.gain);
            Assert.Same(cb.gameObject, ca.settings.target);
            // The material is an asset outside the tree, so source and copy share it.
            Assert.Same(asset, ca.asset);
            Assert.Equal(new Vector3(7, 8, 9), ca.boxed);
            // The array is a new one with equal contents, so writing to the copy's points can't
            // change the source.
            Assert.NotSame(ka.points, ca.points);
            Assert.Equal(ka.points, ca.points);
            Assert.Same(cb, ca.other);
            // kb.other was never set, so it has to stay null in the copy.
            Assert.Null(cb.other);
            ca.callback!();
            Assert.True(cb.hit);
            Assert.False(kb.hit);
        }
    }

    [Fact]
    public void CloneUnderParentKeepsLocalPlacementAndInactiveChildrenStayInactive()
    {
        var tpl = GameObject.CreateTemplate("T");
        tpl.transform.localPosition = new Vector3(1, 2, 3);
        var hidden = new GameObject("hidden", tpl.transform);
        hidden.SetActive(false);
        var l = hidden.AddComponent<Linker>();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var copy = EngineObject.Instantiate(tpl, parent.transform);
        // The local position (1, 2, 3) is kept and the parent's x of 10 is added, giving (11, 2,
        // 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.transform.position);
        var ch = copy.transform.GetChild(0).gameObject;
        Assert.False(ch.activeSelf);
        // The copied child is still inactive, so its Awake waits until it is switched on below.
        Assert.Equal(0, ch.GetComponent<Linker>()!.awakeCount);
        ch.SetActive(true);
        Assert.Equal(1, ch.GetComponent<Linker>()!.awakeCount);
        Assert.Equal(0, l.awakeCount);
    }

    [Fact]
    public void CloningAComponentReturnsTheCopysComponent()
    {
        var go = new GameObject("x");
        var l = go.AddComponent<Linker>();
        // The whole object is cloned, as the name below shows, and the result is the component in
        // the clone that matches l.
        var c = EngineObject.Instantiate(l);
        Assert.NotSame(l, c);
        Assert.Equal("x(Clone)", c.gameObject.name);
    }

    [Fact]
    public void SceneLoadReplacesObjectsButKeepsPersistentOnes()
    {
        int built = 0;
        SceneManager.Register(0, "Loading", () => { built++; new GameObject("loading-thing"); });
        SceneManager.Register(1, "Game", () => new GameObject("game-thing"));
        SceneManager.LoadSceneImmediate(0);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // This only requests the load. The old scene's object can still be found until the next
        // frame swaps the scenes.
        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("loading-thing"));
        World.Frame(0.02f);
        Assert.Null(GameObject.Find("loading-thing"));
        Assert.NotNull(GameObject.Find("game-thing"));
        Assert.False(keeper == null);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // Loading the active scene again must replace its object, so exactly one "game-thing" may
        // be left afterwards.
        SceneManager.LoadScene(1);
        World.Frame(0.02f);
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.name == "game-thing");
        // An index that was not registered fails at the call itself, without waiting for a frame.
        Assert.Throws<System.ArgumentException>(() => SceneManager.LoadScene(7));
        Assert.Equal(1, built);
    }

    [Fact]
    public void ResourcesServeRegisteredTemplatesAndContentFilesButNeverLeaveContent()
    {
        var dir = Directory.CreateTempSubdirectory("zk-content").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "GameTexts"));
        File.WriteAllText(Path.Combine(dir, "GameTexts", "GameTexts.xml"), "<t/>");
        // Lies just outside the content root, so a path that climbs out would have a real file to
        // find.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "secret.txt"), "no");
        // ContentRoot is static, so the old value is put back in the finally block even when an
        // assertion fails.
        var previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = dir;
        try
        {

            Resources.RegisterFactory("Levels/ScrapDesignLevels/Level1", () => new GameObject("Level1"));
            var level = Resources.Load<GameObject>("Levels/ScrapDesignLevels/Level1");
            Assert.NotNull(level);
            // The factory builds an ordinary object and Load turns it into a template. The second
            // Load returns the same one and does not build another.
            Assert.True(level!.isTemplate);
            Assert.Same(level, Resources.Load<GameObject>("Levels/ScrapDesignLevels/Level1"));

            // The path has no extension, yet it finds the .xml file under the content root.
            Assert.Equal("<t/>", Resources.Load<TextAsset>("GameTexts/GameTexts")!.text);
            Assert.Null(Resources.Load<TextAsset>("GameTexts/Missing"));
            // Load answers a missing file with null, while LoadRequired throws and names the path.
            var missing = Assert.Throws<ResourceException>(() => Resources.LoadRequired<TextAsset>("GameTexts/Missing"));
            Assert.Contains("GameTexts/Missing", missing.Message);
            // Malformed paths throw even from Load, which tells them apart from files that are
            // merely missing. The cases are climbing out directly or midway, a rooted path, an
            // empty segment, a dot segment and a drive letter.
            foreach (var bad in new[] { "../secret", "GameTexts/../../secret", "/etc/passwd", "a//b", "./x", "C:/x" })
                Assert.Throws<ResourceException>(() => Resources.Load<TextAsset>(bad));
        }
        finally
        {
            Resources.ContentRoot = previousRoot;
        }
    }

    [Fact]
    public void TransformHierarchyComposesAndEulerAnglesRoundTrip()
    {
        var p = new GameObject("p");
        p.transform.localPosition = new Vector3(1, 0, 0);
        p.transform.localRotation = Quaternion.Euler(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c", p.transform);
        // Scaled by 2 this becomes (0, 0, 2), the turn takes it to (2, 0, 0), and the parent's
        // position makes it (3, 0, 0).
        c.transform.localPosition = new Vector3(0, 0, 1);
        // +90 about y turns forward (+z) to +x
        AssertNear(new Vector3(3, 0, 0), c.transform.position);
        AssertNear(new Vector3(1, 0, 0), c.transform.forward);
        // With true the world placement is kept, so the local values take over what the parent
        // contributed: position (3, 0, 0) and scale 2.
        c.transform.SetParent(null, true);
        AssertNear(new Vector3(3, 0, 0), c.transform.localPosition);
        Assert.Equal(2f, c.transform.localScale.X, 4);

        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, -90, 0), new Vector3(80, 170, -45), new Vector3(90, 30, 0) })
        {
            var q = Quaternion.Euler(e.X, e.Y, e.Z);
            var back = Quaternion.Euler(q.eulerAngles);
            // Compares the rotations and not the angles, since different angles can describe one
            // rotation. At a pitch of 90, as in the last case, yaw and roll turn about the same
            // axis.
            Assert.True(Mathf.Angle(q, back) < 0.05f, $"{e} -> {q.eulerAngles}");
        }
        // z, then x, then y: rolling first keeps the later yaw's heading
        var zxy = Quaternion.Euler(0, 90, 0) * Quaternion.Euler(45, 0, 0) * Quaternion.Euler(0, 0, 30);
        Assert.True(Mathf.Angle(zxy, Quaternion.Euler(45, 90, 30)) < 0.01f);
    }

    /// <summary>
    /// Allows for float rounding, which makes exact equality fail after rotations.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
