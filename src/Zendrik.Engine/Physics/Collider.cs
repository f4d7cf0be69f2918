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

/// <summary>A box collider: <see cref="center"/> and <see cref="size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(size), $"A box size must be finite and not negative; got {value}.");
            _size = value;
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds() => new(_center, _size);

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody)
    {
        const float minSide = 1e-4f;
        var t = Vector3.Transform(_center, toBody);
        if (IsAxisAligned(toBody))
        {
            var s = new Vector3(
                MathF.Abs(_size.X * toBody.M11),
                MathF.Abs(_size.Y * toBody.M22),
                MathF.Abs(_size.Z * toBody.M33));
            s = Vector3.Max(new Vector3(minSide), s - new Vector3(2f * Physics.shapeSkin * MathF.Min(s.X, MathF.Min(s.Y, s.Z))));
            into.Add(Offset(new BoxShape(s.X, s.Y, s.Z), t));
            isBodyBox = true;
            boxCentre = t;
            boxHalf = s * 0.5f;
        }
        else
        {
            var s = _size - new Vector3(2f * Physics.shapeSkin * MathF.Min(_size.X, MathF.Min(_size.Y, _size.Z)));
            s = Vector3.Max(s, new Vector3(minSide));
            into.Add(new TransformedShape(new BoxShape(s.X, s.Y, s.Z), J(t), Linear(toBody)));
        }
    }
}

/// <summary>A sphere collider; its radius is scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    public float radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(radius), $"A sphere radius must be finite and not negative; got {value}.");
            _radius = value;
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds() => new(_center, new Vector3(_radius * 2f));

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody)
    {
        float sx = new Vector3(toBody.M11, toBody.M12, toBody.M13).Length();
        float sy = new Vector3(toBody.M21, toBody.M22, toBody.M23).Length();
        float sz = new Vector3(toBody.M31, toBody.M32, toBody.M33).Length();
        float r = MathF.Max(1e-4f, _radius * MathF.Max(sx, MathF.Max(sy, sz)) * (1f - Physics.shapeSkin));
        into.Add(Offset(new SphereShape(r), Vector3.Transform(_center, toBody)));
    }
}

/// <summary>
/// Triangle geometry a <see cref="MeshCollider"/> can use: vertices plus one triangle list per sub-mesh
/// (three indices per triangle). The engine's <see cref="Mesh"/> has exactly these members, so it can
/// implement this and be assigned directly.
/// </summary>
public interface ITriangleSource
{
    Vector3[] vertices { get; }
    int subMeshCount { get; }
    int[] GetTriangles(int subMesh);
}

