using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zendrik.Engine;

/// <summary>One Jitter body and the colliders it carries: a rigid body's, or one static collider's.</summary>
internal sealed class PhysBody
{
    public readonly Rigidbody? rb;
    public readonly Transform tf;
    public readonly List<Collider> colliders = new(1);
    public JBody? jb;
    public int index = -1;          // slot in Physics' body list
    public PhysBody? nextOnTransform; // the next body that follows the same transform
    public int version = int.MinValue;
    public Vector3 scale;
    public bool dirty, parked, dead;
    /// <summary>Dirty for more than a trigger flag change: the shapes are built again.</summary>
    public bool rebuild;

    // cached for the broad-phase filter
    public bool isStatic, isDynamic, anyTrigger;
    public Collider? single;
    public Dictionary<ulong, Collider>? byShape;
    /// <summary>All colliders were built on one layer: its bit and the layers it meets, read without a collider.</summary>
    public bool oneLayer;
    public int pairBit, pairMask;

    // a queued kinematic move
    public bool hasMove, hasTurn, moving, queued, swept;
    public Vector3 movePos, lastMoveVelocity;
    public Quaternion moveRot;
    // forces gathered until the next step: velocity change per second
    public Vector3 accel, angularAccel;
    public bool hasAccel;
    /// <summary>Set moving by the game since the last step: checked after it that Jitter really woke it.</summary>
    public bool kicked;

    public PhysBody(Rigidbody? rb, Transform tf)
    {
        this.rb = rb;
        this.tf = tf;
        isStatic = rb == null;
        isDynamic = rb != null && !rb.isKinematic;
    }

    public Collider? ColliderOf(RigidBodyShape s)
    {
        if (single != null) return single;
        return byShape != null && byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }

    public Collider? ColliderOf(ulong shapeId)
    {
        if (single != null) return single;
        return byShape != null && byShape.TryGetValue(shapeId, out var c) ? c : null;
    }
}
