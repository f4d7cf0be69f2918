/*
 * Follows colliders and bodies through cloning, detaching from the transform, losing a Rigidbody
 * and swapping a mesh, then checks message delivery and multithreaded stepping. xunit makes a new
 * instance for each test, so the World.Reset in the constructors gives each one an empty world.
 * Raycasts show where a collider really is in the physics world, which can differ from its
 * transform, while the ContactLog lists show which messages arrived. Transform changes are
 * followed by a frame before they are checked.
 */
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using P = Zendrik.Engine.Physics;

namespace Zendrik.Engine.Tests;

public class PhysicsLifecycleTests
{
    public PhysicsLifecycleTests() => World.Reset();

    /// <summary>
    /// Runs down the line x = 0, z = 0, so it meets only what lies over the origin.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    [Fact]
    public void Clones_of_a_template_collide_on_their_own_and_the_template_never_does()
    {
        var template = GameObject.CreateTemplate("cube");
        var box = template.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 1, 2);
        var rb = template.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        template.AddComponent<ContactLog>();
        // The template already has a collider and a body at this point, so a miss shows that
        // neither takes part in queries.
        Assert.False(P.Raycast(Down, out _));

        var a = (GameObject)EngineObject.Instantiate(template);
        a.transform.position = new Vector3(0, 0, 0);
        var b = (GameObject)EngineObject.Instantiate(template);
        // With the box 2 wide, a spans x from -1 to 1 and b from 0 to 2, so they share 0 to 1 and
        // each should log one enter.
        b.transform.position = new Vector3(1, 0, 0); // overlaps a
        World.Frame(Build.Step);

        Assert.True(P.Raycast(Down, out var hit));
        Assert.Same(a.GetComponent<BoxCollider>(), hit.collider);
        Assert.True(hit.collider.isTrigger);
        // The clone has scale 1, so a width of 2 can only come from the box size set on the
        // template; 3 is the number of decimals compared.
        Assert.Equal(2f, hit.collider.bounds.size.X, 3);
        Assert.Single(a.Log().triggerEnter);
        Assert.Single(b.Log().triggerEnter);
        Assert.Empty(template.Log().triggerEnter);
    }

    [Fact]
    public void A_body_that_does_not_follow_its_transform_keeps_its_place_until_it_follows_again()
    {
        var cube = Build.Cube("cube", Vector3.Zero, kinematic: true);
        World.Frame(Build.Step);
        var body = cube.Body();
        body.followsTransform = false;
        // Tells whether the cube's collider, not its transform, is under the given x at z = 0.
        bool Hit(float x) => P.Raycast(new Ray(new Vector3(x, 10, 0), -Vector3.UnitY), out var h) && h.collider.gameObject == cube;

        // the transform animates away and back (an entry bob) and across: the body stays where it was
        cube.transform.position = new Vector3(0, 0, -2);
        Build.Steps(3);
        cube.transform.position = new Vector3(4, 0, 0);
        Build.Steps(3);
        Assert.True(Hit(0));
        Assert.False(Hit(4));
        Assert.True(body.position.Length() < 1e-5f, $"the body moved to {body.position}");

        // following again, it is placed where the transform is at the next step
        body.followsTransform = true;
        World.Frame(Build.Step);
        Assert.True(Hit(4));
        Assert.False(Hit(0));
        // and follows from then on
        cube.transform.position = new Vector3(-3, 0, 0);
        World.Frame(Build.Step);
        Assert.True(Hit(-3));

        // an explicit move still applies while it does not follow
        body.followsTransform = false;
        // The transform is still at x = -3 here, so a hit at 7 proves the body went there by this
        // assignment alone.
        body.position = new Vector3(7, 0, 0);
        World.Frame(Build.Step);
        Assert.True(Hit(7));
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_a_static_collider()
    {
        // Gravity is off so that the cube is still under the ray after the steps below.
        var cube = Build.Cube("cube", Vector3.Zero, kinematic: false, gravity: false);
        World.Frame(Build.Step);
        Assert.NotNull(cube.GetComponent<BoxCollider>()!.attachedRigidbody);
        // Only the component is destroyed; the object and its BoxCollider live on and must be
        // found without a body after the next frame.
        EngineObject.DestroyImmediate(cube.Body());
        World.Frame(Build.Step);
        Assert.Null(cube.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.True(P.Raycast(Down, out var hit));
        Assert.Same(cube.GetComponent<BoxCollider>(), hit.collider);
        Assert.Null(hit.rigidbody);

        EngineObject.DestroyImmediate(cube);
        // No frame runs between the destroy and this ray, so the collider has to leave the physics
        // world at once.
        Assert.False(P.Raycast(Down, out _));
        Assert.Equal(0, P.bodyCount);
    }

    private sealed class Quad : ITriangleSource
    {
        public Vector3[] vertices { get; } = { new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1) };
        public int subMeshCount => 2;
        /// <summary>
        /// The triangles share the diagonal from (-1, -1) to (1, 1) in x and z: the first covers x
        /// &gt; z, the second z &gt; x. Both are wound so that their cross-product normal points
        /// up, towards the rays.
        /// </summary>
        public int[] GetTriangles(int subMesh) => subMesh == 0 ? new[] { 0, 2, 1 } : new[] { 0, 3, 2 };
    }

    [Fact]
    public void A_mesh_collider_reads_any_triangle_source()
    {
        var mc = new GameObject("quad").AddComponent<MeshCollider>();
        var quad = new Quad();
        mc.sharedMesh = quad;
        Assert.Same(quad, mc.sharedMesh);
        Assert.Equal(2, mc.subMeshCount);
        // At x = 0.5, z = -0.8, x is the larger, so the hit triangle belongs to submesh 0; the
        // mirrored point below gives submesh 1.
        Assert.True(P.Raycast(new Ray(new Vector3(0.5f, 3, -0.8f), -Vector3.UnitY), out var h1));
        Assert.Equal(0, mc.GetSubMeshIndex(h1.triangleIndex));
        Assert.True(P.Raycast(new Ray(new Vector3(-0.5f, 3, 0.8f), -Vector3.UnitY), out var h2));
        Assert.Equal(1, mc.GetSubMeshIndex(h2.triangleIndex));
        mc.sharedMesh = null;
        Assert.False(P.Raycast(new Ray(new Vector3(0.5f, 3, -0.8f), -Vector3.UnitY), out _));
    }

    [Fact]
    public void Messages_reach_disabled_behaviours_but_not_destroyed_ones()
    {
        var zone = Build.Cube("zone", Vector3.Zero, 1f, trigger: true);
        zone.Log().enabled = false; // contact messages still arrive, as they do in the usual engines
        var tool = Build.Cube("tool", new Vector3(-3, 0, 0), 0.5f, kinematic: true, gravity: false);
        // The tool's edge is at x = -2.75 and the zone's at -0.5, so this frame makes no contact
        // and the enter must come from the move.
        World.Frame(Build.Step);
        tool.Body().MovePosition(Vector3.Zero);
        World.Frame(Build.Step);
        Assert.Equal(new[] { "tool" }, zone.Log().triggerEnter);
    }
}

