/*
 * Answers ray casts and box overlaps from the Jitter world's dynamic tree. Each query flushes
 * pending physics changes first, then narrows the tree's proxies down to live colliders through
 * QueryCollider. For rays, PrepareQuery writes the mask, trigger choice and ray into the shared
 * State, and the two static filters and MakeHit read them back while the tree is walked. One ray
 * query must therefore finish before the next begins. OverlapBox keeps its settings in locals and
 * filters the candidates itself.
 */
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

// raycasts, sphere casts and overlaps
public static partial class Physics
{
    private static int _qMask { get => S._qMask; set => S._qMask = value; }
    private static bool _qTriggers { get => S._qTriggers; set => S._qTriggers = value; }
    private static List<RaycastHit> AllHits => S.AllHits;
    private static bool _collectAll { get => S._collectAll; set => S._collectAll = value; }
    private static Vector3 _qOrigin { get => S._qOrigin; set => S._qOrigin = value; }
    private static Vector3 _qDir { get => S._qDir; set => S._qDir = value; }
    private static readonly DynamicTree.RayCastFilterPre PreFilter = PreFilterImpl;
    private static readonly DynamicTree.RayCastFilterPost PostFilter = PostFilterImpl;

    /// <summary>
    /// Maps a tree proxy to its collider through the PhysBody that Rebuild stores in the body's
    /// Tag; null means the query must ignore the proxy.
    /// </summary>
    private static Collider? QueryCollider(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysBody pb || pb.dead) return null;
        var c = pb.ColliderOf(s);
        // Detach only marks a non-static body dirty, so this rejects a collider that has left its
        // body before the next Rebuild.
        if (c == null || !c.registered || c.body != pb) return null;
        return c;
    }

    private static bool PreFilterImpl(IDynamicTreeProxy proxy)
    {
        var c = QueryCollider(proxy);
        if (c == null) return false;
        if (c.isTrigger && !_qTriggers) return false;
        // Layer 3 tests bit 8, so a mask of 8 or 9 lets it through and a mask of 1 does not.
        return (_qMask & (1 << c.gameObject.layer)) != 0;
    }

    private static bool PostFilterImpl(DynamicTree.RayCastResult r)
    {
        // a ray that starts inside a collider does not hit it
        if (r.Lambda <= 0f) return false;
        // Collecting works by refusal: each hit is recorded and then rejected, so the cast never
        // settles on a nearest one and goes on. A collider with several shapes can add one hit per
        // shape.
        if (_collectAll)
        {
            var c = r.Entity == null ? null : QueryCollider(r.Entity);
            if (c != null) AllHits.Add(MakeHit(c, r.Entity!, r.Lambda, Collider.V(r.Normal)));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Lambda counts lengths of _qDir: from z = 2 along (0, 0, 1), lambda 3 gives point z = 5 and
    /// distance 3. It is a world distance when the direction has unit length.
    /// </summary>
    private static RaycastHit MakeHit(Collider c, IDynamicTreeProxy proxy, float lambda, Vector3 normal)
    {
        int tri = -1;
        if (c is MeshCollider mc && proxy is TriangleShape ts)
        {
            var map = mc.triangleMap;
            // Without a map, or with an index past its end, the shape's own index is used;
            // colliders other than meshes keep -1.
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
        // Must come before the null test, since Flush creates the world when work is pending.
        // During a step it returns early, and the query sees the tree as it stands.
        Flush();
        if (_world == null) return false;
        _qMask = layerMask;
        _qTriggers = q switch { QueryTriggerInteraction.Ignore => false, QueryTriggerInteraction.Collide => true, _ => queriesHitTriggers };
        _qOrigin = ray.origin;
        _qDir = ray.direction;
        // Keeps the limit finite: infinity times a zero direction component would give NaN.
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
        // The cast returns only a proxy, so its collider is looked up again.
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
        // The list is shared, and a cast that threw would have left its hits behind.
        AllHits.Clear();
        _collectAll = true;
        try
        {
            // The outputs are discarded because PostFilter rejects every hit; the results are in
            // AllHits.
            _world!.DynamicTree.RayCast(Collider.J(ray.origin), Collider.J(ray.direction), maxLambda, PreFilter, PostFilter,
                out _, out _, out _);
        }
        finally { _collectAll = false; }
        // The tree does not report hits by distance. This sort is unstable, so equally distant
        // hits come in no fixed order.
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
        // BoxShape takes full sizes, hence the doubling; the floor keeps a flat or zero extent
        // from making a degenerate box.
        var probe = new BoxShape(MathF.Max(1e-4f, halfExtents.X * 2), MathF.Max(1e-4f, halfExtents.Y * 2), MathF.Max(1e-4f, halfExtents.Z * 2));
        var q = new JQuaternion(orientation.X, orientation.Y, orientation.Z, orientation.W);
        var p = Collider.J(center);
        // The half diagonal bounds the box under any rotation: half extents (1, 2, 2) give 3, so
        // the search spans 3 each way from the centre.
        var r = MathF.Sqrt(halfExtents.LengthSquared());
        var box = new JBoundingBox(p - new JVector(r), p + new JVector(r));
        ProxyScratch.Clear();
        _world.DynamicTree.Query(ProxyScratch, box);
        var found = new List<Collider>();
        foreach (var proxy in ProxyScratch)
        {
            var c = QueryCollider(proxy);
            // A collider with several shapes is reported once. It enters the list only after a
            // real overlap, so its other shapes still get their turn.
            if (c == null || found.Contains(c)) continue;
            if (c.isTrigger && !triggers) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var s = (RigidBodyShape)proxy;
            ref var d = ref s.RigidBody.Data;
            // The tree query compared only bounding boxes; this tests the actual shapes, each
            // placed by its body's pose.
            if (NarrowPhase.Overlap(probe, s, q, d.Orientation, p, d.Position)) found.Add(c);
        }
        ProxyScratch.Clear();
        return found.ToArray();
    }

    private sealed partial class State
    {
        public int _qMask;
        public bool _qTriggers;
        /// <summary>
        /// Reused between RaycastAll calls, which hand out a copy and then empty it.
        /// </summary>
        public readonly List<RaycastHit> AllHits = new();
        public bool _collectAll;
        public Vector3 _qOrigin;
        public Vector3 _qDir;
    }
}