/// <summary>
/// A triangle mesh collider (static or kinematic; a dynamic body with a mesh collider gets box-shaped inertia).
/// Its geometry comes from <see cref="sharedMesh"/> (any <see cref="ITriangleSource"/>) or from raw data
/// (<see cref="SetTriangles"/>). Ray hits report <see cref="RaycastHit.triangleIndex"/> as an index into the
/// triangle list of all sub-meshes in order; <see cref="GetSubMeshIndex"/> maps it back.
/// The geometry is read when assigned: assign the mesh again after changing it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private ITriangleSource? _sharedMesh;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();     // all sub-meshes, in order
    private int[] _subMeshStarts = Array.Empty<int>(); // first triangle of each sub-mesh
    private Bounds _localBounds;

    /// <summary>Jitter triangle index -> our combined triangle index (degenerate triangles are left out of the shape).</summary>
    [NonSerialized] internal int[]? triangleMap;

    /// <summary>
    /// The triangles that collide: the engine's <see cref="Mesh"/> or any other <see cref="ITriangleSource"/>.
    /// The geometry is read when assigned; assign it again after changing the mesh.
    /// </summary>
    public ITriangleSource? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            if (value == null)
            {
                _sharedMesh = null;
                Load(Array.Empty<Vector3>(), Array.Empty<int[]>());
                return;
            }
            var subs = new int[value.subMeshCount][];
            for (int i = 0; i < subs.Length; i++) subs[i] = value.GetTriangles(i);
            Load(value.vertices, subs);
            _sharedMesh = value;
        }
    }

    /// <summary>Uses raw triangle data (no mesh object). Indices are checked against the vertex count.</summary>
    public void SetTriangles(Vector3[] vertices, int[][] subMeshTriangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(subMeshTriangles);
        Load(vertices, subMeshTriangles);
        _sharedMesh = null;
    }

    public int subMeshCount => _subMeshStarts.Length;

    /// <summary>Number of triangles over all sub-meshes.</summary>
    public int triangleCount => _triangles.Length / 3;

    /// <summary>The sub-mesh that holds combined triangle <paramref name="triangleIndex"/>, or -1 if out of range.</summary>
    public int GetSubMeshIndex(int triangleIndex)
    {
        if (triangleIndex < 0 || triangleIndex >= triangleCount) return -1;
        int s = Array.BinarySearch(_subMeshStarts, triangleIndex);
        if (s < 0) s = ~s - 1;
        // empty sub-meshes share a start; the last one with that start owns the triangle
        while (s + 1 < _subMeshStarts.Length && _subMeshStarts[s + 1] == _subMeshStarts[s]) s++;
        return s;
    }

    /// <summary>The three vertex indices of combined triangle <paramref name="triangleIndex"/>.</summary>
    public (int a, int b, int c) GetTriangle(int triangleIndex)
    {
        if (triangleIndex < 0 || triangleIndex >= triangleCount)
            throw new ArgumentOutOfRangeException(nameof(triangleIndex), $"The mesh has {triangleCount} triangles; there is no triangle {triangleIndex}.");
        return (_triangles[3 * triangleIndex], _triangles[3 * triangleIndex + 1], _triangles[3 * triangleIndex + 2]);
    }

    private void Load(Vector3[] vertices, int[][] subs)
    {
        int total = 0;
        for (int s = 0; s < subs.Length; s++)
        {
            var list = subs[s] ?? throw new ArgumentException($"Sub-mesh {s} has no triangle list.");
            if (list.Length % 3 != 0) throw new ArgumentException($"Sub-mesh {s} has {list.Length} indices, which is not a multiple of three.");
            foreach (int i in list)
                if ((uint)i >= (uint)vertices.Length)
                    throw new ArgumentException($"Sub-mesh {s} refers to vertex {i}, but there are only {vertices.Length} vertices.");
            total += list.Length;
        }
        var tris = new int[total];
        var starts = new int[subs.Length];
        int at = 0;
        for (int s = 0; s < subs.Length; s++)
        {
            starts[s] = at / 3;
            Array.Copy(subs[s], 0, tris, at, subs[s].Length);
            at += subs[s].Length;
        }
        _vertices = (Vector3[])vertices.Clone();
        _triangles = tris;
        _subMeshStarts = starts;
        if (_vertices.Length > 0)
        {
            var lo = _vertices[0]; var hi = lo;
            foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            _localBounds = new Bounds { center = (lo + hi) * 0.5f, extents = (hi - lo) * 0.5f };
        }
        else _localBounds = default;
        GeometryChanged();
    }

    internal override Bounds LocalBounds() => _localBounds;

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody)
    {
        triangleMap = null;
        int n = _triangles.Length / 3;
        if (n == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = J(Vector3.Transform(_vertices[i], toBody));
        // leave degenerate triangles out ourselves so the index mapping stays known
        var map = new List<int>(n);
        var kept = new List<int>(n * 3);
        for (int t = 0; t < n; t++)
        {
            int a = _triangles[3 * t], b = _triangles[3 * t + 1], c = _triangles[3 * t + 2];
            var pa = V(verts[a]); var pb = V(verts[b]); var pc = V(verts[c]);
            var cross = Vector3.Cross(pb - pa, pc - pa);
            float scale = MathF.Max((pb - pa).LengthSquared(), (pc - pa).LengthSquared());
            if (a == b || b == c || a == c || cross.LengthSquared() <= 1e-10f * scale * scale + 1e-24f) continue;
            map.Add(t);
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        if (map.Count == 0) return;
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(verts, kept.ToArray(), false);
        }
        catch (Exception)
        {
            // Jitter found a triangle it deems degenerate that we kept; fall back without ray indices for the rest
            mesh = new TriangleMesh(verts, kept.ToArray(), true);
            map.Clear();
            for (int t = 0; t < n; t++) map.Add(t);
        }
        triangleMap = map.ToArray();
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangleShape(mesh, i));
    }
}
