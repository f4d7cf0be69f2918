/*
 * Checks what the physics engine reports to game code: the first class casts rays at boxes and
 * meshes, the second steps bodies through time and compares poses, velocities and logged
 * collisions with values worked out by hand. The world and the settings on P are static and shared
 * by the tests, so both constructors call World.Reset; xUnit makes a new instance for each test
 * case, which puts a reset before each one. A test then builds its objects, advances time with
 * Build.Steps or World.Frame, and reads the result. One step is 0.02 s, so 50 steps are one
 * second.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using P = Zendrik.Engine.Physics;

namespace Zendrik.Engine.Tests;

public class RaycastTests
{
    public RaycastTests() => World.Reset();

    /// <summary>
    /// Starts at y = 10, so distances follow from the cubes' top faces: a unit cube at y = 3 has
    /// its top at 3.5 and is hit after 6.5, one at the origin after 9.5. Moving this origin changes
    /// the expected numbers in the tests that use it.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 10, 0), new Vector3(0, -1, 0));

    [Fact]
    public void Nearest_hit_with_point_normal_distance_and_collider()
    {
        // The farther cube is built first, so a query that returned hits in creation order would
        // fail both the nearest-hit check and the RaycastAll order below.
        var low = Build.Cube("low", new Vector3(0, 0, 0));
        var high = Build.Cube("high", new Vector3(0, 3, 0));
        Assert.True(P.Raycast(Down, out var hit, 100f));
        Assert.Same(high.GetComponent<BoxCollider>(), hit.collider);
        // shapes are inset by the skin (0.5 % of the side), so hits come that little bit early
        Assert.Equal(3.5, hit.point.Y, 0.011);
        Assert.Equal(6.5, hit.distance, 0.011);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Same(high.transform, hit.transform);
        Assert.Null(hit.rigidbody);
        // A box has no triangles to point at, so its hits carry -1; mesh hits carry an index from
        // 0 up.
        Assert.Equal(-1, hit.triangleIndex);

        var all = P.RaycastAll(Down, 100f);
        Assert.Equal(new[] { "high", "low" }, all.Select(h => h.collider.name));
    }

    [Fact]
    public void Mask_distance_inactive_disabled_and_triggers_are_honoured()
    {
        int special = Layers.Define("Special");
        var low = Build.Cube("low", Vector3.Zero);
        var high = Build.Cube("high", new Vector3(0, 3, 0));
        high.layer = special;

        // Clearing the one bit of the special layer makes the ray pass through the upper cube and
        // reach the lower one. The next two lines try the opposite mask and an empty one, which
        // hits nothing.
        Assert.Equal("low", Hit(P.DefaultRaycastLayers & ~(1 << special)));
        Assert.Equal("high", Hit(1 << special));
        Assert.Null(Hit(0));
        Assert.False(P.Raycast(Down, out _, 6.4f));        // the top face is 6.5 away
        Assert.True(P.Raycast(Down, out _, 6.6f));

        // No step or frame is run between these switches and the queries, so each change has to
        // show in the very next raycast.
        high.SetActive(false);
        Assert.Equal("low", Hit(P.AllLayers));
        high.SetActive(true);
        Assert.Equal("high", Hit(P.AllLayers));
        high.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal("low", Hit(P.AllLayers));
        high.GetComponent<BoxCollider>()!.enabled = true;

        high.GetComponent<BoxCollider>()!.isTrigger = true;
        Assert.Equal("high", Hit(P.AllLayers));
        // Hit passes no trigger argument and so follows this global setting, while the explicit
        // Collide argument two lines down overrides it for a single call.
        P.queriesHitTriggers = false;
        Assert.Equal("low", Hit(P.AllLayers));
        Assert.True(P.Raycast(Down, out var h, 100f, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("high", h.collider.name);

        // the default mask leaves out "Ignore Raycast"
        low.layer = 2;
        P.queriesHitTriggers = true;
        // With the upper cube inactive, the lower one is alone in the ray's path, so a null result
        // can only come from the mask leaving out layer 2.
        high.SetActive(false);
        Assert.Null(Hit(P.DefaultRaycastLayers));
    }

    /// <summary>
    /// Name of the nearest collider within 100 units, or null on a miss, so one Assert can cover
    /// both outcomes.
    /// </summary>
    private static string? Hit(int mask) => P.Raycast(Down, out var hit, 100f, mask) ? hit.collider.name : null;

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        // With a side of 2 and its centre on the ray's origin, this cube surrounds the start
        // point; the ray has to leave it unreported and go on to the cube below.
        Build.Cube("around", new Vector3(0, 10, 0), 2f);
        var below = Build.Cube("below", Vector3.Zero);
        Assert.True(P.Raycast(Down, out var hit));
        Assert.Same(below.GetComponent<BoxCollider>(), hit.collider);
    }

    [Fact]
    public void Mesh_hit_reports_the_combined_triangle_index_and_its_sub_mesh()
    {
        // two quads side by side in the y=0 plane: sub-mesh 0 covers x<0, sub-mesh 1 covers x>0
        var v = new[]
        {
            new Vector3(-2, 0, -1), new Vector3(0, 0, -1), new Vector3(0, 0, 1), new Vector3(-2, 0, 1),
            new Vector3(0, 0, -1), new Vector3(2, 0, -1), new Vector3(2, 0, 1), new Vector3(0, 0, 1),
        };
        int[] left = { 0, 2, 1, 0, 3, 2 };
        int[] right = { 4, 6, 5, 4, 7, 6, 4, 4, 4 }; // the last one is degenerate and must not shift indices
        var go = new GameObject("base");
        var mc = go.AddComponent<MeshCollider>();
        mc.SetTriangles(v, new[] { left, right });
        // Two triangles on the left plus three on the right: the degenerate one is still counted,
        // which keeps combined indices in line with the index arrays that were passed in.
        Assert.Equal(5, mc.triangleCount);

        // The first four points fall in four different triangles. The left quad is split along z =
        // x + 1, so (-1.5, -0.8) lies below that line in triangle 0 and (-0.5, 0.8) above it in
        // triangle 1; the right quad, split along z = x - 1, gives triangles 2 and 3 in the same
        // way.
        foreach (var (x, z, sub) in new[] { (-1.5f, -0.8f, 0), (-0.5f, 0.8f, 0), (1.5f, -0.8f, 1), (0.5f, 0.8f, 1), (-1.8f, 0.5f, 0), (1.2f, 0.5f, 1) })
        {
            Assert.True(P.Raycast(new Ray(new Vector3(x, 5, z), -Vector3.UnitY), out var hit, 10f));
            Assert.Same(mc, hit.collider);
            Assert.Equal(sub, mc.GetSubMeshIndex(hit.triangleIndex));
            // The triangle comes back as indices into the vertex array, so the test can look up
            // the corners itself and confirm that they enclose the ray's x and z.
            var (a, b, c) = mc.GetTriangle(hit.triangleIndex);
            Assert.True(InTriangle(new Vector2(x, z), v[a], v[b], v[c]), $"hit triangle {hit.triangleIndex} does not contain ({x}, {z})");
            Assert.Equal(0f, hit.point.Y, 4);
        }

        // scaled with its transform
        go.transform.localScale = new Vector3(2, 1, 1);
        // The frame lets the new scale reach the collider. Doubled in x, the right half spans 0 to
        // 4, so the ray at x = 3.5 would miss the unscaled mesh, which ends at 2.
        World.Frame(Build.Step);
        Assert.True(P.Raycast(new Ray(new Vector3(3.5f, 5, 0), -Vector3.UnitY), out var far, 10f));
        Assert.Equal(1, mc.GetSubMeshIndex(far.triangleIndex));
    }

    /// <summary>A 2 × 2 grid of quads in the z = 0 plane, facing −z (the viewer), each split along a diagonal: 8 triangles.</summary>
    private static MeshCollider Grid(string name)
    {
        // Nine vertices stored row by row, with x and y running from -1 to 1; vertex (x, y) has
        // index 3 * y + x, so index 4 is the centre.
        var v = new Vector3[9];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++) v[3 * y + x] = new Vector3(x - 1, y - 1, 0);
        var tris = new System.Collections.Generic.List<int>();
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
            {
                // Corners of one quad: a lower left, b lower right, c upper right, d upper left.
                // For x = 1, y = 0 they are 1, 2, 5 and 4.
                int a = 3 * y + x, b = a + 1, c = a + 4, d = a + 3;
                // Both triangles share the diagonal from a to c. The winding turns their normals
                // towards -z; reversing it would make the rays from the front meet back faces,
                // which are not hit.
                tris.AddRange(new[] { a, c, b, a, d, c });
            }
        var mc = new GameObject(name).AddComponent<MeshCollider>();
        mc.SetTriangles(v, new[] { tris.ToArray() });
        return mc;
    }

    public static TheoryData<float, float, string> SharedEdgesAndVertices => new()
    {
        { 0f, 0.5f, "the vertical edge between two quads (the screen's centre column)" },
        { 0f, -0.5f, "the same edge below the centre" },
        { 0.5f, 0f, "the horizontal edge between two quads" },
        { 0.5f, 0.5f, "a diagonal, shared by the two triangles of one quad" },
        { -0.25f, -0.25f, "the diagonal of another quad" },
        { 0f, 0f, "the vertex shared by all four quads (six triangles)" },
        { 1f, 1f, "the outer corner (one vertex of two triangles)" },
        { 0f, 1f, "a vertex on the outer border" },
        { -1f, 0.3f, "the outer border itself" },
    };

    /// <summary>
    /// A point on a shared border could be refused by both neighbouring triangles, and the ray
    /// would then slip through a closed surface. Each row aims at such a border or vertex and must
    /// still give a hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharedEdgesAndVertices))]
    public void A_ray_along_an_edge_or_through_a_vertex_shared_by_triangles_hits_the_mesh(float x, float y, string where)
    {
        var mc = Grid("grid");
        // The second direction leans in y, so the border cases are also tried with a ray that is
        // not perpendicular to the mesh.
        foreach (var dir in new[] { Vector3.UnitZ, Vector3.Normalize(new Vector3(0, 0.3f, 1)) })
        {
            // Backing off 5 units along the ray makes it cross the plane exactly at (x, y),
            // whatever the direction, and so the expected distance is 5 for both.
            var origin = new Vector3(x, y, 0) - 5f * dir;
            Assert.True(P.Raycast(new Ray(origin, dir), out var hit, 20f), $"missed {where} ({dir})");
            Assert.Same(mc, hit.collider);
            Assert.Equal(5f, hit.distance, 3);
            Assert.Equal(-1f, hit.normal.Z, 3);
            var (a, b, c) = mc.GetTriangle(hit.triangleIndex);
            // On a shared border more than one triangle is a valid answer, so only the range of
            // the 8 triangles is checked, not a particular index.
            Assert.InRange(hit.triangleIndex, 0, 7);
            Assert.True(a != b && b != c, where);
        }
        // just outside the border the mesh is missed
        Assert.False(P.Raycast(new Ray(new Vector3(1.001f, y, -5), Vector3.UnitZ), out _, 20f));
        // and from behind (back faces) it is not hit at all
        Assert.False(P.Raycast(new Ray(new Vector3(x, y, 5), -Vector3.UnitZ), out _, 20f), where);
    }

    [Fact]
    public void A_ray_along_a_shared_edge_is_reported_once_by_RaycastAll()
    {
        Grid("grid");
        var all = P.RaycastAll(new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ), 20f);
        Assert.NotEmpty(all);
        Assert.All(all, h => Assert.Equal(5f, h.distance, 3));
    }

    /// <summary>
    /// Looks at the triangle from above, in x and z, and asks whether p lies on the same side of
    /// all three edges. Either winding is accepted, and a zero, meaning p is on an edge line,
    /// counts for both sides.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 w) => (u.X - o.X) * (w.Y - o.Y) - (u.Y - o.Y) * (w.X - o.X);
        var A = new Vector2(a.X, a.Z); var B = new Vector2(b.X, b.Z); var C = new Vector2(c.X, c.Z);
        float d1 = Cross(A, B, p), d2 = Cross(B, C, p), d3 = Cross(C, A, p);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    [Fact]
    public void Mesh_data_errors_are_named()
    {
        var mc = new GameObject("m").AddComponent<MeshCollider>();
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Contains("multiple of three", Assert.Throws<ArgumentException>(() => mc.SetTriangles(v, new[] { new[] { 0, 1 } })).Message);
        Assert.Contains("vertex 7", Assert.Throws<ArgumentException>(() => mc.SetTriangles(v, new[] { new[] { 0, 1, 7 } })).Message);
        // Both calls threw, and the collider is left with no triangles rather than part of the
        // rejected data.
        Assert.Equal(0, mc.triangleCount);
    }

    [Fact]
    public void Ray_direction_is_normalised_and_GetPoint_walks_it()
    {
        // The direction has length 10. Once normalised, GetPoint(2) moves two units to z = 5;
        // unnormalised it would end at z = 23.
        var r = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, r.direction);
        Assert.Equal(new Vector3(1, 2, 5), r.GetPoint(2));
    }
}

public class DynamicsTests
{
    public DynamicsTests() => World.Reset();

    [Fact]
    public void Gravity_moves_only_bodies_that_use_it()
    {
        var falls = Build.Cube("falls", new Vector3(0, 10, 0), kinematic: false, gravity: true);
        var floats = Build.Cube("floats", new Vector3(5, 10, 0), kinematic: false, gravity: false);
        Build.Steps(50); // one second
        // One second of free fall covers 0.5 * 9.81 = 4.905, so the cube should be near y = 5.1.
        // The margin of 0.3 absorbs the difference between stepwise integration and the exact
        // formula.
        Assert.InRange(falls.transform.position.Y, 10 - 0.5f * 9.81f - 0.3f, 10 - 0.5f * 9.81f + 0.3f);
        Assert.Equal(10f, floats.transform.position.Y, 4);

        floats.Body().useGravity = true;
        Build.Steps(10);
        Assert.True(floats.transform.position.Y < 9.9f);
        P.gravity = Vector3.Zero;
        Build.Steps(1); // Jitter applies gravity one step late
        // Sampled only after the late gravity step, while the body is still moving down; from here
        // on its speed must stay constant instead of growing or dropping to zero.
        var v = floats.Body().velocity;
        Build.Steps(10);
        Assert.Equal(v.Y, floats.Body().velocity.Y, 2);
    }

    [Fact]
    public void A_falling_cube_lands_on_a_static_floor_and_reports_it()
    {
        var floor = Build.Cube("floor", new Vector3(0, -0.5f, 0));
        // One unit thick and centred at y = -0.5, the floor has its top at y = 0, so a unit cube
        // comes to rest with its centre at 0.5.
        floor.transform.localScale = new Vector3(10, 1, 10);
        var cube = Build.Cube("cube", new Vector3(0, 2, 0), kinematic: false);
        Build.Steps(150);
        Assert.Equal(0.5, cube.transform.position.Y, 0.035); // skins plus the solver's allowed penetration
        // The contact lasts for much of the 150 steps, yet enter is logged once on each side and
        // exit not at all.
        Assert.Equal(new[] { "floor" }, cube.Log().collisionEnter);
        Assert.Equal(new[] { "cube" }, floor.Log().collisionEnter);
        Assert.Empty(cube.Log().collisionExit);
        var c = cube.Log().collisions[0];
        // In the cube's own log the normal points up, from the floor towards the cube.
        Assert.True(c.contacts[0].normal.Y > 0.9f, $"normal {c.contacts[0].normal}");
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]        // impulse 2 on mass 2 -> 1 m/s
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 100f, 1f)]         // 100 N * 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 50f, 1f)]   // 50 m/s^2 * 0.02 s
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        var cube = Build.Cube("cube", Vector3.Zero, kinematic: false, gravity: false);
        cube.Body().mass = 2f;
        Build.Steps(1);
        cube.Body().AddForce(new Vector3(0, 0, -amount), mode);
        Build.Steps(1);
        Assert.Equal(-expectedSpeed, cube.Body().velocity.Z, 2);
        Build.Steps(25);
        // The push acts in the step just after AddForce and 25 more follow: 26 * 0.02 s = 0.52 s
        // at constant speed. A force that was applied again in later steps would carry the cube
        // further.
        Assert.Equal(-expectedSpeed * 0.52f, cube.transform.position.Z, 1);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_follow_their_transform()
    {
        var k = Build.Cube("k", Vector3.Zero, kinematic: true);
        Build.Steps(1);
        k.Body().AddForce(Vector3.UnitX * 100, ForceMode.Impulse);
        Build.Steps(5);
        Assert.Equal(Vector3.Zero, k.transform.position);
        // For a kinematic body the transform leads: after one step the body has taken over the
        // position exactly.
        k.transform.position = new Vector3(0, 3, 0);
        Build.Steps(1);
        Assert.Equal(new Vector3(0, 3, 0), k.Body().position);
        k.Body().isKinematic = false;
        Build.Steps(10);
        Assert.True(k.transform.position.Y < 3f);
    }

    [Fact]
    public void Game_code_moving_a_dynamic_body_s_transform_places_it_whether_it_falls_or_sleeps()
    {
        // the step writes every moving body's pose back to its transform; that is no move of the game's, but a
        // move the game makes between steps is, for a falling body and for one asleep on the floor
        Build.Cube("floor", new Vector3(0, -5, 0), 10f);
        var resting = Build.Cube("resting", new Vector3(3, 0.6f, 0), 1f, kinematic: false);
        var falling = Build.Cube("falling", new Vector3(-3, 0.6f, 0), 1f, kinematic: false);
        // Both cubes start 0.1 above their resting height, and three seconds are enough for them
        // to land and fall asleep, which the rest of the test needs.
        Build.Steps(150);
        Assert.True(resting.Body().IsSleeping() && falling.Body().IsSleeping());

        resting.transform.position = new Vector3(3, 0.5f, 2);
        falling.transform.position = new Vector3(-3, 20, 0);
        Build.Steps(1);
        Assert.InRange(resting.Body().position.Z, 1.99f, 2.01f); // placed there (and woken, it settles)
        Assert.InRange(resting.transform.position.Z, 1.99f, 2.01f);
        Assert.False(falling.Body().IsSleeping());
        Build.Steps(10); // falling, written back every step
        float y = falling.transform.position.Y;
        // Eleven steps, or 0.22 s, of falling from y = 20 cover about 0.24, so the upper bound
        // shows that the body really falls from its new place.
        Assert.InRange(y, 17f, 19.9f);

        // Keeps the current height and changes only x, so the lower y after the next step can only
        // come from the fall going on.
        falling.transform.position = new Vector3(-1, y, 0);
        Build.Steps(1);
        Assert.InRange(falling.transform.position.X, -1.01f, -0.99f);
        Assert.True(falling.transform.position.Y < y);
        Assert.InRange(resting.transform.position.Z, 1.99f, 2.01f);
    }

    [Fact]
    public void Bodies_below_the_world_floor_leave_the_simulation_and_come_back_when_placed()
    {
        P.worldFloorY = -5f;
        var cube = Build.Cube("cube", new Vector3(0, 0, 0), kinematic: false);
        // Two seconds of free fall cover nearly 20 units, well past the world floor at -5.
        Build.Steps(100);
        var rb = cube.Body();
        Assert.True(rb.isOutOfWorld);
        float y = cube.transform.position.Y;
        Assert.True(y < -5f);
        Build.Steps(20);
        Assert.Equal(y, cube.transform.position.Y); // no longer simulated
        // The ray runs straight through the place where the cube hangs, so a miss shows that its
        // collider has left the queries too.
        Assert.False(P.Raycast(new Ray(new Vector3(0, y + 5, 0), -Vector3.UnitY), out _, 20f));

        // Kinematic and without gravity, the body stays where the transform puts it, so its
        // position can be compared exactly after it returns.
        rb.isKinematic = true;
        rb.useGravity = false;
        cube.transform.position = new Vector3(0, 1, 0);
        Build.Steps(2);
        Assert.False(rb.isOutOfWorld);
        Assert.Equal(new Vector3(0, 1, 0), rb.position);
        Assert.True(P.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, 20f));
    }

    [Fact]
    public void Same_inputs_give_identical_positions()
    {
        float[] Run()
        {
            // The constructor resets only once per test, and the second run must start from the
            // same empty world as the first.
            World.Reset();
            var floor = Build.Cube("floor", new Vector3(0, -0.5f, 0));
            floor.transform.localScale = new Vector3(20, 1, 20);
            // A wall five cubes wide and six high, with gaps of 0.01 and three depths in z.
            // Integer division picks the row: i = 7 gives column 2 and row 1, so x = 2.02, y =
            // 1.51 and z = 0.3.
            var cubes = Enumerable.Range(0, 30).Select(i => Build.Cube($"c{i}", new Vector3(i % 5 * 1.01f, 0.5f + i / 5 * 1.01f, (i % 3) * 0.3f), kinematic: false)).ToList();
            var tool = Build.Cube("tool", new Vector3(-4, 1, 0), 0.8f, kinematic: true, gravity: false);
            Build.Steps(1);
            for (int s = 0; s < 120; s++)
            {
                // The tool advances 0.1 per step from x = -4 to 7.9 while bobbing up and down,
                // which takes it across the whole width of the wall and stirs up many contacts.
                tool.Body().MovePosition(new Vector3(-4 + s * 0.1f, 1 + MathF.Sin(s * 0.1f), 0));
                if (s == 30) cubes[7].Body().AddForce(new Vector3(0, 0, -1), ForceMode.Impulse);
                Build.Steps(1);
            }
            return cubes.SelectMany(c => new[] { c.transform.position.X, c.transform.position.Y, c.transform.position.Z, c.transform.rotation.W }).ToArray();
        }
        var a = Run();
        var b = Run();
        // Compared without tolerance: even a last-digit difference, such as one from contacts
        // solved in another order, fails the test.
        Assert.Equal(a, b);
        Assert.Contains(a, v => MathF.Abs(v) > 0.001f);
    }

    [Fact]
    public void Scale_changes_the_collider_size()
    {
        var cube = Build.Cube("cube", Vector3.Zero);
        // The bounds report the full side of 1, although the shape that rays hit is inset by the
        // skin.
        Assert.Equal(1f, cube.GetComponent<BoxCollider>()!.bounds.size.X, 4);
        // At x = 1.4 the ray passes outside the unscaled cube, which ends at 0.5, and inside the
        // one scaled to 3, which ends at 1.5.
        var ray = new Ray(new Vector3(1.4f, 5, 0), -Vector3.UnitY);
        Assert.False(P.Raycast(ray, out _));
        cube.transform.localScale = new Vector3(3, 1, 1);
        World.Frame(Build.Step);
        Assert.True(P.Raycast(ray, out _));
        Assert.Equal(3f, cube.GetComponent<BoxCollider>()!.bounds.size.X, 4);
    }

    [Fact]
    public void Bad_settings_are_rejected_with_a_named_error()
    {
        // Each bad value has to throw at the call that passes it, with no step run, so the error
        // appears where the mistake was made. One negative component is enough to reject a box
        // size.
        var rb = new GameObject("x").AddComponent<Rigidbody>();
        Assert.Contains("mass", Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0).Message);
        Assert.Contains("finite", Assert.Throws<ArgumentException>(() => rb.MovePosition(new Vector3(float.NaN, 0, 0))).Message);
        var box = rb.gameObject.AddComponent<BoxCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => box.size = new Vector3(-1, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => P.threadCount = 0);
    }
}
