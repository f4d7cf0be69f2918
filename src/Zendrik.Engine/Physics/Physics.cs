using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zendrik.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>
/// The physics world (Jitter2 underneath), its settings and its queries.
/// <para>Contact rules (checked every fixed step, reported after it, in a fixed order):</para>
/// <list type="bullet">
/// <item>Solid contacts (OnCollisionEnter/Exit) need at least one dynamic body in the pair: dynamic with
/// dynamic, kinematic or static. Kinematic-kinematic and kinematic-static solid pairs pass through each
/// other silently; static-static never meet.</item>
/// <item>Trigger overlaps (OnTriggerEnter/Exit) need at least one rigid body (kinematic counts) and at least
/// one trigger in the pair; a static trigger with a static collider reports nothing.</item>
/// <item>Both objects' behaviours get the message (plus the rigid body's object when the collider sits on a
/// child), once when the pair begins and once when it ends. A collider that is disabled, deactivated or
/// destroyed leaves its pairs silently; when it comes back, touching pairs begin again.</item>
/// <item>A kinematic body moved with <see cref="Rigidbody.MovePosition"/> sweeps its shapes from the old to the
/// new position: every collider touched on the way begins a pair in that step (and ends it in the next step
/// if it is no longer touched), so a fast tool does not tunnel past thin objects.</item>
/// <item>Dynamic bodies that fall below <see cref="worldFloorY"/> leave the simulation (their transform stays
/// where they fell); placing them again (transform, MovePosition, velocity, forces, a kinematic switch)
/// brings them back.</item>
/// </list>
/// The step is single-threaded by default, so equal inputs give equal results.
/// </summary>
public static partial class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static JWorld? _world;
    private static readonly List<PhysBody> Bodies = new();
    // transform and last seen version per body, side by side, so the per-step scan touches little memory
    private struct Track { public Transform tf; public int version; }
    private static Track[] _tracks = new Track[256];

    private static void SetVersion(PhysBody pb, int v)
    {
        pb.version = v;
        if (pb.index >= 0) _tracks[pb.index].version = v;
    }
    private static readonly List<Collider> PendingColliders = new();
    private static readonly List<Rigidbody> PendingBodies = new();
    private static readonly List<PhysBody> DirtyBodies = new();
    private static readonly List<RigidBodyShape> ShapeScratch = new();
    // Jitter shape id -> collider, to read contacts straight from Jitter's contact buffer
    private static readonly Dictionary<ulong, Collider> ShapeOwners = new();

    private static void ForgetShapes(Collider c)
    {
        if (c.shapes == null) return;
        foreach (var s in c.shapes) ShapeOwners.Remove(s.ShapeId);
        c.shapes = null;
    }
    private static readonly List<Collider> ColliderScratch = new();
    private static readonly List<IDynamicTreeProxy> ProxyScratch = new();
    private static readonly TriggerFilter BroadPhase = new();
    private static readonly object Gate = new();
    private static int _seqCounter;
    private static int _stepIndex;
    private static int _threadCount = 1;
    private static bool _stepping;

    /// <summary>Gravity for dynamic bodies with <see cref="Rigidbody.useGravity"/>; default (0, -9.81, 0).</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>Whether ray casts hit trigger colliders by default (true, the usual rule).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    private const float DefaultSkin = 0.005f;

    /// <summary>
    /// Box and sphere shapes are made smaller by this fraction of their size on every side (default 0.5 %),
    /// so cubes laid side by side in a grid do not touch: otherwise the whole grid becomes one contact island
    /// that wakes, and costs, as a whole. Contacts and ray hits are that little bit early. Applies to shapes
    /// built after the change.
    /// </summary>
    public static float shapeSkin
    {
        get => _shapeSkin;
        set
        {
            if (!(value >= 0f && value < 0.25f)) throw new ArgumentOutOfRangeException(nameof(shapeSkin), $"The skin is a fraction in [0, 0.25); got {value}.");
            _shapeSkin = value;
        }
    }
    private static float _shapeSkin = DefaultSkin;

    /// <summary>Dynamic bodies below this height leave the simulation (default -50).</summary>
    public static float worldFloorY { get; set; } = -50f;

    /// <summary>
    /// Threads for the step (default 1: single-threaded and deterministic). Larger values use Jitter's worker
    /// pool, capped at the processor count; results may then differ between runs.
    /// </summary>
    public static int threadCount
    {
        get => _threadCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(threadCount), $"The step needs at least one thread; got {value}.");
            _threadCount = Math.Min(value, Environment.ProcessorCount);
            if (_threadCount > 1) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(_threadCount);
        }
    }

    /// <summary>Number of bodies in the simulation (static colliders count one each).</summary>
    public static int bodyCount => Bodies.Count;

    /// <summary>The underlying Jitter world (for diagnostics and benchmarks).</summary>
    internal static JWorld? JitterWorld => _world;

    // ===================================================================== world hooks

    internal static void ResetWorld()
    {
        if (_world != null && !_world.IsDisposed) _world.Dispose();
        _world = null;
        foreach (var b in Bodies) { b.dead = true; b.tf.physicsBodies = null; b.nextOnTransform = null; }
        foreach (var t in MovedTransforms) t.physicsMoved = false;
        MovedTransforms.Clear();
        Bodies.Clear();
        _tracks = new Track[256];
        PendingColliders.Clear();
        PendingBodies.Clear();
        DirtyBodies.Clear();
        Pairs.Clear();
        ShapeOwners.Clear();
        Movers.Clear();
        Fallen.Clear();
        Kicked.Clear();
        ResetLayerCollisions();
        shapeSkin = DefaultSkin;
        _seqCounter = 0;
        _stepIndex = 0;
        gravity = DefaultGravity;
        queriesHitTriggers = true;
        worldFloorY = -50f;
        _threadCount = 1;
    }

    private static JWorld EnsureWorld()
    {
        if (_world != null) return _world;
        var w = new JWorld();
        w.BroadPhaseFilter = BroadPhase;
        w.DynamicTree.Filter = PairFilter;
        w.AllowDeactivation = true;
        _world = w;
        return w;
    }

    internal static void Simulate(float dt)
    {
        _stepIndex++;
        Flush();
        if (_world == null || Bodies.Count == 0 || dt <= 0) return;
        var w = _world;
        var g = gravity;
        w.Gravity = new JVector(g.X, g.Y, g.Z);
        PreStep(dt);
        _stepping = true;
        try { w.Step(dt, _threadCount > 1); }
        finally { _stepping = false; }
        PostStep(dt);
    }

    // ===================================================================== registration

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
            _tracks[i] = _tracks[last];
            _tracks[last] = default;
            Bodies.RemoveAt(last);
        }
        pb.index = -1;
    }

    internal static void MarkDirty(PhysBody pb)
    {
        if (pb.dirty || pb.dead) return;
        pb.dirty = true;
        DirtyBodies.Add(pb);
    }

    internal static void OnTriggerFlagChanged(Collider c)
    {
        // a rebuild drops the Jitter contacts of the old kind and starts fresh pairs
        if (c.body != null) MarkDirty(c.body);
    }

    /// <summary>Builds the bodies that were registered or changed since the last step. Cheap when nothing is pending.</summary>
    internal static void Flush()
    {
        if (PendingBodies.Count == 0 && PendingColliders.Count == 0 && DirtyBodies.Count == 0) return;
        if (_stepping) return;
        EnsureWorld();

        for (int i = 0; i < PendingBodies.Count; i++)
        {
            var rb = PendingBodies[i];
            if (rb.registered && rb.body == null && !rb.IsDestroyed) CreateRigidBody(rb);
        }
        PendingBodies.Clear();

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
            if (!pb.dead) Rebuild(pb);
        }
        DirtyBodies.Clear();
    }

    /// <summary>Transforms changed since the last step that bodies follow (each once).</summary>
    private static readonly List<Transform> MovedTransforms = new();

    internal static void NoteMoved(Transform tf)
    {
        tf.physicsMoved = true;
        MovedTransforms.Add(tf);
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
        if (_tracks.Length <= pb.index) Array.Resize(ref _tracks, _tracks.Length * 2);
        _tracks[pb.index] = new Track { tf = tf, version = pb.version };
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
        SetVersion(pb, tf.version);

        // collider space -> body frame (the body frame has the transform's position and rotation, no scale)
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out var worldToBody);
        pb.anyTrigger = false;
        pb.single = pb.colliders.Count == 1 ? pb.colliders[0] : null;
        pb.byShape = pb.colliders.Count > 1 ? (pb.byShape ?? new Dictionary<ulong, Collider>()) : null;
        pb.byShape?.Clear();
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        bool anyShape = false;
        // a moving body that can meet nothing (every collider on a layer that meets no layer) stays out of the
        // broad phase altogether: it falls and turns as before, but costs no tree updates on its way
        bool apart = pb.rb != null && !pb.rb.isKinematic && pb.colliders.Count > 0;
        foreach (var c in pb.colliders) if (LayerMeets[c.gameObject.layer] != 0) apart = false;
        foreach (var c in pb.colliders)
        {
            ForgetShapes(c);
            c.seq = ++_seqCounter;
            ShapeScratch.Clear();
            Matrix4x4 toBody = c.transform == tf
                ? Matrix4x4.CreateScale(pb.scale)
                : c.transform.localToWorldMatrix * worldToBody;
            c.BuildShapes(ShapeScratch, toBody);
            c.shapes = ShapeScratch.ToArray();
            int layer = c.gameObject.layer;
            c.pairBit = 1 << layer;
            c.pairMask = LayerMeets[layer];
            if (c.isTrigger) pb.anyTrigger = true;
            foreach (var s in c.shapes)
            {
                if (!apart) jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                pb.byShape?.Add(s.ShapeId, c);
                ShapeOwners[s.ShapeId] = c;
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                lo = Vector3.Min(lo, Collider.V(box.Min));
                hi = Vector3.Max(hi, Collider.V(box.Max));
                anyShape = true;
            }
        }
        ShapeScratch.Clear();

        jb.Position = new JVector(pos.X, pos.Y, pos.Z);
        jb.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);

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

    // ===================================================================== rigid body plumbing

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

    /// <summary>The live body of <paramref name="rb"/>, built now if it was registered this frame; brings a fallen body back.</summary>
    private static PhysBody? Live(Rigidbody rb, bool revive)
    {
        if (rb.body == null && rb.registered) Flush();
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
        SetVersion(pb, pb.tf.version);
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

    private static void SyncPose(PhysBody pb)
    {
        var jb = pb.jb!;
        var p = pb.tf.position;
        var r = pb.tf.rotation;
        var np = new JVector(p.X, p.Y, p.Z);
        var nq = new JQuaternion(r.X, r.Y, r.Z, r.W);
        // each of Jitter's pose setters re-inserts the body's shapes into the broad phase: one set, not two,
        // and none when the pose did not change (a parent moved and back, a rotation only)
        ref var d = ref jb.Data;
        if (d.Orientation == nq && d.Position == np) { SetVersion(pb, pb.tf.version); return; }
        if (!pb.isStatic && !pb.isDynamic && StaysInBroadPhaseBox(jb, np, nq))
        {
            // a kinematic body placed within its broad-phase box (a cube nudged by an effect): the pairs it can
            // have are the same, so the new pose is enough; it is woken by the caller
            SetVersion(pb, pb.tf.version);
            return;
        }
        if (d.Orientation != nq)
        {
            d.Position = np;
            jb.Orientation = nq;
        }
        else jb.Position = np;
        SetVersion(pb, pb.tf.version);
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

    private static readonly List<PhysBody> Kicked = new();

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

    // ===================================================================== the step

    private static readonly List<PhysBody> Movers = new();
    private static readonly List<PhysBody> Fallen = new();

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
            if (pb.hasMove)
            {
                // land exactly on the target; Jitter's integration is within rounding of it
                var p = pb.movePos;
                if ((Collider.V(jb.Position) - p).LengthSquared() > 1e-10f) jb.Position = Collider.J(p);
            }
            if (pb.hasTurn) jb.Orientation = new JQuaternion(pb.moveRot.X, pb.moveRot.Y, pb.moveRot.Z, pb.moveRot.W);
            pb.hasMove = pb.hasTurn = false;
            WriteBack(pb, jb);
        }
        Movers.Clear();

        // only awake bodies move or change contacts
        float floor = worldFloorY;
        var set = _world!.RigidBodies;
        int active = set.ActiveCount;
        for (int i = 0; i < active; i++)
        {
            var jb = set[i];
            if (jb.Tag is not PhysBody pb) continue;
            if (pb.isDynamic)
            {
                if (jb.Position.Y < floor) { Fallen.Add(pb); continue; }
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
        var p = jb.Position;
        var q = jb.Orientation;
        pb.tf.SetPositionAndRotation(new Vector3(p.X, p.Y, p.Z), new Quaternion(q.X, q.Y, q.Z, q.W));
        SetVersion(pb, pb.tf.version);
    }

    // ===================================================================== contacts

    private struct Pair
    {
        public Collider a, b;       // a has the lower incarnation number
        public int stamp;           // step in which the pair was last seen touching
        public bool reported, reportedTrigger, hasPoint;
        public Vector3 point, normal; // normal points from b towards a
    }

    private static readonly Dictionary<long, Pair> Pairs = new();
    private static readonly List<long> EnterKeys = new();
    private static readonly List<long> ExitKeys = new();
    private static readonly List<long> DropKeys = new();
    private static readonly List<Pair> ExitPairs = new();
    private static readonly List<Behaviour> Receivers = new();

    private static long KeyOf(int lo, int hi) => ((long)lo << 32) | (uint)hi;

    private static void Touch(Collider x, Collider y, bool hasPoint, Vector3 point, Vector3 normalYtoX)
    {
        if (x.seq == y.seq || x.seq == 0 || y.seq == 0) return;
        if (x.seq > y.seq) { (x, y) = (y, x); normalYtoX = -normalYtoX; }
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(Pairs, KeyOf(x.seq, y.seq), out bool exists);
        if (!exists) { p.a = x; p.b = y; }
        p.stamp = _stepIndex;
        if (!p.reported && hasPoint && !p.hasPoint)
        {
            p.point = point;
            p.normal = normalYtoX;
            p.hasPoint = true;
        }
    }

    /// <summary>Whether a pair may report at all, and whether it is a trigger pair.</summary>
    private static bool Eligible(PhysBody ba, Collider ca, PhysBody bb, Collider cb)
    {
        if (ba == bb) return false;
        if (ba.isStatic && bb.isStatic) return false;
        if (!LayersMeet(ca, cb)) return false;
        if (ca.isTrigger || cb.isTrigger) return true;
        return ba.isDynamic || bb.isDynamic;
    }

    /// <summary>
    /// The broad phase's own pair list: pairs of one body, of two static bodies, or of layers that do not meet
    /// never enter it, so they cost nothing in any later step.
    /// </summary>
    private static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> PairFilter = (a, b) =>
    {
        if (!JWorld.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (sa.RigidBody?.Tag is not PhysBody ba || sb.RigidBody?.Tag is not PhysBody bb) return true;
        if (ba.isStatic && bb.isStatic) return false;
        // the layers as they were when the shapes were built, never the live ones: Jitter asks again when it
        // removes a pair, and an answer that changed in between would leave the pair in its list for good
        var ca = ba.ColliderOf(sa); var cb = bb.ColliderOf(sb);
        return ca == null || cb == null || ((ca.pairMask & cb.pairBit) != 0 && (cb.pairMask & ca.pairBit) != 0);
    };

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            if (sa.RigidBody?.Tag is not PhysBody ba || sb.RigidBody?.Tag is not PhysBody bb) return false;
            var ca = ba.ColliderOf(sa); var cb = bb.ColliderOf(sb);
            if (ca == null || cb == null) return false;
            // a pair that was in the broad phase's list before a layer change
            if (!LayersMeet(ca, cb)) return false;
            if (!ba.anyTrigger && !bb.anyTrigger) return ba.isDynamic || bb.isDynamic;
            if (!ca.isTrigger && !cb.isTrigger) return ba.isDynamic || bb.isDynamic;
            if (ba.isStatic && bb.isStatic) return false;
            if (ba.swept || bb.swept) return false; // the sweep has seen this pair already
            // triggers: test the overlap here and keep Jitter from making a contact
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if (NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position))
            {
                lock (Gate) Touch(ca, cb, false, default, default);
            }
            return false;
        }
    }

    /// <summary>Marks every pair with a live Jitter contact in an awake island (sleeping ones keep their state).</summary>
    private static void CollectContacts()
    {
        var contacts = _world!.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            uint mask = cd.UsageMask;
            if ((mask & ContactData.MaskContactAll) == 0) continue;
            if (!ShapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !ShapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            ref var k = ref cd.Contact0;
            if ((mask & ContactData.MaskContact0) == 0)
            {
                if ((mask & ContactData.MaskContact1) != 0) k = ref cd.Contact1;
                else if ((mask & ContactData.MaskContact2) != 0) k = ref cd.Contact2;
                else k = ref cd.Contact3;
            }
            var point = Collider.V(cd.Body1.Data.Position) + Collider.V(k.RelativePosition1);
            var normal = -Collider.V(k.Normal); // Jitter's normal pushes body 2 away from body 1
            Touch(c1, c2, true, point, normal);
        }
    }

    private static void Sweep(PhysBody pb, Vector3 delta)
    {
        var w = _world!;
        var jb = pb.jb!;
        var jd = Collider.J(delta);
        var zero = JVector.Zero;
        var shapes = jb.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            var sa = shapes[s];
            var ca = pb.ColliderOf(sa);
            if (ca == null) continue;
            var bb = sa.WorldBoundingBox;
            var moved = new JBoundingBox(bb.Min + jd, bb.Max + jd);
            var box = JBoundingBox.CreateMerged(bb, moved);
            var half = Collider.V(bb.Max - bb.Min) * 0.5f;
            var from = Collider.V(bb.Min) + half;
            ProxyScratch.Clear();
            w.DynamicTree.Query(ProxyScratch, box);
            for (int i = 0; i < ProxyScratch.Count; i++)
            {
                if (ProxyScratch[i] is not RigidBodyShape so || so.RigidBody == jb) continue;
                if (so.RigidBody?.Tag is not PhysBody ob || ob.dead) continue;
                var co = ob.ColliderOf(so);
                if (co == null || !Eligible(pb, ca, ob, co)) continue;
                // the moving box's centre must pass through the other box grown by the moving box's half size
                var ob2 = so.WorldBoundingBox;
                if (!SegmentHitsBox(from, delta, Collider.V(ob2.Min) - half, Collider.V(ob2.Max) + half)) continue;
                ref var da = ref jb.Data;
                ref var db = ref so.RigidBody.Data;
                // cheap cases first: touching where the move ends or where it starts
                var endPos = da.Position + jd;
                if (NarrowPhase.Overlap(sa, so, da.Orientation, db.Orientation, endPos, db.Position))
                {
                    Touch(ca, co, true, Vector3.Clamp(Collider.V(endPos), Collider.V(ob2.Min), Collider.V(ob2.Max)), CentreNormal(Collider.V(endPos), Collider.V(db.Position)));
                    continue;
                }
                if (NarrowPhase.Overlap(sa, so, da.Orientation, db.Orientation, da.Position, db.Position))
                {
                    Touch(ca, co, true, Vector3.Clamp(Collider.V(da.Position), Collider.V(ob2.Min), Collider.V(ob2.Max)), CentreNormal(Collider.V(da.Position), Collider.V(db.Position)));
                    continue;
                }
                // passed through it on the way
                if (NarrowPhase.Sweep(sa, so, da.Orientation, db.Orientation, da.Position, db.Position, jd, zero,
                        out JVector pA, out _, out JVector n, out float lambda) && lambda <= 1f)
                {
                    var hit = Collider.V(pA) + delta * lambda;
                    var normal = -Collider.V(n);
                    if (normal.LengthSquared() < 0.5f) normal = CentreNormal(Collider.V(da.Position), Collider.V(db.Position));
                    Touch(ca, co, true, hit, normal);
                }
            }
        }
        ProxyScratch.Clear();
    }

    /// <summary>Unit vector from <paramref name="other"/> towards <paramref name="self"/> (up when they coincide).</summary>
    private static Vector3 CentreNormal(Vector3 self, Vector3 other)
    {
        var d = self - other;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    /// <summary>Slab test: does the segment from <paramref name="p"/> to p + <paramref name="d"/> meet the box?</summary>
    private static bool SegmentHitsBox(Vector3 p, Vector3 d, Vector3 lo, Vector3 hi)
    {
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = p[axis], v = d[axis], a = lo[axis], b = hi[axis];
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < a || o > b) return false;
                continue;
            }
            float inv = 1f / v;
            float ta = (a - o) * inv, tb = (b - o) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        return true;
    }

    private static bool Resting(PhysBody? b) =>
        b != null && !b.dead && !b.parked && (b.isStatic || (b.jb != null && !b.jb.IsActive));

    internal static void DispatchContacts()
    {
        if (Pairs.Count == 0) return;
        EnterKeys.Clear(); ExitKeys.Clear(); DropKeys.Clear(); ExitPairs.Clear();
        foreach (var (key, p) in Pairs)
        {
            bool valid = KeyOf(p.a.seq, p.b.seq) == key && p.a.body != null && p.b.body != null;
            if (!valid) { DropKeys.Add(key); continue; }
            bool touching = (p.stamp == _stepIndex ||
                             (p.reported && Resting(p.a.body) && Resting(p.b.body) && !(p.a.body!.isStatic && p.b.body!.isStatic)))
                            && LayersMeet(p.a, p.b);
            bool trigger = p.a.isTrigger || p.b.isTrigger;
            if (touching)
            {
                if (!p.reported) EnterKeys.Add(key);
                else if (p.reportedTrigger != trigger) { ExitKeys.Add(key); EnterKeys.Add(key); }
            }
            else
            {
                if (p.reported) ExitKeys.Add(key);
                else DropKeys.Add(key);
            }
        }
        foreach (var k in DropKeys) Pairs.Remove(k);
        if (EnterKeys.Count == 0 && ExitKeys.Count == 0) return;
        EnterKeys.Sort();
        ExitKeys.Sort();

        // settle the table before any game code runs, so handlers see a consistent world
        foreach (var k in ExitKeys)
        {
            var p = Pairs[k];
            ExitPairs.Add(p);
            bool reenter = EnterKeys.BinarySearch(k) >= 0;
            if (!reenter) Pairs.Remove(k);
        }
        foreach (var k in EnterKeys)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(Pairs, k);
            p.reported = true;
            p.reportedTrigger = p.a.isTrigger || p.b.isTrigger;
        }

        foreach (var p in ExitPairs)
        {
            if (p.reportedTrigger) { SendTrigger(p.a, p.b, false); SendTrigger(p.b, p.a, false); }
            else { SendCollision(p, false); }
        }
        foreach (var k in EnterKeys)
        {
            if (!Pairs.TryGetValue(k, out var p)) continue;
            // an earlier handler may have switched one side off
            if (KeyOf(p.a.seq, p.b.seq) != k) continue;
            if (p.reportedTrigger) { SendTrigger(p.a, p.b, true); SendTrigger(p.b, p.a, true); }
            else SendCollision(p, true);
        }
        ExitPairs.Clear();
    }

    private static Vector3 VelocityOf(PhysBody? b)
    {
        if (b?.jb == null || b.isStatic) return Vector3.Zero;
        return b.isDynamic ? Collider.V(b.jb.Velocity) : b.lastMoveVelocity;
    }

    private static void SendCollision(in Pair p, bool enter)
    {
        var va = VelocityOf(p.a.body);
        var vb = VelocityOf(p.b.body);
        ContactPoint[] forA = Array.Empty<ContactPoint>(), forB = Array.Empty<ContactPoint>();
        if (enter)
        {
            var point = p.hasPoint ? p.point : (p.a.bounds.center + p.b.bounds.center) * 0.5f;
            var n = p.hasPoint ? p.normal : Vector3.Normalize(p.a.bounds.center - p.b.bounds.center + new Vector3(0, 1e-6f, 0));
            forA = PointsA;
            forB = PointsB;
            forA[0] = new ContactPoint { point = point, normal = n, thisCollider = p.a, otherCollider = p.b };
            forB[0] = new ContactPoint { point = point, normal = -n, thisCollider = p.b, otherCollider = p.a };
        }
        // the reports are reused: nothing is allocated per contact
        ReportA.Set(p.b, p.a, vb - va, forA);
        ReportB.Set(p.a, p.b, va - vb, forB);
        Deliver(p.a, p.b, enter, false, ReportA);
        Deliver(p.b, p.a, enter, false, ReportB);
    }

    private static readonly Collision ReportA = new(), ReportB = new();
    private static readonly ContactPoint[] PointsA = new ContactPoint[1], PointsB = new ContactPoint[1];

    private static void SendTrigger(Collider self, Collider other, bool enter) => Deliver(self, other, enter, true, null);

    private static void Deliver(Collider self, Collider other, bool enter, bool trigger, Collision? collision)
    {
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        DeliverTo(go, other, enter, trigger, collision);
        var rb = self.body?.rb;
        if (rb != null && !rb.IsDestroyed && rb.gameObject != go) DeliverTo(rb.gameObject, other, enter, trigger, collision);
    }

    private static void DeliverTo(GameObject go, Collider other, bool enter, bool trigger, Collision? collision)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        int start = Receivers.Count;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) Receivers.Add(b);
        int end = Receivers.Count;
        for (int i = start; i < end; i++)
        {
            var b = Receivers[i];
            if (b.IsDestroyed) continue;
            string what = trigger ? (enter ? "OnTriggerEnter" : "OnTriggerExit") : (enter ? "OnCollisionEnter" : "OnCollisionExit");
            try
            {
                if (trigger)
                {
                    if (enter) b.CallOnTriggerEnter(other); else b.CallOnTriggerExit(other);
                }
                else
                {
                    if (enter) b.CallOnCollisionEnter(collision!); else b.CallOnCollisionExit(collision!);
                }
            }
            catch (Exception ex) when (World.HandleException(ex, b, what)) { }
        }
        Receivers.RemoveRange(start, end - start);
    }

    // ===================================================================== queries

    private static int _qMask;
    private static bool _qTriggers;
    private static readonly List<RaycastHit> AllHits = new();
    private static bool _collectAll;
    private static Vector3 _qOrigin, _qDir;
    private static readonly DynamicTree.RayCastFilterPre PreFilter = PreFilterImpl;
    private static readonly DynamicTree.RayCastFilterPost PostFilter = PostFilterImpl;

    private static Collider? QueryCollider(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysBody pb || pb.dead) return null;
        var c = pb.ColliderOf(s);
        if (c == null || !c.registered || c.body != pb) return null;
        return c;
    }

    private static bool PreFilterImpl(IDynamicTreeProxy proxy)
    {
        var c = QueryCollider(proxy);
        if (c == null) return false;
        if (c.isTrigger && !_qTriggers) return false;
        return (_qMask & (1 << c.gameObject.layer)) != 0;
    }

    private static bool PostFilterImpl(DynamicTree.RayCastResult r)
    {
        // a ray that starts inside a collider does not hit it
        if (r.Lambda <= 0f) return false;
        if (_collectAll)
        {
            var c = r.Entity == null ? null : QueryCollider(r.Entity);
            if (c != null) AllHits.Add(MakeHit(c, r.Entity!, r.Lambda, Collider.V(r.Normal)));
            return false;
        }
        return true;
    }

    private static RaycastHit MakeHit(Collider c, IDynamicTreeProxy proxy, float lambda, Vector3 normal)
    {
        int tri = -1;
        if (c is MeshCollider mc && proxy is TriangleShape ts)
        {
            var map = mc.triangleMap;
            tri = map != null && ts.Index < map.Length ? map[ts.Index] : ts.Index;
        }
        return new RaycastHit
        {
            point = _qOrigin + _qDir * lambda,
            normal = normal,
            distance = lambda,
            collider = c,
            triangleIndex = tri,
        };
    }

    private static bool PrepareQuery(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction q, out float maxLambda)
    {
        maxLambda = 0;
        if (float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        if (ray.direction == Vector3.Zero) return false;
        Flush();
        if (_world == null) return false;
        _qMask = layerMask;
        _qTriggers = q switch { QueryTriggerInteraction.Ignore => false, QueryTriggerInteraction.Collide => true, _ => queriesHitTriggers };
        _qOrigin = ray.origin;
        _qDir = ray.direction;
        maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        return true;
    }

    /// <summary>
    /// The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Disabled colliders, colliders on inactive objects and colliders that contain
    /// the ray's origin are not hit; triggers follow <paramref name="queryTriggerInteraction"/>.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!PrepareQuery(ray, maxDistance, layerMask, queryTriggerInteraction, out float maxLambda)) return false;
        _collectAll = false;
        bool hit = _world!.DynamicTree.RayCast(Collider.J(ray.origin), Collider.J(ray.direction), maxLambda, PreFilter, PostFilter,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!hit || proxy == null) return false;
        var c = QueryCollider(proxy);
        if (c == null) return false;
        hitInfo = MakeHit(c, proxy, lambda, Collider.V(normal));
        return true;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => Raycast(ray, out hitInfo, maxDistance, DefaultRaycastLayers);
    public static bool Raycast(Ray ray, out RaycastHit hitInfo) => Raycast(ray, out hitInfo, float.PositiveInfinity, DefaultRaycastLayers);
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray (same rules as <see cref="Raycast(Ray, out RaycastHit, float, int, QueryTriggerInteraction)"/>), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareQuery(ray, maxDistance, layerMask, queryTriggerInteraction, out float maxLambda)) return Array.Empty<RaycastHit>();
        AllHits.Clear();
        _collectAll = true;
        try
        {
            _world!.DynamicTree.RayCast(Collider.J(ray.origin), Collider.J(ray.direction), maxLambda, PreFilter, PostFilter,
                out _, out _, out _);
        }
        finally { _collectAll = false; }
        AllHits.Sort((x, y) => x.distance.CompareTo(y.distance));
        var result = AllHits.ToArray();
        AllHits.Clear();
        return result;
    }

    /// <summary>Every collider whose shape overlaps the box (world centre, half extents, rotation), by the same rules as ray casts.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Flush();
        if (_world == null) return Array.Empty<Collider>();
        bool triggers = queryTriggerInteraction switch { QueryTriggerInteraction.Ignore => false, QueryTriggerInteraction.Collide => true, _ => queriesHitTriggers };
        var probe = new BoxShape(MathF.Max(1e-4f, halfExtents.X * 2), MathF.Max(1e-4f, halfExtents.Y * 2), MathF.Max(1e-4f, halfExtents.Z * 2));
        var q = new JQuaternion(orientation.X, orientation.Y, orientation.Z, orientation.W);
        var p = Collider.J(center);
        var r = MathF.Sqrt(halfExtents.LengthSquared());
        var box = new JBoundingBox(p - new JVector(r), p + new JVector(r));
        ProxyScratch.Clear();
        _world.DynamicTree.Query(ProxyScratch, box);
        var found = new List<Collider>();
        foreach (var proxy in ProxyScratch)
        {
            var c = QueryCollider(proxy);
            if (c == null || found.Contains(c)) continue;
            if (c.isTrigger && !triggers) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var s = (RigidBodyShape)proxy;
            ref var d = ref s.RigidBody.Data;
            if (NarrowPhase.Overlap(probe, s, q, d.Orientation, p, d.Position)) found.Add(c);
        }
        ProxyScratch.Clear();
        return found.ToArray();
    }
}
