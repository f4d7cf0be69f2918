using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>Bodies at rest made dynamic, or made to follow their transforms again, without being woken.</summary>
public class SleepingSwitchTests
{
    public SleepingSwitchTests() => World.Reset();

    /// <summary>
    /// A cube at rest above a floor is made dynamic, then a kinematic tool sweeps into it and it drops onto the
    /// floor, tumbling: every pose along the way, for the usual switch or the one that keeps it asleep.
    /// </summary>
    private static List<(Vector3, Quaternion)> PushedOff(bool quiet, out bool sleptUntilTouched)
    {
        World.Reset();
        Build.Cube("floor", new Vector3(0, -2, 0), 2f);
        var cube = Build.Cube("cube", new Vector3(0, 0.5f, 0), 0.5f, kinematic: true, gravity: false);
        var tool = Build.Cube("tool", new Vector3(-1.5f, 0.55f, 0), 0.5f, kinematic: true, gravity: false);
        var body = cube.Body();
        Build.Steps(80);
        Assert.True(body.IsSleeping(), "a kinematic body at rest falls asleep");

        if (quiet) body.MakeDynamicWithoutWaking();
        else body.isKinematic = false;
        Assert.False(body.isKinematic);
        sleptUntilTouched = true;
        for (int i = 0; i < 10; i++)
        {
            Build.Step1();
            sleptUntilTouched &= body.IsSleeping() && cube.transform.position == new Vector3(0, 0.5f, 0);
        }

        var poses = new List<(Vector3, Quaternion)>();
        var toolBody = tool.Body();
        for (int i = 1; i <= 20; i++)
        {
            toolBody.MovePosition(new Vector3(-1.5f + 0.08f * i, 0.55f, 0));
            Build.Step1();
            poses.Add((cube.transform.position, cube.transform.rotation));
        }
        Assert.Contains("tool", cube.Log().collisionEnter);
        body.useGravity = true;
        for (int i = 0; i < 60; i++)
        {
            Build.Step1();
            poses.Add((cube.transform.position, cube.transform.rotation));
        }
        return poses;
    }

    [Fact]
    public void A_sleeping_cube_made_dynamic_without_waking_sleeps_unmoved_until_touched_then_moves_as_if_made_dynamic_the_usual_way()
    {
        var usual = PushedOff(quiet: false, out _);
        var quiet = PushedOff(quiet: true, out bool slept);
        Assert.True(slept, "the cube woke or moved before the tool reached it");
        // pushed along by the tool, then off the floor's edge and tumbling on it: the same mass, inertia and contacts
        Assert.True(usual[^1].Item1.X > 0.3f, $"the cube was not pushed: it ended at {usual[^1].Item1}");
        for (int i = 0; i < usual.Count; i++)
        {
            Assert.True(Vector3.Distance(usual[i].Item1, quiet[i].Item1) < 1e-4f, $"step {i}: {quiet[i].Item1} instead of {usual[i].Item1}");
            Assert.True(System.MathF.Abs(Quaternion.Dot(usual[i].Item2, quiet[i].Item2)) > 1f - 1e-5f, $"step {i}: turned {quiet[i].Item2} instead of {usual[i].Item2}");
        }
    }