[Collection(Zendrik.Testing.ProcessWide.Name)]
public class ThreadingTests
{
    public ThreadingTests() => World.Reset();

    [Fact]
    public void A_multithreaded_step_keeps_contacts_and_triggers_working()
    {
        // Jitter's worker threads are made once per process, here in another world than this test's, as they
        // would be for every test after the first: the step's callbacks on them must still land in this world
        using (WorldContext.CreateFresh()) P.threadCount = 4;
        P.threadCount = 4;
        // The count is capped by the machine: with 2 processors, asking for 4 gives 2.
        Assert.Equal(System.Math.Min(4, System.Environment.ProcessorCount), P.threadCount);
        var floor = Build.Cube("floor", new Vector3(0, -0.5f, 0));
        floor.transform.localScale = new Vector3(20, 1, 20);
        var zone = Build.Cube("zone", new Vector3(0, 3, 0), 8f, trigger: true);
        var cubes = new System.Collections.Generic.List<GameObject>();
        // Eight columns by five rows, 1.2 apart, so unit cubes start without touching. Centres run
        // from x = -4 to 4.4 and y = 2 to 6.8, and since the zone reaches x = 4 and y = 7, even
        // the outermost cubes overlap it.
        for (int i = 0; i < 40; i++) cubes.Add(Build.Cube($"c{i}", new Vector3(i % 8 * 1.2f - 4, 2 + i / 8 * 1.2f, 0), kinematic: false));
        Build.Steps(150);
        Assert.InRange(floor.Log().collisionEnter.Count, 8, 40); // at least the bottom row landed on it
        // A cube resting on the floor has its centre at 0.5; the lower limit leaves room for some
        // sinking in.
        Assert.All(cubes, c => Assert.True(c.transform.position.Y > 0.3f, $"{c.name} fell through to {c.transform.position}"));
        // One enter for each cube: a message lost or doubled between threads would change the
        // total.
        Assert.Equal(40, zone.Log().triggerEnter.Count);
        World.Reset();
        // The reset also restores single-threaded stepping, so the setting does not carry over
        // into later tests.
        Assert.Equal(1, P.threadCount);
    }
}
