/*
 * Checks how MovingRigidBody passes physics contacts on: by tag, by kind of contact (solid or
 * trigger) and at the moment contact begins. A test creates a GameWorld, lays out a row of cubes
 * with Setup, builds a tool, sets its tag and callbacks, then moves it through the row with Sweep.
 * Contacts come from the physics step itself, so the callbacks run inside World.Frame or
 * World.Advance and the recorded names are compared afterwards.
 */
using System.Collections.Generic;
using System.Numerics;
using Xunit;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik.Game.Tests;

public class MovingRigidBodyTests
{
    /// <summary>
    /// The body is kinematic, so only the moves a test requests shift it. The trigger flag decides
    /// which of the two callbacks its contacts can reach.
    /// </summary>
    private static MovingRigidBody Tool(bool trigger, Vector3 at)
    {
        var go = new GameObject("Tool");
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        box.isTrigger = trigger;
        return go.AddComponent<MovingRigidBody>();
    }

    /// <summary>
    /// The tag goes into the name, which is what the callbacks record. Tool and cube are both 0.5
    /// wide, so they meet when their centres are 0.5 apart along x: a cube at x = 1 is touched
    /// between 0.5 and 1.5. Without gravity the cubes stay in their row until something pushes
    /// them.
    /// </summary>
    private static GameObject Cube(string tag, Vector3 at)
    {
        var go = new GameObject("Cube " + tag) { tag = tag };
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        return go;
    }

    /// <summary>Sweeps the tool along x in physics moves, one per step.</summary>
    private static void Sweep(MovingRigidBody tool, float fromX, float toX, int steps = 10, float y = 0)
    {
        var rb = tool.GetComponent<Rigidbody>()!;
        for (int i = 1; i <= steps; i++)
        {
            // Counting from 1 makes the last move land exactly on toX. From -1 to 5 in 30 steps
            // the tool advances 0.2 a step, so it cannot skip a cube; with one step it crosses the
            // whole row in a single move.
            rb.MovePosition(new Vector3(fromX + (toX - fromX) * i / steps, y, 0));
            World.Frame(0.02f);
        }
    }

    private sealed class Calls
    {
        public readonly List<string> solid = new(), trigger = new();
        /// <summary>
        /// Sets both callbacks, so a contact delivered to the wrong one shows up in the other list.
        /// </summary>
        public void Hook(MovingRigidBody tool)
        {
            tool.SetCollideCallback(c => solid.Add(c.collider.gameObject.name));
            tool.SetTriggerCallback(c => trigger.Add(c.gameObject.name));
        }
    }

    /// <summary>A row of cubes at height y: a matching one, an already counted one, another tag, and a second matching one.</summary>
    private static void Setup(float y = 0)
    {
        GameSetup.Install();
        Cube("CubeCollider", new Vector3(1, y, 0));
        Cube("Untagged", new Vector3(2, y, 0));
        Cube("ScrapBase", new Vector3(3, y, 0));
        // Renamed so the two matching cubes can be told apart in the recorded names.
        Cube("CubeCollider", new Vector3(4, y, 0)).name = "Cube CubeCollider 2";
    }

    [Fact]
    public void Solid_contacts_are_forwarded_only_for_the_compare_tag_and_once_per_contact()
    {
        using var w = new GameWorld();
        Setup(0);
        Setup(3); // a fresh row: the solid tool pushes the cubes it meets out of the way
        var tool = Tool(false, new Vector3(-1, 0, 0));
        var calls = new Calls();
        calls.Hook(tool);
        World.Frame(0.02f);

        Sweep(tool, -1, 5, 1);
        Assert.Empty(calls.solid); // the default empty tag matches nothing

        tool.SetCompareTag("CubeCollider");
        // Lifts the tool to the untouched row at y = 3, at x = 5, clear of the last cube at x = 4,
        // before the tag is tested.
        tool.GetComponent<Rigidbody>()!.MovePosition(new Vector3(5, 3, 0));
        World.Frame(0.02f);
        Sweep(tool, 5, -1, 1, y: 3); // one fast stroke: every cube on the way is touched in that step
        World.Advance(0.2f);
        // Both contacts arise in one move, so the test sorts the names and does not depend on the
        // order of the calls.
        calls.solid.Sort(System.StringComparer.Ordinal);
        Assert.Equal(new[] { "Cube CubeCollider", "Cube CubeCollider 2" }, calls.solid);
        Assert.Empty(calls.trigger);
    }

