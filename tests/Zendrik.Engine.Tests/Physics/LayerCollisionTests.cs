using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>Layers that ignore each other: no contact, no report, and no pair in the broad phase at all.</summary>
public class LayerCollisionTests
{
    private const int A = 8, B = 9;

    public LayerCollisionTests() => World.Reset();

    private static GameObject On(int layer, GameObject go)
    {
        go.layer = layer;
        return go;
    }

    /// <summary>Pairs in Jitter's broad-phase list (what the narrow phase would look at every step).</summary>
    private static int BroadPhasePairs() => Zendrik.Engine.Physics.JitterWorld!.DynamicTree.HashSetInfo.Count;

    [Theory]
    [InlineData(false, false)] // two falling solids
    [InlineData(true, false)]  // a falling trigger through a solid
    [InlineData(true, true)]   // two triggers
    public void Cubes_on_layers_that_ignore_each_other_pass_through_without_reports(bool triggerA, bool triggerB)
    {
        Zendrik.Engine.Physics.IgnoreLayerCollision(A, B);
        var floor = On(B, Build.Cube("floor", new Vector3(0, -0.5f, 0), trigger: triggerB, kinematic: true, gravity: false));
        floor.transform.localScale = new Vector3(10, 1, 10);
        var cube = On(A, Build.Cube("cube", new Vector3(0, 1, 0), trigger: triggerA, kinematic: false));
        Build.Steps(40);
        Assert.True(cube.transform.position.Y < -1f, $"the cube fell through: y = {cube.transform.position.Y}");
        Assert.Empty(cube.Log().collisionEnter);
        Assert.Empty(cube.Log().triggerEnter);
        Assert.Empty(floor.Log().collisionEnter);
        Assert.Empty(floor.Log().triggerEnter);
    }

    [Fact]
    public void A_heap_of_cubes_on_a_layer_that_ignores_itself_makes_no_broad_phase_pairs_and_leaves_none_behind()
    {
        // twenty falling triggers in one spot: on the default layer every two of them are a pair each step
        Zendrik.Engine.Physics.IgnoreLayerCollision(A, A);
        var heap = Enumerable.Range(0, 20).Select(i => Build.Cube($"d{i}", new Vector3(0, i * 0.01f, 0), trigger: true, kinematic: false)).ToArray();
        Build.Steps(3);
        Assert.True(BroadPhasePairs() >= 190, $"{BroadPhasePairs()} pairs");

        // moved to the layer while paired up (as a knocked-off cube is): none of those pairs stays in the list
        foreach (var c in heap) c.layer = A;
        Build.Steps(3);
        Assert.Equal(0, BroadPhasePairs());
        int enters = heap.Sum(c => c.Log().triggerEnter.Count);

        var more = Enumerable.Range(0, 20).Select(i => On(A, Build.Cube($"l{i}", new Vector3(0, -1 - i * 0.01f, 0), trigger: true, kinematic: false))).ToArray();
        Build.Steps(20);
        Assert.Equal(0, BroadPhasePairs());
        Assert.Equal(enters, heap.Sum(c => c.Log().triggerEnter.Count));
        Assert.All(more, c => Assert.Empty(c.Log().triggerEnter));
    }

    [Fact]
    public void Moving_to_an_ignored_layer_drops_a_pair_and_moving_back_starts_it_again()
    {
        Zendrik.Engine.Physics.IgnoreLayerCollision(A, B);
        var zone = On(B, Build.Cube("zone", Vector3.Zero, 2f, trigger: true, kinematic: true, gravity: false));
        var body = Build.Cube("body", Vector3.Zero, 0.5f, kinematic: true, gravity: false);
        Build.Steps(2);
        Assert.Equal(new[] { "zone" }, body.Log().triggerEnter);

        body.layer = A; // now ignores the zone, while inside it: the pair is dropped, as a rebuilt collider's are
        Build.Steps(2);
        Assert.Empty(body.Log().triggerExit);
        Assert.Single(body.Log().triggerEnter);
        Assert.Equal(0, BroadPhasePairs());

        body.layer = 0; // meets it again: found again although neither moved
        Build.Steps(2);
        Assert.Equal(new[] { "zone", "zone" }, body.Log().triggerEnter);
        Assert.Equal(new[] { "body", "body" }, zone.Log().triggerEnter);
    }

