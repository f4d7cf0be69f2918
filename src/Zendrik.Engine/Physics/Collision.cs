using System.Numerics;

namespace Zendrik.Engine;

/// <summary>One point of a contact, seen from the object that receives the report.</summary>
public struct ContactPoint
{
    /// <summary>World-space contact point.</summary>
    public Vector3 point;
    /// <summary>Unit normal at the contact, pointing from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Distance between the shapes at this point (negative when they overlap).</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A begin- or end-of-contact report. Every field describes the OTHER object of the pair;
/// <see cref="contacts"/> are seen from the receiving object. The engine reuses report objects and their
/// contact arrays from one message to the next: read what you need while handling the message, and copy
/// it if you keep it.
/// </summary>
public sealed class Collision
{
    internal Collision() { }

    internal Collision(Collider other, Collider self, Vector3 relativeVelocity, ContactPoint[] contacts) =>
        Set(other, self, relativeVelocity, contacts);

    internal void Set(Collider other, Collider self, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        collider = other;
        this.self = self;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    private Collider self = null!;

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The rigid body of the other collider (null when it is static).</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other body relative to the receiving one, at the time of the report.</summary>
    public Vector3 relativeVelocity { get; private set; }
    /// <summary>The contact points (at least one for a begin-of-contact report; empty on exit).</summary>
    public ContactPoint[] contacts { get; private set; } = System.Array.Empty<ContactPoint>();
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
    /// <summary>The receiving collider.</summary>
    public Collider thisCollider => self;
}
