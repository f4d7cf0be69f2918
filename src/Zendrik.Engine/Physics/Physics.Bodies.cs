using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zendrik.Engine;

// a rigid body's settings, velocities, poses, forces and sleep, between the engine and Jitter
public static partial class Physics
{
    internal static void ApplySettings(Rigidbody rb)
    {
        var jb = rb.body?.jb;
        if (jb == null) return;
        if (jb.AffectedByGravity != rb.useGravity && rb.body!.isDynamic) jb.SetActivationState(true);
        jb.AffectedByGravity = rb.useGravity;
        float dt = Time.fixedDeltaTime > 0 ? Time.fixedDeltaTime : 0.02f;
        float lin = Math.Clamp(rb.drag * dt / (1f + rb.drag * dt), 0f, 1f);
        float ang = Math.Clamp(rb.angularDrag * dt / (1f + rb.angularDrag * dt), 0f, 1f);
        jb.Damping = (lin, ang);
        jb.AllowedMotion = ToAxes(rb.constraints);
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    internal static void OnKinematicChanged(Rigidbody rb)
    {
        var pb = rb.body;
        if (pb == null) return;
        pb.isDynamic = !rb.isKinematic;
        if (pb.parked) { Unpark(pb); return; }
        var jb = pb.jb;
        if (jb == null) { MarkDirty(pb); return; }
        // a body kept out of the broad phase while it moved freely takes its shapes back
        if (rb.isKinematic && jb.Shapes.Count == 0 && pb.colliders.Count > 0) MarkDirty(pb);
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            pb.hasMove = pb.hasTurn = false;
        }
        jb.SetActivationState(true);
    }

    /// <summary>
    /// Turns a sleeping kinematic body dynamic without the wake Jitter's motion type setter gives it (which puts
    /// every shape of the body into the broad phase again); false, and nothing changed, when it is not asleep.
    /// </summary>
    internal static bool MakeDynamicAsleep(Rigidbody rb)
    {
        var pb = rb.body;
        var jb = pb?.jb;
        if (pb == null || jb == null || pb.rebuild || pb.parked || pb.dead || pb.isStatic || jb.IsActive) return false;
        if (jb.MotionType != MotionType.Kinematic) return false;
        pb.isDynamic = true;
        pb.hasMove = pb.hasTurn = false;
        jb.Data.MotionType = MotionType.Dynamic;
        // the setter's other work: the solver's world mass and inertia of a dynamic body (a kinematic one has none)
        RefreshMassInertia(jb);
        return true;
    }

    /// <summary>Has Jitter work out the body's world mass and inertia again from its motion type and orientation, the mass unchanged.</summary>
    private static void RefreshMassInertia(JBody jb) => jb.SetMassInertia(jb.InverseInertia, 1f / jb.Mass, true);

    /// <summary>The live body of <paramref name="rb"/>, built now if it was registered this frame; brings a fallen body back.</summary>
    private static PhysBody? Live(Rigidbody rb, bool revive)
    {
        if (rb.body == null && rb.registered)
        {
            Flush();
            // one that was left to a later step
            if (rb.body == null && !rb.IsDestroyed && !_stepping) { CreateRigidBody(rb); Flush(); }
        }
        var pb = rb.body;
        if (pb == null) return null;
        if (pb.parked && revive) Unpark(pb);
        if (pb.dirty) Flush();
        return pb.jb != null ? pb : null;
    }

    private static void Unpark(PhysBody pb)
    {
        pb.parked = false;
        MarkDirty(pb);
        Flush();
    }

    private static void Park(PhysBody pb)
    {
        if (pb.jb != null && _world != null) _world.Remove(pb.jb);
        pb.jb = null;
        pb.parked = true;
        pb.version = pb.tf.version;
        pb.hasMove = pb.hasTurn = pb.hasAccel = false;
    }

    internal static Vector3 GetVelocity(Rigidbody rb)
    {
        var pb = rb.body;
        if (pb?.jb == null) return Vector3.Zero;
        if (!pb.isDynamic) return pb.lastMoveVelocity;
        return Collider.V(pb.jb.Velocity);
    }

