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

// around each Jitter step: moved transforms and queued moves in before it, poses and falls out after it
public static partial class Physics
{
    private static List<PhysBody> Movers => S.Movers;
    private static List<PhysBody> Fallen => S.Fallen;

    /// <summary>Remembers a body that has a move or force waiting for the next step.</summary>
    private static void Queue(PhysBody pb)
    {
        if (pb.queued) return;
        pb.queued = true;
        Movers.Add(pb);
    }

    private static void PreStep(float dt)
    {
        // transforms the game moved since the last step: teleports (and rebuilds when the scale changed); only
        // the moved ones are looked at, so bodies at rest cost nothing here
        for (int k = 0; k < MovedTransforms.Count; k++)
        {
            var tf = MovedTransforms[k];
            tf.physicsMoved = false;
            for (PhysBody? pb = tf.physicsBodies, next; pb != null; pb = next)
            {
                next = pb.nextOnTransform; // read first: a rebuild may take this body off the list
                if (pb.dead || tf.version == pb.version) continue;
                if (pb.rb is { followsTransform: false }) continue; // placed when it follows again
                if (pb.parked) { Unpark(pb); continue; }
                var jb = pb.jb;
                if (jb == null) continue;
                if (pb.tf.lossyScale != pb.scale) Rebuild(pb);
                else SyncPose(pb);
                if (!pb.isStatic) pb.jb!.SetActivationState(true);
            }
        }
        MovedTransforms.Clear();

        for (int i = 0; i < Movers.Count; i++)
        {
            var pb = Movers[i];
            var jb = pb.jb;
            if (jb == null || pb.dead || pb.isStatic) continue;
            if (!pb.isDynamic && (pb.hasMove || pb.hasTurn))
            {
                var start = Collider.V(jb.Position);
                var delta = pb.hasMove ? pb.movePos - start : Vector3.Zero;
                var v = delta / dt;
                jb.Velocity = Collider.J(v);
                pb.lastMoveVelocity = v;
                if (pb.hasTurn)
                {
                    var q0 = jb.Orientation;
                    var dq = pb.moveRot * Quaternion.Inverse(new Quaternion(q0.X, q0.Y, q0.Z, q0.W));
                    if (dq.W < 0) dq = -dq;
                    float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    var axis = sinHalf > 1e-9f ? new Vector3(dq.X, dq.Y, dq.Z) / sinHalf : Vector3.Zero;
                    jb.AngularVelocity = Collider.J(axis * (angle / dt));
                }
                if (delta.LengthSquared() > 0f) { Sweep(pb, delta); pb.swept = true; }
                pb.moving = true;
                if (!jb.IsActive) jb.SetActivationState(true);
            }
            if (pb.hasAccel && pb.isDynamic)
            {
                jb.Velocity += Collider.J(pb.accel * dt);
                jb.AngularVelocity += Collider.J(pb.angularAccel * dt);
            }
            pb.accel = pb.angularAccel = Vector3.Zero;
            pb.hasAccel = false;
        }
    }

    private static void PostStep(float dt)
    {
        for (int i = 0; i < Movers.Count; i++)
        {
            var pb = Movers[i];
            pb.queued = false;
            pb.swept = false;
            var jb = pb.jb;
            if (jb == null || !pb.moving) { pb.hasMove = pb.hasTurn = false; continue; }
            pb.moving = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            bool placed = false;
            if (pb.hasMove)
            {
                // land exactly on the target; Jitter's integration is within rounding of it
                var p = pb.movePos;
                if ((Collider.V(jb.Position) - p).LengthSquared() > 1e-10f) { jb.Position = Collider.J(p); placed = true; }
            }
            if (pb.hasTurn) { jb.Orientation = new JQuaternion(pb.moveRot.X, pb.moveRot.Y, pb.moveRot.Z, pb.moveRot.W); placed = true; }
            // the broad phase grew the body's box along its velocity when it moved out of it during the step; a
            // body steered every step (a tool) would keep that long box and pair with everything ahead of it,
            // each pair looked at every step: put it back in a tight box where it landed
            if (!placed)
            {
                var shapes = jb.Shapes;
                for (int s = 0; s < shapes.Count; s++) _world!.DynamicTree.Update(shapes[s]);
            }
            pb.hasMove = pb.hasTurn = false;
            WriteBack(pb, jb);
        }
        Movers.Clear();

        // only awake bodies move or change contacts (the world's state read once: thousands of falling cubes)
        float floor = worldFloorY;
        var set = _world!.RigidBodies;
        var fallen = Fallen;
        int active = set.ActiveCount;
        for (int i = 0; i < active; i++)
        {
            var jb = set[i];
            if (jb.Tag is not PhysBody pb) continue;
            if (pb.isDynamic)
            {
                if (jb.Position.Y < floor) { fallen.Add(pb); continue; }
                WriteBack(pb, jb);
            }
        }
        CollectContacts();
        foreach (var pb in Fallen)
        {
            WriteBack(pb, pb.jb!);
            Park(pb);
        }
        Fallen.Clear();
        RewakeKicked();
    }

    private static void WriteBack(PhysBody pb, JBody jb)
    {
        ref var d = ref jb.Data;
        var p = d.Position;
        var q = d.Orientation;
        var tf = pb.tf;
        // the body's own pose written back is no move for it to pick up before the next step; only another body
        // on the same transform would need to hear of it
        bool others = tf.physicsBodies != pb || pb.nextOnTransform != null;
        tf.SetPoseFromPhysics(new Vector3(p.X, p.Y, p.Z), new Quaternion(q.X, q.Y, q.Z, q.W), others);
        pb.version = tf.version;
    }

    private sealed partial class State
    {
        public readonly List<PhysBody> Movers = new();
        public readonly List<PhysBody> Fallen = new();
    }
}