    [Fact]
    public void Layers_meet_again_when_no_longer_ignored_and_after_a_world_reset()
    {
        Zendrik.Engine.Physics.IgnoreLayerCollision(A, B);
        Assert.True(Zendrik.Engine.Physics.GetIgnoreLayerCollision(B, A));
        Assert.False(Zendrik.Engine.Physics.GetIgnoreLayerCollision(A, A));
        var zone = On(B, Build.Cube("zone", Vector3.Zero, 2f, trigger: true, kinematic: true, gravity: false));
        var body = On(A, Build.Cube("body", Vector3.Zero, 0.5f, kinematic: true, gravity: false));
        Build.Steps(2);
        Assert.Empty(body.Log().triggerEnter);

        Zendrik.Engine.Physics.IgnoreLayerCollision(A, B, false);
        Build.Steps(2);
        Assert.Equal(new[] { "zone" }, body.Log().triggerEnter);

        World.Reset();
        Assert.False(Zendrik.Engine.Physics.GetIgnoreLayerCollision(A, B));
        Assert.Throws<ArgumentOutOfRangeException>(() => Zendrik.Engine.Physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Zendrik.Engine.Physics.GetIgnoreLayerCollision(0, -1));
    }

    [Fact]
    public void A_kinematic_sweep_skips_colliders_on_an_ignored_layer()
    {
        Zendrik.Engine.Physics.IgnoreLayerCollision(A, B);
        var near = On(B, Build.Cube("ignored", new Vector3(2, 0, 0), trigger: true));
        var far = Build.Cube("met", new Vector3(4, 0, 0), trigger: true);
        var tool = On(A, Build.Cube("tool", new Vector3(-2, 0, 0), 0.5f, kinematic: true, gravity: false));
        Build.Steps(1);
        tool.Body().MovePosition(new Vector3(8, 0, 0)); // one step through both
        Build.Steps(1);
        Assert.Equal(new[] { "met" }, tool.Log().triggerEnter);
        Assert.Empty(near.Log().triggerEnter);
        Assert.Equal(new[] { "tool" }, far.Log().triggerEnter);
    }

    [Fact]
    public void Overlapping_static_boxes_never_pair_and_a_box_meets_a_sphere_by_their_layers()
    {
        // a box keeps its rule on its shape for the broad phase; a sphere's comes from its body
        Zendrik.Engine.Physics.IgnoreLayerCollision(A, B);
        var walls = Enumerable.Range(0, 6).Select(i =>
        {
            var w = On(A, new GameObject($"wall{i}"));
            w.transform.position = new Vector3(i * 0.3f, 0, 0);
            w.AddComponent<BoxCollider>();
            return w;
        }).ToArray();
        var ball = On(B, new GameObject("ball"));
        ball.transform.position = new Vector3(2.4f, 0, 0); // over the last wall only
        ball.AddComponent<SphereCollider>().isTrigger = true;
        var rb = ball.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var log = ball.AddComponent<ContactLog>();
        Build.Steps(2);
        Assert.Equal(0, BroadPhasePairs());
        Assert.Empty(log.triggerEnter);

        foreach (var w in walls) w.layer = 0; // the walls' rule is rebuilt with them: they meet the ball now
        Build.Steps(2);
        int pairs = BroadPhasePairs();
        Assert.InRange(pairs, 1, 2); // the last wall, maybe the one before it by the tree's margin
        Assert.Equal(new[] { "wall5" }, log.triggerEnter);

        foreach (var w in walls) w.layer = A; // and ignore it again
        Build.Steps(2);
        Assert.Equal(0, BroadPhasePairs());
        Assert.Empty(log.triggerExit); // left silently, as on any layer change
        ball.layer = 0; // the ball's rule, from its body, meets them
        Build.Steps(2);
        Assert.Equal(pairs, BroadPhasePairs());
        Assert.Equal(new[] { "wall5", "wall5" }, log.triggerEnter);
    }