    [Fact]
    public void An_awake_body_or_one_not_yet_simulated_is_simply_made_dynamic()
    {
        var fresh = Build.Cube("fresh", new Vector3(0, 5, 0), kinematic: true);
        fresh.Body().MakeDynamicWithoutWaking(); // before its first step
        var awake = Build.Cube("awake", new Vector3(4, 5, 0), kinematic: true);
        Build.Step1();
        awake.Body().MakeDynamicWithoutWaking();
        Build.Steps(10);
        Assert.True(fresh.transform.position.Y < 4.9f, $"the fresh body hangs at {fresh.transform.position}");
        Assert.True(awake.transform.position.Y < 4.9f, $"the awake body hangs at {awake.transform.position}");
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Returns => new()
    {
        // name, size, transform's move, transform's turn (Euler degrees), asleep afterwards
        { "a cube back in place, turned about a symmetry", Vector3.One, Vector3.Zero, new Vector3(0, 180, 0), true },
        { "a cube back in place, as it was", Vector3.One, Vector3.Zero, new Vector3(180, 0, 0), true },
        { "a long box turned a quarter", new Vector3(2, 1, 1), Vector3.Zero, new Vector3(90, 0, 90), false },
        { "a cube left elsewhere", Vector3.One, new Vector3(0.5f, 0, 0), new Vector3(180, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_body_following_its_transform_again_is_placed_and_sleeps_on_only_when_its_shapes_keep_their_bounds(
        string name, Vector3 size, Vector3 move, Vector3 turn, bool sleepsOn)
    {
        var cube = new GameObject(name);
        cube.transform.localScale = size;
        cube.transform.localEulerAngles = new Vector3(180, 0, 0); // as a bag's cubes are built
        cube.AddComponent<BoxCollider>();
        var body = cube.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        Build.Steps(80);
        Assert.True(body.IsSleeping());

        // the cube leans for show and stands up again, its body left where it is
        body.followsTransform = false;
        cube.transform.position = new Vector3(0.1f, 0.2f, -0.3f);
        cube.transform.localEulerAngles = new Vector3(30, 10, 0);
        Build.Steps(3);
        cube.transform.position = move;
        cube.transform.localEulerAngles = turn;
        body.followsTransform = true;
        Build.Steps(2);
        Assert.Equal(sleepsOn, body.IsSleeping());
        // in both cases the body has the transform's pose
        Assert.True(Vector3.Distance(move, body.position) < 1e-5f, $"the body is at {body.position}");
        Assert.True(System.MathF.Abs(Quaternion.Dot(cube.transform.rotation, body.rotation)) > 1f - 1e-6f, $"the body is turned {body.rotation}, its transform {cube.transform.rotation}");
        Assert.True(Physics.Raycast(new Ray(move + new Vector3(0, 10, 0), -Vector3.UnitY), out var hit) && hit.collider.gameObject == cube);
    }

    /// <summary>Cubes of a bag built inactive as the game builds them: a body that keeps its place while the cube animates, its collider still off.</summary>
    private static (GameObject bag, List<GameObject> cubes) InactiveBag(int n)
    {
        var bag = new GameObject("bag");
        bag.SetActive(false);
        var cubes = new List<GameObject>();
        for (int i = 0; i < n; i++)
        {
            var cube = new GameObject("cube" + i);
            cube.transform.SetParent(bag.transform, false);
            cube.transform.localPosition = new Vector3(i % 50, i / 50, 0);
            var box = cube.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.enabled = false;
            var body = cube.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            body.followsTransform = false;
            cubes.Add(cube);
        }
        return (bag, cubes);
    }

    [Fact]
    public void Thousands_of_bodies_without_colliders_that_keep_their_place_are_created_over_several_frames_and_at_once_when_needed()
    {
        var plain = Build.Cube("plain", new Vector3(0, -20, 0), kinematic: true);
        var (bag, cubes) = InactiveBag(2 * Physics.CreatePerFrame + 500);
        Build.Step1();
        int before = Physics.bodyCount; // the plain cube's
        bag.SetActive(true);
        // a slow frame of five steps still creates one frame's share
        World.Frame(5 * Build.Step);
        Assert.Equal(before + Physics.CreatePerFrame, Physics.bodyCount);

        // asked for, a body is there at once: it is placed and reports its place
        var late = cubes[^1].GetComponent<Rigidbody>()!;
        late.position = new Vector3(3, 100, 0);
        Assert.Equal(new Vector3(3, 100, 0), late.position);
        Assert.Equal(before + Physics.CreatePerFrame + 1, Physics.bodyCount);
        // a collider switched on brings its body into the simulation in the same step
        var touched = cubes[^2];
        touched.GetComponent<BoxCollider>()!.enabled = true;
        Build.Step1();
        var from = touched.transform.position + new Vector3(0, 0, -10);
        Assert.True(Physics.Raycast(new Ray(from, Vector3.UnitZ), out var hit) && hit.collider.gameObject == touched);

        Build.Step1();
        Assert.Equal(before + cubes.Count, Physics.bodyCount);
        // each one where its cube is, and the one moved where it was put
        Assert.All(cubes.Take(cubes.Count - 1), c => Assert.Equal(c.transform.position, c.GetComponent<Rigidbody>()!.position));
        Assert.Equal(new Vector3(3, 100, 0), late.transform.position);

        // a body with a collider, or one that follows its transform, is never left for later
        var (bag2, more) = InactiveBag(Physics.CreatePerFrame + 10);
        more[0].GetComponent<Rigidbody>()!.followsTransform = true;
        more[1].GetComponent<BoxCollider>()!.enabled = true;
        var other = Build.Cube("other", new Vector3(0, 30, 0), kinematic: false);
        bag2.SetActive(true);
        Build.Step1();
        Assert.True(Physics.Raycast(new Ray(more[1].transform.position + new Vector3(0, 0, -10), Vector3.UnitZ), out hit) && hit.collider.gameObject == more[1]);
        Assert.Equal(before + cubes.Count + Physics.CreatePerFrame, Physics.bodyCount); // the falling one counts in the frame's share
        Build.Steps(2);
        Assert.True(other.transform.position.Y < 30f, "a falling body waited");
        GC.KeepAlive(plain);
    }
}