    [Fact]
    public void Trigger_overlaps_go_only_to_the_trigger_callback()
    {
        using var w = new GameWorld();
        Setup();
        var tool = Tool(true, new Vector3(-1, 0, 0));
        tool.SetCompareTag("CubeCollider");
        var calls = new Calls();
        tool.SetCollideCallback(c => calls.solid.Add(c.collider.gameObject.name));
        World.Frame(0.02f);
        Sweep(tool, -1, 5, 30);
        Assert.Empty(calls.solid); // a matching overlap with only the solid callback set calls nothing

        tool.SetTriggerCallback(c => calls.trigger.Add(c.gameObject.name));
        // Going back from 5 to -1 the tool meets the cube at x = 4 first and the one at x = 1
        // last, hence the reversed names.
        Sweep(tool, 5, -1, 30);
        Assert.Equal(new[] { "Cube CubeCollider 2", "Cube CubeCollider" }, calls.trigger);
        Assert.Empty(calls.solid);
    }

    [Fact]
    public void Re_tagging_a_touched_cube_counts_it_once_and_a_new_callback_replaces_the_old()
    {
        using var w = new GameWorld();
        Setup();
        var tool = Tool(true, new Vector3(-1, 0, 0));
        tool.SetCompareTag("CubeCollider");
        var first = new List<string>();
        // The callback changes the tag during the contact, so the way back finds no matching cube
        // and the list holds two names instead of four.
        tool.SetTriggerCallback(c => { first.Add(c.gameObject.name); c.gameObject.tag = "Untagged"; });
        World.Frame(0.02f);
        Sweep(tool, -1, 5, 30);
        Sweep(tool, 5, -1, 30);
        Assert.Equal(new[] { "Cube CubeCollider", "Cube CubeCollider 2" }, first);

        var second = new List<string>();
        tool.SetTriggerCallback(c => second.Add(c.gameObject.name));
        // Tag and callback change together: the next sweep reports the cube at x = 3 to the new
        // callback, while the old list stays at 2.
        tool.SetCompareTag("ScrapBase");
        Sweep(tool, -1, 5, 30);
        Assert.Equal(2, first.Count);
        Assert.Equal(new[] { "Cube ScrapBase" }, second);
    }

    [Fact]
    public void A_cube_already_touching_is_reported_only_when_a_new_contact_begins()
    {
        using var w = new GameWorld();
        Setup();
        var tool = Tool(true, new Vector3(1, 0, 0)); // inside the first cube from the start
        var calls = new Calls();
        calls.Hook(tool);
        World.Advance(0.1f);
        // The tag starts to match while the overlap already exists. That alone reports nothing;
        // the tool has to leave and come back for a new contact to begin.
        tool.SetCompareTag("CubeCollider");
        World.Advance(0.1f);
        Assert.Empty(calls.trigger);
        Sweep(tool, 1, -1, 10);  // leave
        Sweep(tool, -1, 1, 10);  // and come back
        Assert.Equal(new[] { "Cube CubeCollider" }, calls.trigger);
    }

    [Fact]
    public void An_inactive_tool_body_reports_nothing()
    {
        using var w = new GameWorld();
        Setup();
        var tool = Tool(true, new Vector3(-1, 0, 0));
        tool.SetCompareTag("CubeCollider");
        var calls = new Calls();
        calls.Hook(tool);
        World.Frame(0.02f);
        tool.gameObject.SetActive(false);
        // The tool is placed right inside a matching cube after being deactivated, so an active
        // body would have a contact to report here.
        tool.transform.position = new Vector3(1, 0, 0);
        World.Advance(0.1f);
        Assert.Empty(calls.trigger);
    }
}
