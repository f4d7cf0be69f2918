/*
 * Checks which trigger and collision messages the physics sends for pairs of colliders, how often,
 * and to which objects. Typically a test builds cubes with Build, runs a first step, and then
 * gives a kinematic tool a target with MovePosition, which the next step carries out. ContactLog
 * behaviours on the objects collect the names of what they met, and the assertions compare these
 * lists. An exit may come a step after two bodies part, so the tests run further steps before they
 * look at exits. A few small nested behaviours destroy objects or add components from inside a
 * handler, to show that the messages still arrive.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

public class ContactTests
{
    /// <summary>
    /// Runs before each test case, theory rows included, because xUnit creates a new instance for
    /// each one.
    /// </summary>
    public ContactTests() => World.Reset();

    /// <summary>
    /// A kinematic cube without gravity, so it goes only where a test sends it. With the default
    /// size of 0.5 it reaches 0.25 to each side of its centre.
    /// </summary>
    private static GameObject Tool(Vector3 at, float size = 0.5f, bool trigger = false)
    {
        var tool = Build.Cube("tool", at, size, trigger, kinematic: true, gravity: false);
        return tool;
    }

    [Theory]
    [InlineData(1f, 1, false)]     // whole row passed in one step: must not tunnel
    [InlineData(1f, 40, false)]    // many small steps
    [InlineData(0.1f, 1, false)]   // small cubes (a tenth of a cell)
    [InlineData(0.1f, 25, false)]
    [InlineData(1f, 1, true)]      // a trigger tool through trigger cubes
    public void Kinematic_move_through_ten_trigger_cubes_reports_each_exactly_once(float size, int steps, bool triggerTool)
    {
        // The cubes stand two edge lengths apart, which leaves a gap of one edge between
        // neighbours. All distances scale with size, so the small rows test the same layout.
        var cubes = Enumerable.Range(0, 10).Select(i => Build.Cube($"c{i}", new Vector3(i * 2f * size, 0, 0), size, trigger: true)).ToArray();
        var tool = Tool(new Vector3(-3 * size, 0, 0), size * 0.5f, triggerTool);
        Build.Steps(1);
        // The last cube is centred at 18 sizes and ends at 18.5, so at 22 the tool is clear of the
        // whole row and each pair can end.
        var end = new Vector3(22 * size, 0, 0);
        var start = tool.transform.position;
        for (int s = 1; s <= steps; s++)
        {
            // Each target is worked out from the fixed start, so rounding does not add up over the
            // steps. With 1 step the tool covers 25 sizes at once, with 40 steps 0.625 sizes at a
            // time.
            tool.Body().MovePosition(Vector3.Lerp(start, end, s / (float)steps));
            Build.Steps(1);
        }
        // Gives the last exits time to arrive, as they can come a step after the tool has left.
        Build.Steps(3);

        // Enters must come in the order of the path, even when all ten happen in one step. The
        // order of exits is left open, so both sides are sorted before they are compared.
        Assert.Equal(cubes.Select(c => c.name), tool.Log().triggerEnter);
        Assert.Equal(cubes.Select(c => c.name).OrderBy(n => n), tool.Log().triggerExit.OrderBy(n => n));
        foreach (var c in cubes)
        {
            Assert.Equal(new[] { "tool" }, c.Log().triggerEnter);
            Assert.Equal(new[] { "tool" }, c.Log().triggerExit);
            Assert.Empty(c.Log().collisionEnter);
        }
        // The triggers must not slow or stop the tool: it has to arrive at its target, compared to
        // four decimals.
        Assert.Equal(end.X, tool.transform.position.X, 4);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1f, 30)]
    [InlineData(0.1f, 1)]
    [InlineData(0.1f, 30)]
    public void Kinematic_move_through_ten_dynamic_cubes_reports_each_collision_once(float size, int steps)
    {
        // the cubes pass through each other: a cube pushed ahead would otherwise knock the next one out of the
        // tool's path (or ahead of it, at the tool's own speed), and whether the tool still meets it is chaos
        const int CubeLayer = 8;
        // Only pairs within this layer are ignored. The tool is not put on it, so it still meets
        // the cubes.
        Zendrik.Engine.Physics.IgnoreLayerCollision(CubeLayer, CubeLayer);
        var cubes = Enumerable.Range(0, 10).Select(i => Build.Cube($"d{i}", new Vector3(i * 2f * size, 0, 0), size, kinematic: false, gravity: false)).ToArray();
        foreach (var c in cubes) c.layer = CubeLayer;
        var tool = Tool(new Vector3(-3 * size, 0, 0), 0.5f * size);
        Build.Steps(1);
        var start = tool.transform.position;
        var end = new Vector3(22 * size, 0, 0);
        for (int s = 1; s <= steps; s++)
        {
            tool.Body().MovePosition(Vector3.Lerp(start, end, s / (float)steps));
            Build.Steps(1);
        }
        Build.Steps(2);

        // Distinct, because with many steps a cube may be met more than once; what counts here is
        // that none of the ten was missed.
        Assert.Equal(10, tool.Log().collisionEnter.Distinct().Count());
        foreach (var c in cubes)
        {
            // once per contact: a cube pushed ahead can be caught again, but only after it came apart
            int enters = tool.Log().collisionEnter.Count(n => n == c.name);
            int exits = tool.Log().collisionExit.Count(n => n == c.name);
            // A contact still open at the end has an enter without its exit, so the difference may
            // be 1. More would mean an enter was repeated during one contact.
            Assert.InRange(enters - exits, 0, 1);
            // In a single step the tool passes each cube once, so exactly one enter is allowed.
            // With 30 steps a pushed cube may drift off and be caught again, up to three enters in
            // all.
            Assert.InRange(enters, 1, steps == 1 ? 1 : 3);
            Assert.Equal(enters, c.Log().collisionEnter.Count(n => n == "tool"));
            Assert.Empty(c.Log().triggerEnter);
        }
        var first = tool.Log().collisions[0];
        Assert.Same(first.collider.attachedRigidbody, first.rigidbody);
        Assert.NotEmpty(first.contacts);
    }

    /// <summary>
    /// Sweeps the tool through a whole row in one step, with cubes and tool turned by different
    /// angles. Cubes in the path must be reported in order, and the row beside it must stay silent,
    /// so a sweep tested with too wide a shape fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]    // tool and cubes unturned
    [InlineData(30f, 0f, false)]   // turned alike (a bag leaning, the tool in its frame)
    [InlineData(30f, 0f, true)]
    [InlineData(30f, 20f, false)]  // turned differently: the general test decides
    [InlineData(0f, 45f, true)]
    public void A_fast_sweep_reports_the_cubes_in_its_path_and_not_the_row_beside_it(float bagTurn, float toolTurn, bool solidCubes)
    {
        // a row of cubes along the bag's x axis and a second row 1.5 apart; the tool (0.5) runs along the first
        var q = Quaternion.CreateFromYawPitchRoll(0.2f * bagTurn * MathF.PI / 180f, 0.5f * bagTurn * MathF.PI / 180f, bagTurn * MathF.PI / 180f);
        // Turns a point from the bag's own axes into world space, so the layout can be written as
        // if nothing were turned. For a bagTurn of 30 the yaw is 6, the pitch 15 and the roll 30
        // degrees.
        Vector3 At(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), q);
        var path = Enumerable.Range(0, 8).Select(i => Build.Cube($"p{i}", At(i * 2f, 0), 1f, trigger: !solidCubes, kinematic: solidCubes ? false : null, gravity: false)).ToArray();
        // At 1.5 from the path, the cube's half edge of 0.5 and the tool's 0.25 leave 0.75 free.
        // Turned by 45 degrees the tool reaches about 0.35, which still leaves some 0.65.
        var beside = Enumerable.Range(0, 8).Select(i => Build.Cube($"b{i}", At(i * 2f, 1.5f), 1f, trigger: !solidCubes, kinematic: solidCubes ? false : null, gravity: false)).ToArray();
        foreach (var c in path.Concat(beside)) c.transform.rotation = q;
        var tool = Tool(At(-3f, 0), 0.5f);
        // In this product the turn about Z applies first and q after it, so the tool turns about
        // the bag's z axis and not the world's.
        tool.transform.rotation = q * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, toolTurn * MathF.PI / 180f);
        Build.Steps(1);
        tool.Body().MovePosition(At(17f, 0)); // the whole row in one step
        Build.Steps(3);

        var met = solidCubes ? tool.Log().collisionEnter : tool.Log().triggerEnter;
        Assert.Equal(path.Select(c => c.name), met);
        foreach (var c in beside) Assert.Empty(solidCubes ? c.Log().collisionEnter : c.Log().triggerEnter);
        if (solidCubes)
            foreach (var hit in tool.Log().collisions)
            {
                // the normal points from the cube towards the tool's way in, the point lies on the cube
                var contact = hit.contacts[0];
                // The tool comes in along the bag's x axis, so its way in lies towards -X. For a
                // unit normal, a dot product above 0.5 allows a tilt of up to 60 degrees.
                Assert.True(Vector3.Dot(contact.normal, Vector3.Transform(-Vector3.UnitX, q)) > 0.5f, $"normal {contact.normal}");
                // The conjugate undoes the turn q, which gives the point relative to the cube's
                // centre along the cube's axes. A face lies at 0.5; the limit of 0.75 leaves room
                // because the cube's position is read after the steps, when a push may have moved
                // it.
                var local = Vector3.Transform(contact.point - hit.collider.transform.position, Quaternion.Conjugate(q));
                Assert.InRange(MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z))), 0f, 0.75f);
            }
    }

    [Fact]
    public void Leaving_and_coming_back_reports_again()
    {
        var cube = Build.Cube("zone", Vector3.Zero, 1f, trigger: true);
        var tool = Tool(new Vector3(-3, 0, 0));
        Build.Steps(1);
        // Enters at 0, stays at 0.1, leaves at 3, enters again at 0 and leaves at -3: two visits.
        // The repeated 3 and 0 check that standing still, outside or inside, reports nothing more.
        foreach (var x in new[] { 0f, 0.1f, 3f, 3f, 0f, 0f, -3f })
        {
            tool.Body().MovePosition(new Vector3(x, 0, 0));
            Build.Steps(1);
        }
        Build.Steps(1); // the pair ends in the step after the tool left
        Assert.Equal(new[] { "tool", "tool" }, cube.Log().triggerEnter);
        Assert.Equal(new[] { "tool", "tool" }, cube.Log().triggerExit);
        Assert.Equal(new[] { "zone", "zone" }, tool.Log().triggerEnter);
    }

    [Fact]
    public void Messages_reach_the_behaviours_an_object_has_when_they_are_sent()
    {
        // a zone with no behaviour at first: one added later hears the next pass, one destroyed hears nothing more;
        // the tool's own handler comes from its behaviour's base class
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var tool = Tool(new Vector3(-3, 0, 0));
        var inherited = tool.AddComponent<InheritedEnters>();
        Build.Steps(1);
        // One step carries the tool across the zone and the other lets the exit arrive, so each
        // pass is a complete visit.
        void Pass(float x) { tool.Body().MovePosition(new Vector3(x, 0, 0)); Build.Steps(2); }

        // Four passes follow: the first finds no behaviour on the zone, the second finds first,
        // the third finds second, and the fourth finds none again. Each log therefore holds one
        // visit, while the tool, whose behaviours stay, counts four.
        Pass(3f);
        var first = zone.AddComponent<ContactLog>();
        Pass(-3f);
        var second = zone.AddComponent<ContactLog>();
        EngineObject.Destroy(first);
        Build.Steps(1);
        Pass(3f);
        EngineObject.Destroy(second);
        Build.Steps(1);
        Pass(-3f);

        // The component is destroyed by now, but its C# object and the list in it can still be
        // read.
        Assert.Equal(new[] { "tool" }, first.triggerEnter);
        Assert.Equal(new[] { "tool" }, second.triggerEnter);
        Assert.Equal(new[] { "tool" }, second.triggerExit);
        Assert.Equal(4, tool.Log().triggerEnter.Count);
        Assert.Equal(4, inherited.enters);
    }

    /// <summary>
    /// Counts the trigger enters it receives. It is left unsealed so that InheritedEnters can take
    /// over the handler.
    /// </summary>
    private class CountEnters : Behaviour
    {
        public int enters;
        protected override void OnTriggerEnter(Collider other) => enters++;
    }

    /// <summary>
    /// Declares no handler of its own, so it counts only if the engine also finds handlers that
    /// come from a base class.
    /// </summary>
    private sealed class InheritedEnters : CountEnters { }

    [Fact]
    public void Switching_a_resting_cube_to_a_trigger_and_back_changes_what_it_reports_and_whether_it_is_held()
    {
        // Centred at -5 with an edge of 10, the floor has its top at y = 0. The cube therefore
        // falls 0.1 and rests near y = 0.5, in the middle of the range checked below.
        var floor = Build.Cube("floor", new Vector3(0, -5, 0), 10f);
        var cube = Build.Cube("cube", new Vector3(0, 0.6f, 0), 1f, kinematic: false);
        Build.Steps(100); // lands and falls asleep on the floor
        Assert.Equal(new[] { "floor" }, cube.Log().collisionEnter);
        Assert.InRange(cube.transform.position.Y, 0.4f, 0.6f);

        cube.GetComponent<BoxCollider>()!.isTrigger = true;
        // The cube has been at rest and may be asleep; it has to be awake to sink into the floor.
        cube.Body().WakeUp();
        Build.Steps(10);
        Assert.Equal(new[] { "floor" }, cube.Log().triggerEnter); // the pair begins again, as a trigger pair
        Assert.True(cube.transform.position.Y < 0.3f, $"a trigger is not held up: y = {cube.transform.position.Y}");

        cube.GetComponent<BoxCollider>()!.isTrigger = false;
        Build.Steps(3);
        Assert.Equal(new[] { "floor", "floor" }, cube.Log().collisionEnter); // solid again, inside the floor
        Assert.Empty(cube.Log().triggerExit); // an old pair ends silently when the kind changes
    }

    [Fact]
    public void Staying_inside_reports_once_even_after_both_fall_asleep()
    {
        // The zone reaches from -1 to 1 and the tool from -0.05 to 0.45 along x, so the tool lies
        // fully inside from the first step on. Falling asleep must neither end the pair nor begin
        // it anew.
        var zone = Build.Cube("zone", Vector3.Zero, 2f, trigger: true, kinematic: true, gravity: false);
        var tool = Tool(new Vector3(0.2f, 0, 0));
        Build.Steps(200); // four seconds: the bodies go to sleep
        Assert.Equal(new[] { "tool" }, zone.Log().triggerEnter);
        Assert.Empty(zone.Log().triggerExit);
        tool.Body().MovePosition(new Vector3(5, 0, 0));
        Build.Steps(2);
        Assert.Equal(new[] { "tool" }, zone.Log().triggerExit);
    }

    /// <summary>
    /// The three ways a collider can take part: without a Rigidbody, with a kinematic one, or with
    /// one that forces move. It has to be public because the public method Pair_rules takes it as a
    /// parameter.
    /// </summary>
    public enum Kind { Static, Kinematic, Dynamic }

    [Theory]
    // solid pairs: only a dynamic body makes a contact
    [InlineData(Kind.Kinematic, false, Kind.Kinematic, false, "none")]
    [InlineData(Kind.Kinematic, false, Kind.Static, false, "none")]
    [InlineData(Kind.Static, false, Kind.Static, false, "none")]
    [InlineData(Kind.Dynamic, false, Kind.Static, false, "collision")]
    [InlineData(Kind.Dynamic, false, Kind.Kinematic, false, "collision")]
    [InlineData(Kind.Dynamic, false, Kind.Dynamic, false, "collision")]
    // a trigger needs a rigid body (kinematic counts) in the pair
    [InlineData(Kind.Kinematic, false, Kind.Kinematic, true, "trigger")]
    [InlineData(Kind.Kinematic, true, Kind.Kinematic, true, "trigger")]
    [InlineData(Kind.Kinematic, false, Kind.Static, true, "trigger")]
    [InlineData(Kind.Static, true, Kind.Kinematic, false, "trigger")]
    [InlineData(Kind.Dynamic, false, Kind.Static, true, "trigger")]
    [InlineData(Kind.Static, true, Kind.Static, false, "none")]
    [InlineData(Kind.Static, true, Kind.Static, true, "none")]
    public void Pair_rules(Kind a, bool aTrigger, Kind b, bool bTrigger, string expected)
    {
        // A static object gets no Rigidbody at all. Gravity is off for the others, so a dynamic
        // cube does not fall out of the overlap before the pair is reported.
        Rigidbody? Rb(GameObject go, Kind k)
        {
            if (k == Kind.Static) return null;
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = k == Kind.Kinematic;
            rb.useGravity = false;
            return rb;
        }
        // The cubes overlap from the start, by 0.5 along x and 0.8 along y, so the pair rules
        // alone decide whether anything is reported.
        var ga = Build.Cube("a", new Vector3(0, 0, 0), 1f, aTrigger);
        var gb = Build.Cube("b", new Vector3(0.5f, 0.2f, 0), 1f, bTrigger);
        Rb(ga, a); Rb(gb, b);
        Build.Steps(3);

        var la = ga.Log(); var lb = gb.Log();
        switch (expected)
        {
            case "none":
                Assert.Empty(la.collisionEnter); Assert.Empty(la.triggerEnter);
                Assert.Empty(lb.collisionEnter); Assert.Empty(lb.triggerEnter);
                break;
            case "trigger":
                // Both sides must hear of the pair once, each with the other's name, no matter
                // which of them is the trigger or has the body.
                Assert.Equal(new[] { "b" }, la.triggerEnter); Assert.Equal(new[] { "a" }, lb.triggerEnter);
                Assert.Empty(la.collisionEnter); Assert.Empty(lb.collisionEnter);
                break;
            default:
                Assert.Equal(new[] { "b" }, la.collisionEnter); Assert.Equal(new[] { "a" }, lb.collisionEnter);
                Assert.Empty(la.triggerEnter); Assert.Empty(lb.triggerEnter);
                break;
        }
    }

    [Fact]
    public void Kinematic_bodies_overlap_without_pushing_each_other()
    {
        var a = Build.Cube("a", Vector3.Zero, 1f, kinematic: true);
        var b = Build.Cube("b", new Vector3(0.3f, 0, 0), 1f, kinematic: true);
        var wall = Build.Cube("wall", new Vector3(3, 0, 0), 1f);
        Build.Steps(5);
        // The target is the wall's own centre, the deepest overlap there is. The exact comparisons
        // below would catch even a slight push out of the wall or between a and b.
        a.Body().MovePosition(new Vector3(3, 0, 0)); // into the static wall
        Build.Steps(3);
        Assert.Equal(new Vector3(3, 0, 0), a.transform.position);
        Assert.Equal(new Vector3(0.3f, 0, 0), b.transform.position);
        Assert.Empty(a.Log().collisionEnter);
        Assert.Empty(wall.Log().collisionEnter);
    }

    [Fact]
    public void Kinematic_tool_pushes_a_dynamic_cube()
    {
        var cube = Build.Cube("cube", Vector3.Zero, 1f, kinematic: false, gravity: false);
        var tool = Tool(new Vector3(-1.5f, 0, 0), 1f);
        Build.Steps(1);
        // Twenty moves of 0.05 bring the tool's front face from -1 to 0. The cube's near face
        // starts at -0.5, so the first ten close the gap and the rest push.
        for (int i = 1; i <= 20; i++) { tool.Body().MovePosition(new Vector3(-1.5f + i * 0.05f, 0, 0)); Build.Steps(1); }
        Build.Steps(5);
        Assert.True(cube.transform.position.X > 0.2f, $"cube at {cube.transform.position}");
        // The tool pushes over many steps, yet a lasting contact is reported as one enter.
        Assert.Equal(new[] { "cube" }, tool.Log().collisionEnter);
    }

    [Fact]
    public void Inactive_and_disabled_colliders_take_no_part_and_rejoin()
    {
        var zone = Build.Cube("zone", Vector3.Zero, 1f, trigger: true);
        zone.SetActive(false);
        var tool = Tool(new Vector3(-3, 0, 0));
        Build.Steps(1);
        // The tool stops inside the zone's space while the zone is inactive. Nothing may be
        // reported until the zone is switched on around it.
        tool.Body().MovePosition(Vector3.Zero);
        Build.Steps(2);
        Assert.Empty(tool.Log().triggerEnter);

        zone.SetActive(true); // the tool is inside it now
        Build.Steps(2);
        Assert.Equal(new[] { "zone" }, tool.Log().triggerEnter);

        // disabling leaves the pair silently; enabling begins it again
        zone.GetComponent<BoxCollider>()!.enabled = false;
        Build.Steps(2);
        Assert.Empty(tool.Log().triggerExit);
        zone.GetComponent<BoxCollider>()!.enabled = true;
        Build.Steps(2);
        Assert.Equal(new[] { "zone", "zone" }, tool.Log().triggerEnter);

        // a deactivated rigid body's object leaves too and comes back where it is put
        tool.SetActive(false);
        // Moved while inactive: on rejoining, the body has to take its place from the transform
        // and not from where it was when it left.
        tool.transform.position = new Vector3(10, 0, 0);
        tool.SetActive(true);
        Build.Steps(2);
        Assert.Equal(new Vector3(10, 0, 0), tool.Body().position);
    }

    [Fact]
    public void Child_collider_moves_with_the_parent_body_and_reports_to_both_objects()
    {
        var parent = new GameObject("parent");
        var rb = parent.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var parentLog = parent.AddComponent<ContactLog>();
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(2, 0, 0);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        var childLog = child.AddComponent<ContactLog>();
        var zone = Build.Cube("zone", new Vector3(2, 0, 5), 1f, trigger: true);
        Build.Steps(1);
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.attachedRigidbody);
        // The body moves by 5 along z and takes the child from (2, 0, 0) to (2, 0, 5), the centre
        // of the zone. The parent has no collider of its own, so its message can only come through
        // the child's.
        rb.MovePosition(new Vector3(0, 0, 5));
        Build.Steps(1);
        Assert.Equal(new[] { "zone" }, childLog.triggerEnter);
        Assert.Equal(new[] { "zone" }, parentLog.triggerEnter);
        // The zone is told the object that carries the collider, "child", and not the one with the
        // Rigidbody.
        Assert.Equal(new[] { "child" }, zone.Log().triggerEnter);
    }

    [Fact]
    public void A_handler_that_destroys_the_other_object_is_safe()
    {
        var cubes = Enumerable.Range(0, 5).Select(i => Build.Cube($"c{i}", new Vector3(i * 2f, 0, 0), 1f, trigger: true)).ToArray();
        var tool = Tool(new Vector3(-3, 0, 0));
        tool.AddComponent<DestroyOnTouch>();
        Build.Steps(1);
        // All five cubes are crossed in one step, so the handler destroys objects while messages
        // for other pairs of that step may still be due. The tool must hear of all five.
        tool.Body().MovePosition(new Vector3(12, 0, 0));
        Build.Steps(3);
        Assert.Equal(5, tool.Log().triggerEnter.Count);
        // The array still holds the references, so this is true only because == on engine objects
        // treats a destroyed one as null.
        Assert.All(cubes, c => Assert.True(c == null));
    }

    private sealed class DestroyOnTouch : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => Destroy(other.gameObject);
    }

    private sealed class GivesALog : Behaviour
    {
        protected override void OnCollisionEnter(Collision c)
        {
            // The check keeps a second contact from adding another log, so one ContactLog hears
            // both landings in the test below.
            if (c.gameObject.GetComponent<ContactLog>() == null) c.gameObject.AddComponent<ContactLog>();
        }
    }

    [Fact]
    public void A_side_given_a_handler_by_the_other_sides_handler_hears_the_same_contact()
    {
        // the cube's report goes first (its collider was built first); the floor has no behaviour until the cube's
        // handler gives it one, which must still hear this contact, and a later one too
        var cube = new GameObject("cube");
        cube.transform.position = new Vector3(0, 0.6f, 0);
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<Rigidbody>();
        cube.AddComponent<GivesALog>();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -5, 0);
        // Scales the box to an edge of 10, which puts its top at y = 0, 0.1 below the cube's lower
        // face.
        floor.transform.localScale = new Vector3(10);
        floor.AddComponent<BoxCollider>();
        Build.Steps(60);
        var log = floor.GetComponent<ContactLog>();
        Assert.NotNull(log);
        Assert.Equal(new[] { "cube" }, log!.collisionEnter);
        Assert.Equal("cube", log.collisions[0].collider.name);
        Assert.Single(log.collisions[0].contacts);

        // Lifting the cube out of contact must end the pair with an exit; the 80 steps then let it
        // fall and land once more, which gives the second enter.
        cube.GetComponent<Rigidbody>()!.position = new Vector3(0, 3, 0); // up and down again
        Build.Steps(80);
        Assert.Equal(new[] { "cube" }, log.collisionExit);
        Assert.Equal(new[] { "cube", "cube" }, log.collisionEnter);
    }
}