    internal static void SetVelocity(Rigidbody rb, Vector3 v)
    {
        var pb = Live(rb, true);
        if (pb == null || !pb.isDynamic) return;
        pb.jb!.Velocity = Collider.J(v);
        pb.jb.SetActivationState(true);
        Kick(pb);
    }

    internal static Vector3 GetAngularVelocity(Rigidbody rb)
    {
        var jb = rb.body?.jb;
        return jb == null ? Vector3.Zero : Collider.V(jb.AngularVelocity);
    }

    internal static void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        var pb = Live(rb, true);
        if (pb == null || !pb.isDynamic) return;
        pb.jb!.AngularVelocity = Collider.J(w);
        pb.jb.SetActivationState(true);
        Kick(pb);
    }

    internal static Vector3 GetPosition(Rigidbody rb)
    {
        var jb = rb.body?.jb;
        return jb == null ? rb.transform.position : Collider.V(jb.Position);
    }

    internal static Quaternion GetRotation(Rigidbody rb)
    {
        var jb = rb.body?.jb;
        if (jb == null) return rb.transform.rotation;
        var q = jb.Orientation;
        return new Quaternion(q.X, q.Y, q.Z, q.W);
    }

    internal static void Teleport(Rigidbody rb, Vector3? pos, Quaternion? rot)
    {
        var tf = rb.transform;
        if (pos is Vector3 p) tf.position = p;
        if (rot is Quaternion r) tf.rotation = r;
        var pb = Live(rb, true);
        if (pb == null) return;
        SyncPose(pb);
    }

    /// <summary>The body's transform's world pose in Jitter's types.</summary>
    private static (JVector position, JQuaternion orientation) TransformPose(PhysBody pb)
    {
        var p = pb.tf.position;
        var r = pb.tf.rotation;
        return (new JVector(p.X, p.Y, p.Z), new JQuaternion(r.X, r.Y, r.Z, r.W));
    }

    private static void SyncPose(PhysBody pb)
    {
        var jb = pb.jb!;
        var (np, nq) = TransformPose(pb);
        // each of Jitter's pose setters re-inserts the body's shapes into the broad phase: one set, not two,
        // and none when the pose did not change (a parent moved and back, a rotation only)
        ref var d = ref jb.Data;
        if (d.Orientation == nq && d.Position == np) { pb.version = pb.tf.version; return; }
        if (!pb.isStatic && !pb.isDynamic && StaysInBroadPhaseBox(jb, np, nq))
        {
            // a kinematic body placed within its broad-phase box (a cube nudged by an effect): the pairs it can
            // have are the same, so the new pose is enough; it is woken by the caller
            pb.version = pb.tf.version;
            return;
        }
        if (d.Orientation != nq)
        {
            d.Position = np;
            jb.Orientation = nq;
        }
        else jb.Position = np;
        pb.version = pb.tf.version;
    }

    /// <summary>Writes the pose and tells whether every shape's new bounds lie within its broad-phase node's box.</summary>
    private static bool StaysInBroadPhaseBox(JBody jb, in JVector p, in JQuaternion q)
    {
        ref var d = ref jb.Data;
        d.Position = p;
        d.Orientation = q;
        var nodes = _world!.DynamicTree.Nodes;
        bool inside = true;
        foreach (var s in jb.Shapes)
        {
            s.UpdateWorldBoundingBox();
            int at = ((IDynamicTreeProxy)s).NodePtr;
            if ((uint)at >= (uint)nodes.Length || !nodes[at].ExpandedBox.Contains(s.WorldBoundingBox)) inside = false;
        }
        return inside;
    }

    internal static void QueueMove(Rigidbody rb, Vector3? pos, Quaternion? rot)
    {
        var pb = Live(rb, true);
        if (pb == null) return;
        if (pb.isDynamic)
        {
            // a dynamic body is placed; the solver sorts out overlaps
            if (pos is Vector3 p) pb.tf.position = p;
            if (rot is Quaternion r) pb.tf.rotation = r;
            SyncPose(pb);
            pb.jb!.SetActivationState(true);
            return;
        }
        if (pos is Vector3 mp) { pb.movePos = mp; pb.hasMove = true; }
        if (rot is Quaternion mr) { pb.moveRot = mr; pb.hasTurn = true; }
        Queue(pb);
    }

    internal static void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        var pb = Live(rb, true);
        if (pb == null || !pb.isDynamic) return;
        var jb = pb.jb!;
        switch (mode)
        {
            case ForceMode.Impulse: jb.Velocity += Collider.J(f / rb.mass); break;
            case ForceMode.VelocityChange: jb.Velocity += Collider.J(f); break;
            case ForceMode.Force: pb.accel += f / rb.mass; pb.hasAccel = true; Queue(pb); break;
            default: pb.accel += f; pb.hasAccel = true; Queue(pb); break;
        }
        jb.SetActivationState(true);
        Kick(pb);
    }

    /// <summary>
    /// A body the game set moving. Jitter wakes a body at the start of the next step only through its island;
    /// when its shapes were rebuilt in the same frame (a cube knocked off and made a trigger) that island can be
    /// a stale one, and the body sleeps on with its velocity, hanging in the air. After the step it is woken again.
    /// </summary>
    private static void Kick(PhysBody pb)
    {
        if (pb.kicked) return;
        pb.kicked = true;
        Kicked.Add(pb);
    }

    private static List<PhysBody> Kicked => S.Kicked;

    private static void RewakeKicked()
    {
        int keep = 0;
        for (int i = 0; i < Kicked.Count; i++)
        {
            var pb = Kicked[i];
            var jb = pb.jb;
            bool moving = jb != null && (jb.Velocity.LengthSquared() > 1e-8f || jb.AngularVelocity.LengthSquared() > 1e-8f);
            if (jb != null && !pb.dead && !pb.parked && pb.isDynamic && moving && !jb.IsActive)
            {
                jb.SetActivationState(true);
                Kicked[keep++] = pb; // looked at again after the next step
                continue;
            }
            pb.kicked = false;
        }
        Kicked.RemoveRange(keep, Kicked.Count - keep);
    }

    internal static void AddTorque(Rigidbody rb, Vector3 t, ForceMode mode)
    {
        var pb = Live(rb, true);
        if (pb == null || !pb.isDynamic) return;
        var jb = pb.jb!;
        // torque through the inverse inertia in world space
        var inv = jb.InverseInertia;
        var tj = Collider.J(t);
        var dw = JVector.Transform(tj, ToWorldInertia(jb, inv));
        switch (mode)
        {
            case ForceMode.Impulse: jb.AngularVelocity += dw; break;
            case ForceMode.VelocityChange: jb.AngularVelocity += tj; break;
            case ForceMode.Force: pb.angularAccel += Collider.V(dw); pb.hasAccel = true; Queue(pb); break;
            default: pb.angularAccel += t; pb.hasAccel = true; Queue(pb); break;
        }
        jb.SetActivationState(true);
    }

    private static JMatrix ToWorldInertia(JBody jb, in JSymmetricMatrix invLocal)
    {
        var r = JMatrix.CreateFromQuaternion(jb.Orientation);
        var l = new JMatrix(invLocal.M11, invLocal.M12, invLocal.M13, invLocal.M12, invLocal.M22, invLocal.M23, invLocal.M13, invLocal.M23, invLocal.M33);
        return r * l * JMatrix.Transpose(r);
    }

    internal static bool IsSleeping(Rigidbody rb)
    {
        var pb = rb.body;
        if (pb == null) return true;
        if (pb.parked) return true;
        return pb.jb != null && !pb.jb.IsActive;
    }

    internal static void SetAwake(Rigidbody rb, bool awake)
    {
        var pb = Live(rb, awake);
        pb?.jb?.SetActivationState(awake);
    }

    private sealed partial class State
    {
        public readonly List<PhysBody> Kicked = new();
    }
}
