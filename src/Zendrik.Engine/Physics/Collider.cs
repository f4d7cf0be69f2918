using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zendrik.Engine;

/// <summary>
/// Collision geometry of a scene object. A collider whose object (or an ancestor) carries a
/// <see cref="Rigidbody"/> moves with that body; otherwise it is static. Disabled colliders and
/// colliders on inactive objects take no part in contacts or ray casts.
/// Sizes are scaled by the transform's lossy scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    // runtime only: a clone starts unregistered
    [NonSerialized] internal PhysBody? body;
    [NonSerialized] internal bool registered;
    /// <summary>Incarnation number: renewed whenever the collider's shapes are rebuilt, so stale contact pairs can be told apart.</summary>
    [NonSerialized] internal int seq;
    [NonSerialized] internal RigidBodyShape[]? shapes;
    /// <summary>The layer bit and the layers it meets when the shapes were built: the broad phase's pair list
    /// must see the same answer when it removes a pair as when it added it.</summary>
    [NonSerialized] internal int pairBit = 1, pairMask = ~0;
    /// <summary>Set when the collider is one box whose sides lie along its body's axes: its centre and half size
    /// in the body frame, so a sweep against another such box is plain box arithmetic.</summary>
    [NonSerialized] internal bool isBodyBox;
    [NonSerialized] internal Vector3 boxCentre, boxHalf;
    /// <summary>The body scale the shapes were built at, and whether the geometry changed since.</summary>
    [NonSerialized] internal Vector3 shapesScale;
    [NonSerialized] internal bool shapesStale = true;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and never pushes anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (body != null) Physics.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (body != null) return body.rb;
            return registered ? Physics.NearestRigidbody(this) : null;
        }
    }

    /// <summary>World-space axis-aligned bounds (computed from the transform; valid before the first step).</summary>
    public Bounds bounds
    {
        get
        {
            var local = LocalBounds();
            var m = transform.localToWorldMatrix;
            var c = local.center; var e = local.extents;
            var wc = Vector3.Transform(c, m);
            // extents of a transformed box: |M| * e
            var we = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds { center = wc, extents = we };
        }
    }

    /// <summary>The point of the collider's bounds nearest to <paramref name="position"/> (exact for unrotated boxes).</summary>
    public Vector3 ClosestPoint(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>The collider's box in its own (unscaled) local space.</summary>
    internal abstract Bounds LocalBounds();

    /// <summary>Creates the Jitter shapes for this collider; <paramref name="toBody"/> maps collider-local points to the body frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody);

    /// <summary>Geometry changed: rebuild at the next step.</summary>
    protected void GeometryChanged()
    {
        shapesStale = true;
        if (body != null) Physics.MarkDirty(body);
    }

    internal override void OnEngineActivated() => Physics.RegisterCollider(this);
    internal override void OnEngineDeactivated() => Physics.UnregisterCollider(this);
    internal override void OnEngineDestroyed() => Physics.UnregisterCollider(this);

    // ----- helpers for the shapes -----

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>True when the linear part of <paramref name="m"/> has no rotation or shear (only per-axis scale).</summary>
    internal static bool IsAxisAligned(in Matrix4x4 m)
    {
        const float eps = 1e-6f;
        return MathF.Abs(m.M12) < eps && MathF.Abs(m.M13) < eps && MathF.Abs(m.M21) < eps &&
               MathF.Abs(m.M23) < eps && MathF.Abs(m.M31) < eps && MathF.Abs(m.M32) < eps;
    }

    /// <summary>The linear part of a row-vector matrix as Jitter's column-vector matrix.</summary>
    internal static JMatrix Linear(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    internal static RigidBodyShape Offset(RigidBodyShape s, Vector3 translation) =>
        translation.LengthSquared() < 1e-14f ? s : new TransformedShape(s, J(translation));
}