    [Theory]
    [InlineData(false)] // pairs found as the body arrives
    [InlineData(true)]  // pairs found while it moves through, its box re-inserted every step
    public void A_body_whose_colliders_sit_on_two_layers_pairs_each_collider_by_its_own_layer(bool sweep)
    {
        Zendrik.Engine.Physics.IgnoreLayerCollision(A, B);
        var zone = On(B, Build.Cube("zone", Vector3.Zero, 3f, trigger: true, kinematic: true, gravity: false));
        var body = new GameObject("body");
        body.transform.position = new Vector3(sweep ? -6 : 0, 0, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        body.AddComponent<ContactLog>();
        foreach (var (name, layer, x) in new[] { ("onA", A, -0.5f), ("onB", B, 0f), ("onDefault", 0, 0.5f) })
        {
            var part = On(layer, new GameObject(name));
            part.transform.SetParent(body.transform, false);
            part.transform.localPosition = new Vector3(x, 0, 0);
            part.transform.localScale = new Vector3(0.3f);
            part.AddComponent<BoxCollider>();
        }
        Build.Steps(2);
        if (sweep)
            for (int i = 1; i <= 12; i++) { rb.MovePosition(new Vector3(-6 + i, 0, 0)); Build.Steps(1); }
        // the zone (layer B, which ignores A) meets the parts on B and on the default layer, never the one on A
        Assert.Equal(new[] { "onB", "onDefault" }, zone.Log().triggerEnter.OrderBy(n => n));
        if (sweep) Assert.Equal(new[] { "onB", "onDefault" }, zone.Log().triggerExit.OrderBy(n => n));
    }

    [Fact]
    public void A_falling_body_that_meets_no_layer_leaves_the_broad_phase_and_comes_back_when_held_again()
    {
        for (int l = 0; l < 32; l++) Zendrik.Engine.Physics.IgnoreLayerCollision(A, l);
        var cube = Build.Cube("loose", new Vector3(0, 5, 0), kinematic: true, gravity: false);
        Build.Steps(1);
        var down = new Ray(new Vector3(0, 20, 0), -Vector3.UnitY);
        Assert.True(Zendrik.Engine.Physics.Raycast(down, out _, 100f));
        int proxies = Zendrik.Engine.Physics.JitterWorld!.DynamicTree.Proxies.Count();

        cube.layer = A;
        cube.Body().isKinematic = false;
        cube.Body().useGravity = true;
        Build.Steps(25); // half a second of free fall: about 1.2 m
        Assert.InRange(cube.transform.position.Y, 3.5f, 4.1f);
        Assert.Equal(proxies - 1, Zendrik.Engine.Physics.JitterWorld!.DynamicTree.Proxies.Count());
        Assert.False(Zendrik.Engine.Physics.Raycast(down, out _, 100f));

        // held in place again, on a layer that meets others: back in the broad phase
        cube.Body().isKinematic = true;
        cube.layer = 0;
        Build.Steps(1);
        Assert.Equal(proxies, Zendrik.Engine.Physics.JitterWorld!.DynamicTree.Proxies.Count());
        Assert.True(Zendrik.Engine.Physics.Raycast(down, out var hit, 100f));
        Assert.Same(cube, hit.collider.gameObject);
    }

    [Fact]
    public void Contact_reports_are_reused_so_a_handler_copies_what_it_keeps()
    {
        var floor = Build.Cube("floor", new Vector3(0, -0.5f, 0));
        floor.transform.localScale = new Vector3(10, 1, 10);
        var a = Build.Cube("a", new Vector3(-2, 1, 0), kinematic: false);
        var b = Build.Cube("b", new Vector3(2, 1, 0), kinematic: false);
        Collision? first = null, second = null;
        var grab = floor.AddComponent<Grab>();
        grab.seen = c => { if (first == null) first = c; else second ??= c; };
        Build.Steps(80);
        Assert.NotNull(second);
        Assert.Same(first, second); // one report object, filled anew for each message
        // what the log copied while handling each message is still right
        Assert.Equal(new[] { "a", "b" }, floor.Log().collisionEnter.OrderBy(n => n));
        Assert.Equal(new[] { "a", "b" }, floor.Log().collisions.Select(c => c.collider.name).OrderBy(n => n));
        Assert.All(floor.Log().collisions, c => Assert.True(c.contacts[0].normal.Y < -0.9f, $"normal {c.contacts[0].normal}"));
    }

    private sealed class Grab : Behaviour
    {
        public Action<Collision>? seen;
        protected override void OnCollisionEnter(Collision collision) => seen?.Invoke(collision);
    }
}
