/*
 * Builds small scenes for the physics tests and records the contact messages their objects get.
 * Cube puts collider, optional body and log on one object, Steps advances the world, and the test
 * then reads the lists through Log. Nothing here clears those lists, so a count covers the
 * object's whole life.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.Engine.Tests;

/// <summary>Records every contact message its object receives.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> triggerEnter = new();
    public readonly List<string> triggerExit = new();
    public readonly List<string> collisionEnter = new();
    public readonly List<string> collisionExit = new();
    /// <summary>What each begin-of-contact report said, copied: the engine reuses its report objects.</summary>
    public readonly List<SeenCollision> collisions = new();

    protected override void OnTriggerEnter(Collider other) => triggerEnter.Add(other.name);
    protected override void OnTriggerExit(Collider other) => triggerExit.Add(other.name);
    /// <summary>
    /// Both lists grow together, so an index into one describes the same contact in the other.
    /// </summary>
    protected override void OnCollisionEnter(Collision c) { collisionEnter.Add(c.gameObject.name); collisions.Add(new SeenCollision(c.collider, c.rigidbody, c.contacts.ToArray())); }
    protected override void OnCollisionExit(Collision c) => collisionExit.Add(c.gameObject.name);
}

public sealed record SeenCollision(Collider collider, Rigidbody? rigidbody, ContactPoint[] contacts);

internal static class Build
{
    public const float Step = 0.02f;

    public static GameObject Cube(string name, Vector3 pos, float size = 1f, bool trigger = false, bool? kinematic = null, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        // Null adds no Rigidbody, which leaves a static collider and makes the gravity argument
        // irrelevant; false gives a body that forces can move.
        if (kinematic is bool k)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = k;
            rb.useGravity = gravity;
        }
        go.AddComponent<ContactLog>();
        return go;
    }

    public static ContactLog Log(this GameObject go) => go.GetComponent<ContactLog>()!;
    /// <summary>
    /// Needs a cube built with a kinematic value: without one there is no body, and the null
    /// surfaces at the caller.
    /// </summary>
    public static Rigidbody Body(this GameObject go) => go.GetComponent<Rigidbody>()!;

    public static void Step1() => World.Frame(Step);

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Step);
    }
}
