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

// colliders and rigid bodies joining and leaving the simulation
public static partial class Physics
{
    internal static void RegisterCollider(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        PendingColliders.Add(c);
    }

    internal static void UnregisterCollider(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        if (c.body != null) Detach(c);
    }

    internal static void RegisterRigidbody(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.registered = true;
        PendingBodies.Add(rb);
    }

    internal static void UnregisterRigidbody(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        var pb = rb.body;
        if (pb == null) return;
        // its colliders become static (or join another body) at the next flush, if they are still there
        foreach (var c in pb.colliders)
        {
            c.body = null;
            c.seq = 0;
            ForgetShapes(c);
            if (c.registered) PendingColliders.Add(c);
        }
        pb.colliders.Clear();
        DestroyBody(pb);
        rb.body = null;
    }

    internal static Rigidbody? NearestRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.registered) return rb;
        }
        return null;
    }

    private static void Detach(Collider c)
    {
        var pb = c.body!;
        pb.colliders.Remove(c);
        c.body = null;
        c.seq = 0;
        ForgetShapes(c);
        if (pb.isStatic) DestroyBody(pb);
        else MarkDirty(pb);
    }

    private static void DestroyBody(PhysBody pb)
    {
        if (pb.dead) return;
        pb.dead = true;
        Unlink(pb);
        if (pb.jb != null && _world != null && !_world.IsDisposed)
        {
            if (_stepping) throw new InvalidOperationException("Physics bodies cannot be removed while the world steps.");
            _world.Remove(pb.jb);
        }
        pb.jb = null;
        // swap-remove keeps the list dense
        int i = pb.index;
        if (i >= 0 && i < Bodies.Count && Bodies[i] == pb)
        {
            int last = Bodies.Count - 1;
            Bodies[i] = Bodies[last];
            Bodies[i].index = i;
            Bodies.RemoveAt(last);
        }
        pb.index = -1;
    }

    internal static void MarkDirty(PhysBody pb)
    {
        if (pb.dead) return;
        pb.rebuild = true;
        if (pb.dirty) return;
        pb.dirty = true;
        DirtyBodies.Add(pb);
    }

    internal static void OnTriggerFlagChanged(Collider c)
    {
        // the shapes stay as they are: at the next flush the pairs start afresh and the contacts of the old kind
        // go (see RenewPairs), without rebuilding the body (a bag's 12,000 cubes switch at once)
        var pb = c.body;
        if (pb == null || pb.dead) return;
        if (pb.dirty) return;
        pb.dirty = true;
        DirtyBodies.Add(pb);
    }

    /// <summary>After a trigger flag change: new incarnations (the old pairs end silently, touching ones begin
    /// again) and none of Jitter's contacts of the old kind left.</summary>
    private static void RenewPairs(PhysBody pb)
    {
        pb.anyTrigger = false;
        foreach (var c in pb.colliders)
        {
            c.seq = ++_seqCounter;
            if (c.isTrigger) pb.anyTrigger = true;
        }
        pb.jb?.ClearContactCache();
    }

    /// <summary>Builds the bodies that were registered or changed since the last step. Cheap when nothing is pending.</summary>
    internal static void Flush()
    {
        if (PendingBodies.Count == 0 && PendingColliders.Count == 0 && DirtyBodies.Count == 0) return;
        if (_stepping) return;
        EnsureWorld();

        int waiting = 0;
        for (int i = 0; i < PendingBodies.Count; i++)
        {
            var rb = PendingBodies[i];
            if (!rb.registered || rb.body != null || rb.IsDestroyed) continue;
            if (_createBudget <= 0 && MayWait(rb)) { PendingBodies[waiting++] = rb; continue; }
            CreateRigidBody(rb);
            _createBudget--;
        }
        PendingBodies.RemoveRange(waiting, PendingBodies.Count - waiting);

        for (int i = 0; i < PendingColliders.Count; i++)
        {
            var c = PendingColliders[i];
            if (!c.registered || c.body != null || c.IsDestroyed) continue;
            var rb = NearestRigidbody(c);
            if (rb != null)
            {
                var pb = rb.body ?? CreateRigidBody(rb);
                if (c.body == null) { pb.colliders.Add(c); c.body = pb; MarkDirty(pb); }
            }
            else
            {
                var pb = NewBody(null, c.transform);
                pb.colliders.Add(c);
                c.body = pb;
                MarkDirty(pb);
            }
        }
        PendingColliders.Clear();

        for (int i = 0; i < DirtyBodies.Count; i++)
        {
            var pb = DirtyBodies[i];
            pb.dirty = false;
            bool rebuild = pb.rebuild || pb.jb == null || pb.parked;
            pb.rebuild = false;
            if (pb.dead) continue;
            if (rebuild) Rebuild(pb);
            else RenewPairs(pb);
        }
        DirtyBodies.Clear();
    }

    /// <summary>Bodies a frame's steps may create beyond those that cannot wait (see <see cref="MayWait"/>).</summary>
    internal const int CreatePerFrame = 1000;
    private static int _createBudget { get => S.CreateBudget; set => S.CreateBudget = value; }

    /// <summary>
    /// A body that can be created a few steps later without anyone telling the difference: it has no collider yet
    /// (nothing can meet it or be found by a query) and it does not follow its transform (it takes the transform's
    /// place whenever it is created). A bag of 12,000 such cubes activated at once is then created over several
    /// frames, not in one; a body asked for by the game is created at once.
    /// </summary>
    private static bool MayWait(Rigidbody rb)
    {
        if (rb.followsTransform) return false;
        var tf = rb.transform;
        if (tf.childCount != 0) return false;
        var c = rb.GetComponent<Collider>();
        return c == null || !c.registered;
    }

    /// <summary>Transforms changed since the last step that bodies follow (each once).</summary>
    private static List<Transform> MovedTransforms => S.MovedTransforms;

    internal static void NoteMoved(Transform tf)
    {
        tf.physicsMoved = true;
        MovedTransforms.Add(tf);
    }

    /// <summary>A body that ignored its transform's moves follows it again: placed where it is at the next step.</summary>
    internal static void FollowAgain(Rigidbody rb)
    {
        var tf = rb.transform;
        var pb = rb.body;
        if (pb == null || tf.physicsBodies == null) return;
        // back where it was, perhaps turned about one of its symmetries (a cube that leaned for show and stood up
        // again): placed now, and neither moved in the broad phase nor woken
        if (pb.jb != null && !pb.rebuild && !pb.parked && !pb.dead && tf.lossyScale == pb.scale && PlaceWithinSameBounds(pb))
        {
            pb.version = tf.version;
            return;
        }
        if (!tf.physicsMoved) NoteMoved(tf);
    }

    /// <summary>
    /// Gives the body its transform's pose if that leaves every shape's bounds where they were (to rounding); false,
    /// and the pose unchanged, otherwise. Jitter's pose setters would wake the body and put its shapes into the
    /// broad phase again.
    /// </summary>
    private static bool PlaceWithinSameBounds(PhysBody pb)
    {
        var jb = pb.jb!;
        var (np, nq) = TransformPose(pb);
        ref var d = ref jb.Data;
        if (d.Position == np && d.Orientation == nq) return true;
        var op = d.Position;
        var oq = d.Orientation;
        d.Position = np;
        d.Orientation = nq;
        bool same = true;
        foreach (var s in jb.Shapes)
        {
            var before = s.WorldBoundingBox;
            s.UpdateWorldBoundingBox();
            var after = s.WorldBoundingBox;
            float tolerance = 1e-4f * Math.Max((before.Max - before.Min).Length(), 1e-3f);
            if (Collider.V(after.Min - before.Min).Length() > tolerance || Collider.V(after.Max - before.Max).Length() > tolerance) same = false;
        }
        if (!same)
        {
            d.Position = op;
            d.Orientation = oq;
            foreach (var s in jb.Shapes) s.UpdateWorldBoundingBox();
            return false;
        }
        jb.ClearContactCache();
        // a dynamic body's world inertia follows its orientation
        if (pb.isDynamic) RefreshMassInertia(jb);
        return true;
    }

    private static void Unlink(PhysBody pb)
    {
        var tf = pb.tf;
        if (tf.physicsBodies == pb) tf.physicsBodies = pb.nextOnTransform;
        else
            for (var b = tf.physicsBodies; b != null; b = b.nextOnTransform)
                if (b.nextOnTransform == pb) { b.nextOnTransform = pb.nextOnTransform; break; }
        pb.nextOnTransform = null;
    }

    private static PhysBody NewBody(Rigidbody? rb, Transform tf)
    {
        var pb = new PhysBody(rb, tf) { index = Bodies.Count };
        pb.nextOnTransform = tf.physicsBodies;
        tf.physicsBodies = pb;
        Bodies.Add(pb);
        return pb;
    }

    private static PhysBody CreateRigidBody(Rigidbody rb)
    {
        var pb = NewBody(rb, rb.transform);
        rb.body = pb;
        // claim the colliders below that now belong to this body
        ColliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(false, ColliderScratch);
        foreach (var c in ColliderScratch)
        {
            if (!c.registered || NearestRigidbody(c) != rb) continue;
            if (c.body == pb) continue;
            if (c.body != null) Detach(c);
            pb.colliders.Add(c);
            c.body = pb;
        }
        ColliderScratch.Clear();
        MarkDirty(pb);
        return pb;
    }

    /// <summary>World space -> body frame (the body frame has the transform's position and rotation, no scale).</summary>
    private static Matrix4x4 WorldToBody(Vector3 pos, Quaternion rot)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out var worldToBody);
        return worldToBody;
    }

    private static void Rebuild(PhysBody pb)
    {
        var w = EnsureWorld();
        if (pb.isStatic && pb.colliders.Count == 0) { DestroyBody(pb); return; }
        if (pb.parked) return;
        var tf = pb.tf;
        var jb = pb.jb;
        if (jb == null)
        {
            jb = w.CreateRigidBody();
            jb.Tag = pb;
            pb.jb = jb;
        }
        else if (jb.Shapes.Count > 0)
        {
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var pos = tf.position;
        var rot = tf.rotation;
        pb.scale = tf.lossyScale;
        pb.version = tf.version;

        pb.anyTrigger = false;
        pb.single = pb.colliders.Count == 1 ? pb.colliders[0] : null;
        pb.byShape = pb.colliders.Count > 1 ? (pb.byShape ?? new Dictionary<ulong, Collider>()) : null;
        pb.byShape?.Clear();
        // the pose first: each of Jitter's pose setters moves every shape the body has in the broad phase, while a
        // shape added afterwards goes in once, already in place; and one setter, not two (each also works out the
        // body's world inertia again and wakes it: a cube knocked off is rebuilt here)
        jb.Data.Position = new JVector(pos.X, pos.Y, pos.Z);
        jb.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        bool anyShape = false;
        // a moving body that can meet nothing (every collider on a layer that meets no layer) stays out of the
        // broad phase altogether: it falls and turns as before, but costs no tree updates on its way
        bool apart = pb.rb != null && !pb.rb.isKinematic && pb.colliders.Count > 0;
        foreach (var c in pb.colliders) if (LayerMeets[c.gameObject.layer] != 0) apart = false;
        foreach (var c in pb.colliders)
        {
            // a body leaving the broad phase (a knocked-off cube) keeps the shapes it has: none are added to Jitter
            bool keep = apart && c.shapes != null && !c.shapesStale && c.transform == tf && c.shapesScale == pb.scale;
            if (!keep)
            {
                ForgetShapes(c);
                ShapeScratch.Clear();
                c.isBodyBox = false;
                Matrix4x4 toBody = c.transform == tf
                    ? Matrix4x4.CreateScale(pb.scale)
                    : c.transform.localToWorldMatrix * WorldToBody(pos, rot);
                c.BuildShapes(ShapeScratch, toBody);
                c.shapes = ShapeScratch.ToArray();
                c.shapesScale = pb.scale;
                c.shapesStale = false;
            }
            c.seq = ++_seqCounter;
            int layer = c.gameObject.layer;
            c.pairBit = 1 << layer;
            c.pairMask = LayerMeets[layer];
            if (c == pb.colliders[0]) { pb.oneLayer = true; pb.pairBit = c.pairBit; pb.pairMask = c.pairMask; }
            else if (c.pairBit != pb.pairBit) pb.oneLayer = false;
            if (c.isTrigger) pb.anyTrigger = true;
            foreach (var s in c.shapes!)
            {
                if (s is LayeredBoxShape ruled) { ruled.pairBit = c.pairBit; ruled.pairMask = c.pairMask; ruled.isStatic = pb.isStatic; }
                if (!apart) jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                pb.byShape?.Add(s.ShapeId, c);
                if (!keep) ShapeOwners[s.ShapeId] = c; // kept shapes are still listed
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                lo = Vector3.Min(lo, Collider.V(box.Min));
                hi = Vector3.Max(hi, Collider.V(box.Max));
                anyShape = true;
            }
        }
        ShapeScratch.Clear();

        if (pb.isStatic)
        {
            jb.MotionType = MotionType.Static;
            return;
        }
        var rb = pb.rb!;
        // box-shaped inertia about the body origin from the shapes' extent (works for meshes too)
        var size = anyShape ? Vector3.Max(hi - lo, new Vector3(1e-3f)) : Vector3.One;
        float m = rb.mass;
        float k = m / 12f;
        var inertia = new JSymmetricMatrix(
            k * (size.Y * size.Y + size.Z * size.Z), 0, 0,
            k * (size.X * size.X + size.Z * size.Z), 0,
            k * (size.X * size.X + size.Y * size.Y));
        jb.SetMassInertia(inertia, m, false);
        pb.isDynamic = !rb.isKinematic;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplySettings(rb);
        // new shapes can leave a moving body asleep (a cube knocked off and turned into a trigger in one step)
        if (pb.isDynamic && (jb.Velocity.LengthSquared() > 0f || jb.AngularVelocity.LengthSquared() > 0f)) jb.SetActivationState(true);
    }

    private sealed partial class State
    {
        public int CreateBudget = int.MaxValue, CreateBudgetFrame = -1;
        public readonly List<Transform> MovedTransforms = new();
    }
}
