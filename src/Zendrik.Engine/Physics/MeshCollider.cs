using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zendrik.Engine;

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
