using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zendrik.Engine;

// contact and trigger pairs: found after the step, reported in a fixed order
public static partial class Physics
{
    private struct Pair
    {
        public Collider a, b;       // a has the lower incarnation number
        public int stamp;           // step in which the pair was last seen touching
        public bool reported, reportedTrigger, hasPoint;
        public Vector3 point, normal; // normal points from b towards a
    }

    private static Dictionary<long, Pair> Pairs => S.Pairs;
    private static List<long> EnterKeys => S.EnterKeys;
    private static List<long> ExitKeys => S.ExitKeys;
    private static List<long> DropKeys => S.DropKeys;
    private static List<Pair> ExitPairs => S.ExitPairs;
    private static List<Behaviour> Receivers => S.Receivers;
    private static List<Candidate> SweepScratch => S.SweepScratch;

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
        // Jitter asks this for every pair in its list every step and for every box a moved body's box meets, so it
        // reads as little as it can: a box collider's shape carries its rule, and otherwise the body's rule serves
        // when its colliders share one layer
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false; // one body's shapes
        if (!PairRuleOf(sa, out int bitA, out int maskA, out bool staticA) || !PairRuleOf(sb, out int bitB, out int maskB, out bool staticB)) return true;
        if (staticA && staticB) return false;
        return (maskA & bitB) != 0 && (maskB & bitA) != 0;
    };

    /// <summary>
    /// The layers as they were when the shape was built, never the live ones: Jitter asks again when it removes a
    /// pair, and an answer that changed in between would leave the pair in its list for good.
    /// </summary>
    private static bool PairRuleOf(RigidBodyShape s, out int bit, out int mask, out bool isStatic)
    {
        if (s is LayeredBoxShape box)
        {
            bit = box.pairBit; mask = box.pairMask; isStatic = box.isStatic;
            return true;
        }
        bit = mask = 0; isStatic = false;
        if (s.RigidBody?.Tag is not PhysBody pb) return false;
        isStatic = pb.isStatic;
        if (pb.oneLayer) { bit = pb.pairBit; mask = pb.pairMask; return true; }
        var c = pb.ColliderOf(s);
        if (c == null) return false;
        bit = c.pairBit; mask = c.pairMask;
        return true;
    }

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        // a multi-threaded step calls this on Jitter's workers, which do not carry the world's context
        public WorldContext home = WorldContext.Default;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            using var inWorld = WorldContext.ThreadScope(home);
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            if (sa.RigidBody?.Tag is not PhysBody ba || sb.RigidBody?.Tag is not PhysBody bb) return false;
            var ca = ba.ColliderOf(sa); var cb = bb.ColliderOf(sb);
            if (ca == null || cb == null) return false;
            bool trigger = (ba.anyTrigger || bb.anyTrigger) && (ca.isTrigger || cb.isTrigger);
            if (trigger && (ba.swept || bb.swept)) return false; // the sweep has seen this pair already
            // a pair that was in the broad phase's list before a layer change
            if (!LayersMeet(ca, cb)) return false;
            if (!trigger) return ba.isDynamic || bb.isDynamic;
            if (ba.isStatic && bb.isStatic) return false;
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
            var candidates = SweepScratch;
            candidates.Clear();
            var sink = new SweptSink { box = box, into = candidates, self = jb };
            w.DynamicTree.Query(ref sink, box);
            for (int i = 0; i < candidates.Count; i++)
            {
                var so = candidates[i].shape;
                if (so.RigidBody?.Tag is not PhysBody ob || ob.dead) continue;
                var co = ob.ColliderOf(so);
                if (co == null || !Eligible(pb, ca, ob, co)) continue;
                ref var da = ref jb.Data;
                ref var db = ref so.RigidBody.Data;
                var ob2 = so.WorldBoundingBox;
                // two boxes turned alike (a tool over a bag's cubes): exact with box arithmetic, no GJK
                if (ca.isBodyBox && co.isBodyBox)
                {
                    int met = SweepBoxes(ca, co, da, db, delta, ob2, out var at, out var towardA);
                    if (met == 1) Touch(ca, co, true, at, towardA);
                    if (met >= 0) continue;
                }
                SweepShapes(sa, so, ca, co, da, db, delta, from, half, ob2);
            }
        }
        SweepScratch.Clear();
    }

    /// <summary>
    /// The general case of the sweep (shapes of other kinds, or boxes turned differently), kept out of the loop: the
    /// runtime inlined its shape tests into the loop, and the box-over-box sweep the tasks run every step was 17 KB of
    /// code (9 KB without them).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SweepShapes(RigidBodyShape sa, RigidBodyShape so, Collider ca, Collider co, in RigidBodyData da, in RigidBodyData db,
        Vector3 delta, Vector3 from, Vector3 half, in JBoundingBox ob2)
    {
        var jd = Collider.J(delta);
        // the moving box's centre must pass through the other box grown by the moving box's half size
        if (!SegmentHitsBox(from, delta, Collider.V(ob2.Min) - half, Collider.V(ob2.Max) + half)) return;
        // cheap cases first: touching where the move ends or where it starts
        var endPos = da.Position + jd;
        if (NarrowPhase.Overlap(sa, so, da.Orientation, db.Orientation, endPos, db.Position))
        {
            Touch(ca, co, true, Vector3.Clamp(Collider.V(endPos), Collider.V(ob2.Min), Collider.V(ob2.Max)), CentreNormal(Collider.V(endPos), Collider.V(db.Position)));
            return;
        }
        if (NarrowPhase.Overlap(sa, so, da.Orientation, db.Orientation, da.Position, db.Position))
        {
            Touch(ca, co, true, Vector3.Clamp(Collider.V(da.Position), Collider.V(ob2.Min), Collider.V(ob2.Max)), CentreNormal(Collider.V(da.Position), Collider.V(db.Position)));
            return;
        }
        // passed through it on the way
        if (NarrowPhase.Sweep(sa, so, da.Orientation, db.Orientation, da.Position, db.Position, jd, JVector.Zero,
                out JVector pA, out _, out JVector n, out float lambda) && lambda <= 1f)
        {
            var hit = Collider.V(pA) + delta * lambda;
            var normal = -Collider.V(n);
            if (normal.LengthSquared() < 0.5f) normal = CentreNormal(Collider.V(da.Position), Collider.V(db.Position));
            Touch(ca, co, true, hit, normal);
        }
    }

    private struct Candidate { public RigidBodyShape shape; }

    /// <summary>
    /// The tree's leaves met by a swept box, kept only when their own box meets it (the tree's boxes have a margin):
    /// a struct sink, so the tree's walk is specialised for it, into a list of structs, so adding is a plain store.
    /// </summary>
    private struct SweptSink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public JBoundingBox box;
        public List<Candidate> into;
        public JBody self;

        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is RigidBodyShape s && !JBoundingBox.Disjoint(s.WorldBoundingBox, box) && s.RigidBody != self)
                into.Add(new Candidate { shape = s });
        }
    }

    /// <summary>
    /// Box <paramref name="a"/> moved by <paramref name="delta"/> against box <paramref name="b"/>, both set along
    /// their bodies' axes: 1 when they touch at the end, at the start or on the way (with a contact point and the
    /// normal from b towards a, as the general path gives them), 0 when they do not, -1 when the bodies are turned
    /// differently and the general test must decide.
    /// </summary>
    private static int SweepBoxes(Collider a, Collider b, in RigidBodyData da, in RigidBodyData db, Vector3 delta, in JBoundingBox bBox,
        out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        var qa = new Quaternion(da.Orientation.X, da.Orientation.Y, da.Orientation.Z, da.Orientation.W);
        var qb = new Quaternion(db.Orientation.X, db.Orientation.Y, db.Orientation.Z, db.Orientation.W);
        if (MathF.Abs(Quaternion.Dot(qa, qb)) < 1f - 1e-6f) return -1;
        bool turned = MathF.Abs(qa.W) < 1f - 1e-7f;
        var pa = Collider.V(da.Position);
        var pbPos = Collider.V(db.Position);
        var centreA = pa + (turned ? Vector3.Transform(a.boxCentre, qa) : a.boxCentre);
        var centreB = pbPos + (turned ? Vector3.Transform(b.boxCentre, qb) : b.boxCentre);
        // in the boxes' shared frame: b's centre seen from a's, and a's move
        var inv = Quaternion.Conjugate(qa);
        var d = turned ? Vector3.Transform(centreB - centreA, inv) : centreB - centreA;
        var m = turned ? Vector3.Transform(delta, inv) : delta;
        var reach = a.boxHalf + b.boxHalf;
        var lo = Collider.V(bBox.Min);
        var hi = Collider.V(bBox.Max);
        var gap = Vector3.Abs(d - m);
        if (gap.X <= reach.X && gap.Y <= reach.Y && gap.Z <= reach.Z)
        {
            var end = pa + delta;
            point = Vector3.Clamp(end, lo, hi);
            normal = CentreNormal(end, pbPos);
            return 1;
        }
        gap = Vector3.Abs(d);
        if (gap.X <= reach.X && gap.Y <= reach.Y && gap.Z <= reach.Z)
        {
            point = Vector3.Clamp(pa, lo, hi);
            normal = CentreNormal(pa, pbPos);
            return 1;
        }
        // on the way: the segment 0..m through the box d ± reach; the last axis entered gives the face
        float t0 = 0f, t1 = 1f;
        int face = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float v = m[axis], near = d[axis] - reach[axis], far = d[axis] + reach[axis];
            if (MathF.Abs(v) < 1e-12f)
            {
                if (near > 0f || far < 0f) return 0;
                continue;
            }
            float ta = near / v, tb = far / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) { t0 = ta; face = axis; }
            if (tb < t1) t1 = tb;
            if (t0 > t1) return 0;
        }
        point = Vector3.Clamp(centreA + delta * t0, lo, hi);
        var n = Vector3.Zero;
        if (face >= 0) n[face] = m[face] > 0f ? -1f : 1f;
        else n = -Vector3.Normalize(m);
        normal = turned ? Vector3.Transform(n, qa) : n;
        return 1;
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
        // the reports are reused: nothing is allocated per contact; a side with no handler for it is skipped (a
        // bag's cubes), looked at only when its turn comes, as an earlier handler may have added one
        int bit = MessageBit(enter, false);
        if (HasHandler(p.a, bit))
        {
            ReportA.Set(p.b, p.a, vb - va, forA);
            Deliver(p.a, p.b, enter, false, ReportA);
        }
        if (HasHandler(p.b, bit))
        {
            ReportB.Set(p.a, p.b, va - vb, forB);
            Deliver(p.b, p.a, enter, false, ReportB);
        }
    }

    /// <summary>Whether the collider's object, or its rigid body's, has a behaviour for the message.</summary>
    private static bool HasHandler(Collider self, int bit)
    {
        if (self.IsDestroyed) return false;
        if ((self.gameObject.contactHandlers & bit) != 0) return true;
        var rb = self.body?.rb;
        return rb != null && !rb.IsDestroyed && (rb.gameObject.contactHandlers & bit) != 0;
    }

    private static Collision ReportA => S.ReportA;
    private static Collision ReportB => S.ReportB;
    private static ContactPoint[] PointsA => S.PointsA;
    private static ContactPoint[] PointsB => S.PointsB;

    private static void SendTrigger(Collider self, Collider other, bool enter) => Deliver(self, other, enter, true, null);

    private static void Deliver(Collider self, Collider other, bool enter, bool trigger, Collision? collision)
    {
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        DeliverTo(go, other, enter, trigger, collision);
        var rb = self.body?.rb;
        if (rb != null && !rb.IsDestroyed && rb.gameObject != go) DeliverTo(rb.gameObject, other, enter, trigger, collision);
    }

    private const int TriggerEnterBit = 1, TriggerExitBit = 2, CollisionEnterBit = 4, CollisionExitBit = 8;

    private static int MessageBit(bool enter, bool trigger) =>
        trigger ? (enter ? TriggerEnterBit : TriggerExitBit) : (enter ? CollisionEnterBit : CollisionExitBit);

    // the same for every world: a type's methods do not change
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> HandledByType = new();

    /// <summary>
    /// Which contact messages a behaviour type handles (overrides), found once per type: most objects that touch
    /// (a bag's cubes) have no handler, and a tool that only handles enters needs no exits.
    /// </summary>
    internal static int ContactMessagesOf(Type type) => HandledByType.GetOrAdd(type, static t =>
    {
        int m = 0;
        if (Handles(t, "OnTriggerEnter", typeof(Collider))) m |= TriggerEnterBit;
        if (Handles(t, "OnTriggerExit", typeof(Collider))) m |= TriggerExitBit;
        if (Handles(t, "OnCollisionEnter", typeof(Collision))) m |= CollisionEnterBit;
        if (Handles(t, "OnCollisionExit", typeof(Collision))) m |= CollisionExitBit;
        return m;
    });

    private static bool Handles(Type t, string name, Type arg)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var m = t.GetMethod(name, flags, null, new[] { arg }, null);
        return m == null || m.DeclaringType != typeof(Behaviour);
    }

    private static void DeliverTo(GameObject go, Collider other, bool enter, bool trigger, Collision? collision)
    {
        if ((go.contactHandlers & MessageBit(enter, trigger)) == 0 || go.IsDestroyed || !go.activeInHierarchy) return;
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

    private sealed partial class State
    {
        public readonly Dictionary<long, Pair> Pairs = new();
        public readonly List<long> EnterKeys = new();
        public readonly List<long> ExitKeys = new();
        public readonly List<long> DropKeys = new();
        public readonly List<Pair> ExitPairs = new();
        public readonly List<Behaviour> Receivers = new();
        public readonly List<Candidate> SweepScratch = new();
        public readonly Collision ReportA = new();
        public readonly Collision ReportB = new();
        public readonly ContactPoint[] PointsA = new ContactPoint[1];
        public readonly ContactPoint[] PointsB = new ContactPoint[1];
    }
}
